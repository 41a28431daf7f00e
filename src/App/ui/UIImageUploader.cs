/*
 * Shows either a placeholder or a chosen texture in a preview box, above a button that only
 * reports clicks. The owner reacts to the click, obtains a texture and passes it to
 * SetPreviewImage; ClearImage goes back to the placeholder. The two picture elements share the
 * box, and each change of state shows one and hides the other. The control holds on to the texture
 * it was given, and Dispose destroys it.
 */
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
        AddClass("image-uploader");

        if (!string.IsNullOrEmpty(label))
        {
            _label = new UIText(label, UITextStyle.Caption) { Name = "image-uploader-label" };
            _label.AddClass("image-uploader-label");
            Add(_label);
        }

        _previewContainer = new Element("image-uploader-preview");
        _previewContainer.AddClass("image-uploader-preview");
        _previewContainer.Style.Height = previewHeight;

        _placeholderIcon = new Element("image-uploader-placeholder") { PickingMode = PickingMode.Ignore };
        _placeholderIcon.AddClass("image-uploader-placeholder");
        // Without an engine or the placeholder picture, a style class marks the element as blank
        // instead.
        if (EngineRuntime.CurrentOrNull?.Resources.Load<Texture>(PlaceholderResource) is { } placeholder)
            _placeholderIcon.Style.BackgroundImage = placeholder;
        else
            _placeholderIcon.AddClass("image-uploader-placeholder--blank");

        _previewImage = new Element("image-uploader-preview-image") { PickingMode = PickingMode.Ignore };
        _previewImage.AddClass("image-uploader-preview-image");
        _previewImage.Style.Display = DisplayStyle.None;

        _previewContainer.Add(_placeholderIcon);
        _previewContainer.Add(_previewImage);
        Add(_previewContainer);

        _uploadButton = new Element("image-uploader-button");
        _uploadButton.AddClass("image-uploader-button");
        var caption = new UIText("Upload", UITextStyle.ButtonLabel3) { PickingMode = PickingMode.Ignore };
        caption.AddClass("image-uploader-button-caption");
        _uploadButton.Add(caption);
        // The callback is read from the field at each click, so SetOnUploadClicked takes effect
        // without registering a new handler.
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

    /// <summary>
    /// Null brings the placeholder back. The texture held before is replaced but not destroyed;
    /// call ClearImage first when it should be freed.
    /// </summary>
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

    /// <summary>
    /// Pass false when other code still uses the texture: the control then forgets it without
    /// destroying it.
    /// </summary>
    public UIImageUploader ClearImage(bool destroyTexture = true)
    {
        if (destroyTexture && _selectedImage is not null) _selectedImage.Destroy();
        // Forgetting the texture makes a second call harmless, as there is nothing left to
        // destroy.
        _selectedImage = null;
        _previewImage.Style.BackgroundImage = null;
        _previewImage.Style.Display = DisplayStyle.None;
        _placeholderIcon.Style.Display = DisplayStyle.Flex;
        return this;
    }

    /// <summary>
    /// Destroys the texture still held, so one that must outlive the control has to be let go with
    /// ClearImage(false) beforehand.
    /// </summary>
    public void Dispose() => ClearImage(true);
}
