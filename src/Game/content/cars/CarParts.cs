/*
 * Builds the detail geometry and anchor poses of one car from its finished body shell, for
 * CarMeshes.Create to turn into meshes. AddAll is the entry point and runs the steps in a fixed
 * order, picking some by body type and look flags. Flat pieces such as lenses, grille and plates
 * go through Lay, which casts their outlines onto the body, while solid parts are boxes and tubes
 * placed from heights and widths asked of the shell. Lens centres pass from LightsAndPlates to
 * AddAnchors, and the steering wheel pose set by CabinAndSteering feeds the eye, roof, instrument
 * and anchor code. Lengths are metres, with +Z toward the nose, +Y up and the driver at negative
 * X.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>
/// Everything fitted to a lofted body: light lenses, grille, plates, door seams and handles laid onto its
/// surface; mirrors, spoilers, racks, bars, scoops and exhausts; the cabin; and the anchors of the model.
/// </summary>
internal sealed class CarParts
{
    private readonly BodyShell _s;
    private readonly CarDesign _d;
    private readonly SurfaceProbe _probe;

    /// <summary>
    /// Pieces added to Lights take the colour cell last written to Lights.Uv, so that is set before
    /// each change of lens colour. SteeringWheel is modelled round its own origin with the column
    /// along local Z, and SteeringWheelPose puts it in the car.
    /// </summary>
    public readonly MeshBuilder Lights = new(), Plates = new(), SteeringWheel = new();
    /// <summary>The door mirrors, painted with the body.</summary>
    public readonly MeshBuilder Mirrors = new();
    /// <summary>The interior for the interior camera (closed cars), or the seats seen from outside (open cars).</summary>
    public MeshBuilder? Cabin, OpenCabin;
    /// <summary>
    /// Written near the end of CabinAndSteering. DriverEye, RoofOverDriver and Instruments read it,
    /// so they give meaningful results after that point and not before.
    /// </summary>
    public Pose SteeringWheelPose;
    /// <summary>The centre of the instrument cluster's face: on the dashboard, behind the steering wheel.</summary>
    public Vector3 InstrumentsCentre;
    /// <summary>
    /// Stays null unless SpareWheelMount runs. The scale holds the tyre width on X and the radius
    /// on Y and Z, like the scale of the road wheel slots, because the same kind of wheel model is
    /// fitted to it.
    /// </summary>
    public (Vector3 position, Quaternion rotation, Vector3 scale)? SpareWheel;
    public readonly List<(string name, Pose pose)> Anchors = new();

    /// <summary>
    /// These four are the loft's own builders, so add-ons end up in the same meshes as the body
    /// panels. The loft's meshes must therefore be made after AddAll, and a spoiler or scoop takes
    /// the body's paint and is part of the mesh that damage may dent.
    /// </summary>
    private MeshBuilder Paint => _s.Loft.Paint;
    private MeshBuilder Trim => _s.Loft.Trim;
    private MeshBuilder Chrome => _s.Loft.Chrome;
    private MeshBuilder Glass => _s.Loft.Glass;

    /// <summary>
    /// Height of a laid piece above the body, 6 mm, so that it does not flicker against the surface
    /// it covers. Multiples of it stack pieces: lamp housings at 0.5 (3 mm), grille and plates at
    /// 1, lenses at 1.5 (9 mm), chrome strips at 2 (12 mm).
    /// </summary>
    private const float DecalLift = 0.006f;

    public CarParts(BodyShell shell)
    {
        _s = shell;
        _d = shell.Design;
        _probe = new SurfaceProbe(shell.Loft.All.Select(b => b.Corners));
    }

    /// <summary>
    /// Pickups and trucks have a bed but count as closed. An open car gets OpenCabin instead of
    /// Cabin, no door seams, and a notional roof height in RoofOverDriver.
    /// </summary>
    private bool Open => _d.BodyType is CarBodyType.Roadster or CarBodyType.Buggy;
    private float H => _d.Height;
    private float HalfW => _s.HalfWidth;

    /// <summary>
    /// Meant to run once per instance: a second run would enter every anchor twice.
    /// CabinAndSteering has to come before AddAnchors, which needs the steering wheel pose and the
    /// instrument centre.
    /// </summary>
    public void AddAll()
    {
        var (head, tail) = LightsAndPlates();
        DoorSeams();
        DoorMirrors();
        Spoiler();
        if (_d.Look.RoofRack) RoofRack();
        if (_d.Look.BullBar) BullBar();
        if (_d.Look.HoodScoop) HoodScoop();
        if (_d.Look.LightBar) LightBar();
        if (_d.Look.RollBar) RollBars();
        if (_d.Look.SpareWheel) SpareWheelMount();
        Exhausts();
        if (_d.BodyType == CarBodyType.Truck) TruckChassis();
        if (_d.BodyType == CarBodyType.Roadster) RoadsterWindscreen();
        CabinAndSteering();
        AddAnchors(head, tail);
    }

    // ---- laying flat pieces onto the body ---------------------------------------------------------------

    /// <summary>
    /// Lays a flat shape onto the body: each outline point (in the plane across <paramref name="direction"/>,
    /// <paramref name="u"/> right and <paramref name="v"/> up, around <paramref name="centre"/>) is cast onto the
    /// surface along <paramref name="direction"/> and lifted off it a little. Returns the laid centre, or null
    /// when some point misses the body.
    /// </summary>
    private Vector3? Lay(MeshBuilder b, Vector3 centre, Vector3 direction, Vector3 u, Vector3 v, IReadOnlyList<Vector2> outline, float lift = DecalLift)
    {
        // The centre is cast first because it becomes the hub of a triangle fan. For the fan not
        // to fold over itself, the outline must be fully visible from its centre, as the
        // rectangles and circles made here are.
        var c = Hit(centre, direction);
        if (c is null) return null;
        var pts = new Vector3[outline.Count];
        for (int i = 0; i < outline.Count; i++)
        {
            // Points are cast one by one, so the piece bends with the body at its outline. A miss
            // returns before any triangle is added, so a piece is laid whole or not at all.
            var h = Hit(centre + u * outline[i].X + v * outline[i].Y, direction);
            if (h is null) return null;
            pts[i] = h.Value.point + h.Value.normal * lift;
        }
        var mid = c.Value.point + c.Value.normal * lift;
        // The modulo closes the fan: with four points the last triangle joins point 3 to point 0.
        // The facing is against the cast direction, toward the side the ray came from.
        for (int i = 0; i < pts.Length; i++) b.TriangleFacing(mid, pts[i], pts[(i + 1) % pts.Length], -direction);
        return mid;
    }

    /// <summary>
    /// The ray starts 3 m before the point and is given 6 m, so the point need only be near the
    /// surface. For a nose at z = 2 cast along -Z, it runs from z = 5 to z = -1.
    /// </summary>
    private (Vector3 point, Vector3 normal)? Hit(Vector3 p, Vector3 direction) => _probe.Cast(p - direction * 3f, direction, 6f);

    private static Vector2[] Rect(float w, float h, float slant = 0f, float round = 0f)
    {
        // The slant pushes the lower right corner out by its full amount and the upper left corner
        // in by 0.3 of it. A slim lamp of 0.34 by 0.075 with slant 0.06 runs from -0.17 to 0.23
        // along the bottom and from -0.152 to 0.17 along the top. A rounded rectangle ignores the
        // slant.
        if (round <= 0f) return [new(-w / 2, -h / 2), new(w / 2 + slant, -h / 2), new(w / 2, h / 2), new(-w / 2 + slant * 0.3f, h / 2)];
        var pts = new List<Vector2>();
        // Each entry is the centre of a corner's arc and its start angle; three points at 0, 45
        // and 90 degrees from there make 12 in all, counter-clockwise. The rounding must stay
        // within half the shorter side, or the arcs cross.
        foreach (var (cx, cy, a0) in new[] { (w / 2 - round, h / 2 - round, 0f), (-w / 2 + round, h / 2 - round, 90f), (-w / 2 + round, -h / 2 + round, 180f), (w / 2 - round, -h / 2 + round, 270f) })
            for (int k = 0; k <= 2; k++)
            {
                float a = (a0 + k * 45f) * MathF.PI / 180f;
                pts.Add(new Vector2(cx + MathF.Cos(a) * round, cy + MathF.Sin(a) * round));
            }
        return pts.ToArray();
    }

    private static Vector2[] Circle(float r, int n = 12)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n)) * r;
        return pts;
    }

    /// <summary>
    /// Negating X reverses the direction in which the outline runs, and Reverse restores it.
    /// </summary>
    private static Vector2[] Mirror(Vector2[] outline) => outline.Select(p => new Vector2(-p.X, p.Y)).Reverse().ToArray();

    // ---- lights, grille, plates -------------------------------------------------------------------------

    private enum LampShape { Round, Square, Slim }

    /// <summary>
    /// Sportiness is tested first, so a boxy car at 0.6 or more still gets slim lamps, and a boxy
    /// one from 0.5 up to 0.6 gets square ones. LightsAndPlates later forces round lamps on a
    /// buggy.
    /// </summary>
    private LampShape HeadShape => _d.Sportiness >= 0.6f ? LampShape.Slim
        : _d.Look.Boxy && _d.Sportiness < 0.5f && _d.BodyType != CarBodyType.Van ? LampShape.Round : LampShape.Square;

    /// <summary>Head and tail light lenses, indicators, reverse lights, grille and plates; returns the lens centres per side.</summary>
    private ((Vector3 l, Vector3 r) head, (Vector3 brakeL, Vector3 brakeR, Vector3 revL, Vector3 revR) tail) LightsAndPlates()
    {
        var st = _s.Profile.Stations;
        float nose = _s.NoseZ, tailZ = _s.TailZ;
        var front = -Vector3.UnitZ; var back = Vector3.UnitZ;
        bool truck = _d.BodyType == CarBodyType.Truck;

        // head lights sit between the nose's top and the bonnet's leading edge, toward the corners
        float noseTop = st[0].Top * H, edge = (st.Length > 1 ? st[1].Top : st[0].Top) * H;
        // a tall front carries them on its face, a low one on the slope up to the bonnet
        float noseBottom = _s.BottomAt(nose);
        // With the nose top at 0.70 and its bottom at 0.25 the face is 0.45 tall, so the lamps sit
        // at 0.58. With the top at 0.50 and the bonnet edge at 0.70 the face is 0.25, and they sit
        // midway at 0.60. The buggy case reads the second station directly, so a buggy's profile
        // needs at least two.
        float headY = truck ? 0.80f : _d.BodyType == CarBodyType.Buggy ? st[1].Top * H - 0.06f
            : noseTop - noseBottom >= 0.3f ? noseTop - 0.12f : (noseTop + edge) * 0.5f;
        float noseHalf = _s.SectionAt(nose - 0.12f)[Station.Waist].X;
        var shape = HeadShape;
        float lampW = shape == LampShape.Slim ? 0.34f : 0.26f, lampH = shape == LampShape.Slim ? 0.075f : 0.12f;
        // The overrides for buggy and truck must come before headX, which is worked out from the
        // final lamp width and shape.
        if (_d.BodyType == CarBodyType.Buggy) { lampW = 0.14f; lampH = 0.14f; shape = LampShape.Round; }
        if (truck) { lampW = 0.3f; lampH = 0.16f; }
        // Counts inward from the nose's half width: 0.80 there with a slim 0.34 lamp gives 0.80 -
        // 0.17 - 0.06 = 0.57.
        float headX = noseHalf - lampW * 0.5f - (shape == LampShape.Slim ? 0.06f : 0.1f);
        var heads = new Vector3[2];
        for (int side = 0; side < 2; side++)
        {
            // Index 0 is the left side, at negative X. The return value and the left and right
            // anchors rely on that order.
            float sx = side == 0 ? -1 : 1;
            var centre = new Vector3(sx * headX, headY, nose);
            var outline = shape switch
            {
                LampShape.Round => Circle(lampH * 0.6f),
                LampShape.Slim => Rect(lampW, lampH, 0.06f),
                _ => Rect(lampW, lampH, 0f, 0.03f),
            };
            // The outline is drawn for the right lamp, so the left one is mirrored to keep the
            // slanted end outboard on both sides.
            if (sx < 0) outline = Mirror(outline);
            // The housing is laid first, 18% wider and 30% taller than the lens and 6 mm lower, so
            // it shows as a dark rim round it.
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Housing);
            Lay(Lights, centre, front, Vector3.UnitX, Vector3.UnitY, Scale(outline, 1.18f, 1.3f), DecalLift * 0.5f);
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Head);
            // When the lens misses the body no lens is drawn, but the uncast centre is kept so
            // that the head light anchor still has a position.
            heads[side] = Lay(Lights, centre, front, Vector3.UnitX, Vector3.UnitY, outline, DecalLift * 1.5f) ?? centre;
            if (shape == LampShape.Round && _d.BodyType != CarBodyType.Buggy)
            {
                // twin round lamps: a smaller one inboard
                var inner = centre - new Vector3(sx * lampH * 1.25f, 0, 0);
                Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Head);
                Lay(Lights, inner, front, Vector3.UnitX, Vector3.UnitY, Circle(lampH * 0.45f), DecalLift * 1.5f);
            }
            // indicator outboard and below
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Indicator);
            // Centred 2 cm outside the lamp's edge and 3 cm below its bottom. Nothing depends on
            // its position, so the result is dropped and a miss just leaves the indicator out.
            Lay(Lights, centre + new Vector3(sx * (lampW * 0.5f + 0.02f), -lampH * 0.5f - 0.03f, 0), front, Vector3.UnitX, Vector3.UnitY, Rect(0.07f, 0.04f), DecalLift * 1.5f);
        }

        // grille between the lamps; sporty cars get a wide low intake instead
        float grilleW = MathF.Max(0.3f, 2f * (headX - lampW * 0.5f) - 0.1f);
        if (_d.BodyType != CarBodyType.Buggy)
        {
            // The same threshold as the slim lamp shape, so the low intake goes with slim lamps.
            bool intake = _d.Sportiness >= 0.6f;
            float gy = intake ? headY - 0.14f : headY - 0.01f;
            // The height follows the rise from the nose top to the bonnet edge, capped at 0.16:
            // from 0.65 to 0.75 gives 0.1 * 0.9 + 0.06 = 0.15.
            float gh = intake ? 0.10f : truck ? 0.5f : MathF.Min(0.16f, (edge - noseTop) * 0.9f + 0.06f);
            float gw = intake ? grilleW + 0.35f : grilleW;
            // A grille 0.5 tall centred here covers heights 1.0 to 1.5, which is where
            // TruckChassis lays its chrome bars; move them together.
            if (truck) gy = 1.25f;
            // The rounding is held to 30% of the height, so the corner arcs of a thin grille
            // cannot meet.
            Lay(Trim, new Vector3(0, gy, nose), front, Vector3.UnitX, Vector3.UnitY, Rect(gw, gh, 0f, MathF.Min(0.04f, gh * 0.3f)));
            if (_d.Look.Bumpers == BumperKind.Chrome)
                Lay(Chrome, new Vector3(0, gy, nose), front, Vector3.UnitX, Vector3.UnitY, Rect(gw * 0.96f, 0.02f), DecalLift * 2f);
        }

        // tail lights under the boot lid's edge, toward the corners
        float tailTop = _s.TopAt(tailZ + 0.02f);
        float tailBelt = _s.SectionAt(tailZ + 0.02f)[Station.Belt].Y;
        float tailY = truck ? 0.70f : MathF.Min(tailBelt, tailTop) - 0.10f;
        // The pattern joins the three body types before the && applies, so the sportiness limit
        // holds for SUVs and vans as well as wagons.
        bool upright = _d.BodyType is CarBodyType.SUV or CarBodyType.Van or CarBodyType.Wagon && _d.Sportiness < 0.6f;
        float tw = upright ? 0.13f : _d.Sportiness >= 0.6f ? 0.36f : 0.28f, th = upright ? 0.26f : 0.10f;
        if (_d.BodyType == CarBodyType.Buggy) { tw = 0.10f; th = 0.08f; tailY = _s.TopAt(tailZ + 0.05f) - 0.12f; }
        // Later assignments to tailY win: this one replaces the general height for upright lamps,
        // and the truck's 1.08 further down replaces whatever was set before it.
        if (upright) tailY = tailBelt - 0.02f;
        float tailHalf = _s.SectionAt(tailZ + 0.12f)[Station.Waist].X;
        if (truck) tailY = 1.08f;
        // Puts the lamp's outer edge at 84% of the tail's half width: with 0.85 there and a 0.28
        // lamp, the centre is at 0.574 and the edge at 0.714.
        float tailX = tailHalf * 0.84f - tw * 0.5f;
        var brake = new Vector3[2]; var reverse = new Vector3[2];
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1 : 1;
            var centre = new Vector3(sx * tailX, tailY, tailZ);
            var outline = Rect(tw, th, 0f, 0.02f);
            // a dark rim round the lens, so it reads on a red car too
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Housing);
            // Seen from behind the car, right is -X, hence the negated axis for pieces laid on the
            // tail.
            Lay(Lights, centre, back, -Vector3.UnitX, Vector3.UnitY, Rect(tw + 0.03f, th + 0.03f, 0f, 0.03f), DecalLift * 0.5f);
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Tail);
            brake[side] = Lay(Lights, centre, back, -Vector3.UnitX, Vector3.UnitY, outline, DecalLift * 1.5f) ?? centre;
            // The reverse light goes below an upright lamp, and otherwise inboard of it with its
            // centre 6 cm past the lamp's inner edge.
            var rc = upright ? centre - new Vector3(0, th * 0.5f + 0.05f, 0) : centre - new Vector3(sx * (tw * 0.5f + 0.06f), 0, 0);
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Reverse);
            reverse[side] = Lay(Lights, rc, back, -Vector3.UnitX, Vector3.UnitY, Rect(0.07f, 0.05f), DecalLift * 1.5f) ?? rc;
        }
        if (_d.Sportiness >= 0.75f && _d.BodyType != CarBodyType.Buggy)
        {
            // a light bar joining the tail lights
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Tail);
            // The width spans the gap between the lamps' inner edges: centres at 0.60 with 0.36
            // wide lamps leave 1.20 - 0.36 = 0.84.
            Lay(Lights, new Vector3(0, tailY + th * 0.3f, tailZ), back, -Vector3.UnitX, Vector3.UnitY, Rect(2f * tailX - tw, 0.025f), DecalLift * 1.5f);
        }

        // plates: in the front bumper and on the tail between the lamps
        if (_d.BodyType != CarBodyType.Buggy)
        {
            float bottomFront = _s.BottomAt(nose - 0.02f);
            // The plate hangs below the lamps and the nose's top, but clearance from the bottom
            // edge comes last and wins. With the bottom at 0.25, lamps at 0.58 and nose top at
            // 0.70, the smaller of 0.42 and 0.62 is taken, and 0.42 stands above the floor of
            // 0.34.
            float frontPlateY = truck ? 0.62f : MathF.Max(bottomFront + 0.09f, MathF.Min(headY - 0.16f, noseTop - 0.08f));
            Lay(Plates, new Vector3(0, frontPlateY, nose), front, Vector3.UnitX, Vector3.UnitY, Rect(0.46f, 0.11f));
            float rearPlateY = truck ? 0.72f : MathF.Max(_s.BottomAt(tailZ + 0.02f) + 0.12f, tailY - 0.17f);
            Lay(Plates, new Vector3(0, rearPlateY, tailZ), back, -Vector3.UnitX, Vector3.UnitY, Rect(0.46f, 0.11f));
        }
        return ((heads[0], heads[1]), (brake[0], brake[1], reverse[0], reverse[1]));
    }

    private static Vector2[] Scale(Vector2[] outline, float x, float y) => outline.Select(p => new Vector2(p.X * x, p.Y * y)).ToArray();

    // ---- doors ------------------------------------------------------------------------------------------

    /// <summary>The doors' front and rear edges along the body, front to back.</summary>
    private List<float> DoorEdges()
    {
        var edges = new List<float>();
        // An empty list tells DoorSeams to draw neither seams nor handles.
        if (Open || !_s.HasCabin) return edges;
        float arch = _s.ArchRadius;
        // Z falls toward the tail, so the smaller value is the one further back: the door starts
        // behind both the windscreen's base and the front wheel arch.
        float start = MathF.Min(_s.WindscreenBaseZ - 0.04f, _d.FrontAxleZ - arch - 0.08f);
        if (_d.BodyType == CarBodyType.Truck) start = _s.NoseZ - 0.28f;
        float limit = _d.RearAxleZ + arch + 0.06f;
        // RoofRearZ is NaN when the shell has no such point, and MathF.Max would pass the NaN on,
        // so the tail stands in for it. The limit keeps the doors ahead of the bed.
        if (_d.BodyType is CarBodyType.Pickup or CarBodyType.Truck) limit = MathF.Max(limit, (float.IsNaN(_s.RoofRearZ) ? _s.TailZ : _s.RoofRearZ) + 0.04f);
        edges.Add(start);
        float length = _d.BodyType == CarBodyType.Truck ? 1.1f : _d.Look.DoorsPerSide > 1 ? 0.98f : 1.12f;
        float z = MathF.Max(start - length, limit);
        edges.Add(z);
        // A second door needs its front edge more than 0.2 ahead of the limit. With the first door
        // from 0.66 to -0.32 and a limit of -0.86, the next edge would fall at -1.18 and is held
        // at -0.86, making a door 0.54 long.
        if (_d.Look.DoorsPerSide > 1 && z - 0.5f > limit - 0.3f) edges.Add(MathF.Max(z - 0.86f, limit));
        return edges;
    }

    private void DoorSeams()
    {
        var edges = DoorEdges();
        if (edges.Count == 0) return;
        foreach (float z in edges)
            for (int side = -1; side <= 1; side += 2)
            {
                var dir = new Vector3(-side, 0, 0);
                float bottom = _s.BottomAt(z) + 0.07f, top = _s.BeltAt(z) - 0.02f;
                const int n = 6;
                Vector3? prevA = null, prevB = null;
                for (int i = 0; i <= n; i++)
                {
                    float y = bottom + (top - bottom) * i / n;
                    // Two rays 12 mm apart in Z give the front and rear edges of the seam's strip
                    // at this height.
                    var ha = Hit(new Vector3(side * 2f, y, z + 0.006f), dir);
                    var hb = Hit(new Vector3(side * 2f, y, z - 0.006f), dir);
                    // A miss, or a hit further in than 80% of the half width, is not the door's
                    // skin. Clearing both previous points breaks the strip there, so the next quad
                    // does not bridge the gap.
                    if (ha is null || hb is null || MathF.Abs(ha.Value.point.X) < HalfW * 0.8f) { prevA = prevB = null; continue; }
                    var a = ha.Value.point + ha.Value.normal * DecalLift; var b = hb.Value.point + hb.Value.normal * DecalLift;
                    if (prevA is { } pa && prevB is { } pb) Trim.QuadFacing(pa, pb, b, a, -dir);
                    prevA = a; prevB = b;
                }
            }
        // a handle near the top of each door's rear edge
        var handle = _d.Look.Bumpers == BumperKind.Black ? Trim : Chrome;
        // Neighbouring edges bound one door, so two edges give one handle per side and three give
        // two.
        for (int i = 0; i + 1 < edges.Count; i++)
        {
            float z = edges[i + 1] + 0.16f;
            float y = _s.BeltAt(z) - 0.08f;
            for (int side = -1; side <= 1; side += 2)
                Lay(handle, new Vector3(side * 2f, y, z), new Vector3(-side, 0, 0), new Vector3(0, 0, side), Vector3.UnitY, Rect(0.13f, 0.03f), DecalLift * 1.5f);
        }
    }

    // ---- add-ons ----------------------------------------------------------------------------------------

    private void DoorMirrors()
    {
        if (!_s.HasCabin) return;
        bool tall = _d.BodyType is CarBodyType.Truck or CarBodyType.Van;
        // a quarter of the way up the windscreen's side, just above the belt
        float z = _s.WindscreenBaseZ - (_s.WindscreenBaseZ - _s.RoofFrontZ) * 0.22f;
        if (_d.BodyType == CarBodyType.Truck) z = _s.NoseZ - 0.2f;
        float y = _s.BeltAt(z) + (tall ? 0.16f : 0.07f);
        float x = _s.SectionAt(z)[Station.Belt].X;
        var size = tall ? new Vector3(0.07f, 0.17f, 0.08f) : new Vector3(0.15f, 0.09f, 0.1f);
        for (int side = -1; side <= 1; side += 2)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.15f);
            var c = new Vector3(side * (x + 0.05f + size.X * 0.5f), y, z);
            Mirrors.Box(c, size, turn);
            // the stalk back to the door, and the glass facing back
            Mirrors.Box(new Vector3(side * (x + 0.03f), y - size.Y * 0.3f, z + 0.01f), new Vector3(0.09f, 0.035f, 0.05f));
            Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Housing);
            // The offset is turned with the housing, so the mirror glass lies parallel to its rear
            // face and just behind it. It uses the dark housing cell of the lens texture, which
            // keeps it out of the painted mesh.
            Lights.Box(c + MathUtil.Rotate(turn, new Vector3(0, 0, -size.Z * 0.5f - 0.003f)), new Vector3(size.X * 0.85f, size.Y * 0.8f, 0.004f), turn);
        }
    }

    private void Spoiler()
    {
        float tail = _s.TailZ;
        float deckZ = tail + 0.12f;
        float deckY = _s.TopAt(deckZ);
        float hw = _s.SectionAt(deckZ)[Station.Belt].X;
        switch (_d.Look.Spoiler)
        {
            case SpoilerKind.Lip:
                Wedge(Paint, deckZ + 0.1f, tail + 0.02f, deckY - 0.005f, 0.045f, hw * 0.86f);
                break;
            case SpoilerKind.Ducktail:
                Wedge(Paint, deckZ + 0.28f, tail + 0.01f, deckY - 0.01f, 0.09f, hw * 0.94f);
                break;
            case SpoilerKind.Wing:
            {
                float y = deckY + 0.24f, z = tail + 0.2f;
                float span = hw * 0.92f;
                for (int side = -1; side <= 1; side += 2)
                {
                    // The post is 2 cm taller than the gap between deck and wing, so each end
                    // sinks 1 cm into what it meets.
                    Trim.Box(new Vector3(side * span * 0.62f, (deckY + y) * 0.5f, z + 0.02f), new Vector3(0.03f, y - deckY + 0.02f, 0.12f));
                    Trim.Box(new Vector3(side * (span + 0.01f), y + 0.02f, z), new Vector3(0.015f, 0.12f, 0.3f));
                }
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.16f);
                Paint.Box(new Vector3(0, y, z), new Vector3(span * 2f, 0.035f, 0.3f), tilt);
                break;
            }
            // Without a cabin there is no roof to carry it, so no case matches and nothing is
            // added.
            case SpoilerKind.RoofSpoiler when _s.HasCabin:
            {
                float z = _s.RoofRearZ;
                float y = _s.TopAt(z + 0.05f);
                float w = _s.SectionAt(z)[Station.RoofSide].X;
                Wedge(Paint, z + 0.12f, z - 0.16f, y - 0.025f, 0.05f, w * 0.95f);
                break;
            }
        }
    }

    /// <summary>A tapered lip across the car from <paramref name="zFront"/> back to <paramref name="zBack"/>, rising to <paramref name="rise"/> at the back.</summary>
    private static void Wedge(MeshBuilder b, float zFront, float zBack, float y, float rise, float halfWidth)
    {
        // f and b are front and back, l and r left and right, and a trailing 0 marks the lower
        // back corners. The front edge has no height, so top, back, bottom and two side triangles
        // close the shape.
        var fl = new Vector3(-halfWidth, y, zFront); var fr = new Vector3(halfWidth, y, zFront);
        var bl = new Vector3(-halfWidth, y + rise, zBack); var br = new Vector3(halfWidth, y + rise, zBack);
        var bl0 = new Vector3(-halfWidth, y, zBack); var br0 = new Vector3(halfWidth, y, zBack);
        b.QuadFacing(fl, fr, br, bl, new Vector3(0, 1, 0.3f));
        b.QuadFacing(bl0, br0, br, bl, -Vector3.UnitZ);
        b.TriangleFacing(fl, bl, bl0, -Vector3.UnitX);
        b.TriangleFacing(fr, br, br0, Vector3.UnitX);
        b.QuadFacing(fl, fr, br0, bl0, -Vector3.UnitY);
    }

    private void RoofRack()
    {
        if (!_s.HasCabin) return;
        float z0 = _s.RoofFrontZ - 0.12f, z1 = _s.RoofRearZ + 0.1f;
        // A roof with less than half a metre between the rack's ends gets no rack.
        if (z0 - z1 < 0.5f) return;
        float roofY = MathF.Min(_s.TopAt(z0), _s.TopAt(z1));
        float w = _s.SectionAt((z0 + z1) * 0.5f)[Station.RoofSide].X - 0.06f;
        float y = roofY + 0.06f;
        bool basket = _d.Look.Boxy;
        for (int side = -1; side <= 1; side += 2)
        {
            Trim.Box(new Vector3(side * w, y, (z0 + z1) * 0.5f), new Vector3(0.04f, 0.035f, z0 - z1));
            // Each post measures the roof at its own place, so rails stay level over a curved
            // roof. It reaches from 2.5 cm inside the roof to 5 mm above the rail's centre.
            foreach (float z in new[] { z0 - 0.05f, z1 + 0.05f, (z0 + z1) * 0.5f })
                Trim.Box(new Vector3(side * w, (y + _s.TopAt(z)) * 0.5f - 0.01f, z), new Vector3(0.05f, y - _s.TopAt(z) + 0.03f, 0.06f));
        }
        int bars = basket ? 5 : _d.BodyType == CarBodyType.Van ? 4 : 2;
        for (int i = 0; i < bars; i++)
        {
            // Spreads the bars evenly, with the outer ones 15 cm in from the rail ends: a rail of
            // 1.5 with two bars puts them 0.15 and 1.35 behind its front. The Max avoids dividing
            // by zero if the count were one.
            float z = z0 - 0.15f - (z0 - z1 - 0.3f) * i / MathF.Max(1, bars - 1);
            Trim.Box(new Vector3(0, y + 0.025f, z), new Vector3(w * 2f + 0.04f, 0.03f, 0.035f));
        }
        if (basket)
            for (int side = -1; side <= 1; side += 2)
                Trim.Box(new Vector3(side * w, y + 0.1f, (z0 + z1) * 0.5f), new Vector3(0.03f, 0.03f, z0 - z1));
    }

    private void BullBar()
    {
        float z = _s.NoseZ + 0.07f;
        float bottom = _s.BottomAt(_s.NoseZ - 0.05f) + 0.05f;
        float top = _s.Profile.Stations[1].Top * H + 0.04f;
        float x = HalfW * 0.5f;
        Chrome.TubePath([new(-x, bottom, z - 0.05f), new(-x, top, z), new(x, top, z), new(x, bottom, z - 0.05f)], 0.03f);
        Chrome.Tube(new(-x, (bottom + top) * 0.5f, z), new(x, (bottom + top) * 0.5f, z), 0.025f);
    }

    private void HoodScoop()
    {
        // The scoop ends 25 cm ahead of the windscreen's base. Where that is NaN a base 0.8 behind
        // the scoop's front is assumed, which gives a length of 0.55. A real base must lie more
        // than 0.8 behind the nose for the length to be positive.
        float zf = _s.NoseZ - 0.55f, zb = (float.IsNaN(_s.WindscreenBaseZ) ? zf - 0.8f : _s.WindscreenBaseZ) + 0.25f;
        float z = (zf + zb) * 0.5f, len = zf - zb;
        float y = _s.TopAt(z);
        Paint.Box(new Vector3(0, y + 0.03f, z), new Vector3(0.5f, 0.09f, len), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.04f));
        Trim.Box(new Vector3(0, y + 0.045f, zf + 0.01f), new Vector3(0.42f, 0.05f, 0.02f));
    }

    private void LightBar()
    {
        if (!_s.HasCabin) return;
        float z = _s.RoofFrontZ - 0.08f, y = _s.TopAt(z) + 0.09f;
        float w = _s.SectionAt(z)[Station.RoofSide].X;
        Trim.Box(new Vector3(0, y, z), new Vector3(w * 2f, 0.09f, 0.08f));
        for (int side = -1; side <= 1; side += 2) Trim.Box(new Vector3(side * w * 0.8f, y - 0.06f, z), new Vector3(0.04f, 0.08f, 0.04f));
        Lights.Uv = CarMaterials.LightUv(CarMaterials.LightCell.Lamp);
        for (int i = 0; i < 4; i++)
        {
            // Four lamps at -0.75, -0.25, 0.25 and 0.75 of the bar's half width.
            float x = -w * 0.75f + w * 1.5f * i / 3f;
            // The bar's face is 4 cm ahead of its centre, so the discs stand 3 mm clear of it once
            // the 2 mm below is added.
            var c = new Vector3(x, y, z + 0.041f);
            var o = Circle(0.035f, 10);
            for (int k = 0; k < o.Length; k++)
                Lights.TriangleFacing(c + new Vector3(0, 0, 0.002f), c + new Vector3(o[k].X, o[k].Y, 0.002f), c + new Vector3(o[(k + 1) % o.Length].X, o[(k + 1) % o.Length].Y, 0.002f), Vector3.UnitZ);
        }
    }

    private void RollBars()
    {
        const float r = 0.03f;
        if (_d.BodyType == CarBodyType.Buggy)
        {
            // a cage over the open cockpit
            float zf = _s.BedFrontZ + 0.02f, zr = _s.BedRearZ + 0.12f, top = H - r, sideY = _s.BeltAt(zf);
            // The cage leans inward: its top is 82% as wide as its foot, so 0.74 at the belt
            // becomes about 0.61 at the roof.
            float w = HalfW - 0.06f, wt = w * 0.82f;
            float zt = zf - 0.3f;
            Trim.TubePath([new(-w, sideY, zf), new(-wt, top, zt), new(wt, top, zt), new(w, sideY, zf)], r);
            Trim.TubePath([new(-w, sideY, zr), new(-wt, top, zr), new(wt, top, zr), new(w, sideY, zr)], r);
            for (int side = -1; side <= 1; side += 2)
            {
                Trim.Tube(new(side * wt, top, zt), new(side * wt, top, zr), r);
                Trim.Tube(new(side * w, sideY, zf), new(side * w, sideY, zr), r);
            }
            // a bumper tube round the nose
            float nz = _s.NoseZ + 0.04f, ny = _s.BottomAt(_s.NoseZ) + 0.12f;
            Trim.TubePath([new(-HalfW * 0.7f, ny + 0.15f, nz - 0.25f), new(-HalfW * 0.55f, ny, nz), new(HalfW * 0.55f, ny, nz), new(HalfW * 0.7f, ny + 0.15f, nz - 0.25f)], r);
            return;
        }
        // NaN means the body has no bed, and the hoop has nothing to stand on.
        if (float.IsNaN(_s.BedFrontZ)) return;
        // a hoop behind the cab, standing on the bed walls
        float z = _s.BedFrontZ - 0.22f, y0 = _s.BeltAt(z), y1 = _s.TopAt(_s.RoofFrontZ - 0.2f) - 0.04f;
        float x = HalfW - 0.09f;
        Trim.TubePath([new(-x, y0, z), new(-x * 0.92f, y1, z), new(x * 0.92f, y1, z), new(x, y0, z)], 0.035f);
        for (int side = -1; side <= 1; side += 2) Trim.Tube(new(side * x * 0.92f, y1, z), new(side * x, y0, z - 0.6f), 0.03f);
    }

    private void SpareWheelMount()
    {
        float y = MathF.Max(0.95f, _s.BeltAt(_s.TailZ) - 0.1f);
        float r = _d.WheelRadius * 0.95f;
        // The quarter turn about Y points the wheel's axle, its local X, along the car, so the
        // wheel lies flat against the tail. Its centre is half the tyre's width plus 2 cm behind
        // the tail.
        SpareWheel = (new Vector3(0, y, _s.TailZ - _d.RearWheelWidth * 0.5f - 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f),
            new Vector3(_d.RearWheelWidth, r, r));
        Trim.Box(new Vector3(0, y, _s.TailZ - 0.02f), new Vector3(0.22f, 0.22f, 0.05f));
    }

    private void Exhausts()
    {
        if (_d.BodyType is CarBodyType.Buggy) return;
        if (_d.BodyType == CarBodyType.Truck)
        {
            float z = _s.BedFrontZ + 0.12f, x = HalfW - 0.14f;
            Chrome.Tube(new(x, 1.0f, z), new(x, H + 0.15f, z), 0.06f, 10);
            return;
        }
        if (_d.Sportiness < 0.35f)
        {
            Chrome.Tube(new(-HalfW * 0.55f, _s.BottomAt(_s.TailZ) + 0.04f, _s.TailZ + 0.25f), new(-HalfW * 0.55f, _s.BottomAt(_s.TailZ) + 0.04f, _s.TailZ - 0.03f), 0.028f);
            return;
        }
        // Pairs are counted per side, so a car at 0.8 or more has four pipes in all.
        int pairs = _d.Sportiness >= 0.8f ? 2 : 1;
        float yb = _s.BottomAt(_s.TailZ + 0.05f) + 0.07f;
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < pairs; i++)
            {
                float x = side * (HalfW * 0.45f + i * 0.11f);
                Chrome.Tube(new(x, yb, _s.TailZ + 0.25f), new(x, yb, _s.TailZ - 0.04f), 0.042f, 10);
                // A dark plug reaching 5 mm past the pipe's end reads as its mouth and leaves a
                // chrome ring 12 mm wide round it.
                Trim.Tube(new(x, yb, _s.TailZ - 0.035f), new(x, yb, _s.TailZ - 0.045f), 0.03f, 10);
            }
    }

    /// <summary>The truck's frame under the bed: rails, fuel tank, rear mudguards and bumper, steps.</summary>
    private void TruckChassis()
    {
        float front = _s.NoseZ - 0.3f, rear = _s.TailZ + 0.1f;
        for (int side = -1; side <= 1; side += 2)
        {
            Trim.Box(new Vector3(side * 0.42f, 0.78f, (front + rear) * 0.5f), new Vector3(0.12f, 0.26f, front - rear));
            // mudguard over the rear wheel
            float zc = _d.RearAxleZ, r = _d.WheelRadius + 0.08f, x = _d.RearTrack * 0.5f;
            var arc = new List<Vector3>();
            for (int k = 0; k <= 8; k++)
            {
                // Walks a half circle 8 cm outside the tyre: k = 0 is ahead of the axle, k = 4
                // straight above it and k = 8 behind it.
                float a = MathF.PI * k / 8f;
                arc.Add(new Vector3(side * x, _d.WheelRadius + MathF.Sin(a) * r, zc + MathF.Cos(a) * r));
            }
            for (int k = 0; k + 1 < arc.Count; k++)
            {
                var o = new Vector3(side * (_d.RearWheelWidth * 0.5f + 0.04f), 0, 0);
                var a0 = arc[k] - o; var a1 = arc[k] + o; var b0 = arc[k + 1] - o; var b1 = arc[k + 1] + o;
                var outward = arc[k] - new Vector3(side * x, _d.WheelRadius, zc);
                // The mudguard is a sheet without thickness, so each quad is added twice with
                // opposite facings to show from above and from below.
                Trim.QuadFacing(a0, a1, b1, b0, outward);
                Trim.QuadFacing(a0, a1, b1, b0, -outward);
            }
            // fuel tank on the right, battery box on the left, between the axles
            float mid = (_d.FrontAxleZ + _d.RearAxleZ) * 0.5f + 0.3f;
            if (side > 0) Chrome.Tube(new(0.78f, 0.72f, mid + 0.55f), new(0.78f, 0.72f, mid - 0.55f), 0.24f, 14);
            else Trim.Box(new Vector3(-0.78f, 0.72f, mid), new Vector3(0.4f, 0.4f, 0.7f));
            // steps under the cab door
            Trim.Box(new Vector3(side * (HalfW - 0.06f), 0.36f, _s.NoseZ - 0.85f), new Vector3(0.2f, 0.03f, 0.4f));
        }
        Trim.Box(new Vector3(0, 0.82f, rear - 0.05f), new Vector3(HalfW * 2f - 0.1f, 0.14f, 0.1f));

        // the cab's face: a sun visor over the windscreen, chrome bars across the grille, a step bumper
        float nose = _s.NoseZ, roofFront = _s.RoofFrontZ, roof = _s.TopAt(roofFront - 0.1f);
        Paint.Box(new Vector3(0, roof - 0.07f, roofFront + 0.1f), new Vector3(HalfW * 1.86f, 0.04f, 0.28f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f));
        for (int i = 0; i < 4; i++)
            Lay(Chrome, new Vector3(0, 1.08f + i * 0.11f, nose), -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, Rect(1.1f, 0.03f), DecalLift * 2f);
        Chrome.Box(new Vector3(0, 0.5f, nose + 0.04f), new Vector3(HalfW * 2f - 0.06f, 0.05f, 0.1f));
    }

    private void RoadsterWindscreen()
    {
        float z = _s.BedFrontZ + 0.03f;
        float y0 = _s.BeltAt(z + 0.05f) - 0.02f, y1 = H;
        float w0 = HalfW - 0.08f, w1 = w0 - 0.06f;
        // The glass leans back 0.55 for each unit of height. The facing vector below, (0, 0.55,
        // 1), is at right angles to that slope, so a change here needs the same change there.
        float z1 = z - (y1 - y0) * 0.55f;
        var a = new Vector3(-w0, y0, z); var b = new Vector3(w0, y0, z); var c = new Vector3(w1, y1, z1); var d = new Vector3(-w1, y1, z1);
        var facing = Vector3.Normalize(new Vector3(0, 0.55f, 1f));
        Glass.QuadFacing(a, b, c, d, facing);
        Glass.QuadFacing(a, b, c, d, -facing);
        // Runs up the left side, across the top and down the right, leaving the foot open where
        // the glass meets the body.
        Chrome.TubePath([a, d, c, b], 0.018f, 6);
    }

    // ---- cabin ------------------------------------------------------------------------------------------

    private void CabinAndSteering()
    {
        var b = new MeshBuilder();
        // The driver's offset scales with the car: 0.36 left of centre at a width of 1.8, and 0.50
        // at 2.5.
        float driverX = -0.36f * _d.Width / 1.8f;
        // Open cars take these from the cockpit opening, closed cars from the screens and roof. A
        // car with neither returns below with both cabins null and an empty steering wheel.
        float front, rear, floor, belt;
        if (Open)
        {
            front = _s.BedFrontZ; rear = _s.BedRearZ; floor = _s.BedFloorY;
            belt = _s.BeltAt(front - 0.1f);
            OpenCabin = b;
        }
        else if (_s.HasCabin)
        {
            front = _s.WindscreenBaseZ; rear = float.IsNaN(_s.RearScreenBaseZ) ? _s.RoofRearZ : _s.RearScreenBaseZ;
            if (_d.BodyType == CarBodyType.Truck) { front = _s.NoseZ - 0.15f; rear = _s.RoofRearZ; }
            floor = _s.BottomAt((front + rear) * 0.5f) + 0.12f;
            belt = _s.BeltAt(front - 0.3f);
            Cabin = b;
            InnerShell(b, front, rear);
        }
        else return;
        if (_d.BodyType == CarBodyType.Truck) floor = 1.0f;
        float hw = HalfW - 0.1f;
        // The dashboard is 0.34 deep, so its front face lies right at the opening's edge in an
        // open car and 15 cm behind the windscreen's base in a closed one.
        float dashZ = front - 0.12f - (Open ? 0.05f : 0.2f);
        // dashboard and floor
        b.Box(new Vector3(0, belt - 0.06f, dashZ), new Vector3(hw * 2f, 0.22f, 0.34f));
        b.Box(new Vector3(0, floor, (dashZ + rear) * 0.5f), new Vector3(hw * 2f, 0.04f, MathF.Max(0.2f, dashZ - rear)));
        // seats: two in front, a bench behind where there is room
        float seatZ = dashZ - 0.85f;
        // open cars sit low: their headrests just clear the doors
        float seatY = floor + (Open ? 0.14f : 0.26f), back = Open ? 0.46f : 0.62f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * MathF.Abs(driverX);
            // A negative turn about X tips the top toward the tail. The headrest's extra setback
            // below follows this lean, so change them together.
            var recline = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.22f);
            b.Box(new Vector3(x, seatY, seatZ), new Vector3(0.46f, 0.12f, 0.48f));
            b.Box(new Vector3(x, seatY + back * 0.55f, seatZ - 0.26f), new Vector3(0.46f, back, 0.12f), recline);
            b.Box(new Vector3(x, seatY + back * 1.16f, seatZ - 0.26f - back * 0.13f), new Vector3(0.24f, 0.15f, 0.1f), recline);
        }
        // With the windscreen's base at 0.70 the dashboard is at 0.38 and the seats at -0.47, so
        // the bench appears when the cabin's rear lies behind -1.67.
        if (seatZ - 0.9f > rear + 0.3f && !Open)
        {
            b.Box(new Vector3(0, seatY, seatZ - 0.85f), new Vector3(hw * 1.8f, 0.12f, 0.46f));
            b.Box(new Vector3(0, seatY + 0.32f, seatZ - 1.1f), new Vector3(hw * 1.8f, 0.58f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        }
        b.Box(new Vector3(0, floor + 0.14f, seatZ + 0.15f), new Vector3(0.18f, 0.24f, 0.8f));

        // steering wheel: a rim round its column axis (local Z), two spokes and a hub
        const float rim = 0.18f;
        var ring = new List<Vector3>();
        // The loop includes k = 16, which repeats the first point and closes the rim.
        for (int k = 0; k <= 16; k++) ring.Add(new Vector3(MathF.Cos(k * MathF.Tau / 16) * rim, MathF.Sin(k * MathF.Tau / 16) * rim, 0));
        SteeringWheel.TubePath(ring, 0.018f, 6);
        SteeringWheel.Tube(new Vector3(-rim, 0, 0), new Vector3(rim, 0, 0), 0.014f, 6);
        SteeringWheel.Tube(new Vector3(0, 0, 0), new Vector3(0, -rim, 0), 0.014f, 6);
        SteeringWheel.Box(new Vector3(0, 0, 0.02f), new Vector3(0.08f, 0.08f, 0.06f));
        SteeringWheel.Tube(new Vector3(0, 0, 0.04f), new Vector3(0, 0, 0.3f), 0.025f, 6);
        var column = Vector3.Normalize(new Vector3(0, -0.45f, 1f));
        // Looking along the column makes it the wheel's local Z, so turning about that axis steers
        // the wheel. The column points forward and down, which tips the wheel's face up toward the
        // driver.
        SteeringWheelPose = Pose.Looking(new Vector3(driverX, belt + 0.1f, dashZ - 0.36f), column);
        Instruments(b, belt, dashZ, hw);
    }

    /// <summary>The driver's eyes: above and behind the steering wheel, under the roof.</summary>
    private Vector3 DriverEye()
    {
        var wheel = SteeringWheelPose.position;
        // The roof limit wins in a low car, keeping the eyes 12 cm under it.
        return new Vector3(wheel.X, MathF.Min(wheel.Y + 0.42f, RoofOverDriver() - 0.12f), wheel.Z - 0.52f);
    }

    /// <summary>The roof's height over the driver's head (open cars: well above it).</summary>
    private float RoofOverDriver()
    {
        if (Open) return H + 0.3f;
        // The point over the head is held within the roof's length. The two ends are sorted for
        // that, because Math.Clamp throws when its lower bound is above its upper one.
        float z = SteeringWheelPose.position.Z - 0.4f;
        // a short cabin's roof may end before the driver's head: then its last stretch is over it
        if (_s.HasCabin) z = Math.Clamp(z, MathF.Min(_s.RoofFrontZ, _s.RoofRearZ), MathF.Max(_s.RoofFrontZ, _s.RoofRearZ));
        return _s.TopAt(z);
    }

    /// <summary>Size of the instrument cluster's face (metres).</summary>
    public const float ClusterWidth = 0.36f, ClusterHeight = 0.14f;

    /// <summary>
    /// The instrument cluster: its face stands just before the dashboard's rear face, at the height where the driver
    /// sees it through the steering wheel between the hub and the top of the rim; where that is above the dashboard
    /// a hood behind it carries it.
    /// </summary>
    private void Instruments(MeshBuilder b, float belt, float dashZ, float hw)
    {
        var eye = DriverEye();
        var wheel = SteeringWheelPose.position;
        var up = Vector3.Transform(Vector3.UnitY, SteeringWheelPose.rotation);
        // The dashboard's rear face is 0.17 behind its centre, so this stands 5 mm clear of it on
        // the driver's side.
        float faceZ = dashZ - 0.175f;
        // Extends the line from the eye through a point to the cluster's plane and returns its
        // height there. With the eye at 1.4, a point at 1.0 that is 0.5 ahead and the plane 0.7
        // ahead, that is 1.4 - 0.4 * 0.7 / 0.5 = 0.84.
        float Seen(Vector3 p) => eye.Y + (p.Y - eye.Y) * (faceZ - eye.Z) / (p.Z - eye.Z);
        // The two offsets mark the clear opening in the wheel: the hub ends 0.04 above the centre
        // and the rim's inner edge is at about 0.162. They need changing with the wheel's
        // dimensions.
        float y = (Seen(wheel + up * 0.05f) + Seen(wheel + up * 0.16f)) * 0.5f;
        // never below the dashboard's face, nor far above it
        float dashTop = belt + 0.05f, dashBottom = belt - 0.17f;
        // The bounds repeat the dashboard box of CabinAndSteering, 0.22 tall and centred 0.06
        // below the belt, and must follow it if it changes.
        y = Math.Clamp(y, dashBottom + ClusterHeight * 0.5f, dashTop + 0.2f);
        InstrumentsCentre = new Vector3(wheel.X, y, faceZ);
        float top = y + ClusterHeight * 0.5f + 0.012f;
        if (top > dashTop)
        {
            float x = Math.Clamp(wheel.X, -hw + ClusterWidth * 0.5f, hw - ClusterWidth * 0.5f);
            // The hood starts 2 cm inside the dashboard, so no gap shows, and its face is 5 mm
            // behind the cluster's.
            b.Box(new Vector3(x, (dashTop - 0.02f + top) * 0.5f, faceZ + 0.055f), new Vector3(ClusterWidth + 0.03f, top - dashTop + 0.02f, 0.1f));
        }
    }

    /// <summary>The inside of the cabin's roof, pillars and doors, seen from the interior camera.</summary>
    private void InnerShell(MeshBuilder b, float front, float rear)
    {
        var st = _s.Stations;
        for (int i = 0; i + 1 < st.Count; i++)
        {
            float z0 = st[i].Z, z1 = st[i + 1].Z;
            // Takes the spans between neighbouring stations that lie inside the cabin, with a
            // margin of 0.3 ahead and 0.05 behind.
            if (z0 > front + 0.3f || z1 < rear - 0.05f) continue;
            for (int band = 4; band < BodyShell.Bands; band++)
            {
                // Windows are left open, so the interior camera can see out through them.
                if (_s.SurfaceOf(i, band) == Surface.Glass) continue;
                for (int side = -1; side <= 1; side += 2)
                {
                    // Moves a body point 2.5 cm in and down so that the lining sits inside the
                    // outer skin. Sign gives 0 for a point on the centre line, which therefore
                    // stays there and lets the two mirrored halves meet.
                    Vector3 P(Station s, int j) { var p = s.P[j]; var inward = new Vector2(-MathF.Sign(p.X) * 0.025f, -0.025f); return new Vector3(side * (p.X + inward.X), p.Y + inward.Y, s.Z); }
                    var a0 = P(st[i], band); var a1 = P(st[i], band + 1); var c0 = P(st[i + 1], band); var c1 = P(st[i + 1], band + 1);
                    var centre = new Vector3(0, (st[i].P[Station.Top].Y + st[i].P[0].Y) * 0.5f, (z0 + z1) * 0.5f);
                    // Faces the quad from its middle toward the cabin's centre, so it shows from
                    // inside.
                    b.QuadFacing(a0, c0, c1, a1, centre - (a0 + c1) * 0.5f);
                }
            }
        }
    }

    // ---- anchors ----------------------------------------------------------------------------------------

    private void AddAnchors((Vector3 l, Vector3 r) head, (Vector3 brakeL, Vector3 brakeR, Vector3 revL, Vector3 revR) tail)
    {
        var d = _d;
        var centre = new Vector3(0, H * 0.45f, 0);
        void Add(string name, Pose pose) => Anchors.Add((name, pose));
        // The direction need not have unit length. The camera is put that way from the car's
        // centre and looks straight back along it.
        void LookingAtCar(string name, Vector3 dir, float distance)
            => Add(name, Pose.Looking(centre + Vector3.Normalize(dir) * distance, -Vector3.Normalize(dir)));

        Add(CarModelNames.CameraTarget, new Pose(new Vector3(0, H * 0.55f, 0), Quaternion.Identity));
        float wheelZ = d.FrontAxleZ;
        float side = _s.SideAt(wheelZ);
        Add(CarModelNames.CameraLeftFrontWheel, Pose.Looking(new Vector3(-side - 0.16f, MathF.Max(0.45f, d.WheelRadius * 1.5f), wheelZ - 0.9f), new Vector3(0, -0.06f, 1f)));

        // The camera stands 0.3 ahead of the windscreen's base but at least 0.3 behind the nose.
        // The NaN test comes first because MathF.Min would return NaN.
        float hoodZ = float.IsNaN(_s.WindscreenBaseZ) ? _s.NoseZ - 0.6f : MathF.Min(_s.WindscreenBaseZ + 0.3f, _s.NoseZ - 0.3f);
        Add(CarModelNames.CameraHood, Pose.Looking(new Vector3(0, _s.TopAt(hoodZ) + 0.22f, hoodZ), new Vector3(0, -0.05f, 1f)));

        var eye = DriverEye();
        float roof = RoofOverDriver();
        Add(CarModelNames.CameraInterior, Pose.Looking(eye, new Vector3(0, -0.08f, 1f)));
        Add(CarModelNames.InstrumentCluster, Pose.Looking(InstrumentsCentre, Vector3.UnitZ));

        // Tall cars are framed by height: a car 4.4 long and 1.4 tall counts as 4.4, one 2.0 tall
        // as 5.0. The first thumbnail distance for 4.4 is then 4.4 * 0.95 + 1.6 = 5.78.
        float size = MathF.Max(d.Length, d.Height * 2.5f);
        LookingAtCar(CarModelNames.MiniatureCamera, new Vector3(-0.62f, 0.34f, 0.72f), size * 0.95f + 1.6f);
        LookingAtCar(CarModelNames.SkinThumbnailCamera, new Vector3(-1f, 0.14f, 0f), size * 0.9f + 1.6f);
        LookingAtCar(CarModelNames.CustomSkinThumbnailCamera, new Vector3(-0.6f, 0.36f, -0.72f), size * 0.95f + 1.6f);

        // Lamp anchors sit at the laid lens centres but point straight ahead or straight back,
        // whatever the slope of the body under the lens.
        Add(CarModelNames.HeadLightLeft, Pose.Looking(head.l, Vector3.UnitZ));
        Add(CarModelNames.HeadLightRight, Pose.Looking(head.r, Vector3.UnitZ));
        Add(CarModelNames.BrakeLightLeft, Pose.Looking(tail.brakeL, -Vector3.UnitZ));
        Add(CarModelNames.BrakeLightRight, Pose.Looking(tail.brakeR, -Vector3.UnitZ));
        Add(CarModelNames.ReverseLightLeft, Pose.Looking(tail.revL, -Vector3.UnitZ));
        Add(CarModelNames.ReverseLightRight, Pose.Looking(tail.revR, -Vector3.UnitZ));
        // The anchor looks straight down, so the default up vector would be parallel to its
        // forward axis; Z is given instead. Open cars use the car's height, as their notional roof
        // is 0.3 above it.
        Add(CarModelNames.InteriorLight, Pose.Looking(new Vector3(0, Open ? H : roof - 0.06f, eye.Z + 0.1f), -Vector3.UnitY, Vector3.UnitZ));
        Add(CarModelNames.ShadowAnchor, new Pose(Vector3.Zero, Quaternion.Identity));
    }
}
