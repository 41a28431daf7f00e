/*
 * Checks the modals that LevelManager opens for closed features and for level-ups, and what their
 * buttons do. A test builds an AffinityRig, calls ShowBlockedFeatureModal or raises the score,
 * runs a frame, then reads the labels from the document and taps the buttons. Effects are read
 * from the rig's controllers and fake web view, and from the analytics rows that reach the
 * backend. The level manager has to exist before the score changes, since it reacts to the event.
 */
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using TavuUI;

namespace Tavu.App.Tests.Features.Affinity;

public class LevelModalTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Runs the expected text through the presenter's own tag conversion, so that it can be
    /// compared with the label's text.
    /// </summary>
    static string Shown(string text) => ModalPresenter.ToPinkTags(text);

    /// <summary>
    /// Keeps the app running until at least the given number of matching rows has arrived, and
    /// returns what the last query found. That may be more than asked for, so a caller's Single()
    /// also fails on a duplicate.
    /// </summary>
    List<AnalyticsRow> Records(AffinityRig rig, string eventName, int atLeast)
    {
        // Session ids of parallel apps can meet; the account tells them apart.
        var session = Logger.Instance.SessionID;
        var account = rig.App.Auth.GetUserAuthID();
        List<AnalyticsRow> rows = [];
        // The condition assigns rows as it counts them, so the list returned below is the one that
        // met the condition.
        rig.App.RunUntil(() => (rows = backend.Analytics(sessionId: session)
            .Where(r => r.EventName == eventName && r.AuthId == account).ToList()).Count >= atLeast);
        return rows;
    }

    [Theory]
    [InlineData("")]
    [InlineData("Teleport")]
    [InlineData("skinship")]
    [InlineData(FeatureName.Roleplay)]
    public void Every_feature_is_open(string feature)
    {
        using var rig = new AffinityRig(backend.BaseUrl);
        var levels = new LevelManager(new AffinityManager(null), rig.Levels, rig.Game);
        // The answer is true at score 0 for a listed feature as well as for empty and unlisted
        // names, so it tells nothing about whether a feature exists.
        Assert.True(levels.IsFeatureEnabled(feature));
        levels.Cleanup();
    }

    [Fact]
    public void The_feature_table_names_seven_features_with_their_levels_pages_and_display_names()
    {
        using var rig = new AffinityRig(backend.BaseUrl);
        // The feature table can be read without controllers, so both are null here.
        var levels = new LevelManager(new AffinityManager(null), null, null);
        Assert.Equal(
        [
            new("Skinship", "date", "Skinship", "skinship"), new FeatureConfig("VideoChat", "crush", "3D Video Chat", "video-chat"),
            new("Roleplay", "relationship", "Roleplay", "roleplay"), new("CreateRoleplay", "relationship", "Create Roleplay", "create-a-roleplay"),
            new("Interact3D", "crush", "Touch Interaction", "3d-interaction"), new("ChangeOutfit", "date", "Change Scene", "change-scene"),
            new("PrivatePhoto", "date", "Private Photo", "private-photos"),
        ], levels.FeatureConfigs);
        Assert.Equal("Touch Interaction", levels.GetFeatureConfig(FeatureName.Interact3D)?.displayName);
        // The lookup compares names by case and returns null when there is no match.
        Assert.Null(levels.GetFeatureConfig("interact3d"));
        levels.Cleanup();
    }

    [Fact]
    public void A_closed_feature_names_its_level_and_score_and_Preview_opens_its_page()
    {
        using var rig = new AffinityRig(backend.BaseUrl, storedScore: 42);
        var levels = new LevelManager(new AffinityManager(null), rig.Levels, rig.Game);

        levels.ShowBlockedFeatureModal(FeatureName.VideoChat);
        rig.App.Host.RunFrame();
        Assert.True(rig.Modal.IsShown);
        Assert.Equal(Shown("Unlock at <b>Crush</b>"), rig.Text("modal-title"));
        // VideoChat belongs to crush, whose threshold is 0. The body therefore names 0 as the goal
        // beside the stored score of 42.
        Assert.Equal(Shown("You\u2019re getting closer to Aino. At <b>0 affinity</b>, you'll unlock <b>3D Video Chat</b>. You're at <b>42</b> right now-just a little more to go!"),
            rig.Text("modal-body"));
        Assert.Equal(("Preview", "Ways to Get Closer"), (rig.Text("modal-primary-button-label"), rig.Text("modal-secondary-button-label")));
        Assert.Contains("VideoChat", Records(rig, LoggerEvent.level_blocked_feature_modal_impression, 1).Single().Payload);

        rig.Tap("modal-primary-button");
        Assert.False(rig.Modal.IsShown);
        // The page address is the settings' base followed by the page name in the feature table,
        // here "video-chat".
        Assert.Equal(rig.App.Services.Settings.FeaturePagesBase + "video-chat", rig.WebHost.Opened.Single().Url);
        Assert.EndsWith("/features/video-chat", rig.WebHost.Opened.Single().Url);
        Assert.Contains("VideoChat", Records(rig, LoggerEvent.level_blocked_feature_modal_preview_clicked, 1).Single().Payload);
        levels.Cleanup();
    }

    /// <summary>
    /// Interact3D makes the guide open with the entry point VideoCall; another feature gives
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData(FeatureName.Interact3D, "VideoCall")]
    [InlineData(FeatureName.Roleplay, "Unknown")]
    public void Ways_to_Get_Closer_opens_the_guide_from_the_call_only_for_touches(string feature, string entry)
    {
        using var rig = new AffinityRig(backend.BaseUrl);
        using var log = DevLog.Capture();
        var levels = new LevelManager(new AffinityManager(null), rig.Levels, rig.Game);
        levels.ShowBlockedFeatureModal(feature);
        rig.App.Host.RunFrame();
        rig.Tap("modal-secondary-button");
        Assert.False(rig.Modal.IsShown);
        Assert.Equal(entry, rig.Levels.EntryPoint.ToString());
        Assert.Contains(feature, Records(rig, LoggerEvent.level_blocked_feature_modal_guide_clicked, 1).Single().Payload);
        // The guide is shown by the level controller, so no web page may open.
        Assert.Empty(rig.WebHost.Opened);
        levels.Cleanup();
    }

    /// <summary>
    /// This title takes the gender by exact case, unlike LevelConfig.GetLevelTitle: "Male" gives
    /// Girlfriend here and Boyfriend there. Date has one title for both genders.
    /// </summary>
    [Theory]
    [InlineData("Male", FeatureName.Roleplay, "Girlfriend")]
    [InlineData("male", FeatureName.Roleplay, "Boyfriend")]
    [InlineData("female", FeatureName.PrivatePhoto, "Date")]
    public void The_closed_feature_title_compares_the_gender_as_given(string gender, string feature, string title)
    {
        using var rig = new AffinityRig(backend.BaseUrl, gender);
        var levels = new LevelManager(new AffinityManager(null), rig.Levels, rig.Game);
        levels.ShowBlockedFeatureModal(feature);
        Assert.Equal(Shown("Unlock at <b>" + title + "</b>"), rig.Text("modal-title"));
        levels.Cleanup();
    }

    /// <summary>
    /// Names without an entry in the feature table, null among them, are ignored without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Teleport")]
    [InlineData(null)]
    public void An_unlisted_feature_shows_nothing(string? feature)
    {
        using var rig = new AffinityRig(backend.BaseUrl);
        var levels = new LevelManager(new AffinityManager(null), rig.Levels, rig.Game);
        levels.ShowBlockedFeatureModal(feature);
        rig.App.Host.RunFrame();
        Assert.False(rig.Modal.IsShown);
        levels.Cleanup();
    }

    [Fact]
    public void Reaching_date_shows_the_level_up_modal_whose_button_closes_the_screens_and_starts_a_call()
    {
        // Going from 150 to 250 passes the date threshold of 200 from a positive score, which is
        // what raises a level-up.
        using var rig = new AffinityRig(backend.BaseUrl, storedScore: 150);
        // The feed is opened first so that its closing by the modal's button can be seen.
        rig.App.Await(rig.Moments.ShowMomentsScreen());
        var affinity = new AffinityManager(null);
        var levels = new LevelManager(affinity, rig.Levels, rig.Game);

        affinity.SetAffinityScore(250);
        rig.App.Host.RunFrame();
        Assert.True(rig.Modal.IsShown);
        Assert.Equal(Shown("Your Bond Deepens 💕"), rig.Text("modal-title"));
        // Two spaces follow "stage." in the expected text; the comparison is exact, so they have
        // to stay.
        Assert.Equal(Shown("You and Aino are now officially at the <b>Date</b> stage.  <b>3D video chat</b> and <b>exclusive photos</b> are unlocked!"),
            rig.Text("modal-body"));
        Assert.Equal("Start our first call", rig.Text("modal-primary-button-label"));
        Assert.False(rig.Displayed("modal-secondary-button"));
        Assert.Contains("Date", Records(rig, LoggerEvent.level_progress_level_up, 1).Single().Payload);

        // With no energy left the call's gate answers with the low-energy modal.
        rig.Tap("modal-primary-button");
        Assert.False(rig.Moments.IsShown);
        Assert.True(rig.Modal.IsShown);
        Assert.Equal(Shown(GamePlay.LowEnergyTitle), rig.Text("modal-title"));
        // The returned rows are not needed. The call waits until the event has reached the
        // backend, and so proves that it was sent.
        Records(rig, LoggerEvent.low_energy_modal_shown, 1);
        levels.Cleanup();
    }

    /// <summary>
    /// Both rows must end with the feed closed and no active session, whether or not a call was
    /// running.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reaching_relationship_offers_a_roleplay_ending_a_running_call_first(bool inCall)
    {
        using var rig = new AffinityRig(backend.BaseUrl, "female", storedScore: 300);
        rig.App.Await(rig.Moments.ShowMomentsScreen());
        var affinity = new AffinityManager(null);
        var levels = new LevelManager(affinity, rig.Levels, rig.Game);
        // The flag is set directly, which stands for a running call without starting one.
        rig.Game.isSessionActive = inCall;

        // 500 is the relationship threshold itself, so reaching it exactly is enough for the
        // level-up.
        affinity.SetAffinityScore(500);
        rig.App.Host.RunFrame();
        Assert.Equal(Shown("You and Aino are now officially at the <b>Girlfriend</b> stage.  <b>Roleplays</b> are unlocked!"), rig.Text("modal-body"));
        Assert.Equal("Try a roleplay", rig.Text("modal-primary-button-label"));
        rig.Tap("modal-primary-button");
        // The roleplay opens over several steps, so the test runs the app until interaction is
        // disabled before it checks the end state.
        rig.App.RunUntil(() => rig.Game.disableInteraction);

        // The feed closed, the call ended, and the roleplay stack is open.
        Assert.False(rig.Moments.IsShown);
        Assert.False(rig.Game.isSessionActive);
        Records(rig, LoggerEvent.roleplay_tab_clicked, 1);
        levels.Cleanup();
    }

    [Fact]
    public void Reaching_married_shows_no_primary_button_and_after_cleanup_no_modal_opens()
    {
        using var rig = new AffinityRig(backend.BaseUrl, storedScore: 5000);
        var affinity = new AffinityManager(null);
        var levels = new LevelManager(affinity, rig.Levels, rig.Game);

        affinity.SetAffinityScore(6100);
        rig.App.Host.RunFrame();
        Assert.True(rig.Modal.IsShown);
        // Married unlocks nothing further, so the text ends with the space after "stage." and no
        // sentence follows.
        Assert.Equal(Shown("You and Aino are now officially at the <b>Married 👑</b> stage. "), rig.Text("modal-body"));
        Assert.False(rig.Displayed("modal-primary-button"));
        // With no primary button, the close button is what the test uses to leave the modal.
        Assert.True(rig.Displayed("modal-close"));
        rig.Tap("modal-close");
        Assert.False(rig.Modal.IsShown);

        levels.Cleanup();
        // Dropping to 100 first puts the score back in crush, so the rise to 300 is a real
        // level-up. It would open the modal if Cleanup had not stopped the manager from listening.
        affinity.SetAffinityScore(100);
        affinity.SetAffinityScore(300);
        rig.App.Host.RunFrame();
        Assert.False(rig.Modal.IsShown);
    }
}
