using System.Diagnostics;
using System.Text.Json;

namespace Zorq.Bench.PersistenceKill;

/// <summary>
/// Kills the game (a child process, SIGKILL) while it saves, starts it again on what the kill left, and compares the
/// progress and the store's transactions with what the player did and paid for. Two kinds of runs:
/// <see cref="EachOperation"/>, one kill just before each file operation of an action (a pack bought, a car bought
/// with currency, a car claimed, a daily reward claimed, a cloud copy restored), and <see cref="Random"/>, kills at
/// random moments of repeated purchases, each run going on from what the last kill left.
/// </summary>
public static class KillRun
{
    public static readonly string[] Scenarios = ["pack", "car", "claim", "reward", "cloud"];

    /// <summary>What one kill left, as the restarted game found it, and what is wrong with it (nothing, when all is well).</summary>
    public sealed record Kill(int At, int ExitCode, GameState? State, IReadOnlyList<string> Problems);

    public sealed record ScenarioRun(string Scenario, int Operations, GameState Before, GameState After, IReadOnlyList<Kill> Kills)
    {
        public int Sound => Kills.Count(k => k.Problems.Count == 0);
        /// <summary>The kills that left the progress as it was before the action, and as it is after it.</summary>
        public int AsBefore => Kills.Count(k => k.State != null && SameProgress(k.State, Before));
        public int AsAfter => Kills.Count(k => k.State != null && SameProgress(k.State, After));
    }

    // ---- child processes ----------------------------------------------------------------------------------------

    private static string ToolPath => typeof(KillRun).Assembly.Location;

    private sealed record ChildResult(int ExitCode, List<string> Output, string Errors);

    private static ChildResult RunChild(IEnumerable<string> args, IDictionary<string, string>? env = null, TimeSpan? timeout = null)
    {
        using var p = new Process { StartInfo = ChildStart(args, env) };
        var output = new List<string>();
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new ChildResult(-1, output, "timed out\n" + errors);
        }
        p.WaitForExit();
        return new ChildResult(p.ExitCode, output, errors.ToString());
    }

    private static ProcessStartInfo ChildStart(IEnumerable<string> args, IDictionary<string, string>? env)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ToolPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // No display, no time servers, no store settings of the caller's: the sandbox as it comes.
        foreach (var key in new[] { "ZORQ_TIME_SERVERS", "ZORQ_STORE_SETTINGS", "ZORQ_STORE_PURCHASE", "ZORQ_STORE_INIT", "ZORQ_SAVED_GAMES_DIR" })
            start.Environment.Remove(key);
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        return start;
    }

    /// <summary>Starts the game again on each directory and reads the progress it finds there.</summary>
    private static Dictionary<string, GameState> Check(IReadOnlyList<string> dirs, int parallel)
    {
        var states = new Dictionary<string, GameState>(StringComparer.Ordinal);
        // One process checks several directories in turn (a warm process starts the game far quicker).
        var chunks = dirs.Chunk(Math.Max(1, (dirs.Count + parallel - 1) / parallel)).ToArray();
        Parallel.ForEach(chunks, new ParallelOptions { MaxDegreeOfParallelism = parallel }, chunk =>
        {
            var result = RunChild(new[] { "check" }.Concat(chunk));
            foreach (var line in result.Output.Where(l => l.StartsWith("STATE ", StringComparison.Ordinal)))
            {
                int tab = line.IndexOf('\t');
                var state = JsonSerializer.Deserialize<GameState>(line[(tab + 1)..])!;
                lock (states) states[line[6..tab]] = state;
            }
            if (result.ExitCode != 0) Console.Error.WriteLine($"a check ended with {result.ExitCode}: {result.Errors}");
        });
        return states;
    }

    // ---- one kill at each operation -----------------------------------------------------------------------------

    /// <summary>The file operations of an action run to its end: how many, how many before the game's quit, and each one (kind, file).</summary>
    public sealed record Operations(int Count, int BeforeQuit, IReadOnlyDictionary<int, (string Kind, string File)> Each);

    /// <summary>Every operation of the action itself, without the save the game makes when it quits afterwards.</summary>
    public static IEnumerable<int> BeforeQuit(Operations ops) => Enumerable.Range(1, ops.BeforeQuit);

    /// <summary>
    /// An action's operations thinned out: the first and last, every operation on the files that decide what a
    /// start finds (the commit list, the restore copy's marker and folder, the legacy file, the store's file) with
    /// its neighbours, and one in every <paramref name="every"/> of the others.
    /// </summary>
    public static IEnumerable<int> Decisive(Operations ops, int every, int? upTo = null)
    {
        int last = upTo ?? ops.Count;
        yield return 1;
        yield return last;
        foreach (var (n, (_, file)) in ops.Each)
        {
            if (n > last) continue;
            if (n % every == 0) yield return n;
            if (file.StartsWith(Zorq.Game.ManagerSaveGame.CommitListFileName, StringComparison.Ordinal) || file is "copy_complete"
                || file == Zorq.Game.CloudRestoreBackup.FolderName || file.StartsWith("com.zorq.racing", StringComparison.Ordinal)
                || file.StartsWith(Zorq.Packages.Store.SandboxStoreSettings.DefaultPurchasesFileName, StringComparison.Ordinal))
            {
                yield return n - 1;
                yield return n;
                yield return n + 1;
            }
        }
    }

    /// <summary>
    /// The kills the tests make: of a pack bought, the decisive operations and every second one; of the other
    /// actions, the decisive ones and every third (without the save the game makes as it quits); of a cloud restore,
    /// the decisive ones and every twentieth.
    /// </summary>
    public static IEnumerable<int> ForTests(string scenario, Operations ops) => scenario switch
    {
        "pack" => Decisive(ops, 2, ops.BeforeQuit),
        "cloud" => Decisive(ops, 20),
        _ => Decisive(ops, 3, ops.BeforeQuit),
    };


    /// <summary>
    /// The action of <paramref name="scenario"/> killed at each of its file operations (or at those
    /// <paramref name="pick"/> chooses from the count), each kill on a fresh copy of the same starting directory.
    /// </summary>
    public static ScenarioRun EachOperation(string scenario, Func<Operations, IEnumerable<int>>? pick = null, int parallel = 4, TextWriter? log = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "zorq-kill-" + scenario + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            string start = Path.Combine(root, "start");
            Setup(scenario, start, root);

            string reference = Path.Combine(root, "reference");
            CopyDirectory(start, reference);
            var full = RunChild(["act", scenario, reference]);
            var opsLine = full.Output.FirstOrDefault(l => l.StartsWith("OPS ", StringComparison.Ordinal));
            if (full.ExitCode != 0 || opsLine is null) throw new InvalidOperationException($"the {scenario} action did not run: {full.ExitCode} {full.Errors}");
            int operations = int.Parse(opsLine[4..], System.Globalization.CultureInfo.InvariantCulture);
            var quitLine = full.Output.FirstOrDefault(l => l.StartsWith("QUIT ", StringComparison.Ordinal));
            var list = new Operations(operations, quitLine is null ? operations : int.Parse(quitLine[5..], System.Globalization.CultureInfo.InvariantCulture),
                full.Output.Where(l => l.StartsWith("OP ", StringComparison.Ordinal)).Select(l => l.Split(' ', 4))
                    .ToDictionary(p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), p => (p[2], p[3])));
            var points = (pick?.Invoke(list) ?? Enumerable.Range(1, operations)).Where(k => k >= 1 && k <= operations).Distinct().Order().ToArray();
            log?.WriteLine($"{scenario}: {operations} file operations, {points.Length} kills");

            var exits = new Dictionary<int, int>();
            Parallel.ForEach(points, new ParallelOptions { MaxDegreeOfParallelism = parallel }, k =>
            {
                string dir = Path.Combine(root, "kill-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                CopyDirectory(start, dir);
                var r = RunChild(["act", scenario, dir, k.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                lock (exits) exits[k] = r.ExitCode;
            });

            string before = Path.Combine(root, "before");
            CopyDirectory(start, before);
            var dirs = new List<string> { before, reference };
            dirs.AddRange(points.Select(k => Path.Combine(root, "kill-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            var states = Check(dirs, parallel);
            var b = states[before];
            var a = states[reference];
            var kills = points.Select(k =>
            {
                string dir = Path.Combine(root, "kill-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                states.TryGetValue(dir, out var s);
                var problems = new List<string>();
                if (exits[k] != 137) problems.Add($"the game was not killed at operation {k} (exit code {exits[k]})");
                if (s is null) problems.Add("the game did not start again");
                else problems.AddRange(Problems(scenario, b, a, s));
                return new Kill(k, exits[k], s, problems);
            }).ToList();
            var run = new ScenarioRun(scenario, operations, b, a, kills);
            var referenceProblems = Problems(scenario, b, a, a).ToList();
            if (SameProgress(a, b) || referenceProblems.Count > 0)
                throw new InvalidOperationException($"the {scenario} action changed nothing or left problems of its own: {string.Join("; ", referenceProblems)}");
            log?.WriteLine($"{scenario}: {run.Sound} of {kills.Count} kills sound; {run.AsBefore} left the progress as before the action, {run.AsAfter} as after it");
            foreach (var k in kills.Where(k => k.Problems.Count > 0)) log?.WriteLine($"  kill at {k.At}: {string.Join("; ", k.Problems)}");
            return run;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The starting directory of a scenario (for the cloud, with another install's copy in its saved-games folder).</summary>
    private static void Setup(string scenario, string dir, string root)
    {
        if (scenario == "cloud")
        {
            var source = RunChild(["setup", "cloud-source", Path.Combine(root, "cloud-source")],
                new Dictionary<string, string> { ["ZORQ_SAVED_GAMES_DIR"] = Path.Combine(dir, "saved-games") });
            if (source.ExitCode != 0) throw new InvalidOperationException("the cloud copy could not be made: " + source.Errors);
        }
        var r = RunChild(["setup", scenario, dir]);
        if (r.ExitCode != 0) throw new InvalidOperationException($"the {scenario} set-up failed: {r.ExitCode} {r.Errors}");
    }

    /// <summary>What is wrong with what a kill left: progress half changed, a purchase granted twice or not at all, a transaction left unconfirmed.</summary>
    public static IEnumerable<string> Problems(string scenario, GameState before, GameState after, GameState killed)
    {
        foreach (var e in killed.LoadErrors) yield return "a record file could not be read: " + e;
        foreach (var p in StoreProblems(killed)) yield return p;
        if (scenario == "pack")
        {
            int paid = killed.Store.Count(t => t.Product == GameUnderTest.Pack);
            var expected = paid == 0 ? before : after;
            if (paid > 1) yield return $"{paid} transactions for one purchase";
            if (!SameProgress(killed, expected))
                yield return $"{paid} pack(s) paid for, but the currency is {killed.Currency} (before {before.Currency}, after {after.Currency})" + Diff(killed, expected);
            yield break;
        }
        if (!SameProgress(killed, before) && !SameProgress(killed, after))
            yield return "the progress is neither as before the action nor as after it:" + Diff(killed, after) + " | before:" + Diff(killed, before);
    }

    /// <summary>After a start, the store holds nothing unconfirmed, and the journal has one done entry per transaction.</summary>
    private static IEnumerable<string> StoreProblems(GameState s)
    {
        foreach (var t in s.Store.Where(t => !t.Confirmed)) yield return $"the store's transaction {t.Id} was never confirmed";
        if (s.Journal is null) yield break; // a game without the purchase journal
        foreach (var e in s.Journal.Where(e => e.State != "Done")) yield return $"the journal's entry {e.Id} stays {e.State}";
        var ids = s.Journal.Select(e => e.Id).ToList();
        if (ids.Distinct().Count() != ids.Count) yield return "a transaction is twice in the journal";
        foreach (var t in s.Store.Where(t => !ids.Contains(t.Id))) yield return $"the store's transaction {t.Id} is not in the journal";
    }

    private static string ProgressText(GameState s)
        => JsonSerializer.Serialize(new
        {
            s.Currency, s.Meters, Owned = s.Owned.Order().ToArray(), Ready = s.Ready.Order().ToArray(),
            Blueprints = s.Blueprints.OrderBy(b => b.Key, StringComparer.Ordinal).ToArray(), s.FirstDay,
        });

    public static bool SameProgress(GameState a, GameState b) => ProgressText(a) == ProgressText(b);

    private static string Diff(GameState got, GameState want) => " found " + ProgressText(got) + ", expected " + ProgressText(want);

    // ---- kills at random moments ----------------------------------------------------------------------------------

    public sealed record RandomRun(int Kills, int Purchases, int CarsBought, int Sound, int DoubleGrants, int LostGrants, int CarsWithoutPrice,
        int PricesWithoutCar, IReadOnlyList<string> Problems);

    /// <summary>
    /// Repeated purchases (packs, and cars with the currency as soon as it allows), the game killed at a random
    /// moment each time and started again on what the kill left, <paramref name="kills"/> times. Every restart is
    /// checked against the one before: the currency has changed by what the packs the store took payment for in
    /// between give, less the price of every car bought in between, every car bought has its blueprints, and the
    /// store holds nothing unconfirmed.
    /// </summary>
    public static RandomRun Random(int kills, int seed, int maxDelayMs = 2000, TextWriter? log = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "zorq-kill-random-" + Guid.NewGuid().ToString("N")[..8]);
        var random = new System.Random(seed);
        var problems = new List<string>();
        int sound = 0, doubles = 0, lost = 0, carsWithoutPrice = 0, pricesWithoutCar = 0;
        GameState? last = null;
        try
        {
            string dir = Path.Combine(root, "game");
            Setup("pack", dir, root);
            var first = Check([dir], 1)[dir];
            for (int round = 0; round <= kills; round++)
            {
                GameState? state;
                if (round < kills)
                {
                    state = LoopUntilKilled(dir, random.Next(maxDelayMs), out var error);
                    if (error != null) problems.Add($"round {round}: {error}");
                }
                else state = Check([dir], 1).GetValueOrDefault(dir);
                if (state is null) { problems.Add($"round {round}: the game did not start again"); continue; }
                var previous = last ?? first;
                last = state;
                if (round == 0) continue; // the state before the first kill

                var found = RandomProblems(previous, state, out var kind, out int count).ToList();
                if (kind == Mismatch.DoubleGrant) doubles += count;
                if (kind == Mismatch.LostGrant) lost += count;
                if (kind == Mismatch.CarWithoutPrice) carsWithoutPrice++;
                if (kind == Mismatch.PriceWithoutCar) pricesWithoutCar++;
                if (found.Count == 0) sound++;
                else problems.AddRange(found.Select(f => $"after kill {round}: {f}"));
                if (round % 10 == 0) log?.WriteLine($"{round} kills: {state.Store.Length} purchases, {state.Owned.Length - first.Owned.Length} cars bought, currency {state.Currency}");
            }
            return new RandomRun(kills, last?.Store.Length ?? 0, (last?.Owned.Length ?? 0) - first.Owned.Length, sound, doubles, lost, carsWithoutPrice, pricesWithoutCar, problems);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// One action killed at a random moment, <paramref name="kills"/> times, each on a fresh copy of the same
    /// starting directory: the kill comes up to <paramref name="maxDelayMs"/> after the action starts (a car bought
    /// in the garage saves within a few tens of milliseconds). Each restart must find the progress as before the
    /// action or as after it.
    /// </summary>
    public static (int Kills, int Finished, ScenarioRun Run) RandomMoments(string scenario, int kills, int seed, int maxDelayMs, int parallel = 4, TextWriter? log = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "zorq-kill-moments-" + scenario + "-" + Guid.NewGuid().ToString("N")[..8]);
        var random = new System.Random(seed);
        var delays = Enumerable.Range(0, kills).Select(_ => random.Next(maxDelayMs)).ToArray();
        try
        {
            string start = Path.Combine(root, "start");
            Setup(scenario, start, root);
            string reference = Path.Combine(root, "reference");
            CopyDirectory(start, reference);
            if (RunChild(["act", scenario, reference]).ExitCode != 0) throw new InvalidOperationException($"the {scenario} action did not run");

            var exits = new int[kills];
            Parallel.For(0, kills, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
            {
                string dir = Path.Combine(root, "kill-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                CopyDirectory(start, dir);
                KillAfterReady(["act", scenario, dir], delays[i], out _, out exits[i]);
            });

            string before = Path.Combine(root, "before");
            CopyDirectory(start, before);
            var dirs = new List<string> { before, reference };
            dirs.AddRange(Enumerable.Range(0, kills).Select(i => Path.Combine(root, "kill-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            var states = Check(dirs, parallel);
            var b = states[before];
            var a = states[reference];
            var list = Enumerable.Range(0, kills).Select(i =>
            {
                states.TryGetValue(dirs[i + 2], out var st);
                var problems = st is null ? ["the game did not start again"] : Problems(scenario, b, a, st).ToList();
                return new Kill(delays[i], exits[i], st, problems);
            }).ToList();
            var run = new ScenarioRun(scenario, 0, b, a, list);
            foreach (var k in list.Where(k => k.Problems.Count > 0)) log?.WriteLine($"  kill {k.At} ms after the start: {string.Join("; ", k.Problems)}");
            return (list.Count(k => k.ExitCode == 137), list.Count(k => k.ExitCode == 0), run);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Starts the game with <paramref name="args"/>, reads the state it prints before it is ready, kills it <paramref name="delayMs"/> after it is ready.</summary>
    private static GameState? KillAfterReady(string[] args, int delayMs, out string? error, out int exitCode)
    {
        error = null;
        using var p = new Process { StartInfo = ChildStart(args, null) };
        GameState? state = null;
        var ready = new ManualResetEventSlim(false);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("STATE ", StringComparison.Ordinal)) state = JsonSerializer.Deserialize<GameState>(e.Data[(e.Data.IndexOf('\t') + 1)..]);
            if (e.Data == "READY") ready.Set();
        };
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromMinutes(2)))
        {
            error = "the game did not become ready: " + errors;
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            exitCode = p.ExitCode;
            return state;
        }
        Thread.Sleep(delayMs);
        if (p.HasExited) error = $"the game stopped by itself ({p.ExitCode}): {errors}";
        else p.Kill(); // SIGKILL
        p.WaitForExit();
        exitCode = p.ExitCode;
        return state;
    }

    /// <summary>Starts the repeated purchases; the state the start found is read first; kills the game <paramref name="delayMs"/> after it is ready.</summary>
    private static GameState? LoopUntilKilled(string dir, int delayMs, out string? error) => KillAfterReady(["act", "loop", dir], delayMs, out error, out _);

    private enum Mismatch { None, DoubleGrant, LostGrant, CarWithoutPrice, PriceWithoutCar, Other }

    /// <summary>
    /// What went wrong between two restarts: the currency must have changed by what the packs paid for in between
    /// give, less the prices of the cars bought in between. What is left over tells what happened: a car's price
    /// more is a car without its price, less a price without its car, packs more or less are purchases granted twice
    /// or not at all.
    /// </summary>
    private static IEnumerable<string> RandomProblems(GameState previous, GameState s, out Mismatch kind, out int count)
    {
        var found = new List<string>();
        found.AddRange(StoreProblems(s));
        found.AddRange(s.LoadErrors.Select(e => "a record file could not be read: " + e));
        found.AddRange(previous.Owned.Except(s.Owned).Select(c => $"{c} is no longer owned"));
        var bought = s.Owned.Except(previous.Owned).ToArray();
        int paid = s.Store.Count(t => t.Product == GameUnderTest.Pack) - previous.Store.Count(t => t.Product == GameUnderTest.Pack);
        int expected = previous.Currency + paid * GameUnderTest.PackCurrency - bought.Sum(c => s.Prices.GetValueOrDefault(c));
        int delta = s.Currency - expected;
        kind = Mismatch.None;
        count = Math.Abs(delta) / GameUnderTest.PackCurrency;
        // A car bought but not paid shows as currency above what the packs give; a price paid for no car, below it,
        // by a car's price. What is neither is a pack granted twice or not at all.
        var prices = GameUnderTest.LoopCars.Select(c => s.Prices.GetValueOrDefault(c.ToString())).ToHashSet();
        if (delta != 0)
        {
            kind = delta > 0 && prices.Contains(delta) ? Mismatch.CarWithoutPrice
                : delta < 0 && prices.Contains(-delta) ? Mismatch.PriceWithoutCar
                : delta % GameUnderTest.PackCurrency != 0 ? Mismatch.Other
                : delta > 0 ? Mismatch.DoubleGrant : Mismatch.LostGrant;
            found.Add($"the currency is {s.Currency}, the purchases and cars since the last start give {expected} ({kind})");
        }
        foreach (var car in bought)
            if (s.Blueprints.GetValueOrDefault(car) != s.BlueprintTotals.GetValueOrDefault(car))
                found.Add($"{car} is owned with {s.Blueprints.GetValueOrDefault(car)} of its {s.BlueprintTotals.GetValueOrDefault(car)} blueprints");
        return found;
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (var sub in Directory.GetDirectories(from)) CopyDirectory(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
