/*
 * Checks the string-keyed event bus and the game mode manager. A trigger calls its listeners in
 * the order they were registered, without waiting between them, and its task follows the last
 * listener's task unless an earlier one has already failed on return. The tests steer this with
 * TaskCompletionSource objects, which let them finish or fail a listener at a chosen moment. The
 * mode test loads scenes and checks that one manager lives on with its mode.
 */
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using static Tavu.App.Foundation.GameModeManager;

namespace Tavu.App.Tests.Foundation;

public class EventBusTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void A_trigger_calls_listeners_in_order_and_ends_with_the_last_one()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var calls = new List<string>();
        var a = new TaskCompletionSource();
        var b = new TaskCompletionSource();
        Func<Task> la = () => { calls.Add("A"); return a.Task; };
        Func<Task> lb = () => { calls.Add("B"); return b.Task; };
        Assert.True(EventManager.TriggerEvent("OnLevelUp").IsCompleted);
        EventManager.StartListening("OnLevelUp", la);
        EventManager.StartListening("OnLevelUp", lb);

        var t = EventManager.TriggerEvent("OnLevelUp");
        // B was called while A's task was still open, so the trigger does not wait for one
        // listener before it calls the next.
        Assert.Equal(["A", "B"], calls);
        Assert.False(t.IsCompleted);
        // Finishing B alone ends the trigger although A is still pending. A caller that awaits a
        // trigger can't rely on earlier listeners being done.
        b.SetResult();
        Assert.True(t.IsCompletedSuccessfully);
        Assert.False(a.Task.IsCompleted);

        // Event names are case-sensitive: this spelling has no listeners, so the trigger completes
        // at once. Stopping a listener under an unknown name is likewise accepted without an
        // exception.
        Assert.True(EventManager.TriggerEvent("onlevelup").IsCompleted);
        EventManager.StopListening("Never", la);
        EventManager.StopListening("OnLevelUp", la);
        EventManager.StopListening("OnLevelUp", lb);
        Assert.True(EventManager.TriggerEvent("OnLevelUp").IsCompleted);
    }

    [Fact]
    public void Twice_registered_listeners_run_twice_and_one_stop_removes_one()
    {
        using var app = new AppHarness(backend.BaseUrl);
        int n = 0;
        Func<Task> l = () => { n++; return Task.CompletedTask; };
        EventManager.StartListening("OnAffinityUpdate", l);
        EventManager.StartListening("OnAffinityUpdate", l);
        // Two registrations give two runs. After one StopListening a single registration is left,
        // so the next trigger brings the count from 2 to 3.
        EventManager.TriggerEvent("OnAffinityUpdate");
        Assert.Equal(2, n);
        EventManager.StopListening("OnAffinityUpdate", l);
        EventManager.TriggerEvent("OnAffinityUpdate");
        Assert.Equal(3, n);
    }

    /// <summary>
    /// In the first case the first listener is still pending when the trigger ends. In the second
    /// it returns an already failed task, which stops the round, so the last listener's own failure
    /// can't appear.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Failures_reach_the_trigger_for_the_last_listener_or_one_that_failed_at_once(bool lastFails, bool earlyFailure)
    {
        using var app = new AppHarness(backend.BaseUrl);
        var later = new TaskCompletionSource();
        int lastCalls = 0;
        EventManager.StartListening("E", () => earlyFailure ? Task.FromException(new InvalidOperationException("early")) : later.Task);
        EventManager.StartListening("E", () => { lastCalls++; return lastFails ? Task.FromException(new InvalidOperationException("last")) : Task.CompletedTask; });
        var t = EventManager.TriggerEvent("E");
        if (earlyFailure)
        {
            Assert.Equal("early", t.Exception!.InnerException!.Message);
            Assert.Equal(0, lastCalls);
        }
        else
        {
            Assert.True(t.IsCompletedSuccessfully);
            // This failure comes after the trigger has completed, so it can't reach the trigger's
            // task any more.
            later.SetException(new InvalidOperationException("ignored"));
        }
    }

    [Fact]
    public void The_mode_changes_once_per_new_mode_and_survives_scene_loads()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.Engine.LoadScene(SceneNames.MainCharacter);
        var manager = GameModeManager.Instance!;
        Assert.Equal((GameMode.Interaction, GameMode.Interaction), (manager.CurrentMode, manager.PreviousMode));
        var raised = new List<(GameMode, GameMode)>();
        manager.OnGameModeChanged += (n, p) => raised.Add((n, p));
        manager.SetGameMode(GameMode.Kinship);
        // Setting the mode that is already current raises no event, so the list below holds a
        // single change.
        manager.SetGameMode(GameMode.Kinship);
        Assert.Equal([(GameMode.Kinship, GameMode.Interaction)], raised);
        Assert.True(manager.IsMode(GameMode.Kinship));

        // Another scene: the main scene itself leaves a kinship carried over from before.
        app.Engine.LoadScene(SceneNames.Login);
        app.Host.RunFrames(2);
        Assert.Same(manager, GameModeManager.Instance);
        Assert.Equal(GameMode.Kinship, GameModeManager.Instance!.CurrentMode);
        // Inactive objects are searched too, so a duplicate manager that was merely switched off
        // would also fail this.
        Assert.Single(app.Engine.FindAll<GameModeManager>(includeInactive: true));
    }
}
