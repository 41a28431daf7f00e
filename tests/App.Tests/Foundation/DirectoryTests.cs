/*
 * Checks how the companion directory fetches, shares, stores and announces lists and details, and
 * how CharacterManager picks values from them. SignedIn signs up against the real backend and then
 * points BaseURL at a ScriptedServer, so directory calls get scripted answers under a real
 * account. Stored texts are read through app.Storage, and a freshly built TavuDirectoryService
 * stands for a new process with empty memory. The active companion test joins both halves: it
 * fetches a list and a detail, then reads the merged result from the manager.
 */
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Reply = Tavu.App.Tests.Foundation.ScriptedServer.Reply;

namespace Tavu.App.Tests.Foundation;

public class DirectoryTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Tests compare the stored text with this string character by character, so its exact spelling
    /// matters and not just the values it parses to.
    /// </summary>
    const string Detail7 = "{\"id\":7,\"name\":\"Aino\",\"gender\":\"female\",\"persona\":{\"full_name\":\"\",\"pronouns\":{\"subject\":\"\"}}}";

    /// <summary>A signed-in app whose directory calls go to a scripted server.</summary>
    static AppHarness SignedIn(BackendFixture backend, ScriptedServer directory)
    {
        var app = new AppHarness(backend.BaseUrl);
        // Sign-up needs the real backend, so BaseURL may move to the scripted server only after
        // it. In the other order the sign-up would meet canned directory replies.
        app.SignUpNew("dir");
        app.Services.BaseURL = directory.BaseUrl;
        return app;
    }

    [Fact]
    public void Concurrent_detail_fetches_share_one_request()
    {
        using var server = new ScriptedServer(_ => new Reply(200, Detail7));
        using var app = SignedIn(backend, server);
        var dir = app.Services.Directory;
        // Both calls are made before the harness runs on, so the first is still in flight when the
        // second arrives and the service hands out the same task object.
        var first = dir.FetchDetailAsync(7);
        var second = dir.FetchDetailAsync(7);
        Assert.Same(first, second);
        Assert.Equal("Aino", app.Await(first)!.name);
        Assert.Single(server.Requests, r => r.Path == "/api/tavus/7");
        // Sharing lasts only while a request is in flight: once it has finished, the next fetch
        // goes to the server again, which makes the count 2.
        app.Await(dir.FetchDetailAsync(7));
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/api/tavus/7"));
        // The user is signed in, yet the directory request carries no Authorization header.
        Assert.Null(server.Requests.First().Authorization);
    }

    [Fact]
    public void A_fetched_text_is_stored_and_announced_only_when_it_differs()
    {
        // The reply lambda captures this variable, so assigning to it later changes what the
        // server answers next.
        var body = Detail7;
        using var server = new ScriptedServer(_ => new Reply(200, body));
        using var app = SignedIn(backend, server);
        var dir = app.Services.Directory;
        var announced = new List<long>();
        dir.OnDetailUpdated += announced.Add;

        app.Await(dir.FetchDetailAsync(7));
        Assert.Equal([7L], announced);
        Assert.Equal(Detail7, app.Storage.GetString(TavuDirectoryService.DetailCacheKey(7)));
        // Taken after the first store. The same count at the end shows that replacing the stored
        // detail adds no entry to the preferences.
        var saves = app.Services.Preferences.Entries.Count;

        app.Await(dir.FetchDetailAsync(7));
        Assert.Equal([7L], announced);

        // A trailing space leaves the parsed detail the same but makes the text differ. The second
        // announcement therefore shows that raw texts are compared, not parsed values.
        body = Detail7 + " ";
        app.Await(dir.FetchDetailAsync(7));
        Assert.Equal([7L, 7L], announced);
        // The key is spelled out here to pin its format. Changing it would leave details stored
        // under the old key unread.
        Assert.Equal(body, app.Storage.GetString("tavu_directory_detail_v1_7"));
        Assert.Equal(saves, app.Services.Preferences.Entries.Count);
    }

    [Fact]
    public void Offline_the_stored_detail_is_given_at_once_and_nothing_without_one()
    {
        using var server = new ScriptedServer(_ => new Reply(200, Detail7));
        using var app = SignedIn(backend, server);
        app.Await(app.Services.Directory.FetchDetailAsync(7));

        // A new process: memory empty, the network gone.
        var offline = new TavuDirectoryService();
        app.Services.BaseURL = ScriptedServer.DeadUrl();
        var ensure = offline.EnsureDetailAsync(7);
        // The task is already complete before a frame has run, so the answer came from the stored
        // text and not from the network.
        Assert.True(ensure.IsCompleted);
        Assert.Equal("Aino", ensure.CompletedResult()!.name);
        // Frames give work started by the call time to meet the dead address. The last assertion
        // then shows that the stored detail survived it.
        app.Host.RunFrames(3);
        Assert.Null(app.Await(offline.EnsureDetailAsync(8)));
        Assert.Equal(Detail7, app.Storage.GetString(TavuDirectoryService.DetailCacheKey(7)));
    }

    [Fact]
    public void Unreadable_replies_and_stored_texts_fall_back_and_stay()
    {
        var body = "{not json";
        using var server = new ScriptedServer(_ => new Reply(200, body));
        using var app = SignedIn(backend, server);
        var dir = app.Services.Directory;
        using var log = DevLog.Capture();
        Assert.Null(app.Await(dir.FetchListAsync()));
        Assert.Contains(log.Texts, t => t.StartsWith("[TavuDirectory] failed to parse list response: ", StringComparison.Ordinal));
        app.Storage.SetString(TavuDirectoryService.ListCacheKey, "[{\"id\":");
        // A new service has no list in memory, so it has to read the truncated text from storage.
        // The text stays there after the failed parse.
        Assert.Null(new TavuDirectoryService().GetCachedList());
        Assert.Contains(log.Texts, t => t.StartsWith("[TavuDirectory] failed to parse cached list: ", StringComparison.Ordinal));
        Assert.Equal("[{\"id\":", app.Storage.GetString(TavuDirectoryService.ListCacheKey));
        // The text null is valid JSON, so this goes through the parser without an error and still
        // ends as no list.
        body = "null";
        Assert.Null(app.Await(dir.FetchListAsync()));
    }

    [Fact]
    public void Signed_out_nothing_is_read_or_stored()
    {
        using var server = new ScriptedServer(_ => new Reply(200, Detail7));
        using var app = new AppHarness(server.BaseUrl);
        // Initialize without a sign-up leaves the app signed out. The fetch still succeeds, but
        // the unchanged entry count shows that its result was not stored.
        app.Initialize();
        var before = app.Services.Preferences.Entries.Count;
        var dir = app.Services.Directory;
        Assert.Null(dir.GetCachedDetail(7));
        Assert.Equal("Aino", app.Await(dir.FetchDetailAsync(7))!.name);
        Assert.Equal(before, app.Services.Preferences.Entries.Count);
    }

    [Fact]
    public void The_real_directory_lists_companions_and_their_details()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("real-dir");
        var list = app.Await(app.Services.Directory.FetchListAsync());
        Assert.NotEmpty(list!);
        var first = list![0];
        Assert.False(string.IsNullOrEmpty(first.name));
        var detail = app.Await(app.Services.Directory.EnsureDetailAsync(first.id));
        Assert.Equal(first.id, detail!.id);
        Assert.False(string.IsNullOrEmpty(detail.persona?.full_name));
    }

    [Fact]
    public void The_active_companion_reads_detail_then_list_then_defaults()
    {
        // List and detail fill each other's gaps: the detail has an empty name, no gender and only
        // an object pronoun, while the list gives the name, the gender, the asset key and the
        // image address.
        const string list = "[{\"id\":7,\"name\":\"Listed\",\"profile_image\":\"http://x/p.png\",\"gender\":\"female\",\"unity_addressable_key\":\"k7\",\"app_config\":{\"fallback_activity_image_url\":\"http://x/a.png\"}}]";
        using var server = new ScriptedServer(r => new Reply(200, r.Path == "/api/tavus" ? list : "{\"id\":7,\"name\":\"\",\"persona\":{\"full_name\":\"\",\"pronouns\":{\"subject\":\"\",\"object\":\"them\"}}}"));
        using var app = SignedIn(backend, server);
        var manager = new SceneObject(app.Engine, "Character").AddComponent<CharacterManager>();
        Assert.Same(manager, CharacterManager.Instance);

        // Nothing chosen.
        Assert.False(manager.hasActiveCharacter());
        Assert.Equal(("", "", "male", "he", "him", "his"), (manager.GetActiveCharacterDisplayName(), manager.GetActiveCharacterProfileImageUrl(),
            manager.GetActiveCharacterGender(), manager.GetActiveCharacterSubject(), manager.GetActiveCharacterObject(), manager.GetActivePossessiveAdjective()));
        Assert.Equal(app.Services.Settings.DefaultFallbackActivityImageUrl, manager.GetFallbackActivityImageUrl());
        Assert.Null(manager.Get2DSceneVideoUrl());
        Assert.Equal("", manager.GetActiveCharacterDisplayFullName());

        app.Await(manager.setActiveCharacter(7));
        Assert.Equal("7", app.Storage.GetString(LSKey.SelectedCharacterID));
        // Both results must be in the directory before the getters below are read, since those
        // getters return plain values and wait for nothing.
        app.Await(app.Services.Directory.FetchListAsync());
        app.Await(app.Services.Directory.FetchDetailAsync(7));
        Assert.Equal(7, manager.GetActiveCharacterId());
        Assert.Equal("Listed", manager.GetActiveCharacterDisplayName());
        // The full name falls through two empty values, persona.full_name and the detail's name,
        // before it reaches the list's name.
        Assert.Equal("Listed", manager.GetActiveCharacterDisplayFullName());
        Assert.Equal("female", manager.GetActiveCharacterGender());
        // Pronouns are resolved one by one. The empty subject becomes "she" from the listed
        // gender, the object "them" comes from the detail, and the absent possessive becomes "her"
        // from the gender again.
        Assert.Equal(("she", "them", "her"), (manager.GetActiveCharacterSubject(), manager.GetActiveCharacterObject(), manager.GetActivePossessiveAdjective()));
        Assert.Equal("k7", manager.GetActiveCharacterAssetName());
        Assert.Equal("http://x/a.png", manager.GetFallbackActivityImageUrl());

        // Destroying the owner must also clear the static Instance, or later code would reach a
        // destroyed manager.
        manager.Owner.DestroyNow();
        Assert.Null(CharacterManager.Instance);
    }
}
