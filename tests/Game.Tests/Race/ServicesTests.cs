/*
 * Checks the vibration switch and the launch tutorial as components on bare objects, without a
 * race. Each test builds a FlowHarness and then gives Preferences an empty memory store, so stored
 * values come from the test itself. The vibration tests also put a RecordingHaptics into the
 * static service slot and clear it in a finally block, since it would otherwise outlive the test.
 */
using VantorGames;

namespace Game.Tests;

public sealed class RecordingHaptics : IHapticsService
{
    /// <summary>
    /// Keeps pulses in the order they were played, so tests can compare sequence as well as
    /// content.
    /// </summary>
    public readonly List<HapticTypes> Pulses = new();
    public void Play(HapticTypes type) => Pulses.Add(type);
}

public class ServicesTests
{
    /// <summary>
    /// A missing value counts as on, while a stored value other than 1, such as 0 or 2, counts as
    /// off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_haptics_switch_is_on_only_for_a_stored_one(int? stored, bool on)
    {
        using var h = new FlowHarness();
        Preferences.Store = new MemoryPreferenceStore();
        if (stored is int v) Preferences.SetInt("Vibrations", v);
        var haptics = new RecordingHaptics();
        VibrationsManager.Service = haptics;
        try
        {
            var vm = new GameObject("haptics").AddComponent<VibrationsManager>();
            Assert.Equal(on, vm.VibrationsOn);
            vm.PlayHeavy();
            vm.PlayWarning();
            Assert.Equal(on ? [HapticTypes.HeavyImpact, HapticTypes.Warning] : Array.Empty<HapticTypes>(), haptics.Pulses);
            // Switching on stores 1 whatever the value was before, so the same check holds for all
            // four rows.
            vm.OpenHaptic();
            Assert.Equal(1, Preferences.GetInt("Vibrations"));
            Assert.Equal("haptick_enabled", h.Analytics.Records.Last().Name);
        }
        finally { VibrationsManager.Service = null; }
    }

    [Fact]
    public void Power_off_plays_failure_then_warning_after_the_gap_in_real_time()
    {
        using var h = new FlowHarness();
        Preferences.Store = new MemoryPreferenceStore();
        var haptics = new RecordingHaptics();
        VibrationsManager.Service = haptics;
        try
        {
            var vm = new GameObject("haptics").AddComponent<VibrationsManager>();
            // Game time stands still, so the second pulse can arrive only if its gap is measured
            // in real time.
            Time.timeScale = 0f;
            vm.PlayPowerOff();
            Assert.Equal([HapticTypes.Failure], haptics.Pulses);
            // Switching vibration off during the gap does not cancel the pulse that is already on
            // its way.
            vm.CloseHaptic();
            h.Seconds(0.5);
            Assert.Equal([HapticTypes.Failure, HapticTypes.Warning], haptics.Pulses);
        }
        finally { VibrationsManager.Service = null; }
    }

    [Fact]
    public void The_launch_hand_shows_once_and_freezes_time_until_closed()
    {
        using var h = new FlowHarness();
        Preferences.Store = new MemoryPreferenceStore();
        var tm = new GameObject("tutorial").AddComponent<TutorialManager>();
        // The launch hand is entry 6 in the list, so seven hands are needed.
        for (int i = 0; i < 7; i++)
        {
            var hand = new GameObject("hand" + i);
            hand.SetActive(false);
            tm.anims.Add(hand);
        }
        Assert.False(tm.CheckLaunchTutorial());
        tm.TriggerLaunchTutorial();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(tm.anims[6].activeSelf);
        Assert.True(tm.CheckLaunchTutorial());
        Assert.Equal(1, Preferences.GetInt("tutorial_launch"));
        tm.CloseTriggerLaunch();
        // Time is set going by hand, so a second trigger that froze it again would be noticed.
        Time.timeScale = 1f;
        tm.TriggerLaunchTutorial();
        Assert.False(tm.anims[6].activeSelf);
        Assert.Equal(1f, Time.timeScale);
        tm.OpenAnim(2);
        tm.Close();
        Assert.DoesNotContain(tm.anims, a => a.activeSelf);
    }
}
