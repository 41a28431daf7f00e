/*
 * Builds the dialog's element tree once and fills the fields that the rest of the class relies on.
 * The constructor calls BuildUI before adding the container to the root; afterwards ShowAsync only
 * changes texts, button visibility and handlers on these same elements. The tree starts in the
 * state Dismiss ends in: class "hidden" set and display off.
 */
using Tavu.Engine.UI;

namespace TavuUI;

public partial class ModalPresenter
{
    void BuildUI()
    {
        _container = new Element("modal-container");
        _container.AddClass("vertical-center");
        // ShowAsync and Dismiss swap this class with "visible", which IsShown reads along with the
        // display style.
        _container.AddClass("hidden");
        _container.AddClass("fade");
        _container.AddClass("modal-container");

        // Added before the card so that it lies behind it. It has no press handler, so a press on
        // the dimmed area does not dismiss the dialog.
        var dim = new Element("modal-overlay");
        BlurredBackgroundViewController.FillParent(dim);
        dim.AddClass("modal-overlay");
        _container.Add(dim);

        _modalCard = new Element();
        _modalCard.AddClass("modal-card");
        _container.Add(_modalCard);

        _modalCard.Add(BlurredBackgroundViewController.CreateBlur("blurred-background", Color.White.WithAlpha(0)));

        var body = new Element();
        body.AddClass("modal-body");
        _modalCard.Add(body);

        var wrapper = new Element("modal-content-wrapper");
        wrapper.AddClass("vertical-center");
        wrapper.AddClass("padding-24");
        wrapper.AddClass("modal-content-wrapper");
        body.Add(wrapper);

        _titleLabel = RichLabel("modal-title", "text-head-3", "text-wrap");
        wrapper.Add(_titleLabel);
        _bodyLabel = RichLabel("modal-body", "text-button-label-2", "margin-top-24", "text-wrap");
        wrapper.Add(_bodyLabel);

        var column = new Element();
        column.AddClass("vertical-center");
        column.AddClass("margin-top-32");
        column.AddClass("modal-actions");
        wrapper.Add(column);

        // The button is bound to a method that looks up the current handler when pressed, so each
        // ShowAsync can replace the handler without rebuilding the button.
        _primaryButton = new Button(OnPrimaryPressed) { Name = "modal-primary-button" };
        _primaryButton.AddClass("system-button-primary");
        _primaryButton.AddClass("modal-button");
        _primaryButtonLabel = ButtonLabel("modal-primary-button-label");
        _primaryButton.Add(_primaryButtonLabel);
        // Label and spinner share the button; SetPrimaryButtonLoading shows one and hides the
        // other, starting from the label.
        _primaryButtonSpinner = new Spinner(24, Color.White) { Name = "modal-primary-button-spinner" };
        _primaryButtonSpinner.Style.Display = DisplayStyle.None;
        _primaryButton.Add(_primaryButtonSpinner);
        column.Add(_primaryButton);

        _secondaryButton = new Button(OnSecondaryPressed) { Name = "modal-secondary-button" };
        _secondaryButton.AddClass("system-button-secondary");
        _secondaryButton.AddClass("margin-top-16");
        _secondaryButton.AddClass("modal-button");
        _secondaryButtonLabel = ButtonLabel("modal-secondary-button-label");
        _secondaryButton.Add(_secondaryButtonLabel);
        column.Add(_secondaryButton);

        // Goes straight to Dismiss, so closing here runs neither button's handler. Added to the
        // card after the body, it lies on top.
        _closeButton = new Button(Dismiss) { Name = "modal-close" };
        _closeButton.AddClass("icon");
        _closeButton.AddClass("modal-close");
        _modalCard.Add(_closeButton);

        _container.Style.Display = DisplayStyle.None;
    }

    /// <summary>
    /// Rich text must be on, or the colour tags that ToPinkTags puts into title and body would show
    /// as plain characters.
    /// </summary>
    static Label RichLabel(string name, params string[] classes)
    {
        var label = new Label { Name = name, EnableRichText = true };
        foreach (var c in classes) label.AddClass(c);
        return label;
    }

    /// <summary>
    /// Ignoring picking lets a press on the caption reach the button beneath it.
    /// </summary>
    static Label ButtonLabel(string name)
    {
        var label = new UIText("", UITextStyle.ButtonLabel1Bold) { Name = name, PickingMode = PickingMode.Ignore };
        label.AddClass("modal-button-label");
        return label;
    }
}
