using System.Net;

namespace Tavu.LocalBackend.Tests;

public class BadInputTests : IClassFixture<BackendFixture>
{
    readonly TestBackend _b;
    public BadInputTests(BackendFixture f) => _b = f.B;

    // {me} is the caller's server user id.
    [Theory]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"language\":", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "[\"language\"]", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"language\":7}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"language\":\"klingon\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"birthday\":\"31/02/1990\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"is_private_mode_enabled\":\"yes\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"profile_picture_url\":\"file:///etc/passwd\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"accepted_consents\":[\"sell_my_soul\"]}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"accepted_consents\":\"my_ai_processing\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "BIG", 413)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{}", 400)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{\"stt_processing_time_second\":\"10\"}", 400)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{\"stt_processing_time_second\":-5}", 400)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{\"stt_processing_time_second\":1.5}", 400)]
    [InlineData("POST", "/api/tavu_app/reports", "{\"target_type\":\"image_message\",\"target_id\":\"no-such-mid\",\"description\":\"\",\"category\":\"\"}", 404)]
    [InlineData("POST", "/api/tavu_app/reports", "{\"target_type\":\"weather\",\"target_id\":\"1\",\"description\":\"\",\"category\":\"\"}", 400)]
    [InlineData("POST", "/api/tavu_app/register_push_token", "{\"device_id\":\"d\",\"device_type\":\"FRIDGE\",\"token\":\"t\"}", 400)]
    [InlineData("POST", "/api/tavu_app/register_push_token", "{\"device_id\":\"d\",\"device_type\":\"ANDROID\"}", 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1&cursor=-1", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1&cursor=abc", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.99&cursor=0", null, 404)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1.777&cursor=0", null, 404)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}&cursor=0", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id='%20OR%201=1&cursor=0", null, 400)]
    [InlineData("GET", "/api/tavu_app/album/media?thread_id={me}.1&limit=0", null, 400)]
    [InlineData("GET", "/api/tavu_app/thread_config", null, 400)]
    [InlineData("POST", "/api/tavu_app/thread_config", "{\"thread_id\":\"{me}.1\",\"media_type\":\"gif\",\"media_url\":\"http://127.0.0.1/a.gif\"}", 400)]
    [InlineData("POST", "/api/tavu_app/thread_config", "{\"thread_id\":\"{me}.1\",\"media_type\":\"image\",\"media_url\":\"javascript:alert(1)\"}", 400)]
    [InlineData("POST", "/api/tavu_app/thread_config", "{\"media_type\":\"image\",\"media_url\":\"\"}", 400)]
    [InlineData("POST", "/api/tavu_app/thread_background_uploads", "{\"thread_id\":\"{me}.1\",\"media_type\":\"image\",\"media_url\":\"\"}", 400)]
    [InlineData("POST", "/api/tavu_app/delete_messages", "{\"thread_id\":\"{me}.42\"}", 404)]
    [InlineData("POST", "/api/tavu_app/delete_messages", "{\"thread_id\":17}", 400)]
    [InlineData("GET", "/api/tavu_app/current_activity?tavu_id=42", null, 404)]
    [InlineData("GET", "/api/tavu_app/current_activity", null, 400)]
    [InlineData("GET", "/api/tavu_app/ice_breakers?character_id=x", null, 400)]
    [InlineData("GET", "/api/tavu_app/outfit_catalog?tavu_id=42", null, 404)]
    [InlineData("GET", "/api/tavu_app/moments/feed?character_id=1", null, 400)]
    [InlineData("GET", "/api/tavu_app/has_active_roleplay?roleplay_id=1.5&tavu_id=1", null, 400)]
    [InlineData("POST", "/api/tavu_app/create_roleplay", "{\"tavu_id\":\"1\",\"name\":\" \",\"tavu_role\":\"a\",\"user_role\":\"b\",\"prologue\":\"c\",\"background_image\":\"\",\"opening_remark\":\"d\"}", 400)]
    [InlineData("POST", "/api/tavu_app/create_roleplay", "{\"tavu_id\":\"42\",\"name\":\"n\",\"tavu_role\":\"a\",\"user_role\":\"b\",\"prologue\":\"c\",\"background_image\":\"\",\"opening_remark\":\"d\"}", 404)]
    [InlineData("POST", "/api/tavu_app/create_roleplay", "{\"tavu_id\":\"1\",\"name\":\"n\",\"tavu_role\":\"a\",\"user_role\":\"b\",\"prologue\":\"c\",\"background_image\":\"ftp://x/y.png\",\"opening_remark\":\"d\"}", 400)]
    [InlineData("GET", "/api/tavus/abc", null, 400)]
    [InlineData("GET", "/api/tavus/42", null, 404)]
    [InlineData("POST", "/api/auth/signup", "{\"email\":\"a@b.co\"}", 400)]
    [InlineData("POST", "/api/tavu_app/log_event", "{\"session_id\":\"x\"}", 400)]
    public async Task Bad_requests_get_a_JSON_error_and_change_nothing(string method, string path, string? body, int status)
    {
        var u = await _b.SignUpAsync();
        var before = await _b.GetAsync("/api/tavu_app/user_info", u.IdToken);
        Chat().Add($"{u.UserId}.1", u.UserId, "bot", "still here");
        path = path.Replace("{me}", u.UserId.ToString());
        if (body == "BIG") body = "{\"name\":\"" + new string('x', 70 * 1024) + "\"}";
        body = body?.Replace("{me}", u.UserId.ToString());

        var r = await _b.SendAsync(new HttpMethod(method), path, u.IdToken, body);
        Assert.Equal((HttpStatusCode)status, r.Status);
        Assert.Equal("application/json", r.ContentType);
        Assert.False(string.IsNullOrEmpty((string?)r.Json["message"]));

        Assert.Equal(before.Text, (await _b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Text);
        var page = AppJson.Read<MessageApiResponse>((await _b.GetAsync($"/api/tavu_app/messenger/messages?thread_id={u.UserId}.1&cursor=0", u.IdToken)).Text);
        Assert.Equal("still here", page.Messages.Single().Content);
        var energy = AppJson.Read<ReportEnergyConsumptionResponse>((await _b.PostAsync("/api/tavu_app/report_energy_consumption", new { stt_processing_time_second = 0 }, u.IdToken)).Text);
        Assert.Equal(4000f, energy.energy_points);
    }

    Api.ChatStore Chat() => (Api.ChatStore)_b.Server.Services.GetService(typeof(Api.ChatStore))!;
}
