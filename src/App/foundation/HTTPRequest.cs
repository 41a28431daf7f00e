// The app's one client of the backend's REST API. Failed responses are results, never exceptions: callers get
// a success flag with the text or record, and the reason goes to the developer log. No time-out and no retry
// of its own. Authenticated calls carry the signed-in user's ID token as a bearer token.
using Tavu.Engine.Core;
using Tavu.Engine.Net;

namespace Tavu.App.Foundation;

public static class HTTPRequest
{
    public const string UploadEndpoint = "/api/tavu_app/upload_file";

    /// <summary>The backend's base address (scheme and host, no trailing slash); every endpoint is appended to it.</summary>
    public static string BaseURL
    {
        get => AppServices.Current.BaseURL;
        set => AppServices.Current.BaseURL = value;
    }

    static WebClient Web => AppServices.Current.Web;

    static async Task<List<KeyValuePair<string, string>>> Headers(bool withAuth, string? contentType = null)
    {
        var headers = new List<KeyValuePair<string, string>>();
        if (contentType is not null) headers.Add(new("Content-Type", contentType));
        if (withAuth)
        {
            // A missing token still sends the header: the backend answers 401 and the caller gets a failure.
            var token = await AuthManager.Instance.GetTokenAsync();
            headers.Add(new("Authorization", "Bearer " + token));
        }
        return headers;
    }

    /// <summary>GET; ok needs a status from 200 to 299. Gives (false, text) for a completed response outside that
    /// range, (false, null) for an error status or no response.</summary>
    public static async Task<(bool ok, string? text)> Get(string endpoint, IDictionary<string, string>? queryParams = null, bool? withAuth = true)
    {
        var headers = await Headers(withAuth == true);
        var query = queryParams is { Count: > 0 } ? QueryString.Build(queryParams) : "";
        var response = await Web.GetAsync(BaseURL + endpoint + query, headers);
        try
        {
            if (response.Succeeded)
            {
                var text = response.Text;
                if (response.StatusCode is >= 200 and <= 299) return (true, text);
                DevLog.Error($"Request failed with status code {response.StatusCode}: {text}");
                return (false, text);
            }
            DevLog.Error("Request failed: " + response.Error);
            return (false, null);
        }
        catch (Exception e)
        {
            DevLog.Error("Failed to deserialize JSON response: " + e.Message);
            return (false, null);
        }
    }

    /// <summary>POST of a JSON body. With no response type the result is null; with the string type the reply
    /// text; otherwise a record of that type mapped from the reply.</summary>
    public static async Task<(bool ok, object? result)> Post(string endpoint, object? payload, bool? withAuth = true, Type? responseType = null)
    {
        var body = WireJson.WriteRecord(payload);
        var headers = await Headers(withAuth == true, "application/json");
        var response = await Web.PostAsync(BaseURL + endpoint, body, headers);
        if (!response.Succeeded)
        {
            DevLog.Error("Request failed: " + response.Error);
            return (false, null);
        }
        try
        {
            if (responseType is null) return (true, null);
            var text = response.Text;
            if (responseType == typeof(string)) return (true, text);
            return (true, WireJson.MapReply(responseType, text));
        }
        catch (Exception e)
        {
            DevLog.Error("Failed to deserialize JSON response: " + e.Message);
            return (false, null);
        }
    }

    /// <summary>A typed convenience over <see cref="Post"/>.</summary>
    public static async Task<(bool ok, T? result)> Post<T>(string endpoint, object? payload, bool? withAuth = true) where T : class
    {
        var (ok, result) = await Post(endpoint, payload, withAuth, typeof(T));
        return (ok && result is T, result as T);
    }

    /// <summary>Multipart upload of one file part named "files", always with the token. Logs nothing.</summary>
    public static async Task<(bool ok, string? text)> UploadFile(byte[] data, string fileName, string mimeType = "image/png")
    {
        var headers = await Headers(true);
        var response = await Web.UploadAsync(BaseURL + UploadEndpoint, new MultipartFile("files", fileName, mimeType, data), headers);
        if (!response.Succeeded) return (false, null);
        return (response.StatusCode is >= 200 and <= 299, response.Text);
    }

    /// <summary>The general JSON reader over a reply text.</summary>
    public static T? ParseResponse<T>(string? response)
    {
        if (string.IsNullOrWhiteSpace(response))
            throw new ArgumentException("Response cannot be null or empty.", nameof(response));
        try { return WireJson.Read<T>(response); }
        catch (System.Text.Json.JsonException e) { throw new InvalidOperationException("Failed to parse the response.", e); }
    }

    /// <summary>Sends any request through the engine's web layer; the task completes on the frame thread with
    /// the outcome and does not fail for failed responses.</summary>
    public static Task<WebResponse> SendWebRequestAsync(string method, string url, byte[]? body = null,
        IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        Web.SendAsync(method, url, body, headers);
}
