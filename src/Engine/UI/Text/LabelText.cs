using SkiaSharp;

namespace Tavu.Engine.UI.Text;

/// <summary>Drawing of a label's text into its content box, in the label's own coordinates.</summary>
public static class LabelText
{
    /// <summary>The request a label draws: its text and computed text style; rich text when the label asks.</summary>
    public static TextRequest RequestOf(Label label) => TextRequest.From(label.Text, label.Computed, label.EnableRichText);

    /// <summary>Draws the label's text; does nothing when the label is not shown on a document with a text engine.</summary>
    public static void Draw(SKCanvas canvas, Label label, Rect contentBox)
    {
        if (label.Panel?.TextMeasurer is not TextEngine text || label.Text.Length == 0) return;
        text.Draw(canvas, RequestOf(label), contentBox);
    }

    /// <summary>The laid-out width of the label's text within its current width (what a row can pin a minimum width to).</summary>
    public static float LaidOutWidth(Label label)
    {
        if (label.Panel?.TextMeasurer is not TextEngine text) return float.NaN;
        var box = label.ContentRect;
        var req = RequestOf(label);
        if (req.Wrap && float.IsFinite(box.Width)) req = req with { MaxWidth = box.Width };
        return text.MeasureBlock(req).X;
    }
}
