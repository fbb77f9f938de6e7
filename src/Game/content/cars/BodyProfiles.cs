namespace Zorq.Game.Cars;

/// <summary>What a stretch of the body between two stations is, from the nose back.</summary>
internal enum BodyRegion { Nose, Bonnet, Windscreen, Roof, PanelRoof, RearScreen, Boot, Tail, Wall, Bed }

/// <summary>How a station's cross-section closes at the top: over a deck, a glass cabin, or an open bed.</summary>
internal enum StationKind { Deck, Cabin, Bed }

/// <summary>
/// One station of a side profile. <see cref="F"/> runs from 0 at the nose to 1 at the tail; heights are fractions
/// of the car's height (for a bed, <see cref="Top"/> is its floor); <see cref="Width"/> scales the half width
/// (rounded corners in plan view); <see cref="Bottom"/> is the underside height, NaN for the ride height.
/// <see cref="Next"/> is what the body is from this station to the next.
/// </summary>
internal readonly record struct KeyStation(float F, float Top, float Belt, StationKind Kind, BodyRegion Next, float Width = 1f, float Bottom = float.NaN);

/// <summary>A body type's side profile and cross-section proportions.</summary>
internal sealed record BodyProfile(KeyStation[] Stations, float RoofWidth, (float from, float to)[] Pillars, float PanelFrom = 2f)
{
    /// <summary>Where the stations of the glass cabin start and end (indices, inclusive), for moving the cabin.</summary>
    public (int first, int last) CabinRange
    {
        get
        {
            int first = Array.FindIndex(Stations, s => s.Next == BodyRegion.Windscreen);
            int last = Array.FindLastIndex(Stations, s => s.Kind == StationKind.Cabin);
            return first < 0 || last < 0 ? (-1, -1) : (first, Math.Min(last + 1, Stations.Length - 1));
        }
    }
}

/// <summary>The side profiles: a polyline of 10-12 stations per body type, bumper to bumper (the truck's cab and bed, 5 and 6).</summary>
internal static class BodyProfiles
{
    private const StationKind D = StationKind.Deck, C = StationKind.Cabin, B = StationKind.Bed;
    private const BodyRegion Nose = BodyRegion.Nose, Bonnet = BodyRegion.Bonnet, Ws = BodyRegion.Windscreen,
        Roof = BodyRegion.Roof, Rs = BodyRegion.RearScreen, Boot = BodyRegion.Boot, Tail = BodyRegion.Tail,
        Wall = BodyRegion.Wall, Bed = BodyRegion.Bed;

    public static BodyProfile For(CarDesign d)
    {
        var p = Base(d.BodyType, d.Look);
        return Adjust(p, d.Look);
    }

    private static BodyProfile Base(CarBodyType type, CarLook look) => type switch
    {
        CarBodyType.Hatchback => new([
            new(0.00f, 0.45f, 0.43f, D, Nose, 0.85f, 0.26f),
            new(0.04f, 0.60f, 0.58f, D, Bonnet, 0.96f, 0.15f),
            new(0.12f, 0.64f, 0.62f, D, Bonnet),
            new(0.28f, 0.67f, 0.65f, D, Ws),
            new(0.47f, 0.98f, 0.66f, C, Roof),
            new(0.62f, 1.00f, 0.67f, C, Roof),
            new(0.74f, 0.995f, 0.675f, C, Roof),
            new(0.86f, 0.97f, 0.68f, C, Rs),
            new(0.965f, 0.70f, 0.68f, D, Tail, 0.97f),
            new(1.00f, 0.64f, 0.62f, D, Tail, 0.88f, 0.22f),
        ], 0.82f, look.DoorsPerSide > 1 ? [(0.36f, 0.42f), (0.80f, 1.0f)] : [(0.76f, 1.0f)]),

        CarBodyType.Sedan => new([
            new(0.00f, 0.42f, 0.40f, D, Nose, 0.84f, 0.24f),
            new(0.035f, 0.56f, 0.54f, D, Bonnet, 0.96f, 0.14f),
            new(0.10f, 0.60f, 0.58f, D, Bonnet),
            new(0.31f, 0.64f, 0.62f, D, Ws),
            new(0.47f, 0.98f, 0.64f, C, Roof),
            new(0.60f, 1.00f, 0.65f, C, Roof),
            new(0.72f, 0.96f, 0.66f, C, Rs),
            new(0.86f, 0.69f, 0.67f, D, Boot),
            new(0.965f, 0.67f, 0.65f, D, Tail, 0.96f, 0.14f),
            new(1.00f, 0.50f, 0.48f, D, Tail, 0.86f, 0.24f),
        ], 0.80f, look.DoorsPerSide > 1 ? [(0.44f, 0.52f)] : []),

        CarBodyType.Wagon => new([
            new(0.00f, 0.42f, 0.40f, D, Nose, 0.84f, 0.24f),
            new(0.035f, 0.56f, 0.54f, D, Bonnet, 0.96f, 0.14f),
            new(0.10f, 0.60f, 0.58f, D, Bonnet),
            new(0.30f, 0.64f, 0.62f, D, Ws),
            new(0.46f, 0.97f, 0.64f, C, Roof),
            new(0.62f, 1.00f, 0.65f, C, Roof),
            new(0.80f, 0.995f, 0.66f, C, Roof),
            new(0.93f, 0.98f, 0.67f, C, Rs),
            new(0.985f, 0.68f, 0.66f, D, Tail, 0.97f),
            new(1.00f, 0.64f, 0.62f, D, Tail, 0.90f, 0.22f),
        ], 0.82f, [(0.30f, 0.36f), (0.64f, 0.70f), (0.93f, 1.0f)]),

        CarBodyType.Coupe => new([
            new(0.00f, 0.40f, 0.38f, D, Nose, 0.84f, 0.24f),
            new(0.035f, 0.55f, 0.53f, D, Bonnet, 0.96f, 0.13f),
            new(0.12f, 0.60f, 0.58f, D, Bonnet),
            new(0.36f, 0.65f, 0.62f, D, Ws),
            new(0.53f, 0.98f, 0.63f, C, Roof),
            new(0.62f, 1.00f, 0.64f, C, Roof),
            new(0.70f, 0.96f, 0.65f, C, Rs),
            new(0.90f, 0.70f, 0.68f, D, Boot),
            new(0.97f, 0.69f, 0.66f, D, Tail, 0.96f, 0.13f),
            new(1.00f, 0.52f, 0.50f, D, Tail, 0.86f, 0.24f),
        ], 0.76f, []),

        CarBodyType.Muscle => new([
            new(0.00f, 0.50f, 0.48f, D, Nose, 0.92f, 0.22f),
            new(0.03f, 0.62f, 0.60f, D, Bonnet, 0.98f, 0.13f),
            new(0.20f, 0.64f, 0.62f, D, Bonnet),
            new(0.40f, 0.66f, 0.64f, D, Ws),
            new(0.54f, 0.98f, 0.65f, C, Roof),
            new(0.66f, 1.00f, 0.66f, C, Roof),
            new(0.73f, 0.96f, 0.67f, C, Rs),
            new(0.87f, 0.70f, 0.68f, D, Boot),
            new(0.975f, 0.70f, 0.68f, D, Tail, 0.98f, 0.13f),
            new(1.00f, 0.56f, 0.54f, D, Tail, 0.92f, 0.22f),
        ], 0.80f, []),

        CarBodyType.Sports => new([
            new(0.00f, 0.33f, 0.31f, D, Nose, 0.80f, 0.20f),
            new(0.04f, 0.46f, 0.45f, D, Bonnet, 0.92f, 0.11f),
            new(0.15f, 0.52f, 0.52f, D, Bonnet, 0.95f),
            new(0.38f, 0.60f, 0.60f, D, Ws, 0.97f),
            new(0.56f, 0.98f, 0.60f, C, Roof),
            new(0.66f, 1.00f, 0.61f, C, Roof),
            new(0.75f, 0.94f, 0.62f, C, Rs),
            new(0.90f, 0.68f, 0.66f, D, Boot),
            new(0.975f, 0.66f, 0.64f, D, Tail, 0.97f, 0.13f),
            new(1.00f, 0.52f, 0.50f, D, Tail, 0.86f, 0.22f),
        ], 0.72f, []),

        CarBodyType.Supercar => new([
            new(0.00f, 0.28f, 0.26f, D, Nose, 0.78f, 0.18f),
            new(0.04f, 0.38f, 0.37f, D, Bonnet, 0.90f, 0.10f),
            new(0.14f, 0.42f, 0.44f, D, Bonnet, 0.95f),
            new(0.25f, 0.46f, 0.48f, D, Ws, 0.97f),
            new(0.46f, 0.98f, 0.52f, C, Roof),
            new(0.56f, 1.00f, 0.54f, C, Roof),
            new(0.64f, 0.92f, 0.56f, C, Rs),
            new(0.88f, 0.66f, 0.62f, D, Boot),
            new(0.975f, 0.64f, 0.62f, D, Tail, 0.97f, 0.12f),
            new(1.00f, 0.54f, 0.52f, D, Tail, 0.86f, 0.22f),
        ], 0.66f, []),

        // open two-seater: the cockpit is an open well between two walls; the windscreen is its own pane
        CarBodyType.Roadster => new([
            new(0.00f, 0.42f, 0.40f, D, Nose, 0.84f, 0.24f),
            new(0.035f, 0.56f, 0.54f, D, Bonnet, 0.96f, 0.13f),
            new(0.12f, 0.62f, 0.60f, D, Bonnet),
            new(0.42f, 0.70f, 0.68f, D, Wall),
            new(0.42f, 0.40f, 0.68f, B, Bed),
            new(0.68f, 0.40f, 0.68f, B, Wall),
            new(0.68f, 0.76f, 0.70f, D, Boot),
            new(0.84f, 0.75f, 0.70f, D, Boot),
            new(0.97f, 0.70f, 0.68f, D, Tail, 0.96f, 0.13f),
            new(1.00f, 0.54f, 0.52f, D, Tail, 0.86f, 0.24f),
        ], 0.80f, []),

        CarBodyType.SUV when look.Boxy => new([
            new(0.00f, 0.52f, 0.50f, D, Nose, 0.94f, 0.30f),
            new(0.02f, 0.64f, 0.62f, D, Bonnet, 0.98f, 0.20f),
            new(0.12f, 0.665f, 0.645f, D, Bonnet),
            new(0.30f, 0.68f, 0.66f, D, Ws),
            new(0.37f, 0.99f, 0.67f, C, Roof),
            new(0.62f, 1.00f, 0.68f, C, Roof),
            new(0.82f, 0.995f, 0.685f, C, Roof),
            new(0.985f, 0.99f, 0.69f, C, Rs),
            new(0.995f, 0.70f, 0.69f, D, Tail, 0.99f),
            new(1.00f, 0.64f, 0.62f, D, Tail, 0.96f, 0.26f),
        ], 0.90f, [(0.36f, 0.44f), (0.90f, 1.0f)]),

        CarBodyType.SUV => new([
            new(0.00f, 0.50f, 0.48f, D, Nose, 0.90f, 0.26f),
            new(0.03f, 0.63f, 0.62f, D, Bonnet, 0.97f, 0.16f),
            new(0.10f, 0.66f, 0.64f, D, Bonnet),
            new(0.27f, 0.69f, 0.67f, D, Ws),
            new(0.41f, 0.98f, 0.68f, C, Roof),
            new(0.60f, 1.00f, 0.69f, C, Roof),
            new(0.80f, 0.995f, 0.695f, C, Roof),
            new(0.93f, 0.99f, 0.70f, C, Rs),
            new(0.985f, 0.72f, 0.70f, D, Tail, 0.98f),
            new(1.00f, 0.67f, 0.65f, D, Tail, 0.92f, 0.24f),
        ], 0.86f, [(0.40f, 0.46f), (0.86f, 1.0f)]),

        CarBodyType.Van => new([
            new(0.00f, 0.40f, 0.38f, D, Nose, 0.88f, 0.22f),
            new(0.03f, 0.50f, 0.48f, D, Bonnet, 0.96f, 0.12f),
            new(0.08f, 0.525f, 0.505f, D, Bonnet),
            new(0.13f, 0.54f, 0.52f, D, Ws),
            new(0.30f, 0.97f, 0.54f, C, Roof),
            new(0.50f, 1.00f, 0.55f, C, Roof),
            new(0.75f, 0.995f, 0.555f, C, Roof),
            new(0.975f, 0.99f, 0.56f, C, Rs),
            new(0.995f, 0.60f, 0.56f, D, Tail, 0.99f),
            new(1.00f, 0.55f, 0.53f, D, Tail, 0.95f, 0.20f),
        ], 0.90f, look.Boxy ? [(0.20f, 0.24f)] : [(0.30f, 0.35f), (0.64f, 0.69f), (0.94f, 1.0f)], look.Boxy ? 0.24f : 2f),

        // a pickup: cab, then an open bed between low walls, closed by the tailgate
        CarBodyType.Pickup => new([
            new(0.00f, 0.50f, 0.48f, D, Nose, 0.92f, 0.26f),
            new(0.03f, 0.62f, 0.60f, D, Bonnet, 0.98f, 0.16f),
            new(0.12f, 0.64f, 0.62f, D, Bonnet),
            new(0.26f, 0.66f, 0.64f, D, Ws),
            new(0.37f, 0.98f, 0.65f, C, Roof),
            new(0.50f, 1.00f, 0.66f, C, Rs),
            new(0.505f, 0.66f, 0.64f, D, Wall),
            new(0.505f, 0.45f, 0.64f, B, Bed),
            new(0.975f, 0.45f, 0.64f, B, Wall),
            new(0.975f, 0.64f, 0.64f, D, Tail, 0.99f),
            new(1.00f, 0.62f, 0.62f, D, Tail, 0.96f, 0.24f),
        ], 0.86f, look.DoorsPerSide > 1 ? [(0.46f, 0.54f)] : []),

        // a cab-over truck's cab (the cargo bed is built on its own)
        CarBodyType.Truck => new([
            new(0.00f, 0.60f, 0.58f, D, Ws, 0.95f),
            new(0.035f, 0.97f, 0.60f, C, Roof, 0.97f),
            new(0.26f, 1.00f, 0.61f, C, Rs),
            new(0.265f, 0.62f, 0.62f, D, Tail, 0.97f),
            new(0.27f, 0.60f, 0.60f, D, Tail, 0.94f),
        ], 0.95f, [(0.62f, 1.0f)]),

        // a dune buggy's tub: low nose, open cockpit, engine deck
        CarBodyType.Buggy => new([
            new(0.00f, 0.30f, 0.28f, D, Nose, 0.70f),
            new(0.025f, 0.36f, 0.34f, D, Nose, 0.82f),
            new(0.06f, 0.40f, 0.38f, D, Bonnet, 0.90f),
            new(0.18f, 0.45f, 0.43f, D, Bonnet),
            new(0.32f, 0.48f, 0.46f, D, Wall),
            new(0.32f, 0.26f, 0.46f, B, Bed),
            new(0.72f, 0.26f, 0.46f, B, Wall),
            new(0.72f, 0.50f, 0.48f, D, Boot),
            new(0.88f, 0.50f, 0.47f, D, Boot, 0.95f),
            new(1.00f, 0.46f, 0.44f, D, Tail, 0.85f),
        ], 0.80f, []),

        // a city bus: a flat front and back, side windows the whole length between slim pillars
        CarBodyType.Bus => new([
            new(0.00f, 0.36f, 0.34f, D, Ws, 0.95f, 0.10f),
            new(0.012f, 0.97f, 0.38f, C, Roof, 0.97f),
            new(0.50f, 1.00f, 0.38f, C, Roof),
            new(0.986f, 0.98f, 0.38f, C, Rs, 0.97f),
            new(0.994f, 0.42f, 0.38f, D, Tail, 0.96f),
            new(1.00f, 0.38f, 0.36f, D, Tail, 0.94f, 0.10f),
        ], 0.96f, BusPillars),

        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>A bus's window pillars: eight slim ones along the side and a closed panel at the back.</summary>
    private static readonly (float from, float to)[] BusPillars =
        Enumerable.Range(1, 8).Select(k => (k / 9f - 0.006f, k / 9f + 0.006f)).Append((0.965f, 1f)).ToArray();

    /// <summary>Per-car proportions: nose height, cabin place and length, squarer corners.</summary>
    private static BodyProfile Adjust(BodyProfile p, CarLook look)
    {
        var s = (KeyStation[])p.Stations.Clone();
        if (look.NoseHeight > 0f) s[0] = s[0] with { Top = look.NoseHeight, Belt = look.NoseHeight - 0.02f };
        var (first, last) = p.CabinRange;
        if (first >= 0 && (look.CabinShift != 0f || look.CabinLength != 1f))
        {
            float lo = s[first].F, hi = s[last].F, mid = (lo + hi) * 0.5f;
            float min = first > 0 ? s[first - 1].F + 0.02f : 0f, max = last + 1 < s.Length ? s[last + 1].F - 0.02f : 1f;
            for (int i = first; i <= last; i++)
                s[i] = s[i] with { F = Math.Clamp(mid + (s[i].F - mid) * look.CabinLength - look.CabinShift, min, max) };
        }
        if (look.Boxy)
        {
            // upright glass and squarer corners
            for (int i = 0; i < s.Length; i++)
            {
                if (s[i].Width < 1f) s[i] = s[i] with { Width = 1f - (1f - s[i].Width) * 0.5f };
                if (s[i].Next == BodyRegion.Windscreen && i > 0 && i + 1 < s.Length) s[i] = s[i] with { F = s[i].F + (s[i + 1].F - s[i].F) * 0.3f };
            }
        }
        return p with { Stations = s, RoofWidth = look.RoofWidth > 0f ? look.RoofWidth : p.RoofWidth };
    }
}
