// The account settings' server changes: private mode with its switch kept to the value being sent, clearing
// all chat history, deleting the account, and log-out.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using TavuUI;

namespace Tavu.App.Account;

/// <summary>The private-mode update's body.</summary>
public sealed class PrivateModeUpdateRequest
{
    public bool is_private_mode_enabled;
}

/// <summary>The body {} of the clear-history and delete-account requests.</summary>
public sealed class EmptyRequest;

public partial class AccountSettingsController
{
    public const string DeleteMessagesEndpoint = "/api/tavu_app/delete_messages";
    public const string DeleteAccountEndpoint = "/api/tavu_app/delete_account";

    public const string ClearHistoryTitle = "Clear Chat History";
    public const string ClearHistoryBody =
        "Are you sure you want to clear your chat history? All conversations with every character will be permanently deleted.";
    public const string DeleteAccountTitle = "Delete Account";
    public const string DeleteAccountBody = "Are you sure you want to delete your account? This action is irreversible.";
    public const string CancelButton = "Cancel";

    // The value the running update sends; an ignored change puts the switch back to it.
    bool _privateModeSending;

    void OnPrivateModeToggleChanged(bool isOn) => UpdatePrivateModeAsync(isOn).Forget("[AccountSettings] private mode");

    async Task UpdatePrivateModeAsync(bool isOn)
    {
        // A change made while an update is running is dropped, not queued. If "on" is being sent
        // and the user flips to off, the switch goes back to on and no second request starts.
        if (_isUpdatingPrivateMode)
        {
            if (_privateModeItem.Toggle is { } toggle) toggle.IsOn = _privateModeSending;
            return;
        }
        _isUpdatingPrivateMode = true;
        _privateModeSending = isOn;
        // Read before anything changes, so that a refused or failed request can return the row to
        // it. The store is written only after the server has accepted the new value.
        bool previous = Storage.GetBool(LSKey.IsPrivateModeEnabled);
        // The row shows the new state before the server answers; both failure paths below undo
        // this.
        ApplyPrivateModeItemState(isOn);
        try
        {
            var (ok, _) = await HTTPRequest.Post(ProfileController.UpdateUserInfoEndpoint, new PrivateModeUpdateRequest { is_private_mode_enabled = isOn });
            if (!ok)
            {
                ApplyPrivateModeItemState(previous);
                return;
            }
            Storage.SetBool(LSKey.IsPrivateModeEnabled, isOn);
            Logger.Instance.LogStr(LoggerEvent.privacy_mode_toggled, isOn ? "on" : "off");
            ApplyPrivateModeItemState(isOn);
        }
        catch (Exception)
        {
            // An exception is handled like a refusal and stops here, so the fire-and-forget caller
            // does not see it.
            ApplyPrivateModeItemState(previous);
        }
        finally { _isUpdatingPrivateMode = false; }
    }

    /// <summary>
    /// Keeps switch and description in step: the description shows only while private mode is on.
    /// Build comes last so that it works from both new values.
    /// </summary>
    void ApplyPrivateModeItemState(bool isOn)
    {
        _privateModeItem.ToggleValue = isOn;
        _privateModeItem.Subtitle = isOn ? PrivateModeDescription : "";
        _privateModeItem.Build();
    }

    void OnLogoutClicked() => AuthManager.Instance.Logout();

    void OnClearChatHistoryClicked() =>
        ShowConfirmation(ClearHistoryTitle, ClearHistoryBody, ClearHistoryTitle, ClearChatHistoryAsync);

    void OnDeleteAccountClicked() =>
        ShowConfirmation(DeleteAccountTitle, DeleteAccountBody, DeleteAccountTitle, DeleteAccountAsync);

    /// <summary>
    /// The shared gate before a destructive request. Without a modal it only logs a warning and
    /// never calls onPrimary, so nothing is deleted unconfirmed.
    /// </summary>
    static void ShowConfirmation(string title, string body, string primary, Func<Task> onPrimary)
    {
        if (ModalPresenter.Instance is not { } modal)
        {
            DevLog.Warn("[AccountSettings] no shared modal to confirm with: " + title);
            return;
        }
        // Only Cancel closes the modal here. The primary action closes it itself, through
        // ConfirmedRequestAsync, once the server has accepted.
        modal.ShowAsync(title, body, primary, onPrimary, CancelButton, () => { modal.Dismiss(); return Task.CompletedTask; });
    }

    /// <summary>
    /// No follow-up: after the history is cleared the user stays signed in on this screen.
    /// </summary>
    static Task ClearChatHistoryAsync() => ConfirmedRequestAsync(DeleteMessagesEndpoint, null);

    /// <summary>
    /// Runs when the modal's primary button is pressed, not when the row is tapped, so the event
    /// counts confirmed deletions, including those the server then refuses. Log-out is passed as
    /// the follow-up and so happens only on success.
    /// </summary>
    static Task DeleteAccountAsync()
    {
        Logger.Instance.Log(LoggerEvent.delete_account_clicked);
        return ConfirmedRequestAsync(DeleteAccountEndpoint, () => AuthManager.Instance.Logout());
    }

    // Success dismisses the modal (then runs the follow-up); a failure only ends the loading state, so the
    // modal stays for another try or Cancel.
    static async Task ConfirmedRequestAsync(string endpoint, Action? onSuccess)
    {
        // The modal is looked up again at press time; if it is gone, no request is sent.
        if (ModalPresenter.Instance is not { } modal) return;
        modal.SetPrimaryButtonLoading(true);
        try
        {
            var (ok, _) = await HTTPRequest.Post(endpoint, new EmptyRequest());
            if (!ok)
            {
                modal.SetPrimaryButtonLoading(false);
                return;
            }
            modal.Dismiss();
            onSuccess?.Invoke();
        }
        catch (Exception)
        {
            modal.SetPrimaryButtonLoading(false);
        }
    }
}
