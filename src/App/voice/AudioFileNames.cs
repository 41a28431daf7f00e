// Names of the temporary audio files ("audio_{ms}.mp3" in the cache folder). The millisecond part comes from
// the engine clock and strictly increases per engine, so two files made in one millisecond never share a name.
using Tavu.Engine.Core;
namespace Tavu.App.Voice;

public static class AudioFileNames
{
    public const string Format = "audio_{0}.mp3";

    /// <summary>The next Unix millisecond value for a file name: the clock's, or the last one + 1 when the clock
    /// has not moved past it.</summary>
    public static long NextMillis(EngineRuntime engine)
    {
        var slot = Slot.Of(engine);
        var now = engine.Clock.UnixMilliseconds();
        slot.Last = now > slot.Last ? now : slot.Last + 1;
        return slot.Last;
    }

    /// <summary>A fresh file path in the engine's temporary cache folder.</summary>
    public static string NextPath(EngineRuntime engine) =>
        Path.Combine(engine.Folders.CacheDir,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, NextMillis(engine)));

    sealed class Slot : IFrameSystem
    {
        public long Last = long.MinValue;
        public static Slot Of(EngineRuntime engine) => engine.GetSystem<Slot>() ?? engine.AddSystem(new Slot());
        public void OnFrame(FramePhase phase, EngineRuntime engine) { }
    }
}
