using System.Net;
using System.Net.Http.Headers;
using Tavu.Engine.Core;

namespace Tavu.Engine.Net;

/// <summary>The HTTP helpers over one shared HttpClient. Transfers run off the frame thread; every returned
/// task completes on the frame thread. Failed responses are results, not exceptions; a request that cannot
/// be built (a bad address, a bad header) fails the task. Nothing here logs: the callers decide what to say,
/// and a request's headers never appear in a result. Every body read is capped (<see cref="ResponseLimits"/>):
/// a longer one fails the request with a clear error and is not read to its end.</summary>
public sealed class WebClient : IDisposable
{
    readonly HttpClient _http;
    readonly FrameDispatcher _dispatcher;

    /// <param name="handler">A handler of the caller's (tests, proxies); by default redirects are followed and
    /// there is no time-out beyond HttpClient's own.</param>
    public WebClient(FrameDispatcher? dispatcher = null, HttpMessageHandler? handler = null)
    {
        _dispatcher = dispatcher ?? EngineRuntime.Current.Dispatcher;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = true }, disposeHandler: true);
    }

    public Task<WebResponse> GetAsync(string url, IEnumerable<KeyValuePair<string, string>>? headers = null,
        TimeSpan? timeout = null, CancellationToken cancel = default, long maxBytes = ResponseLimits.Json) =>
        SendAsync("GET", url, null, headers, timeout, cancel, maxBytes);

    /// <summary>POST of a raw UTF-8 body; set "Content-Type" among the headers.</summary>
    public Task<WebResponse> PostAsync(string url, string body, IEnumerable<KeyValuePair<string, string>>? headers = null,
        TimeSpan? timeout = null, CancellationToken cancel = default, long maxBytes = ResponseLimits.Json) =>
        SendAsync("POST", url, System.Text.Encoding.UTF8.GetBytes(body ?? ""), headers, timeout, cancel, maxBytes);

    /// <summary>Any method, with an optional raw body (none is sent when it is null).</summary>
    public Task<WebResponse> SendAsync(string method, string url, byte[]? body,
        IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, CancellationToken cancel = default,
        long maxBytes = ResponseLimits.Json)
    {
        return Start(() => Build(method, url, body is null ? null : new ByteArrayContent(body), headers), timeout, cancel, maxBytes);
    }

    /// <summary>A multipart/form-data POST of one file part; the boundary is set by the client.</summary>
    public Task<WebResponse> UploadAsync(string url, MultipartFile file, IEnumerable<KeyValuePair<string, string>>? headers = null,
        TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Start(() =>
        {
            var part = new ByteArrayContent(file.Data ?? []);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
            var form = new MultipartFormDataContent { { part, file.FieldName, file.FileName } };
            return Build("POST", url, form, headers);
        }, timeout, cancel, ResponseLimits.Json);
    }

    /// <summary>GET of a resource that is decoded off the frame thread (a picture into a texture, say). The
    /// decoder sees only a successful, non-empty body; what it throws or returns as null gives no value.
    /// <paramref name="timeout"/> bounds the transfer, not the decode.</summary>
    public Task<WebDownload<T>> GetDecodedAsync<T>(string url, Func<byte[], CancellationToken, Task<T?>> decode,
        TimeSpan? timeout = null, IEnumerable<KeyValuePair<string, string>>? headers = null, CancellationToken cancel = default,
        long maxBytes = ResponseLimits.Picture)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        HttpRequestMessage request;
        try { request = Build("GET", url, null, headers); }
        catch (Exception e) { return Task.FromException<WebDownload<T>>(e); }
        return OnFrame(Task.Run(DownloadAndDecode, CancellationToken.None));

        async Task<WebDownload<T>> DownloadAndDecode()
        {
            var response = await Run(request, timeout, cancel, maxBytes).ConfigureAwait(false);
            if (!response.Succeeded || response.Body.Length == 0) return new WebDownload<T>(response, null);
            T? value;
            try { value = await decode(response.Body, cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested) { value = null; }
            return new WebDownload<T>(response, value);
        }
    }

    static HttpRequestMessage Build(string method, string url, HttpContent? content, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"not an http or https address: {uri.Scheme}", nameof(url));
        var request = new HttpRequestMessage(new HttpMethod(method.ToUpperInvariant()), uri) { Content = content };
        if (headers is null) return request;
        foreach (var (name, value) in headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body; a body-less request gets an empty one.
            request.Content ??= new ByteArrayContent([]);
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) request.Content.Headers.Remove(name);
            if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header \"{name}\" cannot be set", nameof(headers));
        }
        return request;
    }

    /// <summary>Builds the request on the caller's thread (a bad address fails the task) and sends it from the
    /// thread pool: name resolution and connecting begin synchronously inside SendAsync.</summary>
    Task<WebResponse> Start(Func<HttpRequestMessage> build, TimeSpan? timeout, CancellationToken cancel, long maxBytes)
    {
        HttpRequestMessage request;
        try { request = build(); }
        catch (Exception e) { return Task.FromException<WebResponse>(e); }
        return OnFrame(Task.Run(() => Run(request, timeout, cancel, maxBytes), CancellationToken.None));
    }

    async Task<WebResponse> Run(HttpRequestMessage request, TimeSpan? timeout, CancellationToken cancel, long maxBytes)
    {
        using var _ = request;
        using var limit = timeout is { } t ? new CancellationTokenSource(t) : null;
        using var linked = limit is null ? null : CancellationTokenSource.CreateLinkedTokenSource(cancel, limit.Token);
        var token = linked?.Token ?? cancel;
        try
        {
            // Headers first: the body is read by the capped reader, never buffered whole by the client.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await ResponseLimits.ReadAsync(response.Content, maxBytes, token).ConfigureAwait(false);
            return WebResponse.FromStatus((int)response.StatusCode, response.ReasonPhrase, body,
                response.Content.Headers.ContentType?.ToString());
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException e) when (limit?.IsCancellationRequested == true || e.InnerException is TimeoutException)
        {
            return WebResponse.Failure("Request timeout", timedOut: true);
        }
        catch (ResponseTooLargeException e)
        {
            return WebResponse.Failure(e.Message);
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failure(e.Message);
        }
        catch (IOException e)
        {
            // The connection broke while the body was being read.
            return WebResponse.Failure(e.Message);
        }
    }

    /// <summary>Hands the outcome to the frame thread: awaiting code there resumes within the frame's pump.</summary>
    Task<T> OnFrame<T>(Task<T> work)
    {
        var done = new TaskCompletionSource<T>();
        work.ContinueWith(t => _dispatcher.Post(() =>
        {
            if (t.IsCanceled) done.TrySetCanceled();
            else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
            else done.TrySetResult(t.CompletedResult());
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    public void Dispose() => _http.Dispose();
}
