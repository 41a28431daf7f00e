/*
 * Checks how a device is sorted into the low-or-middle class and what the main scene does with
 * that answer. The first tests call the classifier directly with readings and names. The later
 * ones build a main scene, feed its device service, and look at which lighting objects are active.
 * The classifier keeps its answer for the whole process, so the test that resets it does so while
 * holding DeviceClassLock.Gate.
 */
using Tavu.App.Character;
using Tavu.App.Tests.Foundation;
using Tavu.App.Voice;
using Tavu.Engine.World;

namespace Tavu.App.Tests.MainScene;

public class DeviceClassTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Columns are GPU name, processors, memory in MB, width, height and the expected low-or-middle
    /// answer. Neighbouring rows pin the limits: with four processors 2000 MB is still low or
    /// middle and 2001 is not, while eight processors pass even with 100 MB. A width of 1280 or a
    /// height of 720 is enough for true; 1281 by 721 is not.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> Devices => new()
    {
        { "PowerVR Rogue GE8320", 8, 8000, 1440, 3120, true },
        { "Mali-G52 MC2", 8, 8000, 1440, 3120, true },
        { "Adreno (TM) 610", 8, 8000, 1440, 3120, true },
        { "Adreno (TM) 740", 8, 100, 1440, 3120, false },
        { "Adreno (TM) 740", 4, 2000, 1440, 3120, true },
        { "Adreno (TM) 740", 4, 2001, 1440, 3120, false },
        { "Adreno (TM) 740", 8, 8000, 1280, 3120, true },
        { "Adreno (TM) 740", 8, 8000, 1440, 720, true },
        { "Adreno (TM) 740", 8, 8000, 1281, 721, false },
        { "Adreno (TM) 740", 4, 1000, 1281, 721, true },
        { "", 8, 8000, 1080, 2400, true },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_device_class_follows_the_gpu_keyword_then_the_screen_then_processors_and_memory(
        string gpu, int cpus, int memoryMB, int width, int height, bool midOrLow) =>
        Assert.Equal(midOrLow, SimpleDeviceClassifier.Classify(gpu, cpus, memoryMB, width, height));

    [Theory]
    [InlineData("Mali-G52 MC2", "malig52mc2")]
    [InlineData("Adreno (TM) 610", "adreno610")]
    [InlineData("PowerVR Rogue GE8320", "powervrroguege8320")]
    public void Names_are_normalised_before_the_keyword_search(string name, string normalised)
    {
        // Normalising lower-cases the name and drops blanks, hyphens and the whole "(TM)" mark,
        // not just its brackets. The keyword search is given this form, so the keywords have to
        // match it.
        Assert.Equal(normalised, SimpleDeviceClassifier.Normalize(name));
        Assert.True(SimpleDeviceClassifier.ContainsGpuKeyword(normalised, SimpleDeviceClassifier.KnownLowMidGpuKeywords));
    }

    [Theory]
    [InlineData("Mali-G52 MC2", 1080, 2400, LightingTier.Low)]
    [InlineData("Adreno (TM) 740", 1440, 3120, LightingTier.Middle)]
    public void The_scene_bootstrap_picks_the_lighting_tier_by_device_class_once_per_process(string gpu, int w, int h, LightingTier tier)
    {
        using var rig = new MainSceneRig(backend);
        var device = rig.App.Services.Device;
        device.SetGraphics(gpu, 8000);
        device.SetScreenSize(w, h);
        var manager = rig.Engine.FindFirst<MainCharacterSceneManager>()!;
        // Held from the reset to the last check of the tier, since another test resetting the
        // class in between would change the answer under this one.
        lock (DeviceClassLock.Gate)
        {
            // Reclassify replaces the answer kept in the process with one from the readings set
            // above, so it must come after them and before the lighting is configured. It returns
            // true for the low tier.
            Assert.Equal(tier == LightingTier.Low, SimpleDeviceClassifier.Reclassify());
            manager.ConfigureLightingAndGlobalVolume();
            Assert.Equal(tier, manager.AppliedTier);
            Assert.Equal(tier == LightingTier.Low, manager.lowFidelityGlobalVolume!.ActiveSelf);
            Assert.Equal(tier == LightingTier.Low, manager.lowFidelityLighting!.ActiveSelf);
            Assert.Equal(tier == LightingTier.Low, manager.lowFidelityBackLighting!.ActiveSelf);
            Assert.Equal(tier == LightingTier.Middle, manager.middleFidelityGlobalVolume!.ActiveSelf);
            Assert.Equal(tier == LightingTier.Middle, manager.middleFidelityLighting!.ActiveSelf);
            // The high objects stay off in both cases, as neither row expects more than the middle
            // tier.
            Assert.False(manager.highFidelityGlobalVolume!.ActiveSelf);
            Assert.False(manager.highFidelityLighting!.ActiveSelf);

            // The answer is kept: another device reading changes nothing until the process ends.
            device.SetGraphics(gpu.StartsWith("Mali") ? "Adreno (TM) 740" : "Mali-G52 MC2", 8000);
            manager.ConfigureLightingAndGlobalVolume();
            Assert.Equal(tier, manager.AppliedTier);
        }

        // The voice manager of this platform got the controller, and the inactivity timer ends the call.
        var voice = rig.Game.VoiceManager;
        Assert.IsType<AndroidVADManager>(voice);
        Assert.Same(rig.Game, voice!.gamePlay);
        var timer = rig.Engine.FindFirst<VADTimer>()!;
        // The session flag is set by hand, so the timer can be tested without a call. The short
        // start time is set before the restart, which lets the timer run out within a few frames.
        rig.Game.isSessionActive = true;
        timer.startTime = 0.1f;
        timer.StopTimer();
        timer.StartTimer();
        rig.App.RunUntil(() => !rig.Game.isSessionActive);
        Assert.False(timer.isRunning);
    }

    [Fact]
    public void Missing_lighting_objects_leave_the_lighting_as_it_is()
    {
        using var rig = new MainSceneRig(backend);
        var manager = rig.Engine.FindFirst<MainCharacterSceneManager>()!;
        var middle = manager.middleFidelityLighting!;
        manager.lowFidelityBackLighting = null;
        var before = middle.ActiveSelf;
        // The state is flipped first so that a configure that did apply the tier would show, by
        // setting the object back to its earlier state.
        middle.SetActive(!before);
        manager.ConfigureLightingAndGlobalVolume();
        Assert.Equal(!before, middle.ActiveSelf);
    }
}

/// <summary>The device class is one answer per process: tests that reset it take turns.</summary>
static class DeviceClassLock
{
    /// <summary>
    /// Static, because the answer it guards belongs to the process and not to a test instance.
    /// </summary>
    public static readonly Lock Gate = new();
}
