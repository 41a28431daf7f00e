namespace Tavu.App.Features;

/// <summary>Where the level-up guide was opened from.</summary>
public enum LevelUpGuideEntryPoint
{
    VideoCall = 0,
    Messenger = 1,
    Moments = 2,
    Unknown = 3,
}
