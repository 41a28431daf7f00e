namespace Tavu.App.Foundation;

/// <summary>The names scenes are registered and loaded by, declared once for every subsystem.</summary>
public static class SceneNames
{
    /// <summary>The first scene, the one that holds <see cref="Bootstrap"/>.</summary>
    public const string Boot = "Boot";
    public const string Login = "Login";
    public const string EmailLoginScene = "EmailLoginScene";
    public const string Onboarding = "Onboarding";
    public const string MainCharacter = "MainCharacter";
}
