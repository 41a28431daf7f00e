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
        container.Style.Translate = new Translate(Length.Zero, Length.Percent(100));

        var content = new Element("content-container");
        BlurredBackgroundViewController.FillParent(content);
        container.Add(content);

        var bar = new Element("navigation-bar");
        bar.Style.FlexDirection = FlexDirection.Row;
        bar.Style.AlignItems = Align.Center;
        bar.Style.Height = NavigationBarHeight;
        bar.Style.PaddingLeft = 16;
        bar.Style.PaddingRight = 16;
        bar.RegisterCallback<GeometryChangedEvent>(_ =>
        {
            float inset = TopInset();
            bar.Style.PaddingTop = inset;
            bar.Style.Height = inset + NavigationBarHeight;
        });
        container.Add(bar);

        _closeButton = IconButton("close-button", 40, "close-icon", 24, "Images/Arrow");
        _closeButton.Clicked += OnCloseClicked;
        bar.Add(_closeButton);

        _backButton = IconButton("back-button", 40, "back-icon", 28, "Images/left");
        _backButton.Style.BackgroundColor = Color.Clear;
        _backButton.Clicked += OnBackClicked;
        bar.Add(_backButton);

        var title = new UIText("", UITextStyle.ButtonLabel1, Color.White) { Name = "navigation-title" };
        title.Style.FlexGrow = 1;
        title.Style.FlexShrink = 1;
        title.Style.Overflow = Overflow.Hidden;
        title.Style.TextOverflow = TextOverflow.Ellipsis;
        title.Style.WhiteSpace = WhiteSpace.NoWrap;
        title.SetTextAlign(TextAnchor.MiddleCenter);
        bar.Add(title);

        var right = new Element("right-bar-slot");
        right.Style.MinWidth = 40;
        right.Style.FlexDirection = FlexDirection.Row;
        right.Style.JustifyContent = Justify.FlexEnd;
        right.Style.AlignItems = Align.Center;
        bar.Add(right);

        (_container, _contentContainer, _navigationBar, _titleLabel, _rightBarSlot) = (container, content, bar, title, right);
    }

    static Button IconButton(string name, float size, string iconName, float iconSize, string imagePath)
    {
        var button = new Button { Name = name };
        button.AddClass("icon-button");
        button.Style.Width = size;
        button.Style.Height = size;
        button.Style.Display = DisplayStyle.None;
        button.Style.AlignItems = Align.Center;
        button.Style.JustifyContent = Justify.Center;
        var icon = new Image { Name = iconName, ScaleMode = ScaleMode.ScaleToFit, PickingMode = PickingMode.Ignore };
        icon.Style.Width = iconSize;
        icon.Style.Height = iconSize;
        icon.Texture = LoadImage(imagePath);
        button.Add(icon);
        return button;
    }

    internal static Tavu.Engine.Media.Texture? LoadImage(string path) =>
        EngineRuntime.CurrentOrNull?.Resources.Load<Tavu.Engine.Media.Texture>(path);

    void AnimateIn()
    {
        var container = _container;
        if (container is null) return;
        UISlide.Run(container, ShowSlideSeconds,
            e => container.Style.Translate = new Translate(Length.Zero, Length.Percent(100 - 100 * e)),
            () => { if (!_tornDown) RootViewController?.ViewDidFinishTransition(); });
    }

    void AnimateOut(Action completion)
    {
        var container = _container!;
        UISlide.Run(container, ShowSlideSeconds,
            e => container.Style.Translate = new Translate(Length.Zero, Length.Percent(100 * e)),
            completion);
    }

    static void SlideInFromRight(Element view, Action completion)
    {
        view.Style.Translate = new Translate(Length.Percent(100), Length.Zero);
        UISlide.Run(view, PushSlideSeconds,
            e => view.Style.Translate = new Translate(Length.Percent(100 - 100 * e), Length.Zero),
            completion);
    }

    static void SlideOutToRight(Element view, Action completion) =>
        UISlide.Run(view, PushSlideSeconds,
            e => view.Style.Translate = new Translate(Length.Percent(100 * e), Length.Zero),
            completion);
}
