// The video-call page: {base}/call/{companion id}?ct=&from=&entrypoint=&tier=. It checks the custom token,
// shows the call screen and talks to the app through the web view's page bridge ("hangup",
// "open-mic-settings"); opened in a plain browser it ends the call in the page itself.
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Identity;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Pages;

/// <summary>
/// Both screens, the call and the refusal, run the same script; the data-state attribute on main
/// tells it which one it is on. Every refusal goes through Unavailable, so the user still gets a
/// button that leaves the page.
/// </summary>
public static class CallPage
{
    public const string Path = "/call";

    const string Script = """
        (() => {
          const root = document.querySelector('main');
          const status = document.getElementById('status');
          const micOff = document.getElementById('mic-off');
          let stream = null, started = 0, timer = 0, ended = false;

          function send(path, args) {
            if (window.tavuWebView) { window.tavuWebView.postMessage(path, args || {}); return true; }
            return false;
          }
          function tick() {
            const s = Math.floor((Date.now() - started) / 1000);
            status.textContent = String(Math.floor(s / 60)).padStart(2, '0') + ':' + String(s % 60).padStart(2, '0');
          }
          function hangup() {
            if (ended) return;
            ended = true;
            clearInterval(timer);
            if (stream) stream.getTracks().forEach(t => t.stop());
            status.textContent = 'Call ended';
            root.dataset.state = 'ended';
            if (!send('hangup')) document.getElementById('controls').hidden = true;
          }
          function micUnavailable(reason) {
            root.dataset.mic = reason;
            micOff.hidden = false;
          }
          document.getElementById('hangup').addEventListener('click', hangup);
          document.getElementById('mute').addEventListener('click', e => {
            const on = e.currentTarget.getAttribute('aria-pressed') !== 'true';
            e.currentTarget.setAttribute('aria-pressed', String(on));
            if (stream) stream.getAudioTracks().forEach(t => t.enabled = !on);
          });
          const settings = document.getElementById('open-mic-settings');
          if (settings) settings.addEventListener('click', () => send('open-mic-settings', { reason: root.dataset.mic || 'denied' }));
          if (root.dataset.state !== 'call') return;

          // The custom token has done its work; keep it out of the address bar and history.
          history.replaceState(null, '', location.pathname);
          started = Date.now();
          timer = setInterval(tick, 1000);
          status.textContent = 'Connecting\u2026';
          if (!navigator.mediaDevices || !navigator.mediaDevices.getUserMedia) { micUnavailable('unavailable'); return; }
          navigator.mediaDevices.getUserMedia({ audio: true })
            .then(s => { if (ended) { s.getTracks().forEach(t => t.stop()); return; } stream = s; root.dataset.mic = 'on'; tick(); })
            .catch(e => micUnavailable(e && e.name === 'NotAllowedError' ? 'denied' : 'unavailable'));
        })();
        """;

    public static void Map(WebApplication app)
    {
        // Also the fallback address, base + "/": routing takes the trailing slash as the same path.
        app.MapGet(Path, (HttpContext http) => Unavailable(http, "Open the call from the app to talk."));
        // The checks run in order: the id's form, the companion, then the token and its account.
        // An unknown companion thus answers 404 even when the token is missing or stale.
        app.MapGet(Path + "/{id}", (string id, HttpContext http, CallTokens tokens, IdentityService ids, Database db) =>
        {
            // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail to parse, as does a
            // number too large for a long. "0" parses but is refused by the second test; all of
            // them answer 404.
            if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var cid) || cid <= 0)
                return Unavailable(http, "There is no one to call here.", 404);
            // The id is bound as a parameter, and the row is copied into a Callee while it is
            // being read, so nothing below needs the database.
            var companion = db.Read(s => s.One("SELECT code_name, name FROM companions WHERE id=$id",
                r => new Callee(r.Str("code_name"), r.Str("name")), ("$id", cid)));
            if (companion is null) return Unavailable(http, "There is no one to call here.", 404);

            var q = http.Request.Query;
            // A ct given twice has Count 2 and is treated like a missing one: Check gets null and
            // returns null. Check does not use the token up, so it can be presented again until it
            // expires; a reload after the script has cleaned the address carries no ct, though,
            // and gets the 401 screen.
            var grant = tokens.Check(q["ct"].Count == 1 ? q["ct"][0] : null);
            // The grant only proves who asked for the call. The account is looked up again because
            // it may have been disabled or removed since the token was issued.
            var account = grant is null ? null : ids.FindAccount(grant.LocalId);
            if (grant is null || account is null || account.Disabled)
                return Unavailable(http, "This call link has expired. Start the call again from the app.", 401);

            // Only the exact value "low" selects low; a missing, repeated or different value
            // becomes "high". The result is one of two fixed words, so it can be used as a CSS
            // class and attribute without encoding. The high class is what makes the avatar pulse.
            var tier = q["tier"].Count == 1 && q["tier"][0] == "low" ? "low" : "high";
            var from = Short(q["from"]);
            var entry = Short(q["entrypoint"]);
            // Html.Page does not encode the body, so each text value is passed through Html.E
            // here; cid is a number and tier one of two fixed words. The ids must match those the
            // script looks up.
            var body = $"""
                <main class="call {tier}" data-state="call" data-companion="{cid}" data-tier="{tier}" data-from="{Html.E(from)}" data-entrypoint="{Html.E(entry)}">
                  <div>
                    <img class="avatar" alt="" src="/media/companions/{Html.E(companion.Code)}/profile.png">
                    <div class="name" id="name">{Html.E(companion.Name)}</div>
                    <div class="status" id="status" role="status">Calling…</div>
                    <div class="notice" id="mic-off" hidden>
                      <div>Your microphone is off, so {Html.E(companion.Name)} can't hear you.</div>
                      <button id="open-mic-settings" type="button">Open settings</button>
                    </div>
                  </div>
                  <div class="controls" id="controls">
                    <button id="mute" type="button" aria-pressed="false">Mute</button>
                    <button id="hangup" class="end" type="button">End</button>
                  </div>
                </main>
                """;
            // The name goes in unencoded here because Html.Page encodes the title itself; encoding
            // it twice would show entities in the browser tab.
            return Html.Page(http, "Call with " + companion.Name, body, Script);
        });
    }

    sealed record Callee(string Code, string Name);

    /// <summary>
    /// A missing or repeated parameter gives an empty string, and a value of 100 characters keeps
    /// its first 64. The cut comes before Html.E, so it cannot split an entity.
    /// </summary>
    static string Short(Microsoft.Extensions.Primitives.StringValues v) => v.Count == 1 && v[0] is { } s ? (s.Length > 64 ? s[..64] : s) : "";

    /// <summary>A screen without a call; its one button leaves the page as hang-up does.</summary>
    static IResult Unavailable(HttpContext http, string why, int status = 200) => Html.Page(http, "Call unavailable", $"""
        <main class="call" data-state="unavailable">
          <div>
            <div class="name">Call unavailable</div>
            <div class="status" id="status" role="status">{Html.E(why)}</div>
          </div>
          <div class="controls" id="controls">
            <button id="mute" type="button" hidden aria-pressed="false">Mute</button>
            <button id="hangup" class="end" type="button">Close</button>
          </div>
        </main>
        """, Script, status);
}
