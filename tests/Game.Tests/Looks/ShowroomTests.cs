/*
 * Covers the parts of the garage view that move over time: the orbit camera, a display car coming
 * to rest, and the sweep from one skin to the next. The camera tests run on the small Rig below,
 * which has just a floor, a camera and an orbiter; the skin swap and the menu stage use LooksRig,
 * which brings the started game. Input and animation advance only when the host is stepped, so the
 * tests turn frame counts and frame length into expected positions. The remaining tests call pure
 * functions and compare values.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Looks;

/// <summary>The garage's close-up: the orbit camera under the finger, display cars settling, the skin swap's sweep.</summary>
[Collection("Game")]
public sealed class ShowroomTests
{
    /// <summary>
    /// Limit returns the step to take, not the resulting angle. From 20 a step of 25 would reach
    /// 45, so with a limit of 30 it returns 10; from -20 a step of -25 returns -10.
    /// </summary>
    [Theory]
    [InlineData(20f, 15f, 30f, 10f)]   // inside: as asked
    [InlineData(20f, 25f, 30f, 10f)]   // past the top: stops exactly at it
    [InlineData(-20f, -25f, 30f, -10f)] // past the bottom likewise
    public void An_orbit_step_is_cut_to_end_exactly_on_the_limit_it_would_cross(float angle, float step, float max, float expected)
    {
        float cut = CameraOrbiter.Limit(angle, step, -max, max);
        Assert.Equal(expected, cut, 5);
        Assert.InRange(angle + cut, -max, max);
    }

    /// <summary>
    /// Start lies 1.2 above and 8 in front of the target, so the orbit's radius is about 8.09 and
    /// the view begins roughly 8.5 degrees above level.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameDelta: 1f / 60f);
        public readonly Camera Cam;
        public readonly CameraOrbiter Orbiter;
        public int Captured, Released;
        public readonly Vector3 Start = new(0f, 2f, -8f), Target = new(0f, 0.8f, 0f);

        public Rig(CameraOrbiter.AngleConstraints limits, bool restore)
        {
            GameContent.RegisterAll();
            var floor = new GameObject("Floor");
            // The slab is 0.2 thick and centred 0.1 below zero, which puts its upper face at
            // height 0.
            Showroom.MakeFloor(floor, new Vector3(40, 0.2f, 40), new Vector3(0, -0.1f, 0));
            Cam = ContentKit.MainCamera(Color.gray, Start, Target);
            Orbiter = Showroom.AddOrbitCamera(Target, floor.GetComponent<BoxCollider>(), limits);
            Orbiter.restoreCameraAutomatically = restore;
            // The orbiter needs to have run before a test reads its starting distance, direction
            // and floor height. The callbacks are attached afterwards, so the counters cover just
            // what the test itself does.
            Host.Step(2);
            Orbiter.cameraCapturedCallback = () => Captured++;
            Orbiter.cameraReleasedCallback = () => Released++;
        }

        /// <summary>
        /// Signed angle about the vertical axis between the present and the first view direction.
        /// Both are flattened first, so tilting up or down does not count.
        /// </summary>
        public float Horizontal()
        {
            var f = Cam.Transform.Forward; f.Y = 0;
            var i = Orbiter.initialLookDirection; i.Y = 0;
            return MathUtil.SignedAngle(f, i, Vector3.UnitY);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Dragging_orbits_the_target_within_the_limits_at_the_same_distance_and_the_camera_glides_back_when_let_go()
    {
        using var rig = new Rig(new CameraOrbiter.AngleConstraints(-30f, 30f, -5f, 25f), restore: true);
        Assert.Same(rig.Cam, rig.Orbiter.currentCam);
        float distance = Vector3.Distance(rig.Start, rig.Target);
        Assert.Equal(distance, rig.Orbiter.initialDistance, 3);
        // a long drag to the left: the camera swings round to one side and no further than the limit
        rig.Host.Drag(new Vector2(900, 360), new Vector2(100, 360), steps: 120);
        Assert.Equal(1, rig.Captured);
        float h = rig.Horizontal();
        // The lower bound proves that the camera moved at all; the extra 0.01 above the limit of
        // 30 allows for rounding.
        Assert.InRange(MathF.Abs(h), 5f, 30.01f);
        Assert.Equal(distance, Vector3.Distance(rig.Cam.Transform.Position, rig.Target), 1);
        // A dot product above 0.999 means the view is less than about 2.6 degrees off the target.
        Assert.True(Vector3.Dot(rig.Cam.Transform.Forward, Vector3.Normalize(rig.Target - rig.Cam.Transform.Position)) > 0.999f);

        rig.Host.StepSeconds(2.0);
        Assert.True(Vector3.Distance(rig.Start, rig.Cam.Transform.Position) < 0.011f);
        // Released is called once for the whole drag and glide, matching the single capture.
        Assert.Equal(1, rig.Released);
        Assert.True(rig.Orbiter.cameraPositionRestored);
        Assert.False(rig.Orbiter.handlingCamera);
    }

    [Fact]
    public void The_camera_never_goes_below_the_floor_and_zoom_limits_of_zero_never_zoom()
    {
        // Floor height is reached about 13 degrees below the starting view, long before the limit
        // of 80, so it is the floor that stops the camera. Restoring is off so that the camera
        // stays where the drag left it.
        using var rig = new Rig(new CameraOrbiter.AngleConstraints(-170f, 170f, -80f, 80f), restore: false);
        // The limit is the floor object's height, here 0, plus 0.6 of the collider's thickness:
        // 0.6 * 0.2 = 0.12.
        Assert.Equal(0.6f * 0.2f, rig.Orbiter.floorPositionY, 4);
        rig.Host.Drag(new Vector2(640, 200), new Vector2(640, 700), steps: 150); // dragging down lowers the camera
        Assert.True(rig.Cam.Transform.Position.Y > rig.Orbiter.floorPositionY);

        var before = rig.Cam.Transform.Position;
        rig.Host.Pointer.Scroll(new Vector2(0, 3));
        rig.Host.Step();
        // These limits were built without zoom values, so the wheel must change neither the zoom
        // nor the position.
        Assert.Equal(0f, rig.Orbiter.currentZoom);
        Assert.Equal(before, rig.Cam.Transform.Position);

        // with zoom limits, a wheel turn zooms in up to the limit
        rig.Orbiter.currentConstraints = new CameraOrbiter.AngleConstraints(-170f, 170f, -80f, 80f) { zoomMin = -2f, zoomMax = 1f };
        // Ten units of scrolling are cut down to zoomMax, which is 1.
        rig.Host.Pointer.Scroll(new Vector2(0, 10));
        rig.Host.Step();
        Assert.Equal(1f, rig.Orbiter.currentZoom, 4);
        rig.Orbiter.AllowInteraction(false);
        rig.Host.Pointer.Scroll(new Vector2(0, -10));
        rig.Host.Step();
        // With interaction off the opposite scroll is ignored; otherwise the zoom would have
        // dropped towards -2.
        Assert.Equal(1f, rig.Orbiter.currentZoom, 4);
    }

    [Fact]
    public void A_display_car_is_frozen_at_the_earliest_on_its_fifth_still_frame()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody>();
        // Without gravity the body stays still from the start, so each frame counts as a still
        // one.
        rb.UseGravity = false;
        var status = car.AddComponent<CarStatus>();
        var physics = car.AddComponent<CarDummyPhysics>();
        host.Step(); // started; the body never moves
        // The step above was the first still frame, so frames 2 to 4 must leave the car loose and
        // the fifth freezes it.
        for (int frame = 2; frame <= 4; frame++)
        {
            host.Step();
            Assert.False(physics.stopped, $"stopped at still frame {frame}");
        }
        host.Step();
        Assert.True(physics.stopped);
        // Frozen means kinematic, so physics no longer moves the body, and the wheel visuals stop
        // being updated as well.
        Assert.True(rb.IsKinematic);
        Assert.False(physics.updateRenderWheels);
        Assert.Equal(5, physics.frameCounter);
        _ = status;
    }

    // ---- skin swap ------------------------------------------------------------------------------------------

    [Fact]
    public void Preview_states_are_equal_by_car_and_skin_and_a_missing_one_only_equals_a_missing_one()
    {
        var a = new PreviewState(CarID.car_003, "SKIN_01_FLAMES");
        Assert.True(a == new PreviewState(CarID.car_003, "SKIN_01_FLAMES"));
        Assert.True(a != new PreviewState(CarID.car_004, "SKIN_01_FLAMES"));
        // Skin ids are compared with regard to case.
        Assert.True(a != new PreviewState(CarID.car_003, "skin_01_flames"));
        Assert.True(a != null);
        // The variable is typed so that the comparison uses the operator of PreviewState, which
        // must cope with null on both sides.
        PreviewState? none = null;
        Assert.True(none == null);
        Assert.False(a.Equals("SKIN_01_FLAMES"));
        // Two unequal states share a hash code here. That is allowed, as only equal objects must
        // have equal hashes, but a hash table then has to rely on Equals to tell them apart.
        Assert.Equal(a.GetHashCode(), new PreviewState(CarID.car_009, null).GetHashCode());
        // Copying from nothing gives car_000 and no skin instead of throwing.
        var copy = new PreviewState(null);
        Assert.Equal((CarID.car_000, (string?)null), (copy.carID, copy.skinPresetID));
    }

    /// <summary>
    /// The word goes in after the slash, or in front when there is none. A name that already has it
    /// comes back unchanged, so converting twice does no harm.
    /// </summary>
    [Theory]
    [InlineData("Car/Body", "Car/Transition/Body")]
    [InlineData("Car/Transition/Body", "Car/Transition/Body")]
    [InlineData("Paint", "Transition/Paint")]
    [InlineData("ZORQ/CarPaint", "ZORQ/Transition/CarPaint")]
    public void A_shader_gets_its_transition_form_by_name(string shader, string transition)
        => Assert.Equal(transition, SkinSwap.TransitionShaderName(shader));

    /// <summary>
    /// At progress 0.3 the tag shows 0.3 when coming from no skin, 1 - 0.3 = 0.7 when going to
    /// none, and stays at 1 between two skins.
    /// </summary>
    [Theory]
    [InlineData("CUSTOM_SKIN", "SKIN_01_FLAMES", 0.3f, 0.3f)]
    [InlineData("SKIN_01_FLAMES", "CUSTOM_SKIN", 0.3f, 0.7f)]
    [InlineData("SKIN_01_FLAMES", "SKIN_02_STRIPES", 0.3f, 1f)]
    public void The_mega_skin_tag_fades_in_from_no_skin_out_to_no_skin_and_stays_between_skins(string from, string to, float p, float alpha)
        => Assert.Equal(alpha, SkinSwap.TagAlpha(from, to, p), 5);

    [Fact]
    public void A_skin_swap_sweeps_two_display_copies_over_its_time_then_hides_them_and_says_so_once()
    {
        using var rig = new LooksRig(frameDelta: 0.02f);
        var source = rig.DisplayCar(CarID.car_001, new Vector3(0, 0, 0));
        var swapGo = new GameObject("SkinSwap");
        var swap = swapGo.AddComponent<SkinSwap>();
        var tag = new GameObject("Tag").AddComponent<CanvasGroup>();
        swap.megaSkinTag = tag;
        swap.planeRefStart = new GameObject("Start").Transform;
        // The cutting plane travels along z from 3 to -3, past the car at the origin.
        swap.planeRefStart.Position = new Vector3(0, 0, 3);
        swap.planeRefEnd = new GameObject("End").Transform;
        swap.planeRefEnd.Position = new Vector3(0, 0, -3);
        int ended = 0;
        swap.AnimationEnded = () => ended++;
        rig.Host.Step();

        var orig = new PreviewState(CarID.car_001, "CUSTOM_SKIN");
        // The target state is a separate object with equal contents, so the swap must compare by
        // value, find nothing to change and make no copies.
        swap.StartTransition(source, orig, source, new PreviewState(orig), 1f);
        Assert.False(swap.animActive);
        Assert.Null(swap.origDummy);

        var next = new PreviewState(CarID.car_001, "SKIN_01_FLAMES");
        swap.StartTransition(source, orig, source, next, 0f);
        // A duration of zero gives the frequency that 0.001 s would give, 1 / 0.001 = 1000, so
        // there is no division by zero.
        Assert.Equal(1000f, swap.animFrequency, 2);
        // Started while the previous sweep is still active: the new call simply takes over.
        swap.StartTransition(source, orig, source, next, 0.5f);
        Assert.True(swap.animActive);
        Assert.NotNull(swap.origDummy);
        Assert.NotNull(swap.nextDummy);
        Assert.NotSame(swap.origDummy, swap.nextDummy);
        // The copies are for show, so body and wheel colliders are gone and physics cannot move
        // them off the source's place.
        Assert.Null(swap.origDummy!.GetComponent<Rigidbody>());
        Assert.Empty(swap.origDummy.GetComponentsInChildren<WheelCollider>(true));
        Assert.Equal(source.Transform.Position, swap.origDummy.Transform.Position);
        Assert.Equal(SkinSwap.Groups, swap.origMaterials.Count);
        var body = swap.origMaterials[0]!;
        Assert.Equal("ZORQ/Transition/CarPaint", body.ShaderName);
        Assert.Equal(3200, body.RenderQueue);
        Assert.Equal(3300, swap.origMaterials[5]!.RenderQueue);
        Assert.Equal(0.33f, body.GetFloat("_PlaneThick"));
        // Group 7 gets a far thinner edge than the body, 0.001 against 0.33, and a black one.
        Assert.Equal(0.001f, swap.origMaterials[7]!.GetFloat("_PlaneThick"));
        Assert.Equal(Color.black, swap.nextMaterials[7]!.GetColor("_PlaneCol"));
        Assert.Same(body, ((MeshRenderer)swap.origCarStatus!.references.body[0]).SharedMaterial);
        // the next copy wears the new skin under its transition material
        var skin = PresetDatabase.presetDatabase!.GetSkinByID("SKIN_01_FLAMES")!;
        Assert.Equal(skin.bodyColor.colorA, swap.nextMaterials[0]!.GetColor("_ColorA"));

        // 0.12 / 0.5 is 0.24 of the way: moving evenly, the plane would be at 3 - 6 * 0.24 = 1.56
        // and the tag at 0.24. The ranges below leave room for a frame more or less.
        rig.Host.Step(6); // 0.12 s of 0.5
        var dir = swap.origMaterials[0]!.GetVector("_PlaneDir");
        // The planes face opposite ways, so one copy vanishes on the side where the other appears.
        Assert.Equal(-dir, swap.nextMaterials[0]!.GetVector("_PlaneDir"));
        Assert.InRange(swap.origMaterials[0]!.GetVector("_PlanePos").Z, 0.5f, 2.5f);
        Assert.InRange(tag.Alpha, 0.1f, 0.5f);
        rig.Host.StepSeconds(0.6);
        Assert.Equal(1, ended);
        // The copies are switched off and not destroyed, which lets the next sweep take them up
        // again.
        Assert.False(swap.origDummy.ActiveSelf || swap.nextDummy!.ActiveSelf);
        rig.Host.Step(10);
        Assert.Equal(1, ended);

        // the next sweep of the same car takes the copies it has
        var kept = swap.origDummy;
        swap.StartTransition(source, next, source, new PreviewState(CarID.car_001, "SKIN_06_POLICE"), 0.5f);
        // The copies change roles: the one that wore the old skin is now the next, while the other
        // already wears the skin this sweep starts from.
        Assert.Same(kept, swap.nextDummy ?? swap.origDummy);
        swap.CancelTransition();
        Assert.Equal(0f, tag.Alpha);
        Assert.False(swap.animActive);
        // 40 frames are 0.8 s, longer than the 0.5 s sweep, so a cancelled sweep does not report
        // an end even later.
        rig.Host.Step(40);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_menu_stage_shows_its_car_in_its_saved_look_with_an_orbit_camera_that_waits_for_the_workshop_above_the_turntable()
    {
        using var rig = new LooksRig();
        var stage = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>()!;
        // Waits on the hierarchy, because a pooled car also counts as hidden when a parent is
        // switched off.
        Assert.True(rig.Host.StepUntil(() => stage.carsPool.Any(c => c.GameObject.ActiveInHierarchy), 300), "no car came on the stage");
        rig.Host.Step(2);
        var shown = stage.carsPool.First(c => c.GameObject.ActiveInHierarchy);
        var look = CustomizationLook.Of(ManagerCustomization.SavedSetOf(shown), PresetDatabase.presetDatabase);
        // A real skin brings its own body colour, and only without one does the saved body paint
        // count.
        var paint = look.SkinApplied ? look.Skin!.bodyColor : look.BodyPaint!;
        Assert.Equal(paint.colorA, LooksRig.Body(shown).SharedMaterial!.GetColor("_ColorA"));
        Assert.Contains(look.Wheel + "_Wheel_Dummy", LooksRig.WheelModel(shown, 0).GetComponent<MeshFilter>()!.Mesh!.Name);

        // the close-up camera is there, switched off until the workshop configures it, and it knows the stage's floor
        var orbiter = EngineObject.FindFirstObjectOfType<CameraOrbiter>()!;
        Assert.False(orbiter.interactionEnabled);
        Assert.Same(stage.ground, orbiter.ground);
        // Half the thickness would be the top face of a centred box; 0.6 keeps the camera a tenth
        // of the thickness above it.
        Assert.Equal(stage.ground!.Transform.Position.Y + 0.6f * stage.ground.Size.Y, orbiter.floorPositionY, 4);
        // With interaction off, a full drag must not even begin to take hold of the camera.
        rig.Host.Drag(new Vector2(700, 500), new Vector2(300, 500), steps: 30);
        Assert.False(orbiter.handlingCamera);
    }
}
