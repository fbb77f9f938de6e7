namespace Zorq.Bench.PersistenceKill;

/// <summary>
/// Kills the game while it saves and checks what a restart finds (see <see cref="KillRun"/>).
/// Usage:
///   Zorq.Bench.PersistenceKill each [scenario...] [--tests] [--parallel N]   a kill at each file operation of each action
///       (pack, car, claim, reward, cloud), N games at a time; with --tests, the tests' choice of operations
///   Zorq.Bench.PersistenceKill random [kills] [seed]  kills at random moments of repeated purchases (100 by default)
///   Zorq.Bench.PersistenceKill moments SCENARIO [kills] [seed]   one action killed at a random moment of its first 250 ms, each time afresh
/// The game side, run by those: setup SCENARIO DIR, act SCENARIO DIR [KILL_AT], check DIR...
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "setup" when args.Length >= 3:
                GameUnderTest.Setup(args[1], args[2], null);
                return 0;
            case "act" when args.Length >= 3:
                GameUnderTest.Act(args[1], args[2], args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0);
                return 0;
            case "check" when args.Length >= 2:
                foreach (var dir in args.Skip(1)) GameUnderTest.Check(dir);
                return 0;
            case "each":
                bool forTests = args.Contains("--tests");
                var scenarios = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal) && !int.TryParse(a, out _)).ToArray();
                int at = Array.IndexOf(args, "--parallel");
                int parallel = at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture)
                    : Math.Clamp(Environment.ProcessorCount / 3, 2, 6);
                return Each(scenarios.Length > 0 ? scenarios : KillRun.Scenarios, forTests, parallel);
            case "moments" when args.Length >= 2:
                return Moments(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 100,
                    args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount);
            case "random":
                return RandomKills(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100,
                    args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount);
            default:
                Console.Error.WriteLine("usage: each [pack|car|claim|reward|cloud ...] | random [kills] [seed]");
                return 64;
        }
    }

    private static int Each(string[] scenarios, bool forTests, int parallel)
    {
        int bad = 0;
        foreach (var scenario in scenarios)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var run = KillRun.EachOperation(scenario, forTests ? ops => KillRun.ForTests(scenario, ops) : null, parallel, Console.Out);
            bad += run.Kills.Count - run.Sound;
            Console.WriteLine($"{scenario}: {run.Operations} operations, {run.Kills.Count} kills, {run.Sound} sound ({run.AsBefore} as before, {run.AsAfter} as after), {sw.Elapsed.TotalSeconds:F0} s");
        }
        return bad == 0 ? 0 : 1;
    }

    private static int Moments(string scenario, int kills, int seed)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var (killed, finished, run) = KillRun.RandomMoments(scenario, kills, seed, 250, Math.Clamp(Environment.ProcessorCount / 3, 2, 6), Console.Out);
        Console.WriteLine($"{scenario} at random moments: {killed} killed during the action, {finished} finished before the kill; {run.Sound} of {run.Kills.Count} sound "
                          + $"({run.AsBefore} as before, {run.AsAfter} as after), seed {seed}, {sw.Elapsed.TotalSeconds:F0} s");
        return run.Sound == run.Kills.Count ? 0 : 1;
    }

    private static int RandomKills(int kills, int seed)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Console.WriteLine($"random kills: {kills}, seed {seed}");
        var run = KillRun.Random(kills, seed, log: Console.Out);
        foreach (var p in run.Problems) Console.WriteLine("  " + p);
        Console.WriteLine($"{run.Kills} kills during {run.Purchases} pack purchases and {run.CarsBought} cars bought: {run.Sound} restarts sound, "
                          + $"{run.DoubleGrants} double grants, {run.LostGrants} purchases granted nothing, {run.CarsWithoutPrice} cars without their price, "
                          + $"{run.PricesWithoutCar} prices without their car; {sw.Elapsed.TotalSeconds:F0} s");
        return run.Problems.Count == 0 ? 0 : 1;
    }
}
