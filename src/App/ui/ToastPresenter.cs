using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>How a toast's label looks; every field is optional.</summary>
public sealed record ToastStyle
{
    /// <summary>Label size in panel units; absent means the stylesheet's 14.</summary>
    public int? fontSize { get; init; }
    public bool bold { get; init; }
    /// <summary>Upper-case the message with culture-independent rules.</summary>
    public bool uppercase { get; init; }
}

/// <summary>The one shared toast: a short message in a black pill near the top, with an optional icon, that fades
/// in, stays for a number of seconds and fades out. A new toast replaces the old one at once.</summary>
public sealed class ToastPresenter
{
    const float FadeSeconds = 0.3f;

    [ThreadStatic] static ToastPresenter? _instance;

    Element _root;
    Element? _toastElement;
    ScheduledItem? _dismissSchedule;

    ToastPresenter(Element root) { _root = root; }

    /// <summary>The shared presenter; null before <see cref="Initialize"/> and once its root has left the screen
    /// (a document that left the UI system keeps its tree, so the tree alone does not tell).</summary>
    public static ToastPresenter? Instance => _instance is { } t && t._root.Panel is { System: not null } ? t : null;

    /// <summary>Creates the presenter on <paramref name="root"/>, or points the existing one at it.</summary>
    public static void Initialize(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_instance is null) _instance = new ToastPresenter(root);
        else _instance._root = root;
    }

    /// <summary>Shows later toasts under another root, e.g. a document shown over the one it was made for.</summary>
    public void MoveTo(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
    }

    /// <summary>The toast on screen, or null.</summary>
    public Element? Current => _toastElement;

    public void Show(string message, float durationSeconds = 3, string? icon = null, ToastStyle? style = null)
    {
        DismissImmediate();
        message ??= "";
        if (style is { uppercase: true } && message.Length > 0) message = message.ToUpperInvariant();

        var container = Build(message, icon, style);
        _toastElement = container;
        _root.Add(container);
        container.BringToFront();
        TavuUIComponentHelper.FadeIn(container, FadeSeconds);
        _dismissSchedule = container.Schedule.Execute(Dismiss).StartingIn((long)Math.Round(durationSeconds * 1000.0));
    }

    /// <summary>Fades the current toast out now and removes it when the fade ends.</summary>
    public void Dismiss()
    {
        if (_toastElement is not { } toast) return;
        CancelSchedule();
        _toastElement = null;
        TavuUIComponentHelper.FadeOut(toast, FadeSeconds, toast.RemoveFromParent);
    }

    /// <summary>Removes the current toast at once.</summary>
    public void DismissImmediate()
    {
        if (_toastElement is not { } toast) return;
        CancelSchedule();
        _toastElement = null;
        toast.RemoveFromParent();
    }

    void CancelSchedule()
    {
        _dismissSchedule?.Stop();
        _dismissSchedule = null;
    }

    static Element Build(string message, string? icon, ToastStyle? style)
    {
        var container = new Element("toast-container") { PickingMode = PickingMode.Ignore };
        container.AddClass("toast-container");
        container.Style.Opacity = 0;   // the fade-in's start

        bool withIcon = !string.IsNullOrEmpty(icon);
        var pill = new Element("toast-pill") { PickingMode = PickingMode.Ignore };
        pill.AddClass("toast-pill");
        if (withIcon) pill.AddClass("toast-pill--with-icon");
        container.Add(pill);

        if (withIcon)
        {
            var circle = new Element { PickingMode = PickingMode.Ignore };
            circle.AddClass("toast-icon-circle");
            var name = icon!.EndsWith(".png", StringComparison.Ordinal) ? icon[..^4] : icon;
            var image = new Image { PickingMode = PickingMode.Ignore, Tint = Color.White, ScaleMode = ScaleMode.ScaleToFit };
            image.AddClass("toast-icon");
            image.Texture = UINavigationController.LoadImage("Images/" + name);
            image.UserData = "Images/" + name;
            circle.Add(image);
            pill.Add(circle);
        }

        var label = new UIText(message, UITextStyle.Body2) { Name = "toast-label", PickingMode = PickingMode.Ignore };
        label.AddClass("toast-label");
        if (style?.fontSize is { } size) label.Style.FontSize = size;
        if (style is { bold: true }) label.Style.FontStyle = FontStyle.Bold;
        pill.Add(label);
        return container;
    }
}
