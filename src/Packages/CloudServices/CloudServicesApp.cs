using Zorq.Engine;

namespace Zorq.Packages.CloudServices;

/// <summary>The answer of the dependency check: whether the platform services the cloud services need are there.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>How much the cloud services write to the log.</summary>
public enum CloudServicesLogLevel { Verbose = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Assert = 5 }

/// <summary>
/// Stand-in for the cloud-services SDK on the desktop (crash reporting and analytics start-up, the event logger).
/// Nothing leaves the machine: the dependency check answers on a worker thread, as the SDK's does, with "available"
/// (ZORQ_CLOUD_SERVICES=missing answers "missing"), and the app instance is a local object.
/// </summary>
public sealed class CloudServicesApp
{
    public const string SettingVariable = "ZORQ_CLOUD_SERVICES";
    public const string Tag = "#CLOUD_SERVICES# ";

    private static readonly object Gate = new();
    private static CloudServicesApp? _default;
    private static Func<Task<DependencyStatus>>? _check;

    static CloudServicesApp() => EngineContext.RegisterStaticReset(() =>
    {
        lock (Gate) _check = null;
        LogLevel = CloudServicesLogLevel.Warning;
    });

    private CloudServicesApp(string name) => Name = name;

    public string Name { get; }

    /// <summary>The log level asked for (the stand-in has nothing more to write at any level).</summary>
    public static CloudServicesLogLevel LogLevel { get; set; } = CloudServicesLogLevel.Warning;

    /// <summary>The default app instance, made at its first use.</summary>
    public static CloudServicesApp DefaultInstance
    {
        get { lock (Gate) return _default ??= new CloudServicesApp("[DEFAULT]"); }
    }

    /// <summary>
    /// Checks (and, where it can, would fix) the platform services the SDK needs. The task completes on a worker
    /// thread; its continuations run there too unless told otherwise.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Func<Task<DependencyStatus>>? check;
        lock (Gate) check = _check;
        if (check != null) return check();
        var answer = ReadSetting(Environment.GetEnvironmentVariable);
        return Task.Run(() => answer);
    }

    /// <summary>Puts another dependency check in place of the desktop's (null: the desktop's again).</summary>
    public static void UseDependencyCheck(Func<Task<DependencyStatus>>? check)
    {
        lock (Gate) _check = check;
    }

    /// <summary>The desktop's answer from ZORQ_CLOUD_SERVICES: "available" (the default) or "missing".</summary>
    public static DependencyStatus ReadSetting(Func<string, string?> environment)
    {
        var text = environment(SettingVariable)?.Trim();
        if (string.IsNullOrEmpty(text) || text.Equals("available", StringComparison.OrdinalIgnoreCase)) return DependencyStatus.Available;
        if (text.Equals("missing", StringComparison.OrdinalIgnoreCase)) return DependencyStatus.UnavailableMissing;
        Log.Warning($"{Tag}{SettingVariable}='{text}' is neither \"available\" nor \"missing\"; the services count as available.");
        return DependencyStatus.Available;
    }
}

/// <summary>
/// The cloud services' event logger (the ad revenue goes here). Until the analytics side points <see cref="Writer"/>
/// at its file, each event is written to the game's log. Callable from any thread.
/// </summary>
public static class CloudEventLogger
{
    private static readonly object Gate = new();
    private static Action<string, IReadOnlyList<KeyValuePair<string, object>>>? _writer;

    /// <summary>Where the events go instead of the log (null: the log).</summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, object>>>? Writer
    {
        get { lock (Gate) return _writer; }
        set { lock (Gate) _writer = value; }
    }

    public static void LogEvent(string name, params KeyValuePair<string, object>[] parameters)
    {
        var writer = Writer;
        if (writer != null)
        {
            writer(name, parameters);
            return;
        }
        Log.Info(CloudServicesApp.Tag + "event " + name + (parameters.Length == 0 ? "" : " " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value))));
    }
}
