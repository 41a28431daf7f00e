using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>How a toast's label looks; every field is optional.</summary>
public sealed record ToastStyle
{
    /// <summary>Label size in panel units; absent means 14.</summary>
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
    const int DefaultFontSize = 14;

    [ThreadStatic] static ToastPresenter? _instance;

    Element _root;
    Element? _toastElement;
    ScheduledItem? _dismissSchedule;

    ToastPresenter(Element root) { _root = root; }

    /// <summary>The shared presenter; null before <see cref="Initialize"/> and once its root has left the screen.</summary>
    public static ToastPresenter? Instance => _instance is { } t && t._root.Panel is not null ? t : null;

    /// <summary>Creates the presenter on <paramref name="root"/>, or points the existing one at it.</summary>
    public static void Initialize(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_instance is null) _instance = new ToastPresenter(root);
        else _instance._root = root;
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
        container.Style.Position = Position.Absolute;
        container.Style.Top = 80;
        container.Style.Left = 0;
        container.Style.Right = 0;
        container.Style.AlignItems = Align.Center;
        container.Style.JustifyContent = Justify.Center;
        container.Style.Opacity = 0;

        bool withIcon = !string.IsNullOrEmpty(icon);
        var pill = new Element("toast-pill") { PickingMode = PickingMode.Ignore };
        pill.Style.BackgroundColor = Color.Black;
        pill.Style.SetBorderRadius(20);
        pill.Style.SetPadding(withIcon ? 8 : 20, 8, 20, 8);
        pill.Style.FlexDirection = FlexDirection.Row;
        pill.Style.AlignItems = Align.Center;
        pill.Style.MaxWidth = Length.Percent(90);
        container.Add(pill);

        if (withIcon)
        {
            var circle = new Element { PickingMode = PickingMode.Ignore };
            circle.Style.Width = 24;
            circle.Style.Height = 24;
            circle.Style.SetBorderRadius(12);
            circle.Style.BackgroundColor = Color.White.WithAlpha(0.2f);
            circle.Style.AlignItems = Align.Center;
            circle.Style.JustifyContent = Justify.Center;
            circle.Style.MarginRight = 8;
            var name = icon!.EndsWith(".png", StringComparison.Ordinal) ? icon[..^4] : icon;
            var image = new Image { PickingMode = PickingMode.Ignore, Tint = Color.White, ScaleMode = ScaleMode.ScaleToFit };
            image.Style.Width = 14;
            image.Style.Height = 14;
            image.Texture = UINavigationController.LoadImage("Images/" + name);
            image.UserData = "Images/" + name;
            circle.Add(image);
            pill.Add(circle);
        }

        var label = new UIText(message, UITextStyle.Body2, Color.White) { Name = "toast-label", PickingMode = PickingMode.Ignore };
        label.Style.FontSize = style?.fontSize ?? DefaultFontSize;
        label.SetTextAlign(TextAnchor.MiddleCenter);
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.FlexShrink = 1;
        if (style is { bold: true }) label.Style.FontStyle = FontStyle.Bold;
        pill.Add(label);
        return container;
    }
}
