using Zorq.Game.Cars;

namespace Zorq.Game.Content;

/// <summary>
/// How a car drives, worked out from its design: its mass class sets weight and springs, its sportiness speed,
/// power and grip. A truck is slow, heavy and soft; a supercar fast, stiff and grippy.
/// </summary>
public sealed record CarTuning
{
    public required float Mass { get; init; }
    /// <summary>Centre-of-mass height above the ground.</summary>
    public required float CenterOfMassHeight { get; init; }
    /// <summary>The speed (m/s) the car settles at on the flat at full gas; the HUD shows twice it outside a series.</summary>
    public required float TopSpeed { get; init; }
    /// <summary>Where the engine's push has faded to nothing, forward and backwards (m/s).</summary>
    public required float MaxSpeedForward { get; init; }
    public required float MaxSpeedReverse { get; init; }
    /// <summary>The push at low speed (N) and the power above it (W).</summary>
    public required float DriveForce { get; init; }
    public required float EnginePower { get; init; }
    /// <summary>Air drag: force per speed squared (N per (m/s)^2).</summary>
    public required float AerodynamicDrag { get; init; }
    public required float BrakeForce { get; init; }
    public required float TireFriction { get; init; }
    public required float SuspensionDistance { get; init; }
    public required float Spring { get; init; }
    public required float Damper { get; init; }
    public required float MaxSteerAngle { get; init; }
    public required int Gears { get; init; }
    public required float MaxRpm { get; init; }
    public required float SidewaysForceSpeedUp { get; init; }
    public required float SidewaysForceTurning { get; init; }
    public required float MultiplierHelp { get; init; }
    public required float SidewaysForceFactor { get; init; }
    public required float NormalResistance { get; init; }
    public required bool FrontDrive { get; init; }
    public required bool RearDrive { get; init; }
    public required ZorqTerrain Terrain { get; init; }

    public enum ZorqTerrain { None, Sand }

    public static CarTuning For(CarDesign d)
    {
        float s = Math.Clamp(d.Sportiness, 0f, 1f);
        float mass = d.MassClass switch { CarMassClass.Light => 1050f, CarMassClass.Medium => 1350f, CarMassClass.Heavy => 1850f, _ => 5200f };
        bool truck = d.MassClass == CarMassClass.Truck;
        bool offroad = d.BodyType is CarBodyType.SUV or CarBodyType.Pickup or CarBodyType.Buggy;
        float top = (truck ? 130f : ShownTopSpeed(s)) / (2f * 3.6f);
        float accel = truck ? 1.4f : Lerp(2.8f, 5.8f, s * s);
        float drive = mass * accel;
        // the push turns into constant power at 60 % of the top speed
        float power = drive * 0.6f * top;
        float cd = truck ? 0.75f : offroad || d.BodyType == CarBodyType.Van ? 0.42f : Lerp(0.34f, 0.30f, s);
        float drag = 0.5f * AirDensity * cd * d.Width * d.Height * 0.82f;
        float resist = DrivingResistance * mass * 9.81f;
        float reverse = top * 0.25f;
        float hz = truck ? 1.1f : offroad ? 1.3f : Lerp(1.5f, 2.2f, s);
        float quarter = mass / 4f;
        float spring = quarter * MathF.Pow(2f * MathF.PI * hz, 2f);
        float damper = 2f * 0.45f * MathF.Sqrt(spring * quarter);
        return new CarTuning
        {
            Mass = mass,
            CenterOfMassHeight = d.WheelRadius + (d.RideHeight - d.WheelRadius * 0.5f) * 0.5f + 0.08f,
            TopSpeed = top,
            MaxSpeedForward = PushEnd(top, MathF.Min(drive, power / top), drag * top * top + resist),
            MaxSpeedReverse = PushEnd(reverse, drive, drag * reverse * reverse + resist),
            DriveForce = drive,
            EnginePower = power,
            AerodynamicDrag = drag,
            BrakeForce = mass * 9.81f * 0.95f,
            TireFriction = truck ? 0.85f : Lerp(0.95f, 1.25f, s),
            SuspensionDistance = truck ? 0.32f : offroad ? 0.28f : Lerp(0.22f, 0.13f, s),
            Spring = spring,
            Damper = damper,
            MaxSteerAngle = truck ? 28f : Lerp(34f, 30f, s),
            Gears = truck ? 8 : s > 0.6f ? 6 : 5,
            MaxRpm = truck ? 3200f : Lerp(6000f, 8200f, s),
            SidewaysForceSpeedUp = truck ? 1f : Lerp(1.05f, 1.3f, s),
            SidewaysForceTurning = truck ? 0.9f : Lerp(1f, 1.15f, s),
            MultiplierHelp = truck ? 0.2f : 0.5f,
            SidewaysForceFactor = truck ? 0.1f : Lerp(0.15f, 0.3f, s),
            NormalResistance = truck ? 0.3f : 0.25f,
            FrontDrive = d.BodyType is CarBodyType.Hatchback or CarBodyType.Van || offroad,
            RearDrive = d.BodyType is not (CarBodyType.Hatchback or CarBodyType.Van) || offroad,
            Terrain = d.BodyType == CarBodyType.Buggy ? ZorqTerrain.Sand : ZorqTerrain.None,
        };
    }

    private const float AirDensity = 1.2f;
    /// <summary>The wheels' rolling friction and the rolling resistance while accelerating, as a share of the weight.</summary>
    private const float DrivingResistance = 0.03f;
    /// <summary>Share of the push's end speed over which it fades (the controller's power falloff).</summary>
    public const float PowerFalloff = 0.4f;

    /// <summary>
    /// The top speed the HUD shows (km/h, twice the physical speed) by sportiness: a humble runabout about 160, a
    /// family car under 200, a sports car 250-300, the wildest supercar under 350.
    /// </summary>
    public static float ShownTopSpeed(float sportiness)
    {
        ReadOnlySpan<float> s = [0f, 0.2f, 0.5f, 0.7f, 0.88f, 0.92f, 1f];
        ReadOnlySpan<float> kmh = [148f, 163f, 212f, 252f, 290f, 308f, 338f];
        float x = Math.Clamp(sportiness, 0f, 1f);
        int i = 1;
        while (i < s.Length - 1 && x > s[i]) i++;
        return Lerp(kmh[i - 1], kmh[i], (x - s[i - 1]) / (s[i] - s[i - 1]));
    }

    /// <summary>
    /// Where the push must end so that, fading over the last <see cref="PowerFalloff"/> of it, it has come down to the
    /// resistance at <paramref name="target"/> there: the car then settles at that speed, without a sudden cut.
    /// </summary>
    private static float PushEnd(float target, float pushAtTarget, float resistAtTarget)
    {
        float left = Math.Clamp(resistAtTarget / pushAtTarget, 0.01f, 0.99f);
        // the falloff is 1 - smoothstep(x): find x where it equals what is left
        float x = 0.5f - MathF.Sin(MathF.Asin(2f * left - 1f) / 3f);
        return target / (1f - PowerFalloff + PowerFalloff * x);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
