using SkiaSharp;

namespace Tavu.Engine.UI.Text;

/// <summary>Labels drawn through the text engine (shaping, wrapping, fallback, emoji, rich text).</summary>
public sealed class RichLabelPainter : ILabelPainter
{
    public void Paint(SKCanvas canvas, Label label, Rect contentBox) => LabelText.Draw(canvas, label, contentBox);
}

/// <summary>The content of text fields, vector elements and blur panels.</summary>
public sealed class ViewContentPainter : IElementContentPainter
{
    public bool Paint(SKCanvas canvas, Element element, UIPainter painter)
    {
        switch (element)
        {
            case TextFieldInput input: input.Paint(canvas, input.ContentRect); return true;
            case VectorElement v: v.Paint(canvas); return true;
            case BlurElement b: b.Paint(canvas, b.LocalBound, painter.Target); return true;
        }
        return false;
    }

    /// <summary>Puts the text module's painters on a UI painter (once).</summary>
    public static void Install(UIPainter painter)
    {
        if (painter.Labels is not RichLabelPainter) painter.Labels = new RichLabelPainter();
        if (!painter.ContentPainters.OfType<ViewContentPainter>().Any()) painter.ContentPainters.Insert(0, new ViewContentPainter());
    }
}
