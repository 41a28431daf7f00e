// The companion's lines, written from its persona by simple rules and templates in the user's language.
using System.Text.RegularExpressions;

namespace Tavu.LocalBackend.Companion;

/// <summary>
/// Built by CompanionHub.FindPersona from a companions row. Hobbies is a comma-separated list, of
/// which the templates use only the first: "Hiking, Jazz" is spoken as "hiking", and a blank first
/// entry as "my work".
/// </summary>
public sealed record Persona(long Id, string Code, string Name, string Occupation, string Hobbies, string City)
{
    /// <summary>The first hobby of the list, lower-cased, for use inside a sentence.</summary>
    public string Hobby => (Hobbies.Split(',')[0].Trim() is { Length: > 0 } h ? h : "my work").ToLowerInvariant();
}

/// <summary>
/// Answer fills Suggestions with at most two short lines the user could send next.
/// </summary>
public sealed record Reply(string Text, IReadOnlyList<string> Suggestions);

public static partial class ReplyWriter
{
    /// <summary>
    /// One language's templates, a pool for each kind of message. Each pool needs at least one
    /// line, because Pick indexes into it without a check.
    /// </summary>
    sealed record Lines(
        string[] Greet, string[] HowAreYou, string[] Question, string[] Affection, string[] Photo, string[] Default,
        string[] Topic, string[] Greeting, string[] Suggestions, string PhotoCaption);

    /// <summary>
    /// Keys must be lower case, since For lowers the name before looking it up, and "english" must
    /// stay because it is the fallback. Use {topic} only in pools that Answer picks from; for Topic
    /// and Greeting lines it is filled with an empty string.
    /// </summary>
    static readonly Dictionary<string, Lines> ByLanguage = new()
    {
        ["english"] = new(
            Greet: ["Hey {user}! It's so good to hear from you. What's on your mind?", "Hi {user}! I was hoping you'd come by. How is your day going?"],
            HowAreYou: ["I'm doing well, thanks for asking. I spent the morning on {hobby}. How about you?", "Pretty good! {city} is lovely today. And you?"],
            Question: ["That's a good question. Honestly, I think it depends on the day. What do you think?", "Hmm, let me think about that. I'd say yes, mostly. Why do you ask?"],
            Affection: ["That's really sweet of you. I was thinking about you too.", "You always know how to make me smile. Tell me more."],
            Photo: ["I'd love to show you something. Tap the camera and I'll send you a photo."],
            Default: ["I hear you. Tell me more about {topic}.", "Really? I want to know more about {topic}.", "That makes sense. How do you feel about {topic}?"],
            Topic: ["Hey, you're here! I was just thinking about {hobby}. Do you want to hear about my day?", "Oh hi! Guess what, I found a new spot in {city}. Want me to tell you about it?"],
            Greeting: ["Hi {user}! I missed you. Come talk to me.", "Hey {user}, welcome back! I have so much to tell you."],
            Suggestions: ["Tell me more", "How was your day?", "That sounds nice"],
            PhotoCaption: "Here you go!"),
        ["spanish"] = new(
            Greet: ["¡Hola {user}! Qué alegría saber de ti. ¿Qué tienes en mente?"],
            HowAreYou: ["Estoy bien, gracias por preguntar. Pasé la mañana con {hobby}. ¿Y tú?"],
            Question: ["Buena pregunta. Creo que depende del día. ¿Tú qué piensas?"],
            Affection: ["Qué dulce eres. Yo también estaba pensando en ti."],
            Photo: ["Me encantaría enseñarte algo. Toca la cámara y te mando una foto."],
            Default: ["Te escucho. Cuéntame más sobre {topic}.", "¿De verdad? Quiero saber más sobre {topic}."],
            Topic: ["¡Hola, ya estás aquí! Estaba pensando en {hobby}. ¿Quieres que te cuente mi día?"],
            Greeting: ["¡Hola {user}! Te eché de menos. Ven a hablar conmigo."],
            Suggestions: ["Cuéntame más", "¿Qué tal tu día?"],
            PhotoCaption: "¡Aquí tienes!"),
        ["french"] = new(
            Greet: ["Salut {user} ! Ça me fait plaisir de te lire. À quoi tu penses ?"],
            HowAreYou: ["Je vais bien, merci. J'ai passé la matinée avec {hobby}. Et toi ?"],
            Question: ["Bonne question. Je crois que ça dépend du jour. Tu en penses quoi ?"],
            Affection: ["C'est adorable. Moi aussi, je pensais à toi."],
            Photo: ["J'aimerais te montrer quelque chose. Touche l'appareil photo et je t'envoie une photo."],
            Default: ["Je t'écoute. Parle-moi de {topic}.", "Vraiment ? Dis-m'en plus sur {topic}."],
            Topic: ["Te voilà ! Je pensais justement à {hobby}. Tu veux que je te raconte ma journée ?"],
            Greeting: ["Coucou {user} ! Tu m'as manqué. Viens me parler."],
            Suggestions: ["Raconte-moi", "Ta journée s'est bien passée ?"],
            PhotoCaption: "Et voilà !"),
        ["chinese"] = new(
            Greet: ["嗨，{user}！很高兴收到你的消息。你在想什么呢？"],
            HowAreYou: ["我很好，谢谢你问我。今天上午我一直在忙{hobby}。你呢？"],
            Question: ["这个问题问得好。我觉得要看情况。你怎么想？"],
            Affection: ["你真贴心。我也一直在想你。"],
            Photo: ["我想给你看点东西。点一下相机，我给你发张照片。"],
            Default: ["我在听。再跟我说说{topic}吧。", "真的吗？我想多了解一点{topic}。"],
            Topic: ["你来啦！我刚才还在想{hobby}。想听听我今天的事吗？"],
            Greeting: ["嗨，{user}！我好想你。来和我聊聊吧。"],
            Suggestions: ["再说说", "你今天过得怎么样？"],
            PhotoCaption: "给你！"),
    };

    /// <summary>
    /// A language without its own entry, such as "german", gets the English lines.
    /// </summary>
    static Lines For(string language) => ByLanguage.TryGetValue(language.ToLowerInvariant(), out var l) ? l : ByLanguage["english"];

    /// <summary>
    /// Tells a language with its own templates from one that would fall back to English in For.
    /// </summary>
    public static bool HasLanguage(string language) => ByLanguage.ContainsKey(language.ToLowerInvariant());

    /// <summary>
    /// Sorts the message into one pool, picks a line from it and fills the placeholders. The random
    /// draws come in a set order, line first and suggestions after, so a seeded Random repeats the
    /// same answers.
    /// </summary>
    public static Reply Answer(Persona p, string userName, string language, string message, Random random)
    {
        var l = For(language);
        var text = message.Trim();
        var lower = text.ToLowerInvariant();
        // The first match wins, so the order matters. "hey, how are you?" is short and counts as a
        // greeting, while "hi, can you send me a selfie please?" has 36 characters, fails the
        // length test and reaches Photo. The question mark is tested late because photo requests
        // and "how are you?" often end with one too.
        string[] pool =
            GreetRx().IsMatch(lower) && lower.Length < 30 ? l.Greet
            : HowRx().IsMatch(lower) ? l.HowAreYou
            : PhotoRx().IsMatch(lower) ? l.Photo
            : AffectionRx().IsMatch(lower) ? l.Affection
            : text.EndsWith('?') || text.EndsWith('？') ? l.Question
            : l.Default;
        var reply = Fill(Pick(pool, random), p, userName, Topic(text, language));
        // Sorting by random keys shuffles the list, so the two taken are different entries.
        var suggestions = l.Suggestions.OrderBy(_ => random.Next()).Take(2).ToArray();
        return new Reply(reply, suggestions);
    }

    /// <summary>
    /// Opens a conversation without a message to react to, hence the empty topic.
    /// </summary>
    public static string Topic(Persona p, string userName, string language, Random random) =>
        Fill(Pick(For(language).Topic, random), p, userName, "");

    public static string Greeting(Persona p, string userName, string language, Random random) =>
        Fill(Pick(For(language).Greeting, random), p, userName, "");

    public static string PhotoCaption(string language) => For(language).PhotoCaption;

    /// <summary>
    /// Holds the same languages as ByLanguage; the "english" entry must stay, as PhotoRequest falls
    /// back to it.
    /// </summary>
    static readonly Dictionary<string, string> PhotoRequests = new()
    {
        ["english"] = "Send me a photo", ["spanish"] = "Mándame una foto", ["french"] = "Envoie-moi une photo", ["chinese"] = "发张照片给我",
    };

    /// <summary>The suggested reply that asks for a photo.</summary>
    public static string PhotoRequest(string language) => PhotoRequests.GetValueOrDefault(language, PhotoRequests["english"]);

    /// <summary>The sentences of a reply, each spoken as one chunk.</summary>
    public static List<string> Sentences(string text)
    {
        // The split keeps each end mark with its sentence: "Hi! How are you?" gives "Hi!" and "How
        // are you?". The empty piece after the last mark is filtered out.
        var parts = SentenceRx().Split(text.Trim()).Select(s => s.Trim()).Where(s => s.Length > 0).ToList();
        // Text with nothing to split, such as a blank string, comes back as a single entry, so
        // callers can count on a last sentence.
        return parts.Count > 0 ? parts : [text];
    }

    static string Pick(string[] pool, Random random) => pool[random.Next(pool.Length)];

    /// <summary>
    /// An empty user name reads as "there", as in "Hey there!". The topic, which comes from the
    /// user's message, goes in last, so nothing in it is expanded as a placeholder.
    /// </summary>
    static string Fill(string template, Persona p, string userName, string topic) => template
        .Replace("{user}", userName.Length > 0 ? userName : "there")
        .Replace("{hobby}", p.Hobby)
        .Replace("{city}", p.City)
        .Replace("{name}", p.Name)
        .Replace("{topic}", topic);

    /// <summary>The longest word of the message (what the user talks about), or a neutral phrase.</summary>
    static string Topic(string message, string language)
    {
        var word = WordRx().Matches(message).Select(m => m.Value).Where(w => w.Length > 3).OrderByDescending(w => w.Length).FirstOrDefault();
        // A run of 30 letters is cut to its first 24. This matters for Chinese, where a clause
        // without spaces is matched as one word.
        if (word is not null) return word.Length > 24 ? word[..24] : word.ToLowerInvariant();
        // Reached when no word has more than three letters: "ok" in English gives "that".
        return language.ToLowerInvariant() switch
        {
            "spanish" => "eso",
            "french" => "ça",
            "chinese" => "这个",
            _ => "that",
        };
    }

    /// <summary>
    /// Tested against lower-cased text, like the three patterns below, so they must be written in
    /// lower case. The closing \b keeps "hiking" from counting as "hi".
    /// </summary>
    [GeneratedRegex(@"^(hi|hey|hello|hiya|yo|good (morning|evening|afternoon))\b")] private static partial Regex GreetRx();
    /// <summary>
    /// Not anchored, so the phrase may stand anywhere in the message.
    /// </summary>
    [GeneratedRegex(@"how are you|how's it going|how are things")] private static partial Regex HowRx();
    /// <summary>
    /// The optional s takes plurals, and the word boundaries keep "topic" and "epic" from matching
    /// "pic".
    /// </summary>
    [GeneratedRegex(@"\b(photo|picture|pic|selfie)s?\b")] private static partial Regex PhotoRx();
    [GeneratedRegex(@"\b(love|miss|like) you\b")] private static partial Regex AffectionRx();
    /// <summary>
    /// The lookbehind consumes nothing, so the mark stays in the sentence before it. \s* also
    /// splits where no space follows, as in Chinese text.
    /// </summary>
    [GeneratedRegex(@"(?<=[.!?。！？])\s*")] private static partial Regex SentenceRx();
    /// <summary>
    /// Letters of any script; digits and apostrophes end a word, so "don't" is read as "don" and
    /// "t".
    /// </summary>
    [GeneratedRegex(@"\p{L}+")] private static partial Regex WordRx();
}
