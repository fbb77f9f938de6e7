/*
 * Puts a fixed load of looping tweens on a widget tree and times what they cost per frame. Run
 * builds a canvas in a headless host, hands its transform to AddRunningTweens, steps the host
 * until timings settle, then fills two sample arrays that Print reduces to mean, median and p99.
 * The tweens live in the static Tweens state, so the host must exist before they are added and
 * stay alive while they are measured.
 */
using System.Diagnostics;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game;
using Zorq.Packages.Tweening;

namespace Zorq.Bench;

/// <summary>
/// The tweens' share of a UI frame (--tweens): 50 running tweens (moves, fades, colours, fills, scales and sequences
/// that loop without end) on a screen of 200 widgets, headless. Figures: the tween advance alone, the whole frame, and
/// bytes allocated per frame in the steady state. The same tweens run on the screen of <see cref="UIBench"/>.
/// </summary>
public static class TweenBench
{
    /// <summary>Adds <paramref name="count"/> endless tweens on the widgets under <paramref name="root"/>, as the menu's screens run them.</summary>
    public static void AddRunningTweens(Transform root, int count = 50)
    {
        ZorqSequenceManager.SetupLibrary(200, 50);
        var widgets = root.GetComponentsInChildren<RectTransform>().Where(t => t != root).ToArray();
        // With no widgets under the root the loop adds nothing, which also keeps the index below
        // in range.
        for (int i = 0; i < count && widgets.Length > 0; i++)
        {
            // Spreads the tweens evenly: 50 over 200 widgets takes every fourth one (0, 4, 8).
            // With fewer widgets than tweens, neighbouring tweens share a widget.
            var w = widgets[i * widgets.Length / count];
            float seconds = 0.4f + (i % 7) * 0.1f;
            Tween t = (i % 6) switch
            {
                0 => w.TweenAnchoredPosition(w.AnchoredPosition + new Vector2(12, 0), seconds),
                1 => (w.GetComponent<CanvasGroup>() ?? w.GameObject.AddComponent<CanvasGroup>()).TweenAlpha(0.3f, seconds),
                2 => w.GetComponent<Image>() is { } img ? img.TweenColor(new Color(1f, 0.62f, 0.1f), seconds) : w.TweenScale(1.1f, seconds),
                3 => w.GetComponent<Image>() is { } fill ? fill.TweenFill(0.2f, seconds) : w.TweenScale(1.1f, seconds),
                4 => w.TweenScale(0.95f, seconds),
                _ => Tweens.Sequence()
                    .Append(w.TweenScale(1.05f, seconds * 0.5f))
                    .Append(w.TweenScale(1f, seconds * 0.5f))
                    .AppendCallback(() => { })
                    .AppendInterval(0.1f),
            };
            // The ease number cycles through 1 to 31, so 50 tweens cover that whole range.
            t.SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(1 + i % 31)).SetUpdate(true);
            t.Play();
        }
        Console.WriteLine($"tweens: {Tweens.PlayingCount} running on the screen");
    }

    public static void Run()
    {
        const int Widgets = 200, Tweening = 50, WarmUp = 600, Measured = 3000;
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        var canvas = ContentKit.Canvas("BenchCanvas");
        for (int i = 0; i < Widgets; i++)
        {
            // A grid of 20 columns and 10 rows at a pitch of 60, so 50-wide widgets do not
            // overlap; widget 21 sits at (-540, -240).
            var go = ContentKit.Rect("Widget" + i, canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f),
                new Vector2(-600 + (i % 20) * 60, -300 + (i / 20) * 60), new Vector2(50, 50));
            go.AddComponent<Image>().Color = new Color(0.16f, 0.19f, 0.25f);
        }
        AddRunningTweens(canvas.Transform, Tweening);
        host.Step(WarmUp);
        // The pause gives background work, such as tiered compilation, time to finish before the
        // second warm-up.
        Thread.Sleep(200);
        host.Step(WarmUp);

        var advance = new double[Measured];
        var frame = new double[Measured];
        long bytes = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < Measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            frame[i] = sw.Elapsed.TotalMilliseconds;
            // Read before the separate advance below, so the bytes cover only the host's step, and
            // only on this thread.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
            // A second advance on top of the step's, timed alone; the tweens therefore move two
            // frame deltas per pass.
            Tweens.Update(1f / 60f, 1f / 60f);
            advance[i] = sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"tweens: {Tweens.PlayingCount} playing on {Widgets} widgets, {Measured} frames");
        Print("tween advance", advance);
        Print("whole headless frame (tweens included)", frame);
        Console.WriteLine($"  allocated per frame: {bytes / (double)Measured:0.#} bytes");
    }

    private static void Print(string what, double[] samples)
    {
        // Sorts a copy. For 3000 samples the median is index 1500 and p99 index 2970; an empty
        // array would throw.
        var sorted = samples.OrderBy(x => x).ToArray();
        double mean = samples.Average();
        Console.WriteLine($"  {what}: mean {mean * 1000:0.0} us, median {sorted[sorted.Length / 2] * 1000:0.0} us, p99 {sorted[(int)(sorted.Length * 0.99)] * 1000:0.0} us");
    }
}
