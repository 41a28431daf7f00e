/*
 * Damages the shipped scene description in one place at a time and checks that parsing it throws a
 * FormatException whose message names the fault. Each row of Faults packs a path and a new value
 * into one string; the test walks the path with Step, overwrites the last key and hands the
 * changed JSON back to the parser. Each change starts from a freshly parsed tree, because the
 * nodes are edited in place.
 */
using System.Text.Json.Nodes;
using Tavu.App.MainScene;

namespace Tavu.App.Tests.SceneContent;

public class SceneDescriptionFaultTests
{
    static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Scenes", "MainCharacter.json"));

    /// <summary>
    /// Comments are skipped because the JSON parser rejects them by default.
    /// </summary>
    static JsonNode ShippedNode() => JsonNode.Parse(Shipped, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

    /// <summary>
    /// The indexes count entries in the shipped file, so reordering its lists means updating these
    /// rows.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "virtualCameras[6].dolly=Dolly Spline C", "dolly spline 'Dolly Spline C' is not listed" },
        { "virtualCameras[6].lookAtObject=Nowhere", "lookAtObject 'Nowhere' is not listed" },
        { "virtualCameras[1].name=HalfBodyCamera", "'HalfBodyCamera' is listed twice" },
        { "objects[1].name=Background", "'Background' is used by two scene objects" },
        { "splines[2].mirrorOf=Dolly Spline Z", "mirrorOf 'Dolly Spline Z'" },
        { "objects[3].sequence=DoubleTapC", "sequence 'DoubleTapC' is not in the sequences list" },
        { "lighting.objects.lowFidelityBackLighting=", "lighting.objects.lowFidelityBackLighting is missing" },
        { "lighting.objects.lowFidelityLighting=HalfBodyCamera", "'HalfBodyCamera' is used by two scene objects" },
        { "lighting.defaultTier=ultra", "defaultTier 'ultra'" },
        { "mainCamera.blend.style=wobble", "unknown style 'wobble'" },
        { "objects[0].color=red", "color" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_faulty_description_is_refused_naming_the_fault(string change, string message)
    {
        var root = ShippedNode();
        // Splits at the first equals sign: "objects[1].name=Background" gives the path
        // "objects[1].name" and the value "Background", which is written as a JSON string.
        var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        JsonNode node = root;
        var parts = path.Split('.');
        // Stops one step early, so node ends as the parent of the key to overwrite.
        foreach (var part in parts[..^1]) node = Step(node, part);
        var last = parts[^1];
        // Guards against a badly written row: the assignment below works by key, not by list
        // index.
        if (last.Contains('[')) throw new ArgumentException("the last step names a key");
        node[last] = value;
        var e = Assert.Throws<FormatException>(() => MainSceneDescription.FromJson(root.ToJsonString()));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A plain part is a key; "virtualCameras[6]" is split at the bracket at index 14 into the key
    /// and the number 6, with ^1 dropping the closing bracket.
    /// </summary>
    static JsonNode Step(JsonNode node, string part)
    {
        var i = part.IndexOf('[');
        if (i < 0) return node[part]!;
        return node[part[..i]]![int.Parse(part[(i + 1)..^1])]!;
    }

    [Fact]
    public void A_spline_needs_two_points_and_a_picture_needs_a_quad()
    {
        var root = ShippedNode();
        root["splines"]![0]!["points"] = new JsonArray(new JsonArray(0, 1, 2));
        Assert.Contains("at least two points", Assert.Throws<FormatException>(() => MainSceneDescription.FromJson(root.ToJsonString())).Message);
        // Parsed afresh, or the broken spline from above could be reported in place of the missing
        // quad.
        root = ShippedNode();
        root["objects"]![0]!.AsObject().Remove("quad");
        Assert.Contains("an image needs a quad", Assert.Throws<FormatException>(() => MainSceneDescription.FromJson(root.ToJsonString())).Message);
        // Text that is not JSON also surfaces as a FormatException, so callers have one exception
        // type to handle.
        Assert.Throws<FormatException>(() => MainSceneDescription.FromJson("{ not json"));
    }
}
