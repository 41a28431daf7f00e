/*
 * Keeps a stack of view controllers and shows the top one in a content area under a shared bar.
 * Show has to come first: it builds the tree and pushes the root screen, and until then pushes do
 * nothing. PushViewController and PopViewController change the stack, call the appear and
 * disappear hooks of both screens and start the slides, while UpdateNavigationBar derives title
 * and buttons from the stack. Dismiss slides the container down and TearDown then cleans up the
 * remaining screens and clears the fields. The flags _transitionRunning, _dismissStarted and
 * _tornDown keep these phases from overlapping or repeating.
 */
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A single-use stack of screens covering a UI root, with its own bar (close, back, title, right button).
/// It slides up when shown and down when dismissed; pushes and pops slide horizontally.</summary>
public partial class UINavigationController
{
    /// <summary>The bar's height below the top inset, and the top padding of every pushed view above it.</summary>
    public const float NavigationBarHeight = 62;

    /// <summary>
    /// The element passed to Show, kept so that TopInset can measure against it.
    /// </summary>
    Element? _root;
    Element? _container, _navigationBar, _contentContainer;
    UIText? _titleLabel;
    Button? _backButton, _closeButton;
    Element? _rightBarSlot;
    /// <summary>
    /// From Show until teardown it holds at least one screen, because a pop with fewer than two
    /// dismisses the stack instead.
    /// </summary>
    readonly Stack<UIViewController> _viewControllerStack = new();

    // A push or pop slide is running; further pushes and pops wait for it to end (ignored, not queued).
    bool _transitionRunning;
    bool _dismissStarted;
    /// <summary>
    /// Set when TearDown begins, whereas _dismissStarted is set before the slide down; between the
    /// two the tree still exists.
    /// </summary>
    bool _tornDown;

    public UINavigationController(UIViewController rootViewController)
    {
        RootViewController = rootViewController;
    }

    /// <summary>Run once after <see cref="Dismiss"/> has torn the stack down, then cleared.</summary>
    public Action? OnDismissed { get; set; }

    public UIViewController? RootViewController { get; private set; }

    public UIViewController? TopViewController => _viewControllerStack.Count > 0 ? _viewControllerStack.Peek() : null;

    /// <summary>The screens on the stack, top first.</summary>
    public IReadOnlyList<UIViewController> ViewControllers => _viewControllerStack.ToArray();

    /// <summary>True from the start of <see cref="Dismiss"/>: the stack then ignores every further call.</summary>
    public bool IsDismissed => _dismissStarted;

    /// <summary>
    /// Works once: an existing container, a started dismissal or a cleared root screen makes it
    /// return. A null root throws even in those cases, as it is checked first.
    /// </summary>
    public void Show(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_dismissStarted || _container is not null || RootViewController is null) return;
        _root = root;
        BuildTree();
        root.Add(_container!);
        _container!.BringToFront();
        // Pushed without a slide of its own, since the whole container slides up 10 ms later. The
        // root screen therefore gets ViewDidAppear before that slide and ViewDidFinishTransition
        // after it.
        PushViewController(RootViewController, animated: false);
        _container.Schedule.Execute(AnimateIn).StartingIn(10);
    }

    public void PushViewController(UIViewController viewController, bool animated = true)
    {
        ArgumentNullException.ThrowIfNull(viewController);
        if (_dismissStarted || _contentContainer is null || _transitionRunning) return;
        // Read before the new screen goes on the stack, as TopViewController changes with the
        // push. It is null for the root screen, which then takes the branch without a slide.
        var previous = TopViewController;
        previous?.ViewWillDisappear();

        // Set before SetupUI so that the screen can already reach its stack while it builds
        // itself; View is read only after SetupUI.
        viewController.NavigationController = this;
        viewController.SetupUI();
        var view = viewController.View;
        // Keeps the screen's content clear of the bar: an inset of 44 gives a padding of 44 + 62 =
        // 106.
        view.RegisterCallback<GeometryChangedEvent>(_ => view.Style.PaddingTop = TopInset() + NavigationBarHeight);

        _viewControllerStack.Push(viewController);
        UpdateNavigationBar();

        if (animated && previous is not null)
        {
            BlurredBackgroundViewController.FillParent(view);
            _contentContainer.Add(view);
            viewController.ViewWillAppear();
            _transitionRunning = true;
            SlideInFromRight(view, () =>
            {
                _transitionRunning = false;
                previous.ViewDidDisappear();
                // The covered view stays beneath the incoming one during the slide and leaves the
                // tree only now. It is kept if its controller is the top one, whose view has to
                // stay visible.
                if (previous != TopViewController) previous.View?.RemoveFromParent();
                viewController.ViewDidAppear();
                viewController.ViewDidFinishTransition();
            });
        }
        else
        {
            // Without a slide nothing has to stay visible underneath, so the old view goes at
            // once.
            _contentContainer.Clear();
            _contentContainer.Add(view);
            viewController.ViewWillAppear();
            viewController.ViewDidAppear();
            previous?.ViewDidDisappear();
        }
    }

    public void PopViewController(bool animated = true)
    {
        if (_dismissStarted || _contentContainer is null || _transitionRunning) return;
        // The last screen has nothing beneath it to return to, so going back from it closes the
        // whole stack with the vertical slide.
        if (_viewControllerStack.Count < 2)
        {
            Dismiss();
            return;
        }
        // The stack changes before the slide starts, so the bar shows the returning screen's title
        // and buttons while the old view is still moving.
        var current = _viewControllerStack.Pop();
        var previous = _viewControllerStack.Peek();
        current.ViewWillDisappear();
        previous.ViewWillAppear();
        UpdateNavigationBar();

        if (animated)
        {
            BlurredBackgroundViewController.FillParent(previous.View);
            // Index 0 puts the returning view behind the one that slides away; appended, it would
            // cover the slide.
            _contentContainer.Insert(0, previous.View);
            _transitionRunning = true;
            SlideOutToRight(current.View, () =>
            {
                _transitionRunning = false;
                current.ViewDidDisappear();
                if (current != TopViewController) current.View?.RemoveFromParent();
                // Comes after the view has left and the disappear hook has run. Only popped or
                // torn-down screens are cleaned up; a covered one keeps its view, which a later
                // pop adds again without another SetupUI.
                current.Cleanup();
                previous.ViewDidAppear();
            });
        }
        else
        {
            current.View?.RemoveFromParent();
            current.ViewDidDisappear();
            current.Cleanup();
            _contentContainer.Add(previous.View);
            previous.ViewDidAppear();
        }
    }

    /// <summary>Slides the stack down and tears it down; every later call on the stack does nothing.</summary>
    public void Dismiss()
    {
        if (_dismissStarted) return;
        _dismissStarted = true;
        if (_container is null)
        {
            // Never shown: nothing to slide.
            TearDown();
            return;
        }
        // TearDown runs as the slide's completion, so the tree and the screens stay in place until
        // the container has moved out.
        AnimateOut(TearDown);
    }

    /// <summary>
    /// The bar reads a screen's title and right button only during an update, so a screen that
    /// changes them while on top needs this call.
    /// </summary>
    public void RefreshNavigationBar()
    {
        if (_dismissStarted) return;
        UpdateNavigationBar();
    }

    void TearDown()
    {
        if (_tornDown) return;
        _tornDown = true;
        // Goes from the top down and gives each remaining screen both disappear hooks and Cleanup,
        // including covered ones that had disappeared before.
        while (_viewControllerStack.Count > 0)
        {
            var vc = _viewControllerStack.Pop();
            vc.ViewWillDisappear();
            vc.ViewDidDisappear();
            vc.Cleanup();
        }
        if (_backButton is not null) _backButton.Clicked -= OnBackClicked;
        if (_closeButton is not null) _closeButton.Clicked -= OnCloseClicked;
        _container?.RemoveFromParent();

        _root = null;
        _container = null;
        _navigationBar = null;
        _contentContainer = null;
        _titleLabel = null;
        _backButton = null;
        _closeButton = null;
        _rightBarSlot = null;
        RootViewController = null;

        // Copied and cleared before the call, so it cannot run twice. The callback meets an empty
        // stack whose fields are already null.
        var done = OnDismissed;
        OnDismissed = null;
        done?.Invoke();
    }

    void UpdateNavigationBar()
    {
        // Before BuildTree and after TearDown the parts are null and there is no bar to update.
        if (_titleLabel is null || _backButton is null || _closeButton is null || _rightBarSlot is null) return;
        var top = TopViewController;
        if (top is not null) _titleLabel.Text = top.Title ?? "";

        // A depth of 1 shows the close button; from a depth of 2 the back button takes its place.
        bool single = _viewControllerStack.Count == 1;
        _backButton.Style.Display = single ? DisplayStyle.None : DisplayStyle.Flex;
        _closeButton.Style.Display = single ? DisplayStyle.Flex : DisplayStyle.None;

        // Emptied first, so the previous screen's button never stays behind. A new one needs both
        // a non-empty title and an action.
        _rightBarSlot.Clear();
        if (top is { RightBarButtonTitle: { Length: > 0 } title, RightBarButtonAction: { } action })
        {
            var button = new UITextButton(title, UITextStyle.ButtonLabel2) { Name = "right-bar-button" };
            button.AddClass("right-bar-button");
            button.OnClick = action;
            _rightBarSlot.Add(button);
        }
    }

    void OnBackClicked() => PopViewController(animated: true);

    void OnCloseClicked() => Dismiss();

    float TopInset() => SafeAreaHelper.GetTopSafeAreaPaddingCSS(_root);
}
