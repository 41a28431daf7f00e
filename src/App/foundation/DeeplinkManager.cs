// Deep links into the main scene: the link's action is the text between its first "://" and the next one
// (or the end); "open_moment" opens the moments feed. Links reach the controller given most recently, so a
// main scene loaded again after signing out and in gets them, and a destroyed controller gets none.
using Tavu.App.MainScene;
using Tavu.Engine.Core;
namespace Tavu.App.Foundation;

public sealed class DeeplinkManager
{
    public const string OpenMomentAction = "open_moment";
    const string Separator = "://";

    readonly AppLinks _links;
    bool isInitialized;
    GamePlay? gameplay;

    DeeplinkManager(AppLinks links) { _links = links; }

    public static DeeplinkManager Instance => Of(EngineRuntime.Current);

    public static DeeplinkManager Of(EngineRuntime engine)
    {
        var links = AppLinks.Of(engine);
        return links.Deeplinks ??= new DeeplinkManager(links);
    }

    /// <summary>The last link handled; "" when the app was not opened by one.</summary>
    public string deeplinkURL { get; private set; } = "";

    public void InitializeDeeplinkManager(GamePlay gameplay)
    {
        this.gameplay = gameplay;
        if (isInitialized) return;
        isInitialized = true;
        var intents = _links.Intents;
        intents.LinkActivated += onDeepLinkActivated;
        if (!string.IsNullOrEmpty(intents.LaunchUrl)) onDeepLinkActivated(intents.LaunchUrl);
        else deeplinkURL = "";
    }

    public void onDeepLinkActivated(string url)
    {
        DevLog.Info("===> onDeepLinkActivated: " + url);
        deeplinkURL = url;
        var action = ActionOf(url);
        if (action == OpenMomentAction)
        {
            DevLog.Info("===> open_moment");
            if (Component.Alive(gameplay)) gameplay!.OnMomentsButtonClicked().Forget("[Deeplink] open_moment");
            return;
        }
        DevLog.Info("===> unknown action: " + action);
    }

    /// <summary>The second piece of the link split at every "://" (empty pieces kept); "" without one.</summary>
    public static string ActionOf(string? url)
    {
        var pieces = (url ?? "").Split(Separator);
        return pieces.Length > 1 ? pieces[1] : "";
    }
}
