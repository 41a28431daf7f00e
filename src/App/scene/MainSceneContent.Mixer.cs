// The microphone's mixer resource: a named mixer with its groups. Capture goes to a group marked not audible,
// which the engine's mixer never sends to the output.
using System.Text.Json;
using Tavu.Engine.Media;

namespace Tavu.App.MainScene;

public sealed record MixerGroupDescription(string Name, bool Audible);

public sealed class MixerDescription
{
    public required string Name { get; init; }
    public required IReadOnlyList<MixerGroupDescription> Groups { get; init; }

    public static MixerDescription FromJson(string json)
    {
        Dto d;
        try { d = JsonSerializer.Deserialize<Dto>(json, MainSceneDescription.Options) ?? throw new FormatException("empty mixer document"); }
        catch (JsonException e) { throw new FormatException($"mixer JSON: {e.Message}", e); }
        if (string.IsNullOrWhiteSpace(d.Name)) throw new FormatException("a mixer needs a name");
        var groups = (d.Groups ?? []).Select(g => new MixerGroupDescription(
            string.IsNullOrWhiteSpace(g.Name) ? throw new FormatException($"mixer '{d.Name}': a group needs a name") : g.Name, g.Audible)).ToArray();
        if (groups.Select(g => g.Name).Distinct().Count() != groups.Length) throw new FormatException($"mixer '{d.Name}': a group is listed twice");
        return new MixerDescription { Name = d.Name, Groups = groups };
    }

    /// <summary>Creates the mixer's groups under one group of its own name; returns the groups by name.</summary>
    public IReadOnlyDictionary<string, AudioMixerGroup> Apply(AudioMixer mixer)
    {
        var root = mixer.GetOrCreateGroup(Name);
        var result = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal) { [Name] = root };
        foreach (var g in Groups) result[g.Name] = mixer.GetOrCreateGroup(g.Name, root, g.Audible);
        return result;
    }

    sealed class Dto { public string? Name { get; set; } public GroupDto[]? Groups { get; set; } }
    sealed class GroupDto { public string? Name { get; set; } public bool Audible { get; set; } = true; }
}
