namespace Zorq.Game;

/// <summary>
/// Desktop stand-in for the game's watchdog class of the phone build ("com.zorq.morv.ANRWatchdog"): the ad stack
/// raises <see cref="crytical"/> while the ad SDK starts, and the ad manager asks at start-up whether a previous run
/// hung meanwhile. A desktop run never hangs on an SDK start: without a platform's stored flag the answer is always no.
/// </summary>
public static class ANRWatchdog
{
    public const string ClassName = "com.zorq.morv.ANRWatchdog";

    private static volatile bool _crytical;

    /// <summary>Raised while the ad SDK starts (set on the main thread, cleared on the SDK's thread).</summary>
    public static bool crytical
    {
        get => _crytical;
        set => _crytical = value;
    }

    /// <summary>The stored flag of a platform that has the watchdog class (or a test's); none on the desktop.</summary>
    internal static IWatchdogFlag? store;

    static ANRWatchdog() => Zorq.Engine.EngineContext.RegisterStaticReset(() => store = null);

    /// <summary>Whether the previous run stopped responding while <see cref="crytical"/> was raised: never on the desktop.</summary>
    public static bool GetPreferences() => store?.Get() ?? false;

    /// <summary>Stores that answer for the next run; the desktop keeps nothing.</summary>
    public static void SetPreferences(bool value) => store?.Set(value);
}

/// <summary>The watchdog class's stored flag, as a platform bridge reaches it.</summary>
internal interface IWatchdogFlag
{
    bool Get();
    void Set(bool value);
}
