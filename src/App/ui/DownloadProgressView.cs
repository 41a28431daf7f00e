using System.Globalization;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>The full-screen overlay shown while an asset group downloads: percentage, bar, item and megabytes.</summary>
public class DownloadProgressView : Element
{
    const double BytesPerMB = 1048576;

    readonly UIText _percent;
    readonly UIText _action;
    readonly UIText _bytes;
    readonly ProgressBar _bar;

    public DownloadProgressView()
    {
        Name = "download-progress-overlay";
        Style.Position = Position.Absolute;
        Style.SetInsets(0, 0, 0, 0);
        Style.AlignItems = Align.Center;
        Style.JustifyContent = Justify.FlexEnd;

        var blur = new BlurElement { Strength = 50, Quality = 1, Iterations = 1, Tint = new Color(0.659f, 0.659f, 0.659f, 1),
            BlurBackgroundColor = new Color(0, 0, 0, 0.45f), MeshCornerOverlap = 0.3f, Focusable = false };
        blur.Style.Position = Position.Absolute;
        blur.Style.SetInsets(0, 0, 0, 0);
        Add(blur);

        var column = new Element();
        column.Style.FlexDirection = FlexDirection.Column;
        column.Style.AlignItems = Align.Center;
        column.Style.Width = Length.Percent(100);
        column.Style.PaddingLeft = 32;
        column.Style.PaddingRight = 32;
        column.Style.PaddingBottom = 56;
        Add(column);

        _percent = new UIText("0%", UITextStyle.Head3, new Color(1, 1, 1, 1));
        _percent.Style.MarginBottom = 12;
        _percent.SetTextAlign(TextAnchor.MiddleCenter);
        column.Add(_percent);

        var barHolder = new Element();
        barHolder.Style.Width = Length.Percent(100);
        barHolder.Style.MaxWidth = 320;
        barHolder.Style.MarginBottom = 12;
        _bar = new ProgressBar();
        barHolder.Add(_bar);
        column.Add(barHolder);

        var row = new Element();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.Width = Length.Percent(100);
        row.Style.MaxWidth = 320;
        row.Style.JustifyContent = Justify.SpaceBetween;
        row.Style.AlignItems = Align.Center;
        _action = new UIText("Preparing…", UITextStyle.Caption, new Color(1, 1, 1, 0.7f));
        _action.SetTextAlign(TextAnchor.MiddleLeft);
        _bytes = new UIText("", UITextStyle.Caption, new Color(1, 1, 1, 0.7f));
        _bytes.SetTextAlign(TextAnchor.MiddleRight);
        row.Add(_action);
        row.Add(_bytes);
        column.Add(row);
    }

    public UIText PercentLabel => _percent;
    public UIText ActionLabel => _action;
    public UIText BytesLabel => _bytes;
    public ProgressBar Bar => _bar;

    public void SetProgress(float percent01, string? itemLabel, long bytesDone, long bytesTotal)
    {
        double pct = Math.Round(percent01 * 100.0, MidpointRounding.ToEven);
        int shown = double.IsNaN(pct) ? 0 : (int)Math.Clamp(pct, 0, 100);
        _percent.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", shown);
        _bar.Progress = percent01;
        _action.Text = string.IsNullOrEmpty(itemLabel) ? "Preparing…" : "Downloading " + itemLabel;
        _bytes.Text = bytesTotal < 1
            ? ""
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0} MB", ToMB(bytesDone), ToMB(bytesTotal));
    }

    public static double ToMB(long bytes) => bytes / BytesPerMB;
}
