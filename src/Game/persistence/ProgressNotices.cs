using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Messages to the player about the progress itself (it can't be saved, a cloud copy was refused or undone). Each
/// message is shown once per run, in the shared message pop-up of the scene's navigator, as soon as one is up and
/// takes input; until then it waits (start-up, loading scenes). The save manager's frame update shows them.
/// </summary>
public static class ProgressNotices
{
    public const string SaveFailedDiskFull = "str_save_failed_disk_full";
    public const string SaveFailedReadOnly = "str_save_failed_read_only";
    public const string SaveFailed = "str_save_failed";
    public const string CloudCopyDamaged = "str_cloud_copy_damaged";
    public const string CloudRestoreUndone = "str_cloud_restore_undone";

    private static readonly List<string> pending = new();
    private static readonly HashSet<string> posted = new(StringComparer.Ordinal);
    private static readonly List<string> shown = new();
    private static bool saveFailureNoted;

    static ProgressNotices() => EngineContext.RegisterStaticReset(() =>
    {
        pending.Clear();
        posted.Clear();
        shown.Clear();
        saveFailureNoted = false;
    });

    /// <summary>The messages waiting to be shown (their text keys).</summary>
    public static IReadOnlyList<string> Pending => pending;

    /// <summary>The messages shown this run, in order (their text keys).</summary>
    public static IReadOnlyList<string> Shown => shown;

    /// <summary>Asks for the message of <paramref name="key"/>; a message already asked for this run is not asked again.</summary>
    public static void Post(string key)
    {
        if (posted.Add(key)) pending.Add(key);
    }

    /// <summary>
    /// A save file could not be written: the first time in a run the player is told, with the reason (no space
    /// left, a folder that can't be written), that progress can't be saved. The game plays on; every later save
    /// tries again.
    /// </summary>
    public static void NoteSaveFailure(Exception e)
    {
        if (saveFailureNoted) return;
        saveFailureNoted = true;
        string key = SaveFailureKey(e);
        Log.Warning($"ZORQ: progress can't be saved ({e.Message}); the player is told once and the game plays on.");
        Post(key);
    }

    /// <summary>The message for a failed write: a full disk, a folder that can't be written, or anything else.</summary>
    public static string SaveFailureKey(Exception e)
    {
        // A record held back because another file of its save failed carries that failure inside: judge by it.
        while (e.InnerException is { } inner) e = inner;
        // On Linux a failed write carries the system's error number: no space (28), over quota (122), read-only file
        // system (30); Windows: disk full (0x70), handle disk full (0x27) in the low word.
        int code = e.HResult;
        if (code is 28 or 122 || (code & 0xFFFF) is 0x70 or 0x27) return SaveFailedDiskFull;
        if (e is UnauthorizedAccessException || code == 30) return SaveFailedReadOnly;
        return SaveFailed;
    }

    /// <summary>Shows the next waiting message when a navigator is up and takes input (the save manager calls it every frame).</summary>
    internal static void ShowNext()
    {
        if (pending.Count == 0 || ManagerScenes.isLoadingScenes) return;
        if (UINavigationManager.instance is not { } nav || !nav.IsInputEnabled()) return;
        if (nav.GetPopUp<UIGenericPopup>() is not { } popUp || popUp.IsShowed()) return;
        string key = pending[0];
        popUp.contentTextKey = key;
        popUp.uniqueOption = true;
        popUp.showCloseButton = false;
        popUp.goodOption = UIGenericPopup.GenericOptions.ACCEPT;
        popUp.onClickGoodOption = null;
        popUp.onClickBadOption = null;
        popUp.onClickClose = null;
        nav.ShowPopUp<UIGenericPopup>();
        pending.RemoveAt(0);
        shown.Add(key);
    }
}
