/*
 * Works out where the static scenery of the world goes and collects it as draw pieces, solid
 * barrier boxes, lamp positions, building footprints and ground pads. PlaceStructures goes first:
 * it reads a shaping height function and yields the footprints and pads. Scatter and RoadFurniture
 * need the finished WorldGround, because they read real terrain heights. Placement is first come,
 * first served: buildings pass PlanIsFree, which looks at earlier footprints and keep-out circles,
 * and scattered props must also win their circle through Claim. Random choices come from streams
 * seeded by the plan, so the order of the draws is part of the layout.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>What a piece of static scenery draws with.</summary>
public enum PieceLayer { Palette, Windows }

/// <summary>
/// One piece of static scenery: a palette model stamped with a transform, or (for <see cref="PieceLayer.Windows"/>)
/// a tower's window walls of the given size. Its anchor on the ground decides which chunk draws it; a long piece
/// (<paramref name="Split"/>: a guard rail, a runway) is shared out triangle by triangle to the chunks it crosses.
/// Small furniture (<paramref name="Far"/> false) is left out of the distant scenery.
/// </summary>
public readonly record struct Piece(Model? Model, Matrix4x4 Transform, Vector2 Anchor, PieceLayer Layer = PieceLayer.Palette, Vector3 TowerSize = default, bool Split = false, bool Far = true)
{
    /// <summary>The version drawn from afar (null: not drawn from afar; the model itself unless a lighter one is given).</summary>
    public Model? FarModel { get; init; } = Far ? Model : null;
}

/// <summary>A box-shaped solid of the road furniture (its centre, full size and turn about the vertical).</summary>
public readonly record struct Barrier(Vector3 Center, Vector3 Size, float YawDegrees);

/// <summary>
/// Places everything that stands in the world: buildings of the village, town and city (with the pads they stand
/// on), the scenery scattered by the rules, street lamps, signs, guard rails, kerbs, the highway's median barrier,
/// bridge structure, the airfield, and the game's objects (entry points, checkpoints, blueprints, props, loops,
/// garages, streaming and LifeGuard volumes).
/// </summary>
internal sealed class WorldPlacement
{
    /// <summary>
    /// Read only for the slope test in PlaceSite; the height a building stands at comes from the
    /// shapedHeight function instead.
    /// </summary>
    private readonly TerrainShape _shape;
    private readonly RoadNetwork _roads;
    /// <summary>
    /// Holds buildings, hangars and the control tower. Loops and garages are not listed here; they
    /// guard their ground through _keepOut.
    /// </summary>
    private readonly List<Footprint> _footprints = new();
    /// <summary>
    /// Areas paired with a height and a margin. Loops and garages add pads here without adding a
    /// footprint.
    /// </summary>
    private readonly List<Pad> _pads = new();
    /// <summary>
    /// Circles that PlanIsFree and Scatter stay out of. A circle works only on placements made
    /// after it is added, so Reserve has to be called before Scatter to have an effect.
    /// </summary>
    private readonly List<(Vector2 c, float r)> _keepOut = new();
    /// <summary>
    /// Circles claimed by scattered props, keyed by the 16 m cell that holds their centre. They
    /// persist from rule to rule, so an earlier scatter rule wins ground over a later one.
    /// </summary>
    private readonly Dictionary<(int, int), List<(Vector2 p, float r)>> _taken = new();

    public WorldPlacement(TerrainShape shape, RoadNetwork roads)
    {
        _shape = shape;
        _roads = roads;
    }

    public List<Piece> Pieces { get; } = new();
    /// <summary>Solid blocks that keep cars on the road: guard rails, bridge parapets, the median barrier.</summary>
    public List<Barrier> Barriers { get; } = new();
    /// <summary>
    /// Positions of the light heads, not of the posts: each is offset from its post sideways and
    /// upwards in Lights.
    /// </summary>
    public List<Vector3> Lamps { get; } = new();
    /// <summary>
    /// A live view of the list, which grows as placing goes on; read it after PlaceStructures to
    /// get the full set.
    /// </summary>
    public IReadOnlyList<Footprint> Footprints => _footprints;
    public IReadOnlyList<Pad> Pads => _pads;

    // ---- before the terrain is final: things that shape the ground ----------------------------------------

    /// <summary>Buildings of the sites, garages, loops and the airfield's hangars: their plans and pads.</summary>
    public void PlaceStructures(Func<float, float, float> shapedHeight)
    {
        // The order counts, since PlanIsFree sees only what is already listed: an earlier site
        // takes ground before a later one, and hangars have to fit around the buildings of the
        // sites.
        foreach (var site in WorldPlan.Sites) PlaceSite(site, shapedHeight);
        PlaceAirfield(shapedHeight);
        // Called for its side effects, the pad and the keep-out circle; the returned frame is
        // dropped here.
        foreach (var (sector, _, nodeName) in WorldPlan.Garages) GarageFrame(sector, nodeName, shapedHeight, addPad: true);
        foreach (var loop in WorldPlan.Loops)
        {
            // the loop stands over its entry, shifting to the right; room for the run up behind it
            float yaw = loop.YawDegrees * MathF.PI / 180f;
            // A Vector2 holds world X and Z, so its Y is world Z. Yaw 0 gives fwd (0, 1) and right
            // (1, 0); yaw 90 gives fwd (1, 0) and right (0, -1).
            var fwd = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            var right = new Vector2(fwd.Y, -fwd.X);
            // Half the shift to the right centres the plan between the loop's entry and exit
            // lines. The 8 m backwards lengthens the run up: with a half length of Radius + 22 the
            // plan reaches Radius + 30 behind the entry but only Radius + 14 ahead of it.
            var centre = loop.Entry + right * (LoopShape.Shift / 2) - fwd * 8f;
            var plan = new Footprint(loop.Name, centre, new Vector2(LoopShape.Shift / 2 + LoopShape.Width + 2f, LoopShape.Radius + 22f), loop.YawDegrees, 0, 0);
            // The pad takes the height at the entry, not at the plan's centre, so the level fits
            // the point where cars drive in.
            _pads.Add(new Pad(plan, shapedHeight(loop.Entry.X, loop.Entry.Y), 10f));
            _keepOut.Add((centre, LoopShape.Radius + 16f));
            // A second circle 30 m behind the centre, 38 m behind the entry, keeps the run up
            // clear where the first circle thins out.
            _keepOut.Add((centre - fwd * 30f, 14f));
        }
    }

    private void PlaceSite(SitePlan site, Func<float, float, float> shapedHeight)
    {
        // One stream serves the whole site, including the building models and the city block. An
        // added, removed or reordered draw changes every later building of the site, and a
        // rejected plan has already used up its draws.
        var rng = WorldRandom.For(WorldPlan.Seed, site.Seed);
        float spacing = site.Kind switch { SiteKind.City => 27f, SiteKind.Town => 17f, _ => 19f };
        foreach (var road in _roads.Roads)
        {
            // The trimmed road ends plus 8 m more stay free, which keeps buildings back from the
            // junctions.
            for (float s = road.TrimStart + 8f; s < road.Length - road.TrimEnd - 8f; s += spacing)
            {
                var sample = road.SampleAt(s);
                var p2 = new Vector2(sample.Position.X, sample.Position.Z);
                if (Vector2.Distance(p2, site.Center) > site.Radius) continue;
                foreach (float side in new[] { 1f, -1f })
                {
                    if (!rng.Chance(site.Kind == SiteKind.City ? 0.95f : 0.8f)) continue;
                    float w, d, h; int storeys;
                    switch (site.Kind)
                    {
                        case SiteKind.City:
                            w = rng.Range(15f, 22f); d = rng.Range(14f, 20f); h = rng.Range(22f, 62f); storeys = 0;
                            break;
                        case SiteKind.Town:
                            w = rng.Range(8f, 13f); d = rng.Range(7f, 10f); storeys = rng.Chance(0.35f) ? 2 : 1; h = storeys * 3.1f + 0.6f;
                            break;
                        default:
                            w = rng.Range(7f, 10f); d = rng.Range(6.5f, 8.5f); storeys = rng.Chance(0.4f) ? 2 : 1; h = storeys * 3f + d * 0.42f;
                            break;
                    }
                    float setback = site.Kind == SiteKind.City ? 5f : rng.Range(6f, 9f);
                    // Measured from the centreline so that the front wall, not the centre, stands
                    // at the setback. With a half width of 5, a setback of 5 and a depth of 16 the
                    // centre lies 18 m out.
                    float lateral = road.HalfWidth + setback + d / 2;
                    var right = new Vector2(sample.Right.X, sample.Right.Z);
                    var centre = p2 + right * side * lateral;
                    // the front (+Z) faces the road
                    var toRoad = -right * side;
                    // Atan2 takes X first, so the angle counts from +Z: a road lying towards +X
                    // gives 90 degrees.
                    float yaw = MathF.Atan2(toRoad.X, toRoad.Y) * 180f / MathF.PI;
                    // Base and top stay 0 for now because PlanIsFree looks only at centre and half
                    // size; the real heights are filled in once the plan has passed.
                    var plan = new Footprint(site.Name, centre, new Vector2(w / 2, d / 2), yaw, 0, 0);
                    if (!PlanIsFree(plan, 3f)) continue;
                    // Adds the height difference across the width to that across the depth, both
                    // along the world axes. Differences of 4 m and 2 m pass with 6; 4 m and 4 m
                    // make 8 and the spot is skipped.
                    float slope = MathF.Abs(_shape.Height(centre.X + w / 2, centre.Y) - _shape.Height(centre.X - w / 2, centre.Y))
                                + MathF.Abs(_shape.Height(centre.X, centre.Y + d / 2) - _shape.Height(centre.X, centre.Y - d / 2));
                    if (slope > 7f) continue;
                    float baseH = shapedHeight(centre.X, centre.Y);
                    var placed = plan with { Base = baseH, Top = baseH + h };
                    // Listed at once so that the next candidates, including the one across the
                    // road, are tested against it.
                    _footprints.Add(placed);
                    _pads.Add(new Pad(placed, baseH, site.Kind == SiteKind.City ? 6f : 8f));
                    // System.Numerics applies the left matrix first: turn about the model's own
                    // origin, then move. Swapped, the building would swing around the world's
                    // origin.
                    var place = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre.X, baseH, centre.Y);
                    switch (site.Kind)
                    {
                        case SiteKind.City:
                            Pieces.Add(new Piece(BuildingModels.TowerTop(w, d, h, rng), place, centre));
                            // The window walls have no model, only a size, and share the transform
                            // of the tower top. TowerSize is ordered width, height, depth, unlike
                            // the arguments of TowerTop.
                            Pieces.Add(new Piece(null, place, centre, PieceLayer.Windows, new Vector3(w, h, d)));
                            break;
                        case SiteKind.Town:
                            Pieces.Add(new Piece(BuildingModels.FlatHouse(w, d, storeys, rng), place, centre));
                            break;
                        default:
                            Pieces.Add(new Piece(BuildingModels.House(w, d, storeys, rng), place, centre));
                            break;
                    }
                }
            }
        }
        // Runs after the roadside towers and on the same random stream, so those towers have first
        // claim and the grid fills what they leave.
        if (site.Kind == SiteKind.City) FillCityBlock(site, rng, shapedHeight);
    }

    /// <summary>The inside of the city's block ring: towers on a grid with a small square in the middle.</summary>
    private void FillCityBlock(SitePlan site, WorldRandom rng, Func<float, float, float> shapedHeight)
    {
        // The two nodes give opposite corners of the block, with Z growing from se to nw, and 18 m
        // is taken off each side. Both names must exist in the road network: the ! checks nothing,
        // and a missing node throws here.
        var nw = _roads.FindNode("M_CityNorthWest")!.Position; var se = _roads.FindNode("M_CityEast")!.Position;
        float x0 = nw.X + 18f, x1 = se.X - 18f, z0 = se.Z + 18f, z1 = nw.Z - 18f;
        for (float x = x0 + 14f; x < x1 - 8f; x += 32f)
            for (float z = z0 + 14f; z < z1 - 8f; z += 30f)
            {
                // Grid towers cannot block each other: with 2 m of jitter either way centres stay
                // at least 26 m apart, while PlanIsFree asks for at most 10.5 + 10.5 + 3 = 24 m.
                // Raising the sizes or the jitter can break that.
                var c = new Vector2(x + rng.Range(-2f, 2f), z + rng.Range(-2f, 2f));
                // Leaves the middle open. The jitter is drawn before this test, the sizes after
                // it, so moving the test would shift the draws of later towers.
                if (Vector2.Distance(c, new Vector2((x0 + x1) / 2, (z0 + z1) / 2)) < 24f) continue;
                float w = rng.Range(15f, 21f), d = rng.Range(14f, 19f), h = rng.Range(30f, 75f);
                var plan = new Footprint(site.Name, c, new Vector2(w / 2, d / 2), 0f, 0, 0);
                if (!PlanIsFree(plan, 3f)) continue;
                float baseH = shapedHeight(c.X, c.Y);
                var placed = plan with { Base = baseH, Top = baseH + h };
                _footprints.Add(placed);
                _pads.Add(new Pad(placed, baseH, 6f));
                var place = Matrix4x4.CreateTranslation(c.X, baseH, c.Y);
                Pieces.Add(new Piece(BuildingModels.TowerTop(w, d, h, rng), place, c));
                Pieces.Add(new Piece(null, place, c, PieceLayer.Windows, new Vector3(w, h, d)));
            }
    }

    private void PlaceAirfield(Func<float, float, float> shapedHeight)
    {
        // First throws when the plan has no flat of this name, so both flats are required.
        var field = WorldPlan.Flats.First(f => f.Name == "Airfield");
        var apron = WorldPlan.Flats.First(f => f.Name == "AirfieldApron");
        float y = field.Height;
        // runway along X with its markings, lying on the flat ground
        var r = field.Area;
        // The centre line lies 10 m to the +Z side of the field's middle, and the runway stops 20
        // m short of both ends.
        float cz = (r.MinZ + r.MaxZ) * 0.5f + 10f, x0 = r.MinX + 20f, x1 = r.MaxX - 20f;
        var b = new ModelBuilder();
        // The asphalt lies 5 cm above the flat ground and the paint 2 cm above that; at equal
        // heights the surfaces would flicker through each other.
        b.Quad(new Vector3(x0, y + 0.05f, cz - 15), new Vector3(x1, y + 0.05f, cz - 15), new Vector3(x1, y + 0.05f, cz + 15), new Vector3(x0, y + 0.05f, cz + 15), Palette.Asphalt, Vector3.UnitY);
        // Dashes of 12 m at a 24 m step leave 12 m gaps.
        for (float x = x0 + 30f; x < x1 - 30f; x += 24f)
            b.Quad(new Vector3(x, y + 0.07f, cz - 0.4f), new Vector3(x + 12f, y + 0.07f, cz - 0.4f), new Vector3(x + 12f, y + 0.07f, cz + 0.4f), new Vector3(x, y + 0.07f, cz + 0.4f), Palette.PaintWhite, Vector3.UnitY);
        // Six stripes at each end, 4.4 m apart and 1.6 m wide, reach from cz - 12 to cz + 11.6, so
        // they sit nearly centred on the runway.
        foreach (float end in new[] { x0 + 4f, x1 - 16f })
            for (int i = 0; i < 6; i++)
            {
                float z = cz - 12f + i * 4.4f;
                b.Quad(new Vector3(end, y + 0.07f, z), new Vector3(end + 12f, y + 0.07f, z), new Vector3(end + 12f, y + 0.07f, z + 1.6f), new Vector3(end, y + 0.07f, z + 1.6f), Palette.PaintWhite, Vector3.UnitY);
            }
        // Both lines are 0.5 m wide and lie just outside the asphalt, which ends at 15 m: one
        // covers -15.5 to -15, the other 15 to 15.5.
        foreach (float side in new[] { -15.5f, 15f })
            b.Quad(new Vector3(x0, y + 0.07f, cz + side), new Vector3(x1, y + 0.07f, cz + side), new Vector3(x1, y + 0.07f, cz + side + 0.5f), new Vector3(x0, y + 0.07f, cz + side + 0.5f), Palette.PaintWhite, Vector3.UnitY);
        // runway edge lights
        for (float x = x0; x <= x1; x += 30f)
            foreach (float side in new[] { -17f, 17f })
                b.Box(new Vector3(x, y, cz + side), new Vector3(0.3f, 0.5f, 0.3f), Palette.BeaconLight);
        var runway = b.ToModel("Runway");
        // The vertices are already in world coordinates, hence the identity transform. Rails, the
        // median, bridges and kerbs are built the same way.
        Pieces.Add(new Piece(runway, Matrix4x4.Identity, new Vector2((x0 + x1) / 2, cz), Split: true));
        _keepOut.Add((new Vector2((x0 + x1) / 2, cz), 0f));
        AddKeepOutRect(new GroundRect(x0 - 10, cz - 25, x1 + 10, cz + 25));

        // hangars along the apron's south side, doors facing north to the runway
        int k = 0;
        // The counter also advances when a spot is skipped, so a hangar's number tells its place
        // along the apron, not how many were built.
        for (float x = apron.Area.MinX + 60f; x < apron.Area.MaxX - 30f; x += 70f, k++)
        {
            float w = 34f, d = 26f, h = 13f;
            var c = new Vector2(x, apron.Area.MinZ + 16f);
            var plan = new Footprint("Hangar" + k, c, new Vector2(w / 2, d / 2), 0f, y, y + h);
            if (!PlanIsFree(plan, 2f)) continue;
            _footprints.Add(plan);
            _pads.Add(new Pad(plan, y, 6f));
            Pieces.Add(new Piece(BuildingModels.HangarModel(w, d, h), Matrix4x4.CreateTranslation(c.X, y, c.Y), c));
        }
        // a control tower
        var tower = new Vector2(apron.Area.MinX + 25f, apron.Area.MaxZ - 18f);
        var tb = new ModelBuilder();
        // Each box starts where the one below ends: -1 + 15 = 14, 14 + 3.5 = 17.5, 17.5 + 0.6 =
        // 18.1. A changed height has to be carried through the parts above. The shaft starts 1 m
        // underground so that no gap shows at its foot.
        tb.Box(new Vector3(0, -1, 0), new Vector3(5, 15, 5), Palette.Concrete);
        tb.Box(new Vector3(0, 14, 0), new Vector3(8, 3.5f, 8), Palette.Glass);
        tb.Box(new Vector3(0, 17.5f, 0), new Vector3(9, 0.6f, 9), Palette.RoofGrey);
        tb.Frustum(new Vector3(0, 18.1f, 0), 0.1f, 0.05f, 4f, 4, Palette.MetalDark, topCap: true, capColor: Palette.BeaconLight);
        var towerPlan = new Footprint("ControlTower", tower, new Vector2(4.5f, 4.5f), 0f, y, y + 18f);
        if (PlanIsFree(towerPlan, 2f))
        {
            _footprints.Add(towerPlan);
            _pads.Add(new Pad(towerPlan, y, 5f));
            Pieces.Add(new Piece(tb.ToModel("ControlTower"), Matrix4x4.CreateTranslation(tower.X, y, tower.Y), tower));
        }
    }

    private void AddKeepOutRect(GroundRect r)
    {
        // Covers the rectangle with circles, since _keepOut knows nothing else. On a 10 m grid the
        // point farthest from its neighbours is 7.1 m away, so a radius of 8 leaves no holes
        // between them; a wider step needs a larger radius.
        for (float x = r.MinX; x <= r.MaxX; x += 10f)
            for (float z = r.MinZ; z <= r.MaxZ; z += 10f) _keepOut.Add((new Vector2(x, z), 8f));
    }

    /// <summary>The frame of a sector's garage: at the end of its lane, its door facing back along the lane.</summary>
    internal (Vector2 centre, float yaw, Vector2 front, float floor) GarageFrame(Zone sector, string nodeName, Func<float, float, float> height, bool addPad)
    {
        // The node is expected to be the end of the garage's lane: its first road alone decides
        // the direction.
        var node = _roads.FindNode(nodeName) ?? throw new InvalidOperationException($"The garage of {sector} stands at node '{nodeName}', which is not authored.");
        var road = node.Roads[0];
        var end = road.To == node ? road.Samples[^1] : road.Samples[0];
        // The tangent is turned round when the road starts at the node, so dir points out past the
        // road's end whichever way the road was laid.
        var inward = road.To == node ? end.Tangent : -end.Tangent;
        var dir = Vector2.Normalize(new Vector2(inward.X, inward.Z));
        float circle = road.HalfWidth + 8f;
        // Leaves room to turn between lane and door. With a half width of 4 the front stands 13 m
        // past the node and the centre 20.5 m past it.
        var front = new Vector2(node.Position.X, node.Position.Z) + dir * (circle + 1f);
        var centre = front + dir * (GarageDepth / 2);
        // The negated direction turns the +Z side, where the door is, back towards the lane.
        float yaw = MathF.Atan2(-dir.X, -dir.Y) * 180f / MathF.PI;
        float floor = node.Position.Y;
        // Pass true only once per garage; with false the same frame can be read again without
        // adding a second pad and keep-out circle.
        if (addPad)
        {
            var plan = new Footprint("Garage_" + sector, centre, new Vector2(GarageWidth / 2, GarageDepth / 2), yaw, floor, floor + GarageHeight);
            _pads.Add(new Pad(plan, floor, 8f));
            _keepOut.Add((centre, GarageDepth));
        }
        return (centre, yaw, front, floor);
    }

    public const float GarageWidth = 11f, GarageDepth = 15f, GarageHeight = 6.5f, GarageDoorWidth = 5.4f, GarageDoorHeight = 4.4f;

    // ---- free space -------------------------------------------------------------------------------------

    private bool PlanIsFree(Footprint plan, float margin)
    {
        // The larger half side serves as the plan's radius in the circle tests below. Tests run
        // against roads, junctions, earlier footprints, keep-out circles, the lake and the world's
        // edge, and the first conflict ends the search.
        float r = MathF.Max(plan.HalfSize.X, plan.HalfSize.Y);
        // clear of every road's pavement and verge
        var hits = new List<RoadHit>();
        for (int cx = -1; cx <= 1; cx++)
            for (int cz = -1; cz <= 1; cz++)
            {
                // Samples the centre, the side middles and the corners of the plan as if it were
                // not turned. To make up for a turned plan, the centre must keep an extra 0.6 r:
                // with r = 10 it has to lie 8.5 m beyond the road's edge, the other points 2.5 m.
                float x = plan.Center.X + cx * plan.HalfSize.X, z = plan.Center.Y + cz * plan.HalfSize.Y;
                _roads.NearbyRoads(x, z, 40f, hits);
                foreach (var h in hits)
                    if (MathF.Abs(h.Lateral) < h.Road.HalfWidth + 2.5f + (cx == 0 && cz == 0 ? r * 0.6f : 0f)) return false;
                if (_roads.JunctionAt(x, z) != null) return false;
            }
        // Buildings count as circles here, so two long, narrow plans need more distance than their
        // walls alone would ask for.
        foreach (var f in _footprints)
            if (Vector2.Distance(f.Center, plan.Center) < r + MathF.Max(f.HalfSize.X, f.HalfSize.Y) + margin) return false;
        foreach (var (c, kr) in _keepOut)
            if (Vector2.Distance(c, plan.Center) < kr + r) return false;
        if (Vector2.Distance(plan.Center, WorldPlan.Lake.Center) < WorldPlan.Lake.Radius * 1.35f + r) return false;
        // The 40 m to the outer edge count from the plan's centre, not from its walls.
        if (!WorldSectors.InWorld(plan.Center.X, plan.Center.Y) || WorldSectors.DistanceToOuterEdge(plan.Center.X, plan.Center.Y) < 40f) return false;
        return true;
    }

    // ---- on the finished terrain ------------------------------------------------------------------------

    /// <summary>Trees, bushes, cacti and rocks by the scatter rules; returns how many of each rule were placed.</summary>
    public Dictionary<string, int> Scatter(WorldGround ground, IEnumerable<Vector2> extraKeepOut)
    {
        // These points stay in _keepOut for good, each with a radius of 9 m.
        foreach (var p in extraKeepOut) _keepOut.Add((p, 9f));
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var hits = new List<RoadHit>();
        foreach (var rule in WorldPlan.Scatter)
        {
            // Each rule has its own stream, so editing one rule leaves the random candidates of
            // the others as they were; only the ground it claims can affect later rules.
            var rng = WorldRandom.For(WorldPlan.Seed, rule.Seed);
            var clump = new ValueNoise((uint)(rule.Seed * 7919 + 17));
            float total = rule.Kinds.Sum(k => k.Weight);
            int placed = 0;
            // Each grid cell offers one candidate, so density becomes a chance per cell; 10,000 is
            // the square metres in a hectare. 50 per hectare at a spacing of 10 gives 50 * 100 /
            // 10,000 = 0.5. The clamp caps that spacing at 100 per hectare, and the tests below
            // thin the result further.
            float acceptance = Math.Clamp(rule.PerHectare * rule.Spacing * rule.Spacing / 10_000f, 0f, 1f);
            foreach (var area in rule.Areas)
                for (float gz = area.MinZ; gz < area.MaxZ; gz += rule.Spacing)
                    for (float gx = area.MinX; gx < area.MaxX; gx += rule.Spacing)
                    {
                        // Every random value of a cell is drawn before the first test. That way
                        // each cell uses the same draws whatever its ground is like, and a moved
                        // road or building does not reshuffle the props of later cells.
                        float x = gx + rng.Range(0f, rule.Spacing), z = gz + rng.Range(0f, rule.Spacing);
                        float pick = rng.Next() * total, yaw = rng.Range(0f, 360f), scale = rng.Range(0.82f, 1.18f);
                        int variant = rng.Range(0, 3);
                        bool accept = rng.Chance(acceptance);
                        if (!accept) continue;
                        // Noise below the threshold leaves bare patches between clumps; a
                        // ClumpScale of 0 or less turns clumping off.
                        if (rule.ClumpScale > 0 && clump.Fbm(x / rule.ClumpScale, z / rule.ClumpScale, 3) < rule.ClumpThreshold) continue;
                        // On a border strip props of the neighbouring sector may mix in, but the
                        // next test still rejects ground that belongs to no zone.
                        if (WorldSectors.ZoneAt(x, z) != rule.Sector && !WorldSectors.OnBorderStrip(x, z)) continue;
                        if (WorldSectors.ZoneAt(x, z) == Zone.None) continue;
                        PropKind kind = rule.Kinds[^1].Kind;
                        // Weighted choice by subtraction: with weights 3 and 1 a pick of 3.4
                        // misses the first, leaves 0.4 and takes the second. The last kind is
                        // preset for the case that rounding lets the pick run past the end.
                        foreach (var (k, w) in rule.Kinds) { if (pick < w) { kind = k; break; } pick -= w; }
                        float room = PropModels.Footprint(kind) * scale;
                        if (!ground.Terrain.TryGetHeight(x, z, out float h) || h < rule.MinHeight || h > rule.MaxHeight) continue;
                        var n = ground.Terrain.NormalAt(x, z);
                        // For a unit normal n.Y is the cosine of the slope: 0 on the flat, about
                        // 0.134 for the difference at 30 degrees, which needs a MaxSlope of at
                        // least 0.27.
                        if (1f - n.Y > rule.MaxSlope * 0.5f) continue;
                        if (ground.WaterAt(x, z) != null || ground.BuildingAt(x, z, room + 2f) != null) continue;
                        if (InClearing(x, z, room)) continue;
                        // Keeps props off the low shore: close to the lake the ground must rise at
                        // least 0.8 m above the water level.
                        if (Vector2.Distance(new Vector2(x, z), WorldPlan.Lake.Center) < WorldPlan.Lake.Radius * 1.08f && h < WorldPlan.Lake.Level + 0.8f) continue;
                        _roads.NearbyRoads(x, z, rule.MinRoadGap + 14f, hits);
                        bool nearRoad = false;
                        // The gap counts from the road's edge, with half the prop's room added.
                        // Ground more than 8 m below a bridge deck is exempt, so the gorge under a
                        // bridge can still grow trees.
                        foreach (var hit in hits)
                            if (MathF.Abs(hit.Lateral) - hit.Road.HalfWidth < rule.MinRoadGap + room * 0.5f
                                && !(hit.Road.OnBridge(hit.Sample.Distance) && h < hit.Sample.Position.Y - 8f)) { nearRoad = true; break; }
                        if (nearRoad || _roads.JunctionAt(x, z) != null) continue;
                        // A MaxRoadGap of float.MaxValue means no upper limit; any other value
                        // demands a road within that distance.
                        if (rule.MaxRoadGap < float.MaxValue && _roads.Nearest(x, z, rule.MaxRoadGap) is null) continue;
                        bool kept = false;
                        foreach (var (c, r) in _keepOut) if (Vector2.DistanceSquared(c, new Vector2(x, z)) < (r + room) * (r + room)) { kept = true; break; }
                        // Claim has to stay the last test because it records the circle when it
                        // succeeds; a rejection after it would leave ground blocked with nothing
                        // on it.
                        if (kept || !Claim(new Vector2(x, z), room)) continue;
                        var model = PropModels.Get(kind, variant);
                        // sink the foot a little on slopes so nothing floats
                        float sink = (1f - n.Y) * room * 2f + 0.1f;
                        Pieces.Add(new Piece(model, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, h - sink, z), new Vector2(x, z))
                        {
                            FarModel = PropModels.GetFar(kind, variant),
                        });
                        placed++;
                    }
            counts[rule.Name] = placed;
        }
        return counts;
    }

    private static bool InClearing(float x, float z, float room)
    {
        // The rectangle is widened by the prop's room, so its crown stays outside too, not just
        // its centre.
        foreach (var r in WorldPlan.Clearings)
            if (x > r.MinX - room && x < r.MaxX + room && z > r.MinZ - room && z < r.MaxZ + room) return true;
        return false;
    }

    /// <summary>Takes a circle of ground for a prop; false when it overlaps one taken before.</summary>
    private bool Claim(Vector2 p, float r)
    {
        const float Cell = 16f;
        // Floor rather than a plain cast, which would round -0.2 to 0 and merge the cells on both
        // sides of zero.
        int cx = (int)MathF.Floor(p.X / Cell), cz = (int)MathF.Floor(p.Y / Cell);
        // Looking one cell around finds every overlap only while two radii add up to at most 16 m;
        // larger props need a larger Cell.
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int z = cz - 1; z <= cz + 1; z++)
                if (_taken.TryGetValue((x, z), out var list))
                    foreach (var (q, qr) in list)
                        if (Vector2.DistanceSquared(p, q) < (r + qr) * (r + qr)) return false;
        if (!_taken.TryGetValue((cx, cz), out var own)) _taken[(cx, cz)] = own = new();
        own.Add((p, r));
        return true;
    }

    /// <summary>Marks ground as taken (a game object stands there) so scatter keeps off it.</summary>
    public void Reserve(Vector2 p, float r) => _keepOut.Add((p, r));

    // ---- road furniture ---------------------------------------------------------------------------------

    public void RoadFurniture(WorldGround ground, IReadOnlyList<RoadLayout.Corner> corners)
    {
        foreach (var road in _roads.Roads)
        {
            Lights(road);
            Rails(road, ground);
            if (road.Class == RoadClass.Highway) MedianBarrier(road);
            foreach (var (a, b) in road.Bridges) Bridge(road, a, b, ground);
        }
        Signs();
        Kerbs(corners);
    }

    private bool InSite(Vector3 p)
    {
        // Reaches 10% beyond the radius within which PlaceSite builds, so street lighting begins a
        // little before the first houses.
        foreach (var s in WorldPlan.Sites)
            if (Vector2.Distance(new Vector2(p.X, p.Z), s.Center) < s.Radius * 1.1f) return true;
        return false;
    }

    private void Lights(Road road)
    {
        float start = road.TrimStart + 6f, end = road.Length - road.TrimEnd - 6f;
        if (road.Class == RoadClass.Highway)
        {
            for (float s = start + 20f; s < end; s += 56f)
            {
                if (road.OnBridge(s)) continue;
                var sample = road.SampleAt(s);
                // The post stands on the centreline with its X axis across the road, in line with
                // the two lights at 2.7 m to either side.
                AddPiece(PropModels.HighwayLamp, sample.Position, YawForLocalX(sample.Right));
                Lamps.Add(sample.Position + sample.Right * 2.7f + new Vector3(0, 8.6f, 0));
                Lamps.Add(sample.Position - sample.Right * 2.7f + new Vector3(0, 8.6f, 0));
            }
            return;
        }
        int k = 0;
        // The counter also advances over skipped spots, so the side depends on the distance along
        // the road alone: with no trim, 14 m is right, 46 m left, 78 m right.
        for (float s = start + 8f; s < end; s += 32f, k++)
        {
            var sample = road.SampleAt(s);
            // Streets are lit along their whole length, other roads only within a site.
            if (road.Class != RoadClass.Street && !InSite(sample.Position)) continue;
            if (road.OnBridge(s)) continue;
            float side = k % 2 == 0 ? 1f : -1f;
            var pos = sample.Position + sample.Right * side * (road.HalfWidth + 0.9f);
            AddPiece(PropModels.StreetLamp, pos, YawForLocalX(-sample.Right * side));
            // The light hangs 1.7 m back towards the road from a post 0.9 m outside it, so it
            // shines from 0.8 m inside the road's edge.
            Lamps.Add(pos - sample.Right * side * 1.7f + new Vector3(0, 6.6f, 0));
        }
    }

    private void Signs()
    {
        foreach (var node in _roads.Nodes)
        {
            if (node.Kind != RoadNodeKind.Junction || node.Roads.Count < 3) continue;
            foreach (var road in node.Roads)
            {
                bool atStart = road.From == node;
                float s = atStart ? road.TrimStart + 12f : road.Length - road.TrimEnd - 12f;
                // A road shorter than its trim plus 12 m has no room for this sign and goes
                // without.
                if (s < 0 || s > road.Length) continue;
                var sample = road.SampleAt(s);
                // beside the lane coming in, facing the drivers
                var side = atStart ? -sample.Right : sample.Right;
                var pos = sample.Position + side * (road.HalfWidth + 1.4f);
                // The direction in which incoming cars travel: against the tangent at the road's
                // start, along it at the end. The model's +Z points that way, so the drivers look
                // at its -Z side.
                var facing = atStart ? -sample.Tangent : sample.Tangent;
                AddPiece(PropModels.Sign, pos, Heading(facing));
            }
        }
    }

    private void Rails(Road road, WorldGround ground)
    {
        const float Step = 4f;
        float start = road.TrimStart + 2f, end = road.Length - road.TrimEnd - 2f;
        foreach (float side in new[] { 1f, -1f })
        {
            var run = new List<RoadSample>();
            float gap = 0;
            for (float s = start; s <= end; s += Step)
            {
                var sample = road.SampleAt(s);
                // Testing 4 m to both sides carries the rail one step past each end of a bridge.
                bool need = road.OnBridge(s - 4f) || road.OnBridge(s + 4f) || NeedsRail(road, sample, side, ground);
                if (need) { run.Add(sample); gap = 0; }
                else if (run.Count > 0)
                {
                    // One or two samples without need are bridged and the rail runs straight
                    // across them; the third brings the gap to 12 m and closes the run. This
                    // avoids a row of short fragments.
                    gap += Step;
                    if (gap > 8f) { EmitRail(road, run, side); run.Clear(); gap = 0; }
                }
            }
            // A run still open at the road's end is written here; EmitRail ignores an empty or too
            // short one.
            EmitRail(road, run, side);
        }
    }

    private bool NeedsRail(Road road, RoadSample sample, float side, WorldGround ground)
    {
        // Probes 4 m and 9 m beyond the road's edge, so a drop behind a narrow verge counts too.
        // Missing terrain counts as a drop. A road at 20 m with ground at 17.5 m gets a rail, as
        // the limit is 2.4 m.
        foreach (float out_ in new[] { 4f, 9f })
        {
            var p = sample.Position + sample.Right * side * (road.HalfWidth + out_);
            if (!ground.Terrain.TryGetHeight(p.X, p.Z, out float h)) return true;
            if (sample.Position.Y - h > 2.4f) return true;
        }
        return false;
    }

    private void EmitRail(Road road, List<RoadSample> run, float side)
    {
        // Fewer than three posts would make a stub, so such a run gets neither model nor barrier.
        if (run.Count < 3) return;
        var b = new ModelBuilder();
        float lat = road.HalfWidth + 0.6f;
        Vector3 Post(RoadSample s) => s.Position + s.Right * side * lat;
        for (int i = 0; i < run.Count; i++)
        {
            var p = Post(run[i]);
            // The post starts 0.4 m below the road and ends 0.75 m above it, which hides its foot
            // where the verge falls away.
            b.Box(p + new Vector3(0, -0.4f, 0), new Vector3(0.14f, 1.15f, 0.14f), Palette.MetalDark, Heading(run[i].Tangent));
            if (i == 0) continue;
            var q = Post(run[i - 1]);
            var up = new Vector3(0, 0.55f, 0); var top = new Vector3(0, 0.85f, 0);
            var inward = -run[i].Right * side;
            // The band is drawn twice with opposite facings so that it shows from the road and
            // from behind; the third quad gives it a thin top edge.
            b.Quad(q + up, p + up, p + top, q + top, Palette.Metal, inward);
            b.Quad(q + up, p + up, p + top, q + top, Palette.MetalDark, -inward);
            b.Quad(q + top, p + top, p + top - inward * 0.08f, q + top - inward * 0.08f, Palette.Metal, Vector3.UnitY);
        }
        var mid = run[run.Count / 2].Position;
        Pieces.Add(new Piece(b.ToModel("GuardRail"), Matrix4x4.Identity, new Vector2(mid.X, mid.Z), Split: true, Far: false));
        // One box spans two sections, which halves the number of solids. Four posts give boxes
        // from 0 to 2 and from 2 to 3; the Min keeps the last one inside the run.
        for (int i = 0; i + 1 < run.Count; i += 2)
            AddBarrier(Post(run[i]), Post(run[Math.Min(i + 2, run.Count - 1)]), 0.3f, 1.0f);
    }

    /// <summary>A barrier box from one foot point to another, <paramref name="height"/> tall.</summary>
    private void AddBarrier(Vector3 a, Vector3 b, float thickness, float height)
    {
        var d = b - a;
        float len = new Vector2(d.X, d.Z).Length();
        // Such a short box would have no dependable heading and hold nothing back.
        if (len < 0.5f) return;
        var centre = (a + b) * 0.5f + new Vector3(0, height * 0.5f - 0.1f, 0);
        // The box turns only about the vertical, so a slope is covered by extra height instead of
        // a tilt. Feet 8 m apart with a 0.5 m rise and a height of 1 give a box 1.5 m tall and 8.2
        // m long; the added 0.2 m overlaps the neighbours at the joints.
        Barriers.Add(new Barrier(centre, new Vector3(thickness, height + MathF.Abs(d.Y), len + 0.2f), Heading(d)));
    }

    private void MedianBarrier(Road road)
    {
        float start = road.TrimStart + 1f, end = road.Length - road.TrimEnd - 1f;
        var b = new ModelBuilder();
        RoadSample? prev = null;
        float anchorS = start;
        for (float s = start; s <= end; s += 4f)
        {
            var cur = road.SampleAt(s);
            if (prev is { } p)
            {
                var r0 = p.Right; var r1 = cur.Right;
                Vector3 A(RoadSample q, Vector3 r, float lat, float y) => q.Position + r * lat + new Vector3(0, y, 0);
                foreach (float sd in new[] { 1f, -1f })
                {
                    // The sides lean inwards, from 0.3 m off the centreline at the foot to 0.12 m
                    // at the top, and start 0.1 m below the surface so that no slit shows.
                    b.Quad(A(p, r0, sd * 0.3f, -0.1f), A(cur, r1, sd * 0.3f, -0.1f), A(cur, r1, sd * 0.12f, 0.8f), A(p, r0, sd * 0.12f, 0.8f), Palette.Concrete, r0 * sd + new Vector3(0, 0.2f, 0));
                }
                b.Quad(A(p, r0, -0.12f, 0.8f), A(cur, r1, -0.12f, 0.8f), A(cur, r1, 0.12f, 0.8f), A(p, r0, 0.12f, 0.8f), Palette.ConcreteDark, Vector3.UnitY);
            }
            // On every second step one box covers the last 8 m: step 2 spans 0 to 8 m, step 4
            // spans 8 to 16 m.
            if (prev is not null && (int)((s - start) / 4f) % 2 == 0) AddBarrier(road.SampleAt(s - 8f).Position, cur.Position, 0.5f, 0.8f);
            prev = cur;
            // Cuts a long barrier into several models, each anchored at the middle of its own
            // stretch. prev is kept across the cut, so the next model begins at the very section
            // where this one ended.
            if (b.Count > 240 || s + 4f > end)
            {
                var mid = road.SampleAt((anchorS + s) * 0.5f).Position;
                Pieces.Add(new Piece(b.ToModel("MedianBarrier"), Matrix4x4.Identity, new Vector2(mid.X, mid.Z), Split: true, Far: false));
                b = new ModelBuilder();
                anchorS = s;
            }
        }
    }

    private void Bridge(Road road, float a, float b, WorldGround ground)
    {
        float hw = road.HalfWidth;
        var mb = new ModelBuilder();
        RoadSample? prev = null;
        // The structure reaches 4 m past both ends so that it overlaps the solid ground instead of
        // stopping at the edge.
        for (float s = a - 4f; s <= b + 4f; s += 2f)
        {
            var cur = road.SampleAt(s);
            if (prev is { } p)
            {
                Vector3 A(RoadSample q, float lat, float y) => q.Position + q.Right * lat + new Vector3(0, y, 0);
                // The underside lies 1.4 m below the road surface; the pier height below relies on
                // the same figure.
                mb.Quad(A(p, -hw - 0.6f, -1.4f), A(cur, -hw - 0.6f, -1.4f), A(cur, hw + 0.6f, -1.4f), A(p, hw + 0.6f, -1.4f), Palette.ConcreteDark, -Vector3.UnitY);
                foreach (float sd in new[] { 1f, -1f })
                {
                    var outward = p.Right * sd;
                    // Each parapet is 0.4 m thick, from hw + 0.2 to hw + 0.6, and 1 m tall: outer
                    // face, inner face, top, then the strip that closes the gap between road edge
                    // and parapet.
                    mb.Quad(A(p, sd * (hw + 0.6f), -1.4f), A(cur, sd * (hw + 0.6f), -1.4f), A(cur, sd * (hw + 0.6f), 1.0f), A(p, sd * (hw + 0.6f), 1.0f), Palette.Concrete, outward);
                    mb.Quad(A(p, sd * (hw + 0.2f), 0f), A(cur, sd * (hw + 0.2f), 0f), A(cur, sd * (hw + 0.2f), 1.0f), A(p, sd * (hw + 0.2f), 1.0f), Palette.Concrete, -outward);
                    mb.Quad(A(p, sd * (hw + 0.2f), 1.0f), A(cur, sd * (hw + 0.2f), 1.0f), A(cur, sd * (hw + 0.6f), 1.0f), A(p, sd * (hw + 0.6f), 1.0f), Palette.ConcreteDark, Vector3.UnitY);
                    mb.Quad(A(p, sd * hw, 0f), A(cur, sd * hw, 0f), A(cur, sd * (hw + 0.2f), 0f), A(p, sd * (hw + 0.2f), 0f), Palette.ConcreteDark, Vector3.UnitY);
                }
            }
            prev = cur;
        }
        foreach (float sd in new[] { 1f, -1f })
            for (float s = a - 4f; s < b + 4f; s += 8f)
            {
                var p = road.SampleAt(s); var q = road.SampleAt(MathF.Min(s + 8f, b + 4f));
                // The solid runs along the middle of the drawn parapet with the same 0.4 m
                // thickness, so cars stop where the wall is seen. Change the two together.
                AddBarrier(p.Position + p.Right * sd * (hw + 0.4f), q.Position + q.Right * sd * (hw + 0.4f), 0.4f, 1.0f);
            }
        // piers down to the gorge floor, and abutments at both ends
        for (float s = a + 18f; s < b - 10f; s += 22f)
        {
            var q = road.SampleAt(s);
            ground.Terrain.TryGetHeight(q.Position.X, q.Position.Z, out float floor);
            // From 2 m under the ground up to the deck's underside: a road at 30 m over a floor at
            // 10 m gives 30 - 1.4 - 8 = 20.6 m.
            float height = q.Position.Y - 1.4f - (floor - 2f);
            // As 2 m of the height are buried, a value below 2 means the ground already reaches
            // the deck's underside and no pier is needed.
            if (height < 2f) continue;
            foreach (float sd in new[] { -0.55f, 0.55f })
            {
                var foot = q.Position + q.Right * sd * hw;
                mb.Box(new Vector3(foot.X, floor - 2f, foot.Z), new Vector3(2.2f, height, 2.2f), Palette.Concrete, Heading(q.Tangent), solid: true);
            }
            var centre = q.Position;
            mb.Box(new Vector3(centre.X, q.Position.Y - 3.4f, centre.Z), new Vector3(hw * 1.5f, 2f, 1.6f), Palette.ConcreteDark, Heading(q.Right), solid: true);
        }
        foreach (float s in new[] { a, b })
        {
            var q = road.SampleAt(s);
            // Spans 16 m to 1 m below the road, so its top overlaps the deck, and is as wide as
            // the deck between the outer parapet faces.
            mb.Box(q.Position + new Vector3(0, -16f, 0), new Vector3(hw * 2 + 1.2f, 15f, 3f), Palette.Concrete, Heading(q.Tangent), solid: true);
        }
        var mid = road.SampleAt((a + b) * 0.5f).Position;
        // Unlike rails and kerbs a bridge keeps Far at its default, so it is also drawn in the
        // distance.
        Pieces.Add(new Piece(mb.ToModel("Bridge"), Matrix4x4.Identity, new Vector2(mid.X, mid.Z), Split: true));
    }

    private void Kerbs(IReadOnlyList<RoadLayout.Corner> corners)
    {
        foreach (var corner in corners)
        {
            var b = new ModelBuilder();
            // The whole kerb lies level at the node's height, which assumes a flat junction.
            float y = corner.Node.Position.Y;
            var centre = new Vector2(corner.Node.Position.X, corner.Node.Position.Z);
            var c = corner.Curve;
            for (int i = 0; i + 1 < c.Length; i++)
            {
                var p = c[i]; var q = c[i + 1];
                // Neighbouring points of the curve must differ: a zero vector cannot be normalised
                // and would turn the vertices into NaN.
                var along = Vector2.Normalize(q - p);
                var outN = new Vector2(along.Y, -along.X);
                // Turns the normal away from the junction's middle whichever way the curve runs.
                // Along (1, 0) gives (0, -1); for a segment on the +Z side of the node the product
                // is negative and it flips to (0, 1).
                if (Vector2.Dot(outN, (p + q) * 0.5f - centre) < 0) outN = -outN;
                Vector3 V(Vector2 v, float o, float h) => new(v.X + outN.X * o, y + h, v.Y + outN.Y * o);
                byte col = i % 2 == 0 ? Palette.KerbRed : Palette.KerbLight;
                b.Quad(V(p, 0f, 0.14f), V(q, 0f, 0.14f), V(q, 0.35f, 0.14f), V(p, 0.35f, 0.14f), col, Vector3.UnitY);
                // Inner and outer faces go down to 0.1 m below the node's level, which hides the
                // seam with the road and the verge.
                b.Quad(V(p, 0f, -0.1f), V(q, 0f, -0.1f), V(q, 0f, 0.14f), V(p, 0f, 0.14f), col, new Vector3(-outN.X, 0, -outN.Y));
                b.Quad(V(p, 0.35f, -0.1f), V(q, 0.35f, -0.1f), V(q, 0.35f, 0.14f), V(p, 0.35f, 0.14f), col, new Vector3(outN.X, 0, outN.Y));
            }
            // The middle point of the curve serves as the anchor, so the curve must not be empty.
            var m = c[c.Length / 2];
            Pieces.Add(new Piece(b.ToModel("Kerb"), Matrix4x4.Identity, m, Split: true, Far: false));
        }
    }

    /// <summary>A piece of street furniture (not drawn from afar).</summary>
    private void AddPiece(Model model, Vector3 position, float yaw)
        => Pieces.Add(new Piece(model, Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position), new Vector2(position.X, position.Z), Far: false));

    /// <summary>Heading in degrees of a direction (0 along +Z, 90 along +X): the yaw that turns a model's +Z onto it.</summary>
    public static float Heading(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    /// <summary>The yaw that turns a model's +X onto the direction.</summary>
    public static float YawForLocalX(Vector3 d) => MathF.Atan2(-d.Z, d.X) * 180f / MathF.PI;
}
