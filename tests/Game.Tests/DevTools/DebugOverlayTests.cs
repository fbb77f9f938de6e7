/*
 * Drives three developer panels through their public buttons and reads the result back from their
 * labels and colours. Each test builds the panel's objects by hand, wires the fields a packaged
 * object would carry, steps the host so that the components start, then presses and steps again.
 * The memory tests replace the platform's readings with fixed numbers, so the expected text can be
 * worked out exactly. Rates and shares are also checked directly through the static helpers that
 * format them.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Quality;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The frame counter, the quality-profile overlay and the memory panel.</summary>
[Collection("Game")]
public sealed class DebugOverlayTests
{
    /// <summary>
    /// The rate is one divided by the average, rounded and held within 00 to 99. A frame of 0.028 s
    /// gives about 35.7 and shows 36; 0.005 s gives 200 and is cut to 99; 0.4 s gives 2.5, which
    /// goes to the even 2. A zero average must give 00 and not the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.028f, "36")]
    [InlineData(0.016f, "62")]
    [InlineData(0.005f, "99")]
    [InlineData(0.4f, "02")]
    [InlineData(0.08f, "12")] // 12.5 rounds to the even neighbour
    [InlineData(0f, "00")]
    [InlineData(0.01f, "99")]
    public void A_frame_time_shows_its_rate_from_the_fixed_table(float average, string shown)
    {
        string text = RateText.For(average);
        Assert.Equal(shown, text);
        // The very string object of the table must come back, so showing a rate builds no new
        // text.
        Assert.Same(RateText.stringsFrom00To99[int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture)], text);
    }

    [Fact]
    public void The_measuring_button_reads_finish_then_start_and_the_second_press_shows_the_average()
    {
        using var host = new HeadlessHost();
        new GameObject("fps").AddComponent<FPSMeasurement>();
        var go = new GameObject("counter");
        var drawer = go.AddComponent<FPSDrawer>();
        drawer.lbAverageButton = go.AddComponent<TextLabel>();
        drawer.lbAverageFPS = new GameObject("avg").AddComponent<TextLabel>();
        drawer.lbCurrentFPS = new GameObject("cur").AddComponent<TextLabel>();
        // The labels are assigned before this step, by whose end the button must already read
        // "Start".
        host.Step();
        Assert.Equal("Start", drawer.lbAverageButton.Text);
        drawer.AverageClick();
        Assert.Equal("Finish", drawer.lbAverageButton.Text);
        host.Step(5);
        // While measuring runs, only the current rate is shown; the average stays blank until the
        // second press.
        Assert.Equal("", drawer.lbAverageFPS.Text);
        Assert.NotEqual("", drawer.lbCurrentFPS.Text);
        drawer.AverageClick();
        Assert.Equal("Start", drawer.lbAverageButton.Text);
        Assert.Matches("^[0-9]{2}$", drawer.lbAverageFPS.Text);
    }

    [Fact]
    public void Only_the_choice_in_effect_is_green_and_the_label_names_how_it_was_chosen()
    {
        using var rig = new PerformanceRig(profiles: 3);
        var overlay = new GameObject("overlay");
        PerformanceProfileDebug debug;
        // Activation is held back until the block ends, so the components find their fields wired
        // when they wake.
        using (EngineContext.Current.SuspendActivation())
        {
            debug = overlay.AddComponent<PerformanceProfileDebug>();
            debug.currentProfile = new GameObject("label").AddComponent<TextLabel>();
            var container = new GameObject("buttons");
            container.Transform.SetParent(overlay.Transform, false);
            var template = new GameObject("template");
            template.Transform.SetParent(container.Transform, false);
            var button = template.AddComponent<PerformanceProfileButtonDebug>();
            button.profileButton = template.AddComponent<Button>();
            button.background = template.AddComponent<Image>();
            button.profileName = new GameObject("name").AddComponent<TextLabel>();
            // The template is switched off so that only its copies show; the search below leaves
            // it out by its ActiveSelf.
            template.SetActive(false);
            debug.buttonTemplate = button;
        }
        rig.Host.Step();
        var buttons = EngineObject.FindObjectsOfType<PerformanceProfileButtonDebug>().Where(b => b.GameObject.ActiveSelf).ToArray();
        // Three profiles give three buttons, and one more with a null profile stands for the
        // automatic choice.
        Assert.Equal(4, buttons.Length);
        var b1 = buttons.Single(b => b.profile?.nameId == "p1");
        b1.profileButton!.OnClick.Invoke();
        rig.Host.Step();
        // Comparing the whole filtered list with one button proves both that it is green and that
        // no other button is.
        Assert.Equal(new[] { b1 }, buttons.Where(b => b.background!.Color == new Color(0f, 1f, 0f, 1f)));
        Assert.Equal("Manual: p1", debug.currentProfile!.Text);

        var auto = buttons.Single(b => b.profile is null);
        auto.profileButton!.OnClick.Invoke();
        rig.Host.Step();
        Assert.Equal(new[] { auto }, buttons.Where(b => b.background!.Color == new Color(0f, 1f, 0f, 1f)));
        Assert.StartsWith("Auto: ", debug.currentProfile.Text, StringComparison.Ordinal);
        Assert.Equal(PerformanceProfileDebug.AutoColor, debug.currentProfile.Color);
    }

    /// <summary>
    /// Gives constant readings in bytes. The threshold is an eighth of the total, 512 MB for 4 GB,
    /// but the low flag is set apart from it, so a case can report low memory with any numbers.
    /// </summary>
    private sealed class FixedWatcher(long total, long available, bool low) : IMemoryWatcher
    {
        public long GetTotalMemory() => total;
        public long GetAvailableMemory() => available;
        public long GetLowMemoryThreshold() => total / 8;
        public bool GetLowMemory() => low;
    }

    /// <summary>
    /// Sizes are bytes written as shifts: 1L &lt;&lt; 30 is 1024 MB and 500L &lt;&lt; 20 is 500 MB.
    /// The share is available over total, so 1 GB of 3 GB is 33.3 and shows 33%.
    /// </summary>
    [Theory]
    [InlineData(4L << 30, 1L << 30, false, "1024 MB (25%)")]
    [InlineData(2000L << 20, 500L << 20, true, "500 MB (25%)")]
    [InlineData(3L << 30, 1L << 30, false, "1024 MB (33%)")] // truncated toward zero
    public void The_memory_panel_shows_megabytes_and_shares_of_the_total(long total, long available, bool low, string shown)
    {
        using var host = new HeadlessHost();
        // The watcher has to be in place before the first step, which already fills in the
        // device's total.
        AndroidMemoryManagerAPI.UseWatcher(new FixedWatcher(total, available, low));
        var go = new GameObject("memory");
        DebugMemory memory;
        UI_DebugMemory view;
        using (EngineContext.Current.SuspendActivation())
        {
            memory = go.AddComponent<DebugMemory>();
            view = go.AddComponent<UI_DebugMemory>();
            memory.ui = view;
            memory.refreshInverval = 0.5f;
            memory.mainButton = new GameObject("button");
            view.mainPanel = (RectTransform)new GameObject("panel", typeof(RectTransform)).Transform;
            view.txtAvailableMem = new GameObject("a").AddComponent<TextLabel>();
            view.txtDeviceMem = new GameObject("d").AddComponent<TextLabel>();
        }
        host.Step();
        Assert.Equal(AndroidMemoryManagerAPI.ToMb(total) + " MB", view.txtDeviceMem.Text);
        Assert.False(view.mainPanel.GameObject.ActiveSelf);
        memory.Pressed_ShowMemoryDiag();
        Assert.True(view.mainPanel.GameObject.ActiveSelf);
        Assert.False(memory.mainButton.ActiveSelf);
        Assert.Equal("", view.txtAvailableMem.Text); // no refresh at once
        // 0.6 seconds is just past the 0.5 second refresh interval, so a refresh has filled the
        // label by now.
        host.StepSeconds(0.6);
        Assert.Equal(shown, view.txtAvailableMem.Text);
        Assert.Equal(low ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 1f, 0f, 1f), view.txtAvailableMem.Color);
        // Closing goes through the view, yet the button and the flag checked next belong to
        // DebugMemory, so the view has to tell it.
        view.Pressed_Close();
        Assert.True(memory.mainButton.ActiveSelf);
        Assert.False(memory.showingPanel);
    }

    [Fact]
    public void The_move_button_steps_right_left_centre_and_a_failed_watcher_shows_minus_one()
    {
        using var host = new HeadlessHost();
        var view = new GameObject("view").AddComponent<UI_DebugMemory>();
        view.mainPanel = (RectTransform)new GameObject("panel", typeof(RectTransform)).Transform;
        view.SetPosition(UI_DebugMemory.Position.Center);
        var seen = new List<(UI_DebugMemory.Position, float)>();
        // Three presses run through the whole cycle and end where they began; X is the panel's
        // horizontal anchor, from 0 at the left edge to 1 at the right.
        for (int i = 0; i < 3; i++)
        {
            view.Pressed_Move();
            seen.Add((view.currentPos, view.mainPanel.AnchorMin.X));
        }
        Assert.Equal(new[] { (UI_DebugMemory.Position.Right, 1f), (UI_DebugMemory.Position.Left, 0f), (UI_DebugMemory.Position.Center, 0.5f) }, seen);
        Assert.Equal(new Vector2(0.5f, 1f), view.mainPanel.Pivot);
        // A reading of -1 must stay -1 in megabytes, where an integer division by 1048576 would
        // give 0. The share is -1 / -1 = 1, hence the 100%.
        Assert.Equal("-1 MB (100%)", UI_DebugMemory.MbAndShare(AndroidMemoryManagerAPI.ToMb(-1), -1f / -1f));
    }
}
