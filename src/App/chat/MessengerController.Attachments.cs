// Composer attachments: the plus button's expanded row (photos, camera, snapshot, selfie), the photo picked or
// taken and uploaded at once, and the context band above the field that shows it (or the selfie prompt).
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

public partial class MessengerController
{
    public const string MediaSourceAlbum = "album";
    public const string MediaSourceCamera = "camera";
    /// <summary>
    /// The MaxHeight the row grows to when opened; closing brings it back to 0.
    /// </summary>
    const float ExpandedRowOpenHeight = 86;
    const string IconRowClosed = "Images/Add2";
    const string IconRowOpen = "Images/Arrow";

    public Element? plusButton;
    public Element? plusButtonIcon;
    public Element? composerExpandedRow;
    public Element? composerContextBand;
    public Label? composerContextTitle;
    public Label? composerContextSubtitle;
    public Element? composerContextThumbnailContainer;
    public Element? composerContextThumbnail;
    public Element? composerContextSpinner;
    public Element? composerContextClose;
    public Element? composerActionPhotos;
    public Element? composerActionCamera;

    /// <summary>
    /// Both handlers are created by the first BindPhotoRequests and then kept, being bound again to
    /// the screen at each opening.
    /// </summary>
    MessengerPhotoGenerationHandler? _photoHandler;
    MessengerSelfieHandler? _selfieHandler;
    /// <summary>
    /// An empty URL means no photo is pending. URL, source and texture are set together after a
    /// successful upload and emptied together.
    /// </summary>
    string _pendingAttachmentUrl = "";
    string _pendingAttachmentSource = "";
    Texture? _pendingAttachmentTexture;
    /// <summary>
    /// True from a pick's Started callback until its Completed callback; meanwhile the photo and
    /// camera buttons do nothing and the send button is dimmed.
    /// </summary>
    bool _isUploading;
    // Each pick counts up; an upload whose pick was cleared meanwhile does not come back as pending.
    int _attachmentGeneration;
    /// <summary>
    /// The thread the pending photo belongs to; null until the first BindPhotoRequests.
    /// </summary>
    string? _attachmentThreadId;
    /// <summary>
    /// The delayed step that hides the row after its closing animation; opening the row has to stop
    /// it.
    /// </summary>
    ScheduledItem? _rowCloseItem;

    public string PendingAttachmentUrl => _pendingAttachmentUrl;
    public bool IsUploadingAttachment => _isUploading;
    public MessengerSelfieHandler? SelfieHandler => _selfieHandler;
    public MessengerPhotoGenerationHandler? PhotoHandler => _photoHandler;

    /// <summary>
    /// Looks up the composer's elements by name and registers their callbacks. Each call registers
    /// them anew, so call it once per built screen, with textField already assigned or its focus
    /// callback is not registered. An element that is missing stays null, and the methods below
    /// skip it.
    /// </summary>
    void BindAttachments(Element screen)
    {
        plusButton = screen.Q("messenger-plus-button");
        plusButtonIcon = screen.Q("messenger-plus-button-icon");
        composerExpandedRow = screen.Q("messenger-composer-expanded-row");
        composerContextBand = screen.Q("composer-context-band");
        composerContextTitle = screen.Q<Label>("composer-context-title");
        composerContextSubtitle = screen.Q<Label>("composer-context-subtitle");
        composerContextThumbnailContainer = screen.Q("composer-context-thumbnail-container");
        composerContextThumbnail = screen.Q("composer-context-thumbnail");
        composerContextSpinner = screen.Q("composer-context-spinner");
        composerContextClose = screen.Q("composer-context-close");
        composerActionPhotos = screen.Q("composer-action-photos");
        composerActionCamera = screen.Q("composer-action-camera");
        plusButton?.RegisterCallback<ClickEvent>(_ =>
        {
            // Display decides whether the row counts as open, and it stays Flex until the delayed
            // step of the closing animation has run.
            if (composerExpandedRow is { } row && row.Style.Display == DisplayStyle.Flex) CloseExpandedRowAnimated();
            else OpenExpandedRow(ExpandedRowOpenHeight);
        });
        textField?.RegisterCallback<FocusInEvent>(_ =>
        {
            if (composerExpandedRow is { } row && row.Style.Display == DisplayStyle.Flex) CloseExpandedRowAnimated();
        });
        composerActionPhotos?.RegisterCallback<ClickEvent>(_ => OnComposerPhotosClicked());
        composerActionCamera?.RegisterCallback<ClickEvent>(_ => OnComposerCameraClicked());
        composerContextClose?.RegisterCallback<ClickEvent>(_ =>
        {
            // The band's one close button serves two uses: in selfie mode it ends that mode and
            // does not clear the photo from here, otherwise it drops the photo.
            if (_selfieHandler is { IsInSelfieMode: true } selfie) selfie.Dispose();
            else ClearComposerAttachment();
        });
    }

    /// <summary>Every opening: the photo handlers bound to this thread, and the band of what is still pending.</summary>
    void BindPhotoRequests(Element screen, string threadId)
    {
        // Has to run before _attachmentThreadId is overwritten below. Clearing comes after the
        // selfie handler's Dispose because the hide callback given to that handler shows the band
        // again while a photo is pending. Reopening the same thread skips this and keeps the
        // photo.
        if (_attachmentThreadId is not null && _attachmentThreadId != threadId)
        {
            _selfieHandler?.Dispose();
            ClearComposerAttachment();
        }
        _attachmentThreadId = threadId;
        _photoHandler ??= new MessengerPhotoGenerationHandler(this);
        _photoHandler.Bind(screen, threadId);
        _selfieHandler ??= new MessengerSelfieHandler();
        _selfieHandler.Bind(screen, textField, (title, subtitle) => ShowComposerContextBand(title, subtitle, false),
            HideComposerContextBandKeepingAttachment, CloseExpandedComposerRow, null);
        // Selfie mode and photos share one band, and the selfie prompt takes precedence. Otherwise
        // the band is rebuilt from the pending fields, since the newly bound elements know nothing
        // of an earlier pick.
        if (_selfieHandler.IsInSelfieMode) _selfieHandler.Reapply();
        else if (_isUploading || _pendingAttachmentUrl.Length > 0) ShowAttachmentBand();
        UpdateComposerSendButtonState();
    }

    /// <summary>
    /// Stops a close still waiting, which would otherwise hide the row just after it opened. The
    /// row is first made visible at zero opacity and height, and the open values follow in a
    /// scheduled step, so that the collapsed state is there as a starting point to animate from.
    /// </summary>
    void OpenExpandedRow(float openHeight)
    {
        if (composerExpandedRow is not { } row) return;
        _rowCloseItem?.Stop();
        _rowCloseItem = null;
        row.Style.Display = DisplayStyle.Flex;
        row.Style.Opacity = 0;
        row.Style.MaxHeight = 0;
        SetPlusIcon(IconRowOpen);
        row.Schedule.Execute(() =>
        {
            row.Style.Opacity = 1;
            row.Style.MaxHeight = openHeight;
        }).StartingIn(0);
    }

    /// <summary>
    /// Collapses the row at once but removes it from layout only after 200 ms, leaving time for the
    /// collapse to be seen. Stopping the earlier item first keeps one hide step waiting at a time.
    /// </summary>
    void CloseExpandedRowAnimated()
    {
        if (composerExpandedRow is not { } row) return;
        row.Style.Opacity = 0;
        row.Style.MaxHeight = 0;
        SetPlusIcon(IconRowClosed);
        _rowCloseItem?.Stop();
        _rowCloseItem = row.Schedule.Execute(() => row.Style.Display = DisplayStyle.None).StartingIn(200);
    }

    /// <summary>
    /// Closes without the delay and cancels a waiting hide step. It runs after a successful upload
    /// and is also handed to the selfie handler as a callback.
    /// </summary>
    public void CloseExpandedComposerRow()
    {
        if (composerExpandedRow is not { } row) return;
        _rowCloseItem?.Stop();
        _rowCloseItem = null;
        row.Style.Opacity = 0;
        row.Style.MaxHeight = 0;
        row.Style.Display = DisplayStyle.None;
        SetPlusIcon(IconRowClosed);
    }

    void SetPlusIcon(string resource)
    {
        if (plusButtonIcon is null) return;
        plusButtonIcon.Style.BackgroundImage = Engine.Resources.Load<Texture>(resource);
    }

    public void OnComposerPhotosClicked()
    {
        if (!_isUploading) HandleAttachmentPick(MediaSourceAlbum, false);
    }

    public void OnComposerCameraClicked()
    {
        if (!_isUploading) HandleAttachmentPick(MediaSourceCamera, true);
    }

    /// <summary>
    /// Starts a pick and follows it through two local callbacks, which compare the generation
    /// captured here with the current one. For example, a pick takes generation 5; closing the band
    /// during its upload advances the counter to 6, so Completed finds 5 against 6 and drops the
    /// photo.
    /// </summary>
    public void HandleAttachmentPick(string source, bool useCamera)
    {
        // Remembered so that a failed replacement leaves the earlier photo pending.
        bool hadPending = _pendingAttachmentUrl.Length > 0;
        int generation = ++_attachmentGeneration;
        var logger = AppServices.Of(Engine)?.Logger;
        logger?.Log(LoggerEvent.messenger_media_pick_started, new Dictionary<string, string> { ["source"] = source });
        void Started()
        {
            // A pick overtaken by a later one must not show its band or mark an upload as running.
            if (generation != _attachmentGeneration) return;
            _isUploading = true;
            ShowComposerContextBand("You", "1 Photo", true);
            if (composerContextSpinner is not null) composerContextSpinner.Style.Display = DisplayStyle.Flex;
            UpdateComposerSendButtonState();
        }
        void Completed(ImagePickerService.ImageUploadResult? result)
        {
            bool current = generation == _attachmentGeneration;
            // Lowered before the check for a removed pick, since removing a pick leaves the flag
            // raised and the send button would otherwise stay dimmed.
            _isUploading = false;
            if (composerContextSpinner is not null) composerContextSpinner.Style.Display = DisplayStyle.None;
            // Success needs the flag, a texture and a URL together; a result lacking one of them
            // is logged and handled as a failure.
            bool ok = result is { Success: true, Texture: not null } && !string.IsNullOrEmpty(result.ImageUrl);
            logger?.Log(LoggerEvent.messenger_media_upload_result, new Dictionary<string, string>
            {
                ["source"] = source,
                ["success"] = ok ? "true" : "false",
                ["error_type"] = result?.ErrorType ?? "none",
            });
            // Comes before the check for a removed pick, so the permission dialog appears even
            // when the pick is no longer current.
            if (useCamera && result?.ErrorType == ImagePickerService.ErrorTypePermissionDenied)
            {
                logger?.Log(LoggerEvent.messenger_media_permission_denied, new Dictionary<string, string>
                {
                    ["source"] = source,
                    ["platform"] = AppServices.Of(Engine)?.Device.PlatformName ?? "",
                });
                ShowCameraPermissionModal();
            }
            // The user removed this pick (or left for another thread) while it uploaded: it stays gone.
            if (!current) { UpdateComposerSendButtonState(); return; }
            if (ok)
            {
                // The earlier photo is replaced only here, once the new one has its URL; until
                // then the old values stay in the fields.
                _pendingAttachmentUrl = result!.ImageUrl;
                _pendingAttachmentSource = source;
                _pendingAttachmentTexture = result.Texture;
                ShowAttachmentBand();
                CloseExpandedComposerRow();
                textField?.Focus();
            }
            else if (!hadPending)
            {
                // Reached when the pick failed with nothing pending before it. With an earlier
                // photo this is skipped, so its fields, thumbnail and band stay, and only the
                // spinner has gone.
                _pendingAttachmentUrl = _pendingAttachmentSource = "";
                _pendingAttachmentTexture = null;
                HideComposerContextBand();
            }
            UpdateComposerSendButtonState();
        }
        if (useCamera) ImagePickerService.TakeAndUploadImage(1024, Started, Completed);
        else ImagePickerService.PickAndUploadImage("Select Image", 1024, Started, Completed);
    }

    /// <summary>
    /// Draws the band from the fields, so it works both after an upload and on a newly bound
    /// screen. During a first upload there is no texture yet, and the thumbnail area shows just the
    /// spinner.
    /// </summary>
    void ShowAttachmentBand()
    {
        ShowComposerContextBand("You", "1 Photo", true);
        if (composerContextSpinner is not null) composerContextSpinner.Style.Display = _isUploading ? DisplayStyle.Flex : DisplayStyle.None;
        if (composerContextThumbnail is not null && _pendingAttachmentTexture is { } t && _pendingAttachmentUrl.Length > 0)
        {
            composerContextThumbnail.Style.BackgroundImage = t;
            composerContextThumbnail.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        }
    }

    public void ShowCameraPermissionModal()
    {
        // The presenter is looked up again inside the button actions, because they run later and
        // it may be gone by then.
        if (ModalPresenter.Instance is not { } modal) return;
        modal.Show("Allow Camera Access", "Please allow camera access in Settings to take a photo.",
            "Open Settings", () => { ModalPresenter.Instance?.Dismiss(); ImagePickerService.OpenMediaPermissionSettings(); },
            "Cancel", () => ModalPresenter.Instance?.Dismiss());
    }

    /// <summary>
    /// Call this after each change of _isUploading; the button does not follow the flag by itself.
    /// Ignore keeps pointer events from reaching it, and the half opacity shows that.
    /// </summary>
    public void UpdateComposerSendButtonState()
    {
        if (sendButton is null) return;
        sendButton.PickingMode = _isUploading ? PickingMode.Ignore : PickingMode.Position;
        sendButton.Style.Opacity = _isUploading ? 0.5f : 1;
    }

    /// <summary>
    /// Sets the texts and visibility only. The spinner and the thumbnail picture keep their state,
    /// so photo callers set the spinner after this call.
    /// </summary>
    public void ShowComposerContextBand(string title, string subtitle, bool showThumbnail)
    {
        if (composerContextTitle is not null) composerContextTitle.Text = title;
        if (composerContextSubtitle is not null) composerContextSubtitle.Text = subtitle;
        if (composerContextThumbnailContainer is not null)
            composerContextThumbnailContainer.Style.Display = showThumbnail ? DisplayStyle.Flex : DisplayStyle.None;
        if (composerContextBand is not null) composerContextBand.Style.Display = DisplayStyle.Flex;
    }

    /// <summary>
    /// Resets what is seen and leaves the pending fields alone, so a hidden photo can be shown
    /// again. The thumbnail picture is removed so that a later band does not open with the old one.
    /// </summary>
    public void HideComposerContextBand()
    {
        if (composerContextBand is not null) composerContextBand.Style.Display = DisplayStyle.None;
        if (composerContextThumbnail is not null) composerContextThumbnail.Style.BackgroundImage = null;
        if (composerContextSpinner is not null) composerContextSpinner.Style.Display = DisplayStyle.None;
        if (composerContextThumbnailContainer is not null) composerContextThumbnailContainer.Style.Display = DisplayStyle.None;
    }

    // Selfie mode ending with a photo still pending shows that photo's band again: it goes with the next send.
    void HideComposerContextBandKeepingAttachment()
    {
        HideComposerContextBand();
        if (_isUploading || _pendingAttachmentUrl.Length > 0) ShowAttachmentBand();
    }

    public void ClearComposerAttachment()
    {
        // A running upload is not stopped; advancing the generation makes its Completed callback
        // discard the result. _isUploading stays true until that callback arrives, so the send
        // button remains dimmed until then.
        if (_isUploading) _attachmentGeneration++;
        _pendingAttachmentUrl = _pendingAttachmentSource = "";
        _pendingAttachmentTexture = null;
        HideComposerContextBand();
        UpdateComposerSendButtonState();
    }

    /// <summary>
    /// Lets go of the screen's elements but keeps the pending photo, the upload state, the thread
    /// and the handlers, from which BindPhotoRequests restores the band once BindAttachments has
    /// found new elements. A hide step still waiting holds its own reference to the old row, so it
    /// cannot touch a new one.
    /// </summary>
    void ForgetAttachmentElements()
    {
        _rowCloseItem = null;
        plusButton = plusButtonIcon = composerExpandedRow = composerContextBand = null;
        composerContextTitle = composerContextSubtitle = null;
        composerContextThumbnailContainer = composerContextThumbnail = composerContextSpinner = composerContextClose = null;
        composerActionPhotos = composerActionCamera = null;
    }
}
