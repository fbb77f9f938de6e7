using System.Runtime;
using Zorq.Game;

namespace Zorq.App;

/// <summary>
/// Keeps the garbage collector out of a windowed start-up. The start allocates some 150 MB on the main thread and
/// its workers at once (content, save files, display cars, the menu), almost all of it kept; left alone, the
/// collector runs every few megabytes and each run stops the main thread for 5-10 ms. Held, nothing is collected
/// until the loading overlay is gone (or the budget runs out, when the collector simply takes over again).
/// </summary>
public static class StartupCollections
{
    /// <summary>What start-up may allocate before the collector runs anyway.</summary>
    public const long Budget = 256L << 20;

    /// <summary>True while the hold is on.</summary>
    public static bool Held => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>Holds collections off, once (false when the runtime refuses or a hold is already on).</summary>
    public static bool Hold()
    {
        try { return GC.TryStartNoGCRegion(Budget); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Lets the collector run again from the first frame after the loading overlay is gone (see
    /// <see cref="LV_LoadingManager.OnLoadingDisabled"/>); the game's static reset drops the subscription with the
    /// context's other listeners.
    /// </summary>
    public static void ReleaseWhenLoaded() => LV_LoadingManager.OnLoadingDisabled += ReleaseOnce;

    private static void ReleaseOnce()
    {
        LV_LoadingManager.OnLoadingDisabled -= ReleaseOnce;
        Release();
    }

    /// <summary>Lets the collector run again; nothing happens when no hold is on (or it has already run out).</summary>
    public static void Release()
    {
        if (!Held) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException)
        {
            // the budget ran out meanwhile (or something asked for a collection): the collector is running as usual
        }
    }
}
