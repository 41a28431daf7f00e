// Caps on how much of a response the app reads, per kind of content: a server that answers with more is
// refused with a clear error instead of filling memory.
namespace Tavu.Engine.Net;

public static class ResponseLimits
{
    /// <summary>JSON and other text replies of the services.</summary>
    public const long Json = 8L * 1024 * 1024;
    /// <summary>Pictures (encoded, before decoding).</summary>
    public const long Picture = 32L * 1024 * 1024;
    /// <summary>Audio and video clips.</summary>
    public const long Clip = 64L * 1024 * 1024;

    /// <summary>Reads the body up to <paramref name="max"/> bytes; a declared or actual longer body throws
    /// <see cref="ResponseTooLargeException"/> without reading the rest.</summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, long max, CancellationToken ct)
    {
        if (content.Headers.ContentLength is { } declared && declared > max) throw new ResponseTooLargeException(max);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var capacity = (int)Math.Min(content.Headers.ContentLength ?? 16 * 1024, max);
        using var buffer = new MemoryStream(Math.Max(capacity, 0));
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) throw new ResponseTooLargeException(max);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

public sealed class ResponseTooLargeException(long max)
    : IOException($"the response is larger than the limit of {(max >= 1 << 20 ? $"{max / (1024 * 1024.0):0.#} MiB" : $"{max / 1024.0:0.#} KiB")}")
{
    public long Limit { get; } = max;
}
