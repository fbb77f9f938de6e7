/*
 * Runs the challenge markers and the briefing and result screens in a headless host and checks
 * what a player would see. The marker tests build a MarkerRig, wire lay-bys into it, move a bare
 * car object, step the host and then read scale, colour and active flags. The text tests use
 * ChallengeRig instead: they write a saved score into the catalogue, drive the run to the briefing
 * or the result, and compare the labels. Both kinds reach shared statics such as
 * ManagerChallengeData.instance, so each test disposes its rig, and the "Game" collection keeps
 * its tests from running in parallel.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.Challenges;

/// <summary>The lay-bys' markers (distance, looks, modes) and the briefing's and result's texts.</summary>
[Collection("Game")]
public sealed class ChallengeMarkerAndScreenTests
{
    /// <summary>A small drive: a scene manager, the catalogue, an action phase whose player car is a plain object, and lay-bys with markers.</summary>
    private sealed class MarkerRig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ManagerScenes Scenes;
        public readonly ManagerChallengeData Catalogue;
        public readonly ActionPhaseLogic Phase;
        public readonly GameObject Group;
        public readonly GameObject Car;

        /// <summary>
        /// The host comes first because the objects made after it are stepped by it. The mode is
        /// set before the phase, the group and the lay-bys exist, so anything they read from the
        /// scene manager already has the test's mode.
        /// </summary>
        public MarkerRig(GameMode mode = GameMode.Free)
        {
            Host = GameStart.NewHost();
            Scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
            Scenes.currentGameMode = mode;
            var data = new GameObject("ManagerData").AddComponent<ManagerData>();
            data.ParseJson();
            data.CreateQuerys();
            Catalogue = new GameObject("ManagerChallengeData").AddComponent<ManagerChallengeData>();
            // Content goes into the catalogue before Initialize runs on it; the tests then look
            // challenges up by ID.
            ChallengeContent.Catalogue(Catalogue);
            Catalogue.Initialize(null);
            Phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
            // Set before any frame is stepped, and the bare Car is assigned as the player's car
            // instead, so a test moves the player just by writing a position.
            Phase.SpawnSelectedCarAtStart = false;
            Car = new GameObject("Car");
            Phase.PlayerCar = Car;
            Group = new GameObject("ChallengeEntryPoints");
            Group.AddComponent<EntryPointGroup>();
        }

        public EntryPointVisualCanvas LayBy(ChallengeID id, ChallengeType type, Vector3 at)
        {
            var go = new GameObject("EntryPoint_" + id);
            go.Transform.SetParent(Group.Transform, false);
            // Raised by 2, half the Y of the (8, 4, 8) vector passed below. Parent and position
            // are both set before the entry point is wired.
            go.Transform.Position = at + new Vector3(0, 2, 0);
            ChallengeContent.WireEntryPoint(go, id, type, new Vector3(8, 4, 8), Resources.LoadTemplate(ChallengeContent.MarkerHolderTemplate));
            return go.GetComponentInChildren<EntryPointVisualCanvas>()!;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Reads X alone, so a marker stretched unevenly on Y or Z would go unnoticed here.
    /// </summary>
    private static float Scale(EntryPointVisualCanvas m) => m.CanvasContent!.Transform.LocalScale.X;

    [Fact]
    public void A_marker_shows_within_114_m_grows_with_the_distance_and_shrinks_away_beyond()
    {
        using var rig = new MarkerRig();
        var marker = rig.LayBy(ChallengeID.radar_1, ChallengeType.radar, Vector3.Zero);
        var badge = marker.CanvasContent!;
        // The badge is checked under the shared holder only after these frames. It does not stay
        // below its lay-by, which is why tests reach it through CanvasContent and not through the
        // lay-by's children.
        rig.Host.Step(2);
        // the badge lives in the shared holder, under the group
        Assert.Same(EntryPointVisualCanvas.CanvasHolder!.Sprites, badge.Transform.Parent);
        Assert.Same(rig.Group.Transform, EntryPointVisualCanvas.CanvasHolder.Transform.Parent);
        // The car is placed at the badge's own height, so only Z separates them and the squared
        // distance is simple: 100² = 10000 lies under 114² = 12996, while 120² = 14400 lies over
        // it.
        float height = badge.Transform.Position.Y;

        rig.Car.Transform.Position = new Vector3(0, height, -100f); // 10000 m²
        // The scale is read after three simulated seconds, not on the next frame, to leave time
        // for it to settle.
        rig.Host.StepSeconds(3);
        Assert.True(badge.ActiveSelf);
        float far = Scale(marker);
        Assert.InRange(far, marker.minScale, marker.maxScale);
        // turned to look away from the car, level
        Assert.True(Vector3.Dot(badge.Transform.Forward, Vector3.UnitZ) > 0.99f);

        rig.Car.Transform.Position = new Vector3(0, height, -20f);
        rig.Host.StepSeconds(3);
        Assert.True(Scale(marker) < far);

        rig.Car.Transform.Position = new Vector3(0, height, -120f); // 14400 m²
        rig.Host.StepSeconds(3);
        // Exactly zero is expected, so the shrinking has to finish within the three seconds and
        // not merely come close. Only then are the badge and its mirror both expected to be off.
        Assert.Equal(0f, Scale(marker));
        Assert.False(badge.ActiveSelf);
        Assert.False(marker.Mirror!.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_equal_distances_the_marker_keeps_its_least_scale()
    {
        using var rig = new MarkerRig();
        var marker = rig.LayBy(ChallengeID.radar_1, ChallengeType.radar, Vector3.Zero);
        // Makes the distance range zero wide, the case where scaling by (distance - min) / (max -
        // min) would divide by zero. The car at 90 is past both limits yet still near enough for
        // the marker to show, and minScale is expected to four decimals.
        marker.minPlayerDistance = marker.maxPlayerDistance = 40f;
        rig.Car.Transform.Position = new Vector3(0, 0, -90f);
        rig.Host.StepSeconds(4);
        Assert.Equal(marker.minScale, Scale(marker), 4);
    }

    [Fact]
    public void A_completed_challenge_shows_the_completed_look_and_never_its_not_completed_part()
    {
        using var rig = new MarkerRig();
        // Marked completed before the lay-by is wired and stepped, so the marker meets the
        // finished state from its first frame.
        rig.Catalogue.GetChallengeByID(ChallengeID.trial_2)!.challengePersistentData._completed = true;
        var done = rig.LayBy(ChallengeID.trial_2, ChallengeType.trial, Vector3.Zero);
        var open = rig.LayBy(ChallengeID.radar_1, ChallengeType.radar, new Vector3(30, 0, 0));
        // Both lay-bys are in showing range: about 40 m to the completed one and 50 m to the open
        // one (30 across, 40 along).
        rig.Car.Transform.Position = new Vector3(0, 5, -40f);
        rig.Host.StepSeconds(2);

        Assert.True(done.Completed);
        Assert.True(done.completedChallenge!.ActiveSelf);
        Assert.Equal(UIStyle.Positive, done.iconContainer!.Color);
        Assert.Equal(UIStyle.Positive, done.entryPointRenderer!.PropertyBlock!.GetColor(Material.ColorProperty));
        Assert.Same(UISprites.Icon(UISprites.Trial), done.challengeIcon!.Sprite);
        Assert.False(done.Mirror!.GameObject.ActiveSelf);
        // Switching the visuals on again must not bring back the mirror of a completed challenge.
        done.EnableVisuals();
        rig.Host.Step(2);
        Assert.False(done.Mirror.GameObject.ActiveSelf);

        Assert.False(open.Completed);
        Assert.False(open.completedChallenge!.ActiveSelf);
        Assert.Equal(UIStyle.Accent, open.iconContainer!.Color);
        Assert.True(open.Mirror!.GameObject.ActiveSelf);
        Assert.Same(UISprites.Icon(UISprites.Radar), open.challengeIcon!.Sprite);
        // the car inside its lay-by hides it; leaving shows it again
        open.DisableVisuals();
        rig.Host.Step(2);
        Assert.False(open.CanvasContent!.ActiveSelf);
        Assert.False(open.Mirror.GameObject.ActiveSelf);
        open.EnableVisuals();
        rig.Host.Step(2);
        Assert.True(open.CanvasContent.ActiveSelf);
    }

    [Theory]
    [InlineData(GameMode.Free, true)]
    [InlineData(GameMode.Traffic, true)]
    [InlineData(GameMode.Checkpoint, false)]
    public void The_lay_bys_and_their_markers_are_off_in_challenge_and_checkpoint_modes(GameMode mode, bool shown)
    {
        using var rig = new MarkerRig(mode);
        var marker = rig.LayBy(ChallengeID.radar_1, ChallengeType.radar, Vector3.Zero);
        rig.Car.Transform.Position = new Vector3(0, 5, -40f);
        rig.Host.StepSeconds(1);
        // ActiveInHierarchy also counts the parents, so this notices a group switched off above
        // the marker, which would leave the marker's own flag unchanged. The badge hangs under the
        // same group through the holder.
        Assert.Equal(shown, marker.GameObject.ActiveInHierarchy);
        Assert.Equal(shown, marker.CanvasContent!.ActiveInHierarchy);
        // The Checkpoint case ends here. Free and Traffic go on to show that entering a challenge
        // hides lay-bys that were visible.
        if (!shown) return;
        rig.Phase.SetChallengeMode(ChallengeType.radar);
        rig.Host.Step(2);
        Assert.False(marker.GameObject.ActiveInHierarchy);
        Assert.False(marker.CanvasContent.ActiveInHierarchy);
        Assert.Same(rig.Group, rig.Phase.challengeEntryPointGroup);
    }

    [Fact]
    public void The_reduced_marker_follows_the_car_there_when_it_is_switched_on_and_each_new_one()
    {
        using var rig = new MarkerRig();
        var go = new GameObject("Reduced");
        // Kept inactive while the component is added and given its badge, so that it is first
        // enabled with CanvasContent already set. The player is then checked straight after
        // activation, without a step.
        go.SetActive(false);
        var badge = new GameObject("Badge", typeof(RectTransform));
        badge.Transform.SetParent(go.Transform, false);
        badge.Transform.LocalPosition = new Vector3(0, 5, 0);
        var aux = go.AddComponent<EntryPointVisualCanvas_aux>();
        aux.CanvasContent = badge;
        go.SetActive(true);
        Assert.Same(rig.Car.Transform, aux.Player);
        rig.Car.Transform.Position = new Vector3(0, 5, -60f);
        rig.Host.StepSeconds(2);
        Assert.True(badge.Transform.LocalScale.X > 0f);

        var next = new GameObject("NextCar").AddComponent<Zorq.Game.Tests.World.NotingCarInput>();
        // No frame is stepped before the check, so the marker has to take over the new car during
        // this call.
        rig.Phase.SetCurrent(next, null);
        Assert.Same(next.Transform, aux.Player);
    }

    // ---- the briefing and the result -------------------------------------------------------------------------------

    /// <summary>The briefing's record line: the kind's best in the player's units, or its placeholder.</summary>
    [Theory]
    [InlineData(ChallengeID.destruction_1, -1f, false, UnitSystem.Metric, "Best score", "0/20")]
    [InlineData(ChallengeID.destruction_2, -1f, false, UnitSystem.Metric, "Best score", "0/30")]
    [InlineData(ChallengeID.destruction_2, 31.5f, true, UnitSystem.Metric, "Best score", "32/30")]
    [InlineData(ChallengeID.trial_1, -1f, false, UnitSystem.Metric, "Best time", "--:--:--")]
    [InlineData(ChallengeID.trial_1, 61.25f, true, UnitSystem.Metric, "Best time", "1:01:250")]
    [InlineData(ChallengeID.radar_1, -1f, false, UnitSystem.Metric, "Best speed", "0 KM/H")]
    [InlineData(ChallengeID.radar_1, -1f, false, UnitSystem.Imperial, "Best speed", "0 MPH")]
    [InlineData(ChallengeID.radar_1, 27.5f, true, UnitSystem.Metric, "Best speed", "99 KM/H")]
    [InlineData(ChallengeID.radar_1, 27.5f, true, UnitSystem.Imperial, "Best speed", "61 MPH")]
    public void The_briefing_shows_the_best_of_the_running_challenge(ChallengeID id, float score, bool completed, UnitSystem units, string title, string record)
    {
        using var rig = new ChallengeRig(id);
        rig.Player.units = units;
        // Score and completed flag are written before the run starts, so the briefing finds them.
        // A score of -1 with no completion gives the placeholders: 0/20, --:--:-- or 0 KM/H.
        var saved = ManagerChallengeData.instance!.GetChallengeByID(id)!.challengePersistentData;
        (saved._score, saved._completed) = (score, completed);
        rig.StartFromToast();
        var brief = rig.WaitForBriefing();
        // Worked rows: 61.25 s reads 1:01:250 (minutes, seconds, milliseconds) and 27.5 m/s × 3.6
        // reads 99 KM/H. The same speed is about 61.5 mph and is expected as 61, whereas a score
        // of 31.5 is expected as 32.
        Assert.Equal((title, record), (brief.lbRecordTitle!.Text, brief.lbRecord!.Text));
        Assert.False(brief.GetbackButtonAllowed());
        Assert.Equal(0f, rig.Hud.GetComponent<CanvasGroup>()!.Alpha); // the HUD see-through behind it
    }

    /// <summary>
    /// The first two rows share the score 33.4 and differ only in the record flag, which shows that
    /// the flag changes the title and leaves the value alone: 33.4 × 3.6 = 120.24, shown as 120.
    /// </summary>
    [Theory]
    [InlineData(ChallengeID.radar_1, 33.4f, true, "New record!", "120 KM/H")]
    [InlineData(ChallengeID.radar_1, 33.4f, false, "Best speed", "120 KM/H")]
    [InlineData(ChallengeID.trial_1, 75.5f, false, "Best time", "1:15:500")]
    [InlineData(ChallengeID.destruction_2, 22f, false, "Best score", "22/30")]
    public void The_result_titles_a_new_best_and_shows_the_saved_best(ChallengeID id, float score, bool record, string title, string line)
    {
        using var rig = new ChallengeRig(id);
        rig.StartFromToast();
        rig.Go();
        var saved = ManagerChallengeData.instance!.GetChallengeByID(id)!.challengePersistentData;
        // Written after the run has begun and before it ends, so the result line comes from this
        // saved score and not from anything driven in the test.
        saved._score = score;
        rig.Run.SetRecord(record);
        rig.Run.EndChallenge();
        var post = rig.ResultAfterCurrency();
        Assert.Equal((title, line), (post.lbRecordTitle!.Text, post.lbRecord!.Text));
        Assert.Equal(UIText.Localized(ChallengeContent.NameKey(id)) + " completed", post.lbChallengeCompleted!.Text);
    }
}
