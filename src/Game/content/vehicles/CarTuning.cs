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
    public required float TopSpeed { get; init; }
    public required float DriveForce { get; init; }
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
        float top = truck ? 28f : Lerp(38f, 78f, s);
        float accel = truck ? 2.0f : Lerp(3.2f, 8.0f, s);
        float hz = truck ? 1.1f : offroad ? 1.3f : Lerp(1.5f, 2.2f, s);
        float quarter = mass / 4f;
        float spring = quarter * MathF.Pow(2f * MathF.PI * hz, 2f);
        float damper = 2f * 0.45f * MathF.Sqrt(spring * quarter);
        return new CarTuning
        {
            Mass = mass,
            CenterOfMassHeight = d.WheelRadius + (d.RideHeight - d.WheelRadius * 0.5f) * 0.5f + 0.08f,
            TopSpeed = top,
            DriveForce = mass * accel,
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

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
