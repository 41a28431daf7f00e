// JSON in and out of the REST API: snake_case replies, strict reading of request bodies.
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Tavu.LocalBackend.Http;

/// <summary>A request the backend refuses; turned into a JSON error reply by <see cref="ErrorMiddleware"/>.</summary>
public class ApiException(int status, string error, string message) : Exception(message)
{
    /// <summary>
    /// ErrorMiddleware copies this number into the reply as the HTTP status.
    /// </summary>
    public int Status { get; } = status;
    /// <summary>
    /// Machine-readable code sent under "error". The inherited Message travels beside it under
    /// "message", so both texts reach the client.
    /// </summary>
    public string Error { get; } = error;

    public static ApiException BadRequest(string message) => new(400, "bad_request", message);
    public static ApiException NotFound(string message) => new(404, "not_found", message);
    public static ApiException Forbidden(string message) => new(403, "forbidden", message);
    public static ApiException Unauthorized(string message = "a valid ID token is required") => new(401, "unauthorized", message);
    public static ApiException TooLarge(string message = "request body is too large") => new(413, "payload_too_large", message);
    public static ApiException UnsupportedMediaType(string message = "request body must be sent as application/json") =>
        new(415, "unsupported_media_type", message);
}

/// <summary>
/// Two naming rules exist because the two kinds of endpoint differ: Reply turns a property such as
/// UserId into user_id, while Exact leaves every name as the C# code spells it. Pick the one the
/// client of that endpoint reads; mixing them renames its keys.
/// </summary>
public static class ApiJson
{
    /// <summary>Reply keys are the snake_case names the app's general reader maps onto its records.</summary>
    public static readonly JsonSerializerOptions Reply = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Keys exactly as declared (protocol documents spell camelCase themselves).</summary>
    public static readonly JsonSerializerOptions Exact = new() { PropertyNamingPolicy = null };

    /// <summary>
    /// The naming policy applies to properties only. Keys of a dictionary inside the value go out
    /// unchanged, because no DictionaryKeyPolicy is set.
    /// </summary>
    public static IResult Ok(object value) => Results.Json(value, Reply);
    public static IResult Empty() => Results.Text("{}", "application/json");

    public static string Serialize(object value) => JsonSerializer.Serialize(value, Reply);
}

/// <summary>Reads a JSON object body with a size limit, and typed fields with clear errors.</summary>
public static class Body
{
    /// <summary>
    /// 65,536 bytes. A body of exactly this size is still accepted; one byte more gives 413.
    /// </summary>
    public const int MaxJsonBytes = 64 * 1024;

    /// <summary>
    /// Works in a fixed order: size, emptiness, content type, then Parse. Each refusal is an
    /// ApiException, which callers with another error format can catch and translate.
    /// </summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpRequest request, bool allowEmpty = false)
    {
        // Refuses early when the client declares its size. A chunked request has no ContentLength,
        // and null > MaxJsonBytes is false, so the loop below has to count the bytes itself.
        if (request.ContentLength > MaxJsonBytes) throw ApiException.TooLarge();
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk)) > 0)
        {
            // Tested before the write, so the buffer never grows past the limit. With 60,000 bytes
            // held, a chunk of 6,000 would make 66,000 and is refused.
            if (buffer.Length + n > MaxJsonBytes) throw ApiException.TooLarge();
            buffer.Write(chunk, 0, n);
        }
        // Emptiness is settled before the content type is looked at, so with allowEmpty a POST
        // without body or Content-Type header yields an empty object instead of a 415.
        if (buffer.Length == 0)
        {
            if (allowEmpty) return new JsonObject();
            throw ApiException.BadRequest("request body must be a JSON object");
        }
        // A page of another site can post text/plain without asking; only a JSON type is read as JSON.
        if (!IsJsonType(request.ContentType)) throw ApiException.UnsupportedMediaType();
        return Parse(buffer.ToArray());
    }

    /// <summary>Strict reading: duplicate keys, lone surrogate escapes and invalid UTF-8 are refused up front,
    /// so no later field read can fail on them.</summary>
    public static JsonObject Parse(byte[] utf8)
    {
        JsonDocument doc;
        // Nesting deeper than 16 levels fails here like any syntax error, which also bounds the
        // recursion in CheckStrings. The test on the exception text only picks the wording; if the
        // library phrased it differently, the reply would still be a 400.
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw ApiException.BadRequest(e.Message.Contains("duplicate", StringComparison.OrdinalIgnoreCase)
            ? "request body repeats a key" : "request body is not valid JSON"); }
        using (doc)
        {
            // Valid JSON such as [1] or null parses without error, so the root kind needs its own
            // test.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("request body must be a JSON object");
            try { CheckStrings(doc.RootElement); }
            catch (InvalidOperationException) { throw ApiException.BadRequest("request body holds a string that is not valid UTF-8 or UTF-16"); }
            // Clone is needed because doc is disposed on return while the JsonObject still reads
            // from the element. Create gives null only for a JSON null, which the check above has
            // excluded.
            return JsonObject.Create(doc.RootElement.Clone())!;
        }
    }

    /// <summary>
    /// Visits every value and property name for the side effect of decoding it; the results are
    /// discarded. Numbers, booleans and null need no decoding and fall through the switch.
    /// </summary>
    static void CheckStrings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: _ = e.GetString(); break;
            case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) CheckStrings(item); break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Reading Name decodes the key, so a broken escape in a key is caught as well
                    // as one in a value.
                    _ = p.Name;
                    CheckStrings(p.Value);
                }
                break;
        }
    }

    /// <summary>application/json or any type with a +json suffix, with any parameters.</summary>
    public static bool IsJsonType(string? contentType)
    {
        if (contentType is null || !Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var t)) return false;
        // MediaType leaves out the parameters: "application/json; charset=utf-8" becomes
        // "application/json".
        var media = t.MediaType.Value ?? "";
        // The && binds tighter than the ||, so a +json suffix counts only under application/:
        // "application/problem+json" passes, "text/x+json" does not.
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || media.EndsWith("+json", StringComparison.OrdinalIgnoreCase) && media.StartsWith("application/", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// True even when the value is JSON null, which the typed readers below treat as absent. This
    /// lets a caller tell "key": null from a key that was not sent.
    /// </summary>
    public static bool Has(this JsonObject o, string key) => o.ContainsKey(key);

    /// <summary>A string field; null when absent and not required. JSON null counts as absent.</summary>
    public static string? Str(this JsonObject o, string key, bool required = true, int maxLength = 4096)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v is null)
        {
            if (required) throw ApiException.BadRequest($"'{key}' is missing");
            return null;
        }
        // The kind is tested before GetValue, so 5 or true gives a 400 and is not converted to
        // text. An empty string passes; RequiredNonBlank is the stricter reader.
        if (v.GetValueKind() != JsonValueKind.String) throw ApiException.BadRequest($"'{key}' must be a string");
        var s = v.GetValue<string>();
        // Length counts UTF-16 units, so an emoji outside the basic plane counts as two.
        if (s.Length > maxLength) throw ApiException.BadRequest($"'{key}' is longer than {maxLength} characters");
        return s;
    }

    /// <summary>
    /// Builds on Str and also refuses "" and pure white space. The value comes back untrimmed, so "
    /// a " keeps its spaces.
    /// </summary>
    public static string RequiredNonBlank(this JsonObject o, string key, int maxLength = 4096)
    {
        // With required set to true, Str throws instead of returning null, which is what the !
        // relies on.
        var s = o.Str(key, true, maxLength)!;
        if (string.IsNullOrWhiteSpace(s)) throw ApiException.BadRequest($"'{key}' must not be empty");
        return s;
    }

    /// <summary>
    /// Null means the field was absent or JSON null and not required. Both bounds are inclusive,
    /// and the range is checked after either way of reading the number.
    /// </summary>
    public static long? Int(this JsonObject o, string key, bool required = true, long min = long.MinValue, long max = long.MaxValue)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v is null)
        {
            if (required) throw ApiException.BadRequest($"'{key}' is missing");
            return null;
        }
        // Succeeds for plain integers in the range of long. Everything else, including 12.0, 1e3
        // and numbers too large for long, drops into the branch below.
        if (v.GetValueKind() != JsonValueKind.Number || v is not JsonValue jv || !jv.TryGetValue<long>(out var n))
        {
            // 12.0 is a whole number too; JsonValue refuses it as long.
            if (v.GetValueKind() == JsonValueKind.Number && v.AsValue().TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15)
                n = (long)d;
            else throw ApiException.BadRequest($"'{key}' must be a whole number");
        }
        if (n < min || n > max) throw ApiException.BadRequest($"'{key}' must be between {min} and {max}");
        return n;
    }

    /// <summary>
    /// Three outcomes: true, false, or null for an optional field that is absent or JSON null.
    /// </summary>
    public static bool? Bool(this JsonObject o, string key, bool required = true)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v is null)
        {
            if (required) throw ApiException.BadRequest($"'{key}' is missing");
            return null;
        }
        // No conversion takes place: "true" as a string and 1 are both refused.
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiException.BadRequest($"'{key}' must be true or false"),
        };
    }

    /// <summary>
    /// An empty array gives an empty list, while null is returned only for an optional field that
    /// is absent, so callers can tell "set to nothing" from "not sent".
    /// </summary>
    public static List<string>? StrArray(this JsonObject o, string key, bool required = true, int maxItems = 64, int maxLength = 256)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v is null)
        {
            if (required) throw ApiException.BadRequest($"'{key}' is missing");
            return null;
        }
        if (v is not JsonArray arr) throw ApiException.BadRequest($"'{key}' must be an array of strings");
        // Counted before anything is copied, so an oversized array is refused without building the
        // list.
        if (arr.Count > maxItems) throw ApiException.BadRequest($"'{key}' holds more than {maxItems} items");
        var list = new List<string>(arr.Count);
        foreach (var item in arr)
        {
            // A null item is an error, unlike a null field, which counts as absent.
            if (item is null || item.GetValueKind() != JsonValueKind.String) throw ApiException.BadRequest($"'{key}' must be an array of strings");
            var s = item.GetValue<string>();
            if (s.Length > maxLength) throw ApiException.BadRequest($"an item of '{key}' is too long");
            list.Add(s);
        }
        return list;
    }
}

/// <summary>
/// Query parameters under the same policy as Body: every refusal is an ApiException with status 400
/// that names the key.
/// </summary>
public static class Query
{
    /// <summary>
    /// An absent key and an empty one (?key=) are both reported as missing. A repeated key is
    /// refused rather than resolved by taking one of its values.
    /// </summary>
    public static string Required(HttpRequest r, string key, int maxLength = 512)
    {
        var v = r.Query[key];
        if (v.Count == 0 || string.IsNullOrEmpty(v[0])) throw ApiException.BadRequest($"query '{key}' is missing");
        if (v.Count > 1) throw ApiException.BadRequest($"query '{key}' is given more than once");
        if (v[0]!.Length > maxLength) throw ApiException.BadRequest($"query '{key}' is too long");
        return v[0]!;
    }

    /// <summary>
    /// Applies the limits of Required but returns null for an absent or empty parameter.
    /// </summary>
    public static string? Optional(HttpRequest r, string key, int maxLength = 512)
    {
        var v = r.Query[key];
        if (v.Count == 0 || string.IsNullOrEmpty(v[0])) return null;
        if (v.Count > 1) throw ApiException.BadRequest($"query '{key}' is given more than once");
        if (v[0]!.Length > maxLength) throw ApiException.BadRequest($"query '{key}' is too long");
        return v[0];
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" are refused, and no
    /// negative value can be read even if min is below zero. A number too large for long fails
    /// TryParse and gets the same message as one outside the range.
    /// </summary>
    public static long Long(HttpRequest r, string key, long min = 0, long max = long.MaxValue)
    {
        var s = Required(r, key, 32);
        if (!long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw ApiException.BadRequest($"query '{key}' must be a whole number between {min} and {max}");
        return n;
    }

    /// <summary>
    /// The first read only settles whether the parameter is there; Long then reads it again and
    /// does the parsing, so a value that is present but malformed is still a 400 and not null.
    /// </summary>
    public static long? OptionalLong(HttpRequest r, string key, long min = 0, long max = long.MaxValue)
        => Optional(r, key, 32) is null ? null : Long(r, key, min, max);
}
