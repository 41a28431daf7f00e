namespace Tavu.Engine.Media;

/// <summary>A named bus a channel is routed to. Gains multiply up the parent chain; an inaudible group (the
/// capture group) is mixed for its level taps but never reaches the output.</summary>
public sealed class AudioMixerGroup
{
    volatile float _volume = 1;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent, bool audible)
    {
        Name = name;
        Parent = parent;
        Audible = audible;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public bool Audible { get; }

    /// <summary>Linear gain, 0 or more (NaN counts as 0).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    internal float EffectiveGain
    {
        get
        {
            float g = 1;
            for (var x = this; x is not null; x = x.Parent) g *= x._volume;
            return g;
        }
    }

    internal bool ReachesOutput
    {
        get
        {
            for (var x = this; x is not null; x = x.Parent) if (!x.Audible) return false;
            return true;
        }
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";
}
