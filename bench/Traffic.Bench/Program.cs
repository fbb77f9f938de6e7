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
