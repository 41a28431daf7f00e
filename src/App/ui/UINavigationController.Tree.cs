/*
 * Builds the navigation controller's element tree and runs its slides. BuildTree makes a container
 * that starts below its final place, puts the content area and then the bar into it, and stores
 * the parts in the fields that the rest of the class works on. AnimateIn and AnimateOut move this
 * whole container vertically, while the two horizontal slides move a single screen's view. All
 * four turn the eased progress e from UISlide into a percent translation, so BuildTree has to run
 * before the container can slide.
 */
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

public partial class UINavigationController
{
    const double ShowSlideSeconds = 0.35;
    const double PushSlideSeconds = 0.3;

    void BuildTree()
    {
        var container = new Element("navigation-controller");
        BlurredBackgroundViewController.FillParent(container);
        // The same offset that AnimateIn writes at e = 0, so the container does not jump when its
        // slide begins.
        container.Style.Translate = new Translate(Length.Zero, Length.Percent(100));

        var content = new Element("content-container");
        BlurredBackgroundViewController.FillParent(content);
        container.Add(content);

        var bar = new Element("navigation-bar");
        bar.AddClass("navigation-bar");
        bar.Style.Height = NavigationBarHeight;   // grows by the safe-area inset once laid out
        // The inset is read again on each geometry change. With an inset of 44 the padding becomes
        // 44 and the height 44 + 62 = 106, which leaves 62 for the buttons and title.
        bar.RegisterCallback<GeometryChangedEvent>(_ =>
        {
            float inset = TopInset();
            bar.Style.PaddingTop = inset;
            bar.Style.Height = inset + NavigationBarHeight;
        });
        // Added after the content area so that the bar lies over the screens, whose views fill the
        // same space.
        container.Add(bar);

        _closeButton = IconButton("close-button", "close-icon", "Images/Arrow");
        _closeButton.Clicked += OnCloseClicked;
        bar.Add(_closeButton);

        _backButton = IconButton("back-button", "back-icon", "Images/left");
        _backButton.Clicked += OnBackClicked;
        bar.Add(_backButton);

        var title = new UIText("", UITextStyle.ButtonLabel1) { Name = "navigation-title" };
        title.AddClass("navigation-title");
        title.AddClass("one-line");
        bar.Add(title);

        var right = new Element("right-bar-slot");
        right.AddClass("right-bar-slot");
        bar.Add(right);

        (_container, _contentContainer, _navigationBar, _titleLabel, _rightBarSlot) = (container, content, bar, title, right);
    }

    /// <summary>A bar button; its size and its icon's are the bar button classes of the toolkit stylesheet.</summary>
    static Button IconButton(string name, string iconName, string imagePath)
    {
        var button = new Button { Name = name };
        button.AddClass("icon-button");
        button.AddClass(name);
        button.Style.Display = DisplayStyle.None;   // the stack's depth shows one of the two
        var icon = new Image { Name = iconName, ScaleMode = ScaleMode.ScaleToFit, PickingMode = PickingMode.Ignore };
        icon.AddClass(iconName);
        icon.Texture = LoadImage(imagePath);
        button.Add(icon);
        return button;
    }

    /// <summary>
    /// Gives null when no engine runtime is current; a button is then built without its picture.
    /// </summary>
    internal static Tavu.Engine.Media.Texture? LoadImage(string path) =>
        EngineRuntime.CurrentOrNull?.Resources.Load<Tavu.Engine.Media.Texture>(path);

    void AnimateIn()
    {
        var container = _container;
        // Show schedules this call with a delay, so a teardown may have cleared the field in the
        // meantime.
        if (container is null) return;
        UISlide.Run(container, ShowSlideSeconds,
            e => container.Style.Translate = new Translate(Length.Zero, Length.Percent(100 - 100 * e)),
            () => { if (!_tornDown) RootViewController?.ViewDidFinishTransition(); });
    }

    /// <summary>
    /// Needs a container, which Dismiss checks before calling. The local variable keeps the element
    /// reachable for the ticks, because the field is cleared by TearDown.
    /// </summary>
    void AnimateOut(Action completion)
    {
        var container = _container!;
        UISlide.Run(container, ShowSlideSeconds,
            e => container.Style.Translate = new Translate(Length.Zero, Length.Percent(100 * e)),
            completion);
    }

    static void SlideInFromRight(Element view, Action completion)
    {
        // Moves the view aside before the first tick, otherwise it could show in its final place
        // for a moment. At e = 0.25 the offset is 75 percent, at e = 1 it is 0.
        view.Style.Translate = new Translate(Length.Percent(100), Length.Zero);
        UISlide.Run(view, PushSlideSeconds,
            e => view.Style.Translate = new Translate(Length.Percent(100 - 100 * e), Length.Zero),
            completion);
    }

    /// <summary>
    /// Leaves the view standing 100 percent to the right; taking it out of the tree is up to the
    /// completion.
    /// </summary>
    static void SlideOutToRight(Element view, Action completion) =>
        UISlide.Run(view, PushSlideSeconds,
            e => view.Style.Translate = new Translate(Length.Percent(100 * e), Length.Zero),
            completion);
}
