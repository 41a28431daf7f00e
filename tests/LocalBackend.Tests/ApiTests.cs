/*
 * Exercises the backend's HTTP endpoints and parses the replies into the app's record types, so a
 * renamed JSON key shows up as a failed assertion. Xunit makes a new instance of the class for
 * each test but hands them the same BackendFixture, so stored data outlives a test. Tests that
 * change data therefore sign up their own user and work on threads that start with that user's id.
 * Requests go through TestBackend, or through GetAs when a typed reply is wanted; where a bot
 * message is needed, it is put straight into the server's chat store.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tavu.LocalBackend.Tests;

public class ApiTests : IClassFixture<BackendFixture>
{
    readonly TestBackend _b;
    public ApiTests(BackendFixture f) => _b = f.B;

    /// <summary>
    /// Resolved from the server's own services, so a message added here is one the endpoints then
    /// serve. The store must be registered there; otherwise this is null and the first Add throws.
    /// </summary>
    Api.ChatStore Chat => (Api.ChatStore)_b.Server.Services.GetService(typeof(Api.ChatStore))!;

    /// <summary>
    /// The status is asserted before parsing, with path and body in the message, so a refused
    /// request fails as such rather than as a JSON error. A null token is what the public directory
    /// calls pass.
    /// </summary>
    async Task<T> GetAs<T>(string path, string? token)
    {
        var r = await _b.GetAsync(path, token);
        Assert.True(r.Status == HttpStatusCode.OK, $"{path}: {r.Status} {r.Text}");
        return AppJson.Read<T>(r.Text);
    }

    [Fact]
    public async Task Directory_lists_the_three_companions_with_details_and_media()
    {
        var list = await GetAs<List<TavuListItem>>("/api/tavus", null);
        // Order counts: Equal compares the sequences element by element, and list[0] below relies
        // on Dovran being first.
        Assert.Equal(["Dovran", "Torvin", "Lirra"], list.Select(c => c.name));
        Assert.Equal("dovran", list[0].unity_addressable_key);
        foreach (var c in list)
        {
            Assert.True(c.id > 0);
            Assert.False(string.IsNullOrEmpty(c.code_name));
            Assert.StartsWith(_b.Server.BaseUrl + "/", c.profile_image);
            Assert.Contains(c.gender, new[] { "male", "female" });
            Assert.StartsWith("http", c.app_config.fallback_activity_image_url);
            Assert.StartsWith("http", c.app_config.fallback_scene_2d_video_url);
            var d = await GetAs<TavuDetail>($"/api/tavus/{c.id}", null);
            Assert.Equal(c.name, d.name);
            Assert.False(string.IsNullOrEmpty(d.persona.full_name));
            Assert.False(string.IsNullOrEmpty(d.persona.pronouns.subject));
        }
        var picture = await _b.Http.GetAsync(list[0].profile_image);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Demo_account_signs_in_with_its_settings_and_has_a_profile_and_history()
    {
        var s = await _b.PostAsync("/identity/v1/signInWithPassword", new { email = BackendOptions.DefaultDemoEmail, password = BackendOptions.DefaultDemoPassword });
        Assert.Equal(HttpStatusCode.OK, s.Status);
        var token = (string)s.Json["idToken"]!;
        var info = await GetAs<UserInfo>("/api/tavu_app/user_info", token);
        Assert.Equal("english", info.language);
        Assert.False(string.IsNullOrEmpty(info.name));
        // A thread id is the user id, a dot and the companion number: user 7 with companion 1 is
        // 7.1. Cursor 0 starts at the first page.
        var page = await GetAs<MessageApiResponse>($"/api/tavu_app/messenger/messages?thread_id={info.user_id}.1&cursor=0", token);
        Assert.NotEmpty(page.Messages);
        var album = await GetAs<AlbumPageResponseData>($"/api/tavu_app/album/media?thread_id={info.user_id}.1&limit=12", token);
        // Single fails unless the album holds exactly one item, so adding demo pictures breaks
        // this line.
        Assert.StartsWith(_b.Server.BaseUrl, album.Items.Single().MediaUrls[0]);
    }

    [Fact]
    public async Task Registration_answers_the_server_user_id_as_plain_text_once_per_account()
    {
        var email = _b.NewEmail();
        var s = await _b.PostAsync("/identity/v1/signUp", new { email, password = "secret-pass" });
        var uid = (string)s.Json["localId"]!;
        var first = await _b.PostAsync("/api/auth/signup", $"{{\"email\":\"{email}\",\"uid\":\"{uid}\",\"code\":\"\"}}");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("text/plain", first.ContentType);
        Assert.True(int.TryParse(first.Text, out _));
        // Registration is repeatable: the same e-mail and uid answer the same number instead of an
        // error or a second id.
        Assert.Equal(first.Text, (await _b.PostAsync("/api/auth/signup", new { email, uid, code = "" })).Text);
        // An id without its account's e-mail registers nothing.
        Assert.Equal(HttpStatusCode.BadRequest, (await _b.PostAsync("/api/auth/signup", new { email = _b.NewEmail(), uid, code = "" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _b.PostAsync("/api/auth/signup", new { email, uid = "unknown-id", code = "" })).Status);
    }

    [Fact]
    public async Task Profile_updates_of_each_screen_are_stored_and_read_back()
    {
        var u = await _b.SignUpAsync();
        var consents = AppJson.Read<ConsentRequirementsResponse>((await _b.GetAsync("/api/tavu_app/consent_requirements")).Text);
        Assert.Equal(["my_ai_processing", "my_data_transfer"], consents.required_consents);
        // Each body carries just some of the fields, and they are sent in this order to one
        // account. A later one must leave absent fields alone and overwrite present ones: name
        // stays Sam from the second body, while language goes from german to japanese in the last.
        var bodies = new object[]
        {
            new { accepted_consents = consents.required_consents },
            new { name = "Sam", birthday = "1990-07-05", gender = "she/her", timezone_id = "Europe/Oslo", timezone_standard_name = "Central European Standard Time",
                  timezone_base_utc_offset = "01:00:00", language = "german", relationship = "friend", characterGenderPreference = "", locale = "" },
            new { profile_picture_url = _b.Server.BaseUrl + "/uploads/abc.jpg" },
            new { is_private_mode_enabled = true },
            new { language = "japanese" },
        };
        foreach (var body in bodies)
            Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/api/tavu_app/update_user_info", body, u.IdToken)).Status);
        var info = await GetAs<UserInfo>("/api/tavu_app/user_info", u.IdToken);
        Assert.Equal(u.UserId, info.user_id);
        Assert.Equal(("Sam", "1990-07-05", "she/her", "friend", "japanese"), (info.name, info.birthday, info.gender, info.relationship, info.language));
        Assert.True(info.is_private_mode_enabled);
        Assert.Equal(_b.Server.BaseUrl + "/uploads/abc.jpg", info.profile_picture_url);
        Assert.Equal(u.Email, info.email);
    }

    [Fact]
    public async Task Energy_starts_full_and_is_spent_by_reported_speech_seconds_never_below_zero()
    {
        var u = await _b.SignUpAsync();
        var r = AppJson.Read<ReportEnergyConsumptionResponse>((await _b.PostAsync("/api/tavu_app/report_energy_consumption", new { stt_processing_time_second = 90 }, u.IdToken)).Text);
        // 90 seconds leave 3910, which fits a full store of 4000 and one point per second. Zero
        // seconds then changes nothing, and 5000, more than the 3910 left, stops at 0 rather than
        // at -1090.
        Assert.Equal(3910f, r.energy_points);
        r = AppJson.Read<ReportEnergyConsumptionResponse>((await _b.PostAsync("/api/tavu_app/report_energy_consumption", new { stt_processing_time_second = 0 }, u.IdToken)).Text);
        Assert.Equal(3910f, r.energy_points);
        r = AppJson.Read<ReportEnergyConsumptionResponse>((await _b.PostAsync("/api/tavu_app/report_energy_consumption", new { stt_processing_time_second = 5000 }, u.IdToken)).Text);
        Assert.Equal(0f, r.energy_points);
    }

    [Fact]
    public async Task Companion_content_endpoints_answer_the_records_the_screens_read()
    {
        var u = await _b.SignUpAsync();
        var activity = await GetAs<CurrentActivityResponse>("/api/tavu_app/current_activity?tavu_id=1", u.IdToken);
        Assert.False(string.IsNullOrEmpty(activity.activity));
        Assert.False(string.IsNullOrEmpty(activity.scene_id));
        Assert.StartsWith("http", activity.home_video_url);
        Assert.NotEmpty(activity.scene_outfit_parts);

        var ice = await GetAs<GetIceBreakersResponse>("/api/tavu_app/ice_breakers?character_id=2", u.IdToken);
        Assert.False(string.IsNullOrEmpty(ice.TavuMessage));
        Assert.True(ice.SuggestedMessages.Count >= 2);

        var outfits = await GetAs<GetOutfitCatalogResponse>("/api/tavu_app/outfit_catalog?tavu_id=3", u.IdToken);
        Assert.Contains(outfits.items, o => o.id == "none");
        Assert.All(outfits.items.SelectMany(o => o.parts), p => Assert.Contains(p.slot, new[] { "Head", "Hair", "Top", "Bottom", "Shoes", "Gloves", "Accessory", "Weapon", "Cloak" }));

        var seen = new List<Moment>();
        // Walks the feed page by page: start at 0, then send back the cursor of the previous page
        // until has_more is false. The body runs at least once, so page is assigned before the
        // loop condition reads it.
        var cursor = 0;
        MomentsApiResponse page;
        do
        {
            page = await GetAs<MomentsApiResponse>($"/api/tavu_app/moments/feed?character_id=1&cursor={cursor}", u.IdToken);
            seen.AddRange(page.Items);
            cursor = page.Cursor;
        } while (page.HasMore);
        Assert.Equal(8, seen.Count);
        // The list is compared with its own sorted copy. Since pages were appended in arrival
        // order, highest id first must also hold across page borders.
        Assert.Equal(seen.Select(m => m.Id).OrderDescending(), seen.Select(m => m.Id));
        Assert.All(seen, m => Assert.True(DateTime.TryParse(m.DisplayLocalTime, out _)));
        Assert.All(seen, m => Assert.Equal("Dovran", m.AuthorName));
        Assert.All(seen, m => Assert.NotEmpty(m.MediaUrls));
    }

    [Fact]
    public async Task Roleplays_are_listed_created_and_report_an_active_chat()
    {
        var u = await _b.SignUpAsync();
        var list = await GetAs<GetRoleplayListResponse>("/api/tavu_app/roleplay_list?tavu_id=1", u.IdToken);
        Assert.True(list.Roleplays.Count >= 2);
        var created = await _b.PostAsync("/api/tavu_app/create_roleplay", new
        {
            tavu_id = "1", name = "Night market", tavu_role = "A street vendor", user_role = "A tourist", prologue = "Lanterns everywhere.",
            background_image = "", opening_remark = "Try this, it's the best in town!",
        }, u.IdToken);
        Assert.Equal(HttpStatusCode.OK, created.Status);
        var rp = AppJson.Read<RoleplayItemData>(created.Text);
        // The opening remark comes back as the first message, yet has_messages is false: it does
        // not count as a message in the thread.
        Assert.Equal(("Night market", "Try this, it's the best in town!", false), (rp.title, rp.tavu_first_message, rp.has_messages));
        Assert.StartsWith("http", rp.image_url);
        // The record holds the id as a float; going through long avoids exponent notation in the
        // query, as in 1E+07 for ten million.
        var id = ((long)rp.id).ToString();
        Assert.False((await GetAs<HasActiveRoleplayResponse>($"/api/tavu_app/has_active_roleplay?roleplay_id={id}&tavu_id=1", u.IdToken)).HasActiveRoleplay);
        // A roleplay thread id has a third part: user, companion, roleplay. One bot message in it
        // is enough to turn both has_active_roleplay and the list's has_messages true.
        Chat.Add($"{u.UserId}.1.{id}", u.UserId, "bot", rp.tavu_first_message);
        Assert.True((await GetAs<HasActiveRoleplayResponse>($"/api/tavu_app/has_active_roleplay?roleplay_id={id}&tavu_id=1", u.IdToken)).HasActiveRoleplay);
        list = await GetAs<GetRoleplayListResponse>("/api/tavu_app/roleplay_list?tavu_id=1", u.IdToken);
        Assert.True(list.Roleplays.Single(r => r.id == rp.id).has_messages);
        // Another user sees neither the scenario nor its thread.
        var other = await _b.SignUpAsync();
        Assert.DoesNotContain((await GetAs<GetRoleplayListResponse>("/api/tavu_app/roleplay_list?tavu_id=1", other.IdToken)).Roleplays, r => r.id == rp.id);
        Assert.Equal(HttpStatusCode.NotFound, (await _b.GetAsync($"/api/tavu_app/has_active_roleplay?roleplay_id={id}&tavu_id=1", other.IdToken)).Status);
    }

    [Fact]
    public async Task Thread_background_is_set_from_catalog_or_upload_and_reset_to_default()
    {
        var u = await _b.SignUpAsync();
        var thread = $"{u.UserId}.2";
        var cfg = await GetAs<ThreadConfigGetResponseData>($"/api/tavu_app/thread_config?thread_id={thread}", u.IdToken);
        Assert.Equal(("image", ""), (cfg.ThreadConfig.Background.MediaType, cfg.ThreadConfig.Background.MediaUrl));

        var catalog = await GetAs<ThreadBackgroundCatalogResponseData>($"/api/tavu_app/thread_background_catalog?thread_id={thread}", u.IdToken);
        Assert.Equal("default", catalog.Items[0].Source);
        // Needs at least one entry besides the default, or First throws. Its type and address are
        // then sent back unchanged.
        var tile = catalog.Items.First(i => i.Source != "default");
        var set = await _b.PostAsync("/api/tavu_app/thread_config", new { thread_id = thread, media_type = tile.MediaType, media_url = tile.MediaUrl }, u.IdToken);
        Assert.Equal(tile.MediaUrl, AppJson.Read<ThreadConfigGetResponseData>(set.Text).ThreadConfig.Background.MediaUrl);

        // No picture is uploaded here: the endpoint is given only this address and has to echo it
        // and list it in the catalog under the id it returned.
        var upload = "http://127.0.0.1:1/uploads/photo.jpg";
        var reg = AppJson.Read<ThreadBackgroundUploadCreateResponseData>(
            (await _b.PostAsync("/api/tavu_app/thread_background_uploads", new { thread_id = thread, media_type = "image", media_url = upload }, u.IdToken)).Text);
        Assert.Equal((upload, "image"), (reg.MediaUrl, reg.MediaType));
        catalog = await GetAs<ThreadBackgroundCatalogResponseData>($"/api/tavu_app/thread_background_catalog?thread_id={thread}", u.IdToken);
        Assert.Contains(catalog.Items, i => i.MediaUrl == upload && i.UploadId == reg.Id);

        var reset = await _b.PostAsync("/api/tavu_app/thread_config", new { thread_id = thread, media_type = "image", media_url = "" }, u.IdToken);
        Assert.Equal("", AppJson.Read<ThreadConfigGetResponseData>(reset.Text).ThreadConfig.Background.MediaUrl);
    }

    [Fact]
    public async Task Clearing_one_thread_keeps_the_others_and_an_empty_body_clears_all()
    {
        var u = await _b.SignUpAsync();
        // One message for each of three threads, written straight to the store, so every count
        // starts at 1.
        foreach (var c in new[] { 1, 2, 3 }) Chat.Add($"{u.UserId}.{c}", u.UserId, "bot", $"hello from {c}");
        async Task<int> Count(int c) => (await GetAs<MessageApiResponse>($"/api/tavu_app/messenger/messages?thread_id={u.UserId}.{c}&cursor=0", u.IdToken)).Messages.Count;
        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/api/tavu_app/delete_messages", new { thread_id = $"{u.UserId}.1" }, u.IdToken)).Status);
        Assert.Equal((0, 1, 1), (await Count(1), await Count(2), await Count(3)));
        // With no thread_id the same endpoint clears whatever the user has left. Thread 1 was
        // emptied above, so 2 and 3 are the ones to check.
        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/api/tavu_app/delete_messages", "{}", u.IdToken)).Status);
        Assert.Equal((0, 0), (await Count(2), await Count(3)));
    }

    [Fact]
    public async Task Reporting_a_picture_removes_it_and_answers_with_the_admin_message()
    {
        var u = await _b.SignUpAsync();
        var thread = $"{u.UserId}.1";
        // Stored without text; the type and the JSON text make it a picture. The Mid of the
        // returned record is what the report names as its target.
        var pic = Chat.Add(thread, u.UserId, "bot", "", "image", "{\"image_url\":\"http://127.0.0.1:1/p.png\"}");
        var r = await _b.PostAsync("/api/tavu_app/reports", new { target_type = "image_message", target_id = pic.Mid, description = "", category = "" }, u.IdToken);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var reply = AppJson.Read<SubmitContentReportResponse>(r.Text);
        Assert.True(reply.ReportId > 0);
        Assert.Equal(("admin_message", thread), (reply.AdminMessage.MessageType, reply.AdminMessage.ThreadId));
        var page = await GetAs<MessageApiResponse>($"/api/tavu_app/messenger/messages?thread_id={thread}&cursor=0", u.IdToken);
        // Exactly one message may be left, and it has to be the one just answered. This proves
        // both that the picture is gone and that the admin message was stored in the thread.
        Assert.Equal([reply.AdminMessage.Mid], page.Messages.Select(m => m.Mid));

        var moment = await _b.PostAsync("/api/tavu_app/reports", new { target_type = "moment", target_id = "101", description = "spam", category = "" }, u.IdToken);
        // A report on a moment carries no admin message, so readers of this reply have to allow
        // for null.
        Assert.Null(AppJson.Read<SubmitContentReportResponse>(moment.Text).AdminMessage);
        // Someone else's picture cannot be reported away.
        var other = await _b.SignUpAsync();
        var theirs = Chat.Add($"{other.UserId}.1", other.UserId, "bot", "", "image", "{\"image_url\":\"http://127.0.0.1:1/q.png\"}");
        Assert.Equal(HttpStatusCode.NotFound, (await _b.PostAsync("/api/tavu_app/reports", new { target_type = "image_message", target_id = theirs.Mid, description = "", category = "" }, u.IdToken)).Status);
    }

    [Fact]
    public async Task Push_token_registration_and_account_deletion()
    {
        var u = await _b.SignUpAsync();
        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/api/tavu_app/register_push_token", new { device_id = "dev-1", device_type = "ANDROID", token = "push-token" }, u.IdToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/api/tavu_app/register_push_token", new { device_id = "dev-1", device_type = "ANDROID", token = "newer" }, u.IdToken)).Status);
        // Has to come after the calls that need a live account. Afterwards three ways in are
        // tried: the old id token and the refresh token give 401, the password sign-in 400.
        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/api/tavu_app/delete_account", "{}", u.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.PostAsync("/identity/v1/token", new { refreshToken = u.RefreshToken })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password })).Status);
    }

    /// <summary>
    /// Shared by the round trip and the refusal cases. The upload test shows it is accepted as
    /// image/jpeg, so a refusal case built on it fails only for the thing it changes.
    /// </summary>
    static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 2, 3, 0xFF, 0xD9];

    /// <summary>
    /// Data and declared type are separate arguments so that a test can make them disagree. The
    /// part name defaults to files, the one the endpoint accepts. The file name is fixed, and the
    /// upload test checks that it does not reappear in the address.
    /// </summary>
    static MultipartFormDataContent Form(byte[] data, string type, string part = "files")
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(data);
        file.Headers.ContentType = new MediaTypeHeaderValue(type);
        form.Add(file, part, "image_638000000000000000.jpg");
        return form;
    }

    [Fact]
    public async Task Upload_stores_a_picture_under_a_generated_name_and_serves_it_back()
    {
        var u = await _b.SignUpAsync();
        var r = await _b.SendAsync(HttpMethod.Post, "/api/tavu_app/upload_file", u.IdToken, content: Form(Jpeg, "image/jpeg"));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var url = AppJson.Read<UploadImageResponse>(r.Text).url;
        Assert.StartsWith(_b.Server.BaseUrl + "/uploads/", url);
        // Looks for part of the file name set in Form; changing the name there without changing it
        // here would make this check pass for nothing.
        Assert.DoesNotContain("image_638", url);
        var back = await _b.Http.GetAsync(url);
        Assert.Equal("image/jpeg", back.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Jpeg, await back.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("png-bytes-declared-jpeg", 415)]
    [InlineData("text-declared-text", 415)]
    [InlineData("wrong-part-name", 400)]
    [InlineData("empty-file", 400)]
    [InlineData("too-large", 413)]
    public async Task Bad_uploads_are_refused(string kind, int status)
    {
        var u = await _b.SignUpAsync();
        // PNG bytes declared as JPEG give 415, so the declared type alone does not decide. A part
        // named file instead of files gives 400, the same as an empty file. The large case is 16 +
        // 11,534,336 bytes, with the accepted JPEG bytes in front so that only the size is wrong.
        // An unknown kind throws, so a misspelt InlineData cannot pass silently.
        var form = kind switch
        {
            "png-bytes-declared-jpeg" => Form([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2], "image/jpeg"),
            "text-declared-text" => Form("hello"u8.ToArray(), "text/plain"),
            "wrong-part-name" => Form(Jpeg, "image/jpeg", "file"),
            "empty-file" => Form([], "image/jpeg"),
            "too-large" => Form([.. Jpeg, .. new byte[11 * 1024 * 1024]], "image/jpeg"),
            _ => throw new ArgumentException(kind),
        };
        var r = await _b.SendAsync(HttpMethod.Post, "/api/tavu_app/upload_file", u.IdToken, content: form);
        Assert.Equal((HttpStatusCode)status, r.Status);
        Assert.NotNull(r.Json["error"]);
    }
}
