using System.Diagnostics;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game;
using Zorq.Game.Content;
using Zorq.Packages.Traffic;

namespace Zorq.TrafficBench;

public static class Program
{
    public static int Main(string[] args)
    {
        int probe = Array.IndexOf(args, "--probe");
        int drive = Array.IndexOf(args, "--drive");
        if (drive >= 0) { DriveCheck.Run(int.Parse(args[drive + 1]), args.Length > drive + 2 ? int.Parse(args[drive + 2]) : 40, args.Length > drive + 3 ? float.Parse(args[drive + 3]) : 0f); return 0; }
        int at = Array.IndexOf(args, "--at");
        if (at >= 0)
        {
            using var host = new HeadlessHost(frameDelta: 1f / 60f);
            GameContent.RegisterAll();
            host.LoadScene(Environment.GetEnvironmentVariable("SCENE") ?? TrafficTestScene.Name);
            var p = new Vector3(float.Parse(args[at + 1]), float.Parse(args[at + 2]), float.Parse(args[at + 3]));
            foreach (var cull in EngineObject.FindObjectsOfType<Zorq.Game.World.WorldChunkCulling>()) cull.FocusColliders(p, 60f, int.MaxValue);
            host.Step(3);
            foreach (var c in Physics.OverlapSphere(p, 8f))
                Console.WriteLine($"{c.GetType().Name} on '{c.GameObject.Name}' (parent '{c.Transform.Parent?.GameObject.Name}') bounds {c.Bounds.min:F1}..{c.Bounds.max:F1}");
            var netw = TrafficWorldNetwork.ForWorld();
            var ln = netw.NearestLane(p, 10f, out float lsn);
            if (ln != null)
                for (float off = -1.2f; off <= 1.21f; off += 0.6f)
                {
                    var dir = ln.DirectionAt(lsn);
                    var rgt = new Vector3(dir.Z, 0, -dir.X);
                    var o = ln.PointAt(lsn - 8f) + rgt * off + new Vector3(0, 0.6f, 0);
                    bool hitWall = Physics.Raycast(o, Vector3.Normalize(ln.PointAt(lsn + 8f) - ln.PointAt(lsn - 8f)), out var wh, 16f);
                    Console.WriteLine($"along {ln} at {lsn:F0}, {off:+0.0;-0.0} m: {(hitWall ? $"hits '{wh.Collider?.GameObject.Name}' at {wh.Point:F1}" : "clear")}");
                }
            float step = args.Length > at + 4 ? float.Parse(args[at + 4]) : 2f;
            for (float dz = -10; dz <= 10; dz += step)
                for (float dx = -6; dx <= 6; dx += 2)
                    if (Physics.Raycast(p + new Vector3(dx, 20, dz), -Vector3.UnitY, out var hit, 40f))
                        Console.Write($"{hit.Point.Y:F1}{(hit.Collider?.GameObject.Name.StartsWith("Collision") == true ? "" : "*")} ");
                    else Console.Write($"none({p.X + dx:F1},{p.Z + dz:F2}) ");
            Console.WriteLine();
            return 0;
        }
        if (args.Contains("--walls"))
        {
            using var host = new HeadlessHost(frameDelta: 1f / 60f);
            GameContent.RegisterAll();
            host.LoadScene("LV_02Game");
            foreach (var sc in new[] { "LA_02_SceneFOREST", "LA_02_SceneDESERT", "LA_02_SceneMOUNTAIN" }) host.LoadScene(sc, LoadSceneMode.Additive);
            host.Step(2);
            foreach (var cull in EngineObject.FindObjectsOfType<Zorq.Game.World.WorldChunkCulling>()) cull.FocusColliders(new Vector3(1024, 0, 1024), 5000f, int.MaxValue);
            host.Step(2);
            var netw = TrafficWorldNetwork.ForWorld();
            int walls = 0;
            foreach (var seg in netw.Lanes.Cast<TrafficSegment>().Concat(netw.Connections))
                for (float sAt = 0; sAt + 2f < seg.Length; sAt += 2f)
                {
                    var a = seg.PointAt(sAt) + new Vector3(0, 0.6f, 0);
                    var b = seg.PointAt(sAt + 2f) + new Vector3(0, 0.6f, 0);
                    if (Physics.Raycast(a, Vector3.Normalize(b - a), out var wh, Vector3.Distance(a, b), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                    {
                        walls++;
                        Console.WriteLine($"{seg} at {sAt:F0} m: '{wh.Collider?.GameObject.Name}' ({wh.Collider?.Transform.Parent?.GameObject.Name}) stands 0.6 m up in the lane at {wh.Point:F1}");
                        sAt += 20f;
                    }
                }
            Console.WriteLine($"{walls} places where something stands in a lane");
            return 0;
        }
        if (args.Contains("--lanes"))
        {
            var net = TrafficWorldNetwork.ForWorld();
            foreach (var l in net.Lanes) Console.WriteLine($"{l}: {l.Length:F0} m, out: {string.Join(", ", l.Outgoing.Select(o => o.Turn + "->" + o.To.Id))}");
            return 0;
        }
        if (probe >= 0) { Probe(args.Length > probe + 1 ? int.Parse(args[probe + 1]) : 60); return 0; }
        return 0;
    }

    private static void Probe(int seconds)
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        GameContent.RegisterAll();
        host.LoadScene(TrafficTestScene.Name);
        host.Step(2);
        var spawner = EngineObject.FindFirstObjectOfType<TrafficSpawner>()!;
        for (int s = 0; s < seconds; s++)
        {
            host.StepSeconds(1);
            int near = spawner.ActiveCars.Count(c => !c.IsFar);
            int standing = spawner.ActiveCars.Count(c => c.StandingTime > 5);
            int lost = spawner.ActiveCars.Count(c => c.Lost);
            Console.WriteLine($"t={s + 1,3}s active {spawner.ActiveCount,2} near {near,2} standing>5s {standing,2} lost {lost} spawned {spawner.Spawned} recycled {spawner.Recycled} step {spawner.LastStepMilliseconds:F2} ms phys {PhysicsWorld.Current.LastStepSeconds * 1000:F2} ms");
            var pl = spawner.player;
            if (pl != null) Console.WriteLine($"   player {pl.Position:F0}, cam {Camera.main?.Transform.Position:F0}, nearest: {string.Join("; ", spawner.ActiveCars.OrderBy(c => Vector3.Distance(c.Transform.Position, pl.Position)).Take(3).Select(c => $"{Vector3.Distance(c.Transform.Position, pl.Position):F0} m vis {c.GetComponentInChildren<MeshRenderer>()?.IsVisible}"))}");
            if ((s + 1) % 10 == 0)
                foreach (var c in spawner.ActiveCars.Where(c => !c.IsFar || c.StandingTime > 5))
                    Console.WriteLine($"   {c.Name,-18} far {c.IsFar} pos {c.Transform.Position:F0} v {c.ReportedSpeed:F1}/{c.MeasuredSpeed:F1} want {c.DesiredSpeed:F1} thr {c.Throttle:F2} brk {c.Brake:F2} str {c.Steering:F2} gap {c.ObstacleGap:F1} blocked {c.Blocked} stand {c.StandingTime:F0} off {c.CurrentRoute.Offset:F1} seg {c.CurrentRoute.Current}");
        }
    }
}

/// <summary>A long headless drive: where the cars go wrong (off the road, standing, placed on top of another).</summary>
internal static class DriveCheck
{
    public static void Run(int seconds, int cars, float nearRange)
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        GameContent.RegisterAll();
        host.LoadScene(Environment.GetEnvironmentVariable("SCENE") ?? TrafficTestScene.Name);
        host.Step(2);
        var spawner = EngineObject.FindFirstObjectOfType<TrafficSpawner>()!;
        EngineObject.FindFirstObjectOfType<TrafficSectorDensity>()!.Enabled = false;
        spawner.maxCars = cars;
        if (nearRange > 0) spawner.nearRange = nearRange;
        int nearSamples = 0, samples = 0;
        var roads = Zorq.Game.World.WorldCache.World.Roads;
        int overlaps = 0;
        spawner.CarPlaced += car =>
        {
            foreach (var o in spawner.ActiveCars)
                if (o != car && Vector3.Distance(o.Transform.Position, car.Transform.Position) < o.halfLength + car.halfLength + 1f) overlaps++;
        };
        if (spawner.player is { } pp)
        {
            var net = TrafficWorldNetwork.ForWorld();
            var lane = net.NearestLane(pp.Position, 10f, out float ls);
            lane!.Project(pp.Position, ls - 5, ls + 5, out float side);
            Console.WriteLine($"player at {pp.Position:F1} fwd {pp.Forward:F2}: {side:F2} m from {lane} at {ls:F0}, lane heading there {lane.DirectionAt(ls):F2}, half size {spawner.playerHalfLength:F2} x {spawner.playerHalfWidth:F2}");
        }
        float worstOff = 0f, worstStand = 0f;
        int offRoad = 0;
        var pwFwd = spawner.player?.Forward ?? Vector3.UnitZ;
        var sw = Stopwatch.StartNew();
        int frames = seconds * 60;
        double maxStep = 0, sumStep = 0; int steps = 0;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            double ms = spawner.LastStepMilliseconds + PhysicsWorld.Current.LastStepSeconds * 1000;
            sumStep += ms; steps++; if (f > 600) maxStep = Math.Max(maxStep, ms);
            if (Environment.GetEnvironmentVariable("TRACE") is { } tr && f % 6 == 0)
                foreach (var c in spawner.ActiveCars)
                    if (!c.IsFar && c.CurrentRoute.Offset > float.Parse(tr) && (Environment.GetEnvironmentVariable("NEAR") is null || Vector3.Distance(c.Transform.Position, spawner.player!.Position) < 14f))
                        Console.WriteLine($"    f{f} {c.Name}#{spawner.Pool.ToList().IndexOf(c)} {c.Transform.Position:F1} fwd {c.Transform.Forward:F2} v {c.Speed:F1} want {c.DesiredSpeed:F1} thr {c.Throttle:F2} brk {c.Brake:F2} steer {c.Steering:F2} tgt {c.TargetPoint:F1} off {c.CurrentRoute.SideOffset:F2} seg {c.CurrentRoute.Current} s {c.CurrentRoute.Distance:F1} gap {c.ObstacleGap:F1} pl {c.PlayerDetected}");
            if (Environment.GetEnvironmentVariable("SPOT") is { } spot && f % 30 == 0)
            {
                var q = spot.Split(',').Select(float.Parse).ToArray();
                var sp = new Vector3(q[0], q[1], q[2]);
                foreach (var c in spawner.ActiveCars.Where(c => Vector3.Distance(c.Transform.Position, sp) < q[3]))
                    Console.WriteLine($"    @{f / 60f:F1}s {c.Name}#{spawner.Pool.ToList().IndexOf(c)} {c.Transform.Position:F1} far {c.IsFar} v {c.Speed:F1} want {c.DesiredSpeed:F1} thr {c.Throttle:F2} gap {c.ObstacleGap:F1} front #{(c.CarInFront is { } cf ? spawner.Pool.ToList().IndexOf(cf) : -1)} blk {c.Blocked} seg {c.CurrentRoute.Current} s {c.CurrentRoute.Distance:F1} next {c.CurrentRoute.NextConnection(out float dn)} in {dn:F1}");
            }
            if (f % 30 != 0) continue;
            if (spawner.player is { } pw && Vector3.Dot(pw.Forward, pwFwd) < 0.999f)
            {
                Console.WriteLine($"  t={f / 60f:F1}s the player's car was moved: fwd {pw.Forward:F2} at {pw.Position:F1}; cars near: {string.Join("; ", spawner.ActiveCars.Where(c => Vector3.Distance(c.Transform.Position, pw.Position) < 8f).Select(c => $"{c.Name} {c.Transform.Position:F1} v {c.Speed:F1} off {c.CurrentRoute.SideOffset:F2} far {c.IsFar}"))}");
                pwFwd = pw.Forward;
            }
            foreach (var c in spawner.ActiveCars)
            {
                samples++; if (!c.IsFar) nearSamples++;
                var p = c.Transform.Position;
                worstStand = MathF.Max(worstStand, c.StandingTime);
                if (c.StandingTime > 10f && c.PlayerDetected && spawner.player is { } pl2)
                {
                    var r = c.CurrentRoute;
                    var pts = Enumerable.Range(0, 8).Select(k => r.PointAhead(k * 3f)).ToArray();
                    Console.WriteLine($"   route pts {string.Join(" ", pts.Select(q => q.ToString("F1")))}; player {pl2.Position:F1} fwd {pl2.Forward:F2}, car {c.Transform.Position:F1}, halves {spawner.playerHalfLength}x{spawner.playerHalfWidth}");
                    var m = typeof(TrafficAI).GetMethod("InPath", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    Console.WriteLine($"   InPath -> {m.Invoke(c, new object[] { pts, pts.Length, pl2.Position, pl2.Forward, spawner.playerHalfLength, spawner.playerHalfWidth, 0.4f })}");
                }
                if (c.StandingTime > 10f) Console.WriteLine($"  t={f / 60f:F0}s standing {c.Name} {p:F0} far {c.IsFar} want {c.DesiredSpeed:F1} gap {c.ObstacleGap:F1} blocked {c.Blocked} player {c.PlayerDetected}@{spawner.player?.Position:F1} front {c.CarInFront?.Name}@{c.CarInFront?.Transform.Position:F0} v {c.CarInFront?.Speed:F1} want {c.CarInFront?.DesiredSpeed:F1} thr {c.CarInFront?.Throttle:F2} up {c.CarInFront?.Transform.Up:F2} seg {c.CurrentRoute.Current} s {c.CurrentRoute.Distance:F0}");
                if (roads.JunctionAt(p.X, p.Z) != null) continue;
                var hit = roads.Nearest(p.X, p.Z, 30f);
                float off = hit is { } h ? MathF.Abs(h.Lateral) - h.Road.HalfWidth : 99f;
                if (off > worstOff) worstOff = off;
                if (off > 0.5f) { offRoad++; Console.WriteLine($"  t={f / 60f:F0}s off road by {off:F1} m: {c.Name} {p:F0} far {c.IsFar} v {c.Speed:F1} steer {c.Steering:F2} seg {c.CurrentRoute.Current} off {c.CurrentRoute.Offset:F1} up {c.Transform.Up:F2}"); }
            }
        }
        Console.WriteLine($"{seconds} s with {cars} cars in {sw.Elapsed.TotalSeconds:F0} s: spawned {spawner.Spawned}, recycled {spawner.Recycled}, overlaps at spawn {overlaps}, off-road samples {offRoad} (worst {worstOff:F1} m), longest stand {worstStand:F1} s; near share {nearSamples / (float)Math.Max(1, samples):P0}; step mean {sumStep / steps:F2} ms max {maxStep:F2} ms");
    }
}
