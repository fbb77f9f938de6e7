using Zorq.App;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.App.Tests;

/// <summary>The engine context made on its own thread while the window opens, as the executable starts.</summary>
public sealed class EngineStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private EngineOptions Options() => new() { PersistentDataPath = _dir, Headless = true };

    private static void Quiet(EngineContext c) => c.Log.ConsoleLevel = LogLevel.Error;

    /// <summary>What a test can tell of a context made for the start: its data, its set-up and whether it is current.</summary>
    private static (string dataDir, string saved, LogLevel console, bool current) Seen(EngineContext c)
        => (c.Options.PersistentDataPath, c.Prefs.GetString("player", "none"), c.Log.ConsoleLevel, EngineContext.Current == c);

    [Fact]
    public async Task The_context_made_ahead_is_the_one_the_main_thread_would_make()
    {
        var earlier = new EngineContext(Options());
        earlier.Prefs.SetString("player", "Ana");
        earlier.Prefs.Save();

        var onMain = new EngineContext(Options());
        Quiet(onMain);
        onMain.MakeCurrent();
        var expected = Seen(onMain);

        var start = Startup.StartEngine(Options(), Quiet);
        var (context, registering) = start.Take();

        Assert.True(start.MadeAhead);
        Assert.NotSame(onMain, context);
        Assert.Equal(expected, Seen(context));
        Assert.Equal((_dir, "Ana", LogLevel.Error, true), Seen(context));
        Assert.NotNull(registering);
        await registering;
        Assert.True(SceneCatalog.Contains(GameContent.StartScene));
        Assert.Same(context, start.Take().context); // taken once, kept
    }

    [Fact]
    public void Without_registering_no_task_is_handed_over()
    {
        var (context, registering) = Startup.StartEngine(Options(), Quiet, registerContent: false).Take();
        Assert.Null(registering);
        Assert.Same(EngineContext.Current, context);
    }

    [Theory]
    [InlineData(1, true)]  // only the start thread's attempt fails: the main thread makes it
    [InlineData(2, false)] // it fails on the main thread too: the failure comes out of Take, as it did before the window
    public void A_context_that_fails_on_the_start_thread_is_made_by_the_main_thread(int failures, bool made)
    {
        int calls = 0;
        var threads = new List<int>();
        var start = new EngineStart(Options(), Quiet, registerContent: false, o =>
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            if (Interlocked.Increment(ref calls) <= failures) throw new IOException("the data folder can't be read");
            return new EngineContext(o);
        });

        if (made)
        {
            var (context, _) = start.Take();
            Assert.False(start.MadeAhead);
            Assert.Equal(Environment.CurrentManagedThreadId, threads[^1]);
            Assert.Equal((_dir, "none", LogLevel.Error, true), Seen(context));
        }
        else
        {
            var e = Assert.Throws<IOException>(() => start.Take());
            Assert.Equal("the data folder can't be read", e.Message);
        }
        Assert.Equal(2, threads.Count);
        Assert.NotEqual(threads[0], threads[1]);
    }
}
