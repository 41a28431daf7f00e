// Picture uploads: one multipart part "files", checked for size and kind, stored under a generated name.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Api;

/// <summary>
/// Takes picture uploads into the database and serves them back by name. The POST route bounds the
/// request size, reads the form, compares the declared type with the leading bytes, and inserts a
/// row under a random name. The GET route looks that name up and returns the bytes with the stored
/// type. PathPrefix ties the two together: it is both the route and the start of the address handed
/// to the client.
/// </summary>
public static class UploadApi
{
    public const string PathPrefix = "/uploads/";

    /// <summary>
    /// Magic holds the leading bytes required for a type. RIFF is a container shared by other
    /// formats, so WebP needs the further check in the upload handler.
    /// </summary>
    static readonly (string Type, string Ext, byte[] Magic)[] Kinds =
    [
        ("image/jpeg", ".jpg", [0xFF, 0xD8, 0xFF]),
        ("image/png", ".png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]),
        ("image/webp", ".webp", "RIFF"u8.ToArray()),
    ];

    public static void Map(WebApplication app, RouteGroupBuilder api, BackendOptions options)
    {
        api.MapPost("/upload_file", async (HttpContext http, Database db, PublicUrls urls, TimeProvider time) =>
        {
            var caller = http.Caller();
            var limit = options.MaxUploadBytes;
            if (!http.Request.HasFormContentType || !(http.Request.ContentType ?? "").StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
                throw ApiException.BadRequest("the upload must be multipart/form-data");
            // The extra 64 KiB leaves room for multipart boundaries and headers around a file of
            // exactly the limit. A request without Content-Length compares as false here and is
            // bounded by the next two limits instead.
            if (http.Request.ContentLength > limit + 64 * 1024) throw ApiException.TooLarge($"the file is larger than {limit} bytes");
            // Must be set before the body is read; the feature turns read-only once reading has
            // begun.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit + 64 * 1024;
            var form = await http.Request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = limit + 64 * 1024, ValueCountLimit = 16 }, http.RequestAborted);
            var files = form.Files.GetFiles("files");
            if (files.Count != 1) throw ApiException.BadRequest("the upload must hold exactly one file part named 'files'");
            var file = files[0];
            if (file.Length == 0) throw ApiException.BadRequest("the file is empty");
            // Checks the file itself, since the slack above would let a file slightly over the
            // limit through.
            if (file.Length > limit) throw ApiException.TooLarge($"the file is larger than {limit} bytes");
            // Drops parameters and case: "Image/PNG; x=1" becomes "image/png".
            var declared = (file.ContentType ?? "").Split(';')[0].Trim().ToLowerInvariant();
            var data = new byte[file.Length];
            await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(data, http.RequestAborted);
            // The declared type must be a picture type and the bytes must be that kind of picture.
            var kind = Kinds.FirstOrDefault(k => k.Type == declared);
            // An unknown type yields the default tuple, whose Type is null. For WebP, bytes 0-3
            // are RIFF, 4-7 a size and 8-11 must be WEBP, hence the minimum of 12.
            if (kind.Type is null || !data.AsSpan().StartsWith(kind.Magic)
                || (kind.Type == "image/webp" && (data.Length < 12 || !data.AsSpan(8, 4).SequenceEqual("WEBP"u8))))
                return Results.Json(new { error = "unsupported_media_type", message = "only JPEG, PNG and WebP pictures are accepted" }, ApiJson.Exact, statusCode: 415);
            // 32 hex digits plus the extension make 36 or 37 characters, which fits the name check
            // of the GET route. A change to this format must keep to that check.
            var name = Guid.NewGuid().ToString("N") + kind.Ext;
            db.Write(s => s.Exec("INSERT INTO uploads(name,user_id,content_type,data,created_at) VALUES($n,$u,$c,$d,$t)",
                ("$n", name), ("$u", caller.UserId), ("$c", kind.Type), ("$d", data), ("$t", time.GetUtcNow().ToUnixTimeSeconds())));
            return ApiJson.Ok(new { Url = urls.ToPublic(PathPrefix + name) });
        });

        // Served without a token: the app's image cache fetches addresses as they are.
        app.MapGet(PathPrefix + "{name}", (string name, HttpContext http, Database db) =>
        {
            if (name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '.')) return Results.NotFound();
            var row = db.Read(s => s.One("SELECT content_type,data FROM uploads WHERE name=$n",
                r => new Tuple<string, byte[]>(r.Str("content_type"), (byte[])r["data"]), ("$n", name)));
            if (row is null) return Results.Json(new { error = "not_found", message = "no such file" }, ApiJson.Exact, statusCode: 404);
            // Tells browsers to keep to the stored content type instead of guessing one from the
            // bytes.
            http.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Results.Bytes(row.Item2, row.Item1);
        });
    }
}
