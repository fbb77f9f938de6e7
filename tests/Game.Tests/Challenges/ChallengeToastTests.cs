/*
 * Checks the toast that offers a challenge and the lay-by trigger that shows it. The start tests
 * press the toast's entry button with the ad manager absent, with no ad due, or with an ad on
 * screen, and look for the challenge scene in the scene manager's additive list to tell whether
 * and when the start happened. The showing tests step through the slides and compare the toast's
 * anchored position with its resting place. The lay-by tests call the trigger's enter and exit
 * methods themselves with the car's collider, so no driving is needed and the timing is exact.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;

namespace Zorq.Game.Tests.Challenges;

/// <summary>The challenge toast and the lay-by's trigger: showing and hiding, the record lines and the start flow under each ad answer.</summary>
[Collection("Game")]
public sealed class ChallengeToastTests
{
    /// <summary>
    /// The position within the canvas, which the slide moves; at rest it is the value read before
    /// the first Show.
    /// </summary>
    private static Vector2 Anchored(UIChallengeToast t) => ((RectTransform)t.Transform).AnchoredPosition;

    // ---- the start flow ------------------------------------------------------------------------------------------

    /// <summary>The ad manager up beside the rig; with <paramref name="due"/> the challenge-start interstitial is loaded and due, else its switch is off.</summary>
    private static (ManagerAds ads, List<ManagerAds.InterstitialAdUnit> refused) Ads(ChallengeRig rig, bool due)
    {
        // Attached to the rig's root and started before the toast is pressed, so the press finds a
        // manager that can answer at once.
        var ads = Zorq.Game.Tests.Ads.AdManagerRig.Attach(rig.W.Root, Zorq.Game.Tests.Ads.AdParams.Short(on: due));
        Zorq.Game.Tests.Ads.AdManagerRig.Start(rig.Host, ads);
        if (due) Zorq.Game.Tests.Ads.AdManagerRig.InterstitialDue(rig.Host, ads);
        var refused = new List<ManagerAds.InterstitialAdUnit>();
        // Collects each refused request, so a test can tell an ad that was asked for and refused
        // from one that was shown or not asked for.
        ManagerAds.OnInterstitialRequestFailed += refused.Add;
        return (ads, refused);
    }

    [Fact]
    public void With_no_ad_due_the_challenge_scene_loads_in_the_press_frame_and_the_fallback_later_does_nothing()
    {
        using var rig = new ChallengeRig();
        var (_, refused) = Ads(rig, due: false);
        rig.StartFromToast();
        Assert.Contains(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);
        // The refusal proves that the ad was asked for; the start follows from that answer in the
        // same frame, without waiting for the fallback.
        Assert.Equal([ManagerAds.InterstitialAdUnit.Common], refused);
        Assert.False(rig.Toast.StartPending);
        var back = rig.Scenes.spawnPoint;
        // Six seconds go past the 5 s fallback. A second start would have shown itself as a new
        // way back or as the scene listed twice.
        rig.Host.StepSeconds(6);
        Assert.Same(back, rig.Scenes.spawnPoint);
        Assert.Single(rig.Scenes._currentAdditiveScenes, s => s == Scenes.LA_05_Challenge_TRIAL_01);
    }

    [Fact]
    public void Without_an_ad_manager_the_challenge_scene_loads_in_the_press_frame()
    {
        // Ads is not called here, so nobody can answer the request and the toast has to start the
        // challenge by itself.
        using var rig = new ChallengeRig();
        rig.StartFromToast();
        Assert.Contains(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);
        Assert.False(rig.Toast.StartPending);
    }

    [Fact]
    public void An_ad_that_is_closed_starts_the_challenge_then_and_a_press_meanwhile_is_refused()
    {
        using var rig = new ChallengeRig();
        var (_, refused) = Ads(rig, due: true);
        // Kept before the press, since the car in the lay-by is replaced once the challenge loads,
        // while the way back must still lead here.
        var pressedAt = rig.Phase.PlayerCar!.Transform.Position;
        rig.StartFromToast();
        rig.Host.Step();
        Assert.True(rig.Toast.StartPending);
        Assert.NotNull(Zorq.Game.Tests.Ads.AdManagerRig.Panel());
        rig.Toast.ClickEntryButton(); // a second press while the first waits
        // One second is well inside the 5 s fallback, so a scene loaded by now could only come
        // from the second press or from not waiting for the ad.
        rig.Host.StepSeconds(1);
        Assert.DoesNotContain(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);
        Zorq.Game.Tests.Ads.AdManagerRig.ClosePanel();
        rig.Host.Step(3);
        Assert.Contains(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);
        // The ad was shown, so no refusal was reported and the start can only have come from its
        // closing.
        Assert.Empty(refused);
        Assert.True(Vector3.Distance(pressedAt + Vector3.UnitY * 0.3f, rig.Scenes.spawnPoint!.globalPosition) < 0.3f);
        // the challenge-start ad gives the game its time back
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>An ad that stays up (the game stands still behind it): the fallback starts the challenge at 5 s of real time.</summary>
    [Fact]
    public void An_ad_that_stays_up_starts_the_challenge_at_5_s_of_real_time_at_time_scale_0()
    {
        using var rig = new ChallengeRig();
        Ads(rig, due: true);
        rig.StartFromToast();
        rig.Host.Step();
        // The game's clock stands still behind the ad, so a fallback counted in game time would
        // never come due.
        Assert.Equal(0f, Time.timeScale);
        // With the frame before it this is about 4.72 s, still short of the limit; the 0.4 s
        // further down brings it to about 5.12 s.
        rig.Host.StepSeconds(4.7);
        Assert.DoesNotContain(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);
        Assert.True(rig.Toast.StartPending);
        rig.Host.StepSeconds(0.4);
        Assert.Contains(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);
        Assert.False(rig.Toast.StartPending);
        // the ad closing after all starts nothing again
        Zorq.Game.Tests.Ads.AdManagerRig.ClosePanel();
        // The late close is a second answer to a press that has been used up, so the scene must
        // still be listed only once.
        rig.Host.Step(3);
        Assert.Single(rig.Scenes._currentAdditiveScenes, s => s == Scenes.LA_05_Challenge_TRIAL_01);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, so " OFF " counts as off. A missing value and
    /// "on" leave ads on silently, while an unknown word such as "no" also leaves them on but logs
    /// a warning that names the variable.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("on", false, false)]
    [InlineData(" OFF ", true, false)]
    [InlineData("off", true, false)]
    [InlineData("no", false, true)]
    public void The_ads_setting_turns_ads_off_only_for_off(string? text, bool disabled, bool warned)
    {
        // A bare host is enough here, as only its log is needed to look for the warning.
        using var host = new HeadlessHost();
        Assert.Equal(disabled, ManagerAds.ReadAdsSwitch(text));
        Assert.Equal(warned, host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(ManagerAds.AdsVariable)));
    }

    [Fact]
    public void A_press_outside_free_driving_asks_for_the_ad_and_starts_nothing_and_a_later_press_works()
    {
        using var rig = new ChallengeRig();
        var (_, refused) = Ads(rig, due: false);
        // Pausing takes the phase out of free driving, the condition under which the start is
        // turned down.
        rig.Phase.PauseGame();
        var before = rig.Scenes.spawnPoint;
        rig.StartFromToast();
        // The ad is requested before the game's state is checked, so a press that starts nothing
        // still costs one request.
        Assert.Single(refused);
        Assert.Empty(rig.Scenes._currentAdditiveScenes);
        Assert.Same(before, rig.Scenes.spawnPoint);
        // The toast stays up after the refused start, which is why the second press needs no new
        // FillInfo or Show.
        Assert.True(rig.Toast.showed);
        rig.Phase.ResumePause();
        rig.Toast.ClickEntryButton();
        Assert.Contains(Scenes.LA_05_Challenge_TRIAL_01, rig.Scenes._currentAdditiveScenes);
    }

    // ---- showing -------------------------------------------------------------------------------------------------

    [Fact]
    public void The_toast_slides_in_from_above_and_out_and_a_show_during_the_slide_out_brings_it_back()
    {
        using var rig = new ChallengeRig();
        var toast = rig.Toast;
        // Taken before the first Show, because from then on the toast is moved away from this
        // place.
        var rest = Anchored(toast);
        toast.FillInfo(ChallengeID.trial_1);
        toast.Show();
        // No frame has been stepped yet: Show itself puts the toast at its starting height, so it
        // is not seen at rest for a frame before sliding.
        Assert.Equal(rest + new Vector2(0, UIChallengeToast.SlideInFrom), Anchored(toast));
        Assert.True(toast.canvas!.Enabled);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(rest, Anchored(toast));

        toast.Hide();
        // Part of the way through the slide out, the toast still counts as showed; that changes
        // only when the slide is complete.
        rig.Host.StepSeconds(0.2);
        Assert.True(toast.showed);
        Assert.True(Anchored(toast).Y > rest.Y + 10f);
        toast.Show();
        // Long enough for the interrupted slide out to have ended too, so a hide that was not
        // cancelled would have switched the canvas off by now.
        rig.Host.StepSeconds(0.6);
        Assert.True(toast.showed);
        Assert.True(toast.canvas.Enabled);
        Assert.Equal(rest.Y, Anchored(toast).Y, 1);

        toast.Hide();
        rig.Host.StepSeconds(0.5);
        Assert.False(toast.showed);
        Assert.False(toast.canvas.Enabled);
        // Once hidden the toast is put back at its resting place, so the next slide in again ends
        // where the first one did.
        Assert.Equal(rest, Anchored(toast));
    }

    /// <summary>The record line of a challenge: its best in the player's units, or the kind's placeholder.</summary>
    [Theory]
    [InlineData(ChallengeID.trial_1, -1f, false, UnitSystem.Metric, "--:--:--", false)]
    [InlineData(ChallengeID.trial_1, 83.456f, true, UnitSystem.Metric, "Best time: 1:23:456", true)]
    [InlineData(ChallengeID.radar_1, -1f, false, UnitSystem.Metric, "0 KM/H", false)]
    [InlineData(ChallengeID.radar_1, -1f, false, UnitSystem.Imperial, "0 MPH", false)]
    [InlineData(ChallengeID.radar_1, 27.5f, true, UnitSystem.Metric, "Best speed: 99 KM/H", true)]
    [InlineData(ChallengeID.radar_1, 27.5f, true, UnitSystem.Imperial, "Best speed: 61 MPH", true)]
    [InlineData(ChallengeID.destruction_1, -1f, false, UnitSystem.Metric, "0", false)]
    [InlineData(ChallengeID.destruction_1, 0f, false, UnitSystem.Metric, "Best score: 0", false)]
    [InlineData(ChallengeID.destruction_1, 12.5f, false, UnitSystem.Metric, "Best score: 12", false)]
    [InlineData(ChallengeID.destruction_1, 27f, true, UnitSystem.Metric, "Best score: 27", true)]
    public void The_toasts_record_line_and_header(ChallengeID id, float score, bool completed, UnitSystem units, string line, bool header)
    {
        using var rig = new ChallengeRig();
        rig.Player.units = units;
        // Written to the underscored fields directly, so the row's values are in place before
        // FillInfo reads them.
        var saved = ManagerChallengeData.instance!.GetChallengeByID(id)!.challengePersistentData;
        (saved._score, saved._completed) = (score, completed);
        rig.Toast.FillInfo(id);
        // A score of -1 means no best yet and gives the kind's placeholder, while 0 is a real
        // score. 83.456 s is 1 min 23 s 456 ms. Speeds are kept in metres per second: 27.5 × 3.6 =
        // 99 KM/H, and 27.5 × 2.237 is about 61.5, cut to 61 MPH. Scores lose their fraction as
        // well, so 12.5 reads 12.
        Assert.Equal(line, rig.Toast.lbTrialTime!.Text);
        // The header follows the completed flag and not the score: 12.5 without completion has a
        // record line but no header.
        Assert.Equal(header, rig.Toast.header!.ActiveSelf);
        Assert.Equal(UIText.Localized(ChallengeContent.NameKey(id)), rig.Toast.lbTrial!.Text);
        // the transport mission's toast keeps nothing of it
        rig.Toast.FillTransporterChallenge();
        Assert.Equal(("Transporter", ""), (rig.Toast.lbTrial.Text, rig.Toast.lbTrialTime.Text));
        Assert.False(rig.Toast.header.ActiveSelf);
    }

    // ---- the lay-by ----------------------------------------------------------------------------------------------

    /// <summary>A lay-by of the rig's own, as the driving scene has them, and the car's body collider.</summary>
    private static (ChallengeEntryPointTrigger entry, Collider body) LayBy(ChallengeRig rig, ChallengeID id)
    {
        // The entry point is put under a group object, and the challenge mode test relies on this
        // arrangement when the lay-bys are switched off.
        var group = new GameObject("ChallengeEntryPoints");
        group.AddComponent<EntryPointGroup>();
        var go = new GameObject("EntryPoint_" + id);
        go.Transform.SetParent(group.Transform, false);
        go.Transform.Position = rig.Phase.PlayerCar!.Transform.Position + new Vector3(0, 2, 0);
        // The kind is taken from the id's name: ids beginning with radar become radar, and any
        // other id is wired as trial.
        ChallengeContent.WireEntryPoint(go, id, id.ToString().StartsWith("radar", StringComparison.Ordinal) ? ChallengeType.radar : ChallengeType.trial,
            new Vector3(8, 4, 8), Resources.LoadTemplate(ChallengeContent.MarkerHolderTemplate));
        // Two frames let the new objects start before a test calls the trigger by hand.
        rig.Host.Step(2);
        var body = rig.Phase.PlayerCar.GetComponent<MeshCollider>()!;
        return (go.GetComponent<ChallengeEntryPointTrigger>()!, body);
    }

    [Fact]
    public void Entering_shows_the_toast_in_place_of_the_dashboard_and_leaving_hides_it_a_second_later_unless_the_car_comes_back()
    {
        using var rig = new ChallengeRig();
        var (entry, body) = LayBy(rig, ChallengeID.radar_2);
        var heard = new List<ChallengeEntryPointTrigger?>();
        ChallengeEntryPointTrigger.InsideChallengeEntryPoint += heard.Add;
        var dashboard = rig.Hud.carDashboard!.GameObject;
        // Checks the precondition for the calls below: the collider handed to the trigger is on
        // the player's layer, as the car's is in the game.
        Assert.Equal(GameLayers.PlayerLayer, body.GameObject.Layer);

        entry.OnTriggerEnter(body);
        Assert.True(rig.Toast.showed);
        Assert.Equal(ChallengeID.radar_2, rig.Toast.CurrentChallenge);
        Assert.False(dashboard.ActiveSelf);
        entry.OnTriggerExit(body);
        // Back after 0.6 s of the one-second delay. The 1.5 s that follow reach well past the
        // moment the first hide was due, so a hide that was not cancelled would be noticed.
        rig.Host.StepSeconds(0.6);
        entry.OnTriggerEnter(body); // back within the second
        rig.Host.StepSeconds(1.5);
        Assert.True(rig.Toast.showed);
        Assert.False(dashboard.ActiveSelf);

        entry.OnTriggerExit(body);
        // 0.9 s is just inside the delay. The 0.7 s after it cover the rest of the second and the
        // slide out, after which the dashboard returns.
        rig.Host.StepSeconds(0.9);
        Assert.False(dashboard.ActiveSelf); // hidden until the delayed hide is done
        rig.Host.StepSeconds(0.7);
        Assert.False(rig.Toast.showed);
        Assert.True(dashboard.ActiveSelf);
        // The event is not delayed like the toast: each exit reports null at once, so the short
        // absence is in the list although the toast never went away.
        Assert.Equal([entry, null, entry, null], heard);

        // other colliders are no car of the player's
        var other = new GameObject("Prop").AddComponent<BoxCollider>();
        entry.OnTriggerEnter(other);
        Assert.False(rig.Toast.showed);
        // a leave with no toast showing touches no dashboard, and says so
        entry.OnTriggerExit(body);
        Assert.True(dashboard.ActiveSelf);
        // Only the exit added an entry; the prop's entering was not announced.
        Assert.Equal([entry, null, entry, null, null], heard);
    }

    [Fact]
    public void Challenge_mode_switches_the_lay_bys_off_the_showing_toast_hides_and_the_leaderboard_button_keeps_the_last_challenge()
    {
        using var rig = new ChallengeRig();
        var (entry, body) = LayBy(rig, ChallengeID.radar_2);
        // The button learns the challenge from the trigger's event, so it must exist and have had
        // a frame to start before the car enters.
        var button = new GameObject("Leaderboard").AddComponent<UILeaderBoardButton>();
        rig.Host.Step();
        var heard = new List<ChallengeEntryPointTrigger?>();
        ChallengeEntryPointTrigger.InsideChallengeEntryPoint += heard.Add;
        entry.OnTriggerEnter(body);
        entry.OnTriggerExit(body);
        // The exit reports null, yet the button keeps the challenge it last heard of.
        Assert.Equal(ChallengeID.radar_2, button.CurrentChallenge);
        entry.OnTriggerEnter(body);

        rig.Phase.SetChallengeMode(ChallengeType.radar);
        Assert.False(entry.GameObject.ActiveSelf);
        // The last null comes from the switch to challenge mode, as the test calls no exit after
        // the second enter.
        Assert.Equal([entry, null, entry, null], heard);
        // Half a second is less than the delay after an ordinary exit, so the toast must have
        // begun to hide at once.
        rig.Host.StepSeconds(0.5);
        Assert.False(rig.Toast.showed);
        Assert.Equal(ChallengeID.radar_2, button.CurrentChallenge);
    }
}
