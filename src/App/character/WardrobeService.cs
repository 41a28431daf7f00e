// The clothing asset cache. Until clothing is put on characters nothing is cached, so clearing only says so
// in the developer log.
using Tavu.Engine.Core;

namespace Tavu.App.Character;

public static partial class WardrobeService
{
    public const string ClearedLine = "[WardrobeService] clothing cache cleared";

    /// <summary>Frees every cached clothing asset and instance.</summary>
    public static void ClearClothingCache() => DevLog.Debug(ClearedLine);
}
