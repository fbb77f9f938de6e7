using Zorq.Engine;

namespace Zorq.Packages.GamesService;

/// <summary>
/// Settings of the desktop games service: where its saved games are kept, whether it reports a signed-in
/// local player, and that player's id. Read from the environment unless the host sets them.
/// </summary>
public sealed record GamesServiceSettings
{
    /// <summary>Folder of the saved games (any absolute or relative path); unset means &lt;data&gt;/saved-games.</summary>
    public const string SavedGamesDirectoryVariable = "ZORQ_SAVED_GAMES_DIR";
    /// <summary>"false", "0", "no" or "off" make the service report no signed-in player.</summary>
    public const string SignedInVariable = "ZORQ_GAMES_SIGNED_IN";
    /// <summary>The local player's id.</summary>
    public const string PlayerIdVariable = "ZORQ_GAMES_PLAYER_ID";

    public const string DefaultFolderName = "saved-games";
    public const string DefaultPlayerId = "local_player";

    /// <summary>Folder of the saved games; null or blank means the default folder under the data directory.</summary>
    public string? SavedGamesDirectory { get; init; }

    /// <summary>Whether the service signs the local player in by itself when it is activated.</summary>
    public bool SignedIn { get; init; } = true;

    /// <summary>The local player's id. Two installs with the same id and folder share their saved games.</summary>
    public string PlayerId { get; init; } = DefaultPlayerId;

    /// <summary>The folder that holds the saved games for a game whose data directory is <paramref name="dataDirectory"/>.</summary>
    public string GetSavedGamesDirectory(string dataDirectory)
    {
        var dir = string.IsNullOrWhiteSpace(SavedGamesDirectory)
            ? Path.Combine(dataDirectory, DefaultFolderName)
            : SavedGamesDirectory!;
        return Path.GetFullPath(dir);
    }

    /// <summary>Settings from the environment variables above; <paramref name="read"/> replaces the process environment (tests).</summary>
    public static GamesServiceSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var settings = new GamesServiceSettings();

        var dir = read(SavedGamesDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(dir)) settings = settings with { SavedGamesDirectory = dir.Trim() };

        var signedIn = read(SignedInVariable);
        if (!string.IsNullOrWhiteSpace(signedIn))
        {
            switch (signedIn.Trim().ToLowerInvariant())
            {
                case "1": case "true": case "yes": case "on": settings = settings with { SignedIn = true }; break;
                case "0": case "false": case "no": case "off": settings = settings with { SignedIn = false }; break;
                default:
                    Log.Warning($"{GamesServiceLog.Tag}{SignedInVariable}='{signedIn}' is not a yes/no value; the player is reported signed in.");
                    break;
            }
        }

        var id = read(PlayerIdVariable);
        if (!string.IsNullOrWhiteSpace(id)) settings = settings with { PlayerId = id.Trim() };
        return settings;
    }
}

internal static class GamesServiceLog
{
    public const string Tag = "#GAMES_SERVICE# ";
}
