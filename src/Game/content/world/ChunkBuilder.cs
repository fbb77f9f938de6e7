using System.Diagnostics;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// The meshes of one chunk: the ground in three levels of detail (every grid vertex, every second, every fourth),
/// the roads, the scenery near and from afar, and the tower windows.
/// </summary>
public sealed class ChunkContent
{
    public const int GroundLevels = 3;

    public required WorldChunk Chunk { get; init; }
    /// <summary>The ground by level of detail, finest first (an entry is null where the chunk has no ground).</summary>
    public required Mesh?[] Ground { get; init; }
    public required IReadOnlyList<Mesh> Roads { get; init; }
    /// <summary>The scenery on the chunk, by 64 m tile (small enough that detail is only drawn close by).</summary>
    public required IReadOnlyList<SceneryTile> SceneryTiles { get; init; }

    public IEnumerable<Mesh> Scenery => SceneryTiles.SelectMany(t => t.Near);
    public IEnumerable<Mesh> SceneryFar => SceneryTiles.SelectMany(t => t.Far);
    public IEnumerable<Mesh> Windows => SceneryTiles.SelectMany(t => t.Windows);

    public Mesh? GroundNear => Ground[0];

    /// <summary>The chunk's colliders' data, one set per 64 m tile so each can be switched on in a frame of its own.</summary>
    public required IReadOnlyList<CollisionTile> Collision { get; init; }

    /// <summary>Triangles drawn when the chunk is seen from close by (the fine ground and everything on it).</summary>
    public int NearTriangles => (GroundNear?.TriangleCount ?? 0) + Roads.Sum(m => m.TriangleCount) + Scenery.Sum(m => m.TriangleCount) + Windows.Sum(m => m.TriangleCount);
    public int DrawCalls => (GroundNear != null ? 1 : 0) + Roads.Count + Scenery.Count() + Windows.Count();

    /// <summary>The lowest and highest point of the chunk's ground and roads.</summary>
    public (float min, float max) HeightRange => Range(Roads.Concat(Ground.OfType<Mesh>()));

    internal static (float min, float max) Range(IEnumerable<Mesh> meshes)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var m in meshes)
        {
            if (m.VertexCount == 0) continue;
            var (a, b) = m.GetBounds();
            lo = MathF.Min(lo, a.Y); hi = MathF.Max(hi, b.Y);
        }
        return lo <= hi ? (lo, hi) : (0f, 0f);
    }
}

/// <summary>The scenery of one 64 m tile: detailed, from afar, and the tower windows (drawn at every distance).</summary>
public sealed record SceneryTile(GroundRect Bounds, IReadOnlyList<Mesh> Near, IReadOnlyList<Mesh> Far, IReadOnlyList<Mesh> Windows)
{
    public (float min, float max) HeightRange => ChunkContent.Range(Near.Concat(Far).Concat(Windows));
}

/// <summary>
/// The ground and road surfaces of one 64 m tile, for its colliders, and the solid parts of the scenery standing on
/// it (trunks, rocks, posts, piers) in world space, for one compound collider.
/// </summary>
public sealed record CollisionTile(GroundRect Bounds, Mesh? Ground, Mesh? Roads, ColliderPart[] Solids);

/// <summary>What one scene (a sector, or the driving scene's border strips) draws of the world.</summary>
public sealed class SceneryContent
{
    public required Zone Owner { get; init; }
    public required IReadOnlyList<ChunkContent> Chunks { get; init; }
    public Mesh? Water { get; init; }
    public required TimeSpan BuildTime { get; init; }

    public int NearTriangles => Chunks.Sum(c => c.NearTriangles) + (Water?.TriangleCount ?? 0);
    public int DrawCalls => Chunks.Sum(c => c.DrawCalls) + (Water != null ? 1 : 0);
}

/// <summary>Builds the chunk meshes of one owner from the generated world.</summary>
internal static class ChunkBuilder
{
    public static SceneryContent Build(GeneratedWorld world, Zone owner)
    {
        var watch = Stopwatch.StartNew();
        var mine = world.Chunks.Where(c => c.Owner == owner).ToList();
        var palette = new Dictionary<(int, int), MeshSet>();
        var paletteFar = new Dictionary<(int, int), MeshSet>();
        var windows = new Dictionary<(int, int), MeshSet>();
        var solids = new Dictionary<(int, int), List<ColliderPart>>();
        var roads = mine.ToDictionary(c => c.Index, _ => new MeshSet());

        MeshSet? For(Dictionary<int, MeshSet> sets, float x, float z)
            => world.ChunkAt(x, z) is { } c && c.Owner == owner ? sets[c.Index] : null;
        // scenery goes by 64 m tile
        MeshSet? ForTile(Dictionary<(int, int), MeshSet> sets, float x, float z)
        {
            if (world.ChunkAt(x, z)?.Owner != owner) return null;
            var key = TileKey(x, z);
            if (!sets.TryGetValue(key, out var set)) sets[key] = set = new MeshSet();
            return set;
        }

        foreach (var piece in world.Pieces)
        {
            if (piece.Layer == PieceLayer.Windows)
            {
                if (ForTile(windows, piece.Anchor.X, piece.Anchor.Y) is { } w)
                    BuildingModels.TowerWalls(w.Current, piece.TowerSize.X, piece.TowerSize.Z, piece.TowerSize.Y, piece.Transform);
                continue;
            }
            if (piece.Model is null) continue;
            Stamp(piece.Model, palette);
            if (piece.FarModel is { } far) Stamp(far, paletteFar);
            // what a car runs into goes with the piece's tile; a long piece's parts each with their own
            foreach (var part in piece.Model.Solid)
            {
                var placed = part.Placed(piece.Transform);
                var at = piece.Split ? new Vector2(placed.Position.X, placed.Position.Z) : piece.Anchor;
                if (world.ChunkAt(at.X, at.Y)?.Owner != owner) continue;
                var key = TileKey(at.X, at.Y);
                if (!solids.TryGetValue(key, out var parts)) solids[key] = parts = new List<ColliderPart>();
                parts.Add(placed);
            }

            void Stamp(Model model, Dictionary<(int, int), MeshSet> sets)
            {
                if (!piece.Split)
                {
                    if (ForTile(sets, piece.Anchor.X, piece.Anchor.Y) is { } set) set.Current.AddModel(model, piece.Transform);
                    return;
                }
                foreach (var t in model.Triangles)
                {
                    var a = Vector3.Transform(t.A, piece.Transform); var b = Vector3.Transform(t.B, piece.Transform); var c = Vector3.Transform(t.C, piece.Transform);
                    var mid = (a + b + c) / 3f;
                    if (ForTile(sets, mid.X, mid.Z) is { } set) set.Current.FlatTriangle(a, b, c, Palette.Uv(t.Color));
                }
            }
        }

        foreach (var road in world.Roads.Roads) RoadStrips(road, (x, z) => For(roads, x, z));
        // the same road surfaces again, cut by 64 m tile for the colliders
        var tileRoads = new Dictionary<(int, int), MeshSet>();
        MeshSet? TileSet(float x, float z)
        {
            if (world.ChunkAt(x, z)?.Owner != owner) return null;
            var key = TileKey(x, z);
            if (!tileRoads.TryGetValue(key, out var set)) tileRoads[key] = set = new MeshSet();
            return set;
        }
        foreach (var road in world.Roads.Roads) RoadStrips(road, TileSet);
        foreach (var node in world.Roads.Nodes)
            if (TileSet(node.Position.X, node.Position.Z) is { } set) Plate(node, set.Current);
        foreach (var node in world.Roads.Nodes)
            if (For(roads, node.Position.X, node.Position.Z) is { } set) Plate(node, set.Current);

        var list = new List<ChunkContent>();
        foreach (var chunk in mine)
        {
            string tag = $"{(int)chunk.Bounds.MinX}_{(int)chunk.Bounds.MinZ}";
            list.Add(new ChunkContent
            {
                Chunk = chunk,
                Ground = Enumerable.Range(0, ChunkContent.GroundLevels).Select(l => TerrainMesh(world.Terrain, chunk.Bounds, 1 << l, $"Ground{l}_{tag}")).ToArray(),
                Roads = roads[chunk.Index].Parts.Select((p, i) => p.ToMesh($"Roads_{tag}_{i}")).ToList(),
                SceneryTiles = Tiles(chunk.Bounds).Select(t =>
                {
                    var key = TileKey(t.MinX + 1f, t.MinZ + 1f);
                    string tt = $"{(int)t.MinX}_{(int)t.MinZ}";
                    List<Mesh> Meshes(Dictionary<(int, int), MeshSet> sets, string name)
                        => sets.TryGetValue(key, out var set) ? set.Parts.Select((p, i) => p.ToMesh($"{name}_{tt}_{i}")).ToList() : new List<Mesh>();
                    return new SceneryTile(t, Meshes(palette, "Scenery"), Meshes(paletteFar, "SceneryFar"), Meshes(windows, "Windows"));
                }).Where(t => t.Near.Count + t.Far.Count + t.Windows.Count > 0).ToList(),
                Collision = Tiles(chunk.Bounds).Select(t =>
                {
                    var key = TileKey(t.MinX + 1f, t.MinZ + 1f);
                    var roadMesh = tileRoads.TryGetValue(key, out var set) && set.Parts.Any() ? set.Parts.First().ToMesh($"RoadCollision_{(int)t.MinX}_{(int)t.MinZ}") : null;
                    var solid = solids.TryGetValue(key, out var standing) ? standing.ToArray() : Array.Empty<ColliderPart>();
                    return new CollisionTile(t, TerrainMesh(world.Terrain, t, 1, $"GroundCollision_{(int)t.MinX}_{(int)t.MinZ}"), roadMesh, solid);
                }).ToList(),
            });
        }

        Mesh? water = null;
        var lakeCentre = WorldPlan.Lake.Center;
        if (world.ChunkAt(lakeCentre.X, lakeCentre.Y)?.Owner == owner) water = WaterMesh(world.LakeOutline, WorldPlan.Lake.Level);
        return new SceneryContent { Owner = owner, Chunks = list, Water = water, BuildTime = watch.Elapsed };
    }

    private static (int, int) TileKey(float x, float z) => ((int)MathF.Floor(x / GeneratedWorld.TileSize), (int)MathF.Floor(z / GeneratedWorld.TileSize));

    private static IEnumerable<GroundRect> Tiles(GroundRect chunk)
    {
        float t = GeneratedWorld.TileSize;
        for (float z = chunk.MinZ; z < chunk.MaxZ - 1f; z += t)
            for (float x = chunk.MinX; x < chunk.MaxX - 1f; x += t)
                yield return new GroundRect(x, z, x + t, z + t);
    }

    // ---- roads ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The road's surface swept along its centreline between its junctions: cross-sections at stations no more
    /// than 8 m apart (closer in bends), the texture's lines at the lane edges and the centre.
    /// </summary>
    private static void RoadStrips(Road road, Func<float, float, MeshSet?> setAt)
    {
        float start = road.TrimStart, end = road.Length - road.TrimEnd;
        if (end - start < 0.5f) return;
        var stations = new List<float> { start };
        var lastDir = road.SampleAt(start).Tangent;
        float last = start;
        foreach (var s in road.Samples)
        {
            if (s.Distance <= start || s.Distance >= end) continue;
            float turn = MathF.Abs(RoadGeometry.TurnAngle(lastDir, s.Tangent));
            if (s.Distance - last >= 8f || turn > 2.5f || MathF.Abs(s.Tangent.Y - lastDir.Y) > 0.01f)
            {
                stations.Add(s.Distance);
                last = s.Distance;
                lastDir = s.Tangent;
            }
        }
        stations.Add(end);

        var p = road.Profile;
        (float lat, float u)[][] sections = p.MedianHalfWidth > 0
            ? new[]
            {
                new[] { (p.InnerEdge, 1f), (p.InnerLine, 1f - WorldTextures.EdgeLineU), (p.InnerLine + p.LaneWidth, 0.5f), (p.OuterLine, WorldTextures.EdgeLineU), (p.HalfWidth, 0f) },
                new[] { (-p.HalfWidth, 0f), (-p.OuterLine, WorldTextures.EdgeLineU), (-p.InnerLine - p.LaneWidth, 0.5f), (-p.InnerLine, 1f - WorldTextures.EdgeLineU), (-p.InnerEdge, 1f) },
            }
            : new[] { new[] { (-p.HalfWidth, 0f), (-p.OuterLine, WorldTextures.EdgeLineU), (0f, 0.5f), (p.OuterLine, 1f - WorldTextures.EdgeLineU), (p.HalfWidth, 1f) } };

        for (int k = 0; k + 1 < stations.Count; k++)
        {
            var a = road.SampleAt(stations[k]);
            var b = road.SampleAt(stations[k + 1]);
            var mid = (a.Position + b.Position) * 0.5f;
            if (setAt(mid.X, mid.Z) is not { } set) continue;
            var mesh = set.Current;
            var na = Vector3.Normalize(Vector3.Cross(a.Tangent, a.Right));
            var nb = Vector3.Normalize(Vector3.Cross(b.Tangent, b.Right));
            float va = a.Distance / WorldTextures.DashPeriod, vb = b.Distance / WorldTextures.DashPeriod;
            foreach (var section in sections)
            {
                int first = mesh.VertexCount;
                foreach (var (lat, u) in section)
                {
                    mesh.Vertex(a.Position + a.Right * lat, na, new Vector2(u, va));
                    mesh.Vertex(b.Position + b.Right * lat, nb, new Vector2(u, vb));
                }
                for (int i = 0; i + 1 < section.Length; i++)
                {
                    int a0 = first + i * 2, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                    UpTriangle(mesh, a0, a1, b1);
                    UpTriangle(mesh, a0, b1, b0);
                }
            }
        }
    }

    /// <summary>A junction's paved area: a fan over its outline at the node's height.</summary>
    private static void Plate(RoadNode node, MeshData mesh)
    {
        if (node.Plate.Length < 3) return;
        float y = node.Position.Y;
        var uv = WorldTextures.PlainAsphaltUv;
        int c = mesh.Vertex(node.Position, Vector3.UnitY, uv);
        int first = mesh.VertexCount;
        foreach (var p in node.Plate) mesh.Vertex(new Vector3(p.X, y, p.Y), Vector3.UnitY, uv);
        for (int i = 0; i < node.Plate.Length; i++)
            UpTriangle(mesh, c, first + i, first + (i + 1) % node.Plate.Length);
    }

    /// <summary>Adds a triangle turned so its front faces up.</summary>
    private static void UpTriangle(MeshData mesh, int a, int b, int c)
    {
        var pa = mesh.Positions[a];
        var n = Vector3.Cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa);
        if (n.LengthSquared() < 1e-12f) return;
        if (n.Y < 0) (b, c) = (c, b);
        mesh.Triangle(a, b, c);
    }

    // ---- terrain -------------------------------------------------------------------------------------------

    /// <summary>
    /// The ground of a chunk from the terrain grid. Step 1 uses every grid vertex; a coarser step uses every
    /// step-th one inside while keeping every vertex along the chunk's edges, so chunks of any two steps meet
    /// without a crack.
    /// </summary>
    internal static Mesh? TerrainMesh(TerrainGrid grid, GroundRect bounds, int step, string name)
    {
        float cell = TerrainGrid.CellSize;
        int i0 = (int)MathF.Round(bounds.MinX / cell), i1 = (int)MathF.Round(bounds.MaxX / cell);
        int j0 = (int)MathF.Round(bounds.MinZ / cell), j1 = (int)MathF.Round(bounds.MaxZ / cell);
        int n = grid.VerticesPerSide;
        i1 = Math.Min(i1, n - 1); j1 = Math.Min(j1, n - 1);
        var mesh = new MeshData();
        var index = new Dictionary<int, int>();
        float extent = WorldSectors.Extent.Width;

        int V(int i, int j)
        {
            int key = j * n + i;
            if (index.TryGetValue(key, out int v)) return v;
            float h = grid[i, j];
            float hl = Sample(i - 1, j, h), hr = Sample(i + 1, j, h), hd = Sample(i, j - 1, h), hu = Sample(i, j + 1, h);
            var normal = Vector3.Normalize(new Vector3(hl - hr, 2f * cell, hd - hu));
            v = mesh.Vertex(new Vector3(i * cell, h, j * cell), normal, new Vector2(i * cell / extent, j * cell / extent));
            index[key] = v;
            return v;
        }
        float Sample(int i, int j, float fallback)
        {
            if (i < 0 || j < 0 || i >= n || j >= n) return fallback;
            float h = grid[i, j];
            return float.IsNaN(h) ? fallback : h;
        }
        bool Valid(int i, int j) => !float.IsNaN(grid[i, j]);
        void Tri(int a, int b, int c) => UpTriangle(mesh, a, b, c);
        void Cell(int i, int j)
        {
            if (!Valid(i, j) || !Valid(i + 1, j) || !Valid(i, j + 1) || !Valid(i + 1, j + 1)) return;
            int v00 = V(i, j), v10 = V(i + 1, j), v01 = V(i, j + 1), v11 = V(i + 1, j + 1);
            Tri(v00, v11, v10);
            Tri(v00, v01, v11);
        }

        for (int j = j0; j < j1; j += step)
            for (int i = i0; i < i1; i += step)
            {
                if (step == 1) { Cell(i, j); continue; }
                bool whole = i + step <= i1 && j + step <= j1;
                for (int dj = 0; dj <= step && whole; dj++)
                    for (int di = 0; di <= step && whole; di++) whole &= Valid(i + di, j + dj);
                if (!whole)
                {
                    for (int dj = 0; dj < step; dj++)
                        for (int di = 0; di < step; di++)
                            if (i + di < i1 && j + dj < j1) Cell(i + di, j + dj);
                    continue;
                }
                bool south = j == j0, north = j + step == j1, west = i == i0, east = i + step == i1;
                if (!south && !north && !west && !east)
                {
                    int a = V(i, j), b = V(i + step, j), c = V(i, j + step), d = V(i + step, j + step);
                    Tri(a, d, b);
                    Tri(a, c, d);
                    continue;
                }
                // a cell on the chunk's edge keeps every fine vertex along that edge: a fan from its centre
                var ring = new List<int>();
                for (int k = 0; k < step; k++) if (k == 0 || south) ring.Add(V(i + k, j));
                for (int k = 0; k < step; k++) if (k == 0 || east) ring.Add(V(i + step, j + k));
                for (int k = 0; k < step; k++) if (k == 0 || north) ring.Add(V(i + step - k, j + step));
                for (int k = 0; k < step; k++) if (k == 0 || west) ring.Add(V(i, j + step - k));
                int centre = V(i + step / 2, j + step / 2);
                for (int k = 0; k < ring.Count; k++) Tri(centre, ring[k], ring[(k + 1) % ring.Count]);
            }
        return mesh.IsEmpty ? null : mesh.ToMesh(name);
    }

    private static Mesh WaterMesh(Vector2[] outline, float level)
    {
        var mesh = new MeshData();
        var uv = Palette.Uv(Palette.Water);
        var centre = outline.Aggregate(Vector2.Zero, (a, b) => a + b) / outline.Length;
        int c = mesh.Vertex(new Vector3(centre.X, level, centre.Y), Vector3.UnitY, uv);
        int first = mesh.VertexCount;
        foreach (var p in outline) mesh.Vertex(new Vector3(p.X, level, p.Y), Vector3.UnitY, uv);
        for (int i = 0; i < outline.Length; i++) UpTriangle(mesh, c, first + i, first + (i + 1) % outline.Length);
        return mesh.ToMesh("Lake");
    }
}

/// <summary>
/// The generated world, built once per run and shared by every scene that shows it; each scene's chunk meshes
/// are built the first time that scene loads. <see cref="Prepare"/> starts the work in the background.
/// </summary>
public static class WorldCache
{
    private static readonly Lazy<GeneratedWorld> LazyWorld = new(WorldGenerator.Generate, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Dictionary<Zone, Lazy<SceneryContent>> Content = new();
    private static readonly object Gate = new();

    public static GeneratedWorld World => LazyWorld.Value;
    public static bool IsGenerated => LazyWorld.IsValueCreated;

    /// <summary>The chunk meshes a scene owns: a sector's, or (<see cref="Zone.None"/>) the driving scene's border strips.</summary>
    public static SceneryContent Scenery(Zone owner)
    {
        Lazy<SceneryContent> lazy;
        lock (Gate)
        {
            if (!Content.TryGetValue(owner, out lazy!))
                Content[owner] = lazy = new Lazy<SceneryContent>(() => PrepareColliders(ChunkBuilder.Build(World, owner)), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lazy.Value;
    }

    /// <summary>
    /// Builds the triangle data of every collision tile's ground and roads, and the hulls of its rocks, along with
    /// the meshes, so a tile's colliders come on in the game without building them.
    /// </summary>
    private static SceneryContent PrepareColliders(SceneryContent content)
    {
        foreach (var chunk in content.Chunks)
            foreach (var tile in chunk.Collision)
            {
                if (tile.Ground is { } g) MeshCollider.Prepare(g);
                if (tile.Roads is { } r) MeshCollider.Prepare(r);
                CompoundCollider.Prepare(tile.Solids);
            }
        return content;
    }

    /// <summary>Generates the world and the given scenes' meshes on a worker thread (a scene that loads meanwhile waits for it).</summary>
    public static Task Prepare(params Zone[] owners) => Task.Run(() =>
    {
        _ = World;
        foreach (var o in owners) Scenery(o);
    });
}
