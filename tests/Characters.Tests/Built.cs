/*
 * Generates the characters and clothing on first use and keeps them as serialised bytes for the
 * whole test run. Reading a character or part parses those bytes again, so a test may alter its
 * copy without affecting others.
 */
using Tavu.CharacterBuilder;
using Tavu.Engine.World;

namespace Tavu.Characters.Tests;

/// <summary>The generated files, built once per test run; each test reads its own copy from the bytes.</summary>
static class Built
{
    /// <summary>
    /// Lazy runs its factory once even when tests run in parallel. A factory that throws is not
    /// retried: later reads get the same exception.
    /// </summary>
    static readonly Lazy<Definitions> Defs = new(Definitions.LoadDefault);
    static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Characters = new(() =>
        Defs.Value.Companions.AsParallel().ToDictionary(c => c.Key, c => CharacterFormat.Write(CharacterMaker.Make(c))));
    static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Clothing = new(() =>
        Defs.Value.ClothingParts().AsParallel().Select(x => CharacterMaker.MakeClothing(x.Companion, x.Part)).ToDictionary(f => f.Name, CharacterFormat.Write));

    public static Definitions Definitions => Defs.Value;
    public static IEnumerable<string> CharacterKeys => Characters.Value.Keys.Order();
    public static IEnumerable<string> ClothingKeys => Clothing.Value.Keys.Order();
    /// <summary>
    /// This is the shared array itself, not a copy, so callers must not write to it.
    /// </summary>
    public static byte[] CharacterBytes(string key) => Characters.Value[key];
    public static CharacterFile Character(string key) => CharacterFormat.Read(Characters.Value[key]);
    public static CharacterFile Cloth(string key) => CharacterFormat.Read(Clothing.Value[key]);

    public static TheoryData<string> Companions() { var d = new TheoryData<string>(); foreach (var k in CharacterKeys) d.Add(k); return d; }
}
