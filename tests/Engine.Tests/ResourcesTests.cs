/*
 * Checks that Resources builds a registered asset once, at its first load, and what happens when
 * loads overlap, a build throws or a path is registered anew. The threaded tests use SlowAsset,
 * whose build signals started and then waits for release, so a test can act while the build is
 * surely under way. The order is to start the load on a task, wait for started, do the overlapping
 * work, set release and then await the task.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests;

/// <summary>Data assets built at their first load while other threads look things up (as start-up does on workers).</summary>
public sealed class ResourcesTests
{
    /// <summary>
    /// Builds carries a number from the build that made the table, so a test can tell which build
    /// it was given.
    /// </summary>
    private sealed class Table { public int Builds; }

    /// <summary>
    /// Upper limit for the waits, so that a deadlock ends in a failure instead of a hanging run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The Guid gives a new path at each call, so registrations made by different tests don't meet.
    /// </summary>
    private static string Path(string name) => "Tests/Resources/" + name + "/" + Guid.NewGuid().ToString("N");

    /// <summary>Registers an asset whose build holds until <paramref name="release"/> is set, counting its builds.</summary>
    private static string SlowAsset(ManualResetEventSlim started, ManualResetEventSlim release, Func<int> build)
    {
        var path = Path("slow");
        Resources.RegisterAsset(path, () =>
        {
            // Counted before started is set, so whoever has waited for started also sees the
            // count.
            int n = build();
            started.Set();
            Assert.True(release.Wait(Patience), "the slow build was never released");
            return new Table { Builds = n };
        });
        return path;
    }

    [Fact]
    public async Task A_slow_build_leaves_other_assets_and_templates_to_be_found_and_its_own_callers_share_it()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int builds = 0;
        // Interlocked because a wrongly repeated build would run on another thread at the same
        // time.
        var slow = SlowAsset(started, release, () => Interlocked.Increment(ref builds));
        var other = Path("other");
        Resources.RegisterAsset(other, () => new Table());
        var template = Path("template");
        Resources.RegisterTemplate(template, _ => { });

        var first = Task.Run(() => Resources.Load<Table>(slow));
        Assert.True(started.Wait(Patience));
        var second = Task.Run(() => Resources.Load<Table>(slow));

        // while the first build holds: the others are there at once
        Assert.NotNull(Resources.LoadTemplate(template));
        Assert.NotNull(Resources.Load<Table>(other));
        // Holds whether the second task is waiting or hasn't begun, since no table can exist
        // before release.
        Assert.False(second.IsCompleted);

        release.Set();
        var tables = await Task.WhenAll(first, second).WaitAsync(Patience);
        Assert.Same(tables[0], tables[1]);
        Assert.Same(tables[0], Resources.Load<Table>(slow));
        Assert.Equal(1, builds);
    }

    [Fact]
    public void A_build_that_fails_is_run_again_at_the_next_load_and_then_kept()
    {
        var path = Path("failing");
        int calls = 0;
        // The first call throws and the second returns a table with Builds = 2; a third call would
        // show in the final count.
        Resources.RegisterAsset(path, () => ++calls == 1 ? throw new InvalidDataException("the table is damaged") : new Table { Builds = calls });

        Assert.Throws<InvalidDataException>(() => Resources.Load<Table>(path));
        var table = Resources.Load<Table>(path);
        Assert.Equal(2, table!.Builds);
        Assert.Same(table, Resources.Load<Table>(path));
        Assert.Equal(2, calls);
    }

    [Fact]
    public async Task An_asset_registered_again_while_it_is_built_is_built_anew_at_the_next_load()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var path = SlowAsset(started, release, () => 1);
        var building = Task.Run(() => Resources.Load<Table>(path));
        Assert.True(started.Wait(Patience));

        // Falls between started and release, so it lands in the middle of the first build. That
        // build's late result must go to its own caller without being kept for the path.
        Resources.RegisterAsset(path, () => new Table { Builds = 2 });
        release.Set();

        Assert.Equal(1, (await building.WaitAsync(Patience))!.Builds); // the load that asked before gets what it asked for
        Assert.Equal(2, Resources.Load<Table>(path)!.Builds);
        Assert.Null(Resources.Load<Table>(Path("unregistered")));
    }
}
