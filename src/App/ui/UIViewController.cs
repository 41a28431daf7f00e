using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A screen of a navigation stack. Its view is built anew by <see cref="SetupUI"/> on every push and
/// dropped by <see cref="Cleanup"/> when the screen is popped or its stack dismissed.</summary>
public class UIViewController
{
    public UIViewController() { }

    /// <summary>Shown in the bar while the screen is on top; read when the bar is updated on push and pop.</summary>
    public string Title { get; set; } = "";

    /// <summary>The screen's root element; null until <see cref="SetupUI"/> ran.</summary>
    public Element View { get; protected set; } = null!;

    /// <summary>The stack the screen was pushed on; set before <see cref="SetupUI"/> and kept afterwards.</summary>
    public UINavigationController NavigationController { get; internal set; } = null!;

    /// <summary>With a non-empty title and an action, the bar shows a text button on the right.</summary>
    public string? RightBarButtonTitle { get; set; }
    public Action? RightBarButtonAction { get; set; }

    public virtual void ViewWillAppear() { }
    public virtual void ViewDidAppear() { }
    public virtual void ViewWillDisappear() { }
    public virtual void ViewDidDisappear() { }
    public virtual void ViewDidFinishTransition() { }

    public virtual void SetupUI()
    {
        View = new Element("view-controller-root");
        View.AddClass("screen");
    }

    public virtual void Cleanup() { }
}
