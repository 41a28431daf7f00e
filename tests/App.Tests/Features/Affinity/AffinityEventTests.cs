/*
 * Checks the path of a liked moment from AffinityManager over a socket to a running backend and
 * back. The fixture starts a backend that answers each like with an affinity update, and the test
 * counts those updates to prove delivery. The received updates are handed to the manager, which
 * must leave score, storage and modal alone. The remaining tests cover the payload's JSON and
 * sending without a socket.
 */
using System.Text.Json;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Companion;

namespace Tavu.App.Tests.Features.Affinity;

/// <summary>A backend that answers every liked moment with an affinity update, so a test sees that each like arrived.</summary>
public sealed class AffinityBackendFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it runs the tests of the class.
    /// </summary>
    public BackendServer Backend { get; private set; } = null!;

    /// <summary>
    /// AffinityChance 1 makes the answer certain, so a test can wait for it. The other chances are
    /// 0 to keep further companion reactions out.
    /// </summary>
    public async Task InitializeAsync() =>
        Backend = await Task.Run(() => BackendServer.StartAsync(new BackendOptions
        {
            EnableTestControl = true,
            PasswordIterations = 100_000,
            Companion = new CompanionOptions { AffinityChance = 1, ExpressionChance = 0, ActionChance = 0, UseSpeechTools = false },
        }));

    public async Task DisposeAsync() => await Backend.DisposeAsync();
}

public class AffinityEventTests(AffinityBackendFixture backend) : IClassFixture<AffinityBackendFixture>
{
    sealed class Auth
    {
        public string? token;
        public long character_id = AffinityRig.Companion;
        public bool is_retry = false; // filled by the JSON reader
    }

    [Fact]
    public void The_payload_is_an_object_with_the_event_name_alone()
    {
        var json = JsonSerializer.Serialize(new AffinityEventPayload(AffinityEventName.LikeMoment), new SocketClientOptions().Json);
        Assert.Equal("{\"event_name\":\"like_moment\"}", json);
    }

    [Fact]
    public void Each_like_reaches_the_server_once_and_its_affinity_update_changes_nothing()
    {
        using var rig = new AffinityRig(backend.Backend.BaseUrl, storedScore: 120);
        // The token is fetched beforehand because AuthProvider returns its object synchronously.
        var token = rig.App.Await(rig.App.Auth.GetTokenAsync());
        using var io = new SocketClient(new Uri(backend.Backend.BaseUrl), new SocketClientOptions { ReconnectionAttempts = 2, ConnectionTimeout = TimeSpan.FromSeconds(5) })
        {
            AuthProvider = () => new Auth { token = token },
        };
        var affinity = new AffinityManager(io);
        // The level manager is needed for the modal check below: it opens the level-up modal, so
        // without it a hidden modal would prove nothing.
        var levels = new LevelManager(affinity, rig.Levels, rig.Game);
        var updates = new List<SocketEvent>();
        io.OnEvent("affinity_update", e => { updates.Add(e); affinity.HandleAffinityUpdate(e); });
        var raised = 0;
        EventManager.StartListening(AffinityManager.OnAffinityUpdate, () => { raised++; return Task.CompletedTask; });
        rig.App.Await(io.ConnectAsync());
        rig.App.RunUntil(() => io.Connected);

        affinity.SendAffinityEvent(AffinityEventName.LikeMoment);
        // Waiting for the first update before the second like ties each answer to its own event.
        rig.App.RunUntil(() => updates.Count == 1);
        affinity.SendAffinityEvent(AffinityEventName.LikeMoment);
        rig.App.RunUntil(() => updates.Count == 2);

        // The server sends positive scores, yet the local score stays at 120 in memory and in
        // storage, and OnAffinityUpdate is not raised.
        Assert.All(updates, u => Assert.True(u.Json(0).GetProperty("affinity_score").GetInt32() > 0));
        Assert.Equal(120, affinity.GetAffinityScore());
        Assert.Equal(120, rig.App.Storage.GetInt(LSKey.AffinityScore));
        Assert.Equal(0, raised);
        Assert.False(rig.Modal.IsShown);
        levels.Cleanup();
    }

    [Fact]
    public void Without_a_connection_the_event_is_dropped_with_a_warning()
    {
        using var rig = new AffinityRig(backend.Backend.BaseUrl);
        using var log = DevLog.Capture();
        new AffinityManager(null).SendAffinityEvent(AffinityEventName.LikeMoment);
        Assert.True(log.Contains("[AffinityManager] no socket connection"));
    }
}
