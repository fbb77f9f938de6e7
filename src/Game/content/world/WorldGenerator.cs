/*
 * Turns the authored WorldPlan and its seed into the finished open world that the rest of the game
 * reads. Generate runs the stages in a fixed order, since each uses what the earlier ones
 * produced: roads, natural land, land shaped by roads, structures and their pads, object layout,
 * scenery, textures and drawing chunks. One heights array is carried through the terrain stages
 * and changed in place. LayoutBuilder turns authored road spots into poses and trigger volumes
 * once the ground is final, and GeneratedWorld holds the results and answers chunk lookups and
 * digests.
 */
using System.Diagnostics;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>A rectangle of the world drawn as one set of meshes, owned by a sector scene or (<see cref="Zone.None"/>) by the driving scene's border strips.</summary>
public sealed record WorldChunk(int Index, GroundRect Bounds, Zone Owner);

/// <summary>The world's textures by day and by night, in lightmap-index order: land, road, palette, windows.</summary>
public sealed record WorldTextureSet(Texture2D LandDay, Texture2D LandNight, Texture2D RoadDay, Texture2D RoadNight,
    Texture2D PaletteDay, Texture2D PaletteNight, Texture2D WindowsDay, Texture2D WindowsNight)
{
    /// <summary>
    /// These are positions in the two arrays that Lightmaps builds, so a change of order must be
    /// made here and in both arrays together.
    /// </summary>
    public const int LandIndex = 0, RoadIndex = 1, PaletteIndex = 2, WindowsIndex = 3;

    /// <summary>
    /// Builds a new set on each read, so a caller that needs it repeatedly should keep the result.
    /// </summary>
    public LightmapSet Lightmaps => new(new[] { LandDay, RoadDay, PaletteDay, WindowsDay }, new[] { LandNight, RoadNight, PaletteNight, WindowsNight });
}

/// <summary>
/// The whole generated open world: land, roads and lanes, ground queries, the layout of the game's objects, all
/// static scenery and the textures. Built once from <see cref="WorldPlan"/> and the seed; identical on every run.
/// </summary>
public sealed class GeneratedWorld
{
    internal GeneratedWorld() { }

    public required TerrainShape Shape { get; init; }
    public required RoadNetwork Roads { get; init; }
    public required TerrainGrid Terrain { get; init; }
    public required WorldGround Ground { get; init; }
    public required WorldLayout Layout { get; init; }
    public required IReadOnlyList<Piece> Pieces { get; init; }
    /// <summary>
    /// C# does not allow `required` on a member less visible than its type, so an initialiser that
    /// leaves this out still compiles and gets an empty list.
    /// </summary>
    internal IReadOnlyList<RoadLayout.Corner> Corners { get; init; } = Array.Empty<RoadLayout.Corner>();
    public required Vector2[] LakeOutline { get; init; }
    /// <summary>Solid road furniture: guard rails, bridge parapets, the median barrier.</summary>
    public required IReadOnlyList<Barrier> Barriers { get; init; }
    /// <summary>Where the street lamps shine from (the lamp heads), for the night lighting.</summary>
    public required IReadOnlyList<Vector3> Lamps { get; init; }
    public required WorldTextureSet Textures { get; init; }
    public required IReadOnlyList<WorldChunk> Chunks { get; init; }
    public required IReadOnlyDictionary<string, int> ScatterCounts { get; init; }
    /// <summary>How long each stage of the generation took.</summary>
    public required IReadOnlyList<(string Stage, TimeSpan Time)> Timings { get; init; }
    /// <summary>
    /// Chunk index per 64 m tile, row by row along z (tz * TilesPerSide + tx), with -1 where no
    /// chunk draws the tile. It must hold TilesPerSide squared entries, because ChunkAt checks only
    /// the tile's coordinates before indexing.
    /// </summary>
    internal int[] TileChunk { get; init; } = Array.Empty<int>();

    /// <summary>
    /// Sums the marked stages only. Generate cuts the chunks after its last mark, so that work is
    /// not counted.
    /// </summary>
    public TimeSpan GenerationTime => Timings.Aggregate(TimeSpan.Zero, (a, t) => a + t.Time);

    public const float TileSize = 64f;
    /// <summary>
    /// Taken from the extent's width alone and used for both axes, so the tile grid is square; a
    /// remainder narrower than a tile is cut off.
    /// </summary>
    public static int TilesPerSide => (int)(WorldSectors.Extent.Width / TileSize);

    /// <summary>The chunk that draws the ground at (x, z), or null outside the world.</summary>
    public WorldChunk? ChunkAt(float x, float z)
    {
        // Floor, not a bare cast, keeps points just below zero outside: x = -0.5 gives tile -1 and
        // a null result, where a cast would round it to tile 0. As a plain case, (130, 70) falls
        // in tile (2, 1).
        int tx = (int)MathF.Floor(x / TileSize), tz = (int)MathF.Floor(z / TileSize);
        if (tx < 0 || tz < 0 || tx >= TilesPerSide || tz >= TilesPerSide) return null;
        int c = TileChunk[tz * TilesPerSide + tx];
        return c < 0 ? null : Chunks[c];
    }

    /// <summary>
    /// A digest of the generated data (terrain heights, road centrelines and lanes, every placement and scenery
    /// piece): equal digests mean an identical world.
    /// </summary>
    public ulong ContentHash()
    {
        // The order of these loops is part of the digest, so moving one changes the value even for
        // the same world. Lists go in element by element in their stored order, which therefore
        // has to be the same on every run.
        var h = new Fnv();
        foreach (var v in Terrain.Heights) h.Add(v);
        foreach (var r in Roads.Roads) foreach (var s in r.Samples) h.Add(s.Position);
        foreach (var l in Roads.Lanes.Lanes) foreach (var p in l.Points) h.Add(p);
        h.Add(Roads.Lanes.Connections.Count);
        foreach (var p in Pieces)
        {
            // M41 to M43 are the translation of the piece's transform. A piece without a model
            // adds -1 as its triangle count, which keeps it distinct from a model with no
            // triangles.
            h.Add(p.Anchor.X); h.Add(p.Anchor.Y); h.Add(p.Transform.M41); h.Add(p.Transform.M42); h.Add(p.Transform.M43);
            h.Add(p.Model?.TriangleCount ?? -1);
        }
        h.Add(Layout.DefaultSpawn.Position);
        foreach (var e in Layout.EntryPoints) h.Add(e.Volume.Pose.Position);
        foreach (var b in Layout.Blueprints) h.Add(b.Pose.Position);
        foreach (var g in Layout.CrashableGroups) foreach (var p in g.Props) h.Add(p.Pose.Position);
        foreach (var f in Ground.Buildings) { h.Add(f.Center.X); h.Add(f.Center.Y); h.Add(f.Top); }
        h.Add(Textures.LandDay.RawData);
        return h.Value;
    }

    /// <summary>
    /// The 64-bit FNV-1a hash: each byte is XORed in first, then the value is multiplied, and the
    /// product is meant to wrap around at 64 bits.
    /// </summary>
    private sealed class Fnv
    {
        public ulong Value = 14695981039346656037UL;
        public void Add(byte b) { Value ^= b; Value *= 1099511628211UL; }
        /// <summary>
        /// Feeds the low byte first by shifting, so the digest does not depend on the machine's
        /// byte order.
        /// </summary>
        public void Add(int v) { for (int i = 0; i < 4; i++) Add((byte)(v >> (8 * i))); }
        /// <summary>
        /// Hashes the exact bits, so the smallest rounding difference changes the digest, and NaN
        /// heights at unneeded grid vertices can be hashed like other values.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(byte[] bytes) { foreach (var b in bytes) Add(b); }
    }
}

/// <summary>Builds the <see cref="GeneratedWorld"/> from the authored plan.</summary>
public static class WorldGenerator
{
    public static GeneratedWorld Generate()
    {
        var timings = new List<(string, TimeSpan)>();
        var watch = Stopwatch.StartNew();
        // Books the time since the previous mark under the given name, so each call belongs at the
        // end of its stage, and work moved across a call is charged to another stage.
        void Mark(string stage) { timings.Add((stage, watch.Elapsed)); watch.Restart(); }

        var shape = new TerrainShape(WorldPlan.Seed);
        var roadResult = RoadLayout.Build(shape);
        var roads = roadResult.Network;
        Mark("roads and lanes");

        var heights = TerrainBuilder.Natural(shape);
        Mark("natural terrain");
        // Rewrites heights in place and returns how firmly a road holds each vertex. ShapePads
        // needs that array later so that pads do not lift or sink the land under a road.
        var hold = TerrainBuilder.ShapeRoads(heights, roads);
        int n = TerrainBuilder.VerticesPerSide;
        var shaped = new TerrainGrid(n, heights);
        // The height for placing structures: roads are already cut in, pads are not. Where the
        // grid has no height to give, the natural shape answers instead.
        float ShapedHeight(float x, float z) => shaped.TryGetHeight(x, z, out var v) ? v : shape.Height(x, z);
        Mark("roads shaped into the terrain");

        var placement = new WorldPlacement(shape, roads);
        placement.PlaceStructures(ShapedHeight);
        // Must follow PlaceStructures, which is given the heights before the pads, and precede the
        // final grid below, from which the ground, layout, scenery and land texture are made.
        TerrainBuilder.ShapePads(heights, hold, placement.Pads);
        var terrain = new TerrainGrid(n, heights);
        var lake = new WaterBody(WorldPlan.Lake.Name, shape.LakeOutline(), WorldPlan.Lake.Level);
        // The lake has to stay the first water body, because LifeGuardVolumes takes Water[0] as
        // the lake.
        var ground = new WorldGround(terrain, roads, new[] { lake }, placement.Footprints);
        Mark("buildings and pads");

        // The layout comes before the scatter because Reserved reads the objects' positions from
        // it, and trees are kept off those places.
        var layout = LayoutBuilder.Build(roads, ground, placement);
        var counts = placement.Scatter(ground, LayoutBuilder.Reserved(layout));
        placement.RoadFurniture(ground, roadResult.Corners);
        Mark("scenery placed");

        var (landDay, landNight) = WorldTextures.Land(terrain, shape, roads, placement.Lamps);
        var textures = new WorldTextureSet(landDay, landNight, WorldTextures.Road(false), WorldTextures.Road(true),
            Palette.BuildDay(), Palette.BuildNight(), WorldTextures.Facade(false), WorldTextures.Facade(true));
        Mark("textures");

        var (chunks, tileChunk) = BuildChunks();
        return new GeneratedWorld
        {
            Shape = shape,
            Roads = roads,
            Terrain = terrain,
            Ground = ground,
            Layout = layout,
            Pieces = placement.Pieces,
            Corners = roadResult.Corners,
            LakeOutline = lake.Outline,
            Lamps = placement.Lamps,
            Barriers = placement.Barriers,
            Textures = textures,
            Chunks = chunks,
            TileChunk = tileChunk,
            ScatterCounts = counts,
            Timings = timings,
        };
    }

    /// <summary>
    /// Cuts the world into chunks: 128 m squares where all four 64 m tiles have one owner, single tiles where a
    /// border strip cuts through.
    /// </summary>
    private static (List<WorldChunk>, int[]) BuildChunks()
    {
        int tiles = GeneratedWorld.TilesPerSide;
        // Starts with every tile at -1, so tiles outside the world keep the value that ChunkAt
        // turns into null.
        var tileChunk = Enumerable.Repeat(-1, tiles * tiles).ToArray();
        var chunks = new List<WorldChunk>();
        float t = GeneratedWorld.TileSize;
        // Judges a tile by its centre alone. Null means outside the world, which differs from
        // Zone.None, the owner of the border strips inside it.
        Zone? OwnerOf(int tx, int tz)
        {
            float cx = (tx + 0.5f) * t, cz = (tz + 0.5f) * t;
            return WorldSectors.InWorld(cx, cz) ? WorldSectors.OwnerAt(cx, cz) : null;
        }
        for (int bz = 0; bz < tiles; bz += 2)
            for (int bx = 0; bx < tiles; bx += 2)
            {
                var owners = new[] { OwnerOf(bx, bz), OwnerOf(bx + 1, bz), OwnerOf(bx, bz + 1), OwnerOf(bx + 1, bz + 1) };
                // All four tiles must lie in the world and share one owner. The block at bx = 2,
                // bz = 0 then becomes one chunk from (128, 0) to (256, 128), and its four tiles
                // point to the same index.
                if (owners.All(o => o.HasValue) && owners.Distinct().Count() == 1)
                {
                    // A chunk's index is its place in the list, which ChunkAt relies on when it
                    // looks up Chunks[c], so the list must not be sorted or filtered afterwards.
                    int idx = chunks.Count;
                    chunks.Add(new WorldChunk(idx, new GroundRect(bx * t, bz * t, (bx + 2) * t, (bz + 2) * t), owners[0]!.Value));
                    tileChunk[bz * tiles + bx] = tileChunk[bz * tiles + bx + 1] = tileChunk[(bz + 1) * tiles + bx] = tileChunk[(bz + 1) * tiles + bx + 1] = idx;
                    continue;
                }
                // The low bit of k steps along x and the high bit along z, matching the order of
                // the owners array: k = 2 is the tile (bx, bz + 1). Tiles outside the world are
                // skipped.
                for (int k = 0; k < 4; k++)
                {
                    int tx = bx + (k & 1), tz = bz + (k >> 1);
                    if (owners[k] is not { } owner) continue;
                    int idx = chunks.Count;
                    chunks.Add(new WorldChunk(idx, new GroundRect(tx * t, tz * t, (tx + 1) * t, (tz + 1) * t), owner));
                    tileChunk[tz * tiles + tx] = idx;
                }
            }
        return (chunks, tileChunk);
    }
}

/// <summary>Turns the authored places of the game's objects into poses and volumes on the generated ground.</summary>
internal static class LayoutBuilder
{
    public static WorldLayout Build(RoadNetwork roads, WorldGround ground, WorldPlacement placement)
    {
        // Resolves a place given along a road into a pose on the ground, turned to the road's
        // direction plus the spot's own yaw. An unknown road name throws, so a mistake in the plan
        // stops the generation instead of misplacing an object.
        WorldPose Spot(RoadSpot spot, float lift = 0f)
        {
            var road = roads.FindRoad(spot.Road) ?? throw new InvalidOperationException($"A placement refers to road '{spot.Road}', which is not authored.");
            // A negative Along counts back from the road's end: -50 on a 400 m road gives 350. The
            // clamp then keeps the spot 1 m clear of both trimmed ends; it throws if the road is
            // too short to leave any room between them.
            float along = spot.Along < 0 ? road.Length + spot.Along : spot.Along;
            along = Math.Clamp(along, road.TrimStart + 1f, road.Length - road.TrimEnd - 1f);
            var s = road.SampleAt(along);
            var p = s.Position + s.Right * spot.Side * spot.Offset;
            // The ray starts 30 m above the road's height at this point, and that height is used
            // when nothing is hit.
            float y = ground.Raycast(new Vector3(p.X, p.Y + 30f, p.Z), 200f, out var hit) ? hit.Point.Y : p.Y;
            return WorldPose.At(new Vector3(p.X, y + lift, p.Z), WorldPlacement.Heading(s.Tangent) + spot.YawOffset);
        }
        // Takes a pose at ground level and raises the centre by half the height, so the volume
        // stands on the pose: one 4 m high is centred 2 m up.
        WorldVolume Box(WorldPose pose, Vector3 size) => new(new WorldPose(pose.Position + new Vector3(0, size.Y * 0.5f, 0), pose.Rotation), size);

        var spawn = Spot(WorldPlan.DefaultSpawn);

        var entries = new List<EntryPointPlacement>();
        foreach (var (id, type, spot) in WorldPlan.EntryPoints)
        {
            var pose = Spot(spot);
            WorldPose? start = null, finish = null;
            if (type == ChallengeType.transporter)
            {
                start = Spot(WorldPlan.TransporterStart);
                finish = Spot(WorldPlan.TransporterFinish);
            }
            entries.Add(new EntryPointPlacement(id, type, WorldSectors.ZoneAt(pose.Position.X, pose.Position.Z), Box(pose, new Vector3(8f, 4f, 8f)), start, finish));
        }

        var lifeGuard = new LifeGuardPlacement(LifeGuardVolumes(ground), Spot(WorldPlan.DesertSafePoint), Spot(WorldPlan.MountainSafePoint), Spot(WorldPlan.ForestSafePoint));

        var checkpoints = new List<CheckpointPlacement>();
        for (int i = 0; i < WorldPlan.Checkpoints.Length; i++)
        {
            var spot = WorldPlan.Checkpoints[i];
            // The null case is left to Spot, which looks up the same name and throws before
            // road.HalfWidth is read.
            var road = roads.FindRoad(spot.Road)!;
            var pose = Spot(spot);
            // Reaches 1 m past the pavement on either side when the spot is on the centreline: a
            // half width of 5 m gives 12 m.
            float width = road.HalfWidth * 2f + 2f;
            checkpoints.Add(new CheckpointPlacement(i, pose, Box(pose, new Vector3(width, 6f, 3f)), width));
        }

        var blueprints = WorldPlan.Blueprints.Select(b =>
        {
            // The lift is half the 2.6 m cube's height, so its underside meets the ground. The
            // volume uses this pose directly, as Box would raise it a second time.
            var pose = Spot(b.Spot, 1.3f);
            return new BlueprintPlacement(b.Blueprint, WorldSectors.ZoneAt(pose.Position.X, pose.Position.Z), pose,
                new WorldVolume(pose, new Vector3(2.6f, 2.6f, 2.6f)));
        }).ToList();

        var groups = WorldPlan.CrashableGroups.Select(g => CrashableGroup(g.Name, g.Sector, g.Kind, Spot(g.Spot), g.Count, ground)).ToList();

        var breakables = new List<(Zone, PropPlacement)>();
        foreach (var (sector, kind, start, step, count) in WorldPlan.BreakableRows)
            for (int i = 0; i < count; i++)
            {
                // Spot resolves each sum by itself, so a row that starts from a negative Along
                // must stay below zero to its last item, or the remaining items are counted from
                // the road's start.
                var pose = Spot(start with { Along = start.Along + i * step });
                breakables.Add((sector, new PropPlacement(kind, pose, PropModels.LooseSize(kind))));
            }

        var items = new List<(Zone, PropPlacement)>();
        foreach (var (sector, kind, start, step, count) in WorldPlan.RepositionRows)
            for (int i = 0; i < count; i++)
                items.Add((sector, new PropPlacement(kind, Spot(start with { Along = start.Along + i * step }), PropModels.LooseSize(kind))));

        var loops = WorldPlan.Loops.Select(l =>
        {
            ground.Terrain.TryGetHeight(l.Entry.X, l.Entry.Y, out float y);
            var entry = WorldPose.At(new Vector3(l.Entry.X, y + 0.02f, l.Entry.Y), l.YawDegrees);
            // The right-hand rotation applies first: Twist acts in the loop's own frame, then the
            // entry's heading turns the result into the world.
            var structure = new WorldPose(entry.Position, Quaternion.Normalize(entry.Rotation * LoopShape.Twist));
            var sensors = new List<WorldVolume>();
            // Fractions of a full turn, in order around the loop: 36, 126, 216 and 306 degrees.
            foreach (float f in new[] { 0.1f, 0.35f, 0.6f, 0.85f })
            {
                var (p, nrm, t) = LoopShape.At(f * MathF.PI * 2f);
                // With normal × tangent as the X axis, the rows right, normal and tangent form a
                // right-handed frame. The reverse order would mirror it, and a quaternion cannot
                // express a mirrored frame.
                var right = Vector3.Normalize(Vector3.Cross(nrm, t));
                var local = Quaternion.CreateFromRotationMatrix(new Matrix4x4(right.X, right.Y, right.Z, 0, nrm.X, nrm.Y, nrm.Z, 0, t.X, t.Y, t.Z, 0, 0, 0, 0, 1));
                // Moved 1.5 m along the normal, half the sensor's 3 m height, so the box rests on
                // the loop's surface instead of straddling it.
                var world = Vector3.Transform(p + nrm * 1.5f, structure.Rotation) + structure.Position;
                sensors.Add(new WorldVolume(new WorldPose(world, Quaternion.Normalize(structure.Rotation * local)), new Vector3(LoopShape.Width + 1f, 3f, 9f)));
            }
            return new LoopPlacement(l.Name, l.Sector, entry, structure, LoopShape.Radius, LoopShape.Width, sensors);
        }).ToList();

        var garages = WorldPlan.Garages.Select(g =>
        {
            // The pads have already been shaped into the land, so a pad added now would have no
            // effect on it; the call only asks for the frame. A point without terrain counts as
            // height 0.
            var (centre, yaw, front, floor) = placement.GarageFrame(g.Sector, g.Node, (x, z) => ground.Terrain.TryGetHeight(x, z, out var h) ? h : 0f, addPad: false);
            var building = WorldPose.At(new Vector3(centre.X, floor, centre.Y), yaw);
            // Maps the building's own frame to the world, with the origin on the floor at its
            // centre and the door at z = d / 2.
            Vector3 Local(float x, float y, float z) => building.Position + Vector3.Transform(new Vector3(x, y, z), building.Rotation);
            float d = WorldPlacement.GarageDepth;
            var door = new WorldPose(Local(0, 0, d / 2), building.Rotation);
            // All three volumes stand on the floor, each centred at half its height. Along z the
            // first runs from the door plane to 8 m outside, the second from -5.5 to 2.5 around
            // the parking pose, and the third from 2 m inside the door to 1 m outside.
            return new GaragePlacement(g.Sector, g.Id, building, new Vector3(WorldPlacement.GarageWidth, WorldPlacement.GarageHeight, d),
                new WorldVolume(new WorldPose(Local(0, 2f, d / 2 + 4f), building.Rotation), new Vector3(7f, 4f, 8f)),
                new WorldVolume(new WorldPose(Local(0, 1.5f, -1.5f), building.Rotation), new Vector3(7f, 3f, 8f)),
                new WorldVolume(new WorldPose(Local(0, 2f, d / 2 - 0.5f), building.Rotation), new Vector3(7f, 4f, 3f)),
                new WorldPose(Local(0, 0.05f, -1.5f), building.Rotation), door);
        }).ToList();

        return new WorldLayout
        {
            DefaultSpawn = spawn,
            EntryPoints = entries,
            LifeGuard = lifeGuard,
            Checkpoints = checkpoints,
            SectorTriggers = SectorTriggers(),
            Blueprints = blueprints,
            CrashableGroups = groups,
            Breakables = breakables,
            RepositionItems = items,
            Loops = loops,
            Garages = garages,
        };
    }

    /// <summary>Where the game's objects stand, so the scatter keeps trees off them.</summary>
    public static IEnumerable<Vector2> Reserved(WorldLayout l)
    {
        // Drops the height, so the Y of the resulting vector is the world's Z.
        static Vector2 G(Vector3 p) => new(p.X, p.Z);
        yield return G(l.DefaultSpawn.Position);
        foreach (var e in l.EntryPoints) yield return G(e.Volume.Pose.Position);
        foreach (var c in l.Checkpoints) yield return G(c.Pose.Position);
        foreach (var b in l.Blueprints) yield return G(b.Pose.Position);
        foreach (var g in l.CrashableGroups) foreach (var p in g.Props) yield return G(p.Pose.Position);
        foreach (var (_, p) in l.Breakables) yield return G(p.Pose.Position);
        foreach (var (_, p) in l.RepositionItems) yield return G(p.Pose.Position);
        foreach (var g in l.Garages) { yield return G(g.Building.Position); yield return G(g.DoorTrigger.Pose.Position); }
        yield return G(l.LifeGuard.CityPoint.Position);
        yield return G(l.LifeGuard.AirportPoint.Position);
        yield return G(l.LifeGuard.ForestPoint.Position);
    }

    private static CrashableGroupPlacement CrashableGroup(string name, Zone sector, PropKind kind, WorldPose at, int count, WorldGround ground)
    {
        var size = PropModels.LooseSize(kind);
        var props = new List<PropPlacement>();
        var fwd = at.Forward;
        var right = RoadGeometry.RightOf(fwd);
        // Takes the land's height under each prop, not under the group, so props on a slope follow
        // it; the incoming height is used where the grid has none.
        Vector3 OnGround(Vector3 p, float up)
        {
            float y = ground.Terrain.TryGetHeight(p.X, p.Z, out var h) ? h : p.Y;
            return new Vector3(p.X, y + up, p.Z);
        }
        switch (kind)
        {
            case PropKind.Crate:
                // a stacked heap: rows of 4, 3, 2, 1
                int left = count;
                // Each layer is centred on the spot and one crate narrower: a width of 4 starts
                // 1.5 steps behind the centre. Six crates make a row of four and two of the next
                // three. The layers run out after 4 + 3 + 2 + 1, so at most ten are placed,
                // however large the count.
                for (int layer = 0, width = 4; left > 0 && width > 0; layer++, width--)
                    for (int i = 0; i < width && left > 0; i++, left--)
                    {
                        float along = (i - (width - 1) * 0.5f) * (size.X + 0.05f);
                        var p = at.Position + fwd * along;
                        props.Add(new PropPlacement(kind, WorldPose.At(OnGround(p, layer * size.Y), at.Yaw), size));
                    }
                break;
            case PropKind.Cone:
                // a taper of cones along the road, closing in towards the verge
                for (int i = 0; i < count; i++)
                {
                    // Each cone stands 2.4 m further ahead and 0.18 m further right, so the sixth
                    // is 12 m ahead and 0.9 m to the side.
                    var p = at.Position + fwd * (i * 2.4f) + right * (i * 0.18f);
                    props.Add(new PropPlacement(kind, WorldPose.At(OnGround(p, 0f), at.Yaw), size));
                }
                break;
            default:
                // The smallest square that holds the count: 7 props give rows of 3, 3 and 1. A
                // count of 0 gives 0 here, but the loop does not run, so nothing is divided by it.
                int perRow = (int)MathF.Ceiling(MathF.Sqrt(count));
                for (int i = 0; i < count; i++)
                {
                    // Rows are centred along the heading but added only to the right, so the spot
                    // marks the middle of the first row.
                    float a = (i % perRow - (perRow - 1) * 0.5f) * (size.X + 0.1f), b = (i / perRow) * (size.Z + 0.1f);
                    var p = at.Position + fwd * a + right * b;
                    props.Add(new PropPlacement(kind, WorldPose.At(OnGround(p, 0f), at.Yaw + i * 37f), size));
                }
                break;
        }
        return new CrashableGroupPlacement("Crashable_" + name, sector, at, props);
    }

    private static IReadOnlyList<(string, WorldVolume)> LifeGuardVolumes(WorldGround ground)
    {
        var list = new List<(string, WorldVolume)>();
        var e = WorldSectors.Extent;
        // Spans heights from -80 to -40 and reaches 300 m past the extent on each side.
        list.Add(("LifeGuard_Below", new WorldVolume(new WorldPose(new Vector3(e.Center.X, -60f, e.Center.Y), Quaternion.Identity), new Vector3(e.Width + 600f, 40f, e.Depth + 600f))));
        var lake = ground.Water[0];
        float minX = lake.Outline.Min(p => p.X), maxX = lake.Outline.Max(p => p.X), minZ = lake.Outline.Min(p => p.Y), maxZ = lake.Outline.Max(p => p.Y);
        // Covers 80 % of the outline's bounding box in each direction, with its top 0.7 m below
        // the water level, so touching the surface or the shallow rim does not enter it.
        list.Add(("LifeGuard_Lake", new WorldVolume(new WorldPose(new Vector3((minX + maxX) / 2, lake.Level - 2.2f, (minZ + maxZ) / 2), Quaternion.Identity),
            new Vector3((maxX - minX) * 0.8f, 3f, (maxZ - minZ) * 0.8f))));
        // walls of volumes just outside the world's outline
        var outline = WorldSectors.Outline;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % outline.Count];
            var mid = (a + b) * 0.5f;
            var along = Vector2.Normalize(b - a);
            // One of the two perpendiculars; the probe 10 m beyond the edge's midpoint settles
            // which, so the result holds for either winding of the outline.
            var outward = new Vector2(-along.Y, along.X);
            // the outline runs anticlockwise seen from above (x right, z up): outward is to its right
            if (WorldSectors.InWorld(mid.X + outward.X * 10f, mid.Y + outward.Y * 10f)) outward = -outward;
            var c = mid + outward * 40f;
            float yaw = MathF.Atan2(along.X, along.Y) * 180f / MathF.PI;
            // The 60 m thickness around a centre 40 m out leaves a 10 m gap to the world's edge
            // and ends 70 m outside. The extra 160 m extends each wall 80 m past its corners, so
            // neighbours overlap and leave no opening there. Heights run from -150 to 450.
            list.Add(($"LifeGuard_Edge_{i}", new WorldVolume(WorldPose.At(new Vector3(c.X, 150f, c.Y), yaw), new Vector3(60f, 600f, Vector2.Distance(a, b) + 160f))));
        }
        return list;
    }

    /// <summary>
    /// At every border: a border volume on each side, 20 m in, that loads that side's sector, and a safety volume
    /// 48 m in that holds the game until it has loaded. All stand on the driving scene's border strip.
    /// </summary>
    private static IReadOnlyList<SectorTriggerPlacement> SectorTriggers()
    {
        var list = new List<SectorTriggerPlacement>();
        foreach (var border in WorldSectors.Borders)
        {
            var a = WorldSectors.Get(border.A); var b = WorldSectors.Get(border.B);
            var along = border.To - border.From;
            float length = along.Length();
            var mid = (border.From + border.To) * 0.5f;
            // A perpendicular whose side depends on how the border was authored; the probe below,
            // 5 m from the midpoint, turns it towards B, and the signs in the loop rely on that.
            var normal = Vector2.Normalize(new Vector2(-along.Y, along.X));
            // normal points from A into B
            if (!b.Bounds.Contains(mid + normal * 5f)) normal = -normal;
            float yaw = MathF.Atan2(normal.X, normal.Y) * 180f / MathF.PI;
            foreach (var (sector, sign) in new[] { (b, 1f), (a, -1f) })
            {
                // Measured from the border line to the volume's centre. At 8 m thick, the load
                // volume covers 16 to 24 m and the safety volume 44 to 52 m, so they do not
                // overlap.
                foreach (var (safety, depth) in new[] { (false, 20f), (true, 48f) })
                {
                    var c = mid + normal * sign * depth;
                    // Names the sector on this side, which is the one to load, and after "_From"
                    // the one across the border, so the four triggers of a border get different
                    // names.
                    string name = (safety ? "SecurityLoadSector_" : "LoadSector_") + sector.Zone.ToString().ToUpperInvariant() + "_From" + (sign > 0 ? a : b).Zone.ToString().ToUpperInvariant();
                    list.Add(new SectorTriggerPlacement(name, sector.Scene, sector.Zone, safety,
                        new WorldVolume(WorldPose.At(new Vector3(c.X, 150f, c.Y), yaw), new Vector3(length - 2f, 600f, 8f))));
                }
            }
        }
        return list;
    }
}
