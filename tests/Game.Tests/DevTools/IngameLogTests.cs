/*
 * Sends messages into the in-game log and reads them back from its two halves: ZORQ_IngameLog,
 * which gathers the raw texts into lists, and UI_ZORQ_IngameLog, which turns them into coloured
 * lines on three pages and a badge. Build wires both on one object, and the first step starts
 * them. Messages go in either through HandleLog or through the engine's log, and the host is
 * stepped before the pages are read. The last two tests cover neighbouring tools: the crash report
 * tester and the texts of the ad and coordinate panels.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The in-game log: what it collects from the game's log, its pages, its badge and the ad panel's texts.</summary>
[Collection("Game")]
public sealed class IngameLogTests
{
    private sealed class Window
    {
        public required ZORQ_IngameLog Log;
        public required UI_ZORQ_IngameLog UI;
    }

    /// <summary>
    /// Builds the smallest scene the log needs: a window holding three pages, each with one line
    /// whose label is handed to the UI, and a badge outside the window. Activation is held back
    /// until all fields are set.
    /// </summary>
    private static Window Build()
    {
        var go = new GameObject("log");
        UI_ZORQ_IngameLog ui;
        ZORQ_IngameLog log;
        using (EngineContext.Current.SuspendActivation())
        {
            log = go.AddComponent<ZORQ_IngameLog>();
            ui = go.AddComponent<UI_ZORQ_IngameLog>();
            ui.window = new GameObject("window");
            ui.window.Transform.SetParent(go.Transform, false);
            foreach (var (name, set) in new (string, Action<TextLabel>)[] { ("all", l => ui.allText = l), ("errors", l => ui.errorText = l), ("logs", l => ui.logText = l) })
            {
                var page = new GameObject(name);
                page.Transform.SetParent(ui.window.Transform, false);
                var line = new GameObject("line");
                line.Transform.SetParent(page.Transform, false);
                set(line.AddComponent<TextLabel>());
            }
            ui.errorAlert = new GameObject("badge").AddComponent<Image>();
            // An unusual colour, so that a later test can tell a restored first colour from a
            // default one.
            ui.errorAlert.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
            ui.errorAlertText = new GameObject("badgeText").AddComponent<TextLabel>();
        }
        return new Window { Log = log, UI = ui };
    }

    /// <summary>
    /// Returns the texts of a page, oldest first. Lines that were dropped may still be listed as
    /// destroyed objects, so they are left out before their label is read.
    /// </summary>
    private static string[] Texts(UI_ZORQ_IngameLog ui, UI_ZORQ_IngameLog.UI_LogTypes page)
        => ui.Lines(page).Where(l => !l.IsDestroyed).Select(l => l.GetComponent<TextLabel>()!.Text).ToArray();

    [Fact]
    public void An_exception_goes_to_the_error_lists_and_to_the_all_and_error_pages_and_a_warning_only_to_all()
    {
        using var host = new HeadlessHost();
        var w = Build();
        host.Step();
        w.Log.HandleLog("m", "at a\nat b", LogType.Exception);
        Zorq.Engine.Log.Warning("careful");
        host.Step();
        Assert.Equal(new[] { "m" }, w.Log.error_output);
        Assert.Equal(new[] { "at a\nat b" }, w.Log.error_output_stack);
        // An exception's line carries its stack below the message; the warning has one tab instead
        // of three and no stack.
        string line = "<color=#ff0000ff>Exception</color>\t\t\tm\nat a\nat b";
        Assert.Equal(new[] { line }, Texts(w.UI, UI_ZORQ_IngameLog.UI_LogTypes.Error));
        Assert.Equal(new[] { line, "<color=#ffff00ff>Warning</color>\tcareful" }, Texts(w.UI, UI_ZORQ_IngameLog.UI_LogTypes.All));
        Assert.Empty(Texts(w.UI, UI_ZORQ_IngameLog.UI_LogTypes.Log));
    }

    [Fact]
    public void Three_errors_make_the_closed_badge_red_with_three_and_opening_shows_close_in_the_first_colour()
    {
        using var host = new HeadlessHost();
        var w = Build();
        host.Step();
        Assert.Equal("Log", w.UI.errorAlertText!.Text);
        for (int i = 0; i < 3; i++) Zorq.Engine.Log.Error("broken " + i);
        host.Step();
        Assert.Equal("3", w.UI.errorAlertText.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), w.UI.errorAlert!.Color);
        // Opening the window swaps the error count for "close" and takes the red away, though the
        // three errors are still on the page.
        w.UI.ToggleWindow();
        Assert.Equal("close", w.UI.errorAlertText.Text);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), w.UI.errorAlert.Color);
        Assert.True(w.UI.window!.ActiveSelf);
    }

    [Fact]
    public void Each_page_keeps_its_last_thousand_lines()
    {
        using var host = new HeadlessHost();
        var w = Build();
        host.Step();
        for (int i = 0; i < UI_ZORQ_IngameLog.MaxLinesPerPage + 5; i++) Zorq.Engine.Log.Info("line " + i);
        host.Step(2);
        var all = Texts(w.UI, UI_ZORQ_IngameLog.UI_LogTypes.All);
        Assert.Equal(UI_ZORQ_IngameLog.MaxLinesPerPage, all.Length);
        Assert.EndsWith("line 5", all[0], StringComparison.Ordinal);
        Assert.EndsWith("line 1004", all[^1], StringComparison.Ordinal);
        Assert.Equal(UI_ZORQ_IngameLog.MaxLinesPerPage, Texts(w.UI, UI_ZORQ_IngameLog.UI_LogTypes.Log).Length);
    }

    [Fact]
    public void Lines_logged_on_worker_threads_all_arrive()
    {
        using var host = new HeadlessHost();
        var w = Build();
        host.Step();
        // The context is fetched on the test's own thread and captured, so the workers need not
        // look up Current themselves.
        var context = EngineContext.Current;
        // Parallel.For returns only when all 200 writes are done, so the single step after it has
        // the whole lot to deliver. Their order is open, so only counts are compared.
        Parallel.For(0, 200, i => context.Log.Write(LogLevel.Info, "worker " + i));
        host.Step();
        Assert.Equal(200, Texts(w.UI, UI_ZORQ_IngameLog.UI_LogTypes.All).Count(t => t.Contains("worker ", StringComparison.Ordinal)));
        Assert.Equal(200, w.Log.output.Count(t => t.StartsWith("worker ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_crash_report_tester_raises_on_frames_one_62_and_123()
    {
        using var host = new HeadlessHost();
        new GameObject("tester").AddComponent<CrashReportTester>();
        var frames = new List<int>();
        // Counting matching entries before and after each step tells which frame raised. The
        // frames are 61 apart, so 130 frames cover three raises and stop short of the next at 184.
        // Each exception ends up in the host's log and does not break out of Step.
        for (int f = 1; f <= 130; f++)
        {
            int before = host.Log.Entries.Count(e => e.Message.Contains("test exception please ignore", StringComparison.Ordinal));
            host.Step();
            if (host.Log.Entries.Count(e => e.Message.Contains("test exception please ignore", StringComparison.Ordinal)) > before) frames.Add(f);
        }
        Assert.Equal(new[] { 1, 62, 123 }, frames);
    }

    [Fact]
    public void The_ad_panel_lists_the_time_servers_and_shows_nothing_before_start_up_ends()
    {
        using var host = new HeadlessHost();
        // Each server gets its own " - " in front, so the text starts with one and an empty list
        // gives an empty text.
        Assert.Equal(" - a - b", DebugAds.TimeServersText(["a", "b"]));
        Assert.Equal("", DebugAds.TimeServersText([]));
        var panel = new GameObject("ads").AddComponent<DebugAds>();
        host.Step();
        Assert.Equal(InitializationController.initialized, panel.initted);
        // Each coordinate is rounded to one decimal and keeps it when whole, so 4 reads 4.0 and
        // -5.56 reads -5.6.
        Assert.Equal("(12.3, 4.0, -5.6)", ShowCarCoordinates.Format(new System.Numerics.Vector3(12.34f, 4f, -5.56f)));
    }
}
