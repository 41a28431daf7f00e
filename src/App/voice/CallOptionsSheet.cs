// The call button's question: a bottom sheet with two rows, the 3D hang-out and the web video call. It only
// presents the choice; the caller's callbacks do the work. Its look lives in the stylesheet; only the icon
// circle's colour, which each row is given, is written here.
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Voice;

public static class CallOptionsSheet
{
    public const string Title = "How do you want to connect?";
    public const string HangOutIcon = "Images/skinship", VideoCallIcon = "Images/video_call";
    public const string HangOutSubtitle = "Touch & interact in 3D";
    public const string VideoCallTitle = "Video Call", VideoCallSubtitle = "Chat face-to-face";
    public static readonly Color HangOutColor = new(255 / 255f, 170 / 255f, 224 / 255f, 1), VideoCallColor = new(52 / 255f, 199 / 255f, 89 / 255f, 1);

    public static string HangOutTitle(string? characterName) =>
        "Teleport to " + (string.IsNullOrEmpty(characterName) ? "character" : characterName);

    /// <summary>Builds and shows the sheet on <paramref name="root"/>; returns at once with the sheet.</summary>
    public static BottomSheet Show(Element root, string? characterName, Action? onHangOut, Action? onVideoCall, Action? onDismissed)
    {
        var content = new Element("call-options-content");
        content.AddClass("call-options-content");
        var hangOut = BuildOptionRow(HangOutIcon, HangOutColor, HangOutTitle(characterName), HangOutSubtitle);
        hangOut.Name = "call-option-hangout";
        hangOut.AddClass("call-option-row-first");
        var video = BuildOptionRow(VideoCallIcon, VideoCallColor, VideoCallTitle, VideoCallSubtitle);
        video.Name = "call-option-video";
        content.Add(hangOut);
        content.Add(video);

        var sheet = new BottomSheet { Title = Title, Content = content, OnDismissed = () => onDismissed?.Invoke() };
        hangOut.Clicked += () => { sheet.Dismiss(); onHangOut?.Invoke(); };
        video.Clicked += () => { sheet.Dismiss(); onVideoCall?.Invoke(); };
        sheet.Show(root);
        return sheet;
    }

    public static Button BuildOptionRow(string iconResource, Color iconBgColor, string title, string subtitle)
    {
        var row = new Button();
        row.AddClass("call-option-row");
        var circle = new Element();
        circle.AddClass("call-option-icon-circle");
        circle.PickingMode = PickingMode.Ignore;
        circle.Style.BackgroundColor = iconBgColor;
        var icon = new Element();
        icon.AddClass("call-option-icon");
        icon.PickingMode = PickingMode.Ignore;
        if (EngineRuntime.Current.Resources.Load<Texture>(iconResource) is { } texture) icon.Style.BackgroundImage = texture;
        circle.Add(icon);
        row.Add(circle);

        var texts = new Element();
        texts.AddClass("call-option-texts");
        texts.PickingMode = PickingMode.Ignore;
        var titleText = new UIText(title, UITextStyle.ButtonLabel2) { PickingMode = PickingMode.Ignore };
        titleText.AddClass("call-option-title");
        var subtitleText = new UIText(subtitle, UITextStyle.Caption) { PickingMode = PickingMode.Ignore };
        subtitleText.AddClass("call-option-subtitle");
        texts.Add(titleText);
        texts.Add(subtitleText);
        row.Add(texts);
        return row;
    }
}
