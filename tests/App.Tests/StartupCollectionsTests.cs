/*
 * Checks when StartupCollections holds off the garbage collector and what ends that hold. Hold
 * returns true only if it took the hold, ReleaseWhenLoaded ties the end to the loading overlay,
 * and Release ends it at once. The hold is static, so one test's hold would be seen by the next.
 */
using Zorq.App;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.App.Tests;

/// <summary>The collector held off through a windowed start-up and let go when the loading overlay is gone.</summary>
public sealed class StartupCollectionsTests : IDisposable
{
    /// <summary>
    /// Runs after a failed assertion too, so a hold never outlives its test; with nothing held it
    /// does nothing.
    /// </summary>
    public void Dispose() => StartupCollections.Release();

    [Fact]
    public void The_hold_lasts_until_the_loading_overlay_is_hidden()
    {
        using var host = new HeadlessHost();
        var loading = new GameObject("LoadingManager").AddComponent<LV_LoadingManager>();
        host.Step();
        Assert.True(StartupCollections.Hold());
        StartupCollections.ReleaseWhenLoaded();

        loading.ToggleLoading(true);
        host.Step(3);
        Assert.True(StartupCollections.Held);

        loading.ToggleLoading(false); // hidden two frames later
        host.Step();
        Assert.True(StartupCollections.Held);
        host.Step(2);
        Assert.False(StartupCollections.Held);

        // a later loading screen leaves the collector alone
        Assert.True(StartupCollections.Hold());
        // ReleaseWhenLoaded was not called again for this second hold, so the same show and hide
        // that ended the first one must leave it on.
        loading.ToggleLoading(true);
        loading.ToggleLoading(false);
        host.Step(3);
        Assert.True(StartupCollections.Held);
    }

    [Fact]
    public void A_hold_already_on_is_not_taken_twice_and_one_release_ends_it()
    {
        Assert.True(StartupCollections.Hold());
        Assert.False(StartupCollections.Hold());
        StartupCollections.Release();
        Assert.False(StartupCollections.Held);
        StartupCollections.Release(); // nothing held: nothing happens
        Assert.False(StartupCollections.Held);
    }

    [Fact]
    public void A_hold_ended_by_a_collection_meanwhile_is_released_quietly()
    {
        Assert.True(StartupCollections.Hold());
        // The forced collection ends the hold from outside, so Release must neither throw nor
        // leave Held set.
        GC.Collect();
        StartupCollections.Release();
        Assert.False(StartupCollections.Held);
        Assert.True(StartupCollections.Hold()); // and can be taken again
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_a_windowed_start_holds_the_collector(bool headless, bool held)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorq-hold-" + Guid.NewGuid().ToString("N"));
        try
        {
            Startup.StartEngine(new EngineOptions { PersistentDataPath = dir, Headless = headless }, static c => c.Log.ConsoleLevel = LogLevel.Error, registerContent: false).Take();
            // Only the windowed row expects a hold, and the finally block has to end it.
            Assert.Equal(held, StartupCollections.Held);
        }
        finally
        {
            StartupCollections.Release();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
