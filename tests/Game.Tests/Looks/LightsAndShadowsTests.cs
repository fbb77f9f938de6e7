/*
 * Checks the lights and shadows of a spawned car, the world projectors and the ground shadows of
 * display cars by stepping a headless host and reading renderers, materials and shader globals.
 * Rig builds the scene with action phase, sun and camera, and Spawn then adds the car, so a test
 * that needs something in the scene beforehand creates it between the two. The projector and
 * display-car tests need no driven car and use a bare host. Shader globals and the projector
 * instances are static, so the order of enabling and disabling matters there.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Looks;

/// <summary>The driven car's flares, interior and reverse lights, its shade, its blob shadow, the world projectors and display cars' ground shadows.</summary>
[Collection("Game")]
public sealed class LightsAndShadowsTests
{
    /// <summary>A drivable car of the library in a driving scene stand-in (an action phase with a sun), with a camera.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameDelta: 0.02f);
        public readonly ActionPhaseLogic Phase;
        public readonly Camera Cam;
        /// <summary>
        /// Null until Spawn has run.
        /// </summary>
        public CarStatus_ActionPhase Car = null!;

        public Rig()
        {
            GameContent.RegisterAll();
            Phase = new GameObject("ActionPhase").AddComponent<ActionPhaseLogic>();
            Phase.SpawnSelectedCarAtStart = false;
            var sun = new GameObject("Sun");
            // A pitch of 50 degrees makes the light fall downwards and towards +Z, so the sun
            // stands above the car on its -Z side.
            sun.Transform.EulerAngles = new Vector3(50, 0, 0);
            Phase.lightDayTransform = sun.Transform;
            Cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            Host.Step();
        }

        /// <summary>
        /// Returns the rig so that it can be chained to the constructor. The car is read from the
        /// phase before any step, as SpawnCar sets it at once; the two steps afterwards let its
        /// components start.
        /// </summary>
        public Rig Spawn(CarID id = CarID.car_001)
        {
            Phase.SpawnCar(id, new Vector3(0, 0.3f, 0), Quaternion.Identity);
            Car = Phase.currentActionPhaseCarStatus!;
            Car.StopRigidbody(true);
            Host.Step(2);
            return this;
        }

        /// <summary>
        /// ReverseLight derives from FrontFlareLight and would be found as well, so it is filtered
        /// out. Inactive children are included, because lamps that are switched off have to be
        /// checked too.
        /// </summary>
        public FrontFlareLight[] Flares => Car.GetComponentsInChildren<FrontFlareLight>(true).Where(f => f is not ReverseLight).ToArray();
        public ReverseLight[] Reverse => Car.GetComponentsInChildren<ReverseLight>(true);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Down to a cosine of 0.5 the opacity is the cosine itself, as at 0 and 60 degrees. Past that
    /// the rows give half of it: cos 70 = 0.342 gives 0.171, and cos 180 = -1 gives -0.5, which is
    /// not cut off at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(60f, 0.5f)]
    [InlineData(70f, 0.171f)]
    [InlineData(180f, -0.5f)]
    public void A_head_light_flare_fades_with_the_angle_it_is_seen_at(float offAxis, float alpha)
    {
        using var rig = new Rig().Spawn();
        rig.Car.SetFrontLights(true);
        // the camera looks back at the car's nose, turned away from straight ahead by the angle
        rig.Cam.Transform.Rotation = MathUtil.AngleAxis(180f + offAxis, Vector3.UnitY);
        rig.Host.Step();
        var flare = rig.Flares.First(f => !f.isBack);
        Assert.True(flare.render!.Enabled);
        var m = ((MeshRenderer)flare.render).SharedMaterial!;
        Assert.Equal(alpha, m.Color.a, 2);
        // The rows are rounded to a few digits, so the tighter check goes against AlphaForFacing,
        // which takes the cosine of the angle.
        Assert.Equal(FrontFlareLight.AlphaForFacing(MathF.Cos(offAxis * MathUtil.Deg2Rad)), m.Color.a, 4);
    }

    [Fact]
    public void The_head_light_switch_hides_flares_and_interior_light_and_reverse_lights_show_only_while_reversing()
    {
        using var rig = new Rig().Spawn();
        Assert.All(rig.Flares, f => Assert.False(f.render!.Enabled));
        rig.Car.SetFrontLights(true);
        rig.Host.Step();
        Assert.All(rig.Flares, f => Assert.True(f.render!.Enabled));
        Assert.All(rig.Reverse, r => Assert.False(r.render!.Enabled));
        Assert.True(rig.Car.frontLights!.ActiveSelf);

        // The interior lamp is checked from the interior camera. Its renderer has to follow the
        // head light switch at once, with no step between the switch and the check.
        rig.Car.ChangeToCamera(GameplayCameraView.InteriorCamera);
        rig.Host.Step();
        var lamp = rig.Car.GetComponentInChildren<InteriorLight>(true)!;
        rig.Car.SetFrontLights(false);
        Assert.All(rig.Flares, f => Assert.False(f.render!.Enabled));
        Assert.False(lamp.render!.Enabled);
        rig.Car.SetFrontLights(true);
        Assert.True(lamp.render.Enabled);

        var input = (ZORQ_CarInput_Vardos)rig.Car.carInput!;
        rig.Car.SetFrontLights(false);
        // The gear is written into the audio component's field below; were the component left
        // running, its own update could overwrite the value before the lights read it.
        rig.Car.GetComponent<Zorq.Packages.Vehicle.VehicleAudio>()!.Enabled = false;
        SetGear(rig.Car, -1);
        rig.Host.Step();
        Assert.True(rig.Car.IsReversing(), "the stand-in gear did not read as reversing");
        Assert.All(rig.Reverse, r => Assert.True(r.render!.Enabled));
        Assert.All(rig.Flares, f => Assert.False(f.render!.Enabled));
        // A forward gear has to put the reverse lights out again within one step.
        SetGear(rig.Car, 1);
        rig.Host.Step();
        Assert.All(rig.Reverse, r => Assert.False(r.render!.Enabled));
        _ = input;
    }

    private static void SetGear(CarStatus_ActionPhase car, int gear)
    {
        // The field is private to the base class IVehicleAudio. Reflection does not return a base
        // class's private fields when asked through a derived type, so the lookup names the base
        // type itself.
        var audio = car.GetComponent<Zorq.Packages.Vehicle.VehicleAudio>()!;
        typeof(Zorq.Packages.Vehicle.IVehicleAudio).GetField("m_gear", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(audio, gear);
    }

    [Fact]
    public void A_car_in_the_shade_by_day_darkens_at_one_per_second_to_its_limit_and_recovers_at_the_same_rate()
    {
        using var rig = new Rig();
        rig.Host.Step();
        // The switcher is there before the car is spawned; a lerpDayNight of 0 stands for day in
        // this test.
        new GameObject("Switcher").AddComponent<LightMapGlobalSwitcher>().lerpDayNight = 0f;
        rig.Spawn();
        var shade = rig.Car.GetComponent<ZORQ_CarShadow>()!;
        // a roof over the car, toward the sun, on a shade-casting layer
        var roof = new GameObject("Roof") { Layer = 16 };
        // At a pitch of 50 degrees the line from the car to the sun reaches a height of 10 m about
        // 8.4 m back along -Z, so this 20 m wide roof lies across it.
        roof.Transform.Position = new Vector3(0, 10, -8);
        roof.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        rig.Host.Step(3);

        rig.Host.StepSeconds(1.0);
        Assert.Equal(ZORQ_CarShadow.CarLightState.Shadow, shade.carLightState);
        // At 1 per second the value is about 1, plus up to 0.06 from the three steps before.
        Assert.InRange(shade.shadowIntensity, 0.95f, 1.1f);
        rig.Host.StepSeconds(2.0);
        // Two more seconds would bring it to about 3, so 1.75 is the limit and not a value on the
        // way.
        Assert.Equal(1.75f, shade.last_shadowIntensity, 3);
        var paint = (MeshRenderer)rig.Car.references.body[0];
        // The body paint gets the same value through its material property, which is where the
        // shade becomes visible.
        Assert.Equal(1.75f, paint.SharedMaterial!.GetFloat(ZORQ_CarShadow.ShadowIntensityProperty), 3);

        EngineObject.Destroy(roof);
        rig.Host.Step(2);
        rig.Host.StepSeconds(1.0);
        Assert.Equal(ZORQ_CarShadow.CarLightState.Neutral, shade.carLightState);
        // About 1.04 s of recovery since the roof went: 1.75 - 1.04 = 0.71. Another second is more
        // than enough, and the value has to stop at exactly 0.
        Assert.InRange(shade.shadowIntensity, 0.6f, 0.85f);
        rig.Host.StepSeconds(1.0);
        Assert.Equal(0f, shade.shadowIntensity);
    }

    [Fact]
    public void At_night_in_a_light_volume_a_standing_car_keeps_its_shade_a_moving_one_brightens_and_two_volumes_count()
    {
        using var rig = new Rig();
        new GameObject("Switcher").AddComponent<LightMapGlobalSwitcher>();
        rig.Spawn();
        var shade = rig.Car.GetComponent<ZORQ_CarShadow>()!;
        rig.Host.Step();
        // Entering twice stands for two overlapping volumes; the exits at the end depend on both
        // being counted.
        shade.LightTriggerEnter(true, forceLight: true); // a volume that makes it night
        shade.LightTriggerEnter(true, forceLight: true);
        // Set directly to a value between the limits, so that a change in either direction would
        // show.
        shade.shadowIntensity = 0.3f;
        rig.Host.StepSeconds(1.0);
        Assert.Equal(0.3f, shade.shadowIntensity, 3); // reported speed 0

        var speed = new FixedSpeedInput(20f);
        shade.carInput = speed;
        rig.Host.StepSeconds(0.25);
        // 0.3 - 2 x 0.25 = -0.2. Negative values brighten the car, and the next second runs into
        // the limit of -0.5.
        Assert.InRange(shade.shadowIntensity, -0.25f, -0.15f); // 2 a second
        rig.Host.StepSeconds(1.0);
        Assert.Equal(-0.5f, shade.last_shadowIntensity, 3);

        // The first exit leaves one volume, so the state stays Light; only when the count is back
        // at 0 does it turn Neutral.
        shade.LightTriggerEnter(false, true);
        Assert.Equal(ZORQ_CarShadow.CarLightState.Light, shade.carLightState);
        shade.LightTriggerEnter(false, true);
        Assert.Equal(ZORQ_CarShadow.CarLightState.Neutral, shade.carLightState);
    }

    /// <summary>An input that only reports a speed.</summary>
    private sealed class FixedSpeedInput(float speed) : ZORQ_CarInput
    {
        public override float Get_CurrentSpeed() => speed;
    }

    [Fact]
    public void The_blob_shadow_fades_as_the_car_noses_up_and_narrows_as_it_rolls()
    {
        // The sum comes to 1 / 0.92, about 1.087, the value a level car's material is expected to
        // hold further down.
        Assert.Equal(1f / 0.92f * 0.92f + 0.08f / 0.92f, ShadowProjector.LightFor(0f), 4);
        Assert.Equal(0f, ShadowProjector.LightFor(1f), 4);
        Assert.Equal(1f, ShadowProjector.WidthFor(0.2f));
        Assert.Equal(0.6f, ShadowProjector.WidthFor(0.4f), 4);
        Assert.Equal(0.35f, ShadowProjector.WidthFor(0.95f), 4);

        using var rig = new Rig().Spawn();
        var blob = rig.Car.GetComponentInChildren<ShadowProjector>()!;
        var projector = blob.GetComponent<Projector>()!;
        Assert.Same(blob.GameObject, rig.Car.shadow_projector);
        Assert.True(blob.GameObject.ActiveInHierarchy);
        Assert.Equal(0.5f, blob.Transform.LocalPosition.Y, 4);
        Assert.Equal((0f, 5f), (projector.nearClipPlane, projector.farClipPlane));
        Assert.NotSame(Resources.LoadTemplate(CarStatus_ActionPhase.FrontLightsTemplate), null);
        // The name shows that the projector uses its own copy of the material, so fading one car's
        // shadow does not change another's.
        Assert.Contains("(Instance)", projector.material!.Name);
        Assert.True(Vector3.Dot(blob.Transform.Forward, -Vector3.UnitY) > 0.999f);
        Assert.Equal(1.087f, projector.material.GetFloat(ShadowProjector.LightProperty), 3);
        // Kept from the level car, because the width factor is applied to this ratio.
        float full = projector.aspectRatio;

        // At 60 degrees of roll the right axis has a height of sin 60 = 0.87, far enough for the
        // narrowest width of 0.35.
        rig.Car.Transform.Rotation = MathUtil.AngleAxis(60f, Vector3.UnitZ); // on its side: the right axis points up
        rig.Host.StepSeconds(1.0);
        Assert.Equal(full * 0.35f / 1f, projector.aspectRatio, 2);
    }

    [Fact]
    public void World_projectors_feed_their_globals_and_a_kind_C_only_clears_its_picture_when_disabled()
    {
        using var host = new HeadlessHost();
        var shadowTex = new Texture2D(4, 4);
        // Creates a projector that is fully set up before its first enable. The set action has to
        // run while the object is inactive, or the projector would wake with default values.
        ZORQ_Projector Made(string name, ZORQ_Projector.ProjectorIndex kind, Action<ZORQ_Projector> set)
        {
            var go = new GameObject(name);
            go.SetActive(false); // as authored: its kind is set before it wakes
            var p = go.AddComponent<ZORQ_Projector>();
            p.projector = kind;
            set(p);
            go.SetActive(true);
            return p;
        }
        var pa = Made("A", ZORQ_Projector.ProjectorIndex.Projector_A_Ortho, p => { p.proj_Tex = shadowTex; p.distance = 0.75f; });
        var a = pa.GameObject;
        var pb = Made("B", ZORQ_Projector.ProjectorIndex.Projector_B_Persp, p => { p.distance = 0.5f; p.light_intensity = 2f; });
        host.Step();
        Assert.Same(pa, ZORQ_Projector.shadow_instance);
        Assert.Same(pb, ZORQ_Projector.lightB_instance);
        Assert.Same(shadowTex, ShaderGlobals.GetGlobalTexture(ZORQ_Projector.ShadowTexture));
        // X is 1 - 0.75 from projector A's distance, Y is 1 - 0.5 from B's, and Z is B's light
        // intensity, so one vector gathers values from both.
        Assert.Equal(new Vector4(0.25f, 0.5f, 2f, 0f), ShaderGlobals.GetGlobalVector(ZORQ_Projector.Attenuation));
        Assert.True(pa.IsOrthographic);
        Assert.Equal(pa.LastMatrix, ShaderGlobals.GetGlobalMatrix(ZORQ_Projector.MatrixA));

        var c = Made("C", ZORQ_Projector.ProjectorIndex.Projector_C_Persp, _ => { });
        // Puts a picture into C's slot by hand, so that its replacement by black shows that
        // disabling C cleared it.
        ShaderGlobals.SetGlobalTexture(ZORQ_Projector.LightTextureC, shadowTex);
        host.Step();
        var matA = ShaderGlobals.GetGlobalMatrix(ZORQ_Projector.MatrixA);
        // Disabling has to take effect at once, as no step follows. Projector A's matrix and
        // picture must stay, since they belong to another kind.
        c.Enabled = false;
        Assert.Same(Texture2D.blackTexture, ShaderGlobals.GetGlobalTexture(ZORQ_Projector.LightTextureC));
        Assert.Equal(matA, ShaderGlobals.GetGlobalMatrix(ZORQ_Projector.MatrixA));
        Assert.Same(shadowTex, ShaderGlobals.GetGlobalTexture(ZORQ_Projector.ShadowTexture));
        pa.Enabled = false;
        // White is the empty picture for A's shadow, where C's light uses black; A's matrix goes
        // back to identity as well.
        Assert.Same(Texture2D.whiteTexture, ShaderGlobals.GetGlobalTexture(ZORQ_Projector.ShadowTexture));
        Assert.Equal(Matrix4x4.Identity, ShaderGlobals.GetGlobalMatrix(ZORQ_Projector.MatrixA));
        EngineObject.Destroy(a);
        // The step lets the destruction finish before the static instance is read.
        host.Step();
        Assert.Null(ZORQ_Projector.shadow_instance);
    }

    [Fact]
    public void A_display_cars_ground_shadow_drops_onto_a_floor_of_layer_10_and_waits_at_998_without_one()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.RegisterAll();
        var floor = new GameObject("Floor");
        // The floor is 0.2 m thick with its centre at -0.1, so its top lies at 0 and the shadow is
        // expected 0.001 above it.
        Zorq.Game.Cars.Showroom.MakeFloor(floor, new Vector3(20, 0.2f, 20), new Vector3(0, -0.1f, 0));
        var onFloor = EngineObject.Instantiate(PrefabLibraryManager.CarLibrary!.GetCarPrefabDummy(CarID.car_002)!);
        onFloor.Transform.Position = new Vector3(0, 0.05f, 0);
        var elsewhere = EngineObject.Instantiate(PrefabLibraryManager.CarLibrary!.GetCarPrefabDummy(CarID.car_002)!);
        elsewhere.Transform.Position = new Vector3(100, 0.5f, 0);
        // There is ground under the second car too, but not on the floor's layer, so the shadow
        // must not take it.
        new GameObject("Other ground").AddComponent<BoxCollider>().Transform.Position = new Vector3(100, -0.5f, 0);
        host.Step(3);

        var dropped = onFloor.GetComponent<CarDummyPhysics>()!.shadow!;
        // A dropped shadow has left the car and keeps its place on the floor while the car
        // settles; a waiting one is still attached.
        Assert.Null(dropped.Transform.Parent);
        Assert.Equal(0.001f, dropped.Transform.Position.Y, 3);
        var waiting = elsewhere.GetComponentInChildren<ForceShadowPos>(true)!;
        Assert.NotNull(waiting.Transform.Parent);
        Assert.Equal(998f, waiting.Transform.Position.Y, 3);

        // the display car settles and freezes, at the earliest on its fifth still frame
        var physics = onFloor.GetComponent<CarDummyPhysics>()!;
        // Gives up after 400 frames, or 8 s, so a car that never comes to rest fails here.
        Assert.True(host.StepUntil(() => physics.stopped, 400));
        Assert.True(onFloor.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(physics.updateRenderWheels);
        Assert.True(physics.frameCounter >= 5);
    }
}
