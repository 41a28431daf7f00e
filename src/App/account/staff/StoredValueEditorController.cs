// One stored value of the signed-in user: its text in a field, saved as text under the same key whatever type
// it had, or the key deleted from the preference store.
using Tavu.App.Foundation;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Account.Staff;

/// <summary>
/// Edits one preference entry that belongs to the signed-in user. SetupUI must run first, because
/// it creates the field that OnSave reads. Reading and deleting build the full store key as user
/// id, "__" and key, while saving hands the bare key to LocalStorage. A save, or a delete that
/// finds a user id, ends in Leave, which tells the opener and closes the screen.
/// </summary>
public class StoredValueEditorController : BlurredBackgroundViewController
{
    public static readonly Color DeleteColor = new(1, 0.5f, 0.5f, 1);

    readonly string _key;
    readonly Action? _onDismiss;
    /// <summary>
    /// Null until SetupUI assigns it, so ValueInput is only usable after that.
    /// </summary>
    UISingleTextInput _valueInput = null!;

    public StoredValueEditorController(string key, Action? onDismiss)
    {
        _key = key;
        _onDismiss = onDismiss;
        Title = key;
        RightBarButtonTitle = "Save";
        RightBarButtonAction = OnSave;
    }

    public UISingleTextInput ValueInput => _valueInput;

    static AppServices Services => AppServices.Current;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "stored-value-editor-screen";
        var column = InternalToolsLayout.BuildColumn(this);
        var scroll = column.GetFirstAncestorOrSelf<ScrollView>();
        _valueInput = new UISingleTextInput("Value", "", scrollContainer: scroll) { Name = "value-input" };
        var authId = Services.Auth.GetUserAuthID();
        // ProbeValue turns a stored number into text: an integer 5 shows as "5", and saving it
        // unchanged writes the string "5".
        _valueInput.SetValue(string.IsNullOrEmpty(authId) ? "" : StoredValuesBrowserController.ProbeValue(authId + "__" + _key));
        column.Add(_valueInput);
        var delete = new UIButton("Delete key", OnDelete) { Name = "delete-key-button" };
        delete.AddClass("internal-delete-button");
        delete.SetTextColor(DeleteColor);
        column.Add(delete);
    }

    public void OnSave()
    {
        // Dropped by the per-user store while nobody is signed in.
        LocalStorage.Instance.SetString(_key, _valueInput.Value ?? "");
        ToastPresenter.Instance?.Show("Saved " + _key, 3);
        Leave();
    }

    public void OnDelete()
    {
        var authId = Services.Auth.GetUserAuthID();
        if (string.IsNullOrEmpty(authId))
        {
            ToastPresenter.Instance?.Show("Not signed in", 3);
            return;
        }
        // The prefix must match the one DiscoverEntries probes: user "u1" and key "k" give
        // "u1__k".
        Services.Preferences.DeleteKey(authId + "__" + _key);
        Services.Preferences.Save();
        ToastPresenter.Instance?.Show("Deleted " + _key, 3);
        Leave();
    }

    void Leave()
    {
        // Runs before the pop, so the browser's list is already rebuilt when the animation
        // uncovers it.
        _onDismiss?.Invoke();
        NavigationController?.PopViewController(animated: true);
    }
}
