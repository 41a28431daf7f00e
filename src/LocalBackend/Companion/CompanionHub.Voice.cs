// Spoken lines: greetings outside a call, topics and replies during one, touches and kinship.
using System.Text.Json;

namespace Tavu.LocalBackend.Companion;

public sealed partial class CompanionHub
{
    /// <summary>
    /// Counted in UTF-16 units after trimming; a longer line is cut to this length, not refused.
    /// </summary>
    public const int MaxSpokenLength = 2000;

    void Greeting(CompanionSession s, JsonElement? payload)
    {
        // A missing payload, a missing tavu_id or a number that does not fit a long ends the
        // request silently.
        if (payload is not { } p || !p.TryGetProperty("tavu_id", out var id) || !id.TryGetInt64(out var companionId)) return;
        // The persona comes from the payload, not from s.CompanionId, so a greeting works before
        // any companion is set in the session context.
        if (FindPersona(companionId) is not { } persona) return;
        s.Enqueue(async () =>
        {
            var (name, language) = UserFacts(s);
            var text = ReplyWriter.Greeting(persona, name, language, s.Random);
            // The whole greeting is one clip, so its metadata carries is_last_chunk = true, where
            // SpeakAsync below sends a clip per sentence.
            var mp3 = await speech.SpeakAsync(text, language, s.Connection.Id, s.Connection.Closed);
            s.Connection.Emit("handle_greeting", mp3, Metadata(text, true, "wave", "happy"));
        });
    }

    void FindTopic(CompanionSession s, JsonElement? payload)
    {
        // Only the presence of a non-empty triggerType matters; its value does not change the
        // topic.
        if (payload is not { } p || Str(p, "triggerType") is not { Length: > 0 }) return;
        s.Enqueue(async () =>
        {
            // The companion is read when the work runs, not when it is queued, so a context change
            // made in between decides who speaks. With CompanionId 0 the lookup gives null and
            // nothing is sent.
            var persona = FindPersona(s.CompanionId);
            if (persona is null) return;
            var (name, language) = UserFacts(s);
            var thread = $"{s.UserId}.{persona.Id}";
            // NextReply takes the line off the thread's queue, so each scripted line is spoken
            // once; a template is used only when none waits.
            var text = script.NextReply(thread) ?? ReplyWriter.Topic(persona, name, language, s.Random);
            await SpeakAsync(s, text, language);
            Extras(s, thread, persona);
        });
    }

    void SpokenOrTouch(CompanionSession s, JsonElement? payload)
    {
        if (payload is not { } p) return;
        var text = (Str(p, "message") ?? "").Trim();
        if (Bool(p, "is_body_interaction"))
        {
            // Names are matched exactly, case included; an unlisted part or action drops the
            // event, even when it carries words.
            if (Str(p, "body_part_name") is not { } part || !BodyParts.Contains(part)) return;
            if (Str(p, "action") is not { } action || !TouchActions.Contains(action)) return;
            // A touch with words falls through and is answered like a spoken line. The face for a
            // silent touch is emitted at once, ahead of replies still waiting in the queue.
            if (text.Length == 0)
            {
                // A touch is acknowledged with a face, not with words.
                s.Connection.Emit("expression", action == "kiss" ? "flirty" : part is "butt" or "central_male" ? "cute_angry" : "happy");
                return;
            }
        }
        if (text.Length == 0) return;
        // Spoken time is charged by the app's report; a turn at 0 energy is refused all the same.
        if (!s.HasRoom || !Charge(s, 0)) return;
        if (text.Length > MaxSpokenLength) text = text[..MaxSpokenLength];
        s.Enqueue(async () =>
        {
            var persona = FindPersona(s.CompanionId);
            if (persona is null) return;
            var (name, language) = UserFacts(s);
            var thread = $"{s.UserId}.{persona.Id}";
            // A scripted reply ignores what the user said. The suggestions in Answer's result are
            // left out because speech sends only the text.
            var reply = script.NextReply(thread) ?? ReplyWriter.Answer(persona, name, language, text, s.Random).Text;
            await SpeakAsync(s, reply, language);
            Extras(s, thread, persona);
        });
    }

    /// <summary>One "response" per sentence, each sent as soon as it is spoken, so the first comes quickly.</summary>
    async Task SpeakAsync(CompanionSession s, string text, string language)
    {
        var sentences = ReplyWriter.Sentences(text);
        for (int i = 0; i < sentences.Count; i++)
        {
            var mp3 = await speech.SpeakAsync(sentences[i], language, s.Connection.Id, s.Connection.Closed);
            // Only the first chunk draws a face; later ones send an empty string.
            var face = i == 0 ? Expressions[s.Next(Expressions.Length)] : "";
            s.Connection.Emit("response", mp3, Metadata(sentences[i], i == sentences.Count - 1, "talk", face));
        }
    }

    /// <summary>
    /// The property names here are the JSON keys the app receives, because the default serializer
    /// keeps them unchanged.
    /// </summary>
    static string Metadata(string transcript, bool last, string gesture, string face) => JsonSerializer.Serialize(new
    {
        transcript,
        is_last_chunk = last,
        body_gesture = gesture,
        facial_expression = face,
    });

    void BotAction(CompanionSession s, JsonElement? payload)
    {
        if (payload is { } p && Str(p, "action_type") == "WALL_SLAM") s.Connection.Emit("expression", "flirty");
    }

    void AffinityEvent(CompanionSession s, JsonElement? payload)
    {
        // The chance is rolled only for "like_moment", so other events leave the session's random
        // sequence where it was. The score runs from 1 to 100.
        if (payload is { } p && Str(p, "event_name") == "like_moment" && s.NextDouble() < options.AffinityChance)
            s.Connection.Emit("affinity_update", new { affinity_score = 1 + s.Next(100) });
    }

    /// <summary>What follows a reply: the thread's scripted events, else now and then a face, an outfit or affinity.</summary>
    void Extras(CompanionSession s, string threadId, Persona? persona)
    {
        // This empties the thread's event queue, so events queued for several replies all leave
        // after the first one.
        var scripted = script.TakeEvents(threadId);
        foreach (var e in scripted) Send(s, e);
        if (scripted.Count > 0 || persona is null) return;
        // The three rolls are independent. With the default chances none succeeds in 0.7 * 0.9 *
        // 0.75, about 47% of replies.
        if (s.NextDouble() < options.ExpressionChance) s.Connection.Emit("expression", Expressions[s.Next(Expressions.Length)]);
        if (s.NextDouble() < options.ActionChance)
        {
            // cloth_id is a zero-based position, not a row id: three outfits allow 0, 1 or 2, and
            // none means no action is sent.
            var outfits = (int)db.Read(q => q.Long("SELECT COUNT(*) FROM outfits WHERE companion_id=$c", ("$c", persona.Id)));
            if (outfits > 0) s.Connection.Emit("action", new { name = "change_cloth", arguments = new { cloth_id = s.Next(outfits) } });
        }
        if (s.NextDouble() < options.AffinityChance) s.Connection.Emit("affinity_update", new { affinity_score = 1 + s.Next(100) });
    }

    internal static void Send(CompanionSession s, ScriptedEvent e)
    {
        // "base64:AQI=" becomes the bytes 1 and 2; other arguments go on as the JSON they are.
        // Malformed Base64 throws, which in queued work is logged and ends that turn.
        var args = e.Args.Select(a => a.ValueKind == JsonValueKind.String && a.GetString() is { } t && t.StartsWith("base64:", StringComparison.Ordinal)
            ? (object)Convert.FromBase64String(t["base64:".Length..])
            : a).ToArray();
        s.Connection.Emit(e.Name, args);
    }
}
