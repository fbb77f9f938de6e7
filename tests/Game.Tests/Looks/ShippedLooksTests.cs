/*
 * Checks the content registered by GameContent and what it turns into at run time. The lighter
 * tests only register the content on a headless host and then inspect presets, textures or
 * instantiated templates. The others load a scene and step the host until the state they ask about
 * is there, so input such as a scene's settings or the machine's hardware must be in place before
 * LoadScene. Each test owns its host and disposes it at the end.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Customization;
using Zorq.Game.Effects;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Tests.Looks;

/// <summary>What the game ships for the car looks: stickers, car and display templates, effects, quality profiles chosen by hardware.</summary>
[Collection("Game")]
public sealed class ShippedLooksTests
{
    [Fact]
    public void Every_skin_draws_a_sticker_texture_of_its_own_with_a_shape_in_its_alpha()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        var skins = PresetDatabase.presetDatabase!.colorsFile.skins.Where(s => s.bodyColor.useStickers).ToArray();
        Assert.True(skins.Length >= 5);
        // A texture used by two skins is kept once, so the final count falls short of the number
        // of skins.
        var textures = new HashSet<Texture2D>();
        foreach (var skin in skins)
        {
            var t = Resources.Load<Texture2D>(skin.bodyColor.stickersTexturePath);
            Assert.NotNull(t);
            Assert.True(t!.MipMaps, skin.ID);
            int shown = 0;
            // Pixels take four bytes with alpha last, hence the start at 3. A step of 4 * 97 stays
            // on alpha and reads every 97th pixel; 97 is odd, so on a width that is a power of two
            // the samples move across the columns instead of running down one.
            for (int i = 3; i < t.RawData.Length; i += 4 * 97) if (t.RawData[i] > 128) shown++;
            // A texture of 1024 x 1024 has 4194304 bytes, which gives 10810 samples; between 270
            // and 9729 of them must then be more than half opaque.
            int samples = t.RawData.Length / (4 * 97);
            Assert.InRange(shown, samples / 40, samples * 9 / 10); // some sticker, not all of the body
            textures.Add(t);
        }
        Assert.Equal(skins.Length, textures.Count);
    }

    [Fact]
    public void The_wheels_offered_are_the_wheel_librarys()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        // The sequences are compared element by element, so the order of the names has to match as
        // well.
        Assert.Equal(PrefabLibraryManager.WheelLibrary!.GetWheelNames(), CustomizationWheels.Names());
        Assert.Equal("WHEEL_007", new Wheel { wheel = WheelID.WHEEL_007 }.PresetName);
    }

    [Fact]
    public void A_drivable_car_comes_with_its_lights_blob_shadow_tyre_effects_and_dents()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.RegisterAll();
        var car = EngineObject.Instantiate(PrefabLibraryManager.CarLibrary!.GetCarPrefab(CarID.car_013)!);
        var status = car.GetComponent<CarStatus_ActionPhase>()!;
        // Passing true counts inactive objects too, so lamps that are switched off at first are
        // not missed.
        Assert.Equal(6, car.GetComponentsInChildren<FrontFlareLight>(true).Length);
        Assert.Equal(2, car.GetComponentsInChildren<ReverseLight>(true).Length);
        Assert.NotNull(car.GetComponentInChildren<InteriorLight>(true));
        Assert.NotNull(status.frontLights);
        Assert.NotNull(status.frontLights!.GetComponentInChildren<Projector>(true));
        Assert.NotNull(status.shadow_projector!.GetComponent<ShadowProjector>());
        // The shadow renderers in the references start switched off on a drivable car, which has a
        // projector for its shadow.
        Assert.All(status.references.shadow, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.NotNull(car.GetComponent<VehicleTireEffects>());
        var damage = car.GetComponent<ZORQVP_VehicleDamage>()!;
        Assert.NotEmpty(damage.DeformMeshes);
        Assert.Single(damage.DeformColliders);
        // Input and car must share one damage component; a second one would split the dents from
        // what the input works on. The cast also fails the test if the input is of another type.
        Assert.Same(damage, ((ZORQ_CarInput_Vardos)status.carInput!).vehicleDamage);
        Assert.NotNull(car.GetComponent<ZORQVP_CarVisuals>());
        host.Step(2);
        Assert.NotNull(car.GetComponent<ZORQ_CarShadow>()); // the blob shadow adds the car's shade at its first frame
        Assert.NotNull(Resources.LoadTemplate(CarStatus_ActionPhase.FrontLightsTemplate));
    }

    [Fact]
    public void A_display_car_comes_with_its_settling_physics_and_ground_shadow()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        var car = EngineObject.Instantiate(PrefabLibraryManager.CarLibrary!.GetCarPrefabDummy(CarID.car_020)!);
        var physics = car.GetComponent<CarDummyPhysics>()!;
        Assert.Equal(4, physics.wheels.Length);
        Assert.All(physics.wheels, w => Assert.NotNull(w.wheelCollider));
        // Four wheels have colliders, but just two of them carry a calliper.
        Assert.Equal(2, physics.wheels.Count(w => w.wheelCalliperVisuals != null));
        Assert.NotNull(car.GetComponent<Rigidbody>());
        Assert.NotNull(physics.shadow);
        // The shadow object is the direct parent of the first shadow renderer, so moving it moves
        // what is drawn.
        Assert.Same(physics.shadow!.Transform, car.GetComponent<CarStatus>()!.references.shadow[0].Transform.Parent);
    }

    [Fact]
    public void The_driving_scenes_effects_are_templates_with_their_systems_drawn_with_the_games_pictures()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        var cp = EngineObject.Instantiate(Resources.LoadTemplate(ParticlePresets.CarParticlesTemplate)!).GetComponent<CarParticles>()!;
        Assert.NotNull(cp.dustParticleSystem);
        Assert.NotNull(cp.sparksParticleSystem);
        Assert.NotNull(cp.bodyworkParticles?.particles);
        Assert.Equal(MaterialBlend.Additive, cp.sparksParticleSystem!.GetComponent<ParticleSystemRenderer>()!.Material!.Blend);
        var smoke = EngineObject.Instantiate(Resources.LoadTemplate(ParticlePresets.TireSmokeTemplate)!).GetComponent<ZORQ_TireSmoke>()!;
        var systems = new[] { smoke.m_particles_Smoke, smoke.m_particles_Mud, smoke.m_particles_Water, smoke.m_particles_Sand, smoke.m_particles_Snow, smoke.m_particles_Ice };
        // Six different systems are required, so no two surfaces may share one; the next line
        // fails if one of them is missing.
        Assert.Equal(6, systems.Distinct().Count());
        Assert.All(systems, s => Assert.NotNull(s!.GetComponent<ParticleSystemRenderer>()!.Material!.MainTexture));
        // Both ranges must have a width: equal or reversed limits would leave nothing between
        // them.
        Assert.True(smoke.minSlipForSmoke < smoke.maxSlipForSmoke && smoke.minTimeSkidingForSmoke < smoke.maxTimeSkidingForSmoke);
    }

    [Fact]
    public void The_car_looks_scene_shows_each_car_in_its_own_look()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.RegisterAll();
        // The variable belongs to the whole process and must be set before the scene loads; the
        // finally block clears it even when loading throws, so later tests do not inherit it.
        Environment.SetEnvironmentVariable(CarLooksScene.CountVariable, "4");
        try
        {
            host.LoadScene(CarLooksScene.Name);
            host.Step(3);
        }
        finally { Environment.SetEnvironmentVariable(CarLooksScene.CountVariable, null); }
        var cars = EngineObject.FindObjectsOfType<CarStatus>();
        Assert.Equal(4, cars.Length);
        var db = PresetDatabase.presetDatabase!;
        foreach (var car in cars)
        {
            // A car that is not in the table gives -1, and the indexing on the next line then
            // throws and fails the test.
            int look = Array.FindIndex(CarLooksScene.Looks, l => l.car == car.carID);
            var l = CarLooksScene.Looks[look];
            // The expected colour follows the same rule as the game: without a real skin the body
            // id counts, otherwise the skin's own body colour.
            var paint = l.skin == CustomizationLook.CUSTOM_SKIN_ID ? db.GetBodyColorByID(l.body)! : db.GetSkinByID(l.skin)!.bodyColor;
            Assert.Equal(paint.colorA, ((MeshRenderer)car.references.body[0]).SharedMaterial!.GetColor("_ColorA"));
        }
        Assert.Equal(4, EngineObject.FindObjectsOfType<ParticleSystem>().Count(p => p.isEmitting));

        // a drag walks the view round the lot; let go, it glides back
        var start = Camera.main!.Transform.Position;
        host.Drag(new Vector2(900, 360), new Vector2(500, 300), steps: 40);
        Assert.True(Vector3.Distance(start, Camera.main.Transform.Position) > 0.5f);
        host.StepSeconds(2.0);
        // The tolerance of 0.02 is far below the 0.5 the drag had to exceed, so the view must
        // really have returned.
        Assert.True(Vector3.Distance(start, Camera.main.Transform.Position) < 0.02f);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Rows one and three show that the weakest measure decides: both have 2048 of graphics memory,
    /// and the third has the faster processor (3000 against 2445), yet its 4096 of memory holds it
    /// at low.
    /// </summary>
    [Theory]
    [InlineData(24099, 2048, 2445, "medium")]  // this kind of desktop, with the typical graphics memory the desktop reports
    [InlineData(16384, 4096, 3400, "high")]
    [InlineData(4096, 2048, 3000, "low")]      // as much memory as medium asks for is not more
    [InlineData(16384, 0, 3400, "low")]        // no graphics memory known (headless)
    [InlineData(2048, 8192, 4000, "low")]      // weaker in one measure never climbs
    public void The_shipped_table_chooses_by_hardware_without_overreaching(int ram, int vram, int mhz, string profile)
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        var table = Resources.Load<PerformanceTable>(PerformanceTable.AssetPath)!;
        var chosen = table.ApplyProfileByHardware(new ProfileHardwareParams { ram = ram, vRam = vram, processorFrequency = mhz });
        Assert.Equal(profile, chosen!.nameId);
    }

    [Fact]
    public void The_shipped_start_up_picks_its_first_profile_by_the_machines_hardware()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        // The hardware figures are replaced before the start scene loads, because the start-up
        // makes its choice from them.
        var device = host.Context.App.Device;
        device.SystemMemorySize = 16384;
        device.GraphicsMemorySize = 2048;
        device.ProcessorFrequency = 2400;
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => PerformanceManager.instance?.actualProfile != null, 100));
        Assert.Equal("medium", PerformanceManager.instance!.actualProfile!.nameId);
        // Choosing a profile is not enough: its shadow setting must have reached the engine's
        // quality settings.
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);
    }

    [Fact]
    public void A_drive_has_one_set_of_collision_particles_and_one_tyre_smoke_and_the_smoke_follows_the_driven_car()
    {
        using var host = Zorq.Game.Tests.Core.GameStart.NewHost();
        // Must be set before the start scene loads, since it names the scene the start-up goes on
        // to.
        DeveloperStartScene.Name = nameof(Scenes.LV_02Game);
        host.LoadScene(GameContent.StartScene);
        // Waits up to 900 frames for a car with all four wheels on the ground.
        Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 900),
            "the car did not come to stand on the ground");
        // the world and its sectors: one of each however many sectors are loaded
        Assert.Single(EngineObject.FindObjectsOfType<CarParticles>(true));
        // Inactive objects are searched too, so a hidden duplicate would also fail; Single returns
        // the one it found.
        var smoke = Assert.Single(EngineObject.FindObjectsOfType<ZORQ_TireSmoke>(true));
        host.Step(5);
        // The smoke has to be bound to the controller of the very car being driven, not merely to
        // one of the same type.
        Assert.Same(ActionPhaseLogic.instance!.PlayerCar!.GetComponent<VehicleController>(), smoke._vehicleController);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
