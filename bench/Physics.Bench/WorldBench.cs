using System.Diagnostics;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Zorq.Game.World;
using Zorq.Packages.Vehicle;

namespace Zorq.PhysicsBench;

/// <summary>
/// The physics step in the shipped world: the driving scene and one sector loaded, every collider within 150 m of
/// the sector's densest 64 m tile of scenery switched on (as round the camera in a drive), and 31 cars set down
/// on free ground round that tile, driving round in circles at half throttle, through the woods and into what
/// stands there. The step is measured per sector after a warm-up, with the scenery's colliders (trunks, rocks,
/// posts) and again with them switched off.
/// </summary>
internal static class WorldBench
{
    private const float Dt = 0.02f, Reach = 150f;
    private const int Cars = 31, WarmUp = 300, Measured = 500;

    public static int Run()
    {
        Console.WriteLine($"{Cars} cars driving round in each sector's densest woods, colliders on within {Reach:0} m; dt {Dt}");
        // one unprinted pass first, so the measured ones run optimised code
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try { Sector(WorldSectors.Forest, true); }
        finally { Console.SetOut(output); }
        foreach (var sector in WorldSectors.All)
            foreach (bool solids in new[] { true, false }) Sector(sector, solids);
        return 0;
    }

    private static void Sector(WorldSector sector, bool solids)
    {
        using var host = new HeadlessHost(frameDelta: Dt);
        GameContent.RegisterAll();
        host.LoadScene(nameof(Scenes.LV_02Game));
        ActionPhaseLogic.instance!.SpawnSelectedCarAtStart = false;
        host.LoadScene(sector.SceneName, LoadSceneMode.Additive);
        host.Step(1);
        var world = WorldCache.World;
        var (centre, pieces) = DensestTile(world, sector);
        // the colliders stay on round the tile: the culling would follow the scene's camera, parked at the spawn
        foreach (var c in EngineObject.FindObjectsOfType<WorldChunkCulling>())
        {
            c.FocusColliders(centre, Reach, int.MaxValue);
            c.Enabled = false;
        }
        var scenery = EngineObject.FindObjectsOfType<CompoundCollider>().Where(c => c.Enabled).ToList();
        int parts = scenery.Sum(c => c.Parts.Length);
        if (!solids) foreach (var c in scenery) c.Enabled = false;
        var controllers = new List<VehicleController>();
        foreach (var spot in FreeSpots(world, centre).Take(Cars))
        {
            int i = controllers.Count;
            var id = i == 0 ? CarID.car_001 : (CarID)(i % 32);
            var car = EngineObject.Instantiate(Resources.LoadTemplate(VehicleTemplates.MainPrefabPath(id))!);
            car.Transform.Position = spot + new Vector3(0, 0.4f, 0);
            car.Transform.Rotation = MathUtil.FromEuler(0, i * 137f, 0);
            car.GetComponent<ZORQ_CarInput>()!.isActive = false;
            if (i > 0) car.GetComponent<Rigidbody>()!.ContinuousCollisionDetection = false;
            controllers.Add(car.GetComponent<VehicleController>()!);
        }
        host.Step(2);
        foreach (var c in controllers)
        {
            c.GetComponent<ZORQ_CarInput_Vardos>()!.Gas_Update(1f);
            c.Rigidbody!.Drag = 0f;
        }
        var physics = PhysicsWorld.Current;
        var samples = new double[Measured];
        int contacts = 0;
        for (int i = 0; i < WarmUp + Measured; i++)
        {
            foreach (var c in controllers) { c.throttleInput = 0.5f; c.steerInput = 0.35f; }
            host.Step(1);
            if (i < WarmUp) continue;
            samples[i - WarmUp] = physics.LastStepSeconds * 1000.0;
            contacts += physics.World.RigidBodies.Count(b => b.MotionType == Jitter2.Dynamics.MotionType.Dynamic && b.Contacts.Count > 0);
        }
        var start = controllers.Select(c => c.Transform.Position).ToArray();
        int grounded = controllers.Sum(c => c.wheels.Count(w => w.wheelCollider!.IsGrounded));
        float speed = controllers.Average(c => c.Rigidbody!.Velocity.Length());
        Console.WriteLine($"{sector.SceneName}, scenery colliders {(solids ? $"on ({parts} parts in {scenery.Count} tiles)" : "off")}: tile at ({centre.X:0}, {centre.Z:0}) with {pieces} pieces of scenery; {controllers.Count} cars, "
                          + $"{grounded}/{controllers.Count * 4} wheels on the ground at the end, mean speed {speed * 3.6f:0} km/h; "
                          + $"{physics.BodyCount} bodies; cars touching something {contacts / (float)Measured:F1} per step on average");
        Print("  game physics step", samples);
    }

    /// <summary>The sector's 64 m tile with the most scenery pieces standing on it, and how many.</summary>
    private static (Vector3 centre, int pieces) DensestTile(GeneratedWorld world, WorldSector sector)
    {
        var counts = new Dictionary<(int, int), int>();
        foreach (var p in world.Pieces)
        {
            if (p.Model is null || p.Split || WorldSectors.ZoneAt(p.Anchor.X, p.Anchor.Y) != sector.Zone) continue;
            var key = ((int)MathF.Floor(p.Anchor.X / GeneratedWorld.TileSize), (int)MathF.Floor(p.Anchor.Y / GeneratedWorld.TileSize));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var best = counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).First();
        float x = (best.Key.Item1 + 0.5f) * GeneratedWorld.TileSize, z = (best.Key.Item2 + 0.5f) * GeneratedWorld.TileSize;
        world.Ground.TryGetGround(x, z, out var hit);
        return (new Vector3(x, hit.Point.Y, z), best.Value);
    }

    /// <summary>Dry ground outside buildings, 4 m clear of every piece of scenery, on a spiral out from the centre.</summary>
    private static IEnumerable<Vector3> FreeSpots(GeneratedWorld world, Vector3 centre)
    {
        var anchors = world.Pieces.Where(p => p.Model != null && !p.Split && Vector2.Distance(p.Anchor, new Vector2(centre.X, centre.Z)) < 140f)
            .Select(p => p.Anchor).ToList();
        var taken = new List<Vector2>();
        for (float r = 0f; r < 120f; r += 3f)
            for (float a = 0f; a < 360f; a += r < 1f ? 360f : 3f / r * 57.3f)
            {
                var p = new Vector2(centre.X + r * MathF.Cos(a * MathUtil.Deg2Rad), centre.Z + r * MathF.Sin(a * MathUtil.Deg2Rad));
                if (!world.Ground.TryGetGround(p.X, p.Y, out var hit) || !hit.Drivable || hit.Normal.Y < 0.9f) continue;
                if (anchors.Any(q => Vector2.DistanceSquared(p, q) < 16f) || taken.Any(q => Vector2.DistanceSquared(p, q) < 144f)) continue;
                taken.Add(p);
                yield return hit.Point;
            }
    }

    private static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        double p50 = sorted[sorted.Length / 2], p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        Console.WriteLine($"{what}: mean {samples.Average():F3} ms, p50 {p50:F3} ms, p95 {p95:F3} ms, max {sorted[^1]:F3} ms");
    }
}
