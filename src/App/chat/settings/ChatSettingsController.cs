// One chat thread's settings: its background (with a preview of the choice) leading to the wallpapers, its
// album, and clearing its whole history on the backend after a confirmation.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

/// <summary>
/// Builds one thread's settings column and keeps the background row's preview text in step with
/// ThreadConfigService. SetupUI creates the rows; between ViewWillAppear and ViewWillDisappear the
/// screen listens for config updates, and each appearance also starts a fetch. The background and
/// album rows push further screens that carry the same thread id. Clearing runs from the modal's
/// confirm button through ClearChatHistoryAsync, which reports success through
/// OnChatHistoryCleared.
/// </summary>
public class ChatSettingsController : BlurredBackgroundViewController
{
    public const string DeleteMessagesEndpoint = "/api/tavu_app/delete_messages";
    public static readonly Color DangerColor = new(1, 0.231f, 0.188f, 1);

    readonly string _threadId;
    /// <summary>
    /// True while a delete request is out, so a second call returns at once instead of posting
    /// again; the finally block resets it on success, refusal and exception alike.
    /// </summary>
    bool _isDeletingMessages;
    UISettingListItem? _backgroundItem;
    /// <summary>
    /// Pairs each subscription with one removal, so a repeated ViewWillAppear can't attach the
    /// handler twice and refresh the row twice per update.
    /// </summary>
    bool _subscribed;

    /// <summary>
    /// Runs only when the delete request succeeded, and before the modal is dismissed.
    /// </summary>
    public Action? OnChatHistoryCleared { get; set; }

    public sealed class DeleteThreadMessagesRequest
    {
        public string thread_id = "";
    }

    public ChatSettingsController(string threadId)
    {
        _threadId = threadId;
        Title = "Chat Settings";
    }

    public UISettingListItem? BackgroundItem => _backgroundItem;

    public override void SetupUI()
    {
        base.SetupUI();
        var (_, column) = MediaScreens.BuildColumn(this, "chat-settings");
        var general = new UISettingListGroup();
        _backgroundItem = new UISettingListItem("Background", OnBackgroundClicked) { Name = "chat-settings-background" }
            .SetPreviewText(ThreadConfigService.Instance.GetBackgroundPreviewText(_threadId));
        general.AddItem(_backgroundItem);
        general.AddItem(new UISettingListItem("Album", OnAlbumClicked) { Name = "chat-settings-album" });
        general.Build();
        column.Add(general);
        var danger = new UISettingListGroup("DANGER ZONE").SetTitleColor(DangerColor);
        danger.AddItem(new UISettingListItem("Clear Chat History", OnClearChatHistoryClicked) { Name = "chat-settings-clear" }
            .SetTitleColor(DangerColor));
        danger.Build();
        column.Add(danger);
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        var service = ThreadConfigService.Instance;
        // Subscribing comes before the fetch below, so an update raised while the fetch runs still
        // reaches the row.
        if (!_subscribed) service.OnThreadConfigUpdated += HandleThreadConfigUpdated;
        _subscribed = true;
        RefreshBackgroundPreview();
        service.FetchAndCacheThreadConfig(_threadId, true).Forget("[ChatSettings] config");
    }

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        if (_subscribed) ThreadConfigService.Instance.OnThreadConfigUpdated -= HandleThreadConfigUpdated;
        _subscribed = false;
    }

    void RefreshBackgroundPreview()
    {
        // The row doesn't exist until SetupUI has run.
        if (_backgroundItem is null) return;
        _backgroundItem.PreviewText = ThreadConfigService.Instance.GetBackgroundPreviewText(_threadId);
        _backgroundItem.Build();
    }

    void HandleThreadConfigUpdated(string threadId, ThreadConfigData config)
    {
        // The event names the thread it concerns; updates for other threads leave this row alone.
        if (threadId == _threadId) RefreshBackgroundPreview();
    }

    void OnBackgroundClicked() => NavigationController?.PushViewController(new SetWallpaperController(_threadId), true);

    void OnAlbumClicked() => NavigationController?.PushViewController(new AlbumController(_threadId), true);

    void OnClearChatHistoryClicked() =>
        ModalPresenter.Instance?.ShowAsync("Clear Chat History",
            "Are you sure you want to clear this chat history? This action is irreversible.",
            "Clear Chat History", ClearChatHistoryAsync,
            "Cancel", () => { ModalPresenter.Instance?.Dismiss(); return Task.CompletedTask; });

    public async Task ClearChatHistoryAsync()
    {
        if (_isDeletingMessages || string.IsNullOrEmpty(_threadId)) return;
        _isDeletingMessages = true;
        // Held across the await so that the presenter whose button was set loading is also the one
        // that is reset or dismissed.
        var modal = ModalPresenter.Instance;
        modal?.SetPrimaryButtonLoading(true);
        try
        {
            var (ok, _) = await HTTPRequest.Post(DeleteMessagesEndpoint, new DeleteThreadMessagesRequest { thread_id = _threadId });
            if (ok)
            {
                OnChatHistoryCleared?.Invoke();
                modal?.Dismiss();
            }
            else modal?.SetPrimaryButtonLoading(false);
        }
        catch (Exception ex)
        {
            // A failed request ends like a refused one: the modal stays open and its button leaves
            // the loading state, so the user can confirm again or cancel.
            DevLog.Warn("[ChatSettings] clear: " + ex.Message);
            modal?.SetPrimaryButtonLoading(false);
        }
        finally { _isDeletingMessages = false; }
    }
}
