/*
 * Builds its element tree once in the constructor: a blur filling the overlay, then a column with
 * the percentage, the bar and a row for item and megabytes. SetProgress afterwards only rewrites
 * the texts and the bar's value, so repeated reports add no elements. The constructor's texts
 * match what SetProgress shows for zero progress, no item and no total.
 */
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
        AddClass("download-progress");

        // Strength, quality (1 is BlurQuality.Medium), tint and overlap equal those of CreateBlur;
        // change both if the blurs are to stay alike.
        var blur = new BlurElement { Strength = 50, Quality = 1, Iterations = 1, Tint = new Color(0.659f, 0.659f, 0.659f, 1),
            BlurBackgroundColor = new Color(0, 0, 0, 0.45f), MeshCornerOverlap = 0.3f, Focusable = false };
        BlurredBackgroundViewController.FillParent(blur);
        Add(blur);

        var column = new Element();
        column.AddClass("download-progress-column");
        Add(column);

        _percent = new UIText("0%", UITextStyle.Head3);
        _percent.AddClass("download-progress-percent");
        column.Add(_percent);

        var barHolder = new Element();
        barHolder.AddClass("download-progress-bar");
        _bar = new ProgressBar();
        barHolder.Add(_bar);
        column.Add(barHolder);

        var row = new Element();
        row.AddClass("download-progress-row");
        _action = new UIText("Preparing…", UITextStyle.Caption);
        _action.AddClass("download-progress-action");
        _bytes = new UIText("", UITextStyle.Caption);
        _bytes.AddClass("download-progress-bytes");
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
        // Halves round to the even number: 0.125 gives 12.5 and shows 12%, while 0.375 shows 38%.
        double pct = Math.Round(percent01 * 100.0, MidpointRounding.ToEven);
        // NaN would pass through Clamp and has no dependable int value, so it becomes 0; 1.2 shows
        // 100%.
        int shown = double.IsNaN(pct) ? 0 : (int)Math.Clamp(pct, 0, 100);
        _percent.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", shown);
        _bar.Progress = percent01;
        _action.Text = string.IsNullOrEmpty(itemLabel) ? "Preparing…" : "Downloading " + itemLabel;
        // 1572864 of 10485760 bytes reads "1.5 / 10.0 MB"; a total of 0 or less leaves the label
        // blank.
        _bytes.Text = bytesTotal < 1
            ? ""
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0} MB", ToMB(bytesDone), ToMB(bytesTotal));
    }

    public static double ToMB(long bytes) => bytes / BytesPerMB;
}
