// The pages' common frame: one stylesheet, a per-response nonce for the inline script, a strict content
// policy, and every value from outside encoded.
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Tavu.LocalBackend.Pages;

/// <summary>
/// Page encodes the title but inserts body and script as they are, so callers must run outside
/// values through E before building a body.
/// </summary>
public static class Html
{
    /// <summary>
    /// Null becomes an empty string. Quotes are encoded along with angle brackets and ampersands,
    /// so the result also fits inside a quoted attribute: a "b" gives a &amp;quot;b&amp;quot;.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The last rule needs its !important: .controls sets display: flex, which would otherwise
    /// override the hidden attribute and leave the buttons visible after hang-up.
    /// </summary>
    const string Style = """
        :root { color-scheme: dark; }
        * { box-sizing: border-box; }
        body { margin: 0; min-height: 100vh; background: #0a0a0f; color: #f4f4f8; font: 16px/1.5 system-ui, sans-serif; }
        main { max-width: 560px; margin: 0 auto; padding: 32px 20px; }
        h1 { font-size: 26px; margin: 0 0 12px; }
        h2 { font-size: 19px; margin: 28px 0 8px; }
        p, li { color: #c9c9d6; }
        a { color: #ff8fc7; }
        button { font: inherit; border: 0; border-radius: 999px; padding: 12px 22px; cursor: pointer; }
        .call { display: flex; flex-direction: column; align-items: center; justify-content: space-between; min-height: 100vh; padding: 48px 20px 40px; text-align: center; }
        .avatar { width: 168px; height: 168px; border-radius: 50%; object-fit: cover; box-shadow: 0 0 0 6px #ffffff22; }
        .high .avatar { animation: pulse 2.4s ease-in-out infinite; }
        @keyframes pulse { 50% { box-shadow: 0 0 0 18px #ff8fc722; } }
        .name { font-size: 28px; font-weight: 700; margin-top: 20px; }
        .status { color: #a9a9bb; margin-top: 4px; }
        .controls { display: flex; gap: 28px; }
        .controls button { width: 72px; height: 72px; padding: 0; font-size: 14px; }
        #mute { background: #ffffff22; color: #fff; }
        #mute[aria-pressed=true] { background: #fff; color: #0a0a0f; }
        .end { background: #ff3b4a; color: #fff; }
        .notice { background: #1c1c26; border-radius: 16px; padding: 14px 16px; margin-top: 20px; }
        .notice button { background: #ff8fc7; color: #0a0a0f; margin-top: 8px; }
        [hidden] { display: none !important; }
        """;

    /// <summary>Writes a page with the headers every page carries.</summary>
    public static IResult Page(HttpContext http, string title, string body, string? script = null, int status = 200)
    {
        // The same nonce must appear in the policy header and on both tags, or the browser drops
        // the style and the script. 18 bytes make exactly 24 base64 characters, with no padding.
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
        var h = http.Response.Headers;
        // Only the nonced blocks may run, so a style attribute or an onclick in a body has no
        // effect; scripts attach listeners instead. Images must come from this site, as the call
        // page's avatar does.
        h.ContentSecurityPolicy = $"default-src 'none'; img-src 'self'; media-src 'self' blob:; style-src 'nonce-{nonce}'; " +
            $"script-src 'nonce-{nonce}'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        // The call page's address holds a token at first, and this keeps it out of the Referer
        // header of requests the page makes.
        h["Referrer-Policy"] = "no-referrer";
        h.XContentTypeOptions = "nosniff";
        // Each response has its own nonce and may show one caller's call, so it must not be stored
        // and served again.
        h.CacheControl = "no-store";
        var text = $"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{E(title)}</title>
            <style nonce="{nonce}">{Style}</style>
            </head><body>
            {body}
            {(script is null ? "" : $"<script nonce=\"{nonce}\">{script}</script>")}
            </body></html>
            """;
        return Results.Content(text, "text/html; charset=utf-8", statusCode: status);
    }
}
