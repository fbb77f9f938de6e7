using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game;

/// <summary>
/// The saved-games side of the cloud save, added to the cloud manager's object when cloud saving is on: reads
/// and writes the one saved game named by the application identifier and "_saved_game".
/// </summary>
public abstract class AbstractCloudController : Behaviour
{
    public const string SavedGameSuffix = "_saved_game";

    public string savedFileName = "";
    public CloudManager? cloudManager;
    public Action? actionAfterSave;
    /// <summary>The action after a successful upload, held while the app is in the background.</summary>
    public readonly HeldEvent pendingActionAfterSave;
    public bool paused;
    public bool _hasStarted;

    protected AbstractCloudController()
        => pendingActionAfterSave = new(CloudManager.LogTag + "action after save", () => actionAfterSave?.Invoke());

    public virtual void Init(CloudManager cloudManager)
    {
        this.cloudManager = cloudManager;
        savedFileName = PersistenceSettings.Current.ApplicationId + SavedGameSuffix;
    }

    /// <summary>Commits <paramref name="strCloudData"/> as the saved game.</summary>
    public abstract void SaveGame(byte[] strCloudData, TimeSpan playedTime);

    /// <summary>Reads the saved game and hands the outcome to the cloud manager.</summary>
    public abstract void ReadData();

    /// <summary>The signed-in account's identifier, empty when nobody is signed in.</summary>
    public abstract string GetUserID();

    /// <summary>Deletes the saved game (developer tools).</summary>
    public abstract void DeleteGameData();

    public void SetActionAfterSave(Action? action) => actionAfterSave = action;

    /// <summary>Runs the action after a successful upload, or holds it for the first frame after resume.</summary>
    public void InvokeActionAfterSave()
    {
        pendingActionAfterSave.Raise(hold: paused);
    }

    protected override void Start() => _hasStarted = true;

    protected override void Update() => DeferredDelivery.Deliver(paused, pendingActionAfterSave);

    protected override void OnApplicationPause(bool pause)
    {
        if (pause && !_hasStarted) return;
        paused = pause;
    }
}

/// <summary>
/// The controller over the games service's saved-games store. Every open states what follows it (a read or a
/// commit), so a check and an upload that overlap never take each other's turn.
/// </summary>
public sealed class AndroidCloudController : AbstractCloudController
{
    public SavedGameHandle? savedGameMetadata;
    public byte[] dataToSave = [];
    public TimeSpan playedTime;

    private static SavedGamesStore? Store() => GamesServicePlatform.Instance?.SavedGames;

    public override string GetUserID() => ManagerSocial.instance?.GetUserID() ?? "";

    public override void ReadData() => OpenSavedGame(forUpload: false, LoadGameData);

    public override void SaveGame(byte[] strCloudData, TimeSpan playedTime)
    {
        dataToSave = strCloudData ?? [];
        this.playedTime = playedTime;
        OpenSavedGame(forUpload: true, SaveGameAfterOpen);
    }

    /// <summary>Opens the saved game from the network, keeping the copy already stored on a conflict.</summary>
    private void OpenSavedGame(bool forUpload, Action gameReadedCallback)
    {
        var store = Store();
        if (store is null)
        {
            OnSavedGameOpened(SavedGameStatus.InternalError, null, forUpload, gameReadedCallback);
            return;
        }
        store.Open(savedFileName, SavedGameSource.NetworkOnly, SavedGameConflictPolicy.KeepOriginal,
            (status, handle) => OnSavedGameOpened(status, handle, forUpload, gameReadedCallback));
    }

    private void OnSavedGameOpened(SavedGameStatus status, SavedGameHandle? metadata, bool forUpload, Action gameReadedCallback)
    {
        if (status == SavedGameStatus.Success && metadata != null)
        {
            savedGameMetadata = metadata;
            gameReadedCallback();
            return;
        }
        Log.Warning($"{CloudManager.LogTag}The saved game could not be opened ({status}).");
        cloudManager?.OnSavedGameOpenFailed(forUpload);
    }

    private void LoadGameData()
    {
        var store = Store();
        if (store is null || savedGameMetadata is null)
        {
            OnSavedGameDataRead(SavedGameStatus.InternalError, null);
            return;
        }
        store.ReadBinaryData(savedGameMetadata, OnSavedGameDataRead);
    }

    private void OnSavedGameDataRead(SavedGameStatus status, byte[]? data)
    {
        if (status != SavedGameStatus.Success || data is null)
        {
            Log.Warning($"{CloudManager.LogTag}The saved game could not be read ({status}).");
            cloudManager?.OnCloudReadFailed();
            return;
        }
        cloudManager?.OnCloudDataRead(data);
    }

    private void SaveGameAfterOpen()
    {
        var store = Store();
        if (store is null || savedGameMetadata is null || dataToSave.Length == 0)
        {
            cloudManager?.LaunchOnFinishSave();
            return;
        }
        store.CommitUpdate(savedGameMetadata, new SavedGameUpdate { PlayedTime = playedTime }, dataToSave, OnSavedGameWritten);
    }

    private void OnSavedGameWritten(SavedGameStatus status, SavedGameHandle? metadata)
    {
        savedGameMetadata = metadata;
        if (status == SavedGameStatus.Success) InvokeActionAfterSave();
        else Log.Warning($"{CloudManager.LogTag}The saved game could not be written ({status}).");
        cloudManager?.LaunchOnFinishSave();
    }

    /// <summary>Opens the saved game keeping the longest played time and deletes it; a failure does nothing.</summary>
    public override void DeleteGameData()
    {
        var store = Store();
        if (store is null) return;
        store.Open(savedFileName, SavedGameSource.CacheOrNetwork, SavedGameConflictPolicy.KeepLongestPlayedTime, (status, handle) =>
        {
            if (status == SavedGameStatus.Success && handle != null) store.Delete(handle);
        });
    }
}
