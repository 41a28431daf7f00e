/*
 * Tests the life of a character in CharacterManager: choosing the asset key, downloading, wiring,
 * logging, release and the catalog check. LoadRig puts the manager in a scene over a fake asset
 * source; a test adds groups to the source, may make a companion active, and then loads. Results
 * are read from the manager's public state, the delivery's counts, the captured log and the
 * analytics rows. Checks on destroyed objects follow a RunFrame call.
 */
using System.Text.Json;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Loading;

/// <summary>A main scene object with the controller and the manager, over an in-memory asset source.</summary>
sealed class LoadRig : IDisposable
{
    /// <summary>
    /// Assets has to be set first, because Engine and the other shortcuts read through it. With
    /// controllerOnManager false, Controller stays null until the test assigns one.
    /// </summary>
    public LoadRig(BackendFixture backend, bool controllerOnManager = true)
    {
        Assets = new AssetRig(backend);
        var main = new SceneObject(Engine, "Main");
        // The controller is only the receivers' target here: switched off, its start sequence never runs.
        if (controllerOnManager) (Controller = main.AddComponent<GamePlay>()).Enabled = false;
        Manager = main.AddComponent<CharacterManager>();
    }

    public AssetRig Assets { get; }
    public AppHarness App => Assets.App;
    public FakeAssetSource Source => Assets.Source;
    public AssetDelivery Delivery => Assets.Delivery;
    public EngineRuntime Engine => Assets.Engine;
    public CharacterManager Manager { get; }
    public GamePlay? Controller { get; set; }

    /// <summary>
    /// Adds one group holding a single file and returns the rig, so that calls can be chained. It
    /// also works after the catalog has been read, which is how the update tests make the source
    /// differ from it.
    /// </summary>
    public LoadRig Group(string key, byte[] file, string name = "body.tchar")
    {
        Source.AddGroup(key, "Character", [], (name, file));
        return this;
    }

    /// <summary>Makes a companion with that asset key active (through the directory's cached list).</summary>
    public void Companion(long id, string key)
    {
        // The sign-up runs only if no user id is stored, so calling this again just switches the
        // companion.
        if (App.Storage.GetString(LSKey.TavuUserID) is null)
        {
            App.SignUpNew("chars");
            // Signing up names the account in analytics; the rig tells its records apart by its own tag.
            App.Services.Logger.Init(Assets.Tag, "1");
        }
        // Replaces the whole cached list, so only the latest companion is known: id 41 with key
        // lirra gives one entry. The key is inserted as it is and must not need JSON escaping.
        App.Storage.SetString(TavuDirectoryService.ListCacheKey, $"[{{\"id\":{id},\"unity_addressable_key\":\"{key}\"}}]");
        App.Storage.SetLong(LSKey.SelectedCharacterID, id);
    }

    /// <summary>
    /// Runs the app until the load ends. A failed load comes out of here as its own exception,
    /// which the failure test catches.
    /// </summary>
    public void Load(Action<float>? progress = null) => App.Await(Manager.LoadCharacter(progress));

    public void Dispose() => Assets.Dispose();
}

public class CharacterLoadingTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static JsonElement Payload(AnalyticsRow row) => JsonDocument.Parse(row.Payload).RootElement;

    [Fact]
    public void Progress_is_reported_while_the_character_downloads_and_the_load_is_logged_start_to_end()
    {
        // The name carries the clone suffix twice and must still come out as "Lirra". The 64-pixel
        // texture makes the file large enough for progress to be seen partway.
        using var rig = new LoadRig(backend).Group("lirra", CharacterFiles.Rig("Lirra(Clone)(Clone)", textureSide: 64));
        rig.Companion(41, "lirra");
        // In stepped mode the source hands out data only as far as Allow permits. Two steps hold
        // the download partway, so a value strictly between 0 and 1 can be observed; the 1000
        // below lets the rest through.
        rig.Source.Stepped = true;
        using var log = DevLog.Capture();
        var seen = new List<float>();

        var task = rig.Manager.LoadCharacter(seen.Add);
        rig.Source.Allow(2);
        rig.App.RunUntil(() => seen.Any(f => f is > 0 and < 1));
        Assert.Equal(seen[^1], rig.Manager.loadprogress);
        rig.Source.Allow(1000);
        rig.App.Await(task);

        Assert.Equal(0f, seen[0]);
        // Pairs each value with the next one: progress may repeat but must not go back.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.First <= p.Second));
        Assert.All(seen, f => Assert.InRange(f, 0f, 1f));
        Assert.Contains(log.Texts, t => t.StartsWith("Loading character: 0", StringComparison.Ordinal));
        var character = rig.Manager.currentCharacter!;
        Assert.Same(character, rig.Manager.GetActiveCharacter());
        Assert.Equal("Lirra", character.Name);
        Assert.False(character.ActiveSelf);
        Assert.Equal(AssetStatus.Succeeded, rig.Manager.currentCharacterHandle!.Status);
        Assert.Same(rig.Controller, character.Get<BodyInteractionRelay>()!.gamePlayDelegate);
        Assert.Same(rig.Controller, character.Get<AnimationEventProxy>()!.gamePlayDelegate);

        var trace = rig.Manager.loadCharacterTraceId;
        // TryParseExact also accepts capital letters, so the lower-case form needs its own
        // comparison.
        Assert.True(Guid.TryParseExact(trace, "D", out _) && trace == trace.ToLowerInvariant());
        Assert.Equal(41, rig.Manager.loadingCharacterId);
        var rows = rig.Assets.SettledRows(LoggerEvent.character_loading_start, LoggerEvent.character_loading_complete);
        // Sorted by name before comparing, so the order in which the rows arrive does not matter;
        // "complete" sorts before "start". Exactly one row of each is expected.
        Assert.Equal([LoggerEvent.character_loading_complete, LoggerEvent.character_loading_start], rows.Select(r => r.EventName).Order(StringComparer.Ordinal));
        Assert.All(rows, r =>
        {
            Assert.Equal(trace, Payload(r).GetProperty("trace_id").GetString());
            Assert.Equal("41", Payload(r).GetProperty("character_id").GetString());
        });
    }

    [Fact]
    public void A_companion_without_an_asset_key_loads_the_default_character()
    {
        using var rig = new LoadRig(backend).Group("dovran", CharacterFiles.Rig("Dovran")).Group("other", CharacterFiles.Rig("Other"));
        // An empty key means the companion has no character of its own, so the manager falls back
        // to its default, which is "dovran" at first.
        rig.Companion(5, "");
        rig.Load();
        Assert.Equal("Dovran", rig.Manager.currentCharacter!.Name);

        // The companion stays the same; the second load must pick up the changed default, so the
        // name is read at each load.
        rig.Manager.defaultCharacterAssetName = "other";
        rig.Load();
        Assert.Equal("Other", rig.Manager.currentCharacter!.Name);
    }

    [Fact]
    public void A_character_already_in_memory_loads_without_progress_callbacks_and_leaves_progress_at_zero()
    {
        using var rig = new LoadRig(backend).Group("dovran", CharacterFiles.Rig("Dovran", textureSide: 64));
        CharacterAssets.Register(rig.Delivery, rig.Engine);
        // This handle keeps the file loaded, so the manager's own load has nothing to download. It
        // is released only after the checks.
        var held = rig.Delivery.LoadAsset<CharacterFile>("dovran");
        rig.App.Await(held.Task);
        // A value other than zero, so that the 0 expected below proves the load reset it.
        rig.Manager.loadprogress = 0.7f;
        var seen = new List<float>();

        rig.Load(seen.Add);

        Assert.Empty(seen);
        Assert.Equal(0f, rig.Manager.loadprogress);
        Assert.NotNull(rig.Manager.currentCharacter);
        held.Release();
    }

    [Theory]
    [InlineData("not_listed")]
    [InlineData("broken")]
    [InlineData("no_instantiator")]
    public void A_key_that_cannot_be_instantiated_faults_the_load_and_logs_no_completion(string key)
    {
        // Three ways to fail: a key with no group in the catalog, a character file whose content
        // cannot be read, and a file that loads as something other than a character.
        using var rig = new LoadRig(backend)
            .Group("broken", "{ this is not a character"u8.ToArray())
            .Group("no_instantiator", [1, 2, 3], "data.bin");
        rig.Companion(9, key);

        var e = Assert.Throws<CharacterLoadException>(() => rig.Load());

        Assert.Equal(key, e.AssetKey);
        Assert.Null(rig.Manager.currentCharacter);
        // The failed handle stays on the manager, so its status can be read after the exception;
        // no instance is left behind.
        Assert.Equal(AssetStatus.Failed, rig.Manager.currentCharacterHandle!.Status);
        Assert.Equal(0, rig.Delivery.InstanceCount);
        // Waits for the start row first, so that the missing completion is judged on a log that
        // has already been written to.
        var rows = rig.Assets.SettledRows(LoggerEvent.character_loading_start);
        Assert.DoesNotContain(rows, r => r.EventName == LoggerEvent.character_loading_complete);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_receivers_point_at_the_controller_on_the_manager_or_elsewhere_in_the_scene(bool onManager)
    {
        using var rig = new LoadRig(backend, controllerOnManager: onManager).Group("dovran", CharacterFiles.Rig("Dovran"));
        if (!onManager)
        {
            // The manager's own object has no controller here, so the receivers must be given the
            // one that a search of the scene finds first.
            new SceneObject(rig.Engine, "Decoy").AddComponent<GamePlay>().Enabled = false;
            rig.Controller = rig.Engine.FindFirst<GamePlay>();
        }
        rig.Load();
        Assert.NotNull(rig.Controller);
        Assert.Same(rig.Controller, rig.Manager.currentCharacter!.Get<BodyInteractionRelay>()!.gamePlayDelegate);
        Assert.Same(rig.Controller, rig.Manager.currentCharacter!.Get<AnimationEventProxy>()!.gamePlayDelegate);
    }

    [Fact]
    public void Releasing_frees_the_instance_its_handle_and_the_loaded_asset_and_clears_the_clothing_cache()
    {
        using var rig = new LoadRig(backend).Group("dovran", CharacterFiles.Rig("Dovran", textureSide: 8));
        rig.Load();
        var character = rig.Manager.currentCharacter!;
        // Kept aside because the manager drops its own reference on release, and the handle must
        // then be invalid.
        var handle = rig.Manager.currentCharacterHandle!;
        using var log = DevLog.Capture();

        rig.Manager.ReleaseActiveCharacter();
        rig.App.Host.RunFrame();

        Assert.False(character.IsAlive);
        Assert.False(handle.IsValid);
        Assert.Null(rig.Manager.currentCharacter);
        Assert.Null(rig.Manager.currentCharacterHandle);
        Assert.Equal(0, rig.Delivery.InstanceCount);
        // The counts cover separate things: the instance in the scene, the asset in memory and the
        // references to its key. One left above 0 would keep the character loaded.
        Assert.Equal(0, rig.Delivery.LoadedCount);
        Assert.Equal(0, rig.Delivery.ReferenceCount("dovran"));
        Assert.Contains(WardrobeService.ClearedLine, log.Texts);
    }

    [Fact]
    public void Releasing_with_nothing_loaded_only_clears_the_clothing_cache()
    {
        using var rig = new LoadRig(backend);
        using var log = DevLog.Capture();
        // Releasing twice, or before any load, must not throw; the clothing cache is cleared
        // regardless.
        rig.Manager.ReleaseActiveCharacter();
        Assert.Contains(WardrobeService.ClearedLine, log.Texts);
        Assert.Null(rig.Manager.currentCharacter);
        Assert.Null(rig.Manager.currentCharacterHandle);
    }

    [Fact]
    public void Choosing_another_companion_releases_the_character_but_keeps_the_clothing_cache()
    {
        using var rig = new LoadRig(backend).Group("dovran", CharacterFiles.Rig("Dovran"));
        rig.Load();
        var character = rig.Manager.currentCharacter!;
        // The capture is given this engine because a line is asserted to be absent, and tests
        // running alongside may log the same text.
        using var log = DevLog.Capture(rig.Engine);

        // Switching the companion only releases the old character; it does not load the new one,
        // so the manager ends with neither a character nor a handle.
        rig.App.Await(rig.Manager.setActiveCharacter(77));
        rig.App.Host.RunFrame();

        Assert.False(character.IsAlive);
        Assert.Null(rig.Manager.currentCharacter);
        Assert.Null(rig.Manager.currentCharacterHandle);
        Assert.Equal(0, rig.Delivery.InstanceCount);
        Assert.DoesNotContain(WardrobeService.ClearedLine, log.Texts);
    }

    [Fact]
    public void A_second_load_lets_go_of_the_first_one()
    {
        using var rig = new LoadRig(backend).Group("dovran", CharacterFiles.Rig("Dovran"));
        rig.Load();
        var first = rig.Manager.currentCharacter!;
        // Loads the same key again without a release in between: the manager must let go of the
        // first instance itself, leaving a count of 1 and not 2.
        rig.Load();
        rig.App.Host.RunFrame();

        Assert.False(first.IsAlive);
        Assert.True(rig.Manager.currentCharacter!.IsAlive);
        Assert.Equal(1, rig.Delivery.InstanceCount);
    }

    [Fact]
    public void The_catalog_check_updates_changed_catalogs_once_per_app()
    {
        using var rig = new LoadRig(backend).Group("dovran", CharacterFiles.Rig("Dovran"));
        // The catalog has to be read before the next group is added; otherwise that group would
        // already be in it and there would be no update to find.
        rig.App.Await(rig.Delivery.Initialize().Task);
        rig.Group("added", CharacterFiles.Rig("Added"));
        using var log = DevLog.Capture(rig.Engine);

        rig.App.Await(rig.Manager.CheckForContentUpdates());
        Assert.NotNull(rig.Delivery.Catalog!.FindGroup("added"));
        Assert.Contains("[CharacterManager] Found 1 catalog updates. Updating...", log.Texts);

        rig.Group("added_later", CharacterFiles.Rig("Later"));
        // A second manager in the same app shares the limit: neither its check nor a repeated one
        // on the first manager may pick up the later group.
        var second = new SceneObject(rig.Engine, "Other").AddComponent<CharacterManager>();
        rig.App.Await(rig.Manager.CheckForContentUpdates());
        rig.App.Await(second.CheckForContentUpdates());
        Assert.Null(rig.Delivery.Catalog!.FindGroup("added_later"));
        Assert.Single(log.Texts, t => t.StartsWith("[CharacterManager] Found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_catalog_check_is_logged_as_an_error_and_not_repeated()
    {
        using var rig = new LoadRig(backend).Group("dovran", CharacterFiles.Rig("Dovran"));
        // A unique text, so the logged error can be matched to this very failure.
        var marker = "unreachable-" + Guid.NewGuid().ToString("N");
        rig.Source.CatalogFailure = marker;
        using var log = DevLog.Capture(rig.Engine);

        var task = rig.Manager.CheckForContentUpdates();
        rig.App.Await(task);
        // The failure ends up in the log and not in the task, so callers awaiting the check carry
        // on.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Text.StartsWith("[CharacterManager] Failed to update catalogs: ", StringComparison.Ordinal) && l.Text.Contains(marker));

        // The source works again, yet the failed attempt counts as the one check: the single
        // manager line in the log is still the error.
        rig.Source.CatalogFailure = null;
        rig.App.Await(rig.Manager.CheckForContentUpdates());
        Assert.Equal(1, log.Texts.Count(t => t.Contains("[CharacterManager] ", StringComparison.Ordinal)));
    }
}
