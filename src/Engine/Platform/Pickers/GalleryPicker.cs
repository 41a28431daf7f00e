/*
 * Lets the user choose a picture by running an external file dialog and reading the chosen path
 * from its standard output. Pick claims the busy flag on the frame thread and waits for the dialog
 * on the thread pool. The answer is posted back to the frame context, where the flag is cleared
 * before the handler runs. PickAsync wraps the same path in a task.
 */
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.Pickers;

public sealed record GalleryPickerOptions
{
    /// <summary>The dialog program (a setting); empty searches PATH for zenity, then kdialog.</summary>
    public string? DialogCommand { get; init; }
    public bool SearchPath { get; init; } = true;
}

/// <summary>One picture from a file dialog. Frame thread only; a pick while the dialog is open answers Busy.</summary>
public sealed class GalleryPicker
{
    public static readonly IReadOnlyList<string> Extensions = [".jpg", ".jpeg", ".png", ".webp", ".bmp"];

    readonly GalleryPickerOptions _options;
    readonly SynchronizationContext _frame;

    public GalleryPicker(GalleryPickerOptions options, SynchronizationContext frame)
    {
        _options = options;
        _frame = frame;
    }

    public bool IsBusy { get; private set; }

    /// <summary>
    /// A configured command is returned without checking that it exists; if it cannot start, Pick
    /// logs the exception and answers Cancelled.
    /// </summary>
    public string? DialogProgram =>
        !string.IsNullOrWhiteSpace(_options.DialogCommand) ? _options.DialogCommand
        : _options.SearchPath ? ChildProcess.FindOnPath("zenity") ?? ChildProcess.FindOnPath("kdialog") : null;

    /// <summary>Opens the dialog; <paramref name="done"/> runs once on the frame thread.</summary>
    public void Pick(string title, Action<PickResult> done)
    {
        if (IsBusy) { Post(done, PickResult.Busy); return; }
        var program = DialogProgram;
        if (program is null)
        {
            DevLog.Info("[Pickers] no file dialog (zenity or kdialog) found: the gallery pick is cancelled");
            Post(done, PickResult.Cancelled);
            return;
        }
        IsBusy = true;
        _ = Task.Run(async () =>
        {
            PickResult result;
            try { result = await RunDialogAsync(program, title).ConfigureAwait(false); }
            catch (Exception e)
            {
                DevLog.Warn($"[Pickers] the file dialog {program} failed: {e.Message}");
                result = PickResult.Cancelled;
            }
            _frame.Post(_ =>
            {
                IsBusy = false;
                Answer(done, result);
            }, null);
        });
    }

    public Task<PickResult> PickAsync(string title)
    {
        var tcs = new TaskCompletionSource<PickResult>();
        Pick(title, r => tcs.TrySetResult(r));
        return tcs.Task;
    }

    /// <summary>
    /// The argument style follows the program's file name: one containing "kdialog" gets kdialog's
    /// form, and any other name gets zenity's. For kdialog the start folder is the user's pictures
    /// folder, or "." when the system reports none.
    /// </summary>
    internal static List<string> DialogArguments(string program, string title)
    {
        var patterns = string.Join(" ", Extensions.Select(e => "*" + e));
        if (Path.GetFileName(program).Contains("kdialog", StringComparison.OrdinalIgnoreCase))
            return ["--title", title, "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pics ? pics : ".", $"Images ({patterns})"];
        return ["--file-selection", "--title=" + title, $"--file-filter=Images | {patterns}"];
    }

    static async Task<PickResult> RunDialogAsync(string program, string title)
    {
        // Runs without a time limit, since the user may leave the dialog open; IsBusy stays set
        // until it closes.
        var r = await ChildProcess.RunAsync(program, DialogArguments(program, title)).ConfigureAwait(false);
        // Only line breaks are trimmed, because a file name may end in a space.
        var path = r.Stdout.TrimEnd('\r', '\n');
        if (r.ExitCode == 0 && path.Length > 0) return new PickResult(PickStatus.Picked, path);
        // Code 1, or code 0 with no path, counts as an ordinary cancel and is not logged.
        if (r.ExitCode is not (0 or 1)) DevLog.Warn($"[Pickers] the file dialog ended with code {r.ExitCode}");
        return PickResult.Cancelled;
    }

    void Post(Action<PickResult> done, PickResult r) => _frame.Post(_ => Answer(done, r), null);

    static void Answer(Action<PickResult> done, PickResult r)
    {
        try { done(r); }
        catch (Exception e) { DevLog.Exception(e, "[Pickers] pick callback"); }
    }
}
