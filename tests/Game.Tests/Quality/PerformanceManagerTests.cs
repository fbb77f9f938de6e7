/*
 * Drives a performance manager through a rig whose table holds profiles p0, p1 and so on, each
 * with a band of 30 to 40 frames a second. Samples go straight to CheckFPSRange through
 * rig.Sample, or come from a real sampler as the host steps. The manager answers by moving its
 * profile index, within limits set by its mode (None, Automatic, Automatic_Final or Manual) and by
 * several waits. A measurement first waits about a second, ignores samples for about a second and
 * a half after a change, and ends after about ten seconds of counted time. The last tests cover
 * the choice at start-up and the player's choice kept on disk.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Quality;

/// <summary>
/// The rig's list of applied modules and the manager's events are static, so these tests must not
/// run in parallel; sharing a collection ensures that.
/// </summary>
[Collection("Game")]
public class PerformanceManagerTests
{
    /// <summary>A measurement from <paramref name="start"/> with its initial wait over, fed these frame rates one after another.</summary>
    [Theory]
    [InlineData(1, new[] { 30f }, 1)]            // at the lower bound: no change
    [InlineData(1, new[] { 29f }, 0)]            // below it: one down
    [InlineData(1, new[] { 40f }, 1)]            // at the upper bound: no change
    [InlineData(1, new[] { 41f }, 2)]            // above it: one up
    [InlineData(0, new[] { 10f }, 0)]            // nothing below the first profile
    [InlineData(2, new[] { 100f }, 2)]           // nothing above the last
    [InlineData(2, new[] { 20f, 100f }, 2)]      // one step down still allows a step up
    [InlineData(2, new[] { 20f, 20f, 100f }, 0)] // two steps down: no step up any more
    [InlineData(1, new[] { 40.5f }, 1)]          // 40.5 rounds to 40 (halves to even): no change
    [InlineData(1, new[] { 41.5f }, 2)]          // 41.5 rounds to 42
    [InlineData(1, new[] { 29.5f }, 1)]          // 29.5 rounds to 30
    public void Measured_frame_rate_steps_the_profile_within_the_table(int start, float[] rates, int expected)
    {
        using var rig = new PerformanceRig(profiles: 3);
        // The rig has already stepped one frame and applied p0, so the starting profile is set
        // afterwards, and before the measurement starts.
        rig.Manager.SetProfile(start);
        rig.Manager.StartMeasurement();
        rig.Host.StepSeconds(1.1);
        foreach (var fps in rates)
        {
            rig.Sample(fps);
            // Without this wait the next rate would fall into the settling time and be ignored,
            // and the multi-step cases would test nothing.
            rig.Settle();
        }
        Assert.Equal(expected, rig.Manager.actualProfileIndex);
        // Three samples take about 1.1 + 3 x 1.6 = 5.9 seconds, too short for the measurement to
        // end by itself.
        Assert.Equal(PerfomanceMode.Automatic, rig.Manager.GetState());
    }

    /// <summary>
    /// Halves go to the even neighbour: 40.5 and 14.5 round down, 41.5 rounds up. The inverse of
    /// 1e-12 is 1e12, beyond int, and is held at the maximum. A zero average has no finite inverse
    /// and is set to the minimum, so it counts as slow and not as infinitely fast.
    /// </summary>
    [Theory]
    [InlineData(0.025f, 40)]
    [InlineData(1f / 40.5f, 40)]
    [InlineData(1f / 41.5f, 42)]
    [InlineData(1f / 14.5f, 14)]
    [InlineData(0f, int.MinValue)]     // no time at all: the lowest rate
    [InlineData(1e-12f, int.MaxValue)] // beyond any whole number
    public void Frame_rate_is_the_rounded_inverse_of_the_average(float average, int fps)
        => Assert.Equal(fps, PerformanceManager.RoundedFrameRate(average));

    [Fact]
    public void No_time_at_all_counts_as_a_very_low_frame_rate_and_steps_down()
    {
        using var rig = new PerformanceRig(profiles: 3);
        rig.Manager.SetProfile(2);
        rig.Manager.StartMeasurement();
        rig.Host.StepSeconds(1.1);
        // The rate becomes int.MinValue, far below 30, yet a single sample still moves the index
        // by just one, from 2 to 1.
        rig.Manager.CheckFPSRange(0f);
        Assert.Equal(1, rig.Manager.actualProfileIndex);
    }

    [Fact]
    public void Nothing_changes_during_the_initial_wait_or_while_a_change_settles()
    {
        using var rig = new PerformanceRig(profiles: 3);
        rig.Manager.StartMeasurement();
        // Comes during the initial wait and is ignored, however far above the band it lies.
        rig.Sample(100f);
        Assert.Equal(0, rig.Manager.actualProfileIndex);
        rig.Host.StepSeconds(1.1);
        rig.Sample(100f);
        rig.Sample(100f); // still settling
        Assert.Equal(1, rig.Manager.actualProfileIndex);
        rig.Host.StepSeconds(1.0);
        rig.Sample(100f);
        Assert.Equal(1, rig.Manager.actualProfileIndex);
        // Brings the time since the change to 1.6 seconds; the 1.0 before was not enough.
        rig.Host.StepSeconds(0.6);
        rig.Sample(100f);
        Assert.Equal(2, rig.Manager.actualProfileIndex);
    }

    /// <summary>
    /// Only a strictly larger weight replaces the best so far, so { 0, 2, 2 } yields 1 and { 3, 1,
    /// 3 } yields 0. An empty array yields -1, which is not a valid index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f }, 0)]
    [InlineData(new[] { 0f, 2f, 2f }, 1)]
    [InlineData(new[] { 3f, 1f, 3f }, 0)]
    [InlineData(new[] { 0f, 0f, 0.5f }, 2)]
    [InlineData(new float[0], -1)]
    public void Final_profile_is_the_largest_weight_and_ties_go_to_the_lower_index(float[] weights, int expected)
        => Assert.Equal(expected, PerformanceManager.GetFinalProfile(weights));

    [Fact]
    public void A_measurement_ends_after_the_settled_time_on_the_heaviest_profile()
    {
        using var rig = new PerformanceRig(profiles: 3);
        rig.Manager.SetProfile(1);
        rig.Manager.StartMeasurement();
        rig.Host.StepSeconds(1.1);
        // Gives p1 some three seconds as the current profile, enough for a weight above zero but
        // less than p0 gathers afterwards.
        rig.Host.StepSeconds(3);
        rig.Sample(20f); // down to p0 for the rest of the run: later time weighs more
        rig.Host.StepSeconds(9);

        Assert.Equal(PerfomanceMode.Automatic_Final, rig.Manager.GetState());
        Assert.False(rig.Manager.IsMeasuring);
        Assert.Equal(0, rig.Manager.actualProfileIndex);
        Assert.True(rig.Manager.ProfileWeights[0] > rig.Manager.ProfileWeights[1]);
        Assert.True(rig.Manager.ProfileWeights[1] > 0);
        // p2 was never current during the measurement, so it has gathered no weight.
        Assert.Equal(0f, rig.Manager.ProfileWeights[2]);
    }

    [Fact]
    public void Pausing_for_a_scene_load_freezes_the_settled_time_and_it_resumes_two_seconds_after_the_load()
    {
        using var rig = new PerformanceRig(profiles: 2);
        rig.Manager.StartMeasurement();
        // Covers the initial wait and leaves about 5.1 seconds of counted time.
        rig.Host.StepSeconds(1.1 + 5);
        rig.Manager.PausePerformanceChecker(true);
        // Twice the length of a whole measurement; were time still counted during the pause, the
        // mode would already be final.
        rig.Host.StepSeconds(20);
        Assert.Equal(PerfomanceMode.Automatic, rig.Manager.GetState());
        rig.Sample(100f);
        Assert.Equal(0, rig.Manager.actualProfileIndex); // no adjustment while paused

        // Lifting the pause starts a delay of about two seconds: at 1.9 adjustment is still off,
        // at 2.1 it is on again.
        rig.Manager.PausePerformanceChecker(false);
        rig.Host.StepSeconds(1.9);
        Assert.True(rig.Manager.adjustProfilePaused);
        rig.Host.StepSeconds(0.2);
        Assert.False(rig.Manager.adjustProfilePaused);
        // Counted time is now about 5.1 + 0.1 + 4.5 = 9.7 seconds, just short of the end; the next
        // 0.7 takes it past ten.
        rig.Host.StepSeconds(4.5);
        Assert.Equal(PerfomanceMode.Automatic, rig.Manager.GetState());
        rig.Host.StepSeconds(0.7);
        Assert.Equal(PerfomanceMode.Automatic_Final, rig.Manager.GetState());
    }

    [Fact]
    public void Starting_again_restarts_the_wait_and_clears_the_weights_and_the_steps_down()
    {
        using var rig = new PerformanceRig(profiles: 3);
        rig.Manager.SetProfile(2);
        rig.Manager.StartMeasurement();
        rig.Host.StepSeconds(1.1);
        rig.Sample(20f);
        rig.Settle();
        rig.Sample(20f);
        rig.Settle();
        // Two steps down are the point after which a measurement allows no more steps up, so the
        // step up at the end proves the counter was cleared.
        Assert.Equal(2, rig.Manager.TimesLowered);
        int events = rig.ProfileEvents;

        rig.Manager.StartMeasurement();
        // Starting raises the profile event once by itself, although the index stays at 0.
        Assert.Equal(events + 1, rig.ProfileEvents);
        Assert.Equal(0, rig.Manager.TimesLowered);
        Assert.All(rig.Manager.ProfileWeights, w => Assert.Equal(0f, w));
        rig.Sample(100f);
        Assert.Equal(0, rig.Manager.actualProfileIndex); // the initial wait again
        rig.Host.StepSeconds(1.1);
        rig.Sample(100f);
        Assert.Equal(1, rig.Manager.actualProfileIndex); // and it may step up again
    }

    [Fact]
    public void Manual_mode_steps_down_only_under_fifteen_and_never_below_the_first_profile()
    {
        using var rig = new PerformanceRig(profiles: 3);
        rig.Manager.SetManualProfile(2);
        Assert.Equal(PerfomanceMode.Manual, rig.Manager.GetState());

        // The 30 to 40 band does not apply in manual mode: 15 and 15.5 leave the player's choice
        // alone although they lie below 30, and 100 does not raise it.
        rig.Sample(15f);
        rig.Sample(15.5f);
        rig.Sample(100f);
        Assert.Equal(2, rig.Manager.actualProfileIndex);
        rig.Sample(14.5f); // rounds to 14
        Assert.Equal(1, rig.Manager.actualProfileIndex);
        rig.Sample(10f);
        Assert.Equal(1, rig.Manager.actualProfileIndex); // the change settles first
        rig.Host.StepSeconds(1.4);
        rig.Sample(10f);
        Assert.Equal(1, rig.Manager.actualProfileIndex);
        // 1.4 + 0.2 = 1.6 seconds since the change, so the settling time is over and the next slow
        // sample counts.
        rig.Host.StepSeconds(0.2);
        rig.Sample(10f);
        Assert.Equal(0, rig.Manager.actualProfileIndex);
        rig.Settle();
        rig.Sample(5f);
        Assert.Equal(0, rig.Manager.actualProfileIndex);
        Assert.Equal(PerfomanceMode.Manual, rig.Manager.GetState());
    }

    [Fact]
    public void In_manual_mode_a_load_pause_lasts_until_the_frame_rate_is_back_at_fifteen()
    {
        using var rig = new PerformanceRig(profiles: 2);
        rig.Manager.SetManualProfile(1);
        rig.Sample(10f); // steps down to 0 and notes the rate
        rig.Manager.PausePerformanceChecker(true);
        rig.Manager.PausePerformanceChecker(false);
        // Longer than the two seconds that end a load pause in automatic mode. Here time is not
        // enough, because the last noted rate is still 10.
        rig.Host.StepSeconds(3);
        Assert.True(rig.Manager.adjustProfilePaused);
        // Sent while adjustment is paused, so the rate has to be noted even when no profile may
        // change. The following step lets the manager act on it.
        rig.Sample(15f);
        rig.Host.Step();
        Assert.False(rig.Manager.adjustProfilePaused);
    }

    [Fact]
    public void Indexes_outside_the_table_leave_no_current_profile_and_foreign_profiles_change_nothing()
    {
        using var rig = new PerformanceRig(profiles: 2);
        rig.Manager.SetProfile(1);
        int events = rig.ProfileEvents;
        // Has the same name, p0, as a profile in the rig's table but is another instance. A lookup
        // by name would switch to p0; the manager has to stay on p1.
        var foreign = PerformanceRig.Table(2).profiles![0];

        rig.Manager.SetProfile(foreign);
        Assert.Equal("p1", rig.Manager.actualProfile!.nameId);
        rig.Manager.SetProfile((Profile?)null);
        Assert.Equal(events, rig.ProfileEvents);

        // An index outside the table clears the current profile, and module lookups then return
        // null, but the index keeps its last valid value and no event is raised.
        rig.Manager.SetProfile(-1);
        Assert.Null(rig.Manager.actualProfile);
        Assert.Equal(1, rig.Manager.actualProfileIndex);
        Assert.Null(rig.Manager.GetModule<ZorqSequencerModule>());
        rig.Manager.SetProfile(2);
        Assert.Null(rig.Manager.actualProfile);
        Assert.Equal(events, rig.ProfileEvents);
        // p0 comes from the rig's first frame and p1 from the valid SetProfile call; none of the
        // rejected calls applied a module.
        Assert.Equal(new[] { "p0", "p1" }, NotingModule.Applied);
    }

    [Fact]
    public void Losing_and_regaining_focus_resets_the_ring_and_delays_adjustment()
    {
        using var rig = new PerformanceRig(profiles: 3, sampler: true);
        rig.Host.FrameDelta = 1f / 36f; // about what a fresh ring reads: no change by itself
        rig.Manager.StartMeasurement();
        rig.Host.StepSeconds(1.1);
        float last = 0;
        FPSMeasurement.OnFPSSample += a => last = a;

        rig.Host.FrameDelta = 0.02f;
        // Twenty frames of 0.02 pull the average visibly below its starting value, yet to only
        // about 38 frames a second, still inside the band, so no profile changes before focus is
        // lost.
        rig.Host.Step(20);
        Assert.True(last < FPSMeasurement.InitialFrameTime - 0.001f);
        rig.Host.SendFocus(false);
        rig.Host.SendFocus(true);
        rig.Host.Step();
        Assert.Equal((99 * FPSMeasurement.InitialFrameTime + 0.02f) / 100f, last, 5); // ring refilled
        // Regaining focus starts a settling time, as a profile change does, so even a rate far
        // above the band is ignored until about a second and a half has passed.
        rig.Sample(100f);
        Assert.Equal(0, rig.Manager.actualProfileIndex);
        rig.Host.StepSeconds(1.3);
        rig.Sample(100f);
        Assert.Equal(0, rig.Manager.actualProfileIndex);
        rig.Host.StepSeconds(0.3);
        // The sampler also feeds the manager, and its average is above the band by now. Whichever
        // sample causes the step, the settling time that follows keeps the index at 1.
        rig.Sample(100f);
        Assert.Equal(1, rig.Manager.actualProfileIndex);
    }

    [Fact]
    public void A_slow_frame_rate_fed_by_the_sampler_steps_down_once_the_ring_reflects_it()
    {
        using var rig = new PerformanceRig(profiles: 3, sampler: true);
        // 36 frames a second lies within the band and close to the sampler's starting value, so p2
        // holds through the initial wait.
        rig.Host.FrameDelta = 1f / 36f;
        rig.Manager.SetProfile(2);
        rig.Manager.StartMeasurement();
        rig.Host.StepSeconds(1.1);
        Assert.Equal(2, rig.Manager.actualProfileIndex);

        rig.Host.FrameDelta = 1f / 20f;
        Assert.True(rig.Host.StepUntil(() => rig.Manager.actualProfileIndex == 1, 200));
        // the refilled ring needs most of its 100 frames of slow samples again before the next step
        int frames = 0;
        // The predicate counts its own evaluations to measure how many frames pass before the
        // second step.
        rig.Host.StepUntil(() => { frames++; return rig.Manager.actualProfileIndex == 0; }, 400);
        Assert.Equal(0, rig.Manager.actualProfileIndex);
        // Frames times frame length is the game time between the two steps, which must not
        // undercut the settling time.
        Assert.True(frames * rig.Host.FrameDelta >= rig.Manager.profileStabilizationTime, $"stepped again after {frames} frames");
    }

    /// <summary>
    /// The smallest block is 256; above that, sizes go up to the next multiple of 512. 16000 / 512
    /// = 31.25 becomes 32, and 32 x 512 = 16384.
    /// </summary>
    [Theory]
    [InlineData(100, 256)]
    [InlineData(256, 256)]
    [InlineData(257, 512)]
    [InlineData(512, 512)]
    [InlineData(513, 1024)]
    [InlineData(16000, 16384)]
    public void System_memory_block_rounds_up_to_512_megabytes(int mb, int block)
        => Assert.Equal(block, PerformanceManager.GetSystemMemoryBlock(mb));

    [Fact]
    public void The_first_frame_applies_the_first_profile_or_the_hardware_choice_and_may_start_measuring()
    {
        using (var rig = new PerformanceRig(profiles: 3))
        {
            Assert.Equal("p0", rig.Manager.actualProfile!.nameId);
            Assert.Equal(PerfomanceMode.None, rig.Manager.GetState());
            Assert.Equal(new[] { "p0" }, NotingModule.Applied);
        }
        // Which profile the hardware choice picks depends on the machine running the test, so only
        // the mode and the running measurement are checked.
        using (var rig = new PerformanceRig(profiles: 3, configure: m => { m.setInitialProfileByHardware = true; m.autoStartAutomaticProfile = true; }))
        {
            // the rig's host has the machine's own figures; profile 1 asks for 1000 MB, 500 MB graphics, 1 GHz
            Assert.Equal(PerfomanceMode.Automatic, rig.Manager.GetState());
            Assert.True(rig.Manager.IsMeasuring);
        }
        // The configure callback runs after the rig has assigned its table and before the manager
        // wakes, so the manager starts with no table at all.
        using (var rig = new PerformanceRig(profiles: 0, configure: m => { m.performanceTable = null; m.autoStartAutomaticProfile = true; }))
        {
            Assert.Null(rig.Manager.actualProfile);
            Assert.Null(rig.Manager.GetModule<ZorqSequencerModule>());
            rig.Host.StepSeconds(12); // a measurement without profiles weighs nothing and ends without one
            Assert.Equal(PerfomanceMode.Automatic_Final, rig.Manager.GetState());
            Assert.Null(rig.Manager.actualProfile);
        }
    }

    [Fact]
    public void By_hardware_the_manager_takes_the_tables_choice_and_announces_it()
    {
        // A folder with a random name keeps stored preferences apart from other tests; the finally
        // block removes it after the rig is disposed.
        var options = new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "zorq-test-" + Guid.NewGuid().ToString("N")), SystemLanguage = "en" };
        try
        {
            using var rig = new PerformanceRig(profiles: 3, options: options);
            var device = rig.Host.Context.App.Device;
            // Meets what p1 asks for (1000, 500, 1000) but nothing p2 asks for (2000, 1000, 2000),
            // so the table has to choose index 1.
            device.SystemMemorySize = 1500;
            device.GraphicsMemorySize = 800;
            device.ProcessorFrequency = 1500;
            int events = rig.ProfileEvents;
            rig.Manager.SetProfileByHardware();
            Assert.Equal(1, rig.Manager.actualProfileIndex);
            Assert.Equal(events + 1, rig.ProfileEvents);
        }
        finally { if (Directory.Exists(options.PersistentDataPath)) Directory.Delete(options.PersistentDataPath, true); }
    }

    [Fact]
    public void A_profile_the_player_chose_is_kept_and_applied_at_the_next_start_without_measuring()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorq-test-" + Guid.NewGuid().ToString("N"));
        // The three rigs below share this folder, so each acts as a new start of the same
        // installation and can see what the previous one stored.
        var options = new EngineOptions { PersistentDataPath = dir, SystemLanguage = "en" };
        try
        {
            using (var rig = new PerformanceRig(profiles: 3, options: options, configure: m => m.autoStartAutomaticProfile = true))
                rig.Manager.SetManualProfile(2);

            using (var rig = new PerformanceRig(profiles: 3, options: options, configure: m => m.autoStartAutomaticProfile = true))
            {
                Assert.Equal("p2", rig.Manager.actualProfile!.nameId);
                Assert.Equal(PerfomanceMode.Manual, rig.Manager.GetState());
                Assert.False(rig.Manager.IsMeasuring);
                Assert.Equal(new[] { "p2" }, NotingModule.Applied); // the first profile is not applied on the way
                rig.Manager.ResetMeasurement(); // back to automatic: the choice is forgotten
            }

            // Would come up in manual mode with p2 if the reset had left the stored choice in
            // place.
            using (var rig = new PerformanceRig(profiles: 3, options: options, configure: m => m.autoStartAutomaticProfile = true))
                Assert.Equal(PerfomanceMode.Automatic, rig.Manager.GetState());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_kept_choice_that_left_the_table_is_dropped_with_a_warning()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorq-test-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { PersistentDataPath = dir, SystemLanguage = "en" };
        try
        {
            using (var rig = new PerformanceRig(profiles: 3, options: options))
                rig.Manager.SetManualProfile(2);
            // The table now holds only p0 and p1, so the stored p2 cannot be found. The manager
            // falls back to the first profile and starts measuring, as if nothing had been chosen.
            using (var rig = new PerformanceRig(profiles: 2, options: options, configure: m => m.autoStartAutomaticProfile = true))
            {
                Assert.Equal("p0", rig.Manager.actualProfile!.nameId);
                Assert.Equal(PerfomanceMode.Automatic, rig.Manager.GetState());
                Assert.True(rig.Host.Log.Contains("\"p2\" is not in the table", LogLevel.Warning));
                // The stored key is removed as well, so a later start finds no choice and has
                // nothing to warn about.
                Assert.False(Prefs.HasKey(PerformanceManager.ManualProfileKey));
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
