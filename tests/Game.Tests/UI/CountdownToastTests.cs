/*
 * Follows the countdown toast from its show to the ad request, and through the ways it can be cut
 * short. The constructor builds a world with the HUD on screen, and Show opens the toast and
 * checks its first number. The tests then step the clock and compare the text, the navigator's
 * input flag and the static ad events, which outlive a single test and so have to be unhooked or
 * counted against a starting value. One test swaps this world for the real driving scene.
 */
using System.Reflection;
using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;

namespace Zorq.Game.Tests.UI;

/// <summary>The countdown toast as the driving scene makes it, over the HUD, with the ad manager not yet up (every request answered at once).</summary>
[Collection("Game")]
public sealed class CountdownToastTests : IDisposable
{
    private readonly EconomyWorld _w = new();
    private readonly ActionPhaseLogic _phase;
    private readonly UIHUD _hud;

    public CountdownToastTests()
    {
        // Makes fifty frames to the second; the frame count in the countdown test relies on it.
        _w.Host.FrameDelta = 0.02f;
        _w.Child<LocalizationManagerImpl>("Localization").SetLanguage(LocalizationManager.Language.EN);
        _phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        _phase.SpawnSelectedCarAtStart = false;
        _w.Host.Step();
        _hud = _w.Navigator.ShowScreen<UIHUD>()!;
        _w.Host.Step(3);
    }

    public void Dispose() => _w.Dispose();

    private UIAdToastGoogle_A Show()
    {
        var toast = _w.Navigator.ShowToast<UIAdToastGoogle_A>()!;
        Assert.Equal("5", toast.lbTextCountdown!.Text);
        return toast;
    }

    /// <summary>
    /// An event can't be read from outside its class, so reflection fetches the private static
    /// field behind it, which bears the event's name. With no handlers that field is null, which
    /// counts as 0.
    /// </summary>
    private static int ClosedHandlers()
        => (typeof(ManagerAds).GetField(nameof(ManagerAds.OnInterstitialClosed), BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void It_reads_5_at_once_then_counts_down_a_second_apart_with_the_input_held_and_then_asks_for_the_countdown_ad()
    {
        var failed = new List<ManagerAds.InterstitialAdUnit>();
        // The event is static, so the handler comes off again at the end. Writing failed.Add anew
        // there still removes it, because delegates with the same target and method are equal.
        ManagerAds.OnInterstitialRequestFailed += failed.Add;
        var toast = Show();
        Assert.Equal("Advertisement in ", toast.lbText!.Text);
        Assert.True(_w.Navigator.userInputEnabled, "the input is held before the entrance ends");
        _w.Host.StepSeconds(0.35); // the entrance
        Assert.True(toast.HoldsInput);
        Assert.False(_w.Navigator.userInputEnabled);
        var seen = new List<string>();
        // 280 frames of 0.02 s make 5.6 s, enough for the whole count. Only changes of the text
        // are kept, so a skipped number or a step back would spoil the list.
        for (int i = 0; i < 5 * 50 + 30; i++)
        {
            _w.Host.Step();
            var t = toast.lbTextCountdown!.Text;
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen);
        _w.Host.StepSeconds(0.4); // the exit
        Assert.False(toast.IsShowed());
        Assert.True(_w.Navigator.userInputEnabled);
        // Without a running ad manager the request is answered by a failure, so one entry stands
        // for exactly one request.
        Assert.Equal([ManagerAds.InterstitialAdUnit.Countdown], failed);
        ManagerAds.OnInterstitialRequestFailed -= failed.Add;
    }

    [Fact]
    public void The_back_key_still_pauses_while_the_count_holds_the_input_and_closes_the_toast_without_the_ad()
    {
        var failed = new List<ManagerAds.InterstitialAdUnit>();
        ManagerAds.OnInterstitialRequestFailed += failed.Add;
        var toast = Show();
        _w.Host.StepSeconds(1.5);
        Assert.True(toast.HoldsInput);
        _w.Host.Pointer.HoldKey(KeyCode.Escape);
        _w.Host.Step();
        _w.Host.Pointer.ReleaseKey(KeyCode.Escape);
        Assert.True(_w.Host.StepUntil(() => _w.Navigator.currentScreen is UIPause, 60), "the pause did not open");
        Assert.False(toast.IsShowed());
        Assert.True(toast.canceled);
        Assert.DoesNotContain(ManagerAds.InterstitialAdUnit.Countdown, failed);
        // Longer than the whole count, so a countdown that had gone on after the cancel would have
        // asked for the ad by now.
        _w.Host.StepSeconds(6);
        Assert.DoesNotContain(ManagerAds.InterstitialAdUnit.Countdown, failed);
        Assert.True(_w.Navigator.userInputEnabled);
        ManagerAds.OnInterstitialRequestFailed -= failed.Add;
    }

    /// <summary>In the shipped drive, where the held input keeps the pointer off the UI: the pause button still answers.</summary>
    [Fact]
    public void In_the_shipped_drive_the_pause_button_still_answers_during_the_count()
    {
        // The constructor's world has to go before another host starts. xUnit calls Dispose again
        // after the test, so it must bear a second call.
        Dispose();
        using var host = World.DriveSceneTests.StartDrive();
        host.Step(40);
        var nav = UINavigationManager.instance!;
        var toast = nav.ShowToast<UIAdToastGoogle_A>()!;
        host.StepSeconds(1.5);
        Assert.True(toast.HoldsInput);
        Assert.False(nav.IsInputEnabled());
        var hud = (UIHUD)nav.currentScreen!;
        // another button of the HUD takes no tap while the count holds the input
        var lights = hud.selectedCarLightMode;
        host.Click(Centre(hud, "Lights"));
        Assert.Equal(lights, hud.selectedCarLightMode);
        host.Click(Centre(hud, "Pause"));
        Assert.True(host.StepUntil(() => nav.currentScreen is UIPause && nav.IsInputEnabled(), 400), "the pause did not open");
        Assert.False(toast.IsShowed());
        Assert.False(hud.pauseButtonGroup!.Enabled);
    }

    private static System.Numerics.Vector2 Centre(NavScreen screen, string name)
        => ((RectTransform)screen.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name)).GetScreenRect().center;

    [Fact]
    public void A_second_show_puts_the_fill_step_back_to_its_first_duration()
    {
        var toast = Show();
        float first = toast.fillTimeStart;
        Assert.Equal(5f, first);
        // Changes the duration by hand; the next show has to put back the value kept in
        // fillTimeStart. The first toast reference is read again afterwards, so the test relies on
        // the navigator reusing the object.
        toast.fillSequence!.sequenceSteps[toast.stepFillSequenceTimer].duration = 1.5f;
        _w.Navigator.CloseToast(toast);
        _w.Host.Step(3);
        Show();
        Assert.Equal(first, toast.fillSequence.sequenceSteps[toast.stepFillSequenceTimer].duration);
        Assert.Equal(1f, toast.sequenceFillImage!.FillAmount);
    }

    [Fact]
    public void A_destroyed_toast_leaves_no_interstitial_closed_handler_behind()
    {
        // Counted before the toast exists, since the static event may already have other handlers.
        int before = ClosedHandlers();
        var toast = Show();
        _w.Host.StepSeconds(7);
        Assert.False(toast.IsShowed());
        // The handler outlasts the closing of the toast and goes only when the object is
        // destroyed, which is given two frames to take effect.
        Assert.Equal(before + 1, ClosedHandlers());
        EngineObject.Destroy(toast.GameObject);
        _w.Host.Step(2);
        Assert.Equal(before, ClosedHandlers());
    }
}
