using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>The one centred dialog of the main scene: title, rich-text body, primary and secondary buttons, a
/// corner close button and a loading state on the primary button. It never queues and never closes itself on a
/// button press: the caller's handler decides.</summary>
public partial class ModalPresenter
{
    // One dialog per frame thread: each engine runs on its own thread.
    [ThreadStatic] static ModalPresenter? _instance;

    Element _container = null!, _modalCard = null!;
    Label _titleLabel = null!, _bodyLabel = null!;
    Button _primaryButton = null!;
    Label _primaryButtonLabel = null!;
    Spinner _primaryButtonSpinner = null!;
    Button _secondaryButton = null!;
    Label _secondaryButtonLabel = null!;
    Button _closeButton = null!;
    Func<Task>? _primaryButtonAsyncHandler, _secondaryButtonAsyncHandler;

    Element _root;
    // Counts ShowAsync calls, so a Dismiss's delayed hide can tell whether the dialog was shown again since.
    long _showCount;

    /// <summary>The shared dialog; null before <see cref="Initialize"/> and once its root has left the screen.</summary>
    public static ModalPresenter? Instance => _instance is { } m && m._root.Panel is not null ? m : null;

    /// <summary>Builds a new hidden dialog under <paramref name="root"/> and makes it the shared one, removing an earlier one.</summary>
    public static void Initialize(Element root)
    {
        _instance?.Cleanup();
        _instance = new ModalPresenter(root);
    }

    /// <summary>Builds the dialog under <paramref name="root"/> without making it the shared one.</summary>
    public ModalPresenter(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
        BuildUI();
        root.Add(_container);
    }

    public Element Container => _container;

    /// <summary>Moves the dialog under another root, e.g. a document shown over the one it was built in.</summary>
    public void MoveTo(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_container.Parent == root) return;
        _root = root;
        root.Add(_container);
        // A hidden dialog waits behind the screen's own elements, as a dismissed one does.
        if (!IsShown) _container.SendToBack();
    }

    public bool IsShown => _container.HasClass("visible") && _container.Style.Display != DisplayStyle.None;

    /// <summary><see cref="ShowAsync"/> with plain actions, each completing at once.</summary>
    public void Show(string title, string body, string? primaryButtonText, Action? primaryButtonHandler,
        string? secondaryButtonText = null, Action? secondaryButtonHandler = null) =>
        ShowAsync(title, body, primaryButtonText, Wrap(primaryButtonHandler), secondaryButtonText, Wrap(secondaryButtonHandler));

    public void ShowAsync(string title, string body, string? primaryButtonText = null, Func<Task>? primaryButtonHandler = null,
        string? secondaryButtonText = null, Func<Task>? secondaryButtonHandler = null)
    {
        DevLog.Info("====> Showing modal: " + title);
        _showCount++;
        _titleLabel.Text = ToPinkTags(title);
        _bodyLabel.Text = ToPinkTags(body);
        SetPrimaryButtonLoading(false);

        _primaryButtonAsyncHandler = SetUpButton(_primaryButton, _primaryButtonLabel, primaryButtonText, primaryButtonHandler);
        _secondaryButtonAsyncHandler = SetUpButton(_secondaryButton, _secondaryButtonLabel, secondaryButtonText, secondaryButtonHandler);

        _container.RemoveClass("hidden");
        _container.AddClass("visible");
        _container.BringToFront();
        _container.Style.Display = DisplayStyle.Flex;
    }

    public void SetPrimaryButtonLoading(bool isLoading)
    {
        _primaryButtonLabel.Style.Display = isLoading ? DisplayStyle.None : DisplayStyle.Flex;
        _primaryButtonSpinner.Style.Display = isLoading ? DisplayStyle.Flex : DisplayStyle.None;
        _primaryButton.SetEnabled(!isLoading);
        _secondaryButton.SetEnabled(!isLoading);
        _closeButton.SetEnabled(!isLoading);
    }

    public bool IsPrimaryButtonLoading => !_primaryButton.EnabledSelf;

    /// <summary>Fades the dialog out (the stylesheet's "fade") and takes it out of the layout 500 ms later,
    /// unless it was shown again meanwhile.</summary>
    public void Dismiss()
    {
        _container.AddClass("hidden");
        _container.RemoveClass("visible");
        _container.SendToBack();
        long shownAt = _showCount;
        _container.Schedule.Execute(() =>
        {
            if (_showCount == shownAt) _container.Style.Display = DisplayStyle.None;
        }).StartingIn(500);
    }

    /// <summary>Removes the dialog's elements from the tree.</summary>
    public void Cleanup() => _container.RemoveFromParent();

    /// <summary>Bold spans show in pale pink: "&lt;b&gt;" becomes a colour tag; nothing else is touched.</summary>
    public static string ToPinkTags(string? text) =>
        (text ?? "").Replace("<b>", "<color=#FFD6FFFF>", StringComparison.Ordinal).Replace("</b>", "</color>", StringComparison.Ordinal);

    static Func<Task>? Wrap(Action? action) =>
        action is null ? null : () => { action(); return Task.CompletedTask; };

    static Func<Task>? SetUpButton(Button button, Label label, string? text, Func<Task>? handler)
    {
        if (string.IsNullOrEmpty(text))
        {
            button.Style.Display = DisplayStyle.None;
            return null;
        }
        button.Style.Display = DisplayStyle.Flex;
        label.Text = text;
        return handler;
    }

    // Not caught here: an exception from the handler goes to the frame thread's unhandled-exception report.
    async void OnPrimaryPressed()
    {
        if (_primaryButtonAsyncHandler is { } handler) await handler();
    }

    async void OnSecondaryPressed()
    {
        if (_secondaryButtonAsyncHandler is { } handler) await handler();
    }
}
