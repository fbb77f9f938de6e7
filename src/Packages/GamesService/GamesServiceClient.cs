using Zorq.Engine;

namespace Zorq.Packages.GamesService;

/// <summary>The local player as the games service reports it.</summary>
public sealed class LocalPlayer
{
    internal LocalPlayer() { }

    /// <summary>True while the service reports a signed-in player.</summary>
    public bool IsAuthenticated { get; internal set; }

    /// <summary>The signed-in player's id; empty while nobody is signed in.</summary>
    public string Id => IsAuthenticated ? PlayerId : "";

    internal string PlayerId { get; set; } = "";
}

/// <summary>
/// One games-service client: activation, the local player's sign-in, saved games and leaderboards.
/// Every request is answered later, from <see cref="DispatchPending"/>, which the service's dispatcher
/// component calls once per frame on the main thread; no answer ever runs inside the request call.
/// </summary>
public sealed class GamesServiceClient
{
    private readonly Queue<Action> _pending = new();
    private readonly object _gate = new();

    public GamesServiceClient(GamesServiceConfiguration configuration, GamesServiceSettings settings, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Configuration = configuration;
        Settings = settings;
        SavedGamesDirectory = settings.GetSavedGamesDirectory(dataDirectory);

        PlayerIdValid = SavedGameNames.IsValid(settings.PlayerId);
        if (!PlayerIdValid)
            Log.Error($"{GamesServiceLog.Tag}The player id setting ({GamesServiceSettings.PlayerIdVariable}) may only hold letters, digits, '.', '_' and '-' "
                      + $"(at most {SavedGameNames.MaxLength} characters, not starting with '.'); no player will be signed in.");
        LocalUser.PlayerId = PlayerIdValid ? settings.PlayerId : "";

        if (configuration.SavedGamesEnabled) SavedGames = new SavedGamesStore(this);
        Leaderboards = new Leaderboards(this, dataDirectory);
    }

    public GamesServiceConfiguration Configuration { get; }
    public GamesServiceSettings Settings { get; }

    /// <summary>The absolute folder that holds the saved games (one sub-folder per player).</summary>
    public string SavedGamesDirectory { get; }

    /// <summary>The saved-games store, or null when the configuration did not enable saved games.</summary>
    public SavedGamesStore? SavedGames { get; }

    public Leaderboards Leaderboards { get; }

    public LocalPlayer LocalUser { get; } = new();

    public bool IsActivated { get; private set; }

    /// <summary>Logs every request (never any saved-game bytes).</summary>
    public bool DebugLogEnabled { get; set; }

    internal bool PlayerIdValid { get; }

    /// <summary>
    /// Makes the service active. When the settings say so the local player is signed in at once, as the
    /// platform's own silent sign-in would; the game never asks for a sign-in itself.
    /// </summary>
    public void Activate()
    {
        if (IsActivated) return;
        IsActivated = true;
        LocalUser.IsAuthenticated = Settings.SignedIn && PlayerIdValid;
        Debug($"activated; local player {(LocalUser.IsAuthenticated ? "signed in as '" + LocalUser.Id + "'" : "not signed in")}.");
    }

    /// <summary>Asks for the local player's sign-in; the answer (success flag) comes with the next dispatch.</summary>
    public void Authenticate(Action<bool>? callback)
    {
        Debug("sign-in requested.");
        Post(() =>
        {
            bool ok = IsActivated && Settings.SignedIn && PlayerIdValid;
            LocalUser.IsAuthenticated = ok;
            callback?.Invoke(ok);
        });
    }

    /// <summary>Number of answers waiting for the next dispatch.</summary>
    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>
    /// Runs the answers that were waiting when the call began, oldest first; answers queued while they run wait
    /// for the next call. Returns how many ran.
    /// </summary>
    public int DispatchPending()
    {
        Action[] batch;
        lock (_gate)
        {
            if (_pending.Count == 0) return 0;
            batch = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var a in batch)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, $"{GamesServiceLog.Tag}An answer of the games service failed"); }
        }
        return batch.Length;
    }

    internal void Post(Action answer)
    {
        lock (_gate) _pending.Enqueue(answer);
    }

    internal bool SignedIn => IsActivated && LocalUser.IsAuthenticated;

    internal void Debug(string message)
    {
        if (DebugLogEnabled) Log.Info(GamesServiceLog.Tag + message);
    }
}
