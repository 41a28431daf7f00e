using System.Text;

namespace Tavu.Engine.Net;

/// <summary>The outcome of one HTTP request as the web layer sees it: a response with a status below 400
/// succeeded (redirects are followed before that); a status of 400 or more, a connection failure or a
/// time-out failed. Status and body are given as they came; callers apply their own rules on top.</summary>
public sealed class WebResponse
{
    static readonly byte[] Empty = [];
    string? _text;

    internal WebResponse(int status, string? reason, byte[]? body, string? contentType, string? error, bool timedOut)
    {
        StatusCode = status;
        ReasonPhrase = reason;
        Body = body ?? Empty;
        ContentType = contentType;
        Error = error;
        TimedOut = timedOut;
    }

    /// <summary>A response arrived and its status is below 400.</summary>
    public bool Succeeded => StatusCode is > 0 and < 400;
    /// <summary>No response arrived (connection failure or time-out).</summary>
    public bool IsNetworkError => StatusCode == 0;
    /// <summary>0 when no response arrived.</summary>
    public int StatusCode { get; }
    public string? ReasonPhrase { get; }
    public byte[] Body { get; }
    /// <summary>The body decoded as UTF-8 ("" for an empty body).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Body);
    public string? ContentType { get; }
    /// <summary>The web layer's error text when the request failed, else null. Never holds request headers.</summary>
    public string? Error { get; }
    public bool TimedOut { get; }

    internal static WebResponse FromStatus(int status, string? reason, byte[] body, string? contentType) =>
        new(status, reason, body, contentType,
            status >= 400 ? $"HTTP/1.1 {status} {reason}".TrimEnd() : null, false);

    internal static WebResponse Failure(string error, bool timedOut = false) => new(0, null, null, null, error, timedOut);

    public override string ToString() => Succeeded ? $"{StatusCode} ({Body.Length} bytes)" : $"failed: {Error}";
}

/// <summary>A download and what the decoder made of its body (null when it failed or gave nothing).</summary>
public sealed record WebDownload<T>(WebResponse Response, T? Value) where T : class
{
    public bool Succeeded => Response.Succeeded && Value is not null;
}

/// <summary>One file part of a multipart/form-data body.</summary>
public sealed record MultipartFile(string FieldName, string FileName, string ContentType, byte[] Data);
