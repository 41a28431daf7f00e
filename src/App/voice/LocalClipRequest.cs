// Loads a local sound file named by a "file://" address as a streamed clip. The web layer speaks only http
// and https, so local files take this path: the file is read off the frame thread and decoded by a worker
// while the clip already plays what is decoded.
using Tavu.Engine.Media;

namespace Tavu.App.Voice;

public sealed class LocalClipRequest
{
    LocalClipRequest(bool succeeded, AudioClip? clip, string? error)
    {
        Succeeded = succeeded;
        Clip = clip;
        Error = error;
    }

    /// <summary>The file was read.</summary>
    public bool Succeeded { get; }
    /// <summary>The clip, still loading or loaded; null when the bytes are not a sound.</summary>
    public AudioClip? Clip { get; }
    public string? Error { get; }

    /// <summary>Reads the file behind a "file://" address; the task completes on the caller's context. Any other
    /// scheme, or an unreadable file, is a request that did not succeed.</summary>
    public static async Task<LocalClipRequest> SendAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
            return new(false, null, "not a file address");
        var path = uri.LocalPath;
        byte[] bytes;
        try { bytes = await Task.Run(() => File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(false, null, e.Message);
        }
        var clip = AudioClips.FromBytesStreaming(bytes, Path.GetFileNameWithoutExtension(path));
        return clip.LoadState == AudioClipLoadState.Failed ? new(true, null, clip.Error) : new(true, clip, null);
    }
}
