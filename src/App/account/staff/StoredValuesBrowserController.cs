// The signed-in user's stored values, as far as they can be found: the fixed key names, the per-companion keys of
// the cached companion list and the list's own cache, probed one by one in the preference store under the
// user's prefix. A tap opens the value's editor; the list is probed again after every save or delete.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Platform;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Account.Staff;

public class StoredValuesBrowserController : BlurredBackgroundViewController
{
    public const string StoreName = "Preference Store";
    public const int PreviewMaxLen = 60;
    const string MissingText = "<<missing>>";

    public sealed record Entry(string Key, string Value);

    public StoredValuesBrowserController() { Title = StoreName; }

    static AppServices Services => AppServices.Current;
    static IPreferenceStore Store => Services.Preferences;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "stored-values-screen";
        BuildList();
    }

    /// <summary>Rebuilds the whole content from a fresh probe of the store.</summary>
    public void BuildList()
    {
        ContentView.Clear();
        var column = InternalToolsLayout.BuildColumn(this);
        var entries = DiscoverEntries();
        if (entries.Count == 0)
        {
            var empty = ProfileStackLayout.Text("stored-values-empty", "The " + StoreName + " holds no values for the current user.", UITextStyle.Body2);
            empty.AddClass("internal-empty");
            column.Add(empty);
            return;
        }
        var group = new UISettingListGroup(string.Format(CultureInfo.InvariantCulture, "VALUES ({0})", entries.Count)) { Name = "stored-values-group" };
        foreach (var entry in entries)
        {
            var key = entry.Key;
            group.AddItem(new UISettingListItem(key, () => OpenEditor(key)) { Name = "value-" + key }.SetSubtitle(Preview(entry.Value)));
        }
        group.Build();
        column.Add(group);
    }

    static IEnumerable<string> CandidateNames()
    {
        var names = new List<string>();
        foreach (var name in LSKey.All)
            if (!string.IsNullOrEmpty(name)) names.Add(name);
        if (Services.Directory.GetCachedList() is { } companions)
            foreach (var companion in companions)
            {
                if (companion is null) continue;
                var id = companion.id.ToString(CultureInfo.InvariantCulture);
                names.Add(LSKey.GetLastGreetingTimeKey(id));
                names.Add(LSKey.GetLastLoadedSceneIdKey(id));
                names.Add(TavuDirectoryService.DetailCacheKey(companion.id));
            }
        names.Add(TavuDirectoryService.ListCacheKey);
        return names.Distinct(StringComparer.Ordinal);
    }

    /// <summary>The values found for the signed-in user, sorted ordinally by key.</summary>
    public static List<Entry> DiscoverEntries()
    {
        var authId = Services.Auth.GetUserAuthID();
        if (string.IsNullOrEmpty(authId)) return [];
        var entries = new List<Entry>();
        foreach (var name in CandidateNames())
        {
            var prefixed = authId + "__" + name;
            if (Store.HasKey(prefixed)) entries.Add(new Entry(name, ProbeValue(prefixed) ?? ""));
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    /// <summary>The stored value as text: the text read, else the integer, else the float; empty when none gives one.</summary>
    public static string ProbeValue(string prefixedKey)
    {
        var text = Store.GetString(prefixedKey, MissingText);
        if (text != MissingText) return text;
        var n = Store.GetInt(prefixedKey, int.MinValue);
        if (n != int.MinValue) return n.ToString(CultureInfo.InvariantCulture);
        var f = Store.GetFloat(prefixedKey, float.NaN);
        return float.IsNaN(f) ? "" : f.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One line of at most 60 code units and an ellipsis; "(empty)" for nothing.</summary>
    public static string Preview(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(empty)";
        var line = value.Replace('\n', ' ').Replace('\r', ' ');
        return line.Length > PreviewMaxLen ? line[..PreviewMaxLen] + "…" : line;
    }

    public void OpenEditor(string key)
    {
        if (NavigationController is null) return;
        NavigationController.PushViewController(new StoredValueEditorController(key, OnEditorDismissed), animated: true);
    }

    void OnEditorDismissed() => BuildList();
}
