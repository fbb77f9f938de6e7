using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>A position and heading in the world (the rotation turns only about the vertical axis unless stated).</summary>
public readonly record struct WorldPose(Vector3 Position, Quaternion Rotation)
{
    public static WorldPose At(Vector3 position, float yawDegrees) => new(position, Zorq.Engine.MathUtil.FromEuler(0, yawDegrees, 0));
    public Vector3 Forward => MathUtil.Rotate(Rotation, Vector3.UnitZ);
    public float Yaw => MathF.Atan2(Forward.X, Forward.Z) * (180f / MathF.PI);
}

/// <summary>A box volume (a trigger): its centre pose and full size along its own axes.</summary>
public readonly record struct WorldVolume(WorldPose Pose, Vector3 Size)
{
    public bool Contains(Vector3 p)
    {
        var local = Vector3.Transform(p - Pose.Position, Quaternion.Inverse(Pose.Rotation));
        return MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f && MathF.Abs(local.Z) <= Size.Z * 0.5f;
    }
}

/// <summary>A challenge entry point: which challenge it offers, where its volume stands, and the transport mission's points.</summary>
public sealed record EntryPointPlacement(ChallengeID Challenge, ChallengeType Type, Zone Sector, WorldVolume Volume, WorldPose? StartPoint, WorldPose? FinishPoint)
{
    /// <summary>The object name of the entry point in the driving scene.</summary>
    public string ObjectName => "EntryPoint_" + Challenge;
}

/// <summary>
/// The volumes that put a car that left the playable area back at a safe point, and the three safe points
/// (the point is chosen by the sector the car is in: desert city point, mountain "airport" point, forest point).
/// </summary>
public sealed record LifeGuardPlacement(IReadOnlyList<(string Name, WorldVolume Volume)> Volumes, WorldPose CityPoint, WorldPose AirportPoint, WorldPose ForestPoint);

/// <summary>A streaming volume at a sector border: a border trigger that loads <see cref="Target"/>, or the safety volume further on.</summary>
public sealed record SectorTriggerPlacement(string Name, Scenes Target, Zone Zone, bool Safety, WorldVolume Volume);

/// <summary>One gate of the checkpoint circuit (0 is the start gate).</summary>
public sealed record CheckpointPlacement(int Order, WorldPose Pose, WorldVolume Volume, float Width);

/// <summary>A blueprint pickup: which blueprint, where the pickup floats, and its trigger.</summary>
public sealed record BlueprintPlacement(BlueprintID Blueprint, Zone Sector, WorldPose Pose, WorldVolume Trigger)
{
    public string ObjectName => "Blueprint_" + Blueprint;
}

/// <summary>One prop of a crashable group or a breakable row: its kind and pose.</summary>
public sealed record PropPlacement(PropKind Kind, WorldPose Pose, Vector3 Size);

/// <summary>A group of crashable props counted as one target.</summary>
public sealed record CrashableGroupPlacement(string Name, Zone Sector, WorldPose Pose, IReadOnlyList<PropPlacement> Props);

/// <summary>
/// A drivable loop: where a car drives in (on the ground, facing the way in), the pose of the structure (turned a
/// little so a straight drive follows its helix), its size, and the sensor volumes along it.
/// </summary>
public sealed record LoopPlacement(string Name, Zone Sector, WorldPose Entry, WorldPose Structure, float Radius, float Width, IReadOnlyList<WorldVolume> Sensors);

/// <summary>
/// A sector's world garage: the building, the door and its trigger, the trigger inside that sends the car to the
/// workshop, the trigger at the way out, and the pose the car comes back at.
/// </summary>
public sealed record GaragePlacement(
    Zone Sector, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID Id, WorldPose Building, Vector3 Size,
    WorldVolume DoorTrigger, WorldVolume SceneTrigger, WorldVolume ExitTrigger, WorldPose ReturnSpawn, WorldPose Door);

/// <summary>The lightmap stand-in textures of one scene, by lightmap index: each renderer carries its index.</summary>
public sealed record LightmapSet(IReadOnlyList<Zorq.Engine.Texture2D> Day, IReadOnlyList<Zorq.Engine.Texture2D> Night);

/// <summary>
/// Everything of the open world that the game's logic wires up: the default spawn, the challenge entry points, the
/// LifeGuard volumes with their safe points, the checkpoint circuit, the sector streaming volumes, blueprint
/// pickups, crashable groups and breakable props, loops and garages. All positions are world metres on the ground
/// the generator built.
/// </summary>
public sealed class WorldLayout
{
    public required WorldPose DefaultSpawn { get; init; }
    public required IReadOnlyList<EntryPointPlacement> EntryPoints { get; init; }
    public required LifeGuardPlacement LifeGuard { get; init; }
    public required IReadOnlyList<CheckpointPlacement> Checkpoints { get; init; }
    public required IReadOnlyList<SectorTriggerPlacement> SectorTriggers { get; init; }
    public required IReadOnlyList<BlueprintPlacement> Blueprints { get; init; }
    public required IReadOnlyList<CrashableGroupPlacement> CrashableGroups { get; init; }
    public required IReadOnlyList<(Zone Sector, PropPlacement Prop)> Breakables { get; init; }
    /// <summary>The loose items that are put back where they stood once the car is far from them after a hit.</summary>
    public IReadOnlyList<(Zone Sector, PropPlacement Prop)> RepositionItems { get; init; } = Array.Empty<(Zone, PropPlacement)>();
    public required IReadOnlyList<LoopPlacement> Loops { get; init; }
    public required IReadOnlyList<GaragePlacement> Garages { get; init; }

    public EntryPointPlacement EntryPoint(ChallengeID id) => EntryPoints.First(e => e.Challenge == id);
    public GaragePlacement Garage(Zone sector) => Garages.First(g => g.Sector == sector);
}
