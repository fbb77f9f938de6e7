/*
 * Measures how frame time grows with the number of components. Run starts a child process three
 * times per size and keeps the run with the lowest mean; RunChild is the work done in that child.
 * The two share no memory: RunChild prints one line of space-separated fields and Run reads them
 * by position, so the order must change in both together. Numbers are written and parsed with the
 * invariant culture so that they survive any locale.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Bench;

/// <summary>
/// The engine kernel in the headless host: trees of four objects (a root and three children) with a component each
/// that works a little in Update (one root in ten moves, so its children's world poses are worked out again), and
/// one routine per 25 components (half waiting a frame, half a tenth of a second).
/// </summary>
internal static class KernelBench
{
    /// <summary>
    /// Run looks up the means of 1,000, 10,000 and 100,000 by key for its ratios, so removing one
    /// of these makes it throw after the measuring is done.
    /// </summary>
    private static readonly int[] Sizes = [1_000, 10_000, 100_000];

    private sealed class Worker : Behaviour
    {
        public float Phase, Value;
        public bool Moves;

        protected override void Update()
        {
            Phase += Time.deltaTime;
            // A running average of the sine: starting from 0, it stays within -1 and 1, since 0.9
            // + 0.1 = 1. A moving root therefore shifts by at most 0.001 a frame.
            Value = Value * 0.9f + MathF.Sin(Phase) * 0.1f;
            if (Moves) Transform.LocalPosition += new Vector3(0, Value * 0.001f, 0);
        }
    }

    private sealed class RoutineOwner : Behaviour
    {
        public bool UseSeconds;
        public int Ticks;
        /// <summary>
        /// One instance serves every wait, so the loop creates no new wait object that would count
        /// in the allocation figure.
        /// </summary>
        private readonly WaitForSeconds _tenth = new(0.1f);

        protected override void Start() => StartRoutine(UseSeconds ? EveryTenth() : EveryFrame());

        private IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }

        private IEnumerator EveryTenth()
        {
            while (true) { Ticks++; yield return _tenth; }
        }
    }

    public static void Run()
    {
        Console.WriteLine("kernel: headless frames, each size in a fresh process (best of three runs: the machine is shared)");
        var means = new Dictionary<int, double>();
        foreach (int n in Sizes)
        {
            var lines = Enumerable.Range(0, 3).Select(_ => Children.Run(Children.KernelChild, n.ToString(CultureInfo.InvariantCulture)).Trim()).ToList();
            // Field 1 is the mean with four decimals, used for ranking and ratios; field 5 is the
            // same mean with three, for display.
            var best = lines.OrderBy(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).First();
            var f = best.Split(' ');
            means[n] = double.Parse(f[1], CultureInfo.InvariantCulture);
            Console.WriteLine($"kernel {n,7:N0} components: built in {f[2]} ms; frame mean {f[5]} ms, p50 {f[6]} ms, p95 {f[7]} ms, max {f[8]} ms; "
                              + $"{f[3]} B allocated per frame, {f[4]} gen-0 collections in 600 frames");
        }
        // Ten times the components would give 10x if cost were linear, so 12x leaves some slack:
        // 0.5 ms against 6 ms just meets it.
        double ratio = means[100_000] / means[10_000];
        Console.WriteLine($"kernel: 100k / 10k = {ratio:F1}x (goal: at most 12x, close to linear) -> {(ratio <= 12 ? "met" : "NOT met")}");
        Console.WriteLine($"kernel: 10k / 1k = {means[10_000] / means[1_000]:F1}x");
    }

    /// <summary>
    /// One size: prints "n mean build allocatedPerFrame gen0 mean p50 p95 max" (milliseconds) for the measured frames.
    /// </summary>
    public static int RunChild(int components)
    {
        const int WarmUp = 300, Measured = 600;
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        var build = Stopwatch.StartNew();
        // For 1,000 components this makes 250 trees, of which 25 have a moving root. The 40
        // routine owners below come on top of the 1,000 workers, 20 of each kind.
        for (int i = 0; i < components / 4; i++)
        {
            var root = new GameObject("w" + i);
            root.AddComponent<Worker>().Moves = i % 10 == 0;
            for (int c = 0; c < 3; c++)
            {
                var child = new GameObject("c");
                child.Transform.SetParent(root.Transform, false);
                child.AddComponent<Worker>().Phase = c;
            }
        }
        for (int i = 0; i < components / 25; i++)
            new GameObject("r" + i).AddComponent<RoutineOwner>().UseSeconds = i % 2 == 1;
        double buildMs = build.Elapsed.TotalMilliseconds;

        // Warm-up runs first so that first-frame work, such as starting the routines, stays out of
        // the samples; the collection then clears garbage left from building.
        host.Step(WarmUp);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var samples = new double[Measured];
        int gc0 = GC.CollectionCount(0);
        // Read after the samples array is allocated, so the array is not counted. The counter
        // covers this thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Integer division rounds down, so under 600 bytes over the whole run shows as 0 per
        // frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / Measured;
        int gcs = GC.CollectionCount(0) - gc0;
        var s = Stats.Of(samples);
        Console.WriteLine(string.Join(' ', new object[] { components, s.Mean.ToString("F4", CultureInfo.InvariantCulture), buildMs.ToString("F0", CultureInfo.InvariantCulture),
            perFrame, gcs, s.Mean.ToString("F3", CultureInfo.InvariantCulture), s.P50.ToString("F3", CultureInfo.InvariantCulture),
            s.P95.ToString("F3", CultureInfo.InvariantCulture), s.Max.ToString("F3", CultureInfo.InvariantCulture) }
            .Select(o => Convert.ToString(o, CultureInfo.InvariantCulture))));
        return 0;
    }
}
