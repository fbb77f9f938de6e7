using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The scenery of the shipped world is solid where a car meets it: trunks, rocks, lamp posts and signs stop it.</summary>
[Collection("Game")]
public sealed class SolidSceneryTests(ITestOutputHelper output)
{
    private static GeneratedWorld World => WorldCache.World;

    /// <summary>What of each sector is driven into: the names its models begin with.</summary>
    public static TheoryData<Zone, string, string> Targets() => new()
    {
        { Zone.Forest, "tree", "Pine" },
        { Zone.Forest, "rock", "RockMedium" },
        { Zone.Forest, "lamp", "StreetLamp" },
        { Zone.Forest, "sign", "JunctionSign" },
        { Zone.Desert, "tree", "CactusTall" },
        { Zone.Desert, "rock", "RockRedMedium" },
        { Zone.Desert, "lamp", "StreetLamp" },
        { Zone.Desert, "sign", "JunctionSign" },
        { Zone.Mountain, "tree", "Fir" },
        { Zone.Mountain, "rock", "Cliff" },
        { Zone.Mountain, "lamp", "StreetLamp" },
        { Zone.Mountain, "sign", "JunctionSign" },
    };

    /// <summary>
    /// The shipped drive, with the sector loaded: the car is put on free ground 24 m before the piece, rolling
    /// toward it at 43 km/h with the gas held and steered at it. It hits the piece (its collider, the piece's
    /// tile's compound collider, tells the car) and stops in front of it, never reaching the piece's middle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void A_car_driven_into_a_piece_of_scenery_of_each_sector_stops_at_it(Zone zone, string what, string model)
    {
        var (target, reach, from) = FindTarget(zone, model);
        output.WriteLine($"{what} '{model}' at {target}, {reach:0.0} m round, approached from {from}");
        using var host = DriveSceneTests.StartDrive();
        var sector = WorldSectors.Get(zone).Scene;
        if (zone != Zone.Forest)
        {
            ManagerScenes.instance!.LoadAdditiveSceneAsync(sector);
            Assert.True(host.StepUntil(() => host.Context.Scenes.Loaded.Any(s => s.Name == sector.ToString()), 300), $"{sector} did not load");
            host.Step(2);
        }
        var phase = ActionPhaseLogic.instance!;
        foreach (var b in EngineObject.FindObjectsOfType<ZORQ_PedalsControl>()) b.Enabled = false;
        foreach (var b in EngineObject.FindObjectsOfType<ZORQ_SteerControl>()) b.Enabled = false;
        var input = phase.currentCarInput!;
        var rb = phase.PlayerCar!.GetComponent<Rigidbody>()!;
        var hits = rb.GameObject.AddComponent<SceneryHits>();

        var dir = Vector3.Normalize(new Vector3(target.X - from.X, 0, target.Z - from.Z));
        float run = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(target.X, target.Z));
        DriveSceneTests.FocusColliders(target);
        rb.Position = from + Vector3.UnitY * 0.5f;
        rb.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        rb.Velocity = dir * 12f;
        rb.AngularVelocity = Vector3.Zero;

        float farthest = 0f, speedAtHit = 0f;
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            var p = rb.Transform.Position;
            var to = target - p;
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(rb.Transform.Forward, to), Vector3.UnitY), Vector3.Dot(rb.Transform.Forward, to));
            input.Steer_Update(Math.Clamp(angle * 2f, -1f, 1f));
            input.Gas_Update(1f);
            input.Brake_Update(0f);
            float speed = rb.Velocity.Length();
            host.Step();
            if (hits.Hit && speedAtHit == 0f) speedAtHit = speed;
            farthest = MathF.Max(farthest, Vector3.Dot(rb.Transform.Position - from, dir));
        }
        output.WriteLine($"hit at {speedAtHit * 3.6f:0} km/h, got {farthest:0.0} m of the {run:0.0} m to the piece's middle, stands at {rb.Transform.Position} at {rb.Velocity.Length() * 3.6f:0} km/h");

        Assert.True(hits.Hit, $"the car never touched the {what}'s collider (it got {farthest:0.0} of {run:0.0} m)");
        Assert.Equal(sector.ToString(), hits.Scene);
        Assert.True(speedAtHit > 8f, $"the car hit the {what} at only {speedAtHit * 3.6f:0} km/h");
        Assert.True(farthest < run - 1f, $"the car got {farthest:0.0} m along, past the {what}'s middle at {run:0.0} m");
        Assert.True(rb.Velocity.Length() < 2.5f, $"the car still moves at {rb.Velocity.Length() * 3.6f:0} km/h");
        Assert.True(!host.Log.Entries.Any(e => e.Level == LogLevel.Error), string.Join("\n", host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    /// <summary>
    /// Every solid part of every piece of scenery is in the compound collider of exactly one scene's tile: the one
    /// that draws the piece (a long piece's parts go with the tiles they stand on).
    /// </summary>
    [Fact]
    public void Every_solid_part_of_the_scenery_is_in_the_collider_of_one_tile()
    {
        int expected = World.Pieces.Where(p => p.Model != null).Sum(p => p.Model!.Solid.Length);
        var tiles = new[] { Zone.None, Zone.Forest, Zone.Desert, Zone.Mountain }
            .SelectMany(o => WorldCache.Scenery(o).Chunks).SelectMany(c => c.Collision).ToList();
        Assert.Equal(expected, tiles.Sum(t => t.Solids.Length));
        foreach (var t in tiles)
            foreach (var part in t.Solids)
            {
                // a part stands within (or, a long piece's, just at the edge of) the tile whose collider it is in
                var at = part.Position;
                Assert.True(t.Bounds.SignedDistance(at.X, at.Z) < 8f, $"a part at {at} is in the collider of the tile {t.Bounds}");
            }
        Assert.All(tiles, t => Assert.True(CompoundCollider.IsPrepared(t.Solids), $"the tile {t.Bounds} has hulls left to build"));
        // trees, cacti, rocks, lamps and signs each have their parts
        foreach (var name in new[] { "Pine", "Broadleaf", "Fir", "CactusTall", "CactusSmall", "Rock", "Cliff", "StreetLamp", "HighwayLamp", "JunctionSign" })
            Assert.Contains(World.Pieces, p => p.Model is { } m && m.Name.StartsWith(name, StringComparison.Ordinal) && m.Solid.Length > 0);
        Assert.DoesNotContain(World.Pieces, p => p.Model is { } m && m.Name.StartsWith("Bush", StringComparison.Ordinal) && m.Solid.Length > 0);
    }

    // ---- finding a piece to drive into ------------------------------------------------------------------

    /// <summary>
    /// The first piece of the sector's own ground (away from its borders) whose model's name begins with
    /// <paramref name="model"/> and that can be reached over a straight run of free, level, dry ground: its middle,
    /// how far its solid reaches round it, and where the run starts.
    /// </summary>
    private static (Vector3 target, float reach, Vector3 from) FindTarget(Zone zone, string model)
    {
        var world = World;
        var bounds = WorldSectors.Get(zone).Bounds;
        var obstacles = world.Pieces.Where(p => p.Model != null).SelectMany(p => p.Model!.Solid.Select(s => Circle(s.Placed(p.Transform))))
            .Concat(world.Barriers.Select(b => (new Vector2(b.Center.X, b.Center.Z), new Vector2(b.Size.X, b.Size.Z).Length() * 0.5f)))
            .Concat(world.Layout.Garages.Select(g => (new Vector2(g.Building.Position.X, g.Building.Position.Z), 12f)))
            .Concat(world.Layout.Loops.Select(l => (new Vector2(l.Structure.Position.X, l.Structure.Position.Z), 30f)))
            .ToList();
        foreach (var piece in world.Pieces)
        {
            if (piece.Model is not { } m || !m.Name.StartsWith(model, StringComparison.Ordinal) || m.Solid.Length == 0) continue;
            if (world.ChunkAt(piece.Anchor.X, piece.Anchor.Y)?.Owner != zone || bounds.SignedDistance(piece.Anchor.X, piece.Anchor.Y) > -90f) continue;
            var own = m.Solid.Select(s => Circle(s.Placed(piece.Transform))).ToList();
            var centre = own[0].centre;
            float reach = own.Max(c => Vector2.Distance(c.centre, centre) + c.radius);
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
                var start = centre - d * (24f + reach);
                if (!FreeRun(world, start, centre, reach, d, obstacles, own)) continue;
                world.Ground.TryGetGround(start.X, start.Y, out var s);
                world.Ground.TryGetGround(centre.X, centre.Y, out var t);
                return (new Vector3(centre.X, t.Point.Y + 0.8f, centre.Y), reach, s.Point);
            }
        }
        throw new InvalidOperationException($"No '{model}' of the {zone} can be driven into over free ground.");
    }

    /// <summary>The ground under a run is dry, drivable, nearly level and smooth, and nothing else stands within 3 m of it.</summary>
    private static bool FreeRun(GeneratedWorld world, Vector2 start, Vector2 centre, float reach, Vector2 d, List<(Vector2 centre, float radius)> obstacles, List<(Vector2 centre, float radius)> own)
    {
        float length = Vector2.Distance(start, centre) - reach;
        float? last = null;
        for (float s = 0; s <= length; s += 1f)
        {
            var p = start + d * s;
            if (!world.Ground.TryGetGround(p.X, p.Y, out var hit) || !hit.Drivable || hit.Normal.Y < 0.94f) return false;
            if (world.Ground.BuildingAt(p.X, p.Y, 3f) != null || world.Ground.WaterAt(p.X, p.Y) != null) return false;
            if (last is { } h && MathF.Abs(hit.Point.Y - h) > 0.35f) return false;
            last = hit.Point.Y;
        }
        foreach (var (c, r) in obstacles)
        {
            if (own.Contains((c, r))) continue;
            // distance from the obstacle to the run (up to the piece's middle)
            float along = Math.Clamp(Vector2.Dot(c - start, d), 0f, length + reach);
            if (Vector2.Distance(start + d * along, c) < r + 3f) return false;
        }
        return true;
    }

    /// <summary>A part's footprint as a circle: its middle and how far it reaches from it.</summary>
    private static (Vector2 centre, float radius) Circle(ColliderPart part)
    {
        Vector3[] corners = part.Shape == ColliderPartShape.Hull
            ? part.Points!
            : new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f) }.Select(c => c * part.Size).ToArray();
        var placed = corners.Select(c => Vector3.Transform(c, part.Pose)).Select(v => new Vector2(v.X, v.Z)).ToArray();
        var middle = placed.Aggregate(Vector2.Zero, (a, b) => a + b) / placed.Length;
        return (middle, placed.Max(v => Vector2.Distance(v, middle)));
    }

    /// <summary>Notes the first collision of the car with a scenery tile's compound collider, and the scene it belongs to.</summary>
    private sealed class SceneryHits : Behaviour, ICollisionListener
    {
        public bool Hit;
        public string? Scene;

        public void OnCollisionEnter(Collision collision)
        {
            if (Hit || collision.Collider is not CompoundCollider c) return;
            Hit = true;
            Scene = c.GameObject.Scene.Name;
        }

        public void OnCollisionStay(Collision collision) => OnCollisionEnter(collision);
    }
}
