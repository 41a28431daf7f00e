// The main scene controller's call and feature-screen operations used by the level modals. Until the call
// flow and the feature screens exist, each one writes a developer-log line.
using Tavu.Engine.Core;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string CallInitiatedLine = "[GamePlay] call initiated from ";
    public const string CallExitedLine = "[GamePlay] call state exited";
    public const string RoleplayOpenedLine = "[GamePlay] roleplay list opened";
    public const string FeatureScreensClosedLine = "[GamePlay] feature screens closed";

    /// <summary>A hang-out call runs.</summary>
    public bool isSessionActive;

    public void InitiateCall(string entryPoint) => DevLog.Info(CallInitiatedLine + entryPoint + " on " + Owner.Name);

    public Task ExitCallState()
    {
        isSessionActive = false;
        DevLog.Info(CallExitedLine + " on " + Owner.Name);
        return Task.CompletedTask;
    }

    public void OnRoleplayButtonClicked() => DevLog.Info(RoleplayOpenedLine + " on " + Owner.Name);

    public void CloseAllFeatureScreens() => DevLog.Info(FeatureScreensClosedLine + " on " + Owner.Name);
}
