/*
 * Checks the generated world at three depths: its layout data, its built chunk meshes, and the
 * scenes loaded from it. The layout and texture tests read the world from WorldCache and compare
 * it with the rules in WorldSectors, while the mesh tests take chunks per owner from
 * WorldCache.Scenery. Three tests go on to register the game content, open a HeadlessHost, load a
 * scene, step it and look up the resulting objects by name or component. These must keep that
 * order, because the objects they look for exist only once the scene has loaded.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The generated world as shipped: identical on every run, complete layout, seamless chunks, within its drawing budget.</summary>
[Collection("Game")]
public class WorldContentTests(ITestOutputHelper output)
{
    /// <summary>
    /// Read through WorldCache on each use, as ShippedGarageTests does too, so a test must treat
    /// the world as read-only.
    /// </summary>
    private static GeneratedWorld World => WorldCache.World;

    /// <summary>
    /// The digest of the world this build generates. It changes only when the authored plan or the generators are
    /// changed on purpose; a different value on an unchanged build means the generation is not deterministic.
    /// </summary>
    private const ulong ShippedWorldHash = 0x776633A2F4ED687EUL;

    [Fact]
    public void The_generator_builds_the_same_world_every_time()
    {
        // A fresh generation is compared with the cached world first, which separates two
        // failures: a mismatch here means two runs in one process disagree, while a mismatch with
        // the constant at the end means the content itself differs from the recorded one.
        var again = WorldGenerator.Generate();
        ulong hash = World.ContentHash();
        Assert.Equal(hash, again.ContentHash());
        // Written before the comparison with the constant, so when that fails after an intended
        // change the new digest can be read from the test output.
        output.WriteLine($"world digest {hash:X16}");
        foreach (var (stage, time) in again.Timings) output.WriteLine($"{stage}: {time.TotalMilliseconds:F0} ms");
        Assert.Equal(ShippedWorldHash, hash);
    }

    [Fact]
    public void The_layout_holds_every_object_the_game_wires_up()
    {
        var l = World.Layout;
        // The value none stands for no challenge and must not be expected in the layout. Both
        // sides are sorted before the comparison, so list order is free, but a missing, extra or
        // repeated challenge fails.
        var challenges = Enum.GetValues<ChallengeID>().Where(c => c != ChallengeID.none).ToArray();
        Assert.Equal(challenges.Order(), l.EntryPoints.Select(e => e.Challenge).Order());
        Assert.All(WorldSectors.All, s => Assert.True(l.EntryPoints.Count(e => e.Sector == s.Zone) >= 3, $"{s.Zone} has too few entry points"));
        // Assert.Single both demands exactly one transporter entry and returns it. Only that entry
        // may carry a start point; the finish point of the others is not checked.
        var transport = Assert.Single(l.EntryPoints, e => e.Type == ChallengeType.transporter);
        Assert.Equal(ChallengeID.transporter_1, transport.Challenge);
        Assert.NotNull(transport.StartPoint);
        Assert.NotNull(transport.FinishPoint);
        Assert.All(l.EntryPoints.Where(e => e.Type != ChallengeType.transporter), e => Assert.Null(e.StartPoint));

        Assert.True(l.Checkpoints.Count >= 4);
        // The list must already be in running order with no gaps: four checkpoints have to read 0,
        // 1, 2, 3 as stored, since neither side is sorted.
        Assert.Equal(Enumerable.Range(0, l.Checkpoints.Count), l.Checkpoints.Select(c => c.Order));
        // Sorted on both sides, so each enum value must occur exactly once. The sector check that
        // follows looks only at the first seven characters of the name, and any prefix other than
        // the two listed expects Mountain.
        Assert.Equal(Enum.GetValues<BlueprintID>().Order(), l.Blueprints.Select(b => b.Blueprint).Order());
        // each sector holds the plans of one car
        Assert.All(l.Blueprints, b => Assert.Equal(
            b.Blueprint.ToString()[..7] switch { "car_010" => Zone.Forest, "car_015" => Zone.Desert, _ => Zone.Mountain }, b.Sector));

        // A sector must have exactly one garage, but the crashable groups and breakables only need
        // to be present at least once.
        Assert.All(WorldSectors.All, s =>
        {
            Assert.Single(l.Garages, g => g.Sector == s.Zone);
            Assert.Contains(l.CrashableGroups, g => g.Sector == s.Zone);
            Assert.Contains(l.Breakables, b => b.Sector == s.Zone);
        });
        Assert.True(l.Loops.Count >= 1);
        Assert.All(l.Loops, loop => Assert.True(loop.Sensors.Count >= 3));
        // Only the first two volumes are pinned, by name and by position in the list; more may
        // follow them.
        Assert.Equal(new[] { "LifeGuard_Below", "LifeGuard_Lake" }, l.LifeGuard.Volumes.Take(2).Select(v => v.Name));
    }

    [Fact]
    public void Each_safe_point_lies_in_the_sector_that_picks_it()
    {
        // a LifeGuard volume picks the point by the loaded sector: desert the city point, mountain the airport point, forest the forest point
        var g = World.Layout.LifeGuard;
        // The sector follows from X and Z alone, so the height of a safe point plays no part here.
        Assert.Equal(Zone.Desert, WorldSectors.ZoneAt(g.CityPoint.Position.X, g.CityPoint.Position.Z));
        Assert.Equal(Zone.Mountain, WorldSectors.ZoneAt(g.AirportPoint.Position.X, g.AirportPoint.Position.Z));
        Assert.Equal(Zone.Forest, WorldSectors.ZoneAt(g.ForestPoint.Position.X, g.ForestPoint.Position.Z));
        // the volume under the world catches anything that falls through it
        var below = g.Volumes.Single(v => v.Name == "LifeGuard_Below").Volume;
        Assert.True(below.Contains(new Vector3(1000, -50, 1000)));
        // Centre plus half the height gives the top face, which must stay below the lowest ground:
        // centred at -60 and 40 high, it would end at -40. The NaN heights are filtered out
        // because Min would return NaN if one were present, and a comparison with NaN is false.
        Assert.True(below.Pose.Position.Y + below.Size.Y / 2 < World.Terrain.Heights.Where(h => !float.IsNaN(h)).Min());
    }

    [Fact]
    public void Every_border_has_a_load_and_a_safety_volume_each_way_on_the_shared_ground()
    {
        var triggers = World.Layout.SectorTriggers;
        // Each border is walked in both directions, with target as the sector being entered and
        // other as the one being left. The trigger names must end accordingly, so entering Forest
        // out of Desert needs a name ending in FromDESERT.
        foreach (var border in WorldSectors.Borders)
            foreach (var target in new[] { border.A, border.B })
            {
                var other = target == border.A ? border.B : border.A;
                var load = Assert.Single(triggers, t => !t.Safety && t.Zone == target && t.Name.EndsWith("From" + other.ToString().ToUpperInvariant()));
                var safety = Assert.Single(triggers, t => t.Safety && t.Zone == target && t.Name.EndsWith("From" + other.ToString().ToUpperInvariant()));
                Assert.Equal(WorldSectors.Get(target).Scene, load.Target);
                var lp = load.Volume.Pose.Position; var sp = safety.Volume.Pose.Position;
                // both inside the target sector, on the strip of the driving scene, the safety volume further in
                Assert.Equal(target, WorldSectors.ZoneAt(lp.X, lp.Z));
                // The strip check covers the centres of both volumes, not their whole extent.
                Assert.True(WorldSectors.OnBorderStrip(lp.X, lp.Z) && WorldSectors.OnBorderStrip(sp.X, sp.Z));
                // Both distances are measured from the volume centre to the border segment. The
                // safety volume must lie more than 10 units deeper, so a car crossing the border
                // comes to the load volume first.
                Assert.True(Distance(border, sp) > Distance(border, lp) + 10f);
            }
        // Two directions with two volumes each make four triggers per border, so twelve matches
        // three borders. The total also catches a stray trigger that the name filters above would
        // pass over.
        Assert.Equal(12, triggers.Count);
    }

    /// <summary>
    /// Measures on the ground plane: world Z becomes the second coordinate and height is dropped,
    /// so a volume's vertical placement does not change the result.
    /// </summary>
    private static float Distance(SectorBorder b, Vector3 p) => Shape.SegmentDistance(new Vector2(p.X, p.Z), b.From, b.To, out _);

    [Fact]
    public void The_chunks_cover_the_world_once_and_the_border_strips_belong_to_the_driving_scene()
    {
        float t = GeneratedWorld.TileSize;
        int tiles = GeneratedWorld.TilesPerSide;
        for (int tz = 0; tz < tiles; tz++)
            for (int tx = 0; tx < tiles; tx++)
            {
                // Samples the middle of the tile, away from edges where two rectangles could both
                // claim the point. With a tile size of 100, tile 2 is sampled at 250.
                float x = (tx + 0.5f) * t, z = (tz + 0.5f) * t;
                var chunk = World.ChunkAt(x, z);
                // A tile whose centre is outside the world must have no chunk at all, and the
                // remaining checks do not apply to it.
                if (!WorldSectors.InWorld(x, z)) { Assert.Null(chunk); continue; }
                Assert.NotNull(chunk);
                Assert.True(chunk!.Bounds.Contains(x, z));
                Assert.Equal(WorldSectors.OwnerAt(x, z), chunk.Owner);
                // ChunkAt returns one chunk even if several overlap, so the whole list is searched
                // to prove that exactly one contains the point.
                Assert.Single(World.Chunks, c => c.Bounds.Contains(x, z));
            }
        // where a road crosses a border, its surface is drawn by the driving scene, so it stays while sectors change
        foreach (var road in World.Roads.Roads)
            for (int i = 1; i < road.Samples.Length; i++)
            {
                var a = road.Samples[i - 1].Position; var b = road.Samples[i].Position;
                // Two neighbouring samples in different zones mean the border runs between them.
                // The chunk under the second sample must then belong to Zone.None, the driving
                // scene; pairs within one zone are skipped.
                if (WorldSectors.ZoneAt(a.X, a.Z) == WorldSectors.ZoneAt(b.X, b.Z)) continue;
                Assert.Equal(Zone.None, World.ChunkAt(b.X, b.Z)!.Owner);
            }
    }

    [Fact]
    public void Coarse_ground_keeps_every_fine_vertex_on_the_chunk_edges_so_no_crack_opens()
    {
        // A sample rather than the whole world: the first thirty chunks of one sector and of the
        // driving scene.
        foreach (var owner in new[] { Zone.Forest, Zone.None })
            foreach (var chunk in WorldCache.Scenery(owner).Chunks.Take(30))
            {
                var fine = EdgeVertices(chunk.Ground[0]!, chunk.Chunk.Bounds);
                for (int level = 1; level < chunk.Ground.Length; level++)
                {
                    var coarse = EdgeVertices(chunk.Ground[level]!, chunk.Chunk.Bounds);
                    // SetEquals compares positions exactly, without tolerance. Neighbouring chunks
                    // may be drawn at different levels, and a coarse edge lacking one fine vertex
                    // would leave a gap against a finer neighbour.
                    Assert.True(fine.SetEquals(coarse), $"chunk {chunk.Chunk.Bounds} level {level} edge differs from level 0");
                    // Compared with the level just before, so the triangle count has to fall at
                    // every step and not merely end up below level 0.
                    Assert.True(chunk.Ground[level]!.TriangleCount < chunk.Ground[level - 1]!.TriangleCount);
                }
            }
    }

    /// <summary>
    /// Collects the positions within 0.01 of any of the rectangle's four sides. It starts from the
    /// triangle indices, so a vertex that no triangle uses cannot make an edge look complete, and
    /// the set merges vertices sharing one position.
    /// </summary>
    private static HashSet<Vector3> EdgeVertices(Mesh mesh, GroundRect r)
    {
        var used = mesh.Triangles.Distinct().Select(i => mesh.Vertices[i]);
        return used.Where(v => MathF.Abs(v.X - r.MinX) < 0.01f || MathF.Abs(v.X - r.MaxX) < 0.01f || MathF.Abs(v.Z - r.MinZ) < 0.01f || MathF.Abs(v.Z - r.MaxZ) < 0.01f).ToHashSet();
    }

    [Fact]
    public void Every_drawn_mesh_is_sound_and_fits_sixteen_bit_indices()
    {
        foreach (var owner in new[] { Zone.None, Zone.Forest, Zone.Desert, Zone.Mountain })
        {
            var c = WorldCache.Scenery(owner);
            // OfType drops ground levels that are null, so a chunk with an empty level is still
            // checked on its other meshes.
            foreach (var chunk in c.Chunks)
                foreach (var m in chunk.Ground.OfType<Mesh>().Concat(chunk.Roads).Concat(chunk.Scenery).Concat(chunk.SceneryFar).Concat(chunk.Windows))
                {
                    Assert.Null(m.Validate());
                    // The limit is 65535 vertices, which makes 65534 the highest index and keeps
                    // it within sixteen bits.
                    Assert.True(m.VertexCount <= ushort.MaxValue, $"{m.Name} has {m.VertexCount} vertices");
                    Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
                }
        }
    }

    /// <summary>
    /// The upper-case names serve twice: as the suffix of the preview scene's name and, parsed
    /// without regard to case, as the Zone.
    /// </summary>
    public static TheoryData<string> Sectors() => new() { "FOREST", "DESERT", "MOUNTAIN" };

    /// <summary>
    /// The drawing budget of a sector with the driving scene, seen from each preview viewpoint: what the chunk
    /// culling leaves on (triangles and draw calls), so a frame with the HUD and a car stays within 16.7 ms.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sectors))]
    public void A_sector_stays_within_its_drawing_budget_from_every_viewpoint(string sector)
    {
        const int TriangleBudget = 60_000, DrawCallBudget = 160;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        var zone = Enum.Parse<Zone>(sector, ignoreCase: true);
        // Fetched before the stopwatch starts, so the time printed for the preview scene leaves
        // this call out.
        var content = WorldCache.Scenery(zone);
        output.WriteLine($"{sector}: chunk meshes built in {content.BuildTime.TotalMilliseconds:F0} ms; {content.NearTriangles} triangles, {content.DrawCalls} draw calls with every chunk near");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.LoadScene(WorldScenes.PreviewPrefix + sector);
        output.WriteLine($"{sector}: preview scene built in {watch.Elapsed.TotalMilliseconds:F0} ms");
        host.Step(2);
        var cam = EngineObject.FindFirstObjectOfType<WorldPreviewCamera>()!;
        Assert.True(cam.viewpoints.Length >= 3);
        for (int v = 0; v < cam.viewpoints.Length; v++)
        {
            cam.GoTo(v);
            // The steps let the scene react to the new viewpoint before the renderers are counted.
            host.Step(2);
            int triangles = 0, calls = 0;
            // Each renderer with a mesh counts as one draw call, and a mesh used by two renderers
            // adds its triangles twice. Renderers without a mesh are passed over.
            foreach (var r in host.Context.Rendering.Renderers)
                if (r.GetComponent<MeshFilter>()?.Mesh is { } m) { triangles += m.TriangleCount; calls++; }
            output.WriteLine($"{sector} view {v}: {calls} draw calls, {triangles} triangles");
            // The lower bounds matter as much as the budget: a view that draws nothing would
            // otherwise pass as perfectly cheap.
            Assert.InRange(triangles, 1000, TriangleBudget);
            Assert.InRange(calls, 5, DrawCallBudget);
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_sector_scenes_hold_their_pickups_props_loops_and_garage()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        foreach (var sector in WorldSectors.All)
        {
            host.LoadScene(sector.SceneName);
            host.Step(1);
            // The sectors are loaded one after another in the same host, so Single also proves
            // that the previous sector's root is gone.
            var root = EngineObject.FindObjectsOfType<WorldChunkCulling>().Single().GameObject;
            Assert.Equal(sector.SceneName, root.Name);
            // Passing true includes inactive children, so parts that start switched off are found
            // as well. The set drops repeated names, so it can show that a part is present but not
            // how often.
            var names = root.GetComponentsInChildren<Transform>(true).Select(t => t.GameObject.Name).ToHashSet();
            foreach (var b in World.Layout.Blueprints.Where(b => b.Sector == sector.Zone))
            {
                Assert.Contains(b.ObjectName, names);
                Assert.Contains(b.ObjectName + "_Trigger", names);
            }
            foreach (var g in World.Layout.CrashableGroups.Where(g => g.Sector == sector.Zone)) Assert.Contains(g.Name, names);
            foreach (var l in World.Layout.Loops.Where(l => l.Sector == sector.Zone)) Assert.Contains(l.Name + "_Sensor0", names);
            var garage = World.Layout.Garage(sector.Zone);
            foreach (var part in new[] { "WorldGarage_" + garage.Id, "Building", "Interior", "Door", "DoorTrigger", "GarageSceneTrigger", "HideInteriorTrigger", "ReturnSpawnPoint" })
                Assert.Contains(part, names);
            // the car comes back inside the trigger that sends it to the workshop, facing out through the door
            Assert.True(garage.SceneTrigger.Contains(garage.ReturnSpawn.Position + new Vector3(0, 0.5f, 0)));
            // A positive dot product means the door lies less than 90 degrees off the car's
            // forward direction.
            Assert.True(Vector3.Dot(garage.ReturnSpawn.Forward, garage.Door.Position - garage.ReturnSpawn.Position) > 0);
            Assert.False(garage.SceneTrigger.Contains(garage.DoorTrigger.Pose.Position));

            var lightmaps = root.GetComponent<SceneLightmaps>()!;
            // Equal lengths let one lightmap index serve both day and night. The range check on
            // every renderer relies on this, as it measures against the night array only.
            Assert.Equal(lightmaps.dayLightmaps.Length, lightmaps.nightLightmaps.Length);
            Assert.All(root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.InRange(r.LightmapIndex, 0, lightmaps.nightLightmaps.Length - 1));
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_driving_scene_holds_the_spawn_entry_points_lifeguard_and_streaming_volumes()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene(nameof(Scenes.LV_02Game));
        host.Step(1);
        var world = GameObject.Find("World")!;
        var spawn = GameObject.Find("CityPositionSpawnPoint")!;
        Assert.Equal(World.Layout.DefaultSpawn.Position, spawn.Transform.Position);
        var entries = GameObject.Find("ChallengeEntryPoints")!.Transform;
        // the thirteen lay-bys and the one holder of their markers' parts
        Assert.Equal(13, entries.Children.Count(c => c.GameObject.Name.StartsWith("EntryPoint_", StringComparison.Ordinal)));
        Assert.Single(entries.Children, c => c.GameObject.GetComponent<Canvas3DHolder>() != null);
        // the transport lay-by: the mission's start and way back, with its ring and marker
        Assert.Equal(["GroundRing", "Marker", "finishPoint", "startPoint"],
            GameObject.Find("EntryPoint_transporter_1")!.Transform.Children.Select(c => c.GameObject.Name).Order(StringComparer.Ordinal));
        var guard = GameObject.Find("LifeGuard")!.Transform;
        foreach (var point in new[] { "cityPoint", "airportPoint", "forestPoint" })
            Assert.Contains(guard.Children, c => c.GameObject.Name == point);
        // The same twelve triggers the layout test counts, here as objects in the scene.
        Assert.Equal(12, GameObject.Find("SectorTriggers")!.Transform.ChildCount);
        Assert.NotNull(world.GetComponent<WorldChunkCulling>());
        Assert.NotNull(EngineObject.FindFirstObjectOfType<Light>());
        Assert.True(RenderSettings.fog);
        Assert.Equal(WorldScenes.DayHorizon, RenderSettings.fogColor);

        // The circuit and the car light are not looked up in the loaded scene but instantiated
        // from templates. The circuit's children must follow the checkpoint list in the same
        // order.
        var circuit = EngineObject.Instantiate(Resources.LoadTemplate(WorldScenes.CheckpointCircuitTemplate)!);
        Assert.Equal(World.Layout.Checkpoints.Select(c => $"Checkpoint_{c.Order}"), circuit.Transform.Children.Select(c => c.GameObject.Name));
        var lights = EngineObject.Instantiate(Resources.LoadTemplate(WorldScenes.CarRealTimeLightTemplate)!).GetComponent<RealTimeLightSettings>()!;
        Assert.NotNull(lights.dayLight);
        Assert.NotNull(lights.nightLight);
        Assert.True(lights.dayLight!.Intensity > lights.nightLight!.Intensity);
    }

    [Fact]
    public void By_night_the_lamps_and_windows_glow_and_everything_else_darkens()
    {
        var day = World.Textures.PaletteDay; var night = World.Textures.PaletteNight;
        Zorq.Engine.Color At(Texture2D t, byte cell)
        {
            // Turns the cell's texture coordinate into a pixel; the cast rounds down, so 0.53 of a
            // 64-pixel width gives column 33.
            var uv = Palette.Uv(cell);
            return t.GetPixel((int)(uv.X * t.Width), (int)(uv.Y * t.Height));
        }
        // The weights add up to 1, so white has a brightness of 1 and the thresholds below read as
        // fractions of white.
        static float Luma(Zorq.Engine.Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        foreach (var lit in new[] { Palette.LampHead, Palette.Window })
            Assert.True(Luma(At(night, lit)) > 0.6f);
        // These are judged against their own daytime brightness, since a fixed limit would treat
        // light and dark colours unequally: a wall at 0.8 by day must fall below 0.24.
        foreach (var dark in new[] { Palette.WallWhite, Palette.Leaf, Palette.Asphalt, Palette.Sand })
            Assert.True(Luma(At(night, dark)) < Luma(At(day, dark)) * 0.3f);
        // the land by night is dark, but lit in pools under the lamps
        Zorq.Engine.Color Land(Texture2D t, Vector3 p) => t.GetPixel((int)(p.X / WorldSectors.Extent.Width * t.Width), (int)(p.Z / WorldSectors.Extent.Width * t.Height));
        // Night brightness as a share of the day's at the same spot, so 0.2 against 0.5 gives 0.4.
        // The floor of 0.001 avoids dividing by zero where the land is black by day.
        float Ratio(Vector3 p) => Luma(Land(World.Textures.LandNight, p)) / MathF.Max(1e-3f, Luma(Land(World.Textures.LandDay, p)));
        Assert.True(Ratio(new Vector3(300, 0, 300)) < 0.35f);
        // Needed because Assert.All passes on an empty sequence, so a world without lamps would go
        // unnoticed.
        Assert.NotEmpty(World.Lamps);
        Assert.All(World.Lamps.Take(20), lamp => Assert.True(Ratio(lamp) > 0.6f, $"no light under the lamp at {lamp}"));
    }
}
