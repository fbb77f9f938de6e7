using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>The look a face of a car gets: the paint, dark glass, dark grey trim or chrome.</summary>
internal enum Surface { Paint, Glass, Trim, Chrome }

/// <summary>
/// A cross-section of the body at one point along its length: twelve points of its right half, from the middle
/// of the underside round to the middle of the roof (the left half mirrors them), and what the body is from
/// here to the next station.
/// </summary>
internal struct Station
{
    public const int Points = 12;
    // underside middle, well inside (bottom, top), sill (inner, outer), waist, belt, ledge, top of the side glass,
    // roof side, roof edge, roof middle
    public const int WellBottom = 1, WellTop = 2, SillInner = 3, SillOuter = 4, Waist = 5, Belt = 6, Ledge = 7, GlassTop = 8,
        RoofSide = 9, RoofEdge = 10, Top = 11;

    public float Z;
    public Vector2[] P;
    public BodyRegion Next;
    public StationKind Kind;
}

/// <summary>
/// A lofted shell: stations joined side by side, both halves, the two ends closed. Each band between two
/// stations and two section points gets its surface from <see cref="Classify"/>.
/// </summary>
internal sealed class Loft
{
    public readonly MeshBuilder Paint = new(), Glass = new(), Trim = new(), Chrome = new();

    public MeshBuilder this[Surface s] => s switch { Surface.Glass => Glass, Surface.Trim => Trim, Surface.Chrome => Chrome, _ => Paint };

    /// <summary>Every surface's triangles (for probing where the body is).</summary>
    public IEnumerable<MeshBuilder> All => [Paint, Glass, Trim, Chrome];

    /// <summary>
    /// Joins the stations (ordered nose to tail) into a closed shell. <paramref name="classify"/> gets the
    /// interval index, the section band (0 = underside .. 10 = roof middle) and returns its surface; the end caps
    /// take <paramref name="capSurface"/> by band.
    /// </summary>
    public void Build(IReadOnlyList<Station> stations, Func<int, int, Surface> classify, Func<bool, int, Surface> capSurface)
    {
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            var s0 = stations[i]; var s1 = stations[i + 1];
            for (int j = 0; j + 1 < Station.Points; j++)
            {
                var b = this[classify(i, j)];
                // right half: nose-side station first, section point j then j + 1, faces outward
                var a0 = At(s0, j, 1); var a1 = At(s0, j + 1, 1); var c0 = At(s1, j, 1); var c1 = At(s1, j + 1, 1);
                b.Triangle(a0, c0, c1);
                b.Triangle(a0, c1, a1);
                var l0 = At(s0, j, -1); var l1 = At(s0, j + 1, -1); var m0 = At(s1, j, -1); var m1 = At(s1, j + 1, -1);
                b.Triangle(l0, m1, m0);
                b.Triangle(l0, l1, m1);
            }
        }
        Cap(stations[0], front: true, capSurface);
        Cap(stations[^1], front: false, capSurface);
    }

    /// <summary>Closes an end with strips across, band by band, between each section point and its mirror.</summary>
    private void Cap(Station s, bool front, Func<bool, int, Surface> surface)
    {
        var outward = new Vector3(0, 0, front ? 1 : -1);
        for (int j = 0; j + 1 < Station.Points; j++)
            this[surface(front, j)].QuadFacing(At(s, j, -1), At(s, j, 1), At(s, j + 1, 1), At(s, j + 1, -1), outward);
    }

    private static Vector3 At(Station s, int j, float side) => new(s.P[j].X * side, s.P[j].Y, s.Z);
}

/// <summary>
/// The body of a car lofted from its side profile: bumpers rounded in plan, sides tucked in toward the roof,
/// the greenhouse with its pillars, wheel arches cut round each wheel with a dark well behind, fenders flared
/// where the car asks for it. Also answers where the body is (heights, widths, the cabin's extent) for the parts
/// fitted to it.
/// </summary>
internal sealed class BodyShell
{
    public readonly Loft Loft = new();
    public readonly List<Station> Stations = new();
    public readonly CarDesign Design;
    public readonly BodyProfile Profile;

    /// <summary>Z of the nose, the tail, the windscreen's base, the roof's front and rear, the rear screen's base (NaN when absent).</summary>
    public float NoseZ, TailZ, WindscreenBaseZ = float.NaN, RoofFrontZ = float.NaN, RoofRearZ = float.NaN, RearScreenBaseZ = float.NaN;
    /// <summary>Z of the front and back of an open bed or cockpit (NaN when absent), and its floor height.</summary>
    public float BedFrontZ = float.NaN, BedRearZ = float.NaN, BedFloorY = float.NaN;
    /// <summary>Half width of the body's sides, before flares.</summary>
    public readonly float HalfWidth;
    public readonly float ArchRadius;

    private readonly float _ledge, _roofBevel, _lowBevel, _tumble;
    private readonly float _innerX;
    private readonly (float z, float y)[] _axles;
    private readonly bool _arches;
    private readonly List<(float from, float to)> _pillarZ = new();
    private float _panelZ = float.NegativeInfinity;

    public BodyShell(CarDesign d)
    {
        Design = d;
        Profile = BodyProfiles.For(d);
        var look = d.Look;
        bool open = d.BodyType == CarBodyType.Buggy;
        float tyreInner = MathF.Min(d.FrontTrack - d.FrontWheelWidth, d.RearTrack - d.RearWheelWidth) * 0.5f;
        HalfWidth = open ? tyreInner - 0.06f : d.Width * 0.5f - look.Flare;
        _arches = !open;
        _innerX = tyreInner - 0.05f;
        ArchRadius = d.WheelRadius + (d.RideHeight >= 0.24f ? 0.07f : 0.05f);
        _axles = [(d.FrontAxleZ, d.WheelRadius), (d.RearAxleZ, d.WheelRadius)];
        _lowBevel = look.Boxy ? 0.035f : 0.05f;
        _tumble = (look.Boxy ? 0.02f : 0.035f) * d.Width / 1.8f;
        _ledge = 0.025f;
        _roofBevel = look.Boxy ? 0.035f : d.Sportiness > 0.7f ? 0.08f : 0.065f;
        NoseZ = d.Length * 0.5f;
        TailZ = -d.Length * 0.5f;
        BuildStations();
        Loft.Build(Stations, Classify, CapSurface);
        if (d.BodyType == CarBodyType.Truck) BuildCargoBed();
    }

    /// <summary>Number of bands between two stations (the section's points less one).</summary>
    public const int Bands = Station.Points - 1;

    /// <summary>The surface of band <paramref name="band"/> between stations <paramref name="interval"/> and the next.</summary>
    public Surface SurfaceOf(int interval, int band) => Classify(interval, band);

    /// <summary>
    /// The truck's flat cargo bed behind the cab: a tall headboard, a floor between low drop sides and a
    /// tailgate, on its own loft above the rear wheels.
    /// </summary>
    private void BuildCargoBed()
    {
        float cabRear = Stations[^1].Z;
        float front = cabRear - 0.16f, rear = TailZ;
        const float bottom = 1.0f, floor = 1.22f, sides = 1.62f, headboard = 2.15f;
        float hw = HalfWidth;
        KeyStation Deck(float top) => new(0, top, top - 0.02f, StationKind.Deck, BodyRegion.Wall);
        var bed = new KeyStation(0, floor, sides, StationKind.Bed, BodyRegion.Bed);
        Station S(float z, KeyStation k, BodyRegion next) => new() { Z = z, P = Section(k, hw, bottom, k.Belt, k.Top), Next = next, Kind = k.Kind };
        var stations = new List<Station>
        {
            S(front, Deck(headboard), BodyRegion.Boot),
            S(front - 0.07f, Deck(headboard), BodyRegion.Wall),
            S(front - 0.07f, bed, BodyRegion.Bed),
            S(rear + 0.05f, bed, BodyRegion.Wall),
            S(rear + 0.05f, Deck(sides), BodyRegion.Boot),
            S(rear, Deck(sides), BodyRegion.Boot),
        };
        Loft.Build(stations, (i, band) => band <= 2 ? Surface.Trim : stations[i].Next == BodyRegion.Bed && band >= 8 ? Surface.Trim : Surface.Paint,
            (_, band) => band <= 2 ? Surface.Trim : Surface.Paint);
        BedFrontZ = front - 0.07f;
        BedRearZ = rear + 0.05f;
        BedFloorY = floor;
    }

    // ---- stations ---------------------------------------------------------------------------------------

    private float ZOf(float f) => Design.Length * 0.5f - f * Design.Length;

    private void BuildStations()
    {
        var keys = Profile.Stations;
        var d = Design;
        float ride = d.RideHeight, h = d.Height;
        var rings = new Station[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            float z = ZOf(k.F);
            float bottom = float.IsNaN(k.Bottom) ? ride : MathF.Max(ride, k.Bottom * h);
            rings[i] = new Station { Z = z, P = Section(k, HalfWidth * k.Width, bottom, k.Belt * h, k.Top * h), Next = k.Next, Kind = k.Kind };
            if (k.Next == BodyRegion.Windscreen && float.IsNaN(WindscreenBaseZ)) WindscreenBaseZ = z;
            if (k.Kind == StationKind.Cabin)
            {
                if (float.IsNaN(RoofFrontZ)) RoofFrontZ = z;
                if (k.Next == BodyRegion.RearScreen) { RoofRearZ = z; RearScreenBaseZ = i + 1 < keys.Length ? ZOf(keys[i + 1].F) : z; }
            }
            if (k.Kind == StationKind.Bed)
            {
                if (float.IsNaN(BedFrontZ)) BedFrontZ = z;
                BedRearZ = z;
                BedFloorY = k.Top * h;
            }
        }
        if (!float.IsNaN(RoofFrontZ) && float.IsNaN(RoofRearZ)) RoofRearZ = rings.Last(r => r.Kind == StationKind.Cabin).Z;

        // extra stations: round each arch, at the pillars' edges, and where flares fade out
        var extra = new List<(float z, float sill)>();
        if (_arches)
            foreach (var (zc, yc) in _axles)
            {
                float r = ArchRadius;
                extra.Add((zc + r + 0.0001f, float.NaN));
                extra.Add((zc + r, yc));
                for (int a = 1; a < 9; a++) { float t = a * MathF.PI / 9f; extra.Add((zc + r * MathF.Cos(t), yc + r * MathF.Sin(t))); }
                extra.Add((zc - r, yc));
                extra.Add((zc - r - 0.0001f, float.NaN));
                foreach (float run in new[] { 0.18f, 0.36f, FenderRun })
                {
                    extra.Add((zc + r + run, float.NaN));
                    extra.Add((zc - r - run, float.NaN));
                }
            }
        if (!float.IsNaN(RoofFrontZ))
        {
            float span = RoofRearZ - RoofFrontZ;
            foreach (var (a, b) in Profile.Pillars)
            {
                float z0 = RoofFrontZ + span * a, z1 = RoofFrontZ + span * b;
                _pillarZ.Add((MathF.Min(z0, z1), MathF.Max(z0, z1)));
                extra.Add((z0, float.NaN)); extra.Add((z1, float.NaN));
            }
            if (Profile.PanelFrom <= 1f) { _panelZ = RoofFrontZ + span * Profile.PanelFrom; extra.Add((_panelZ, float.NaN)); }
        }
        extra.Sort((x, y) => y.z.CompareTo(x.z));

        int e = 0;
        for (int i = 0; i < rings.Length; i++)
        {
            AddStation(rings[i], float.NaN);
            if (i + 1 == rings.Length) break;
            float z0 = rings[i].Z, z1 = rings[i + 1].Z;
            while (e < extra.Count && extra[e].z >= z0 - 1e-5f) e++;
            while (e < extra.Count && extra[e].z > z1 + 1e-5f)
            {
                var (z, sill) = extra[e++];
                float t = (z0 - z) / (z0 - z1);
                var p = new Vector2[Station.Points];
                for (int j = 0; j < p.Length; j++) p[j] = MathUtil.LerpUnclamped(rings[i].P[j], rings[i + 1].P[j], t);
                AddStation(new Station { Z = z, P = p, Next = rings[i].Next, Kind = rings[i].Kind }, sill);
            }
        }
    }

    /// <summary>The cross-section of a profile station before arches and flares.</summary>
    private Vector2[] Section(KeyStation k, float hw, float yBot, float yBelt, float yTop)
    {
        var p = new Vector2[Station.Points];
        float inner = MathF.Min(_innerX, hw - _lowBevel - 0.02f);
        p[0] = new(0, yBot);
        p[Station.WellBottom] = new(inner, yBot);
        p[Station.WellTop] = new(inner, yBot);
        p[Station.SillInner] = new(hw - _lowBevel - 0.02f, yBot);
        p[Station.SillOuter] = new(hw - 0.02f, yBot + _lowBevel);
        // the widest point: low on a car's side, and never far above the underside (bumpers stay bumper-high)
        p[Station.Waist] = new(hw, yBot + MathF.Min((yBelt - yBot) * 0.55f, 0.30f));
        float xs = hw - _tumble;
        p[Station.Belt] = new(xs, yBelt);
        switch (k.Kind)
        {
            case StationKind.Cabin:
                float xr = hw * Profile.RoofWidth;
                p[Station.Ledge] = new(xs - _ledge, yBelt + 0.012f);
                p[Station.RoofSide] = new(xr, yTop - _roofBevel);
                p[Station.GlassTop] = MathUtil.LerpUnclamped(p[Station.Ledge], p[Station.RoofSide], 0.88f);
                p[Station.RoofEdge] = new(xr - _roofBevel * 0.8f, yTop - 0.012f);
                p[Station.Top] = new(0, yTop);
                break;
            case StationKind.Bed:
                p[Station.Ledge] = new(xs - 0.05f, yBelt);
                p[Station.GlassTop] = new(xs - 0.06f, yTop);
                p[Station.RoofSide] = new(xs * 0.7f, yTop);
                p[Station.RoofEdge] = new(xs * 0.35f, yTop);
                p[Station.Top] = new(0, yTop);
                break;
            default:
                float Deck(float x) => yTop - (yTop - yBelt) * (x / xs) * (x / xs);
                p[Station.Ledge] = new(xs * 0.96f, Deck(xs * 0.96f));
                p[Station.GlassTop] = new(xs * 0.88f, Deck(xs * 0.88f));
                p[Station.RoofSide] = new(xs * 0.80f, Deck(xs * 0.80f));
                p[Station.RoofEdge] = new(xs * 0.42f, Deck(xs * 0.42f));
                p[Station.Top] = new(0, yTop);
                break;
        }
        return p;
    }

    /// <summary>
    /// Adds a station with its arch cut, fender flare and fender crown: where an arch rises above the body's
    /// shoulder the shoulder swells over it and eases back down either side.
    /// </summary>
    private void AddStation(Station s, float sill)
    {
        var p = (Vector2[])s.P.Clone();
        float ySill = p[0].Y;
        float flare = 0f, crown = float.NegativeInfinity, crownWeight = 0f;
        if (_arches)
        {
            foreach (var (zc, yc) in _axles)
            {
                float dz = MathF.Abs(s.Z - zc);
                if (dz < ArchRadius) ySill = MathF.Max(ySill, yc + MathF.Sqrt(ArchRadius * ArchRadius - dz * dz));
                float w = dz <= ArchRadius + 0.02f ? 1f : 1f - MathUtilF.SmoothStep(ArchRadius, ArchRadius + 0.3f, dz);
                flare = MathF.Max(flare, Design.Look.Flare * w);
                float cw = 1f - MathUtilF.SmoothStep(ArchRadius * 0.7f, ArchRadius + FenderRun, dz);
                if (cw > crownWeight) { crownWeight = cw; crown = yc + ArchRadius + _lowBevel + 0.08f; }
            }
            if (!float.IsNaN(sill)) ySill = MathF.Max(p[0].Y, sill);
        }
        p[Station.WellTop].Y = ySill;
        p[Station.SillInner].Y = ySill;
        p[Station.SillOuter].Y = ySill + _lowBevel;
        p[Station.SillInner].X += flare;
        p[Station.SillOuter].X += flare;
        p[Station.Waist].X += flare;
        p[Station.Belt].X += flare * 0.4f;
        if (crownWeight > 0f && crown > p[Station.Belt].Y)
        {
            float lift = (crown - p[Station.Belt].Y) * crownWeight;
            p[Station.Belt].Y += lift;
            if (s.Kind == StationKind.Deck)
            {
                // the fender's crown reaches in past the wheel well, the bonnet or boot lid dipping between the fenders
                float inner = MathF.Min(p[Station.RoofSide].X, p[Station.WellTop].X - 0.08f);
                p[Station.RoofSide].X = MathUtil.LerpUnclamped(p[Station.RoofSide].X, inner, crownWeight);
                p[Station.Ledge].Y = MathF.Max(p[Station.Ledge].Y, p[Station.Belt].Y - 0.01f * crownWeight);
                p[Station.GlassTop].Y = MathF.Max(p[Station.GlassTop].Y, p[Station.Belt].Y - 0.025f * crownWeight);
                p[Station.RoofSide].Y = MathF.Max(p[Station.RoofSide].Y, MathUtil.LerpUnclamped(p[Station.RoofSide].Y, p[Station.Belt].Y - 0.05f, crownWeight));
            }
        }
        p[Station.Waist].Y = MathF.Max(p[Station.Waist].Y, p[Station.SillOuter].Y + 0.03f);
        p[Station.Belt].Y = MathF.Max(p[Station.Belt].Y, p[Station.Waist].Y + 0.03f);
        if (s.Kind == StationKind.Cabin) p[Station.Ledge].Y = MathF.Max(p[Station.Ledge].Y, p[Station.Belt].Y + 0.012f);
        if (s.Kind == StationKind.Bed) p[Station.Ledge].Y = MathF.Max(p[Station.Ledge].Y, p[Station.Belt].Y);
        Stations.Add(s with { P = p });
    }

    /// <summary>How far beyond an arch its fender crown runs out.</summary>
    private const float FenderRun = 0.5f;

    // ---- surfaces ---------------------------------------------------------------------------------------

    private bool InBumper(float z) =>
        z > Design.FrontAxleZ + ArchRadius + 0.04f || z < Design.RearAxleZ - ArchRadius - 0.04f;

    private bool NearArch(float z)
    {
        foreach (var (zc, _) in _axles) if (MathF.Abs(z - zc) < ArchRadius + 0.12f) return true;
        return false;
    }

    private bool InPillar(float z)
    {
        foreach (var (a, b) in _pillarZ) if (z > a + 1e-4f && z < b - 1e-4f) return true;
        return false;
    }

    private Surface Classify(int interval, int band)
    {
        var s0 = Stations[interval];
        float z = (s0.Z + Stations[interval + 1].Z) * 0.5f;
        var look = Design.Look;
        bool bumper = InBumper(z);
        switch (band)
        {
            case 0: case 1: case 2: return Surface.Trim;
            case 3:
                if (look.Cladding || look.SideSkirts || (bumper && look.Bumpers == BumperKind.Black)) return Surface.Trim;
                return Surface.Paint;
            case 4:
                if (bumper) return look.Bumpers switch { BumperKind.Black => Surface.Trim, BumperKind.Chrome => Surface.Chrome, _ => Surface.Paint };
                if (look.Cladding && NearArch(z)) return Surface.Trim;
                return Surface.Paint;
            case 5: case 6: return Surface.Paint;
        }
        // bands 7..10: the greenhouse (side glass, pillar or frame, roof side, roof), the deck, or the bed
        switch (s0.Next)
        {
            case BodyRegion.Windscreen:
                return band == 8 ? Surface.Paint : Surface.Glass;
            case BodyRegion.Roof:
                if (band == 7)
                {
                    if (z < _panelZ || InPillar(z)) return Design.Sportiness > 0.5f && z >= _panelZ ? Surface.Trim : Surface.Paint;
                    return Surface.Glass;
                }
                return look.DarkRoof && band >= 9 ? Surface.Trim : Surface.Paint;
            case BodyRegion.RearScreen:
                return band <= 8 ? Surface.Paint : Surface.Glass;
            case BodyRegion.Bed:
                return band == 7 ? Surface.Paint : Surface.Trim;
            default:
                return Surface.Paint;
        }
    }

    private Surface CapSurface(bool front, int band)
    {
        var look = Design.Look;
        if (band <= 2) return Surface.Trim;
        if (band <= 4 && look.Bumpers == BumperKind.Black) return Surface.Trim;
        if (band == 4 && look.Bumpers == BumperKind.Chrome) return Surface.Chrome;
        return Surface.Paint;
    }

    // ---- where the body is ------------------------------------------------------------------------------

    /// <summary>The section at <paramref name="z"/>, between the nearest stations (the first of stations at one place).</summary>
    public Vector2[] SectionAt(float z)
    {
        if (z >= Stations[0].Z) return Stations[0].P;
        for (int i = 0; i + 1 < Stations.Count; i++)
        {
            float z0 = Stations[i].Z, z1 = Stations[i + 1].Z;
            if (z <= z0 && z >= z1)
            {
                if (z0 - z1 < 1e-5f) return Stations[i].P;
                float t = (z0 - z) / (z0 - z1);
                var p = new Vector2[Station.Points];
                for (int j = 0; j < p.Length; j++) p[j] = MathUtil.LerpUnclamped(Stations[i].P[j], Stations[i + 1].P[j], t);
                return p;
            }
        }
        return Stations[^1].P;
    }

    public float TopAt(float z) => SectionAt(z)[Station.Top].Y;
    public float BeltAt(float z) => SectionAt(z)[Station.Belt].Y;
    public float SideAt(float z) => SectionAt(z)[Station.Waist].X;
    public float BottomAt(float z) => SectionAt(z)[0].Y;
    public bool HasCabin => !float.IsNaN(RoofFrontZ);
}

internal static class MathUtilF
{
    public static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
