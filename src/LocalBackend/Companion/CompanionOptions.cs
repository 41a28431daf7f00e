namespace Tavu.LocalBackend.Companion;

/// <summary>How the companion behaves; tests narrow the delays and fix the chances.</summary>
public sealed record CompanionOptions
{
    /// <summary>The typing pause before a typed reply, drawn between these bounds.</summary>
    public TimeSpan ReplyDelayMin { get; init; } = TimeSpan.FromMilliseconds(700);
    public TimeSpan ReplyDelayMax { get; init; } = TimeSpan.FromMilliseconds(2200);
    /// <summary>Chances of the occasional extras after a reply.</summary>
    public double ExpressionChance { get; init; } = 0.3;
    public double ActionChance { get; init; } = 0.1;
    public double AffinityChance { get; init; } = 0.25;
    /// <summary>How often each connection checks its account and token.</summary>
    public TimeSpan WatchInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Photo requests per user and UTC day before the "photo_limit" modal.</summary>
    public int SnapshotsPerDay { get; init; } = 5;
    public int SelfiesPerDay { get; init; } = 2;
    /// <summary>Energy a typed message costs.</summary>
    public double TypedMessageCost { get; init; } = 1;
    /// <summary>Use espeak-ng and lame when installed; off gives silent MP3 frames.</summary>
    public bool UseSpeechTools { get; init; } = true;
    /// <summary>Replies, greetings and photos one connection may have waiting; turns beyond it are dropped.</summary>
    public int MaxQueuedTurns { get; init; } = 16;
    /// <summary>Null draws a fresh seed per connection.</summary>
    public int? Seed { get; init; }
}
