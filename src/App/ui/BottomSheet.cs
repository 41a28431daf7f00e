/*
 * Show builds a fresh overlay tree from Content and Title, adds it to the given root in its closed
 * state, and shortly afterwards sets the open state. Dismiss, called by code or by a tap on the
 * overlay, sets the closed state again and removes the tree once the exit time has passed. The
 * flags _isVisible and _isLeaving guard both methods, so a Show during the exit is ignored.
 * OnDismissed runs after the fields have been reset.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A panel with rounded top corners that slides up over a dimming layer, holding a caller-built
/// <see cref="Content"/> and an optional <see cref="Title"/>; a tap on the dimmed area closes it.</summary>
public sealed class BottomSheet
{
    public const int ANIMATION_DURATION_MS = 300;

    /// <summary>
    /// The duration is in seconds here, hence 1000.0; an integer divisor would turn 300 ms into 0.
    /// </summary>
    static readonly TransitionSettings BackgroundTransition = new(["background-color"], [ANIMATION_DURATION_MS / 1000.0], [EasingMode.EaseOut], [0]);
    static readonly Translate Below = new(Length.Zero, Length.Percent(100));

    Element? _root, _overlay, _sheetContainer, _contentContainer;
    bool _isVisible;
    // Set from Dismiss until the exit has finished: a second Dismiss then does nothing.
    bool _isLeaving;
    ScheduledItem? _animateIn;

    /// <summary>
    /// Read while Show builds the tree, so set it beforehand; null leaves the holder empty.
    /// </summary>
    public Element? Content { get; set; }
    public string? Title { get; set; }
    public Action? OnDismissed { get; set; }

    /// <summary>True from <see cref="Show"/> until the exit has finished.</summary>
    public bool IsVisible => _isVisible;

    public Element? Overlay => _overlay;
    public Element? Sheet => _sheetContainer;

    public void Show(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_isVisible) return;
        _root = root;
        _isVisible = true;
        _isLeaving = false;
        BuildTree();
        root.Add(_overlay!);
        _overlay!.BringToFront();
        var overlay = _overlay;
        var sheet = _sheetContainer!;
        // BuildTree sets the closed state and this step the open one 10 ms later, so the
        // transitions have a start value to move from. The item is kept so that Dismiss can stop
        // it.
        _animateIn = overlay.Schedule.Execute(() =>
        {
            overlay.Style.Transition = BackgroundTransition;
            overlay.Style.BackgroundColor = Color.Black.WithAlpha(0.5f);
            sheet.Style.Translate = Translate.None;
        }).StartingIn(10);
    }

    public void Dismiss()
    {
        if (!_isVisible || _isLeaving || _overlay is null || _sheetContainer is null) return;
        _isLeaving = true;
        // A sheet closed before it began to rise must not rise afterwards.
        _animateIn?.Stop();
        _animateIn = null;
        var overlay = _overlay;
        // Set again because a Dismiss within the first 10 ms comes before the opening step has
        // assigned it.
        overlay.Style.Transition = BackgroundTransition;
        overlay.Style.BackgroundColor = Color.Clear;
        _sheetContainer.Style.Translate = Below;
        overlay.Schedule.Execute(() =>
        {
            overlay.RemoveFromParent();
            _overlay = null;
            _sheetContainer = null;
            _contentContainer = null;
            _root = null;
            _isVisible = false;
            _isLeaving = false;
            // Last, so that a handler may call Show again at once: the flags are already reset.
            OnDismissed?.Invoke();
        }).StartingIn(ANIMATION_DURATION_MS);
    }

    void BuildTree()
    {
        var overlay = new Element("bottom-sheet-overlay");
        overlay.AddClass("bottom-sheet-overlay");
        // Clicks that bubble up from children have another target and don't close the sheet.
        overlay.RegisterCallback<ClickEvent>(e => { if (e.Target == overlay) Dismiss(); });

        var sheet = new Element("bottom-sheet-container");
        sheet.AddClass("bottom-sheet-container");
        sheet.Style.Translate = Below;   // rises from here once shown
        sheet.RegisterCallback<ClickEvent>(e => e.StopPropagation());
        overlay.Add(sheet);

        // Blur, tint and sizer are added in this order so that later ones lie over earlier ones.
        sheet.Add(BlurredBackgroundViewController.CreateBlur("bottom-sheet-blur", Color.Clear));

        var tint = new Element("bottom-sheet-background-overlay");
        BlurredBackgroundViewController.FillParent(tint);
        tint.AddClass("bottom-sheet-tint");
        sheet.Add(tint);

        var sizer = new Element("bottom-sheet-content-sizer");
        sizer.AddClass("bottom-sheet-content-sizer");
        sheet.Add(sizer);

        if (!string.IsNullOrEmpty(Title))
        {
            var title = new UIText(Title, UITextStyle.ButtonLabel1) { Name = "bottom-sheet-title" };
            title.AddClass("bottom-sheet-title");
            sizer.Add(title);
        }

        var holder = new Element("bottom-sheet-content");
        if (Content is not null) holder.Add(Content);
        sizer.Add(holder);

        (_overlay, _sheetContainer, _contentContainer) = (overlay, sheet, holder);
    }
}
