// Content that makes a fresh backend worth opening: companions and what belongs to them, and the demo account.
using System.Text.Json;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Identity;

namespace Tavu.LocalBackend.Storage;

public static class Seed
{
    /// <summary>
    /// The ids are fixed in code because other values are built from them: moment ids are computed
    /// from them and chat threads are named after them, such as 7.1 for user 7 with Dovran.
    /// Changing one would leave stored messages under a thread key that no longer matches its
    /// companion.
    /// </summary>
    public const long Dovran = 1, Torvin = 2, Lirra = 3;

    /// <summary>
    /// Pronouns must hold three entries in the order subject, object, possessive, because Content
    /// reads indexes 0 to 2 into separate columns. Code is put into media paths, outfit ids and
    /// scene ids, so it has to suit a URL.
    /// </summary>
    sealed record CompanionSeed(long Id, string Code, string Name, string Gender, string Birthday, string Nationality,
        string FullName, string[] Pronouns, string Occupation, string Hobbies, string City);

    /// <summary>
    /// The order here becomes the position column: Dovran 0, Torvin 1, Lirra 2.
    /// </summary>
    static readonly CompanionSeed[] Companions =
    [
        new(Dovran, "dovran", "Dovran", "male", "1997-03-14", "Kazakh", "Dovran Amanov", ["he", "him", "his"],
            "Street photographer", "Film cameras, mountain hikes, cooking plov for friends", "Almaty"),
        new(Torvin, "torvin", "Torvin", "male", "1994-11-02", "Norwegian", "Torvin Halvorsen", ["he", "him", "his"],
            "Blacksmith and woodworker", "Forging knives, winter swimming, old sagas", "Bergen"),
        new(Lirra, "lirra", "Lirra", "female", "1999-06-21", "French", "Lirra Moreau", ["she", "her", "her"],
            "Illustrator", "Sketching in cafes, jazz records, night walks", "Lyon"),
    ];

    /// <summary>
    /// With a parameter of type object the serializer works from the runtime type, so arrays,
    /// records and anonymous objects come out with their own members. The JSON columns take their
    /// format from the Http.ApiJson.Reply options and change with them.
    /// </summary>
    static string J(object o) => JsonSerializer.Serialize(o, Http.ApiJson.Reply);

    public static void Content(Database db) => db.Write(s =>
    {
        // A single companion row is enough to skip everything below, wallpapers and consents
        // included, so a repeated call adds no duplicates. It also means that entries added to
        // this code later do not reach a database that is already filled.
        if (s.Long("SELECT COUNT(*) FROM companions") > 0) return;
        var pos = 0;
        foreach (var c in Companions)
        {
            // Media paths start at the server root and carry no host, for example
            // /media/companions/dovran/profile.png.
            var m = $"/media/companions/{c.Code}";
            s.Exec("""
                INSERT INTO companions(id,position,code_name,name,gender,birthday,nationality,profile_image,web_avatar_id,asset_key,
                  fallback_activity_image_url,fallback_scene_2d_video_url,telegram_bot_username,full_name,pronoun_subject,pronoun_object,
                  pronoun_possessive,occupation,hobbies,city,version)
                VALUES($id,$pos,$code,$name,$g,$b,$nat,$pic,$web,$key,$fimg,$fvid,$tg,$full,$ps,$po,$pp,$occ,$hob,$city,1)
                """,
                ("$id", c.Id), ("$pos", pos++), ("$code", c.Code), ("$name", c.Name), ("$g", c.Gender), ("$b", c.Birthday), ("$nat", c.Nationality),
                ("$pic", $"{m}/profile.png"), ("$web", $"avatar_{c.Code}"), ("$key", c.Code), ("$fimg", $"{m}/activity_fallback.png"),
                ("$fvid", $"{m}/scene_2d.mp4"), ("$tg", $"{c.Code}_tavu_bot"), ("$full", c.FullName), ("$ps", c.Pronouns[0]), ("$po", c.Pronouns[1]),
                ("$pp", c.Pronouns[2]), ("$occ", c.Occupation), ("$hob", c.Hobbies), ("$city", c.City));

            // The id "none" is the same for each companion, so an outfit is identified by
            // companion and id together. The other ids carry the companion's code, as in
            // lirra_winter.
            var outfits = new (string Id, string Name, OutfitPart[] Parts)[]
            {
                ("none", "No outfit", [new("Head", "none"), new("Accessory", "none"), new("Cloak", "none")]),
                ($"{c.Code}_casual", "Weekend casual", [new("Top", $"{c.Code}_top_casual"), new("Bottom", $"{c.Code}_bottom_jeans"), new("Shoes", $"{c.Code}_shoes_sneakers")]),
                ($"{c.Code}_winter", "Winter walk", [new("Top", $"{c.Code}_top_sweater"), new("Bottom", $"{c.Code}_bottom_chinos"), new("Cloak", $"{c.Code}_coat_wool"), new("Head", $"{c.Code}_hat_beanie")]),
            };
            var op = 0;
            // The "none" outfit stores empty strings for its preview and background, while the
            // others get paths derived from their id.
            foreach (var o in outfits)
                s.Exec("INSERT INTO outfits(companion_id,id,position,name,preview_image_url,parts,background_image_url) VALUES($c,$id,$p,$n,$pre,$parts,$bg)",
                    ("$c", c.Id), ("$id", o.Id), ("$p", op++), ("$n", o.Name), ("$pre", o.Id == "none" ? "" : $"{m}/outfits/{o.Id}.png"),
                    ("$parts", J(o.Parts)), ("$bg", o.Id == "none" ? "" : $"{m}/outfits/{o.Id}_background.png"));

            // Outfit must equal an id from the list above. The lookup further down uses First,
            // which throws on an unknown id and so stops the seeding.
            var activities = new (string Scene, string Text, string Outfit)[]
            {
                ($"{c.Code}_morning_cafe", "Having coffee by the window", $"{c.Code}_casual"),
                ($"{c.Code}_afternoon_walk", "Out for a walk in the park", $"{c.Code}_winter"),
                ($"{c.Code}_evening_home", "Relaxing at home with music", $"{c.Code}_casual"),
            };
            var ap = 0;
            // The outfit's parts are written into the activity row as JSON instead of a reference
            // to the outfit, so a later change to the outfit row does not alter the activity.
            foreach (var a in activities)
                s.Exec("INSERT INTO activities(companion_id,position,scene_id,activity,home_image_url,home_video_url,loop_start_second,scene_image_background_url,outfit_parts) VALUES($c,$p,$sid,$a,$img,$vid,2,$bg,$parts)",
                    ("$c", c.Id), ("$p", ap++), ("$sid", a.Scene), ("$a", a.Text), ("$img", $"{m}/scenes/{a.Scene}.png"), ("$vid", $"{m}/scenes/{a.Scene}.mp4"),
                    ("$bg", $"{m}/scenes/{a.Scene}_background.png"), ("$parts", J(outfits.First(o => o.Id == a.Outfit).Parts)));

            s.Exec("INSERT INTO ice_breakers(companion_id,tavu_message,suggested_messages) VALUES($c,$m,$s)",
                ("$c", c.Id), ("$m", $"Hey! I was just thinking about you. How was your day?"),
                ("$s", J(new[] { "It was long, tell me about yours first", $"Better now that I'm talking to you, {c.Name}" })));

            var captions = new[]
            {
                "Golden hour never gets old.", "Found this little place today, you'd love it.", "Guess what I made for dinner?",
                "Rainy days are for sketches and tea.", "A view worth the climb.", "Trying something new with my hair, thoughts?",
                "Late night thoughts and city lights.", "Sunday mornings like this one.",
            };
            // Read in parallel with captions by the same index, so it needs at least as many
            // entries; a missing one would throw in the loop.
            var types = new[] { "single_photo", "carousel_photos", "single_photo", "revealable_photo", "single_photo", "exclusive_photos", "carousel_photos", "single_photo" };
            for (var k = 0; k < captions.Length; k++)
            {
                // Each companion has its own block of a hundred ids: Dovran's eight moments are
                // 101 to 108 and Torvin's start at 201. A hundredth caption would give Dovran id
                // 200, and one more would collide with Torvin's first.
                var id = c.Id * 100 + k + 1; // higher id = newer
                // Every type other than single_photo gets three pictures, so moment 102, a
                // carousel, lists 102_1.png to 102_3.png.
                var count = types[k] == "single_photo" ? 1 : 3;
                var media = Enumerable.Range(1, count).Select(i => $"{m}/moments/{id}_{i}.png").ToArray();
                // The age falls as the id rises, which keeps both orders in agreement: the first
                // caption is 8 * 190 = 1520 minutes old and the last 190. Likes run from 12 to 61
                // in steps of 7.
                s.Exec("INSERT INTO moments(id,companion_id,caption,media_urls,type,suggested_messages,minutes_ago,like_count) VALUES($id,$c,$cap,$media,$t,$sug,$ago,$likes)",
                    ("$id", id), ("$c", c.Id), ("$cap", captions[k]), ("$media", J(media)), ("$t", types[k]),
                    ("$sug", J(new[] { "That looks amazing!", "Take me with you next time" })),
                    ("$ago", (captions.Length - k) * 190), ("$likes", 12 + 7 * k));
            }

            var roleplays = new (string Title, string Desc, string User, string Tavu, string Prologue, string First)[]
            {
                ("Stranded at the station", "The last train is cancelled and the station is closing.", "A traveller who missed the last train",
                    $"{c.Name}, a local who knows the town", "Snow is falling on an empty platform at midnight.", "Looks like we're both stuck here. Want to find somewhere warm?"),
                ("The secret gallery", "A hidden room in the museum holds a painting nobody has seen.", "A curious art student",
                    $"{c.Name}, the museum's night guard", "The museum is closed, but one door is ajar.", "You're not supposed to be here... but since you are, come look at this."),
            };
            // The picture's file name comes from the title, so "The secret gallery" needs
            // the_secret_gallery.png. Only spaces are replaced, and any other punctuation in a new
            // title would end up in the path. These rows have no owning user.
            foreach (var r in roleplays)
                s.Exec("INSERT INTO roleplays(companion_id,owner_user_id,title,image_url,video_url,description,user_role,tavu_role,prologue,tavu_first_message,created_at) VALUES($c,NULL,$t,$img,'',$d,$u,$tv,$p,$f,0)",
                    ("$c", c.Id), ("$t", r.Title), ("$img", $"{m}/roleplays/{r.Title.Replace(' ', '_').ToLowerInvariant()}.png"),
                    ("$d", r.Desc), ("$u", r.User), ("$tv", r.Tavu), ("$p", r.Prologue), ("$f", r.First));
        }

        // The path ends in .png whatever the type says, so an entry of another media type would
        // need its own path rule.
        foreach (var (key, type) in new[] { ("sunset_beach", "image"), ("city_night", "image"), ("forest_morning", "image"), ("cozy_room", "image") })
            s.Exec("INSERT INTO wallpapers(key,media_type,media_url) VALUES($k,$t,$u)", ("$k", key), ("$t", type), ("$u", $"/media/wallpapers/{key}.png"));

        // Both consents start out as required; sign-up tests change the flag on these rows, so the
        // rows must exist.
        s.Exec("INSERT INTO consents(key,required) VALUES('my_data_transfer',1),('my_ai_processing',1)");
    });

    /// <summary>The demo account (e-mail and password are settings) with its server user and a short history with Dovran.</summary>
    public static void DemoAccount(IdentityService ids, UserStore users, ChatStore chat, Database db, string email, string password)
    {
        // The identity account and the server's user row are separate records. This gives the id
        // that links them.
        var localId = ids.EnsureAccount(email, password);
        // An existing user row ends the method here, so a repeated call neither registers the user
        // twice nor adds the conversation again.
        if (users.FindUserId(localId) is not null) return;
        var userId = users.Register(localId, IdentityService.NormaliseEmail(email), "Alex", "english");
        // Register takes only the e-mail, name and language here, so the remaining profile values
        // are set directly once the row exists.
        db.Write(s => s.Exec("UPDATE users SET gender='he/him', relationship='friend' WHERE user_id=$u", ("$u", userId)));
        // The thread key is the user id, a dot and the companion id, so user 7 gets 7.1.
        var thread = $"{userId}.{Dovran}";
        // The calls are made in reading order, starting with the notice that opens the friendship.
        chat.Add(thread, userId, "system", "You and Dovran are now friends", "admin_message");
        chat.Add(thread, userId, "bot", "Hey Alex! I just got back from a photo walk in the old town.");
        chat.Add(thread, userId, "human", "Nice! Did you get any good shots?");
        // An image message has empty text and carries its picture's path in the JSON payload.
        chat.Add(thread, userId, "bot", "", "image", J(new { image_url = "/media/companions/dovran/chat/old_town.png" }));
        chat.Add(thread, userId, "bot", "This one is my favourite. What are you up to today?", suggestedResponses: ["Just relaxing", "Tell me more about the walk"]);
    }
}
