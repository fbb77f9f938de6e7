using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>
/// The twelve challenge scenes ("LA_05_Challenge_" + kind and number), laid over the open world: each holds its run
/// with its challenge, map sector and start beside the lay-by, and its course: the checkpoints, finish, fall-off
/// volumes and respawn points of a trial, the speed traps and finish of a radar run, the heaps of a destruction yard.
/// </summary>
internal static class ChallengeScenes
{
    /// <summary>Test seam: makes the run of a challenge scene instead of its kind's (null: the kind's own).</summary>
    internal static Func<GameObject, ChallengeInGameManager>? MakeRun;

    static ChallengeScenes() => EngineContext.RegisterStaticReset(() => MakeRun = null);

    public static void RegisterScenes()
    {
        foreach (var id in ChallengeCourses.All)
        {
            var captured = id;
            SceneCatalog.Register(ManagerScenes.GetChallengeSceneToLoad(id).ToString(), _ => Build(captured));
        }
    }

    private static void Build(ChallengeID id)
    {
        GameLayers.SetUpCollisions();
        var course = ChallengeCourses.Get(id);
        var root = new GameObject("Challenge_" + id);
        var startPoint = new GameObject("StartPoint");
        startPoint.Transform.SetParent(root.Transform, false);
        startPoint.Transform.SetPositionAndRotation(course.Start.Position, course.Start.Rotation);
        var run = MakeRun?.Invoke(root) ?? course.Type switch
        {
            ChallengeType.radar => root.AddComponent<RadarInGameManager>(),
            ChallengeType.destruction => root.AddComponent<CrashableInGameManager>(),
            _ => (ChallengeInGameManager)root.AddComponent<TrialInGameManager>(),
        };
        run.challengeID = id;
        run.mapSector = WorldSectors.Get(course.Sector).Scene;
        run.startPoint = startPoint.Transform;
        switch (course.Type)
        {
            case ChallengeType.trial: BuildTrial(course, root, run as TrialInGameManager); break;
            case ChallengeType.radar: BuildRadar(course, root, run as RadarInGameManager); break;
            default: BuildYard(course, root); break;
        }
    }

    /// <summary>The course of a challenge: its start beside the lay-by facing the course, its finish, and the sector of its start.</summary>
    public static (WorldPose start, WorldPose finish, Zone sector) Course(ChallengeID id)
    {
        var c = ChallengeCourses.Get(id);
        return (c.Start, WorldPose.At(c.Finish.Centre, WorldPlacement.Heading(c.Finish.Tangent)), c.Sector);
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
        var profile = road.Profile;
        float lateral = profile.InnerLine + profile.LaneWidth * (profile.LanesPerDirection - 0.5f);
        var p = s.Position + s.Right * spot.Side * lateral;
        float y = world.Ground.Raycast(new Vector3(p.X, p.Y + 30f, p.Z), 200f, out var hit) ? hit.Point.Y : p.Y;
        var from = new Vector3(p.X, y, p.Z);
        var lay = world.Layout.EntryPoint(id).Volume.Pose.Position;
        var dir = new Vector3(lay.X - from.X, 0, lay.Z - from.Z);
        return (WorldPose.At(from, WorldPlacement.Heading(dir)), WorldSectors.ZoneAt(lay.X, lay.Z));
    }

    // ---- trial -----------------------------------------------------------------------------------------------

    private static void BuildTrial(Course course, GameObject root, TrialInGameManager? trial)
    {
        root.AddComponent<ZORQ_WayPointManager>();
        var init = new GameObject("InitSpawn");
        init.Transform.SetParent(root.Transform, false);
        init.Transform.SetPositionAndRotation(course.Start.Position + Vector3.UnitY * 0.3f, course.Start.Rotation);
        init.AddComponent<ZORQ_WayPointInitSpawn>();
        var elements = new List<ZORQ_WaypointElement>();
        for (int i = 0; i < course.Gates.Length; i++)
        {
            var g = course.Gates[i];
            var gate = Gate(root.Transform, $"Checkpoint_{i + 1}", g, finish: false);
            var trigger = GateTrigger(gate.Transform, g);
            var element = trigger.AddComponent<ZORQ_WaypointElement>();
            trigger.AddComponent<GameplayFX_AudioEvent>().gameplayFXSoundType = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Challenge_checkpoint;
            var respawn = new GameObject("RespawnPoint");
            respawn.Transform.SetParent(gate.Transform, false);
            respawn.Transform.SetPositionAndRotation(g.Position + Vector3.UnitY * 0.3f, g.Pose.Rotation);
            element.targetPosition = respawn.Transform;
            elements.Add(element);
            // one at a time: the first shows from the start
            gate.SetActive(i == 0);
        }
        if (trial != null) trial.wayPointList = elements.ToArray();
        var finish = Gate(root.Transform, "Finish", course.Finish, finish: true);
        GateTrigger(finish.Transform, course.Finish).AddComponent<ZORQ_WaypointFinal>();
        for (int i = 0; i < course.Sensors.Length; i++)
        {
            var v = course.Sensors[i];
            var sensor = new GameObject($"FallOffSensor_{i + 1}");
            sensor.Transform.SetParent(root.Transform, false);
            sensor.Transform.SetPositionAndRotation(v.Pose.Position, v.Pose.Rotation);
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = v.Size;
            sensor.AddComponent<ZORQ_TrialSpawnSensor>();
        }
    }

    // ---- radar -----------------------------------------------------------------------------------------------

    private static void BuildRadar(Course course, GameObject root, RadarInGameManager? radar)
    {
        var traps = new List<RadarTrigger>();
        for (int i = 0; i < course.Gates.Length; i++)
        {
            var g = course.Gates[i];
            var trap = new GameObject($"Radar_{i + 1}");
            trap.Transform.SetParent(root.Transform, false);
            trap.Transform.SetPositionAndRotation(g.Centre, g.Pose.Rotation);
            var box = trap.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(g.HalfWidth * 2f + 4f, 8f, 4f);
            box.Center = new Vector3(0, 3f, 0);
            var trigger = trap.AddComponent<RadarTrigger>();
            trap.AddComponent<GameplayFX_AudioEvent>().gameplayFXSoundType = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Flash;
            // the mast at the roadside, its lamp and the arrows on the road before it shown while it is the trap to pass
            var side = new Vector3(g.HalfWidth + 1.4f, 0, 0);
            var mast = Drawn("Mast", trap.Transform, ChallengeModels.Mast.Value);
            mast.Transform.LocalPosition = side;
            var lamp = Drawn("Lamp", trap.Transform, ChallengeModels.Lamp.Value);
            lamp.Transform.LocalPosition = side + new Vector3(0, ChallengeModels.MastHeight, 0);
            var arrows = Drawn("GroundArrows", trap.Transform, ChallengeModels.GroundArrows(g.HalfWidth));
            var before = course.At(g.Distance - 22f);
            arrows.Transform.SetPositionAndRotation(before.Centre + Vector3.UnitY * 0.06f, g.Pose.Rotation);
            trigger.toggleGroup = [lamp, arrows];
            traps.Add(trigger);
        }
        var finish = Gate(root.Transform, "Finish", course.Finish, finish: true);
        var final = GateTrigger(finish.Transform, course.Finish).AddComponent<ZORQ_WaypointFinal>();
        // hidden until the last trap (also before the run sets the traps up: a car that stopped in it ends no new run)
        finish.SetActive(false);
        if (radar == null) return;
        radar.radars = traps.ToArray();
        radar.finalTrigger = final;
    }

    // ---- destruction -----------------------------------------------------------------------------------------

    private static void BuildYard(Course course, GameObject root)
    {
        var heaps = new GameObject("Heaps");
        heaps.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < course.Heaps.Length; i++)
        {
            var h = course.Heaps[i];
            CrashableHeaps.Heap(h.Kind, h.Pose, heaps.Transform, $"Heap_{i + 1:00}_{h.Kind}");
        }
        foreach (var rail in course.Rails)
        {
            var go = Drawn("GuardRail", root.Transform, ChallengeModels.Rail(rail.Size));
            go.Transform.SetPositionAndRotation(rail.Center, MathUtil.FromEuler(0, rail.YawDegrees, 0));
            var box = go.AddComponent<BoxCollider>();
            box.Size = rail.Size;
            box.Center = new Vector3(0, rail.Size.Y * 0.5f, 0);
        }
    }

    // ---- building blocks -------------------------------------------------------------------------------------

    /// <summary>An arch across the road at a point of the line (the finish chequered), standing on the road's centre.</summary>
    internal static GameObject Gate(Transform parent, string name, CoursePoint at, bool finish)
    {
        float width = at.HalfWidth * 2f + 2f;
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(at.Centre, at.Pose.Rotation);
        var arch = Drawn("Arch", go.Transform, ChallengeModels.Arch(width, finish));
        arch.Transform.LocalPosition = Vector3.Zero;
        return go;
    }

    /// <summary>The trigger of a gate: a metre wider than the arch either side, 6 m high, 3 m deep; a child of the gate that shows and hides.</summary>
    internal static GameObject GateTrigger(Transform gate, CoursePoint at)
    {
        var go = new GameObject("Trigger");
        go.Transform.SetParent(gate, false);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(at.HalfWidth * 2f + 4f, 6f, 3f);
        box.Center = new Vector3(0, 3f, 0);
        return go;
    }

    private static GameObject Drawn(string name, Transform parent, Mesh mesh)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = ChallengeModels.Material;
        r.LightmapIndex = -1;
        return go;
    }
}

/// <summary>The courses' models in the world's palette: arches, the chequered finish, radar masts with their amber lamp, ground arrows, guard rails.</summary>
internal static class ChallengeModels
{
    public const float MastHeight = 4.6f;

    private static Material? _material;
    public static Material Material => _material ??= new Material { Name = "ChallengeCourse", MainTexture = WorldCache.World.Textures.PaletteDay };

    private static readonly Dictionary<(int, bool), Mesh> Arches = new();

    public static Mesh Arch(float width, bool finish)
    {
        var key = ((int)MathF.Round(width * 10f), finish);
        lock (Arches)
        {
            if (!Arches.TryGetValue(key, out var m)) Arches[key] = m = BuildingModels.CheckpointGate(width, finish).ToMesh();
            return m;
        }
    }

    /// <summary>A grey pole with a camera housing at the top, facing the road.</summary>
    public static readonly Lazy<Mesh> Mast = new(() =>
    {
        var b = new ModelBuilder();
        b.Box(new Vector3(0, 0, 0), new Vector3(0.6f, 0.15f, 0.6f), Palette.ConcreteDark);
        b.Box(new Vector3(0, 0.15f, 0), new Vector3(0.22f, MastHeight - 0.15f, 0.22f), Palette.Metal);
        b.Box(new Vector3(-0.35f, MastHeight - 0.9f, 0), new Vector3(0.9f, 0.55f, 0.6f), Palette.RoofGrey);
        b.Box(new Vector3(-0.82f, MastHeight - 0.85f, 0), new Vector3(0.08f, 0.42f, 0.46f), Palette.MetalDark);
        b.Box(new Vector3(0, MastHeight - 0.25f, 0), new Vector3(0.42f, 0.25f, 0.42f), Palette.MetalDark);
        return b.ToModel("RadarMast").ToMesh();
    });

    /// <summary>The lamp on top of a mast, lit amber.</summary>
    public static readonly Lazy<Mesh> Lamp = new(() =>
    {
        var b = new ModelBuilder();
        b.Frustum(new Vector3(0, 0, 0), 0.2f, 0.16f, 0.38f, 8, Palette.RadarLamp, topCap: true);
        return b.ToModel("RadarLamp").ToMesh();
    });

    private static readonly Dictionary<int, Mesh> ArrowSets = new();

    /// <summary>Chevrons on the carriageway pointing the way to the trap.</summary>
    public static Mesh GroundArrows(float halfWidth)
    {
        int key = (int)MathF.Round(halfWidth * 10f);
        lock (ArrowSets)
        {
            if (ArrowSets.TryGetValue(key, out var m)) return m;
            var b = new ModelBuilder();
            float reach = MathF.Min(halfWidth - 1f, 5f);
            for (int i = 0; i < 3; i++)
            {
                float z = i * 4f;
                // a chevron: two bars meeting at the tip, the tip ahead
                foreach (float s in new[] { -1f, 1f })
                {
                    var tip = new Vector3(0, 0, z + 1.6f);
                    var outer = new Vector3(s * reach, 0, z);
                    var dir = Vector3.Normalize(outer - tip);
                    var across = Vector3.Normalize(new Vector3(-dir.Z, 0, dir.X)) * 0.45f;
                    var q = new[] { tip - across, tip + across, outer + across, outer - across };
                    if (s > 0) Array.Reverse(q);
                    b.Quad(q[0], q[1], q[2], q[3], Palette.GateBanner, Vector3.UnitY);
                }
            }
            var mesh = b.ToModel("GroundArrows").ToMesh();
            ArrowSets[key] = mesh;
            return mesh;
        }
    }

    /// <summary>A guard rail: posts and a beam, <paramref name="size"/> long along X.</summary>
    public static Mesh Rail(Vector3 size)
    {
        var b = new ModelBuilder();
        int posts = Math.Max(2, (int)(size.X / 2f) + 1);
        for (int i = 0; i < posts; i++)
            b.Box(new Vector3(-size.X / 2 + size.X * i / (posts - 1), 0, 0), new Vector3(0.12f, size.Y * 0.8f, 0.12f), Palette.MetalDark);
        b.Box(new Vector3(0, size.Y * 0.55f, 0), new Vector3(size.X, 0.3f, 0.1f), Palette.Metal);
        return b.ToModel("GuardRail").ToMesh();
    }
}
