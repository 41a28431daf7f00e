// Core: local time and time-zone facts, read from the engine clock's zone so tests can pin them.
namespace Tavu.Engine.Core;

public static class TimeZoneFacts
{
    /// <summary>The zone id ("Europe/Helsinki", "UTC").</summary>
    public static string TimeZoneId(this IClock c) => c.LocalZone.Id;
    /// <summary>The zone's standard name.</summary>
    public static string TimeZoneName(this IClock c) => c.LocalZone.StandardName;
    /// <summary>The zone's offset from UTC without daylight saving.</summary>
    public static TimeSpan TimeZoneBaseOffset(this IClock c) => c.LocalZone.BaseUtcOffset;
    /// <summary>UTC ticks of the wall clock.</summary>
    public static long UtcTicks(this IClock c) => c.UtcNow.UtcTicks;
}
