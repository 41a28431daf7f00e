// Reporting a picture from the image viewer: a preview, a required description and the Report button. The
// report service removes a reported chat image from the open chat and adds the server's notice; on success this
// stack and the viewer close.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

/// <summary>
/// Collects a description of one image and sends it with the ReportContext given at construction.
/// The input's callback copies the text into a draft field; the button's handler checks that draft,
/// guards against double taps and awaits SubmitAsync, which calls the report service and turns the
/// outcome into a toast. Only a successful or repeated report closes the screen, so after a failure
/// the draft is still there for another try.
/// </summary>
public class ReportImageController : BlurredBackgroundViewController
{
    public const int MaxDescriptionLength = 1000;
    public const float ImagePreviewMaxHeight = 220;

    readonly string _imageUrl;
    readonly ReportContext _context;
    UIMultiLineTextInput? _descriptionInput;
    UIButton? _submitButton;
    /// <summary>
    /// Follows the input through its change callback, which turns null into an empty string.
    /// Submission reads this field and not the control, so it doesn't depend on the control still
    /// being referenced.
    /// </summary>
    string _descriptionDraft = "";
    bool _submitting;

    public ReportImageController(string imageUrl, ReportContext context)
    {
        _descriptionDraft = "";
        _imageUrl = imageUrl;
        _context = context;
        Title = "Report this image";
    }

    public string DescriptionDraft => _descriptionDraft;
    public UIMultiLineTextInput? DescriptionInput => _descriptionInput;
    public UIButton? SubmitButton => _submitButton;

    public override void SetupUI()
    {
        base.SetupUI();
        MediaScreens.AttachStyle(View);
        var scroll = new ScrollView(ScrollViewMode.Vertical)
        {
            Name = "report-scroll",
            VerticalScrollerVisibility = ScrollerVisibility.Hidden,
            HorizontalScrollerVisibility = ScrollerVisibility.Hidden,
        };
        scroll.AddClass("report-scroll");
        var row = new Element("report-preview-row");
        row.AddClass("report-preview-row");
        var preview = new Element("report-image-preview");
        preview.AddClass("report-image-preview");
        row.Add(preview);
        scroll.ContentContainer.Add(row);
        // The load isn't awaited, so the form is usable before the picture arrives; with no URL
        // the preview element simply stays empty.
        if (!string.IsNullOrEmpty(_imageUrl))
            ImageCache.LoadImage(_imageUrl, preview, 0, useLowResolution: true).Forget("[Report] preview");

        _descriptionInput = new UIMultiLineTextInput("Briefly describe the issue", "Text", MaxDescriptionLength, 140,
            text => _descriptionDraft = text ?? "", scroll);
        _descriptionInput.AddClass("report-description");
        scroll.ContentContainer.Add(_descriptionInput);
        _submitButton = new UIButton("Report", OnSubmitClicked) { Name = "report-submit-button" };
        scroll.ContentContainer.Add(_submitButton);
        ContentView.Add(scroll);
    }

    /// <summary>
    /// Being async void, it has no task through which a caller could observe an exception, so
    /// failures of SubmitAsync are caught and logged here.
    /// </summary>
    async void OnSubmitClicked()
    {
        if (_submitting) return;
        // Text made only of spaces or line breaks counts as empty: the toast appears and no
        // request is sent.
        if (string.IsNullOrWhiteSpace(_descriptionDraft))
        {
            ToastPresenter.Instance?.Show("Please describe the issue before submitting.", 3);
            return;
        }
        _submitting = true;
        _submitButton?.SetLoading(true);
        try { await SubmitAsync(); }
        catch (Exception ex) { DevLog.Warn("[Report] " + ex.Message); }
        finally
        {
            // Runs after failures too, which makes the button usable again. If Cleanup ran during
            // the await, the button reference is null and only the flag is reset.
            _submitting = false;
            _submitButton?.SetLoading(false);
        }
    }

    /// <summary>
    /// Sends the current draft as it is; the empty-text check and the double-tap guard belong to
    /// OnSubmitClicked, so a direct caller has to respect both itself.
    /// </summary>
    public async Task SubmitAsync()
    {
        var services = AppServices.Current;
        var result = await services.ContentReports.SubmitReport(_context, _descriptionDraft, null);
        // An image that was already reported is treated as done: the user gets the same
        // confirmation and the screens close.
        if (result.Outcome is ContentReportSubmitOutcome.Success or ContentReportSubmitOutcome.AlreadyReported)
        {
            ToastPresenter.Instance?.Show("Report submitted", 3, "check.png");
            NavigationController?.Dismiss();
            ImageViewerManager.Instance.Hide();
        }
        else ToastPresenter.Instance?.Show("Failed to submit report. Please try again.", 3);
    }

    public override void Cleanup()
    {
        base.Cleanup();
        _descriptionInput = null;
        _submitButton = null;
    }
}
