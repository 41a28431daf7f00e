// Typed chat: the user's lines, the companion's replies and photos, energy and unread counts.
using System.Text.Json;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Http;

namespace Tavu.LocalBackend.Companion;

public sealed partial class CompanionHub
{
    /// <summary>
    /// Counted in UTF-16 units. Longer lines, the user's or the companion's, are cut to this length
    /// rather than refused.
    /// </summary>
    public const int MaxMessageLength = 4000;

    /// <summary>
    /// Stores and charges the turn at once, then leaves the answer to the session's queue. A
    /// missing payload or a thread that does not resolve is dropped without a word to the app.
    /// </summary>
    void UserMessage(CompanionSession s, JsonElement? payload)
    {
        if (payload is not { } p || Thread(s, Str(p, "thread_id")) is not { } thread) return;
        var text = (Str(p, "message") ?? "").Trim();
        if (text.Length > MaxMessageLength) text = text[..MaxMessageLength];
        var images = Attachments(p);
        // Checked before charging, so a blank line whose attachments were all unusable costs
        // nothing.
        if (text.Length == 0 && images.Count == 0) return;
        // A flooded connection's turn is dropped before it is stored or charged.
        if (!s.HasRoom || !Charge(s, options.TypedMessageCost)) return;
        // Each image becomes a message of its own, ahead of the text: two images and a line make
        // three messages but one charge.
        foreach (var url in images)
            chat.Add(thread.Id, s.UserId, "human", "", "image", ApiJson.Serialize(new { image_url = url }));
        if (text.Length > 0) chat.Add(thread.Id, s.UserId, "human", text);

        var entryPoint = Str(p, "entry_point");
        var selfie = entryPoint == "selfie_request";
        // A moment the line refers to: the reply offers a photo of it, and a photo quick reply names it again.
        int? momentId = int.TryParse(Str(p, "context"), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;
        s.Enqueue(async () =>
        {
            // A photo request gets a picture instead of a written reply, so it uses up no scripted
            // reply. A selfie ignores any moment named in the context.
            if (selfie || entryPoint == "quick_reply_request_photo")
            {
                await PhotoAsync(s, thread, selfie ? "selfie" : "snapshot", selfie ? null : momentId);
                return;
            }
            s.Connection.Emit("show_activity_indicator", new { activity_type = "typing", message = "Typing..." });
            // A connection that closes during the wait cancels the rest: no reply is stored, and
            // the scripted one is not taken, because NextReply comes after.
            await Task.Delay(ReplyDelay(s), s.Connection.Closed);
            var persona = FindPersona(thread.CompanionId);
            var (name, language) = UserFacts(s);
            var scripted = script.NextReply(thread.Id);
            // A scripted reply wins and carries no suggestions; a companion without a persona
            // answers "...".
            var reply = scripted is not null
                ? new Reply(scripted, [])
                : persona is null ? new Reply("...", []) : ReplyWriter.Answer(persona, name, language, text, s.Random);
            // Context "42" with one of these entry points stores
            // {"moment_id":42,"has_request_photo_quick_reply":true}, and a photo request replaces
            // the reply's own suggestions. Context "-42" is not plain digits, so it names no
            // moment.
            var aboutMoment = momentId is not null && entryPoint is "moment_message_button" or "moment_suggested_message";
            var m = aboutMoment
                ? chat.Add(thread.Id, s.UserId, "bot", reply.Text, renderInfo: PhotoOffer(null, momentId),
                    suggestedResponses: [ReplyWriter.PhotoRequest(language)])
                : chat.Add(thread.Id, s.UserId, "bot", reply.Text, suggestedResponses: reply.Suggestions);
            SendMessage(s, m);
            Extras(s, thread.Id, persona);
        });
    }

    /// <summary>Image addresses of the attachments, absolute http(s) only.</summary>
    static List<string> Attachments(JsonElement p)
    {
        var list = new List<string>();
        if (!p.TryGetProperty("attachments", out var a) || a.ValueKind != JsonValueKind.Array) return list;
        // The limit counts items looked at, not accepted: if one of the first four is unusable, a
        // fifth does not take its place.
        foreach (var item in a.EnumerateArray().Take(4))
        {
            if (item.ValueKind != JsonValueKind.Object || Str(item, "type") != "image" || Str(item, "url") is not { Length: > 0 and <= 2048 } url) continue;
            // A refused address loses only that image; the rest of the message goes on.
            try { list.Add(PublicUrls.CheckMediaUrl(url, "url")); }
            catch (ApiException) { }
        }
        return list;
    }

    /// <summary>"send_tavu_message": an opening line the app wrote for the companion, kept in the thread.</summary>
    void CompanionLine(CompanionSession s, JsonElement? payload)
    {
        if (payload is not { } p || Thread(s, Str(p, "thread_id")) is not { } thread) return;
        if (Str(p, "message") is not { } text || text.Trim().Length == 0) return;
        // Stored only: nothing is charged, answered or sent back. Surrounding spaces are kept,
        // unlike in the user's lines.
        chat.Add(thread.Id, s.UserId, "bot", text.Length > MaxMessageLength ? text[..MaxMessageLength] : text);
    }

    void Snapshot(CompanionSession s, JsonElement? payload)
    {
        var thread = payload is { } p ? Thread(s, Str(p, "thread_id")) : null;
        if (thread is null)
        {
            // Ends the app's pending request at once instead of leaving it to its time-out.
            s.Connection.Emit("show_modal", Modal("snapshot_error", "Photo unavailable", "That photo can't be taken right now."));
            return;
        }
        // No energy is charged on this path; the daily limit in PhotoAsync is what bounds it.
        s.Enqueue(() => PhotoAsync(s, thread, "snapshot"));
    }

    /// <summary>Render information whose suggested replies ask for a photo ("has_request_photo_quick_reply"),
    /// naming the moment when there is one.</summary>
    static string PhotoOffer(string? picture, int? momentId)
    {
        var info = new System.Text.Json.Nodes.JsonObject();
        if (picture is not null) info["image_url"] = picture;
        if (momentId is { } id) info["moment_id"] = id;
        info["has_request_photo_quick_reply"] = true;
        return info.ToJsonString();
    }

    async Task PhotoAsync(CompanionSession s, ThreadRef thread, string kind, int? momentId = null)
    {
        var limit = kind == "selfie" ? options.SelfiesPerDay : options.SnapshotsPerDay;
        // Counted before the check and never given back, so refused and interrupted requests count
        // too. With a limit of 3, the fourth request gets 4 and the notice. Selfies and snapshots
        // count apart, and a new day starts a new key at 1.
        var count = _photoCounts.AddOrUpdate((s.UserId, kind, Today), 1, (_, n) => n + 1);
        if (count > limit)
        {
            s.Connection.Emit("show_modal", Modal("photo_limit", "Photo limit reached",
                $"You've used today's {limit} {(kind == "selfie" ? "selfie" : "photo")} requests. <b>Come back tomorrow</b> for more."));
            return;
        }
        s.Connection.Emit("show_activity_indicator", new { activity_type = "photo", message = "Taking a photo..." });
        await Task.Delay(ReplyDelay(s), s.Connection.Closed);
        var persona = FindPersona(thread.CompanionId);
        var code = persona?.Code ?? "companion";
        // No picture is made here: the message carries a fresh address, unique through its GUID.
        var picture = $"/media/companions/{code}/generated/{kind}_{Guid.NewGuid():N}.png";
        var (_, language) = UserFacts(s);
        var m = chat.Add(thread.Id, s.UserId, "bot", "", "image", PhotoOffer(picture, momentId),
            [ReplyWriter.PhotoCaption(language), ReplyWriter.PhotoRequest(language)]);
        SendMessage(s, m);
        Extras(s, thread.Id, persona);
    }

    static object Modal(string type, string title, string body) => new
    {
        title,
        body,
        primary_button_text = "OK",
        secondary_button_text = "",
        modal_type = type,
        primary_button_id = "close",
        secondary_button_id = "",
    };

    void SendMessage(CompanionSession s, ChatMessage m)
    {
        // The message is a JSON string inside the event's payload, not a nested object, so the
        // receiver parses it separately.
        s.Connection.Emit("receive_tavu_message", new { payload = JsonSerializer.Serialize(chat.ToWire(m), ApiJson.Reply) });
        // Unread means the companion's messages after the user's last one in this thread. With
        // human 5, bot 6 and bot 7 the count is 2; if the user never wrote, every bot message
        // counts. The new message must already be stored to be included.
        var unread = db.Read(q => q.Long(
            "SELECT COUNT(*) FROM messages WHERE thread_id=$t AND sender_type='bot' AND id > " +
            "(SELECT COALESCE(MAX(id),0) FROM messages WHERE thread_id=$t AND sender_type='human')", ("$t", m.ThreadId)));
        s.Connection.Emit("unread_message_count_update", new { unread_message_count = (int)Math.Min(unread, int.MaxValue) });
    }

    /// <summary>Charges a user's turn. At 0 energy the turn is refused: nothing is stored or answered, and the
    /// app is told its energy is 0 ("energy_update"), which closes its energy gates.</summary>
    bool Charge(CompanionSession s, double cost)
    {
        var left = users.ChargeTurn(s.UserId, cost);
        if (left is null)
        {
            s.Connection.Emit("energy_update", new { energy_points = 0f });
            return false;
        }
        // A free turn sends no update.
        if (cost > 0) s.Connection.Emit("energy_update", new { energy_points = (float)left.Value });
        return true;
    }
}
