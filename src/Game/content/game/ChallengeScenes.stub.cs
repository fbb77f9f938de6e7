using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>
/// Stand-in challenge scenes until the kinds come: each "LA_05_Challenge_*" holds one stand-in run with its
/// challenge, map sector and start on the road beside its lay-by, and a finish gate <see cref="FinishDistance"/> m
/// down the road.
/// </summary>
internal static class ChallengeScenes
{
    public const float FinishDistance = 200f;

    /// <summary>Makes the run component of a challenge scene (the stand-in run; tests put other kinds in).</summary>
    internal static Func<GameObject, ChallengeInGameManager> MakeRun = DefaultRun;

    static ChallengeScenes() => EngineContext.RegisterStaticReset(() => MakeRun = DefaultRun);

    private static ChallengeInGameManager DefaultRun(GameObject go) => go.AddComponent<StandInChallengeRun>();

    public static void RegisterScenes()
    {
        foreach (var (id, type, _) in WorldPlan.EntryPoints)
        {
            if (type == ChallengeType.transporter) continue;
            var captured = id;
            SceneCatalog.Register(ManagerScenes.GetChallengeSceneToLoad(id).ToString(), _ => Build(captured));
        }
    }

    private static void Build(ChallengeID id)
    {
        var (start, finish, sector) = Course(id);
        var root = new GameObject("Challenge_" + id);
        var startPoint = new GameObject("StartPoint");
        startPoint.Transform.SetParent(root.Transform, false);
        startPoint.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        var run = MakeRun(root);
        run.challengeID = id;
        run.mapSector = WorldSectors.Get(sector).Scene;
        run.startPoint = startPoint.Transform;

        var gate = new GameObject("FinishGate");
        gate.Transform.SetParent(root.Transform, false);
        gate.Transform.SetPositionAndRotation(finish.Position, finish.Rotation);
        float width = FinishWidth(id);
        var visual = new GameObject("Arch");
        visual.Transform.SetParent(gate.Transform, false);
        visual.AddComponent<MeshFilter>().Mesh = GateMesh(width);
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = GateMaterial;
        renderer.LightmapIndex = -1;
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width, 6f, 3f);
        box.Center = new Vector3(0, 3f, 0);
        gate.AddComponent<StandInFinishGate>().run = run;
    }

    /// <summary>
    /// The course of a challenge: the start in the lane beside its lay-by facing down the road, the finish that far
    /// along (back the other way when the road ends first), and the sector the lay-by is in.
    /// </summary>
    public static (WorldPose start, WorldPose finish, Zone sector) Course(ChallengeID id)
    {
        var world = WorldCache.World;
        var (_, _, spot) = WorldPlan.EntryPoints.First(e => e.Challenge == id);
        var road = world.Roads.FindRoad(spot.Road) ?? throw new InvalidOperationException($"The world has no road '{spot.Road}'.");
        float lo = road.TrimStart + 1f, hi = road.Length - road.TrimEnd - 1f;
        float along = Math.Clamp(spot.Along < 0 ? road.Length + spot.Along : spot.Along, lo, hi);
        bool forward = along + FinishDistance <= hi;
        float end = forward ? along + FinishDistance : Math.Max(lo, along - FinishDistance);
        var start = Pose(world, road, road.SampleAt(along), spot.Side, forward);
        var finish = Pose(world, road, road.SampleAt(end), 0f, forward);
        var lay = world.Layout.EntryPoint(id).Volume.Pose.Position;
        return (start, finish, WorldSectors.ZoneAt(lay.X, lay.Z));
    }

    /// <summary>On the road <paramref name="metres"/> before a challenge's lay-by, facing it (straight ahead drives in).</summary>
    public static (WorldPose pose, Zone sector) Approach(ChallengeID id, float metres)
    {
        var world = WorldCache.World;
        var (_, _, spot) = WorldPlan.EntryPoints.First(e => e.Challenge == id);
        var road = world.Roads.FindRoad(spot.Road) ?? throw new InvalidOperationException($"The world has no road '{spot.Road}'.");
        float lo = road.TrimStart + 1f, hi = road.Length - road.TrimEnd - 1f;
        float along = Math.Clamp(spot.Along < 0 ? road.Length + spot.Along : spot.Along, lo, hi);
        // from before the lay-by in the direction its run goes, or from past it when there is no road before it
        bool fromBefore = along - metres >= lo;
        var s = road.SampleAt(fromBefore ? along - metres : Math.Min(hi, along + metres));
        var from = Pose(world, road, s, spot.Side, fromBefore).Position;
        var lay = world.Layout.EntryPoint(id).Volume.Pose.Position;
        var dir = new Vector3(lay.X - from.X, 0, lay.Z - from.Z);
        return (WorldPose.At(from, WorldPlacement.Heading(dir)), WorldSectors.ZoneAt(lay.X, lay.Z));
    }

    private static WorldPose Pose(GeneratedWorld world, Road road, RoadSample s, float side, bool forward)
    {
        // the middle of the outer lane on the lay-by's side (on a highway too)
        var profile = road.Profile;
        float lateral = side == 0f ? 0f : profile.InnerLine + profile.LaneWidth * (profile.LanesPerDirection - 0.5f);
        var p = s.Position + s.Right * side * lateral;
        float y = world.Ground.Raycast(new Vector3(p.X, p.Y + 30f, p.Z), 200f, out var hit) ? hit.Point.Y : p.Y;
        var heading = forward ? s.Tangent : -s.Tangent;
        return WorldPose.At(new Vector3(p.X, y, p.Z), WorldPlacement.Heading(heading));
    }

    private static float FinishWidth(ChallengeID id)
    {
        var (_, _, spot) = WorldPlan.EntryPoints.First(e => e.Challenge == id);
        return (WorldCache.World.Roads.FindRoad(spot.Road)?.HalfWidth ?? 5f) * 2f + 2f;
    }

    private static readonly Dictionary<int, Mesh> GateMeshes = new();

    private static Mesh GateMesh(float width)
    {
        int key = (int)MathF.Round(width * 10f);
        lock (GateMeshes)
        {
            if (!GateMeshes.TryGetValue(key, out var mesh)) GateMeshes[key] = mesh = BuildingModels.CheckpointGate(width, true).ToMesh();
            return mesh;
        }
    }

    private static Material GateMaterial => _gateMaterial ??= new Material { Name = "FinishGate", MainTexture = WorldCache.World.Textures.PaletteDay };
    private static Material? _gateMaterial;
}
