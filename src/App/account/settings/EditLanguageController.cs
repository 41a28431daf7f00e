// The language picker: the six languages the companion talks and the app shows, the current one checked; a
// change moves the check mark at once, is sent to the server, and makes the language's font ready.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
using static Tavu.App.Account.ProfileStackLayout;

namespace Tavu.App.Account;

/// <summary>The language update's body.</summary>
public sealed class LanguageUpdateRequest
{
    public string language = "";
}

/// <summary>
/// A tap goes through OnLanguageSelected to UpdateLanguageAsync, which first moves the selection,
/// then asks the server, and writes the store only on acceptance. While that runs, the selection
/// shown here is ahead of the stored language.
/// </summary>
public class EditLanguageController : BlurredBackgroundViewController
{
    public const string DefaultLanguage = "english";

    /// <summary>The keys are the values stored under "language" everywhere in the app.</summary>
    public static readonly IReadOnlyList<(string key, string display)> AvailableLanguages =
    [
        ("english", "English"),
        ("chinese", "Chinese"),
        ("japanese", "Japanese"),
        ("german", "German"),
        ("spanish", "Spanish"),
        ("italian", "Italian"),
    ];

    /// <summary>
    /// The key whose row is checked. During an update it already holds the requested key, and a
    /// refusal puts the earlier one back.
    /// </summary>
    string _selectedLanguage;
    /// <summary>
    /// Holds the rows in the order of AvailableLanguages; RebuildList pairs the two by index, so
    /// any reordering or filtering must be done to both.
    /// </summary>
    readonly List<UISettingListItem> _items = new();
    bool _isUpdating;
    Element _listContainer = null!;

    public EditLanguageController()
    {
        Title = "Edit Language";
        // Falls back to English when nothing is stored. A stored value that matches no key leaves
        // every row unchecked.
        _selectedLanguage = LocalStorage.Instance.GetString(LSKey.language) ?? DefaultLanguage;
    }

    public string SelectedLanguage => _selectedLanguage;
    public bool IsUpdating => _isUpdating;
    public IReadOnlyList<UISettingListItem> Items => _items;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "edit-language-screen";
        _listContainer = new Element("language-list");
        BuildColumn(this).Add(_listContainer);
        BuildLanguageList();
    }

    /// <summary>
    /// Empties both the row list and the container first, so that running it again would replace
    /// the rows instead of doubling them.
    /// </summary>
    void BuildLanguageList()
    {
        _items.Clear();
        _listContainer.Clear();
        var group = new UISettingListGroup { Name = "language-group" };
        foreach (var (key, display) in AvailableLanguages)
        {
            var item = new UISettingListItem(display, () => OnLanguageSelected(key)) { Name = "language-" + key }
                .SetCheckmark(key == _selectedLanguage);
            _items.Add(item);
            group.AddItem(item);
        }
        group.Build();
        _listContainer.Add(group);
    }

    /// <summary>
    /// Updates the existing rows in place, so the objects handed out through Items stay the same;
    /// each row needs Build after its check mark is set.
    /// </summary>
    void RebuildList()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].SetCheckmark(AvailableLanguages[i].key == _selectedLanguage);
            _items[i].Build();
        }
    }

    void OnLanguageSelected(string key)
    {
        // Taps during an update are dropped, and a tap on the checked row sends no request.
        if (_isUpdating || key == _selectedLanguage) return;
        UpdateLanguageAsync(key).Forget("[EditLanguage] language change");
    }

    async Task UpdateLanguageAsync(string key)
    {
        _isUpdating = true;
        // Must be taken before the next line overwrites the selection; both failure paths restore
        // it.
        var previous = _selectedLanguage;
        _selectedLanguage = key;
        RebuildList();
        try
        {
            var (ok, _) = await HTTPRequest.Post(ProfileController.UpdateUserInfoEndpoint, new LanguageUpdateRequest { language = key });
            if (!ok)
            {
                _selectedLanguage = previous;
                RebuildList();
                return;
            }
            // The settings screen reads this value when it appears again, so it must not be
            // written before the server has accepted.
            LocalStorage.Instance.SetString(LSKey.language, key);
            // Awaited inside the guarded section, so no other language can be chosen until the
            // font step has ended.
            await FontManager.Instance.EnsureLanguageReadyAsync(key);
        }
        catch (Exception e)
        {
            DevLog.Error("[EditLanguage] the language change failed: " + e.Message);
            _selectedLanguage = previous;
            RebuildList();
        }
        finally { _isUpdating = false; }
    }
}
