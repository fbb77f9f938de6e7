using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The platform's advertising-identifier request. A desktop has no advertising identifier: the device's
/// identifier is a setting, the environment variable <see cref="EnvironmentVariable"/>. Without it the request
/// is not supported and never answers.
/// </summary>
public static class AdvertisingIdentifier
{
    public const string EnvironmentVariable = "ZORQ_ADVERTISING_ID";

    private static string? _identifier;
    private static bool _read;

    static AdvertisingIdentifier() => EngineContext.RegisterStaticReset(() => { _identifier = null; _read = false; });

    /// <summary>The identifier this device answers with; null or empty when it has none.</summary>
    public static string? deviceIdentifier
    {
        get
        {
            if (!_read)
            {
                _read = true;
                var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
                _identifier = string.IsNullOrWhiteSpace(env) ? null : env.Trim();
            }
            return _identifier;
        }
        set
        {
            _read = true;
            _identifier = value;
        }
    }

    /// <summary>Asks for the identifier; false (and no answer) when the device has none.</summary>
    public static bool Request(Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = deviceIdentifier;
        if (string.IsNullOrEmpty(id)) return false;
        callback(id);
        return true;
    }
}
