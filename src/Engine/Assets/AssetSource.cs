// Assets: where catalog and files come from. The real source speaks HTTP to the content address; the fake
// one (FakeAssetSource) serves in-memory groups for tests. Files are fetched by their SHA-256 alone, so no
// key or catalog file name ever becomes part of a URL.
using System.Net;
using System.Net.Http.Headers;
using Tavu.Engine.Net;

namespace Tavu.Engine.Assets;

public interface IAssetSource
{
    Task<byte[]> GetCatalogAsync(CancellationToken cancel);
    /// <summary>The published SHA-256 (hex) of the catalog's bytes.</summary>
    Task<string> GetCatalogHashAsync(CancellationToken cancel);
    /// <summary>Opens a file from <paramref name="offset"/>; the result says where its body really starts
    /// (0 when the source ignored the range).</summary>
    Task<AssetStream> OpenFileAsync(AssetFileEntry file, long offset, CancellationToken cancel);
}

public sealed class AssetStream(Stream body, long offset) : IDisposable
{
    public Stream Body { get; } = body;
    public long Offset { get; } = offset;
    public void Dispose() => Body.Dispose();
}

/// <summary>A source that could not deliver; the message is shown as the request's error.</summary>
public sealed class AssetSourceException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The content address over HTTP: "catalog.json", "catalog.hash" and "files/{sha256}" under it.</summary>
public sealed class HttpAssetSource : IAssetSource, IDisposable
{
    readonly HttpClient _http;
    readonly Uri _base;

    /// <summary>Throws <see cref="ArgumentException"/> for an address <see cref="CheckAddress"/> refuses.</summary>
    public HttpAssetSource(string contentAddress, HttpMessageHandler? handler = null)
    {
        if (CheckAddress(contentAddress) is { } error) throw new ArgumentException(error, nameof(contentAddress));
        var text = contentAddress.Trim();
        _base = new Uri(text.EndsWith('/') ? text : text + "/");
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = true }, disposeHandler: true);
    }

    /// <summary>Null for a usable content address: absolute https, or http to a loopback IP; else why not.</summary>
    public static string? CheckAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "no asset content address is configured";
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return "the asset content address is not an absolute URL";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && GrpcChannelFactory.IsLoopback(uri.Host)) return null;
        return "the asset content address must be https (http only to loopback)";
    }

    public async Task<byte[]> GetCatalogAsync(CancellationToken cancel) => await GetBytes("catalog.json", cancel).ConfigureAwait(false);

    public async Task<string> GetCatalogHashAsync(CancellationToken cancel) =>
        System.Text.Encoding.UTF8.GetString(await GetBytes("catalog.hash", cancel).ConfigureAwait(false)).Trim();

    async Task<byte[]> GetBytes(string relative, CancellationToken cancel)
    {
        try
        {
            using var r = await _http.GetAsync(new Uri(_base, relative), cancel).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) throw new AssetSourceException($"{relative}: HTTP {(int)r.StatusCode} {r.ReasonPhrase}".TrimEnd());
            return await r.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e) { throw new AssetSourceException($"{relative}: {e.Message}", e); }
    }

    public async Task<AssetStream> OpenFileAsync(AssetFileEntry file, long offset, CancellationToken cancel)
    {
        // The hash was checked to be 64 hex digits when the catalog was read.
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_base, "files/" + file.Sha256));
        if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
        HttpResponseMessage? r = null;
        try
        {
            r = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            long start;
            if (r.StatusCode == HttpStatusCode.PartialContent && offset > 0)
            {
                start = r.Content.Headers.ContentRange?.From ?? -1;
                if (start != offset) throw new AssetSourceException($"{file.Name}: the server answered another range");
            }
            else if (r.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                throw new AssetSourceException($"{file.Name}: the server refused the range");
            else if (r.IsSuccessStatusCode) start = 0;
            else throw new AssetSourceException($"{file.Name}: HTTP {(int)r.StatusCode} {r.ReasonPhrase}".TrimEnd());
            var body = await r.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var stream = new AssetStream(new OwningStream(body, r), start);
            r = null;
            return stream;
        }
        catch (HttpRequestException e) { throw new AssetSourceException($"{file.Name}: {e.Message}", e); }
        finally
        {
            r?.Dispose();
            request.Dispose();
        }
    }

    public void Dispose() => _http.Dispose();

    /// <summary>A body stream that disposes its response with it.</summary>
    sealed class OwningStream(Stream inner, IDisposable owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            inner.ReadAsync(buffer, cancellationToken);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing) { inner.Dispose(); owner.Dispose(); }
            base.Dispose(disposing);
        }
    }
}
