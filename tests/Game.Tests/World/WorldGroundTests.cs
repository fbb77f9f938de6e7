using System.Numerics;
using Xunit.Abstractions;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The ground the world is built on: every place a car is put stands on it, queries agree with what is drawn, roads lie on top of the land.</summary>
[Collection("Game")]
public class WorldGroundTests(ITestOutputHelper output)
{
    private static GeneratedWorld World => WorldCache.World;

    /// <summary>Every pose where the game puts a car or asks the player to drive, by what it is.</summary>
    public static TheoryData<string> PlaceKinds() => new() { "spawn", "entry points", "safe points", "transport points", "checkpoints", "garage returns" };

    private static IEnumerable<(string name, Vector3 position)> Places(string kind)
    {
        var l = World.Layout;
        return kind switch
        {
            "spawn" => new[] { ("default spawn", l.DefaultSpawn.Position) },
            "entry points" => l.EntryPoints.Select(e => (e.ObjectName, e.Volume.Pose.Position - new Vector3(0, e.Volume.Size.Y / 2, 0))),
            "safe points" => new[] { ("cityPoint", l.LifeGuard.CityPoint.Position), ("airportPoint", l.LifeGuard.AirportPoint.Position), ("forestPoint", l.LifeGuard.ForestPoint.Position) },
            "transport points" => l.EntryPoints.Where(e => e.StartPoint != null).SelectMany(e => new[] { ("start", e.StartPoint!.Value.Position), ("finish", e.FinishPoint!.Value.Position) }),
            "checkpoints" => l.Checkpoints.Select(c => ($"checkpoint {c.Order}", c.Pose.Position)),
            "garage returns" => l.Garages.Select(g => ($"garage {g.Sector}", g.ReturnSpawn.Position)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    [Theory]
    [MemberData(nameof(PlaceKinds))]
    public void Every_place_a_car_is_put_stands_on_dry_ground_outside_buildings(string kind)
    {
        var ground = World.Ground;
        foreach (var (name, p) in Places(kind))
        {
            // the ray the spawn casts: from half a metre above, straight down, at most 200 m
            Assert.True(ground.Raycast(p + new Vector3(0, 0.5f, 0), 200f, out var hit), $"{name} at {p} has no ground below it");
            Assert.True(hit.Drivable, $"{name} at {p} stands on {hit.Kind}");
            Assert.InRange(p.Y - hit.Point.Y, -0.3f, 0.3f);
            Assert.Null(ground.BuildingAt(p.X, p.Z, 1.5f));
            Assert.Null(ground.WaterAt(p.X, p.Z));
            Assert.True(hit.Normal.Y > 0.9f, $"{name} stands on a slope ({hit.Normal})");
            Assert.NotEqual(Zone.None, WorldSectors.ZoneAt(p.X, p.Z));
        }
    }

    public static TheoryData<string> SectorScenes() => new() { "LA_02_SceneFOREST", "LA_02_SceneDESERT", "LA_02_SceneMOUNTAIN" };

    /// <summary>The spawn's ray, cast against the colliders of the driving scene with one sector loaded, finds the ground under every place in reach.</summary>
    [Theory]
    [MemberData(nameof(SectorScenes))]
    public void The_colliders_hold_a_car_at_every_place_of_the_loaded_sector(string sectorScene)
    {
        GameContent.RegisterAll();
        using var host = new Zorq.Engine.HeadlessHost();
        host.LoadScene(nameof(Scenes.LV_02Game));
        ActionPhaseLogic.instance!.SpawnSelectedCarAtStart = false; // the world's colliders alone, no car on them
        host.LoadScene(sectorScene, Zorq.Engine.LoadSceneMode.Additive);
        host.Step(1);
        var zone = WorldSectors.ForScene(Enum.Parse<Scenes>(sectorScene))!.Zone;
        var cullers = Zorq.Engine.EngineObject.FindObjectsOfType<WorldChunkCulling>();
        int checkedPlaces = 0;
        foreach (var kind in new[] { "spawn", "entry points", "safe points", "transport points", "checkpoints", "garage returns" })
            foreach (var (name, p) in Places(kind))
            {
                var owner = WorldSectors.OwnerAt(p.X, p.Z);
                if (owner != zone && owner != Zone.None) continue;
                foreach (var c in cullers) c.FocusColliders(p, 20f, int.MaxValue);
                // the scene's trigger volumes (streaming, LifeGuard) are no ground
                Assert.True(Zorq.Engine.Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 200f, triggers: Zorq.Engine.QueryTriggerInteraction.Ignore), $"{name} at {p}: the ray finds no collider");
                Assert.InRange(hit.Point.Y - p.Y, -0.3f, 0.3f);
                Assert.IsType<Zorq.Engine.MeshCollider>(hit.Collider);
                checkedPlaces++;
            }
        Assert.True(checkedPlaces >= 5, $"only {checkedPlaces} places checked in {sectorScene}");
        // far from the car the colliders are off; switching them back on comes a tile per frame
        foreach (var c in cullers) c.FocusColliders(new Vector3(-5000, 0, -5000), 10f, int.MaxValue);
        var spawn = World.Layout.DefaultSpawn.Position;
        if (zone == Zone.Forest)
        {
            Assert.False(Zorq.Engine.Physics.Raycast(spawn + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 200f, triggers: Zorq.Engine.QueryTriggerInteraction.Ignore));
            Assert.Equal(1, cullers.Sum(c => c.FocusColliders(spawn, 150f, 1)));
            Assert.True(Zorq.Engine.Physics.Raycast(spawn + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 200f, triggers: Zorq.Engine.QueryTriggerInteraction.Ignore));
        }
    }

    /// <summary>The scenes that stand on the world's terrain, with the sector a series terrain is made of (none: the driving scene).</summary>
    public static TheoryData<string, Zone> GroundScenes() => new()
    {
        { nameof(Scenes.LA_02_SceneSerieForest), Zone.Forest }, { nameof(Scenes.LA_02_SceneSerieDesert), Zone.Desert },
        { nameof(Scenes.LA_02_SceneSerieMountain), Zone.Mountain }, { nameof(Scenes.LV_02Game), Zone.None },
    };

    /// <summary>
    /// A ray straight down through every corner of the terrain grid, the middle of every cell's edges and diagonal,
    /// and a point inside each cell, with every collider of the scene on (a series terrain, or the driving scene
    /// with its three sectors), meets the ground or the road where the world has it: the triangles' shared edges and
    /// corners let no ray through.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroundScenes))]
    public void A_ray_straight_down_meets_the_ground_on_every_corner_edge_and_cell_of_the_terrain_grid(string scene, Zone terrainOf)
    {
        GameContent.RegisterAll();
        using var host = new Zorq.Engine.HeadlessHost();
        host.LoadScene(scene);
        if (terrainOf == Zone.None)
        {
            ActionPhaseLogic.instance!.SpawnSelectedCarAtStart = false;
            foreach (var sector in WorldSectors.All) host.LoadScene(sector.SceneName, Zorq.Engine.LoadSceneMode.Additive);
        }
        host.Step(1);
        foreach (var c in Zorq.Engine.EngineObject.FindObjectsOfType<WorldChunkCulling>()) c.FocusColliders(new Vector3(1024, 0, 1024), 5000f, int.MaxValue);
        Zorq.Engine.Physics.SyncTransforms();

        var ground = World.Ground;
        var faults = new List<string>();
        int rays = 0;
        float cell = TerrainGrid.CellSize;
        int cells = World.Ground.Terrain.VerticesPerSide - 1;
        var spots = new[] { (0f, 0f, "corner"), (0.5f, 0f, "edge along X"), (0f, 0.5f, "edge along Z"), (0.5f, 0.5f, "diagonal"), (0.3f, 0.6f, "cell") };
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
                foreach (var (di, dj, where) in spots)
                {
                    float x = (i + di) * cell, z = (j + dj) * cell;
                    var zone = WorldSectors.ZoneAt(x, z);
                    if (zone == Zone.None || (terrainOf != Zone.None && zone != terrainOf)) continue;
                    if (!ground.TryGetGround(x, z, out var g) || g.Kind is GroundKind.Building or GroundKind.Water) continue;
                    rays++;
                    string? fault = null;
                    if (!Zorq.Engine.Physics.Raycast(new Vector3(x, g.Point.Y + 20f, z), -Vector3.UnitY, out var hit, 100f, triggers: Zorq.Engine.QueryTriggerInteraction.Ignore))
                        fault = "no collider";
                    // something standing there (a barrier, a prop, a loop) may be met first; never anything under the ground
                    else if (hit.Point.Y < g.Point.Y - 0.15f && !NearPavementEdge(x, z))
                        fault = $"'{hit.Collider?.GameObject.Name}' at {hit.Point.Y:0.00}";
                    if (fault != null && faults.Count < 40) faults.Add($"{where} ({x}, {z}), {g.Kind} at {g.Point.Y:0.00}: {fault}");
                    else if (fault != null) faults.Add("");
                }
        output.WriteLine($"{scene}: {rays} rays");
        Assert.True(rays > 250_000, $"only {rays} rays");
        Assert.True(faults.Count == 0, $"{faults.Count} of {rays} rays fault:\n" + string.Join("\n", faults.Take(40)));
    }

    /// <summary>Within a hand of a road's edge, where the world's road outline and the road mesh's straight pieces part by centimetres.</summary>
    private static bool NearPavementEdge(float x, float z)
        => World.Roads.Nearest(x, z, 14f) is { } h
           && (MathF.Abs(MathF.Abs(h.Lateral) - h.Road.HalfWidth) < 0.2f || MathF.Abs(MathF.Abs(h.Lateral) - h.Road.Profile.InnerEdge) < 0.2f);

    /// <summary>
    /// A wheel's view of the whole road network: along every lane and every way through a junction, on its line
    /// and on both wheel tracks, with every collider of the driving scene and the three sectors on, the surface
    /// under the wheel never rises or falls by more than a kerb from one half metre to the next, and nothing stands
    /// more than a kerb above it in between.
    /// </summary>
    [Fact]
    public void Every_lane_drives_without_a_step_higher_than_a_kerb()
    {
        const float Kerb = 0.15f, Step = 0.5f, Track = 0.8f;
        GameContent.RegisterAll();
        using var host = new Zorq.Engine.HeadlessHost();
        host.LoadScene(nameof(Scenes.LV_02Game));
        ActionPhaseLogic.instance!.SpawnSelectedCarAtStart = false;
        foreach (var sector in WorldSectors.All) host.LoadScene(sector.SceneName, Zorq.Engine.LoadSceneMode.Additive);
        host.Step(1);
        // every tile's colliders on, and no more steps: the culling would switch the far ones off again
        foreach (var c in Zorq.Engine.EngineObject.FindObjectsOfType<WorldChunkCulling>()) c.FocusColliders(new Vector3(1024, 0, 1024), 5000f, int.MaxValue);

        // the world's own colliders only: a car or a loose prop that happens to stand in a lane is no step
        static bool WorldHit(Vector3 from, Vector3 to, out Zorq.Engine.RaycastHit first)
        {
            var d = to - from;
            foreach (var hit in Zorq.Engine.Physics.RaycastAll(from, Vector3.Normalize(d), d.Length(), triggers: Zorq.Engine.QueryTriggerInteraction.Ignore))
                if (hit.Rigidbody is null) { first = hit; return true; }
            first = default;
            return false;
        }

        var graph = World.Roads.Lanes;
        var paths = graph.Lanes.Select(l => (name: l.ToString(), points: l.Points))
            .Concat(graph.Connections.Select(c => (name: $"{c.Turn} from {c.From} to {c.To}", points: c.Path)));
        var faults = new List<string>();
        float driven = 0;
        foreach (var (name, points) in paths)
        {
            // the line at even steps, with the level right of it
            var line = new List<(Vector3 p, Vector3 right, float s)>();
            float s0 = 0;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i]; var b = points[i + 1];
                float length = Vector3.Distance(a, b);
                if (length < 1e-3f) continue;
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, b - a));
                for (float t = 0; t < length; t += Step) line.Add((Vector3.Lerp(a, b, t / length), right, s0 + t));
                s0 += length;
            }
            line.Add((points[^1], line[^1].right, s0));
            driven += s0;

            foreach (float lateral in new[] { -Track, 0f, Track })
            {
                Vector3? last = null;
                float reported = -100f;
                foreach (var (p, right, s) in line)
                {
                    var q = p + right * lateral;
                    string? fault = null;
                    // the surface the wheel rolls on here: from a metre above the line, down
                    if (!WorldHit(q + Vector3.UnitY, q - Vector3.UnitY, out var ground)) fault = $"no surface under {q:F1}";
                    else if (last is { } l)
                    {
                        var up = new Vector3(0, Kerb, 0);
                        if (MathF.Abs(ground.Point.Y - l.Y) > Kerb)
                            fault = $"'{ground.Collider?.GameObject.Name}' steps {ground.Point.Y - l.Y:+0.00;-0.00} m at {ground.Point:F1}";
                        else if (WorldHit(l + up, ground.Point + up, out var wall))
                            fault = $"'{wall.Collider?.GameObject.Name}' stands more than a kerb up at {wall.Point:F1}";
                    }
                    last = fault is null ? ground.Point : null;
                    if (fault is null || s - reported < 10f) continue;
                    faults.Add($"{name} at {s:F0} m ({lateral:+0.0;-0.0;0} m across): {fault}");
                    reported = s;
                }
            }
        }
        output.WriteLine($"{driven / 1000f:F1} km of lanes and junction ways driven");
        Assert.True(driven > 10_000f, $"only {driven:F0} m of lanes");
        Assert.True(faults.Count == 0, $"{faults.Count} steps:\n" + string.Join("\n", faults.Take(40)));
    }

    /// <summary>A tile's colliders come on near the car without building their triangles then: that was done with the world's meshes.</summary>
    [Fact]
    public void Every_collision_tile_has_its_triangles_made_with_the_worlds_meshes()
    {
        int meshes = 0;
        foreach (var owner in new[] { Zone.None, Zone.Forest, Zone.Desert, Zone.Mountain })
            foreach (var chunk in WorldCache.Scenery(owner).Chunks)
                foreach (var tile in chunk.Collision)
                    foreach (var mesh in new[] { tile.Ground, tile.Roads })
                    {
                        if (mesh is null) continue;
                        Assert.True(Zorq.Engine.MeshCollider.IsPrepared(mesh), $"{mesh.Name} of {owner} is not ready");
                        meshes++;
                    }
        Assert.True(meshes > 500, $"only {meshes} collision meshes");
    }

    [Fact]
    public void Height_queries_give_the_height_of_the_drawn_ground()
    {
        var rng = new WorldRandom(7);
        var checkedPoints = 0;
        foreach (var owner in new[] { Zone.Forest, Zone.Desert, Zone.Mountain, Zone.None })
        {
            var content = WorldCache.Scenery(owner);
            for (int k = 0; k < 12; k++)
            {
                var chunk = content.Chunks[rng.Range(0, content.Chunks.Count)];
                var mesh = chunk.GroundNear!;
                float x = rng.Range(chunk.Chunk.Bounds.MinX + 0.1f, chunk.Chunk.Bounds.MaxX - 0.1f);
                float z = rng.Range(chunk.Chunk.Bounds.MinZ + 0.1f, chunk.Chunk.Bounds.MaxZ - 0.1f);
                if (!World.Terrain.TryGetHeight(x, z, out float h)) continue;
                Assert.True(MeshHeight(mesh, x, z, out float drawn), $"no ground drawn at ({x}, {z})");
                Assert.Equal(drawn, h, 0.01f);
                checkedPoints++;
            }
        }
        Assert.True(checkedPoints > 30);
    }

    /// <summary>The height of the mesh triangle straight under (x, z), found the slow way.</summary>
    private static bool MeshHeight(Zorq.Engine.Mesh mesh, float x, float z, out float height)
    {
        var v = mesh.Vertices; var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float wc = 1 - wa - wb;
            if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
            height = wa * a.Y + wb * b.Y + wc * c.Y;
            return true;
        }
        height = float.NaN;
        return false;
    }

    [Fact]
    public void Roads_lie_just_above_the_land_shaped_under_them()
    {
        foreach (var road in World.Roads.Roads)
            for (float s = road.TrimStart + 2f; s < road.Length - road.TrimEnd - 2f; s += 6f)
            {
                if (road.OnBridge(s) || road.OnBridge(s - 6f) || road.OnBridge(s + 6f)) continue;
                var sample = road.SampleAt(s);
                foreach (float lateral in new[] { 0f, road.HalfWidth - 0.2f, -road.HalfWidth + 0.2f })
                {
                    var p = sample.Position + sample.Right * lateral;
                    Assert.True(World.Terrain.TryGetHeight(p.X, p.Z, out float land));
                    float gap = sample.Position.Y - land;
                    Assert.True(gap > 0.005f && gap < 0.35f, $"{road.Name} at {s:F0} m ({lateral:F1} m across): road {gap:F2} m above the land");
                }
            }
    }

    [Fact]
    public void A_ray_down_finds_the_topmost_surface_and_respects_its_reach()
    {
        var ground = World.Ground;
        var bridge = World.Roads.Roads.Single(r => r.Bridges.Count > 0);
        var deck = bridge.SampleAt((bridge.Bridges[0].From + bridge.Bridges[0].To) / 2).Position;
        Assert.True(ground.Raycast(deck + new Vector3(0, 5, 0), 50f, out var hit));
        Assert.Equal(GroundKind.Bridge, hit.Kind);
        Assert.Equal(deck.Y, hit.Point.Y, 0.05f);
        // below the deck the ray finds the gorge floor
        Assert.True(ground.Raycast(deck - new Vector3(0, 1, 0), 200f, out var floor));
        Assert.Equal(GroundKind.Terrain, floor.Kind);
        // too short a ray finds nothing; so does a ray outside the world
        Assert.False(ground.Raycast(deck + new Vector3(0, 5, 0), 2f, out _));
        Assert.False(ground.Raycast(new Vector3(100, 500, 1500), 1000f, out _));

        var building = ground.Buildings[0];
        Assert.True(ground.TryGetGround(building.Center.X, building.Center.Y, out var roof));
        Assert.Equal(GroundKind.Building, roof.Kind);
        Assert.Equal(building.Top, roof.Point.Y, 0.01f);
    }

    [Fact]
    public void The_lake_holds_water_inside_its_shore()
    {
        var lake = World.Ground.Water.Single();
        var centre = WorldPlan.Lake.Center;
        Assert.Same(lake, World.Ground.WaterAt(centre.X, centre.Y));
        Assert.True(World.Ground.TryGetGround(centre.X, centre.Y, out var surface));
        Assert.Equal(GroundKind.Water, surface.Kind);
        Assert.Equal(lake.Level, surface.Point.Y, 0.001f);
        // just outside the outline the shore stands above the water
        foreach (var p in lake.Outline)
        {
            var outward = Vector2.Normalize(p - centre);
            var q = p + outward * 6f;
            Assert.True(World.Terrain.TryGetHeight(q.X, q.Y, out float h));
            Assert.True(h > lake.Level, $"the shore at {q} is {h - lake.Level:F2} m above the water");
        }
    }

    [Theory]
    [InlineData(0f, 4.9f, 0f, true)]
    [InlineData(0f, 5.1f, 0f, false)]
    [InlineData(90f, 0f, 4.9f, true)]
    [InlineData(90f, 4.9f, 0f, false)]
    [InlineData(45f, 2.5f, -2.5f, true)]
    [InlineData(45f, 2.5f, 2.5f, false)]
    public void A_turned_building_plan_holds_what_lies_inside_its_own_axes(float yaw, float dx, float dz, bool inside)
    {
        // 10 m wide (local X), 2 m deep (local Z)
        var plan = new Footprint("plan", new Vector2(100, 100), new Vector2(5f, 1f), yaw, 0, 10);
        Assert.Equal(inside, plan.Contains(100 + dx, 100 + dz));
        // the plan agrees with a transform turned by the same yaw
        var local = Vector3.Transform(new Vector3(dx, 0, dz), Quaternion.Inverse(Zorq.Engine.MathUtil.FromEuler(0, yaw, 0)));
        Assert.Equal(inside, MathF.Abs(local.X) <= 5f && MathF.Abs(local.Z) <= 1f);
    }
}
