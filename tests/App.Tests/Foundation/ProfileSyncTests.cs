/*
 * Checks how a user-info reply is copied into local storage, with a ScriptedServer in place of the
 * real backend for that one call. Each test signs a new user up against the fixture's backend,
 * then points BaseURL at the scripted server and runs GetUserInfo. The first test covers partial
 * and full replies, the second failed or unreadable ones. Both end with GetUserInfoIfNeeded, whose
 * request count shows whether the stored core values were enough.
 */
using Tavu.App.Foundation;
using Reply = Tavu.App.Tests.Foundation.ScriptedServer.Reply;

namespace Tavu.App.Tests.Foundation;

public class ProfileSyncTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void A_partial_profile_is_copied_and_an_empty_picture_keeps_the_stored_one()
    {
        var body = "{\"user_id\":42,\"language\":\"english\",\"name\":\"Mira\",\"profile_picture_url\":\"\"}";
        // The lambda reads the variable body on each request, so assigning it again below changes
        // the next answer without a new server.
        using var server = new ScriptedServer(_ => new Reply(200, body));
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("sync");
        var s = app.Storage;
        // Both values are seeded to differ from the reply: the empty picture must not replace the
        // old address, while the absent is_ny_user must turn true back to false.
        s.SetString(LSKey.UserProfilePicture, "http://x/old.png");
        s.SetBool(LSKey.IsNYUser, true);
        // Redirect only after sign-up, which needs the real backend; the scripted server answers
        // each path with the same body.
        app.Services.BaseURL = server.BaseUrl;

        app.Await(app.Auth.GetUserInfo());
        Assert.Equal(("42", "english", "Mira", ""), (s.GetString(LSKey.TavuUserID), s.GetString(LSKey.language), s.GetString(LSKey.UserName), s.GetString(LSKey.UserGender)));
        Assert.False(s.GetBool(LSKey.IsNYUser));
        Assert.False(s.GetBool(LSKey.IsPrivateModeEnabled));
        Assert.Equal("http://x/old.png", s.GetString(LSKey.UserProfilePicture));
        Assert.StartsWith("Bearer ", Assert.Single(server.Requests).Authorization);

        body = "{\"user_id\":42,\"language\":\"english\",\"name\":\"Mira\",\"profile_picture_url\":\"http://x/new.png\",\"is_ny_user\":true}";
        app.Await(app.Auth.GetUserInfo());
        Assert.Equal("http://x/new.png", s.GetString(LSKey.UserProfilePicture));
        Assert.True(s.GetBool(LSKey.IsNYUser));

        // The core values are there now: no request.
        app.Await(app.Auth.GetUserInfoIfNeeded());
        Assert.Equal(2, server.Requests.Count);
    }

    [Theory]
    [InlineData(500, "{\"user_id\":1}")]
    [InlineData(200, "")]
    [InlineData(200, "{broken")]
    [InlineData(200, "[1,2]")]
    public void A_failed_or_unreadable_reply_stores_nothing(int status, string body)
    {
        using var server = new ScriptedServer(_ => new Reply(status, body));
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("nosync");
        // Sign-up has already stored an id, so a reply wrongly applied, such as user_id 1 sent
        // with status 500, would show as a change.
        var before = app.Storage.GetString(LSKey.TavuUserID);
        app.Services.BaseURL = server.BaseUrl;
        app.Await(app.Auth.GetUserInfo());
        Assert.Equal(before, app.Storage.GetString(LSKey.TavuUserID));
        Assert.Equal("", app.Storage.GetString(LSKey.UserName));
        // A missing core value asks again.
        app.Await(app.Auth.GetUserInfoIfNeeded());
        Assert.Equal(2, server.Requests.Count(r => r.Path == AuthManager.UserInfoEndpoint));
    }
}
