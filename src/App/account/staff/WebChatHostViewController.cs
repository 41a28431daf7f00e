// The host override of the video call page: one field, saved by the bar's "Save". An address that is neither
// https nor http to this machine is refused with the reason under the field; an empty one selects production.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
using static Tavu.App.Account.ProfileStackLayout;

namespace Tavu.App.Account.Staff;

public class WebChatHostViewController : BlurredBackgroundViewController
{
    public const string Placeholder = "https://example-tunnel.trycloudflare.com";

    UISingleTextInput _hostInput = null!;
    UIText _error = null!;

    public WebChatHostViewController()
    {
        Title = "Web chat host";
        RightBarButtonTitle = "Save";
        RightBarButtonAction = OnSave;
    }

    public UISingleTextInput HostInput => _hostInput;
    /// <summary>Why the last save was refused; empty when it was not.</summary>
    public string ErrorText => _error.Text;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "web-chat-host-screen";
        var column = InternalToolsLayout.BuildColumn(this);
        var scroll = column.GetFirstAncestorOrSelf<ScrollView>();
        _hostInput = new UISingleTextInput("Host", Placeholder, scrollContainer: scroll) { Name = "host-input" };
        _hostInput.SetValue(LocalStorage.Instance.GetString(LSKey.WebChatHostOverride) ?? "");
        _hostInput.SetOnValueChanged(_ => ShowError(""));
        column.Add(_hostInput);
        _error = Text("host-error", "", UITextStyle.Caption);
        _error.AddClass("internal-error");
        column.Add(_error);
        ShowError("");
    }

    void ShowError(string text)
    {
        _error.Text = text;
        _error.Style.Display = text.Length == 0 ? DisplayStyle.None : DisplayStyle.Flex;
    }

    public void OnSave()
    {
        var value = NormalizeInput(_hostInput.Value);
        // The page receives a sign-in token: only https, or plain http to this machine.
        if (value.Length > 0 && !SettingsLoader.IsAllowedHttpAddress(value, out var why))
        {
            ShowError("Not saved: " + why + ".");
            return;
        }
        LocalStorage.Instance.SetString(LSKey.WebChatHostOverride, value);
        NavigationController?.PopViewController(animated: true);
    }

    /// <summary>Empty for blank input; otherwise trimmed, without trailing slashes.</summary>
    public static string NormalizeInput(string? raw) =>
        string.IsNullOrWhiteSpace(raw) ? "" : raw.Trim().TrimEnd('/');
}
