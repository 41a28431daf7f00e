// The downloadable asset groups with what each still has to fetch, and clearing one group's or every group's
// downloaded copy, so that a first install's download flows can be tried again.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Account.Staff;

/// <summary>
/// Both clear actions follow one path: a confirmation in the shared modal, the clearing, a toast
/// with the outcome, then RebuildListAsync. The list is fetched anew each time, so the sizes shown
/// come from the downloader and not from a copy kept here.
/// </summary>
public class DownloadedResourcesController : BlurredBackgroundViewController
{
    public const string ClearAllCall = "AssetDelivery.ClearAllCache";
    /// <summary>
    /// 1024 × 1024, as a double so that ToMB keeps fractions.
    /// </summary>
    const double BytesPerMB = 1048576.0;

    Element _listContainer = null!;
    /// <summary>
    /// True while a listing is being fetched; it keeps two rebuilds from filling the same
    /// container.
    /// </summary>
    bool _isLoading;

    public DownloadedResourcesController() { Title = "Downloaded Resources"; }

    public Element ListContainer => _listContainer;
    public bool IsLoading => _isLoading;
    /// <summary>The latest rebuild, for observers.</summary>
    public Task? Rebuilding { get; private set; }

    static AppServices Services => AppServices.Current;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "downloaded-resources-screen";
        var column = InternalToolsLayout.BuildColumn(this);
        _listContainer = new Element("resources-list");
        column.Add(_listContainer);

        var clearAll = new Element("clear-all-button");
        clearAll.AddClass("internal-clear-all");
        // The label ignores the pointer, so a press on the text lands on the button element that
        // carries the click callback.
        var label = new UIText("Clear all bundle cache", UITextStyle.ButtonLabel2Bold) { Name = "clear-all-label", PickingMode = PickingMode.Ignore };
        label.AddClass("internal-clear-all-label");
        clearAll.Add(label);
        clearAll.RegisterCallback<ClickEvent>(_ => OnClearAllClicked());
        column.Add(clearAll);

        // Comes after the container exists, because the rebuild writes to it straight away, before
        // its first await.
        StartRebuild();
    }

    /// <summary>
    /// Keeps the task in Rebuilding so that an observer can await the load, while SetupUI itself
    /// goes on without waiting.
    /// </summary>
    void StartRebuild()
    {
        var task = RebuildListAsync();
        Rebuilding = task;
        task.Forget("[DownloadedResources] list");
    }

    public async Task RebuildListAsync()
    {
        // A call during a running load completes at once; it neither waits for that load nor
        // queues another.
        if (_isLoading) return;
        _isLoading = true;
        try
        {
            _listContainer.Clear();
            _listContainer.Add(Status("Loading…"));
            var groups = await ResourceDownloader.ListCachedAsync();
            // Removes the loading text before either the empty notice or the group is added.
            _listContainer.Clear();
            // The pattern matches null as well as an empty list.
            if (groups is not { Count: > 0 })
            {
                _listContainer.Add(Status("No downloadable asset groups were found."));
                return;
            }
            var group = new UISettingListGroup { Name = "resources-group" };
            foreach (var info in groups)
            {
                // The key is what a tap hands to OnRowClicked, and it also names the row.
                var key = info.Key;
                group.AddItem(new UISettingListItem(key, () => OnRowClicked(key)) { Name = "resource-" + key }.SetSubtitle(Describe(info)));
            }
            group.Build();
            _listContainer.Add(group);
        }
        finally { _isLoading = false; }
    }

    static UIText Status(string text)
    {
        var status = new UIText(text, UITextStyle.Caption) { Name = "resources-status" };
        status.AddClass("internal-status");
        return status;
    }

    /// <summary>
    /// Zero or fewer pending bytes reads as cached; 1,572,864 bytes reads as "pending 1.5 MB". The
    /// invariant culture keeps the decimal point whatever the device's language. A small remainder
    /// can show as 0.0 MB and still count as pending.
    /// </summary>
    public static string Describe(ResourceDownloader.CacheInfo info) => info.PendingBytes <= 0
        ? info.Category + " · cached"
        : string.Format(CultureInfo.InvariantCulture, "{0} · pending {1:0.0} MB", info.Category, ToMB(info.PendingBytes));

    public static double ToMB(long bytes) => bytes / BytesPerMB;

    public void OnRowClicked(string key)
    {
        // Without the shared modal there is no way to confirm, so nothing is cleared.
        if (ModalPresenter.Instance is not { } modal) return;
        modal.ShowAsync("Clear cached <b>" + key + "</b>?",
            "Next use will re-download from the CDN. Use this to test fresh-install flows.",
            "Clear", async () =>
            {
                // Closed before the clearing starts, so the outcome has to be reported by the
                // toast.
                modal.Dismiss();
                bool ok = await SafeClearAsync(key);
                ToastPresenter.Instance?.Show(ok ? "Cleared " + key + ". Restart the app to fully reload." : "Failed to clear " + key, 4);
                // Runs after a failed clear too, so the row shows what the downloader now reports.
                await RebuildListAsync();
            },
            "Cancel", () => { modal.Dismiss(); return Task.CompletedTask; });
    }

    /// <summary>
    /// Turns an exception into false, so the caller can go on to its toast and rebuild; the cause
    /// is found only in the log.
    /// </summary>
    public static async Task<bool> SafeClearAsync(string key)
    {
        try
        {
            await ResourceDownloader.ClearAsync(key);
            return true;
        }
        catch (Exception e)
        {
            DevLog.Error("[DownloadedResources] Clear " + key + " failed: " + e.Message);
            return false;
        }
    }

    public void OnClearAllClicked()
    {
        if (ModalPresenter.Instance is not { } modal) return;
        modal.ShowAsync("Clear ALL bundle cache?",
            "This wipes every downloaded asset bundle from disk and evicts the Chinese font from memory. Restart the app afterwards to fully simulate a fresh install.",
            "Clear all", async () =>
            {
                modal.Dismiss();
                // Taken once, so that the fonts and the bundles are cleared on the same services
                // even though the work spans awaits.
                var services = Services;
                // Unloads the registered fonts before their bundles are cleared; the failure toast
                // names bundles in use as a possible cause, so keep this order.
                foreach (var font in FontManager.Registry) services.Fonts.UnloadByAssetKey(font.AssetKey);
                bool ok = await ClearAllBundles(services);
                ToastPresenter.Instance?.Show(ok ? "Cleared all bundle cache. Restart the app." : ClearAllCall + " returned false (bundles may be in use).", 4);
                await RebuildListAsync();
            },
            "Cancel", () => { modal.Dismiss(); return Task.CompletedTask; });
    }

    /// <summary>
    /// Success is judged by the operation's status after the await, not by the await finishing. The
    /// status is read before the finally block releases the operation, which also happens when the
    /// await throws.
    /// </summary>
    static async Task<bool> ClearAllBundles(AppServices services)
    {
        var op = ResourceDownloader.Delivery(services).ClearAllCache();
        try
        {
            await op;
            return op.Status == AssetStatus.Succeeded;
        }
        finally { if (op.IsValid) op.Release(); }
    }
}
