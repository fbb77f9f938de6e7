using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// UI frame cost (--ui, and --ui --window for the window): a screen of 200 widgets (buttons with labels and icons,
/// a masked scroll list laid out by a layout group, rich-text rows with inline sprites, switches, a slider, fills)
/// with the pointer over it. Figures: the steady frame, a full layout rebuild of the screen, a frame where 40 labels
/// change their text, and the bytes allocated per steady frame. More load goes on the same screen through
/// <see cref="Extras"/> (each gets the screen's root and the host; running tweens, for one).
/// </summary>
public static class UIBench
{
    /// <summary>Adds more to the benchmark screen after the widgets are built.</summary>
    public static readonly List<Action<Transform>> Extras = new();

    private const int WarmUp = 120, Measured = 1000;

    public static int Run(bool window) => window ? RunWindow() : RunHeadless();

    /// <summary>The screen: returns the labels that a HUD-like frame rewrites.</summary>
    private static List<TextLabel> Build(out Transform root)
    {
        var canvas = ContentKit.Canvas("BenchCanvas", 10);
        root = canvas.Transform;
        var labels = new List<TextLabel>();
        int widgets = 0;
        // 60 buttons in a grid, each a sliced panel, an icon and a label
        var grid = ContentKit.Rect("Grid", root, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(-32, -32)).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(150, 56);
        grid.Spacing = new Vector2(8, 8);
        for (int i = 0; i < 60; i++)
        {
            var b = UIKit.Button("B" + i, grid.Transform, "Button " + i, Vector2.Zero, new Vector2(150, 56), primary: i % 7 == 0, icon: i % 16);
            labels.Add(b.GetComponentInChildren<TextLabel>()!);
            widgets += 3;
        }
        // a scroll list of 30 rows: panel, rich text with a sprite, a switch
        var list = UIKit.ScrollList("List", root, new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-32, -32), vertical: true, spacing: 6);
        for (int i = 0; i < 30; i++)
        {
            var row = UIKit.RoundedPanel("Row" + i, list.Content!, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 60), UIKit.PanelLight);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
            var text = UIKit.Text("Text", row.Transform, $"Car {i:00} <sprite=\"SpriteAtlas\" index=3> <b>{i * 1250:N0}</b>", 22, new Vector2(0, 0), new Vector2(1, 1),
                new Vector2(0.5f, 0.5f), new Vector2(-30, 0), new Vector2(-100, 0));
            labels.Add(text);
            var sw = UIKit.Switch("Switch", row.Transform, Vector2.Zero, i % 2 == 0);
            var rt = (RectTransform)sw.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
            rt.AnchoredPosition = new Vector2(-50, 0);
            widgets += 5;
        }
        // a slider and a few fills
        UIKit.Slider("Slider", root, new Vector2(-320, -300), 300, 0.4f);
        widgets += 4;
        for (int i = 0; i < 4; i++)
        {
            var ring = UIKit.Icon("Ring" + i, root, 0, new Vector2(0.5f, 0.5f), new Vector2(-100 + 60 * i, -300), 50);
            ring.Sprite = UISprites.Circle();
            ring.Type = ImageType.Filled;
            ring.FillMethod = FillMethod.Radial360;
            ring.FillAmount = 0.2f * (i + 1);
            widgets++;
        }
        foreach (var extra in Extras) extra(root);
        Console.WriteLine($"ui: {widgets} widgets, {root.GetComponentsInChildren<Graphic>().Length} graphics, {labels.Count} labels");
        return labels;
    }

    private static int RunHeadless()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        var labels = Build(out var root);
        host.Pointer.MoveTo(new Vector2(200, 600)); // resting over a button
        host.Step(WarmUp);
        var ui = host.Context.UI;
        Console.WriteLine($"ui: {ui.Meshes.Sum(m => m.QuadCount)} quads in {ui.Meshes.Sum(m => m.Batches.Count)} batches");

        var samples = new double[Measured];
        var uiSamples = new double[Measured];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;
        // the UI's own share: laying out, building the geometry, the event system's raycast
        var es = EventSystem.current!;
        var hits = new List<RaycastResult>();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ui.PrepareRender();
            es.RaycastAll(host.Pointer.Position, hits);
            uiSamples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Program.Print("ui headless frame (whole frame)", samples);
        Program.Print("ui headless UI work (layout check, geometry, raycast)", uiSamples);
        Console.WriteLine($"ui headless: {bytes / (double)Measured:F1} bytes allocated per steady frame, gen-0 collections {gcs}");

        var rebuild = new double[200];
        var rootRect = (RectTransform)root;
        for (int i = 0; i < rebuild.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var rt in rootRect.Children) if (rt is RectTransform r) LayoutRebuilder.ForceRebuildLayoutImmediate(r);
            ui.PrepareRender();
            rebuild[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Program.Print("ui full layout rebuild + geometry", rebuild);

        // a HUD-like frame: 40 labels get a new text (prepared beforehand, so only the UI's own cost is measured)
        var texts = Enumerable.Range(0, 64).Select(i => (i * 37).ToString(CultureInfo.InvariantCulture) + " km/h").ToArray();
        var change = new double[300];
        long cb0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < change.Length; f++)
        {
            for (int i = 0; i < 40; i++) labels[i].Text = texts[(f + i) % texts.Length];
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            change[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long cbytes = GC.GetAllocatedBytesForCurrentThread() - cb0;
        Program.Print("ui frame with 40 labels changing text", change);
        Console.WriteLine($"ui headless: {cbytes / (double)change.Length:F1} bytes allocated per frame with 40 text changes");
        return 0;
    }

    private static int RunWindow()
    {
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"bench: no display ({why}); run under xvfb-run for the window figures.");
            return 2;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "zorq-uibench-" + Guid.NewGuid().ToString("N"));
        var ctx = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        ctx.Log.WriteToConsole = true;
        ctx.App.VSyncCount = 0;
        ctx.MakeCurrent();
        GameContent.RegisterAll();
        var backend = new RaylibBackend(new RaylibWindowOptions { VSync = false });
        var samples = new double[Measured];
        var submit = new double[Measured];
        using (var host = new WindowHost(ctx, backend))
        {
            ContentKit.MainCamera(new Color(0.06f, 0.08f, 0.11f), new Vector3(0, 1, -10), Vector3.Zero);
            Build(out _);
            host.Run(WarmUp);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (!host.Step()) break;
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                submit[i] = backend.UISubmitMs;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Console.WriteLine($"ui window: {backend.ScreenWidth}x{backend.ScreenHeight}, {backend.UIQuads} quads in {backend.UIDrawCalls} UI draw calls, "
                              + $"{bytes / (double)Measured:F1} bytes allocated per frame");
            host.Shutdown();
        }
        Program.Print("ui window frame", samples);
        Program.Print("ui window submit (main thread, screen-space UI to the GPU)", submit);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }
}
