using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;
using Xunit.Abstractions;

namespace Zorq.Game.Tests.Vehicle;

/// <summary>
/// Every shipped drivable car side by side on a long flat road, driven through its own car input as in a drive:
/// full gas from a standstill, then from a standstill again on the brake (backing up), with what the HUD would show
/// (the reported speed in km/h, twice the physical speed outside a series) sampled every physics step. While the
/// cars run at speed, and again while they back up, each in turn becomes the driven car so its instrument cluster
/// shows it.
/// </summary>
public sealed class StraightRuns : IDisposable
{
    public const float Dt = 0.02f;
    public const int ForwardSteps = 1300, ReverseSteps = 600;
    private const float Lane = 8f;

    public sealed class Run
    {
        public required CarID Id;
        public readonly float[] Forward = new float[ForwardSteps], Reverse = new float[ReverseSteps];
        public float Top => Forward.Max();
        public float ReverseTop => -Reverse.Min();
        public bool HasCluster;
        public string ClusterSpeed = "", ClusterGear = "", ClusterUnit = "";
        public int ShownSpeed;
        /// <summary>The needles' turn about their face from their rest (degrees), and where the dashboard wants them.</summary>
        public float SpeedNeedle, SpeedNeedleWanted, RevNeedle, RevNeedleWanted;
        public string ClusterGearBacking = "", HudGearBacking = "";
        public bool ReverseLampsBacking;
    }

    public readonly List<Run> Runs = new();

    public StraightRuns()
    {
        using var host = new HeadlessHost(frameDelta: Dt);
        GameContent.RegisterAll();
        var ids = CarDesigns.Cars;
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(ids.Count * Lane * 0.5f, -0.5f, 2500f);
        road.AddComponent<BoxCollider>().Size = new Vector3(ids.Count * Lane + 40f, 1f, 5400f);
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(); // the lamps' flares face it
        var phase = new GameObject("ActionPhase").AddComponent<ActionPhaseLogic>();
        phase.SpawnSelectedCarAtStart = false;
        var hud = HudDashboard();
        var cars = new List<(Run run, ZORQ_CarInput_Vardos input, CarStatus_ActionPhase status, ZORQ_CarDashboard_RichText_Interior? cluster, GameObject go)>();
        for (int i = 0; i < ids.Count; i++)
        {
            var go = EngineObject.Instantiate(Resources.LoadTemplate(VehicleTemplates.MainPrefabPath(ids[i]))!);
            go.Transform.Position = new Vector3(i * Lane + Lane * 0.5f, 0.3f, 0f);
            var status = go.GetComponent<CarStatus_ActionPhase>()!;
            status.InteriorMesh?.SetActive(true); // as the interior camera has it
            var cluster = go.GetComponentInChildren<ZORQ_CarDashboard_RichText_Interior>(true);
            cars.Add((new Run { Id = ids[i], HasCluster = cluster is { IsActiveAndEnabled: true } }, go.GetComponent<ZORQ_CarInput_Vardos>()!, status, cluster, go));
        }
        host.Step(100); // settled on their springs, held until the first pedal

        foreach (var c in cars) c.input.Gas_Update(1f);
        for (int s = 0; s < ForwardSteps; s++)
        {
            host.Step(1);
            foreach (var c in cars) c.run.Forward[s] = c.input.Get_CurrentSpeed() * 3.6f;
        }
        foreach (var (run, input, status, cluster, _) in cars)
        {
            phase.SetCurrent(input, status);
            host.Step(30);
            run.ShownSpeed = Math.Abs((int)(input.Get_CurrentSpeed() * 3.6f));
            if (cluster is null) continue;
            run.ClusterSpeed = cluster.speedLabel_KM_1?.Text ?? "";
            run.ClusterGear = cluster.gearLabel?.Text ?? "";
            run.ClusterUnit = cluster.speedUnitLabel?.Text ?? "";
            run.SpeedNeedle = Turn(cluster.initLocalRot_rpm_Needle, cluster.speed_Neddle);
            run.SpeedNeedleWanted = MathF.Abs(input.Get_CurrentSpeed_Normalized()) * 270f - 140f;
            run.RevNeedle = Turn(cluster.initLocalRot_rpm_Needle, cluster.rpm_Needle);
            run.RevNeedleWanted = ZORQ_CarDashboard_RichText_Interior.RpmAngle(input.Get_NormalizedRPM());
        }

        // stopped where they are, pedals off, then the brake held from a standstill: they back up
        foreach (var c in cars)
        {
            c.input.Gas_Update(0f);
            var rb = c.go.GetComponent<Rigidbody>()!;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        host.Step(25);
        foreach (var c in cars) c.input.Brake_Update(1f);
        for (int s = 0; s < ReverseSteps; s++)
        {
            host.Step(1);
            foreach (var c in cars) c.run.Reverse[s] = c.input.Get_CurrentSpeed() * 3.6f;
        }
        foreach (var (run, input, status, cluster, go) in cars)
        {
            phase.SetCurrent(input, status);
            host.Step(3);
            run.ClusterGearBacking = cluster?.gearLabel?.Text ?? "";
            run.HudGearBacking = hud.gearLabel!.Text;
            var lamps = go.GetComponentsInChildren<ReverseLight>(true);
            run.ReverseLampsBacking = lamps.Length > 0 && lamps.All(l => l.shouldEnable && l.render is { Enabled: true });
        }
        Runs.AddRange(cars.Select(c => c.run));
    }

    /// <summary>The HUD's dashboard as the drive scene has it: it follows the driven car.</summary>
    private static ZORQ_CarDashboard_RichText HudDashboard()
    {
        var dash = new GameObject("HUDDashboard").AddComponent<ZORQ_CarDashboard_RichText>();
        dash.gearLabel = new GameObject("Gear").AddComponent<TextLabel>();
        return dash;
    }

    /// <summary>The turn of a needle about its own z after its rest rotation, degrees (-180 to 180).</summary>
    private static float Turn(Quaternion rest, Transform? needle)
    {
        if (needle is null) return float.NaN;
        var q = Quaternion.Inverse(rest) * needle.LocalRotation;
        if (q.W < 0f) q = -q;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    public Run this[CarID id] => Runs.Single(r => r.Id == id);

    public void Dispose() { }
}

/// <summary>How the shipped cars drive in a straight line, and how they stand and roll back.</summary>
[Collection("Game")]
public sealed class CarPerformanceTests(StraightRuns runs, ITestOutputHelper output) : IClassFixture<StraightRuns>
{
    private const string Runabout = "runabout", Family = "family car, van or pickup", Quick = "quick saloon, coupe or off-roader",
        Hot = "hot hatch, muscle car, roadster or fast estate", Sports = "sports car", Super = "supercar", Truck = "truck";

    /// <summary>Each drivable car, its kind and the top speed the HUD should show for that kind (km/h).</summary>
    public static TheoryData<CarID, string, float, float> TopSpeedBands() => new()
    {
        { CarID.car_001, Runabout, 150f, 170f }, { CarID.car_002, Runabout, 150f, 170f },
        { CarID.car_003, Family, 150f, 200f }, { CarID.car_004, Family, 150f, 200f }, { CarID.car_005, Family, 150f, 200f },
        { CarID.car_006, Family, 150f, 200f }, { CarID.car_007, Family, 150f, 200f }, { CarID.car_008, Family, 150f, 200f },
        { CarID.car_009, Family, 150f, 200f }, { CarID.car_012, Family, 150f, 200f }, { CarID.car_013, Family, 150f, 200f },
        { CarID.car_016, Family, 150f, 200f },
        { CarID.car_011, Quick, 200f, 245f }, { CarID.car_014, Quick, 200f, 245f }, { CarID.car_019, Quick, 200f, 245f },
        { CarID.car_021, Quick, 200f, 245f }, { CarID.car_023, Quick, 200f, 245f }, { CarID.car_extra, Quick, 200f, 245f },
        { CarID.car_000, Hot, 235f, 280f }, { CarID.car_010, Hot, 235f, 280f }, { CarID.car_015, Hot, 235f, 280f },
        { CarID.car_018, Hot, 235f, 280f }, { CarID.car_020, Hot, 235f, 280f }, { CarID.car_025, Hot, 235f, 280f },
        { CarID.car_027, Hot, 235f, 280f },
        { CarID.car_022, Sports, 250f, 300f }, { CarID.car_024, Sports, 250f, 300f }, { CarID.car_026, Sports, 250f, 300f },
        { CarID.car_028, Super, 300f, 350f }, { CarID.car_029, Super, 300f, 350f }, { CarID.car_030, Super, 300f, 350f },
        { CarID.car_031, Super, 300f, 350f },
        { CarID.car_017, Truck, 120f, 140f },
    };

    [Fact]
    public void The_band_table_covers_every_drivable_car()
        => Assert.Equal(CarDesigns.Cars.Order(), TopSpeedBands().Select(row => (CarID)row[0]).Order());

    [Theory]
    [MemberData(nameof(TopSpeedBands))]
    public void Each_car_tops_out_where_its_kind_should_on_the_hud(CarID id, string kind, float min, float max)
    {
        var run = runs[id];
        int at100 = Array.FindIndex(run.Forward, v => v >= 100f);
        output.WriteLine($"{id} ({kind}): top {run.Top:0} km/h, 0-100 {(at100 < 0 ? "-" : ((at100 + 1) * StraightRuns.Dt).ToString("0.0"))} s");
        Assert.InRange(run.Top, min, max);
    }

    [Fact]
    public void Later_in_the_garage_and_sportier_is_faster_and_the_truck_is_the_slowest()
    {
        var economy = EconomyJson.Read(Resources.LoadText(ManagerData.EconomyAsset), ManagerData.EconomyAsset);
        var garage = economy.car_prices.Where(r => r.is_active && r.garage_order >= 0)
            .Select(r => (id: Enum.Parse<CarID>(r.car_id!), order: r.garage_order)).ToArray();
        Assert.Equal(31, garage.Length);
        foreach (var a in garage)
            foreach (var b in garage)
            {
                if (a.order <= b.order || CarDesigns.Get(a.id)!.Sportiness <= CarDesigns.Get(b.id)!.Sportiness) continue;
                Assert.True(runs[a.id].Top > runs[b.id].Top, $"{a.id} comes later and is sportier than {b.id}, yet tops out at {runs[a.id].Top:0} against {runs[b.id].Top:0}");
            }
        Assert.Equal(CarID.car_017, runs.Runs.MinBy(r => r.Top)!.Id);
        Assert.Equal(CarID.car_031, runs.Runs.MaxBy(r => r.Top)!.Id);
    }

    /// <summary>Acceleration (km/h per second) over half-second windows of a speed trace.</summary>
    private static float[] Accelerations(float[] speeds)
    {
        const int W = 25;
        var a = new float[speeds.Length / W - 1];
        for (int i = 0; i < a.Length; i++) a[i] = (speeds[(i + 1) * W] - speeds[i * W]) / (W * StraightRuns.Dt);
        return a;
    }

    [Fact]
    public void Speed_tails_off_toward_the_top_instead_of_being_cut_there()
    {
        foreach (var run in runs.Runs)
        {
            var speeds = run.Forward.Where((_, i) => i % 25 == 0).ToArray();
            var a = Accelerations(run.Forward);
            float peak = a.Max();
            // where the car first reaches 95 % of its top speed, it is gaining little
            int near = Array.FindIndex(speeds, v => v >= 0.95f * run.Top);
            Assert.True(near > 0, $"{run.Id} never nears its top");
            Assert.True(a[Math.Min(near, a.Length - 1)] < 0.3f * peak, $"{run.Id} still gains {a[near]:0.0} km/h/s at 95 % of its top (peak {peak:0.0})");
            // from 80 % of the top speed on, the gain only falls, and falls gently: no cut to nothing
            int from = Array.FindIndex(speeds, v => v >= 0.8f * run.Top);
            for (int i = from + 1; i < a.Length; i++)
            {
                Assert.True(a[i] <= a[i - 1] + 0.05f * peak, $"{run.Id}: the gain rises from {a[i - 1]:0.0} to {a[i]:0.0} km/h/s at {speeds[i]:0} km/h");
                Assert.True(a[i - 1] - a[i] < 0.2f * peak, $"{run.Id}: the gain drops from {a[i - 1]:0.0} to {a[i]:0.0} km/h/s at {speeds[i]:0} km/h");
                Assert.True(a[i] > -0.05f * peak, $"{run.Id}: the car slows ({a[i]:0.0} km/h/s) at full gas at {speeds[i]:0} km/h");
            }
        }
    }

    [Fact]
    public void Backing_up_on_the_brake_reaches_about_a_quarter_of_the_top_speed()
    {
        foreach (var run in runs.Runs)
        {
            output.WriteLine($"{run.Id}: reverse {run.ReverseTop:0} of {run.Top:0} km/h");
            Assert.InRange(run.ReverseTop / run.Top, 0.2f, 0.3f);
            Assert.True(run.Reverse[^1] < 0f, $"{run.Id} is not backing up");
        }
    }

    [Fact]
    public void Backing_up_shows_R_on_the_hud_and_in_the_cluster_and_lights_the_reverse_lamps()
    {
        foreach (var run in runs.Runs)
        {
            Assert.Equal("R", run.HudGearBacking);
            Assert.Equal("R", run.ClusterGearBacking);
            Assert.True(run.ReverseLampsBacking, $"{run.Id}: the reverse lamps are dark while it backs up");
        }
    }

    [Fact]
    public void Every_drivable_car_carries_an_instrument_cluster_that_reads_its_speed_and_gear()
    {
        foreach (var run in runs.Runs)
        {
            Assert.True(run.HasCluster, $"{run.Id} has no instrument cluster");
            Assert.True(run.ShownSpeed > 100, $"{run.Id} runs at {run.ShownSpeed}");
            Assert.Equal(run.ShownSpeed.ToString("000"), run.ClusterSpeed);
            Assert.Equal("KM/H", run.ClusterUnit);
            Assert.True(int.TryParse(run.ClusterGear, out int gear) && gear >= 2, $"{run.Id} shows gear {run.ClusterGear} at {run.ShownSpeed}");
            Assert.Equal(run.SpeedNeedleWanted, run.SpeedNeedle, 1.5f);
            Assert.Equal(run.RevNeedleWanted, run.RevNeedle, 1.5f);
        }
        // the catalogue scales each car's speedometer so that at its top speed the needle stands near the end
        foreach (var info in CatalogueContent.Cars())
        {
            float share = runs[info.carID].Top / 3.6f / info.topSpeed_MS;
            Assert.True(share is > 0.75f and < 0.98f, $"{info.carID}: at its top speed the needle stands at {share:P0} of the dial");
        }
    }
}

/// <summary>A shipped car standing or rolling back with no one driving it forward, on a slope or on the flat.</summary>
[Collection("Game")]
public sealed class StandingAndRollingBackTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: StraightRuns.Dt);
    private readonly ActionPhaseLogic _phase;
    public void Dispose() => _host.Dispose();

    public StandingAndRollingBackTests()
    {
        GameContent.RegisterAll();
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _phase = new GameObject("ActionPhase").AddComponent<ActionPhaseLogic>();
        _phase.SpawnSelectedCarAtStart = false;
    }

    /// <summary>A wide plane tilted <paramref name="degrees"/> about X, rising toward +Z; its surface passes through the origin.</summary>
    private static Quaternion Ground(float degrees)
    {
        var tilt = MathUtil.AngleAxis(-degrees, Vector3.UnitX);
        var go = new GameObject("Ground");
        go.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, -0.5f, 0f), tilt), tilt);
        go.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 400f);
        return tilt;
    }

    /// <summary>The car on the ground, driven (its input published), settled, the start-up hold let go with no pedal left pressed.</summary>
    private (GameObject car, ZORQ_CarInput_Vardos input, Rigidbody body) Park(CarID id, Quaternion ground, bool facingDown = false)
    {
        var car = EngineObject.Instantiate(Resources.LoadTemplate(VehicleTemplates.MainPrefabPath(id))!);
        var rotation = facingDown ? ground * MathUtil.AngleAxis(180f, Vector3.UnitY) : ground;
        car.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, 0.2f, 0f), ground), rotation);
        var input = car.GetComponent<ZORQ_CarInput_Vardos>()!;
        _phase.SetCurrent(input, car.GetComponent<CarStatus_ActionPhase>());
        _host.Step(100); // settled on its springs, held
        input.Gas_Update(0.01f);
        input.Gas_Update(0f);
        return (car, input, car.GetComponent<Rigidbody>()!);
    }

    [Theory]
    [InlineData(CarID.car_001, 10f, false)]
    [InlineData(CarID.car_001, 10f, true)]
    [InlineData(CarID.car_001, 15f, false)]
    [InlineData(CarID.car_017, 10f, false)]
    [InlineData(CarID.car_017, 15f, true)]
    [InlineData(CarID.car_031, 15f, false)]
    [InlineData(CarID.car_031, 10f, true)]
    public void A_car_left_on_a_slope_with_no_pedal_stays_where_it_is(CarID id, float degrees, bool facingDown)
    {
        var (_, _, body) = Park(id, Ground(degrees), facingDown);
        var start = body.Position;
        _host.Step(500); // 10 s
        float moved = (body.Position - start).Length();
        Assert.True(moved < 0.3f, $"{id} moved {moved:0.00} m in 10 s on the {degrees} degree slope");
        Assert.True(body.Velocity.Length() < 0.1f, $"{id} rolls at {body.Velocity.Length():0.00} m/s");
    }

    [Theory]
    [InlineData(0f, 0f)]   // pushed back, no pedal
    [InlineData(1f, 0f)]   // rolling back while the gas brakes it
    [InlineData(0f, 1f)]   // backing up on the brake
    public void Moving_backwards_shows_R_and_lights_the_reverse_lamps(float gas, float brake)
    {
        var hud = new GameObject("HUDDashboard").AddComponent<ZORQ_CarDashboard_RichText>();
        hud.gearLabel = new GameObject("Gear").AddComponent<TextLabel>();
        var (car, input, body) = Park(CarID.car_001, Ground(0f));
        body.Velocity = -5f * car.Transform.Forward;
        input.Gas_Update(gas);
        input.Brake_Update(brake);
        _host.Step(10);
        Assert.True(input.vehicleController!.speed < -1f, $"the car moves at {input.vehicleController.speed:0.0} m/s");
        Assert.Equal(-1, input.Get_CurrentGear());
        Assert.True(input.IsReversing());
        Assert.Equal("R", hud.gearLabel.Text);
        var lamps = car.GetComponentsInChildren<ReverseLight>(true);
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.True(l.shouldEnable && l.render is { Enabled: true }, $"{l.GameObject.Name} is dark"));
    }
}
