/*
 * Tests GarageCamera on a small rig built by hand, with known positions and lenses, instead of the
 * menu scene. TweenTo and OnCoppaLoadingDisabled choose a virtual camera for a placement and put
 * it in toVirtualCam at once; the steps of the host then move the real camera towards it, so
 * position, direction and arrival need time. ForceGarage skips that glide. The last test leaves
 * the camera out and checks how GarageBackground picks a backdrop from the garageID in
 * ManagerScenes.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.VirtualCameras;

namespace Zorq.Game.Tests.Menu;

/// <summary>The menu camera's placements by aspect, its glides and arrival, the consent transition and the per-car lens.</summary>
[Collection("Game")]
public sealed class GarageCameraTests
{
    /// <summary>A camera with its placements: Coppa and Main for every aspect, Garage only for 16:9.</summary>
    private static GarageCamera Rig(HeadlessHost host, int width = 1280, int height = 720)
    {
        // Set before the rig exists, so the aspect is right whenever the camera reads it: 1280 /
        // 720 is about 1.78 and selects AR_16_9, 1024 / 768 is about 1.33 and selects AR_4_3.
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GarageCamera camera;
        // Holds activation back until the block ends, so the camera finds its parent, set-ups,
        // target and lens table filled in when it wakes.
        using (EngineContext.Current.SuspendActivation())
        {
            var rig = new GameObject("Rig");
            var parent = new GameObject("Parent");
            parent.Transform.SetParent(rig.Transform, false);
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Transform.SetParent(parent.Transform, false);
            camera = rig.AddComponent<GarageCamera>();
            camera.camera = cam;
            camera.cameraParent = parent.Transform;
            camera.camerasSetup =
            [
                Setup(parent, GarageCamera.Placement.Coppa, GarageCamera.AspectRatio.Common, new Vector3(6, 3, -8), 46f),
                Setup(parent, GarageCamera.Placement.Main, GarageCamera.AspectRatio.AR_4_3, new Vector3(-6, 2, -8), 40f),
                Setup(parent, GarageCamera.Placement.Main, GarageCamera.AspectRatio.AR_16_9, new Vector3(-5, 2, -7), 42f),
                Setup(parent, GarageCamera.Placement.Garage, GarageCamera.AspectRatio.AR_16_9, new Vector3(-4, 2, -6), 44f),
                Setup(parent, GarageCamera.Placement.Workshop_body, GarageCamera.AspectRatio.Common, new Vector3(-3, 1, -5), 40f),
            ];
            var target = new GameObject("BodyTarget");
            // Lies off the origin that the virtual cameras face, so a view turned to this target
            // can be told from the authored one.
            target.Transform.Position = new Vector3(1, 0.5f, 0);
            camera.bodyWorkshopTarget = target.Transform;
            // The table has a single entry; a car that is not in it keeps the authored lens.
            camera.fov_Cars = [new GarageCamera.FOVCars { carid = CarID.car_017, fovMultiplier = 1.5f }];
        }
        // One step lets the new components start, after which the camera already has a first
        // placement in toVirtualCam.
        host.Step();
        return camera;
    }

    /// <summary>
    /// Names each virtual camera placement_aspect, such as Main_AR_4_3, which is how the tests tell
    /// which set-up was chosen.
    /// </summary>
    private static GarageCamera.CameraSetup Setup(GameObject parent, GarageCamera.Placement placement, GarageCamera.AspectRatio aspect, Vector3 at, float fov)
    {
        var v = new GameObject(placement + "_" + aspect).AddComponent<VirtualCamera>();
        v.Transform.SetParent(parent.Transform, false);
        // The position has to be set before LookAt, which works out the direction from it.
        v.Transform.Position = at;
        v.Transform.LookAt(Vector3.Zero);
        v.FieldOfView = fov;
        // Each set-up gets the same glide time of 0.25 seconds; the consent test depends on it for
        // its wait of 0.75.
        return new GarageCamera.CameraSetup { camera = v, placement = placement, aspect = aspect, timeTransition = 0.25f, sphereMovementIntensity = 0.05f, speed = 0.05f };
    }

    /// <summary>
    /// The rows 1.399 and 1.4 pin the border, which belongs to the wide side. There is no upper
    /// band: 2.1 still takes the 16:9 set-ups.
    /// </summary>
    [Theory]
    [InlineData(1.333f, GarageCamera.AspectRatio.AR_4_3)]
    [InlineData(1.399f, GarageCamera.AspectRatio.AR_4_3)]
    [InlineData(1.4f, GarageCamera.AspectRatio.AR_16_9)]
    [InlineData(2.1f, GarageCamera.AspectRatio.AR_16_9)]
    public void The_aspect_below_1_4_is_4_3_and_16_9_from_there(float aspect, GarageCamera.AspectRatio expected)
        => Assert.Equal(expected, GarageCamera.AspectFor(aspect));

    [Theory]
    [InlineData(1024, 768, "Main_AR_4_3")]
    [InlineData(1280, 720, "Main_AR_16_9")]
    public void A_placement_is_taken_for_the_screens_aspect_and_common_ones_serve_both(int w, int h, string main)
    {
        using var host = new HeadlessHost();
        var camera = Rig(host, w, h);
        Assert.Equal(main, camera.GetCameraByPlacement(GarageCamera.Placement.Main)!.camera!.Name);
        Assert.Equal("Coppa_Common", camera.GetCameraByPlacement(GarageCamera.Placement.Coppa)!.camera!.Name);
    }

    [Fact]
    public void A_placement_without_a_set_up_for_the_aspect_falls_back_to_another_one_instead_of_to_nothing()
    {
        using var host = new HeadlessHost();
        var camera = Rig(host, 1024, 768);
        // The screen is 4:3 and Garage has a set-up for 16:9 alone, so that one is used and a
        // warning names the missing aspect.
        camera.TweenTo(GarageCamera.Placement.Garage, Vector3.Zero, null);
        Assert.Equal("Garage_AR_16_9", camera.toVirtualCam!.Name);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no set-up for AR_4_3", StringComparison.Ordinal));
        camera.TweenTo(GarageCamera.Placement.Workshop_wheel, Vector3.Zero, null); // no set-up at all: the view stays
        Assert.Equal("Garage_AR_16_9", camera.toVirtualCam.Name);
        // Enough time for the first glide to finish; the ignored request for Workshop_wheel must
        // not have stopped it.
        host.StepSeconds(3);
        Assert.True(Vector3.Distance(camera.camera!.Transform.Position, new Vector3(-4, 2, -6)) < 0.05f);
    }

    [Fact]
    public void A_glide_keeps_the_placements_direction_and_arrives_once_within_a_centimetre_and_ten_degrees()
    {
        using var host = new HeadlessHost();
        var camera = Rig(host);
        int arrivals = 0;
        camera.TweenTo(GarageCamera.Placement.Main, Vector3.Zero, () => arrivals++);
        Assert.True(host.StepUntil(() => camera.reachedTarget, 600));
        var follow = camera.toVirtualCam!.Transform;
        // The limit is 0.01; the extra 0.0001 absorbs float rounding.
        Assert.True(Vector3.Distance(camera.camera!.Transform.Position, follow.Position) <= 0.0101f);
        // The dot product of two unit directions grows as the angle shrinks, so at least cos 10°,
        // about 0.985, means at most ten degrees apart.
        Assert.True(Vector3.Dot(follow.Forward, camera.camera.Transform.Forward) >= MathF.Cos(10f * MathUtil.Deg2Rad));
        // The camera stays at its goal during these steps, so a callback raised on each step there
        // would push the count above 1.
        host.Step(120);
        Assert.Equal(1, arrivals);
        Assert.Equal(42f, camera.camera.FieldOfView, 1);
    }

    [Fact]
    public void A_workshop_body_glide_looks_at_its_look_at_point_whatever_target_is_given()
    {
        using var host = new HeadlessHost();
        var camera = Rig(host);
        // The point passed in differs from bodyWorkshopTarget on purpose: for this placement the
        // camera must use its own target.
        camera.TweenTo(GarageCamera.Placement.Workshop_body, new Vector3(9, 9, 9), null);
        Assert.Equal(new Vector3(1, 0.5f, 0), camera.GetTarget());
        host.StepSeconds(3);
        var toTarget = Vector3.Normalize(camera.GetTarget() - camera.camera!.Transform.Position);
        // The authored view from (-3, 1, -5) faces the origin and would reach only about 0.987
        // here, so passing 0.999 shows that the camera really turned to the target.
        Assert.True(Vector3.Dot(toTarget, camera.camera.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void The_end_of_the_consent_view_glides_home_and_tells_the_menu_after_three_glide_times_of_real_time_also_at_time_scale_0()
    {
        using var host = new HeadlessHost();
        var camera = Rig(host);
        Assert.Equal("Coppa_Common", camera.toVirtualCam!.Name); // no consent stored
        bool finished = false;
        GarageCamera.CoppaTransitionFinished += () => finished = true;
        // Stops scaled time, so the notice can only come from a wait that runs on real time.
        host.SetTimeScale(0f);
        camera.OnCoppaLoadingDisabled();
        Assert.Equal("Main_AR_16_9", camera.toVirtualCam.Name);
        // Three glide times are 3 × 0.25 = 0.75 seconds: at 0.7 the notice must still be out, at
        // 0.8 it must have come.
        host.StepSeconds(0.7);
        Assert.False(finished);
        host.StepSeconds(0.1);
        Assert.True(finished);
    }

    [Fact]
    public void A_menu_opened_on_the_garage_stays_on_the_garage_view_when_consent_ends()
    {
        using var host = new HeadlessHost();
        var camera = Rig(host);
        camera.ForceGarage();
        // Checked without a step in between and for the exact position, since ForceGarage jumps
        // there.
        Assert.Equal(new Vector3(-4, 2, -6), camera.camera!.Transform.Position);
        // From the consent view this call leads to Main; here it must leave the garage view alone.
        camera.OnCoppaLoadingDisabled();
        Assert.Equal("Garage_AR_16_9", camera.toVirtualCam!.Name);
    }

    [Fact]
    public void A_car_with_a_lens_factor_widens_every_placement_and_the_next_car_restores_the_authored_lens()
    {
        using var host = new HeadlessHost();
        var camera = Rig(host);
        var main = camera.GetCameraByPlacement(GarageCamera.Placement.Main)!.camera!;
        var truck = new GameObject("Truck").AddComponent<Zorq.Game.Vehicle.CarStatus>();
        truck.carID = CarID.car_017;
        camera.OnCarSelected(truck);
        // 42 × 1.5 = 63. The lens of the virtual camera changes within the call, so no step is
        // needed.
        Assert.Equal(63f, main.FieldOfView, 3);
        truck.carID = CarID.car_003;
        camera.OnCarSelected(truck);
        // car_003 is not in the lens table, so the lens returns to the authored 42 and not to a
        // multiple of 63.
        Assert.Equal(42f, main.FieldOfView, 3);
    }

    /// <summary>
    /// A player who came from no world garage, no_assigned, gets the forest as the default.
    /// </summary>
    [Theory]
    [InlineData(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.no_assigned, "Forest")]
    [InlineData(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.forest, "Forest")]
    [InlineData(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.desert, "Desert")]
    [InlineData(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.mountain, "Mountain")]
    public void The_backdrop_is_the_world_garage_the_player_came_from(ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID garage, string shown)
    {
        using var host = new HeadlessHost();
        // The garage is set before the backdrops are created, so it is known when they start.
        new GameObject("Scenes").AddComponent<ManagerScenes>().garageID = garage;
        GarageBackground backgrounds;
        using (EngineContext.Current.SuspendActivation())
        {
            backgrounds = new GameObject("Backdrops").AddComponent<GarageBackground>();
            backgrounds.forestBackground = new GameObject("Forest");
            backgrounds.desertBackground = new GameObject("Desert");
            backgrounds.mountainBackground = new GameObject("Mountain");
        }
        host.Step();
        var active = new[] { backgrounds.forestBackground, backgrounds.desertBackground, backgrounds.mountainBackground }
            .Where(b => b!.ActiveSelf).Select(b => b!.Name);
        // Comparing the whole list of active backdrops also proves that the other two are off.
        Assert.Equal([shown], active);
    }
}
