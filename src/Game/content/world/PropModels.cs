/*
 * Builds its models during static initialisation and afterwards only looks them up. BuildAll fills
 * the near table and BuildFar the distant one; Get and GetFar wrap the same variant number into
 * them, so a tree keeps its height when its distant version replaces it. Each shape function fills
 * a ModelBuilder and turns it into a Model, with solid parts for what stops a car. Loose props
 * carry no solid parts; LooseSize gives their extents separately, so it has to be kept in step
 * with their shapes. Lamps and the sign are fields of their own, outside both tables.
 */
using System.Numerics;
using static Zorq.Game.World.Palette;

namespace Zorq.Game.World;

/// <summary>
/// The low-poly models of the world, built once: trees, bushes, cacti and rocks in a few variants each, street
/// furniture, and the loose props (crates, barrels, cones, fences, bales, boxes, barriers). Heights follow the
/// game's scale (trees 5-15 m, lamps about 7 m). The scenery's models carry what a car runs into
/// (<see cref="Model.Solid"/>): trunks, cacti, rocks, lamp poles, sign posts and boards; bushes and foliage are
/// driven through.
/// </summary>
public static class PropModels
{
    /// <summary>
    /// Used by both tables. Near and distant arrays of a tree must have equal lengths, or the same
    /// variant number would wrap to different heights. Loose props ignore it and bring arrays of
    /// one model, or two for the barrel.
    /// </summary>
    private const int Variants = 3;
    private static readonly Dictionary<PropKind, Model[]> Cache = BuildAll();
    /// <summary>
    /// A kind can be absent here or present with a null model, and GetFar treats the two
    /// differently: absent falls back to the near model, null means nothing is drawn.
    /// </summary>
    private static readonly Dictionary<PropKind, Model?[]> FarCache = BuildFar();

    /// <summary>A variant of a scenery kind, picked by a number from the placement's random generator.</summary>
    public static Model Get(PropKind kind, int variant) { var v = Cache[kind]; return v[(variant % v.Length + v.Length) % v.Length]; }

    /// <summary>The distant version of a scenery variant (a few triangles), or null when it is not drawn from afar.</summary>
    public static Model? GetFar(PropKind kind, int variant)
    {
        // Reached by medium and large rocks, cliffs and the loose props, which have no distant
        // version and keep their full model at any range.
        if (!FarCache.TryGetValue(kind, out var v)) return Get(kind, variant);
        // The remainder of a negative number is negative in C#, so the length is added and the
        // remainder taken again: -1 with three variants gives -1, then 2, then index 2.
        return v[(variant % v.Length + v.Length) % v.Length];
    }

    /// <summary>How much room a prop of this kind needs around its foot, metres.</summary>
    public static float Footprint(PropKind kind) => kind switch
    {
        PropKind.PineLarge or PropKind.BroadleafLarge or PropKind.FirLarge => 3.2f,
        PropKind.PineMedium or PropKind.BroadleafMedium or PropKind.FirMedium => 2.4f,
        PropKind.RockLarge or PropKind.RockRedLarge => 4f,
        PropKind.CliffRock => 7f,
        PropKind.CactusTall => 1.6f,
        _ => 1.6f,
    };

    /// <summary>The rough size of a loose prop (width, height, depth) for its collider.</summary>
    public static Vector3 LooseSize(PropKind kind) => kind switch
    {
        PropKind.Crate => new Vector3(1.1f, 1.1f, 1.1f),
        PropKind.Barrel => new Vector3(0.8f, 1.2f, 0.8f),
        PropKind.Cone => new Vector3(0.45f, 0.75f, 0.45f),
        PropKind.FenceSection => new Vector3(3.0f, 1.1f, 0.15f),
        PropKind.HayBale => new Vector3(1.5f, 1.4f, 1.3f),
        PropKind.CardboardBox => new Vector3(0.7f, 0.55f, 0.6f),
        PropKind.RoadBarrier => new Vector3(2.2f, 1.0f, 0.5f),
        _ => Vector3.One,
    };

    private static Dictionary<PropKind, Model[]> BuildAll()
    {
        // The fixed seed gives the same shapes on every run. All kinds draw from this one
        // generator in turn, so adding, removing or reordering a line that uses it reshapes every
        // random model built after it.
        var rng = new WorldRandom(0xB0DE5);
        var d = new Dictionary<PropKind, Model[]>();
        // ToArray runs make at once for variants 0, 1 and 2, which keeps the random draws in the
        // order of the lines below.
        Model[] Many(Func<int, Model> make) => Enumerable.Range(0, Variants).Select(make).ToArray();

        // The second argument is the height in metres, here 5.5, 6.1 and 6.7. BuildFar repeats the
        // starting heights and steps of the trees and the tall cactus, so change both places
        // together.
        d[PropKind.PineSmall] = Many(i => Pine($"PineSmall{i}", 5.5f + i * 0.6f, rng));
        d[PropKind.PineMedium] = Many(i => Pine($"PineMedium{i}", 9f + i * 0.8f, rng));
        d[PropKind.PineLarge] = Many(i => Pine($"PineLarge{i}", 13f + i * 1f, rng));
        d[PropKind.BroadleafSmall] = Many(i => Broadleaf($"BroadleafSmall{i}", 5f + i * 0.5f, rng));
        d[PropKind.BroadleafMedium] = Many(i => Broadleaf($"BroadleafMedium{i}", 8f + i * 0.7f, rng));
        d[PropKind.BroadleafLarge] = Many(i => Broadleaf($"BroadleafLarge{i}", 11.5f + i * 0.8f, rng));
        d[PropKind.BushSmall] = Many(i => Bush($"Bush{i}", 1.2f + i * 0.2f, Palette.Bush, rng));
        d[PropKind.FirSmall] = Many(i => Fir($"FirSmall{i}", 6f + i * 0.6f, rng));
        d[PropKind.FirMedium] = Many(i => Fir($"FirMedium{i}", 10f + i * 0.8f, rng));
        d[PropKind.FirLarge] = Many(i => Fir($"FirLarge{i}", 14f + i * 1f, rng));
        // Cacti take nothing from the generator, so changing them leaves the random shapes that
        // follow as they are.
        d[PropKind.CactusSmall] = Many(i => BarrelCactus($"CactusSmall{i}", 0.8f + i * 0.15f));
        d[PropKind.CactusTall] = Many(i => Saguaro($"CactusTall{i}", 4.5f + i * 0.8f, i));
        d[PropKind.DryBush] = Many(i => Bush($"DryBush{i}", 0.8f + i * 0.2f, Palette.DryBush, rng));
        // The size is the rock's half-width along X before jitter, not its height: 0.9 makes a
        // rock about 1.8 m across.
        d[PropKind.RockSmall] = Many(i => RockModel($"RockSmall{i}", 0.9f + i * 0.3f, Rock, RockDark, rng));
        d[PropKind.RockMedium] = Many(i => RockModel($"RockMedium{i}", 2f + i * 0.5f, Rock, RockDark, rng));
        d[PropKind.RockLarge] = Many(i => RockModel($"RockLarge{i}", 3.5f + i * 0.8f, RockLight, Rock, rng));
        d[PropKind.RockRedSmall] = Many(i => RockModel($"RockRedSmall{i}", 0.9f + i * 0.3f, RockRed, RockRedDark, rng));
        d[PropKind.RockRedMedium] = Many(i => RockModel($"RockRedMedium{i}", 2f + i * 0.5f, RockRed, RockRedDark, rng));
        d[PropKind.RockRedLarge] = Many(i => RockModel($"RockRedLarge{i}", 3.6f + i * 0.8f, RockSand, RockRed, rng));
        d[PropKind.CliffRock] = Many(i => Cliff($"Cliff{i}", 7f + i * 2f, rng));
        d[PropKind.Crate] = new[] { CrateModel() };
        // With two models, Get picks red for even variant numbers and blue for odd ones.
        d[PropKind.Barrel] = new[] { BarrelModel(BarrelRed), BarrelModel(BarrelBlue) };
        d[PropKind.Cone] = new[] { ConeModel() };
        d[PropKind.FenceSection] = new[] { FenceModel() };
        d[PropKind.HayBale] = new[] { HayModel() };
        d[PropKind.CardboardBox] = new[] { CardboardModel() };
        d[PropKind.RoadBarrier] = new[] { BarrierModel() };
        return d;
    }

    /// <summary>Distant trees: a cone or a ball with a handful of faces; small things are not drawn from afar.</summary>
    private static Dictionary<PropKind, Model?[]> BuildFar()
    {
        var d = new Dictionary<PropKind, Model?[]>();
        Model?[] Many(Func<int, Model?> make) => Enumerable.Range(0, Variants).Select(make).ToArray();
        // The height passed to Cone is reduced by baseY so that the tip ends at h. It makes five
        // triangles, against 31 for a near pine, and has no trunk and no underside.
        Model Spire(string name, float h, float r, float baseY, byte color)
        {
            var b = new ModelBuilder();
            b.Cone(new Vector3(0, baseY, 0), r, h - baseY, 5, color, false);
            return b.ToModel(name);
        }
        // A three-sided trunk and two four-sided pyramids sharing a square rim, 14 triangles in
        // all. For h = 10 the rim is at 6.2 m, the upper tip at 8.92 m and the lower tip at 3 m.
        Model Crown(string name, float h)
        {
            var b = new ModelBuilder();
            // The trunk ends at 0.42 of the height, above the crown's lower tip at 0.3, so its
            // open top is hidden inside the crown.
            b.Frustum(Vector3.Zero, h * 0.05f, h * 0.035f, h * 0.42f, 3, Trunk);
            var c = new Vector3(0, h * 0.62f, 0);
            float r = h * 0.32f;
            var pts = new[] { c + new Vector3(r, 0, 0), c + new Vector3(0, 0, r), c + new Vector3(-r, 0, 0), c + new Vector3(0, 0, -r) };
            for (int i = 0; i < 4; i++)
            {
                // The last argument points from the crown's centre through the middle of the rim
                // edge and upwards; Tri uses it to turn the face outward. The lower face below
                // points down instead.
                b.Tri(pts[i], pts[(i + 1) % 4], c + new Vector3(0, r * 0.85f, 0), Leaf, (pts[i] + pts[(i + 1) % 4]) * 0.5f - c + Vector3.UnitY);
                b.Tri(pts[i], pts[(i + 1) % 4], new Vector3(0, h * 0.3f, 0), LeafDark, (pts[i] + pts[(i + 1) % 4]) * 0.5f - c - Vector3.UnitY);
            }
            return b.ToModel(name);
        }
        // the same heights as the near trees (see BuildAll), one distant model per variant
        void Trees((PropKind kind, float h0, float step)[] sizes, Func<string, float, Model> make)
        {
            // Many builds its models immediately, so h0 and step are used while this kind is being
            // handled. The name combines kind and variant, such as PineLargeFar2.
            foreach (var (kind, h0, step) in sizes) d[kind] = Many(i => make($"{kind}Far{i}", h0 + i * step));
        }
        Trees(new[] { (PropKind.PineSmall, 5.5f, 0.6f), (PropKind.PineMedium, 9f, 0.8f), (PropKind.PineLarge, 13f, 1f) },
            (name, h) => Spire(name, h, h * 0.22f, h * 0.12f, PineDark));
        Trees(new[] { (PropKind.FirSmall, 6f, 0.6f), (PropKind.FirMedium, 10f, 0.8f), (PropKind.FirLarge, 14f, 1f) },
            (name, h) => Spire(name, h, h * 0.17f, h * 0.08f, FirDark));
        Trees(new[] { (PropKind.BroadleafSmall, 5f, 0.5f), (PropKind.BroadleafMedium, 8f, 0.7f), (PropKind.BroadleafLarge, 11.5f, 0.8f) }, Crown);
        // Heights match the near cactus, but the arms and the top cap are left out, which leaves a
        // four-sided column of eight triangles.
        d[PropKind.CactusTall] = Many(i =>
        {
            var b = new ModelBuilder();
            float h = 4.5f + i * 0.8f;
            b.Frustum(Vector3.Zero, h * 0.08f, h * 0.07f, h, 4, Cactus);
            return b.ToModel("CactusTallFar");
        });
        // One null is enough for any variant number, because every number wraps to index 0.
        // Leaving these kinds out altogether would make GetFar return their near models.
        foreach (var kind in new[] { PropKind.BushSmall, PropKind.DryBush, PropKind.CactusSmall, PropKind.RockSmall, PropKind.RockRedSmall })
            d[kind] = new Model?[] { null };
        return d;
    }

    // ---- vegetation -------------------------------------------------------------------------------------------

    private static Model Pine(string name, float h, WorldRandom rng)
    {
        var b = new ModelBuilder();
        // The trunk starts 0.3 m below the origin and ends inside the lowest cone: for h = 9 it
        // reaches 2.4 m, while that cone begins at 1.53 m. Only the trunk is solid, so the foliage
        // does not stop a car.
        b.Frustum(new Vector3(0, -0.3f, 0), h * 0.028f, h * 0.018f, h * 0.3f, 4, Trunk, solid: true);
        // Cone counts turn in steps of one side, so a value from 0 to 1 covers every distinct
        // position of a regular cone. Adding 0.5 sets the second tier's corners midway between
        // those of the first, as both have six sides.
        float turn = rng.Next();
        b.Cone(new Vector3(0, h * 0.17f, 0), h * 0.23f, h * 0.46f, 6, PineDark, true, turn);
        b.Cone(new Vector3(0, h * 0.42f, 0), h * 0.18f, h * 0.38f, 6, Palette.Pine, false, turn + 0.5f);
        // The top tier ends at 0.64 + 0.36 = 1 times h, so h is the full height of the tree.
        b.Cone(new Vector3(0, h * 0.64f, 0), h * 0.12f, h * 0.36f, 5, Palette.Pine, false, turn);
        return b.ToModel(name);
    }

    private static Model Fir(string name, float h, WorldRandom rng)
    {
        var b = new ModelBuilder();
        b.Frustum(new Vector3(0, -0.3f, 0), h * 0.025f, h * 0.016f, h * 0.22f, 5, Trunk, solid: true);
        float turn = rng.Next();
        // The two tiers overlap: this one runs from 0.12 to 0.72 of the height, and the next from
        // 0.5 up to the full height.
        b.Cone(new Vector3(0, h * 0.12f, 0), h * 0.17f, h * 0.6f, 7, FirDark, true, turn);
        b.Cone(new Vector3(0, h * 0.5f, 0), h * 0.11f, h * 0.5f, 6, Palette.Fir, false, turn + 0.5f);
        return b.ToModel(name);
    }

    private static Model Broadleaf(string name, float h, WorldRandom rng)
    {
        var b = new ModelBuilder();
        b.Frustum(new Vector3(0, -0.3f, 0), h * 0.05f, h * 0.032f, h * 0.5f, 5, Trunk, solid: true);
        float r = h * 0.3f;
        // Flattened to 0.7 below its centre, with LeafDark on the faces that lie low enough for
        // Blob's lower colour.
        b.Blob(new Vector3(0, h * 0.62f, 0), new Vector3(r, r * 0.85f, r), Leaf, rng, 0.16f, 0.7f, LeafDark);
        // Holds for the medium and large sizes, which start at 8 m, and not for the small ones,
        // which end at 6 m. The second blob also takes another twelve random draws, so moving this
        // limit changes the models built later.
        if (h > 7f)
            b.Blob(new Vector3(r * 0.45f, h * 0.8f, -r * 0.2f), new Vector3(r * 0.6f, r * 0.55f, r * 0.6f), LeafLight, rng, 0.15f, 0.8f);
        return b.ToModel(name);
    }

    private static Model Bush(string name, float r, byte color, WorldRandom rng)
    {
        var b = new ModelBuilder();
        // No solid argument, so a car drives through it.
        b.Blob(new Vector3(0, r * 0.45f, 0), new Vector3(r, r * 0.75f, r), color, rng, 0.2f, 0.5f);
        return b.ToModel(name);
    }

    private static Model BarrelCactus(string name, float h)
    {
        var b = new ModelBuilder();
        // The base is 0.1 m below the origin, so the visible top is at h - 0.1. The underside is
        // left open.
        b.Frustum(new Vector3(0, -0.1f, 0), h * 0.4f, h * 0.34f, h, 7, Cactus, topCap: true, capColor: CactusDark, solid: true);
        return b.ToModel(name);
    }

    private static Model Saguaro(string name, float h, int variant)
    {
        var b = new ModelBuilder();
        float r = h * 0.07f;
        b.Frustum(new Vector3(0, -0.2f, 0), r, r * 0.9f, h, 6, Cactus, topCap: true, capColor: CactusDark, solid: true);
        // arms: out to the side, then up
        foreach (var (side, y, len) in new[] { (1f, 0.38f, 0.55f), (-1f, 0.52f, 0.4f) })
        {
            // Variant 0 keeps only the arm on +X; the other variants have both.
            if (variant == 0 && side < 0) continue;
            float ay = h * y;
            var start = new Vector3(side * r * 0.6f, ay, 0);
            // The box spans 0.037 to 0.207 of h sideways while the trunk's radius is 0.07 of h, so
            // its inner end is buried in the trunk. The upright part below stands at 0.17 of h,
            // over the outer end.
            b.Box(start + new Vector3(side * h * 0.08f, -r * 0.6f, 0), new Vector3(h * 0.17f, r * 1.3f, r * 1.3f), Cactus, solid: true);
            b.Frustum(new Vector3(side * h * 0.17f, ay - r * 0.5f, 0), r * 0.7f, r * 0.62f, h * len * 0.6f, 5, Cactus, topCap: true, capColor: CactusDark, solid: true);
        }
        return b.ToModel(name);
    }

    private static Model RockModel(string name, float size, byte color, byte lower, WorldRandom rng)
    {
        var b = new ModelBuilder();
        // Before jitter the lowest corners lie about 0.08 of the size below the origin: for size 2
        // the centre is at 0.5 and the lowest corners near -0.16. This sinks the foot a little.
        b.Blob(new Vector3(0, size * 0.25f, 0), new Vector3(size, size * 0.65f, size * 0.85f), color, rng, 0.28f, 0.6f, lower, solid: true);
        return b.ToModel(name);
    }

    private static Model Cliff(string name, float size, WorldRandom rng)
    {
        var b = new ModelBuilder();
        // Each of the three blobs adds a hull of its own. One hull round all of them would also
        // fill the hollows between them and stop a car in open air.
        b.Blob(new Vector3(0, size * 0.2f, 0), new Vector3(size, size * 0.9f, size * 0.7f), Rock, rng, 0.3f, 0.5f, RockDark, solid: true);
        b.Blob(new Vector3(size * 0.6f, size * 0.05f, size * 0.3f), new Vector3(size * 0.6f, size * 0.55f, size * 0.5f), RockDark, rng, 0.3f, 0.5f, solid: true);
        b.Blob(new Vector3(-size * 0.5f, size * 0.5f, -size * 0.1f), new Vector3(size * 0.45f, size * 0.5f, size * 0.45f), RockLight, rng, 0.25f, 0.6f, Rock, solid: true);
        return b.ToModel(name);
    }

    // ---- loose props ------------------------------------------------------------------------------------------

    private static Model CrateModel()
    {
        var b = new ModelBuilder();
        // The body matches LooseSize. The band that follows is 1.14 m wide, so it stands out by
        // 0.02 m on all four sides and its faces do not coincide with the body's.
        b.Box(Vector3.Zero, new Vector3(1.1f, 1.1f, 1.1f), Crate, bottom: true);
        // planks across two sides
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(1.14f, 0.12f, 1.14f), WoodDark);
        return b.ToModel("Crate");
    }

    private static Model BarrelModel(byte color)
    {
        var b = new ModelBuilder();
        // Radius 0.4 and height 1.2 agree with the 0.8 by 1.2 by 0.8 of LooseSize. The hoops below
        // are 0.01 m wider in radius, which keeps them visible outside the wall.
        b.Frustum(Vector3.Zero, 0.4f, 0.4f, 1.2f, 10, color, topCap: true, bottomCap: true, capColor: MetalDark);
        b.Frustum(new Vector3(0, 0.3f, 0), 0.41f, 0.41f, 0.06f, 10, MetalDark);
        b.Frustum(new Vector3(0, 0.85f, 0), 0.41f, 0.41f, 0.06f, 10, MetalDark);
        return b.ToModel("Barrel");
    }

    private static Model ConeModel()
    {
        var b = new ModelBuilder();
        // The four pieces stack without gaps at 0.04, 0.34 and 0.48 m, and the tip ends at 0.48 +
        // 0.27 = 0.75 m, the height in LooseSize. Each piece above the plate starts with the
        // radius where the one below ends.
        b.Box(Vector3.Zero, new Vector3(0.45f, 0.04f, 0.45f), ConeOrange, bottom: true);
        b.Frustum(new Vector3(0, 0.04f, 0), 0.18f, 0.11f, 0.3f, 8, ConeOrange);
        b.Frustum(new Vector3(0, 0.34f, 0), 0.11f, 0.08f, 0.14f, 8, PaintWhite);
        b.Cone(new Vector3(0, 0.48f, 0), 0.08f, 0.27f, 8, ConeOrange, false);
        return b.ToModel("Cone");
    }

    private static Model FenceModel()
    {
        var b = new ModelBuilder();
        // Posts run from -0.3 to 1.1 m, so only the part above the origin counts towards the
        // height in LooseSize. The rails are thinner than the posts and pass through them.
        foreach (float x in new[] { -1.45f, 1.45f })
            b.Box(new Vector3(x, -0.3f, 0), new Vector3(0.12f, 1.4f, 0.12f), WoodDark);
        b.Box(new Vector3(0, 0.35f, 0), new Vector3(3.0f, 0.12f, 0.06f), WoodLight);
        b.Box(new Vector3(0, 0.8f, 0), new Vector3(3.0f, 0.12f, 0.06f), WoodLight);
        return b.ToModel("FenceSection");
    }

    private static Model HayModel()
    {
        var b = new ModelBuilder();
        // a round bale lying on its side
        var hay = new ModelBuilder();
        // Frustum only makes upright shapes, so the bale is built standing in a separate builder,
        // centred on the origin so that it turns about its own middle.
        hay.Frustum(new Vector3(0, -0.65f, 0), 0.7f, 0.7f, 1.3f, 10, Hay, topCap: true, bottomCap: true, capColor: WoodLight);
        // The left matrix acts first: the bale is tipped so that its length lies along Z, then
        // lifted by its radius of 0.7. Append copies triangles without turning them outward again,
        // so a transform given to it must not mirror.
        b.Append(hay.ToModel("bale"), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.7f, 0));
        return b.ToModel("HayBale");
    }

    private static Model CardboardModel()
    {
        var b = new ModelBuilder();
        b.Box(Vector3.Zero, new Vector3(0.7f, 0.55f, 0.6f), Cardboard, bottom: true);
        // The strip lies on the lid and is 0.02 m longer than the box, so it shows slightly past
        // both ends.
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(0.72f, 0.02f, 0.1f), WoodLight);
        return b.ToModel("CardboardBox");
    }

    private static Model BarrierModel()
    {
        var b = new ModelBuilder();
        foreach (float x in new[] { -0.9f, 0.9f })
            b.Box(new Vector3(x, 0, 0), new Vector3(0.12f, 0.9f, 0.5f), MetalDark);
        // Boards 0.5 m wide are centred at -0.75, -0.25, 0.25 and 0.75, so they meet edge to edge
        // from -1 to 1 and alternate red and white.
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(-0.75f + i * 0.5f, 0.5f, 0), new Vector3(0.5f, 0.35f, 0.08f), i % 2 == 0 ? PaintRed : PaintWhite);
        return b.ToModel("RoadBarrier");
    }

    // ---- street furniture -------------------------------------------------------------------------------------

    /// <summary>A street lamp, its arm reaching over the road along local +X.</summary>
    public static readonly Model StreetLamp = BuildStreetLamp();

    /// <summary>A double lamp for a highway median: arms reach over both carriageways (local ±X).</summary>
    public static readonly Model HighwayLamp = BuildHighwayLamp();

    /// <summary>A junction sign: a post and a blue board facing local -Z.</summary>
    public static readonly Model Sign = BuildSign();

    private static Model BuildStreetLamp()
    {
        var b = new ModelBuilder();
        // Only the pole is solid, since the arm and head hang above 6.6 m. Its collider is one
        // cylinder of even thickness: the mean radius 0.105 times about 0.933 for six sides gives
        // roughly 0.098 m.
        b.Frustum(new Vector3(0, -0.3f, 0), 0.13f, 0.08f, 7.3f, 6, LampPole, solid: true);
        b.Box(new Vector3(0.8f, 6.85f, 0), new Vector3(1.7f, 0.12f, 0.12f), LampPole);
        b.Box(new Vector3(1.7f, 6.7f, 0), new Vector3(0.7f, 0.22f, 0.34f), LampPole);
        // The lens sits directly under the housing and is seen from the road, so its underside is
        // drawn. LampHead has its own night colour, which makes it glow.
        b.Box(new Vector3(1.7f, 6.62f, 0), new Vector3(0.6f, 0.08f, 0.28f), LampHead, bottom: true);
        return b.ToModel("StreetLamp");
    }

    private static Model BuildHighwayLamp()
    {
        var b = new ModelBuilder();
        b.Frustum(new Vector3(0, -0.3f, 0), 0.16f, 0.1f, 9.3f, 6, LampPole, solid: true);
        // The sign mirrors the arm, housing and lens to either side. Each arm starts at the pole's
        // axis and reaches 2.6 m, into a housing that begins at 2.3 m.
        foreach (float s in new[] { 1f, -1f })
        {
            b.Box(new Vector3(s * 1.3f, 8.85f, 0), new Vector3(2.6f, 0.14f, 0.14f), LampPole);
            b.Box(new Vector3(s * 2.7f, 8.7f, 0), new Vector3(0.8f, 0.24f, 0.36f), LampPole);
            b.Box(new Vector3(s * 2.7f, 8.62f, 0), new Vector3(0.7f, 0.08f, 0.3f), LampHead, bottom: true);
        }
        return b.ToModel("HighwayLamp");
    }

    private static Model BuildSign()
    {
        var b = new ModelBuilder();
        b.Box(new Vector3(0, -0.3f, 0), new Vector3(0.12f, 3.2f, 0.12f), MetalDark, solid: true);
        // Post and board are separate solid boxes, so the space beside the post under the board
        // stays open.
        b.Box(new Vector3(0, 2.1f, -0.08f), new Vector3(1.9f, 0.9f, 0.06f), SignBack, solid: true);
        // The board's front is at z = -0.11. The blue face lies 0.005 m before it and the white
        // arrow another 0.005 m further out; in one plane they would flicker against each other.
        // These flat faces add nothing solid.
        b.Quad(new Vector3(-0.88f, 2.16f, -0.115f), new Vector3(0.88f, 2.16f, -0.115f), new Vector3(0.88f, 2.94f, -0.115f), new Vector3(-0.88f, 2.94f, -0.115f), SignBlue, -Vector3.UnitZ);
        b.Quad(new Vector3(-0.7f, 2.5f, -0.12f), new Vector3(0.5f, 2.5f, -0.12f), new Vector3(0.5f, 2.6f, -0.12f), new Vector3(-0.7f, 2.6f, -0.12f), PaintWhite, -Vector3.UnitZ);
        // The arrow's head starts where its shaft ends, at x = 0.5, and its tip at y = 2.55 is
        // level with the middle of the shaft. It points along local +X.
        b.Tri(new Vector3(0.5f, 2.38f, -0.12f), new Vector3(0.78f, 2.55f, -0.12f), new Vector3(0.5f, 2.72f, -0.12f), PaintWhite, -Vector3.UnitZ);
        return b.ToModel("JunctionSign");
    }
}
