// The definitions the builder reads: companions (build, colours, hair) and clothing parts.
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tavu.CharacterBuilder;

/// <summary>
/// A property missing from the JSON keeps the default here. The float properties are factors around
/// 1, and the colours are #rrggbb strings.
/// </summary>
public sealed class CompanionRecipe
{
    /// <summary>
    /// The empty default fails the check in Definitions.Load, so a companion without a key is
    /// rejected. The key also becomes a file name.
    /// </summary>
    public string Key { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public bool Feminine { get; set; }
    public float Height { get; set; } = 1;
    public float Shoulders { get; set; } = 1;
    public float Hips { get; set; } = 1;
    public float Chest { get; set; } = 1;
    public float Waist { get; set; } = 1;
    /// <summary>
    /// Rig.Build multiplies arm and leg lengths by Height * Limbs / 1.05, so at 1 and 1 the thigh
    /// is 0.4 / 1.05 = 0.381 long.
    /// </summary>
    public float Limbs { get; set; } = 1;
    public float Head { get; set; } = 1;
    /// <summary>
    /// A larger value weakens the narrowing of the lower face in Rig.HeadShape.
    /// </summary>
    public float Jaw { get; set; } = 1;
    public string Skin { get; set; } = "#e0b090";
    public string Hair { get; set; } = "#302010";
    public string Brows { get; set; } = "#302010";
    public string Eyes { get; set; } = "#604020";
    public string Mouth { get; set; } = "#803c40";
    public string HairStyle { get; set; } = "crop";
    public bool Beard { get; set; }
    public string Top { get; set; } = "#eeeeee";
    public string Bottom { get; set; } = "#333344";
    public string Shoes { get; set; } = "#222222";
}

public sealed class ClothingRecipe
{
    public string Suffix { get; set; } = "";
    public string Slot { get; set; } = "";
    public string Style { get; set; } = "";
    /// <summary>
    /// Null means the shared ClothingFor list; an empty array means no companion at all.
    /// </summary>
    public string[]? For { get; set; }
    public Dictionary<string, string> Colors { get; set; } = new();

    /// <summary>
    /// Looks for the companion's own entry, then "default", then falls back to mid grey. Keys match
    /// exactly, including case.
    /// </summary>
    public string ColorFor(string companion) =>
        Colors.TryGetValue(companion, out var c) ? c : Colors.TryGetValue("default", out var d) ? d : "#808080";
}

public sealed class Definitions
{
    public required IReadOnlyList<CompanionRecipe> Companions { get; init; }
    public required IReadOnlyList<ClothingRecipe> Clothing { get; init; }
    /// <summary>Companions that get the clothing parts (those without their own "for" list).</summary>
    public required IReadOnlyList<string> ClothingFor { get; init; }

    /// <summary>
    /// Disallow turns a misspelled property into a JsonException; otherwise the recipe would
    /// quietly keep its default.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// The empty list stands when the JSON leaves the property out.
    /// </summary>
    sealed class CompanionsDoc { public List<CompanionRecipe> Companions { get; set; } = new(); }
    sealed class ClothingDoc { public List<ClothingRecipe> Parts { get; set; } = new(); public List<string> For { get; set; } = new(); }

    /// <summary>Reads companions.json and clothing.json from <paramref name="dir"/>.</summary>
    public static Definitions Load(string dir)
    {
        // Deserialize returns null only for the JSON literal null, which is what the
        // FormatException covers. A file with no content throws JsonException instead.
        var c = JsonSerializer.Deserialize<CompanionsDoc>(File.ReadAllText(Path.Combine(dir, "companions.json")), Options)
            ?? throw new FormatException("companions.json is empty");
        var k = JsonSerializer.Deserialize<ClothingDoc>(File.ReadAllText(Path.Combine(dir, "clothing.json")), Options)
            ?? throw new FormatException("clothing.json is empty");
        // Keys become file names, so separators, dots, spaces and upper case are refused before
        // anything is built.
        foreach (var r in c.Companions)
            if (string.IsNullOrWhiteSpace(r.Key) || r.Key.Any(ch => !(char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '_')))
                throw new FormatException($"companion key '{r.Key}' must be lower-case letters, digits and '_'");
        return new Definitions { Companions = c.Companions, Clothing = k.Parts, ClothingFor = k.For };
    }

    /// <summary>The definitions folder: next to the program, else assets/Characters above the working folder.</summary>
    public static string FindFolder()
    {
        var near = Path.Combine(AppContext.BaseDirectory, "Characters");
        // companions.json marks the right folder; a Characters folder without it is passed over.
        if (File.Exists(Path.Combine(near, "companions.json"))) return near;
        // Climbs from the working folder to the drive root, where Parent is null and the loop
        // ends. The nearest match wins.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets", "Characters");
            if (File.Exists(Path.Combine(p, "companions.json"))) return p;
        }
        throw new DirectoryNotFoundException("assets/Characters with companions.json not found");
    }

    public static Definitions LoadDefault() => Load(FindFolder());

    /// <summary>
    /// Runs lazily: an unknown companion name throws only when the enumeration reaches it, by which
    /// time WriteAll has written the earlier groups.
    /// </summary>
    public IEnumerable<(CompanionRecipe Companion, ClothingRecipe Part)> ClothingParts()
    {
        // Pairs come part by part, then companion by companion: two parts shared by three
        // companions give six pairs.
        foreach (var part in Clothing)
            foreach (var who in part.For ?? ClothingFor.ToArray())
            {
                var c = Companions.FirstOrDefault(x => x.Key == who) ?? throw new FormatException($"clothing '{part.Suffix}' names unknown companion '{who}'");
                yield return (c, part);
            }
    }
}

public static class Colour
{
    public static Vector4 Parse(string hex)
    {
        var h = hex.TrimStart('#');
        // The leading '#' is optional, but short forms such as #fff fail the length check.
        if (h.Length != 6 || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"colour '{hex}' is not #rrggbb");
        // Each byte is divided by 255, with alpha fixed at 1: "#e0b090" is 224, 176, 144 and gives
        // about (0.878, 0.690, 0.565, 1).
        return new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1);
    }

    /// <summary>
    /// Brightens or darkens without leaving 0 to 1, and keeps alpha: 0.8 scaled by 1.5 is 1.2,
    /// clamped to 1.
    /// </summary>
    public static Vector4 Scale(Vector4 c, float k) => new(Math.Clamp(c.X * k, 0, 1), Math.Clamp(c.Y * k, 0, 1), Math.Clamp(c.Z * k, 0, 1), c.W);
}
