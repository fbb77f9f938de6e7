/*
 * Checks the beacons of a drive: the on-screen marker that points to a goal, the manager's list of
 * registered beacons, and the zone tour that moves from beacon to beacon by a saved status.
 * BeaconRig builds the scene around a fixed camera, and TourRig adds the tour with its six named
 * beacons. A test registers a beacon through the manager, which arms its trigger and marker; the
 * marker then needs a few frames to find the camera, so marker tests wait for it before they read
 * icon positions. Reaching a beacon is done by handing the car's collider to its trigger method,
 * which calls the callback given at registration.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.World;

/// <summary>
/// A small drive for beacons: an action phase whose car status follows a camera at the origin looking along +Z, the
/// beacon manager with its marker canvas, and a player car's collider to reach beacons with.
/// </summary>
internal sealed class BeaconRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ActionPhaseLogic Phase;
    public readonly CarStatus_ActionPhase Status;
    public readonly Camera Camera, HoodCamera;
    public readonly BeaconManager Manager;
    public readonly BoxCollider CarBody;

    public BeaconRig(int screenWidth = 1280, int screenHeight = 720)
    {
        Host = GameStart.NewHost();
        Host.Input.ScreenWidth = screenWidth;
        Host.Input.ScreenHeight = screenHeight;
        Phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        // The rig supplies its own car below, so the phase must not spawn one at its start.
        Phase.SpawnSelectedCarAtStart = false;
        Camera = NewCamera("ChaseCamera");
        HoodCamera = NewCamera("HoodCamera");
        // Only the chase camera is active at first. The hood camera has the same pose and lens, so
        // a switch changes the picture only where a test turns it or moves the target.
        HoodCamera.GameObject.SetActive(false);
        var car = new GameObject("Car");
        car.AddComponent<NotingCarInput>();
        Status = car.AddComponent<CarStatus_ActionPhase>();
        // The order matters: ChangeToCameraByIndex(1) in the tests means the hood camera.
        Status.GameplayCameras =
        [
            new CamerasConfiguration { cameraView = GameplayCameraView.ThirdPersonCamera, cameraRef = Camera.GameObject },
            new CamerasConfiguration { cameraView = GameplayCameraView.HoodCamera, cameraRef = HoodCamera.GameObject },
        ];
        Phase.currentActionPhaseCarStatus = Status;
        Phase.PlayerCar = car;
        // The collider is on a child of the car and on the player layer. A beacon accepts it only
        // because both hold: the right layer and a car above it in the hierarchy.
        var body = new GameObject("Body") { Layer = GameLayers.PlayerLayer };
        body.Transform.SetParent(car.Transform, false);
        CarBody = body.AddComponent<BoxCollider>();
        Manager = BeaconContent.BuildManager();
        // The step comes last, after the car, the cameras and the manager are in place, so that
        // their start code finds one another.
        Host.Step();
    }

    private static Camera NewCamera(string name)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        // Half of 60 degrees gives a vertical tangent of 0.577. At 1280x720 the horizontal one is
        // 0.577 * 16/9 = 1.026, so at 100 m ahead the screen reaches about 103 m to either side.
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 1000f;
        return cam;
    }

    /// <summary>A beacon of the template standing at the point, not registered.</summary>
    public Beacon NewBeacon(string name, Vector3 at)
    {
        // The template's beacon comes with its trigger and marker disabled. They stay so until the
        // manager registers it, so a new beacon can be neither seen nor reached.
        var go = EngineObject.Instantiate(Resources.LoadTemplate(BeaconContent.BeaconTemplate)!);
        go.Name = name;
        go.Transform.Position = at;
        return go.GetComponent<Beacon>()!;
    }

    /// <summary>Steps until the marker follows the camera (its set-up waits a frame, then retries every 0.2 s).</summary>
    public void WaitReady(ScreenBeacon marker)
    {
        Assert.True(Host.StepUntil(() => marker.ready, 120), "the marker never found the camera");
        // ready only says that a camera was found. The further frame lets the marker place its
        // icon and text before a test reads them.
        Host.Step();
    }

    /// <summary>
    /// Calls the trigger method directly, without physics. The beacon's position therefore does not
    /// matter, and a beacon that was let go can be tried as well.
    /// </summary>
    public void Reach(Beacon beacon) => beacon.OnTriggerEnter(CarBody);

    public void Dispose() => Host.Dispose();
}

/// <summary>The on-screen marker: where the icon sits for goals in view and out of view, its distance text, and how it follows the camera.</summary>
[Collection("Game")]
public sealed class ScreenBeaconTests
{
    // the shipped limit rectangle at the reference screen: 0.9 of its half-extent is the icons' reach
    private static readonly float ReachX = BeaconContent.LimitsSize.X * 0.45f, ReachY = BeaconContent.LimitsSize.Y * 0.45f;

    /// <summary>
    /// Registers a new beacon for a bare target, with no callback and no removal on reaching, and
    /// returns once its marker is placed. Tests move the target through the out parameter and step
    /// a frame to see the marker follow.
    /// </summary>
    private static ScreenBeacon Armed(BeaconRig rig, Vector3 at, out Transform target)
    {
        target = new GameObject("Target").Transform;
        target.Position = at;
        var beacon = rig.Manager.RegisterNewBeacon(null, target, false)!;
        rig.WaitReady(beacon.screenBeacon!);
        return beacon.screenBeacon!;
    }

    private static bool FrontShown(ScreenBeacon m) => m.beaconIconFront!.GameObject.ActiveSelf;
    private static bool EdgeShown(ScreenBeacon m) => m.beaconIconBehind!.GameObject.ActiveSelf;

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.5f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In view means inside the limit rectangle, not just on screen. Its right border is at 0.5625
    /// of the half width, and 64 m aside at 100 m ahead projects to 64 / 102.6 = 0.62: on screen
    /// but past the limit, so the icon keeps its height on the right edge. 300 m aside projects to
    /// 2.9, off the screen, and there the icon sits lower.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float, float> Placements => new()
    {
        // name, target, in view, anchored x, anchored y (NaN: not fixed by the case)
        { "straight ahead at 100 m: over the centre", new Vector3(0, 0, 100), true, 0f, 0f },
        { "directly behind: the bottom edge", new Vector3(0, 0, -50), false, 0f, -ReachY },
        { "behind and to the left: the bottom edge, left", new Vector3(-60, 0, -30), false, -ReachX, -ReachY },
        { "far up ahead: the top edge", new Vector3(0, 200, 100), false, 0f, ReachY },
        { "right and ahead, past the limit: the right edge at its height", new Vector3(64, 0, 100), false, ReachX, 0f },
        { "right and barely ahead: the right edge, low", new Vector3(300, 0, 100), false, ReachX, -0.6224f * ReachY },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_icon_sits_over_a_goal_in_view_and_on_the_limit_border_toward_one_out_of_view(string name, Vector3 at, bool inView, float x, float y)
    {
        using var rig = new BeaconRig();
        var marker = Armed(rig, at, out _);
        // The two icons exclude each other: the front one shows in view, the edge one out of view.
        // The position is then read from whichever should be showing.
        Assert.True(inView == FrontShown(marker), name);
        Assert.True(inView != EdgeShown(marker), name);
        var icon = inView ? marker.beaconIconFront! : marker.beaconIconBehind!;
        AssertNear(new Vector2(x, y), icon.AnchoredPosition);
    }

    [Fact]
    public void A_goal_straight_ahead_at_100_m_reads_100m_and_one_behind_gets_an_arrow_pointing_down()
    {
        using var rig = new BeaconRig();
        var marker = Armed(rig, new Vector3(0, 0, 100), out var target);
        Assert.Equal("100m", marker.distanceLabel!.Text);

        target.Position = new Vector3(0, 0, -40);
        rig.Host.Step();
        Assert.True(EdgeShown(marker) && !FrontShown(marker));
        // The arrow points along its own X axis when unrotated, so turning the X unit vector by
        // its rotation gives the direction seen on screen: (0, -1, 0) is down.
        var pointing = Vector3.Transform(Vector3.UnitX, marker.beaconArrow!.Rotation);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), pointing) < 1e-3f, $"the arrow points {pointing}");

        // to the right: the arrow turns to point right
        target.Position = new Vector3(64, 0, 100);
        rig.Host.Step();
        pointing = Vector3.Transform(Vector3.UnitX, marker.beaconArrow!.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, pointing) < 1e-3f, $"the arrow points {pointing}");
    }

    [Fact]
    public void A_goal_off_to_the_right_keeps_to_the_right_edge_and_slides_down_as_it_goes_behind()
    {
        using var rig = new BeaconRig();
        var marker = Armed(rig, new Vector3(100, 0, 45), out var target);
        var heights = new List<float>();
        // The goal stays 100 m to the right while it moves from 45 m ahead to 20 m behind. Already
        // at 45 it projects to 2.2 half widths, so the edge icon shows all the way and X never
        // changes.
        foreach (float z in new[] { 45f, 25f, 10f, 1f, -20f })
        {
            target.Position = new Vector3(100, 0, z);
            rig.Host.Step();
            Assert.True(EdgeShown(marker));
            var p = marker.beaconIconBehind!.AnchoredPosition;
            Assert.Equal(ReachX, p.X, 2);
            heights.Add(p.Y);
        }
        // Strictly falling, so the icon must not rest at one height or jump back up when the goal
        // passes the camera plane.
        for (int i = 1; i < heights.Count; i++) Assert.True(heights[i] < heights[i - 1], string.Join(", ", heights));
        Assert.Equal(-ReachY, heights[^1], 2); // behind the camera: the bottom corner
    }

    /// <summary>
    /// The estimate adds the sideways and forward distances and takes off their product divided by
    /// their sum, so 3 and 4 give 5.29 where the true distance is 5. Straight ahead the product is
    /// 0 and the forward distance is left, which puts 42.5 and 43.5 exactly on a half.
    /// </summary>
    public static TheoryData<Vector3, string> Distances => new()
    {
        { new Vector3(3, 0, 4), "5m" },       // 3 + 4 - 12/7 = 5.29
        { new Vector3(-3, 0, 4), "5m" },      // the side does not matter
        { new Vector3(0, 0, 42.5f), "42m" },  // halves to even
        { new Vector3(0, 0, 43.5f), "44m" },
        { new Vector3(0, 30, 60), "60m" },    // the height is left out
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_distance_is_an_estimate_in_the_ground_plane_in_whole_metres(Vector3 at, string text)
    {
        using var rig = new BeaconRig();
        // a limit rectangle as large as the screen, so close goals to the side are in view
        var marker = Armed(rig, new Vector3(0, 0, 100), out var target);
        ((RectTransform)marker.limits!.Transform).SizeDelta = new Vector2(1280, 720);
        // Sets the marker up again after the limit has changed size. The hood camera stands at the
        // origin looking along +Z like the chase camera, so the view stays the same.
        marker.Setup(rig.HoodCamera.GameObject);
        target.Position = at;
        rig.Host.Step();
        Assert.True(FrontShown(marker));
        Assert.Equal(text, marker.distanceLabel!.Text);
    }

    [Fact]
    public void A_first_distance_of_0_leaves_the_label_as_it_was()
    {
        using var rig = new BeaconRig();
        var target = new GameObject("Target").Transform;
        // 0.4 m rounds to 0, which equals the last distance the marker holds before its first
        // reading. Text is written only on a change, so the label keeps what it had.
        target.Position = new Vector3(0, 0, 0.4f);
        var beacon = rig.NewBeacon("Goal", target.Position);
        var marker = beacon.screenBeacon!;
        // Written before registration, so any text the marker set on its first placed frame would
        // replace it.
        marker.distanceLabel!.Text = "authored";
        rig.Manager.RegisterExistingBeacon(null, beacon, false);
        rig.WaitReady(marker);
        Assert.True(FrontShown(marker));
        Assert.Equal("authored", marker.distanceLabel.Text);
        Assert.Equal(0, marker.lastDistance);
    }

    [Fact]
    public void A_lost_camera_stops_the_marker_until_the_car_switches_camera()
    {
        using var rig = new BeaconRig();
        var marker = Armed(rig, new Vector3(0, 0, 100), out var target);
        var before = marker.beaconIconFront!.AnchoredPosition;
        EngineObject.Destroy(rig.Camera.GameObject);
        rig.Host.Step(2);
        Assert.False(marker.ready);
        // The goal goes behind the camera position while the marker is stopped. A marker still
        // working would switch to the edge icon, so the unchanged front icon proves it stands
        // still.
        target.Position = new Vector3(0, 0, -40);
        // One second spans five of the 0.2 s retries, enough for a set-up routine that was still
        // running to try again.
        rig.Host.StepSeconds(1);
        Assert.False(marker.ready); // the set-up routine is done: only a camera change brings it back
        Assert.True(FrontShown(marker));
        Assert.Equal(before, marker.beaconIconFront.AnchoredPosition);

        // a camera-changed event with no camera is ignored; the hood camera is followed
        rig.Status.ChangeToCameraByIndex(1);
        rig.Host.Step();
        Assert.True(marker.ready);
        Assert.Same(rig.HoodCamera, marker.camRef);
        // The hood camera looks along +Z and the goal was moved to 40 m behind it, so the edge
        // icon shows that the marker uses the goal's new position.
        Assert.True(EdgeShown(marker) && !FrontShown(marker));
    }

    [Fact]
    public void A_camera_change_is_followed_and_a_change_without_a_camera_is_ignored()
    {
        using var rig = new BeaconRig();
        var marker = Armed(rig, new Vector3(0, 0, 100), out _);
        // With the hood camera turned round, the goal 100 m ahead of the chase camera lies behind
        // it. The edge icon therefore proves that the view itself was switched, not just the
        // reference.
        rig.HoodCamera.Transform.Rotation = MathUtil.FromEuler(0, 180, 0); // the hood camera looks back
        rig.Status.ChangeToCameraByIndex(1);
        rig.Host.Step();
        Assert.Same(rig.HoodCamera, marker.camRef);
        Assert.True(EdgeShown(marker));

        // A missing camera must leave the marker as it is: it keeps following the hood camera and
        // stays ready.
        marker.Setup(null);
        rig.Host.Step();
        Assert.Same(rig.HoodCamera, marker.camRef);
        Assert.True(marker.ready);
    }

    [Fact]
    public void A_destroyed_target_hides_both_icons_once()
    {
        using var rig = new BeaconRig();
        var marker = Armed(rig, new Vector3(0, 0, 100), out var target);
        EngineObject.Destroy(target.GameObject);
        rig.Host.Step(2);
        Assert.False(FrontShown(marker) || EdgeShown(marker));
        // The marker drops its target flag as it hides the icons, so it has nothing left to follow
        // in later frames.
        Assert.False(marker.hasTarget);
    }

    [Fact]
    public void A_marker_switched_off_and_on_for_the_same_target_shows_again()
    {
        using var rig = new BeaconRig();
        var beacon = rig.NewBeacon("Goal", new Vector3(0, 0, 80));
        rig.Manager.RegisterExistingBeacon(null, beacon, false);
        rig.WaitReady(beacon.screenBeacon!);
        Assert.True(FrontShown(beacon.screenBeacon!));

        // False lets the beacon go without destroying it, so the same object can be registered
        // again below with the same target. The marker has to find the camera anew, hence the
        // second wait.
        rig.Manager.UnRegisterBeacon(beacon, false);
        rig.Host.Step();
        Assert.False(FrontShown(beacon.screenBeacon!) || EdgeShown(beacon.screenBeacon!));

        rig.Manager.RegisterExistingBeacon(null, beacon, false);
        rig.WaitReady(beacon.screenBeacon!);
        Assert.True(FrontShown(beacon.screenBeacon!));
    }

    /// <summary>
    /// The right border is 360 canvas units from the centre, which is 540 pixels of 960, or 0.5625.
    /// Measured without the 1.5 scale it would be 360 / 960 = 0.375, and the case at 0.50 would
    /// wrongly fall out of view.
    /// </summary>
    [Theory]
    [InlineData(0.50f, true)]
    [InlineData(0.60f, false)]
    public void On_a_larger_window_the_limit_rectangle_is_measured_on_the_screen_it_is_drawn_on(float ndcX, bool inView)
    {
        // 1920x1080: the canvases draw 1.5 pixels per unit, so the limit's right border is at 0.5625 of the half width
        using var rig = new BeaconRig(1920, 1080);
        // The horizontal tangent of the half angle, 0.577 * 16/9 = 1.026. Multiplied by the wanted
        // screen fraction and the 100 m depth it gives the sideways offset: 0.50 needs about 51.3
        // m.
        float tanX = MathF.Tan(30f * MathUtil.Deg2Rad) * (1920f / 1080f);
        var marker = Armed(rig, new Vector3(ndcX * tanX * 100f, 0, 100f), out _);
        Assert.Equal(inView, FrontShown(marker));
        if (inView)
        {
            // the icon in canvas units: 0.9 of the target's place within the limit
            AssertNear(new Vector2(ndcX / 0.5625f * ReachX, 0f), marker.beaconIconFront!.AnchoredPosition, 1f);
        }
    }

    [Fact]
    public void The_marker_moves_under_the_beacon_canvas_and_fills_it()
    {
        using var rig = new BeaconRig();
        var marker = Armed(rig, new Vector3(0, 0, 100), out _);
        // The marker starts as part of its beacon and is moved under the canvas. Size and scale
        // are checked because a change of parent can leave a rectangle with values from its old
        // place.
        Assert.Same(rig.Manager.canvasParent, marker.Transform.Parent);
        var rt = (RectTransform)marker.Transform;
        Assert.Equal(((RectTransform)rig.Manager.canvasParent!).Size, rt.Size);
        Assert.Equal(Vector3.One, rt.LocalScale);
    }
}

/// <summary>The beacons' registry and the zone tour over its saved progress.</summary>
[Collection("Game")]
public sealed class BeaconAndZoneTourTests
{
    private sealed class TourRig : IDisposable
    {
        public readonly BeaconRig Rig;
        public readonly ZoneBeacons Tour;
        public readonly Dictionary<string, Beacon> Beacons = new();

        /// <summary>
        /// A null status leaves the key unsaved, as on a first drive; any number is saved before
        /// the tour object exists, so its start already sees it.
        /// </summary>
        public TourRig(int? status)
        {
            Rig = new BeaconRig();
            if (status is { } s) ZORQ_LegacyPrefs.SetInt(ZoneBeacons.StatusKey, s, true);
            Tour = new GameObject("ZoneBeacons").AddComponent<ZoneBeacons>();
            float x = 0f;
            // Places the six beacons 5 m apart, from X 5 to 30, all 60 m ahead. They go into the
            // dictionary by name and from there into the tour's fields, before the step that
            // starts the tour.
            foreach (var name in new[] { ZoneBeacons.OffroadToDesertName, ZoneBeacons.DesertToOffroadName, ZoneBeacons.DesertPOIName,
                         ZoneBeacons.OffroadToMountainName, ZoneBeacons.MountainToOffroadName, ZoneBeacons.MountainPOIName })
                Beacons[name] = Rig.NewBeacon(name, new Vector3(x += 5f, 0, 60));
            Tour.offroadToDesert = Beacons[ZoneBeacons.OffroadToDesertName];
            Tour.desertToOffroad = Beacons[ZoneBeacons.DesertToOffroadName];
            Tour.desertPOI = Beacons[ZoneBeacons.DesertPOIName];
            Tour.offroadToMountain = Beacons[ZoneBeacons.OffroadToMountainName];
            Tour.mountainToOffroad = Beacons[ZoneBeacons.MountainToOffroadName];
            Tour.mountainPOI = Beacons[ZoneBeacons.MountainPOIName];
            Rig.Host.Step();
        }

        /// <summary>
        /// Gives -1 both when nothing is saved and when -1 is saved, so the tests treat the two as
        /// the same starting state.
        /// </summary>
        public int Status => ZORQ_LegacyPrefs.HasKey(ZoneBeacons.StatusKey) ? ZORQ_LegacyPrefs.GetInt(ZoneBeacons.StatusKey, true, -1) : -1;

        /// <summary>
        /// Sorted by name, so comparisons do not depend on the order of registration; expected
        /// lists have to be in name order too.
        /// </summary>
        public string[] Registered => Rig.Manager.beacons!.Select(b => b.GameObject.Name).OrderBy(n => n).ToArray();

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Init goes back to the start of a leg instead of resuming in its middle. A saved 1 or 2
    /// becomes -1 again at the desert gate, 3 to 7 all become 5 at the mountain gate, and 8 stays 8
    /// with nothing registered.
    /// </summary>
    [Theory]
    [InlineData(null, -1, ZoneBeacons.OffroadToDesertName)]
    [InlineData(-1, -1, ZoneBeacons.OffroadToDesertName)]
    [InlineData(1, -1, ZoneBeacons.OffroadToDesertName)]
    [InlineData(2, -1, ZoneBeacons.OffroadToDesertName)]
    [InlineData(3, 5, ZoneBeacons.OffroadToMountainName)]
    [InlineData(4, 5, ZoneBeacons.OffroadToMountainName)]
    [InlineData(5, 5, ZoneBeacons.OffroadToMountainName)]
    [InlineData(6, 5, ZoneBeacons.OffroadToMountainName)]
    [InlineData(7, 5, ZoneBeacons.OffroadToMountainName)]
    [InlineData(8, 8, null)]
    public void A_drive_starts_the_tour_at_the_gate_of_the_leg_it_was_on(int? saved, int status, string? first)
    {
        using var t = new TourRig(saved);
        t.Tour.Init();
        Assert.Equal(status, t.Status);
        Assert.Equal(first is null ? [] : new[] { first }, t.Registered);
        // Checks the markers as well as the list: only the beacon of the first step may have its
        // marker enabled. When first is null no name matches, so all must be off.
        foreach (var (name, beacon) in t.Beacons)
            Assert.Equal(name == first, beacon.screenBeacon!.Enabled);
    }

    /// <summary>
    /// A row applies only when both the beacon and the status match. DesertToOffroad, for example,
    /// leads to the desert's point of interest at status 1, but back to OffroadToDesert at status
    /// 3.
    /// </summary>
    public static TheoryData<string, int, string?, int> Steps => new()
    {
        // reached, status before, beacon registered, status after (the table of the tour)
        { ZoneBeacons.OffroadToDesertName, -1, ZoneBeacons.DesertToOffroadName, 1 },
        { ZoneBeacons.DesertToOffroadName, 1, ZoneBeacons.DesertPOIName, 2 },
        { ZoneBeacons.DesertPOIName, 2, ZoneBeacons.DesertToOffroadName, 3 },
        { ZoneBeacons.DesertToOffroadName, 3, ZoneBeacons.OffroadToDesertName, 4 },
        { ZoneBeacons.OffroadToDesertName, 4, ZoneBeacons.OffroadToMountainName, 5 },
        { ZoneBeacons.OffroadToMountainName, 5, ZoneBeacons.MountainToOffroadName, 6 },
        { ZoneBeacons.MountainToOffroadName, 6, ZoneBeacons.MountainPOIName, 7 },
        // out of turn: nothing
        { ZoneBeacons.OffroadToDesertName, 1, null, 1 },
        { ZoneBeacons.DesertPOIName, 1, null, 1 },
        { ZoneBeacons.MountainPOIName, 6, null, 6 },
        { ZoneBeacons.OffroadToMountainName, -1, null, -1 },
        { ZoneBeacons.DesertToOffroadName, 8, null, 8 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_reached_beacon_moves_the_tour_on_by_its_row(string reached, int before, string? registers, int after)
    {
        // Init is deliberately not called, because it would wind a status such as 2 back to -1
        // before the row is tried.
        using var t = new TourRig(before);
        var beacon = t.Beacons[reached];
        // Hands the beacon to the tour's own callback, which is looked up at the moment of
        // reaching and may be null without harm.
        t.Rig.Manager.RegisterExistingBeacon(b => ZoneBeacons.beaconCallback?.Invoke(b), beacon, false);
        var listed = t.Registered;
        t.Rig.Reach(beacon);
        Assert.Equal(after, t.Status);
        // The reached beacon stays in the list, and the row's beacon is added to it. An
        // out-of-turn row must leave both the list and the status as they were.
        var expected = registers is null ? listed : listed.Append(registers).Distinct().OrderBy(n => n).ToArray();
        Assert.Equal(expected, t.Registered);
    }

    [Fact]
    public void A_first_drive_shows_one_marker_then_the_whole_tour_runs_to_8_and_later_drives_show_none()
    {
        using (var t = new TourRig(null))
        {
            t.Tour.Init();
            t.Rig.WaitReady(t.Beacons[ZoneBeacons.OffroadToDesertName].screenBeacon!);
            Assert.Equal([ZoneBeacons.OffroadToDesertName], t.Registered);
            Assert.True(t.Beacons[ZoneBeacons.OffroadToDesertName].screenBeacon!.beaconIconFront!.GameObject.ActiveSelf);

            t.Rig.Reach(t.Beacons[ZoneBeacons.OffroadToDesertName]);
            // At status 1 this gate is out of turn, so the second reach finds no matching row and
            // changes nothing.
            t.Rig.Reach(t.Beacons[ZoneBeacons.OffroadToDesertName]); // twice: one step only
            Assert.Equal(1, t.Status);
            Assert.Equal([ZoneBeacons.DesertToOffroadName, ZoneBeacons.OffroadToDesertName], t.Registered);

            // The first stop was reached above, so it is skipped. The other stops follow in tour
            // order, and some beacons come up twice because the route passes them both ways.
            foreach (var name in ZoneBeaconPlaces.TourOrder.Skip(1)) t.Rig.Reach(t.Beacons[name]);
            Assert.Equal(ZoneBeacons.Finished, t.Status);
            // Single steps leave reached beacons registered; finishing the tour is what lets all
            // of them go.
            Assert.Empty(t.Registered);
            t.Rig.Host.Step(2);
            Assert.All(t.Beacons.Values, b => Assert.False(b.screenBeacon!.Enabled));
            // every beacon is still there; reaching one now tells no one
            t.Rig.Reach(t.Beacons[ZoneBeacons.MountainPOIName]);
            Assert.Equal(ZoneBeacons.Finished, t.Status);
        }
    }

    [Fact]
    public void A_beacon_ignores_colliders_of_other_layers_and_other_objects()
    {
        using var t = new TourRig(null);
        t.Tour.Init();
        var gate = t.Beacons[ZoneBeacons.OffroadToDesertName];
        // Each of the two colliders meets one condition and lacks the other: this one has the
        // layer but no car, the wheel has the car but not the layer. Only a collider with both may
        // move the tour on.
        var prop = new GameObject("Prop") { Layer = GameLayers.PlayerLayer }.AddComponent<BoxCollider>();
        gate.OnTriggerEnter(prop); // on the car's layer but no car
        var carPart = new GameObject("Wheel") { Layer = 0 };
        carPart.Transform.SetParent(t.Rig.Phase.PlayerCar!.Transform, false);
        gate.OnTriggerEnter(carPart.AddComponent<BoxCollider>()); // the car's, on another layer
        Assert.Equal(-1, t.Status);
        // Reaching the same gate with the proper collider shows that the refusals above were not
        // due to a gate that was never armed.
        t.Rig.Reach(gate);
        Assert.Equal(1, t.Status);
    }

    [Fact]
    public void An_unregistered_beacon_cannot_be_reached_and_a_missing_one_registers_nothing()
    {
        using var rig = new BeaconRig();
        var beacon = rig.NewBeacon("Goal", new Vector3(0, 0, 50));
        Assert.False(beacon.trigger!.Enabled);
        Assert.False(beacon.screenBeacon!.Enabled);
        // Covers both kinds of missing beacon: a null reference here, and below an object that was
        // destroyed but is still referenced. Neither may enter the list.
        rig.Manager.RegisterExistingBeacon(null, null, false);
        EngineObject.Destroy(beacon.GameObject);
        rig.Host.Step();
        rig.Manager.RegisterExistingBeacon(null, beacon, false);
        Assert.Empty(rig.Manager.beacons!);
    }

    [Fact]
    public void Registered_beacons_are_armed_let_go_and_removed()
    {
        using var rig = new BeaconRig();
        var heard = new List<Beacon>();
        var target = new GameObject("Delivery").Transform;
        target.Position = new Vector3(10, 0, 40);
        // A new beacon takes the target's position for its own trigger volume, while its marker
        // follows the target itself.
        var made = rig.Manager.RegisterNewBeacon(heard.Add, target, autoDestroy: true)!;
        var kept = rig.NewBeacon("Kept", new Vector3(-10, 0, 40));
        rig.Manager.RegisterExistingBeacon(heard.Add, kept, false);
        Assert.Equal(target.Position, made.Transform.Position);
        Assert.Same(target, made.screenBeacon!.target);
        Assert.True(made.trigger!.Enabled && made.screenBeacon.Enabled);
        // The list keeps the order of registration, so these comparisons are not sorted.
        Assert.Equal([made, kept], rig.Manager.beacons!);

        // a self-removing beacon goes when reached, with its marker (which lives under the canvas by then)
        rig.WaitReady(made.screenBeacon);
        // Taken before the beacon is reached, as its marker no longer hangs below it. Destroying
        // the beacon alone would leave the marker on the canvas, so its removal has to be checked
        // separately.
        var madeMarker = made.screenBeacon.GameObject;
        rig.Reach(made);
        rig.Host.Step();
        Assert.Equal([made], heard);
        Assert.True(made.IsDestroyed && madeMarker.IsDestroyed);
        Assert.Equal([kept], rig.Manager.beacons!);

        // let go without removal: the volume stays, the marker hides and reaching it tells no one
        rig.Manager.UnRegisterAllBeacons(false);
        rig.Host.Step();
        Assert.Empty(rig.Manager.beacons!);
        Assert.False(kept.IsDestroyed);
        Assert.False(kept.screenBeacon!.Enabled);
        Assert.True(kept.trigger!.Enabled);
        // The trigger is still enabled, so silence here means that the callback was dropped when
        // the beacon was let go.
        rig.Reach(kept);
        Assert.Equal([made], heard);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_the_instance()
    {
        using var rig = new BeaconRig();
        var second = new GameObject("BeaconManager2").AddComponent<BeaconManager>();
        rig.Host.Step();
        // The newcomer destroys itself, so code that goes through BeaconManager.instance keeps the
        // manager that holds the registered beacons.
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Manager, BeaconManager.instance);
    }

    [Fact]
    public void Challenge_mode_lets_every_beacon_go_without_removing_it()
    {
        using var t = new TourRig(null);
        var scenes = new GameObject("ManagerScenes").AddComponent<ManagerScenes>();
        var group = new GameObject("ChallengeEntryPoints").AddComponent<EntryPointGroup>();
        t.Rig.Host.Step();
        t.Tour.Init();
        t.Rig.Reach(t.Beacons[ZoneBeacons.OffroadToDesertName]);
        // The gate just reached and the next beacon are both registered, so the call below has
        // more than one to let go.
        Assert.Equal(2, t.Registered.Length);
        // Calls the handler directly with the new state, so the phase itself does not change mode.
        // The saved status must stay 1: letting beacons go is not progress in the tour.
        group.OnNewGameState(ActionPhaseLogic.GameState.ChallengeMode);
        Assert.Empty(t.Registered);
        Assert.All(t.Beacons.Values, b => Assert.False(b.IsDestroyed));
        Assert.Equal(1, t.Status);
        GC.KeepAlive(scenes);
    }
}
