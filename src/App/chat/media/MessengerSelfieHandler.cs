// Selfie mode: the next send from the composer becomes a described photo request. The band says how to pose
// and the field asks for a description until the send, the band's close button or the chat's destruction.
using Tavu.App.Character;
using Tavu.Engine.UI;

namespace Tavu.App.Chat;

public sealed class MessengerSelfieHandler
{
    Element? _selfieButton;
    TextField? _textField;
    string? _originalPlaceholder;
    Action? _onEnterSelfieMode;
    Action? _onExitSelfieMode;
    Action<string, string>? _showContextBand;
    Action? _hideContextBand;

    public bool IsInSelfieMode { get; private set; }

    public void Bind(Element root, TextField? textField, Action<string, string>? showContextBand, Action? hideContextBand,
        Action? onEnter, Action? onExit)
    {
        _textField = textField;
        _showContextBand = showContextBand;
        _hideContextBand = hideContextBand;
        _onEnterSelfieMode = onEnter;
        _onExitSelfieMode = onExit;
        var button = root.Q("composer-action-selfie");
        if (button is not null && button != _selfieButton) button.RegisterCallback<ClickEvent>(_ => EnterSelfieMode());
        _selfieButton = button;
    }

    public void OnSelfieButtonClicked() => EnterSelfieMode();

    public void EnterSelfieMode()
    {
        IsInSelfieMode = true;
        _onEnterSelfieMode?.Invoke();
        var name = CharacterManager.Instance?.GetActiveCharacterDisplayName();
        _showContextBand?.Invoke("Tell " + (string.IsNullOrEmpty(name) ? "them" : name) + " how to pose", "2 selfie requests per day");
        if (_textField is not null)
        {
            _originalPlaceholder ??= _textField.PlaceholderText;
            _textField.PlaceholderText = "Describe the photo";
            _textField.Focus();
        }
    }

    /// <summary>Puts the band and placeholder back on a rebuilt screen while selfie mode is still on.</summary>
    public void Reapply()
    {
        if (!IsInSelfieMode) return;
        var name = CharacterManager.Instance?.GetActiveCharacterDisplayName();
        _showContextBand?.Invoke("Tell " + (string.IsNullOrEmpty(name) ? "them" : name) + " how to pose", "2 selfie requests per day");
        if (_textField is not null) _textField.PlaceholderText = "Describe the photo";
    }

    public void ExitSelfieMode()
    {
        IsInSelfieMode = false;
        _hideContextBand?.Invoke();
        _onExitSelfieMode?.Invoke();
        if (_originalPlaceholder is not null)
        {
            if (_textField is not null) _textField.PlaceholderText = _originalPlaceholder;
            _originalPlaceholder = null;
        }
    }

    public string? ConsumeEntryPoint()
    {
        if (!IsInSelfieMode) return null;
        ExitSelfieMode();
        return "selfie_request";
    }

    public void Dispose()
    {
        if (IsInSelfieMode) ExitSelfieMode();
    }
}
