using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>The kind of body a car has; each kind has its own side profile.</summary>
public enum CarBodyType
{
    Hatchback, Sedan, Wagon, Coupe, Muscle, Sports, Supercar, Roadster, SUV, Pickup, Van, Truck, Buggy,
    /// <summary>A city bus (traffic only): flat front, windows all along.</summary>
    Bus,
}

/// <summary>How heavy a car is, for its physics tuning: a truck is far heavier than a city car.</summary>
public enum CarMassClass { Light, Medium, Heavy, Truck }

/// <summary>The wheel slots of every car model, in slot order: front left, front right, rear left, rear right.</summary>
public enum WheelSlot { FrontLeft = 0, FrontRight = 1, RearLeft = 2, RearRight = 3 }

/// <summary>Add-ons that tell cars of one body type apart.</summary>
public enum SpoilerKind { None, Lip, Ducktail, Wing, RoofSpoiler }

public enum BumperKind { Painted, Black, Chrome }

/// <summary>
/// The look of one car beyond its dimensions: proportions of the body and the parts it carries. Fractions are of
/// the car's length or height; zero keeps the body type's own proportion.
/// </summary>
public sealed record CarLook
{
    public SpoilerKind Spoiler { get; init; }
    public BumperKind Bumpers { get; init; }
    /// <summary>Unpainted dark plastic on the sills and around the arches.</summary>
    public bool Cladding { get; init; }
    public bool RoofRack { get; init; }
    public bool BullBar { get; init; }
    public bool SpareWheel { get; init; }
    public bool LightBar { get; init; }
    public bool RollBar { get; init; }
    public bool HoodScoop { get; init; }
    public bool SideSkirts { get; init; }
    /// <summary>Doors per side: 1 (coupe-like) or 2 (a B-pillar splits the side glass).</summary>
    public int DoorsPerSide { get; init; } = 1;
    /// <summary>Roof painted dark instead of in the body colour.</summary>
    public bool DarkRoof { get; init; }
    /// <summary>Extra half-width of the fenders over the wheels, metres.</summary>
    public float Flare { get; init; }
    /// <summary>Moves the cabin forward (positive) or back, as a fraction of the length.</summary>
    public float CabinShift { get; init; }
    /// <summary>Scales the cabin's length (1 = the type's own).</summary>
    public float CabinLength { get; init; } = 1f;
    /// <summary>Height of the belt line (bottom of the side windows) as a fraction of the height; 0 = the type's own.</summary>
    public float BeltHeight { get; init; }
    /// <summary>Nose height as a fraction of the height; 0 = the type's own.</summary>
    public float NoseHeight { get; init; }
    /// <summary>Roof width as a fraction of the body width; 0 = the type's own.</summary>
    public float RoofWidth { get; init; }
    /// <summary>Squarer body corners and upright glass (older and utility cars).</summary>
    public bool Boxy { get; init; }
}

/// <summary>
/// One car's design: its body type and dimensions, wheel placement, default wheel and paint, and the hints its
/// physics tuning starts from. The car's root has its origin on the ground at the car's centre, +Z forward, Y up,
/// X right; at rest the wheels touch the ground (wheel centres at wheel-radius height).
/// </summary>
public sealed record CarDesign
{
    public required CarID Id { get; init; }
    public required CarBodyType BodyType { get; init; }
    /// <summary>Overall length, width (body, or tyres where they stick out) and height of the body, metres.</summary>
    public required float Length { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    /// <summary>Distance of the front and rear axles from the car's centre along Z (front positive, rear negative).</summary>
    public required float FrontAxleZ { get; init; }
    public required float RearAxleZ { get; init; }
    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float FrontTrack { get; init; }
    public required float RearTrack { get; init; }
    public required float WheelRadius { get; init; }
    public required float FrontWheelWidth { get; init; }
    public required float RearWheelWidth { get; init; }
    /// <summary>Height of the underside of the body above the ground at rest.</summary>
    public required float RideHeight { get; init; }
    public required WheelID DefaultWheel { get; init; }
    public required Color DefaultPaint { get; init; }
    public required CarMassClass MassClass { get; init; }
    /// <summary>0 for the humblest runabout, 1 for the wildest supercar.</summary>
    public required float Sportiness { get; init; }
    public CarLook Look { get; init; } = new();

    public float Wheelbase => FrontAxleZ - RearAxleZ;

    /// <summary>The wheel centre of a slot relative to the car's root.</summary>
    public Vector3 WheelCentre(WheelSlot slot) => slot switch
    {
        WheelSlot.FrontLeft => new Vector3(-FrontTrack * 0.5f, WheelRadius, FrontAxleZ),
        WheelSlot.FrontRight => new Vector3(FrontTrack * 0.5f, WheelRadius, FrontAxleZ),
        WheelSlot.RearLeft => new Vector3(-RearTrack * 0.5f, WheelRadius, RearAxleZ),
        _ => new Vector3(RearTrack * 0.5f, WheelRadius, RearAxleZ),
    };

    /// <summary>The four wheel centres in slot order.</summary>
    public Vector3[] WheelCentres => [WheelCentre(WheelSlot.FrontLeft), WheelCentre(WheelSlot.FrontRight), WheelCentre(WheelSlot.RearLeft), WheelCentre(WheelSlot.RearRight)];

    public float WheelWidth(WheelSlot slot) => slot <= WheelSlot.FrontRight ? FrontWheelWidth : RearWheelWidth;

    /// <summary>The box the body fills (from ride height to the roof), centred in X and Z: a starting point for its collider.</summary>
    public (Vector3 centre, Vector3 size) BodyBox
        => (new Vector3(0, (RideHeight + Height) * 0.5f, 0), new Vector3(Width, Height - RideHeight, Length));
}
