// The scene's moments feed as the main screen reaches it: showing fetches the first page, marks the newest
// moment seen and clears the badge; hiding reports the closing. The feed's screen arrives with the moments
// screen, which replaces this body.
using Tavu.App.MainScene;
using Tavu.Engine.Core;

namespace Tavu.App.Features;

public partial class MomentsController : Component
{
    public GamePlay? gamePlay;
    public AffinityManager? affinityManager;
    public LevelManager? levelManager;

    public bool IsShown { get; private set; }

    public async Task ShowMomentsScreen()
    {
        IsShown = true;
        var data = MomentsDataService.Of(Engine);
        await data.FetchMoments(0);
        data.SetMostRecentViewedMomentId();
        gamePlay?.SetMomentsUnreadBadge(0);
    }

    public void HideMomentsScreen()
    {
        if (!IsShown) return;
        IsShown = false;
        gamePlay?.OnMomentsTabClosed();
    }
}
