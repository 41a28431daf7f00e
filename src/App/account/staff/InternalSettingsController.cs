// The internal tools menu for staff accounts: the runtime inspector switch, the local socket server switch with
// its reconnect, the video call page's host override, and the entries to the downloaded resources and the
// stored values. Every value lives in the per-user store or in the service it drives.
using System.Collections;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
using EngineCore = Tavu.Engine.Core.EngineRuntime;
using static Tavu.App.Account.ProfileStackLayout;

namespace Tavu.App.Account.Staff;

public class InternalSettingsController : BlurredBackgroundViewController
{
    public const string ProductionPreview = "Production";
    public const double ReconnectDelaySeconds = 0.5;

    UISettingListItem? localSocketItem;
    UISettingListItem? webChatHostItem;

    public InternalSettingsController() { Title = "Internal Tools"; }

    public UISettingListItem? LocalSocketItem => localSocketItem;
    public UISettingListItem? WebChatHostItem => webChatHostItem;

    static LocalStorage Storage => LocalStorage.Instance;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "internal-tools-screen";
        var column = BuildColumn(this);
        InternalToolsLayout.Attach(this);

        AddGroup(column, "INSPECTOR", new UISettingListItem("Runtime Inspector") { Name = "inspector-row" }
            .SetSubtitle("Show FPS and memory usage")
            .SetToggle(RuntimeInspector.Instance.IsVisible, OnInspectorToggleChanged));

        bool useLocal = Storage.GetBool(LSKey.UseLocalSocketServer);
        localSocketItem = new UISettingListItem("Connect to local socket server") { Name = "local-socket-row" }
            .SetSubtitle(useLocal ? SocketHelper.GetLocalSocketAddress() : "")
            .SetToggle(useLocal, OnLocalSocketToggleChanged);
        AddGroup(column, "NETWORK", localSocketItem);

        webChatHostItem = new UISettingListItem("Web chat host", OnWebChatHostClicked) { Name = "web-chat-host-row" }
            .SetPreviewText(WebChatHostPreview());
        AddGroup(column, "WEB VIDEO CHAT", webChatHostItem);

        AddGroup(column, "RESOURCES", new UISettingListItem("Downloaded Resources", OnDownloadedResourcesClicked) { Name = "downloaded-resources-row" }
            .SetSubtitle("Inspect and clear asset bundles"));

        AddGroup(column, "STORAGE", new UISettingListItem(StoredValuesBrowserController.StoreName, OnStoredValuesClicked) { Name = "stored-values-row" }
            .SetSubtitle("Browse, edit, or delete stored keys"));
    }

    static void AddGroup(Element column, string title, UISettingListItem item)
    {
        var group = Styled(new UISettingListGroup(title) { Name = "group-" + title.ToLowerInvariant().Replace(' ', '-') }, "internal-group");
        group.AddItem(item);
        group.Build();
        column.Add(group);
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (webChatHostItem is null) return;
        webChatHostItem.PreviewText = WebChatHostPreview();
        webChatHostItem.Build();
    }

    /// <summary>"Production" without an override, else the call page's base address as the call will use it.</summary>
    public static string WebChatHostPreview() =>
        string.IsNullOrWhiteSpace(Storage.GetString(LSKey.WebChatHostOverride)) ? ProductionPreview : WebVideoCall.GetBaseUrl();

    void OnInspectorToggleChanged(bool isOn)
    {
        if (isOn) RuntimeInspector.Instance.Show();
        else RuntimeInspector.Instance.Hide();
    }

    void OnLocalSocketToggleChanged(bool isOn)
    {
        Storage.SetBool(LSKey.UseLocalSocketServer, isOn);
        if (EngineCore.Current.FindFirst<GamePlay>() is { } gamePlay)
        {
            if (gamePlay.io is { Connected: true } client) client.DisconnectAsync().Forget("[InternalSettings] disconnect");
            // Hosted by the main scene controller, so it runs on after the internal screens close.
            gamePlay.StartRoutine(ReconnectAfterDelay(gamePlay));
        }
        if (localSocketItem is null) return;
        localSocketItem.ToggleValue = isOn;
        localSocketItem.Subtitle = isOn ? SocketHelper.GetLocalSocketAddress() : "";
        localSocketItem.Build();
    }

    /// <summary>Connects again after a short pause, to the address the switch selects by then.</summary>
    static IEnumerator ReconnectAfterDelay(GamePlay gamePlay)
    {
        yield return Wait.Seconds(ReconnectDelaySeconds);
        gamePlay.ConnectToSocketIfNeeded(isRetry: false, forceReconnect: true).Forget("[InternalSettings] reconnect");
    }

    void Push(UIViewController screen) => NavigationController?.PushViewController(screen, animated: true);

    void OnWebChatHostClicked()
    {
        if (NavigationController is not null) Push(new WebChatHostViewController());
    }

    void OnDownloadedResourcesClicked()
    {
        if (NavigationController is not null) Push(new DownloadedResourcesController());
    }

    void OnStoredValuesClicked()
    {
        if (NavigationController is not null) Push(new StoredValuesBrowserController());
    }
}
