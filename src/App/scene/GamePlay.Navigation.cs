// The main scene controller's screen openings reached from outside the scene: notification taps and deep
// links. Until the main scene's screens exist, each one writes a developer-log line.
using Tavu.Engine.Core;

namespace Tavu.App.MainScene;

public partial class GamePlay : Component
{
    public const string MomentsOpenedLine = "[GamePlay] moments feed opened";
    public const string MessengerOpenedLine = "[GamePlay] companion chat opened";

    public Task OnMomentsButtonClicked()
    {
        DevLog.Info(MomentsOpenedLine + " on " + Owner.Name);
        return Task.CompletedTask;
    }

    public Task OnMessageButtonClicked()
    {
        DevLog.Info(MessengerOpenedLine + " on " + Owner.Name);
        return Task.CompletedTask;
    }
}
