/*
 * Turns authored node and road plans into a drivable network. Build places the nodes, samples a
 * curve for each road on the ground plane, works out how far each road is cut back at its
 * junctions, then gives the samples heights and creates the roads. Junction outlines come last,
 * because BuildPlate reads the finished roads and their trims from each node's RoadList. The
 * helpers are static and keep no state between calls; the plans are checked along the way, and a
 * broken one throws InvalidOperationException. In the 2D vectors X is world X and Y is world Z,
 * and distances are measured along the ground-plane curve, not along the slope.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// Lays the authored roads out on the land: a smooth curve through each road's points, a height profile that
/// follows the smoothed terrain within the road's grade limit (a straight deck over a bridge), flat junctions at
/// the nodes' heights, and the paved outline of every junction.
/// </summary>
internal static class RoadLayout
{
    /// <summary>Steepest climb per metre for a road class.</summary>
    public static float MaxGrade(RoadClass c) => c == RoadClass.Highway ? 0.06f : 0.11f;

    /// <summary>A junction corner between two neighbouring arms: the curve that rounds it (kerbs are laid along it).</summary>
    public sealed record Corner(RoadNode Node, Vector2[] Curve);

    /// <summary>
    /// Corners holds only the gaps between neighbouring arms narrower than 170 degrees; wider gaps
    /// are closed with a straight edge in the plate and give no corner.
    /// </summary>
    public sealed record Result(RoadNetwork Network, IReadOnlyList<Corner> Corners);

    public static Result Build(TerrainShape shape) => Build(shape.Height, WorldPlan.Nodes, WorldPlan.Roads);

    /// <summary>Lays out the given nodes and roads on land of the given height.</summary>
    public static Result Build(Func<float, float, float> height, IReadOnlyList<NodePlan> nodePlans, IReadOnlyList<RoadPlan> roadPlans)
    {
        // A node's index is its position in this list, and byName compares names ordinally, so
        // names that differ in case are different nodes.
        var nodes = new List<RoadNode>();
        var byName = new Dictionary<string, RoadNode>(StringComparer.Ordinal);
        foreach (var n in nodePlans)
        {
            if (byName.ContainsKey(n.Name)) throw new InvalidOperationException($"Road node '{n.Name}' is authored twice.");
            // An authored height wins; only nodes without one take their height from the land.
            float h = n.Height ?? NodeHeight(height, n.X, n.Z);
            var node = new RoadNode(nodes.Count, n.Name, new Vector3(n.X, h, n.Z), n.Kind);
            nodes.Add(node);
            byName[n.Name] = node;
        }

        // centrelines on the ground plane first: the junction trims depend on them
        var lines = new List<(RoadPlan plan, RoadNode from, RoadNode to, Vector2[] pts, float[] dist, float[] controlDist)>();
        foreach (var plan in roadPlans)
        {
            // The message names the From node if that one is missing, and otherwise the To node.
            if (!byName.TryGetValue(plan.From, out var from) || !byName.TryGetValue(plan.To, out var to))
                throw new InvalidOperationException($"Road '{plan.Name}' joins node '{(byName.ContainsKey(plan.From) ? plan.To : plan.From)}', which is not authored.");
            // The control points are the start node, the Via points in order and the end node.
            // Bridge point numbers count in this list, so 0 is the start node and 1 is the first
            // Via point, if there is one.
            var control = new List<Vector2> { new(from.Position.X, from.Position.Z) };
            control.AddRange(plan.Via);
            control.Add(new Vector2(to.Position.X, to.Position.Z));
            var (pts, dist, controlDist) = Resample(control, RoadGeometry.SampleSpacing);
            lines.Add((plan, from, to, pts, dist, controlDist));
        }

        // Trims need every centreline at once, since a node's arms may belong to any of the roads.
        // The result is indexed like lines.
        var trims = ComputeTrims(nodes, lines.Select(l => (l.plan, l.from, l.to, l.pts, l.dist)).ToList());

        var roads = new List<Road>();
        for (int r = 0; r < lines.Count; r++)
        {
            var (plan, from, to, pts, dist, controlDist) = lines[r];
            var (trimStart, trimEnd) = trims[r];
            float length = dist[^1];
            var bridges = new List<(float, float)>();
            if (plan.Bridge is { } b)
            {
                // Both point numbers must exist in the control list and run forwards along the
                // road. With two Via points the valid numbers are 0 to 3, so a bridge from 1 to 2
                // spans the stretch between the Via points.
                if (b.FromPoint < 0 || b.ToPoint >= controlDist.Length || b.FromPoint >= b.ToPoint)
                    throw new InvalidOperationException($"Road '{plan.Name}' has a bridge between points that it does not have.");
                bridges.Add((controlDist[b.FromPoint], controlDist[b.ToPoint]));
            }
            var heights = Profile(height, plan.Class, pts, dist, from.Position.Y, to.Position.Y, trimStart, trimEnd, bridges);
            var samples = new RoadSample[pts.Length];
            for (int i = 0; i < pts.Length; i++)
            {
                // The tangent runs from the previous sample to the next, with heights included, so
                // it carries the slope. At the two ends the missing neighbour is replaced by the
                // sample itself.
                int a = Math.Max(0, i - 1), c = Math.Min(pts.Length - 1, i + 1);
                var d = new Vector3(pts[c].X - pts[a].X, heights[c] - heights[a], pts[c].Y - pts[a].Y);
                samples[i] = new RoadSample(new Vector3(pts[i].X, heights[i], pts[i].Y), Vector3.Normalize(d), dist[i]);
            }
            // The speed is authored in km/h and stored in metres per second: 90 becomes 25.
            var road = new Road(roads.Count, plan.Name, plan.Class, from, to, plan.SpeedKmh / 3.6f, samples)
            {
                TrimStart = trimStart,
                TrimEnd = trimEnd,
                Bridges = bridges,
            };
            roads.Add(road);
            // The road is registered at both nodes here, which the road count checks and
            // BuildPlate below rely on.
            from.RoadList.Add(road);
            to.RoadList.Add(road);
        }

        var corners = new List<Corner>();
        foreach (var node in nodes)
        {
            if (node.RoadList.Count == 0) throw new InvalidOperationException($"Road node '{node.Name}' has no road.");
            if (node.Kind == RoadNodeKind.Junction && node.RoadList.Count == 1)
                throw new InvalidOperationException($"Road node '{node.Name}' ends a single road but is not authored as a dead end.");
            BuildPlate(node, corners);
        }
        return new Result(new RoadNetwork(nodes, roads), corners);
    }

    /// <summary>
    /// Averages the centre with eight points on a 12 m circle, all weighted equally, so one bump or
    /// hole does not set the junction's height. Ground at 10 in the centre and 19 all round gives
    /// (10 + 8 * 19) / 9 = 18.
    /// </summary>
    private static float NodeHeight(Func<float, float, float> height, float x, float z)
    {
        float sum = height(x, z);
        int n = 1;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            sum += height(x + MathF.Cos(a) * 12f, z + MathF.Sin(a) * 12f);
            n++;
        }
        return sum / n;
    }

    // ---- centrelines ---------------------------------------------------------------------------------------

    /// <summary>
    /// A centripetal Catmull-Rom curve through the points, resampled at even spacing: positions, distance along the
    /// curve of each sample, and the distance at which the curve passes each control point.
    /// </summary>
    internal static (Vector2[] pts, float[] dist, float[] controlDist) Resample(IReadOnlyList<Vector2> control, float spacing)
    {
        var dense = new List<Vector2>();
        var controlDense = new List<int>();
        int n = control.Count;
        for (int i = 0; i + 1 < n; i++)
        {
            // The first and last segments lack an outer neighbour, so one is made by mirroring the
            // inner point through the end point.
            var p0 = i > 0 ? control[i - 1] : 2 * control[0] - control[1];
            var p1 = control[i];
            var p2 = control[i + 1];
            var p3 = i + 2 < n ? control[i + 2] : 2 * control[n - 1] - control[n - 2];
            controlDense.Add(dense.Count);
            // Steps are about half a metre: 10 m between points gives 20, and short segments still
            // get 4. The segment's end is left out of the loop because the next segment starts
            // there; the last control point is added after the loop.
            int steps = Math.Max(4, (int)(Vector2.Distance(p1, p2) / 0.5f));
            for (int k = 0; k < steps; k++) dense.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        controlDense.Add(dense.Count);
        dense.Add(control[n - 1]);

        var cum = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cum[i] = cum[i - 1] + Vector2.Distance(dense[i - 1], dense[i]);
        float length = cum[^1];
        // Rounding up keeps the real step at or below the spacing, and the intervals divide the
        // length evenly. A 25 m curve at spacing 2 gets 13 intervals of about 1.92 m.
        int count = Math.Max(1, (int)MathF.Ceiling(length / spacing));
        var pts = new Vector2[count + 1];
        var dist = new float[count + 1];
        int j = 0;
        for (int s = 0; s <= count; s++)
        {
            // The target distance only grows, so j moves forward through the dense points and
            // never has to restart.
            float d = length * s / count;
            while (j + 1 < cum.Length - 1 && cum[j + 1] < d) j++;
            float seg = cum[Math.Min(j + 1, cum.Length - 1)] - cum[j];
            float t = seg > 1e-6f ? (d - cum[j]) / seg : 0f;
            pts[s] = MathUtil.LerpUnclamped(dense[j], dense[Math.Min(j + 1, dense.Count - 1)], Math.Clamp(t, 0f, 1f));
            dist[s] = d;
        }
        var controlDist = controlDense.Select(k => cum[k]).ToArray();
        return (pts, dist, controlDist);
    }

    /// <summary>
    /// Evaluates the span from p1 to p2 for u from 0 to 1 by repeated linear blending. Knots are
    /// spaced by the square root of the point distances, which makes the curve centripetal:
    /// distances 4, 9 and 4 give knots 0, 2, 5 and 7, and u = 0.5 falls at 3.5. The minimum knot
    /// step keeps the divisions finite when points coincide.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u)
    {
        static float Knot(float t, Vector2 a, Vector2 b) => t + MathF.Max(1e-3f, MathF.Sqrt(Vector2.Distance(a, b)));
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }

    // ---- junction trims ------------------------------------------------------------------------------------

    private static (float start, float end)[] ComputeTrims(List<RoadNode> nodes, List<(RoadPlan plan, RoadNode from, RoadNode to, Vector2[] pts, float[] dist)> lines)
    {
        var trims = new (float start, float end)[lines.Count];
        foreach (var node in nodes)
        {
            // the arms of this node: which road, which end, direction away from the node
            var arms = new List<(int road, bool atStart, Vector2 dir, float hw)>();
            for (int r = 0; r < lines.Count; r++)
            {
                var l = lines[r];
                float hw = RoadProfile.For(l.plan.Class).HalfWidth;
                // Both ends are tested separately, so a road that starts and ends at this node
                // gives two arms.
                if (l.from == node) arms.Add((r, true, ArmDirection(l.pts, l.dist, true), hw));
                if (l.to == node) arms.Add((r, false, ArmDirection(l.pts, l.dist, false), hw));
            }
            if (arms.Count == 0) continue;
            if (node.Kind == RoadNodeKind.DeadEnd)
            {
                // BuildPlate's turning circle reaches 8 m beyond the half width, so an arm cut
                // back by 6 m ends inside the circle and leaves no gap.
                foreach (var a in arms) Set(a.road, a.atStart, a.hw + 6f);
                continue;
            }
            // Sorting by heading makes list neighbours the arms that really lie side by side; the
            // last one wraps round to the first.
            arms.Sort((a, b) => Angle(a.dir).CompareTo(Angle(b.dir)));
            var need = new float[arms.Count];
            for (int i = 0; i < arms.Count; i++) need[i] = arms[i].hw + 3f;
            for (int i = 0; i < arms.Count && arms.Count > 1; i++)
            {
                int j = (i + 1) % arms.Count;
                float gap = Angle(arms[j].dir) - Angle(arms[i].dir);
                if (gap <= 0) gap += 360f;
                // Arms this far apart need no crossing-edge distance, and the sine below would
                // approach zero near 180 degrees. They keep the base of half width plus 3 m.
                if (gap >= 150f) continue;
                float th = gap * MathF.PI / 180f;
                // Distance along arm i at which its edge meets the facing edge of arm j; dj is the
                // same along arm j. With half widths of 4 m, a 90 degree gap gives 4 m and so a
                // need of 9 m, while 60 degrees gives about 6.9 m and a need of 11.9 m.
                float di = (arms[j].hw + arms[i].hw * MathF.Cos(th)) / MathF.Sin(th);
                float dj = (arms[i].hw + arms[j].hw * MathF.Cos(th)) / MathF.Sin(th);
                need[i] = MathF.Max(need[i], di + 5f);
                need[j] = MathF.Max(need[j], dj + 5f);
            }
            // Very sharp gaps would ask for huge distances, so the need stops at 42 m before Set
            // applies the limit by road length.
            for (int i = 0; i < arms.Count; i++) Set(arms[i].road, arms[i].atStart, MathF.Min(need[i], 42f));
        }
        return trims;

        void Set(int road, bool atStart, float value)
        {
            // Each end may take at most 40 percent of the road, so at least a fifth remains
            // between the two trims.
            float max = lines[road].dist[^1] * 0.4f;
            value = MathF.Min(value, max);
            if (atStart) trims[road].start = value; else trims[road].end = value;
        }
    }

    /// <summary>
    /// Direction from the node along the arm, taken as a chord to the first sample at least 14 m
    /// away, or 30 percent of a short road's length, so a small bend at the node does not decide
    /// it. It points away from the node at either end.
    /// </summary>
    private static Vector2 ArmDirection(Vector2[] pts, float[] dist, bool atStart)
    {
        float look = MathF.Min(14f, dist[^1] * 0.3f);
        if (atStart)
        {
            int i = 1;
            while (i < pts.Length - 1 && dist[i] < look) i++;
            return Vector2.Normalize(pts[i] - pts[0]);
        }
        int k = pts.Length - 2;
        while (k > 0 && dist[^1] - dist[k] < look) k--;
        return Vector2.Normalize(pts[k] - pts[^1]);
    }

    /// <summary>Heading of a ground-plane direction in degrees, 0 along +Z, growing towards +X.</summary>
    private static float Angle(Vector2 d)
    {
        float a = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    // ---- height profile ------------------------------------------------------------------------------------

    private static float[] Profile(Func<float, float, float> height, RoadClass roadClass, Vector2[] pts, float[] dist, float startHeight, float endHeight,
        float trimStart, float trimEnd, List<(float from, float to)> bridges)
    {
        int n = pts.Length;
        float length = dist[^1];
        var h = new float[n];
        // Starts from the raw land heights; each later step works on the result of the one before,
        // so their order matters.
        for (int i = 0; i < n; i++) h[i] = height(pts[i].X, pts[i].Y);
        // over a bridge the land below does not count
        foreach (var (a, b) in bridges)
        {
            var pa = PointAt(pts, dist, a); var pb = PointAt(pts, dist, b);
            float ha = height(pa.X, pa.Y), hb = height(pb.X, pb.Y);
            for (int i = 0; i < n; i++)
                if (dist[i] > a && dist[i] < b) h[i] = Shape.Lerp(ha, hb, (dist[i] - a) / (b - a));
        }
        // Each pass averages 41 samples; the second pass smooths what the first leaves.
        h = BoxSmooth(h, 20);
        h = BoxSmooth(h, 20);

        // hold the node heights at both ends, easing into the land
        float flatStart = trimStart + 4f, flatEnd = length - trimEnd - 4f;
        // The easing stretch is at most 70 m and at most half the free middle, so the two ramps do
        // not overlap; the minimum of 1 keeps its width above zero on short roads.
        float ramp = MathF.Max(1f, MathF.Min(70f, (flatEnd - flatStart) * 0.5f));
        for (int i = 0; i < n; i++)
        {
            float s = dist[i];
            float w0 = s <= flatStart ? 1f : Shape.Smooth(flatStart + ramp, flatStart, s);
            float w1 = s >= flatEnd ? 1f : Shape.Smooth(flatEnd - ramp, flatEnd, s);
            h[i] = Shape.Lerp(h[i], startHeight, w0);
            h[i] = Shape.Lerp(h[i], endHeight, w1);
        }

        h = BoxSmooth(h, 3);
        // no steeper than the class allows: the flat ends stay as pinned, the rest is eased from both ends
        float g = MaxGrade(roadClass);
        bool Fixed(int i) => dist[i] <= flatStart || dist[i] >= flatEnd;
        // The last smoothing blurred the flat ends, so they are set to the exact node heights
        // again before the grade passes start from them.
        for (int i = 0; i < n; i++)
        {
            if (dist[i] <= flatStart) h[i] = startHeight;
            if (dist[i] >= flatEnd) h[i] = endHeight;
        }
        // The forward pass limits each free sample against the one before it, and the backward
        // pass then does the same against the one after. On a highway, samples 2 m apart may
        // differ by at most 0.12 m. Pinned samples are skipped but still serve as the neighbour to
        // clamp against.
        for (int i = 1; i < n; i++)
        {
            if (Fixed(i)) continue;
            float ds = dist[i] - dist[i - 1];
            h[i] = Math.Clamp(h[i], h[i - 1] - g * ds, h[i - 1] + g * ds);
        }
        for (int i = n - 2; i >= 0; i--)
        {
            if (Fixed(i)) continue;
            float ds = dist[i + 1] - dist[i];
            h[i] = Math.Clamp(h[i], h[i + 1] - g * ds, h[i + 1] + g * ds);
        }

        // a bridge deck runs straight between its two ends
        foreach (var (a, b) in bridges)
        {
            // The deck is laid last, between the finished heights at its ends, so no later
            // smoothing or clamping can bend it.
            float ha = Interpolate(h, dist, a), hb = Interpolate(h, dist, b);
            for (int i = 0; i < n; i++)
                if (dist[i] > a && dist[i] < b) h[i] = Shape.Lerp(ha, hb, (dist[i] - a) / (b - a));
        }
        return h;
    }

    /// <summary>
    /// Position at distance s, from the first interval that ends at or beyond s; dist must ascend.
    /// A distance past the end gives the last point. Interpolate does the same for heights.
    /// </summary>
    private static Vector2 PointAt(Vector2[] pts, float[] dist, float s)
    {
        for (int i = 0; i + 1 < pts.Length; i++)
            if (dist[i + 1] >= s)
                return MathUtil.LerpUnclamped(pts[i], pts[i + 1], (s - dist[i]) / MathF.Max(1e-6f, dist[i + 1] - dist[i]));
        return pts[^1];
    }

    private static float Interpolate(float[] h, float[] dist, float s)
    {
        for (int i = 0; i + 1 < h.Length; i++)
            if (dist[i + 1] >= s)
                return Shape.Lerp(h[i], h[i + 1], (s - dist[i]) / MathF.Max(1e-6f, dist[i + 1] - dist[i]));
        return h[^1];
    }

    /// <summary>
    /// Moving average over 2 * radius + 1 samples. Beyond the ends the end value is repeated, so
    /// the divisor stays the same. It writes to a new array because each average needs the
    /// unsmoothed neighbours.
    /// </summary>
    private static float[] BoxSmooth(float[] h, int radius)
    {
        var o = new float[h.Length];
        for (int i = 0; i < h.Length; i++)
        {
            float sum = 0; int c = 0;
            for (int k = i - radius; k <= i + radius; k++)
            {
                sum += h[Math.Clamp(k, 0, h.Length - 1)];
                c++;
            }
            o[i] = sum / c;
        }
        return o;
    }

    // ---- junction outlines ---------------------------------------------------------------------------------

    private static void BuildPlate(RoadNode node, List<Corner> corners)
    {
        var centre = new Vector2(node.Position.X, node.Position.Z);
        if (node.Kind == RoadNodeKind.DeadEnd)
        {
            // a turning circle
            float radius = node.RoadList.Max(r => r.HalfWidth) + 8f;
            var circle = new Vector2[20];
            for (int i = 0; i < circle.Length; i++)
            {
                float a = i / (float)circle.Length * MathF.PI * 2f;
                circle[i] = centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
            }
            node.Plate = circle;
            return;
        }

        var arms = new List<(Vector2 left, Vector2 right, Vector2 dir, float angle)>();
        foreach (var road in node.RoadList)
            foreach (bool atStart in new[] { true, false })
            {
                if ((atStart ? road.From : road.To) != node) continue;
                var sample = road.SampleAt(atStart ? road.TrimStart : road.Length - road.TrimEnd);
                var dir3 = atStart ? sample.Tangent : -sample.Tangent;
                var dir = Vector2.Normalize(new Vector2(dir3.X, dir3.Z));
                var right = new Vector2(dir.Y, -dir.X);
                var e = new Vector2(sample.Position.X, sample.Position.Z);
                // seen from the node looking out along the arm, the right edge lies further round (clockwise)
                arms.Add((e - right * road.HalfWidth, e + right * road.HalfWidth, dir, Angle(dir)));
            }
        // With the arms in order of heading, adding left edge, right edge and then the curve to
        // the next arm walks the outline once round the node.
        arms.Sort((a, b) => a.angle.CompareTo(b.angle));
        var outline = new List<Vector2>();
        for (int i = 0; i < arms.Count; i++)
        {
            var a = arms[i];
            var b = arms[(i + 1) % arms.Count];
            outline.Add(a.left);
            outline.Add(a.right);
            float gap = b.angle - a.angle;
            if (gap <= 0) gap += 360f;
            if (arms.Count == 1) break;
            var curve = Fillet(a.right, -a.dir, b.left, b.dir, gap < 170f);
            // The curve's first and last points are the arm corners already added on their own, so
            // only the inner points go in; the Corner record keeps the full curve.
            outline.AddRange(curve.Skip(1).Take(curve.Length - 2));
            if (gap < 170f) corners.Add(new Corner(node, curve));
        }
        node.Plate = outline.ToArray();
    }

    /// <summary>A rounded corner from point a (leaving along <paramref name="da"/>) to point b (arriving along <paramref name="db"/>).</summary>
    private static Vector2[] Fillet(Vector2 a, Vector2 da, Vector2 b, Vector2 db, bool rounded)
    {
        // With the midpoint as control the curve is a straight, evenly divided line, which serves
        // wide gaps and is the fallback when no usable meeting point is found.
        var control = (a + b) * 0.5f;
        if (rounded)
        {
            // where the two kerb lines would meet
            float cross = da.X * db.Y - da.Y * db.X;
            if (MathF.Abs(cross) > 0.05f)
            {
                var ab = b - a;
                // Solves for the distance from a along da to the other kerb line. With a = (4, 9),
                // da = (0, -1), b = (9, 4) and db = (1, 0), cross is 1 and t is 5, so the kerbs
                // meet at (4, 4). A point behind a, or 40 m or more away, is not used.
                float t = (ab.X * db.Y - ab.Y * db.X) / cross;
                var meet = a + da * t;
                if (t > 0 && Vector2.Distance(meet, a) < 40f) control = meet;
            }
        }
        const int Steps = 7;
        var pts = new Vector2[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps, u = 1 - t;
            // Quadratic Bezier: it starts at a, ends at b and is drawn towards the control point
            // without reaching it, which rounds the corner.
            pts[i] = u * u * a + 2 * u * t * control + t * t * b;
        }
        return pts;
    }
}
