using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
namespace TavuUI;

/// <summary>A labelled picture field: a placeholder or the chosen picture, and an "Upload" button. Its owner
/// picks and uploads in the button's callback, then calls <see cref="SetPreviewImage"/>.</summary>
public class UIImageUploader : Element, IDisposable
{
    public const string UploadLogLine = "====> Upload button clicked";
    const string PlaceholderResource = "Images/avatar_placeholder";

    readonly UIText? _label;
    readonly Element _previewContainer;
    readonly Element _placeholderIcon;
    readonly Element _previewImage;
    readonly Element _uploadButton;
    Action? _onUploadClicked;
    Texture? _selectedImage;

    public UIImageUploader(string label = "", float previewHeight = 160, Action? onUploadClicked = null)
    {
        _onUploadClicked = onUploadClicked;
        Style.FlexDirection = FlexDirection.Column;
        Style.Width = Length.Percent(100);

        if (!string.IsNullOrEmpty(label))
        {
            _label = new UIText(label, UITextStyle.Caption, Color.White) { Name = "image-uploader-label" };
            _label.Style.MarginBottom = 8;
            Add(_label);
        }

        _previewContainer = new Element("image-uploader-preview");
        var p = _previewContainer.Style;
        p.Height = previewHeight;
        p.SetBorderRadius(24);
        p.BackgroundColor = new Color(1, 1, 1, 0.2f);
        p.AlignItems = Align.Center;
        p.JustifyContent = Justify.Center;
        p.Overflow = Overflow.Hidden;

        _placeholderIcon = new Element("image-uploader-placeholder") { PickingMode = PickingMode.Ignore };
        _placeholderIcon.Style.Width = 80;
        _placeholderIcon.Style.Height = 80;
        _placeholderIcon.Style.BackgroundScaleMode = ScaleMode.ScaleToFit;
        if (EngineRuntime.CurrentOrNull?.Resources.Load<Texture>(PlaceholderResource) is { } placeholder)
            _placeholderIcon.Style.BackgroundImage = placeholder;
        else
        {
            _placeholderIcon.Style.BackgroundColor = new Color(1, 1, 1, 0.3f);
            _placeholderIcon.Style.SetBorderRadius(40);
        }

        _previewImage = new Element("image-uploader-preview-image") { PickingMode = PickingMode.Ignore };
        _previewImage.Style.Position = Position.Absolute;
        _previewImage.Style.SetInsets(0, 0, 0, 0);
        _previewImage.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        _previewImage.Style.Display = DisplayStyle.None;

        _previewContainer.Add(_placeholderIcon);
        _previewContainer.Add(_previewImage);
        Add(_previewContainer);

        _uploadButton = new Element("image-uploader-button");
        var b = _uploadButton.Style;
        b.MarginTop = -28;
        b.Height = 44;
        b.Width = 140;
        b.AlignSelf = Align.Center;
        b.BackgroundColor = new Color(0.95f, 0.95f, 0.95f, 1);
        b.SetBorderRadius(22);
        b.SetBorderWidth(0);
        b.AlignItems = Align.Center;
        b.JustifyContent = Justify.Center;
        var caption = new UIText("Upload", UITextStyle.ButtonLabel3, new Color(0.3f, 0.25f, 0.45f, 1)) { PickingMode = PickingMode.Ignore };
        _uploadButton.Add(caption);
        _uploadButton.RegisterCallback<ClickEvent>(_ =>
        {
            DevLog.Info(UploadLogLine);
            _onUploadClicked?.Invoke();
        });
        Add(_uploadButton);
    }

    public Texture? SelectedImage => _selectedImage;
    public UIText? LabelText => _label;
    public Element PreviewContainer => _previewContainer;
    public Element PlaceholderIcon => _placeholderIcon;
    public Element PreviewImage => _previewImage;
    public Element UploadButton => _uploadButton;

    public UIImageUploader SetPreviewImage(Texture? texture)
    {
        _selectedImage = texture;
        bool shown = texture is not null;
        _previewImage.Style.BackgroundImage = texture;
        _previewImage.Style.Display = shown ? DisplayStyle.Flex : DisplayStyle.None;
        _placeholderIcon.Style.Display = shown ? DisplayStyle.None : DisplayStyle.Flex;
        return this;
    }

    public UIImageUploader SetOnUploadClicked(Action? onUploadClicked) { _onUploadClicked = onUploadClicked; return this; }

    public UIImageUploader ClearImage(bool destroyTexture = true)
    {
        if (destroyTexture && _selectedImage is not null) _selectedImage.Destroy();
        _selectedImage = null;
        _previewImage.Style.BackgroundImage = null;
        _previewImage.Style.Display = DisplayStyle.None;
        _placeholderIcon.Style.Display = DisplayStyle.Flex;
        return this;
    }

    public void Dispose() => ClearImage(true);
}
