using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The cloud save. While a player is signed in, the save manager's cloud blob (every record file's bytes) is
/// uploaded after each full save. When a player signs in, or connectivity returns, the signed-in account is
/// compared with the one of the last check and the saved game is read: a changed account, or a cloud copy with
/// more distance driven than the local progress, offers the player to replace the local progress with the cloud
/// copy, which restarts the game on the new record files.
///
/// Uploads wait for this run's account check: nothing is uploaded before the cloud copy has been read and
/// compared, nor while a conflict waits for the player's answer, so a cloud copy is never overwritten unseen.
/// </summary>
public class CloudManager : Singleton<CloudManager>, IManagerable, ICrashReportSection
{
    public const string LogTag = "#CLOUD# ";
    public const string ReloadSceneName = "ReloadScene";
    public const string PlayerCloudKey = "PlayerInfo_DAO_";

    /// <summary>Engine preference holding the account of the last completed cloud check.</summary>
    public static readonly string CLOUD_TOKEN_ID_KEY = "CLOUD_TOKEN_ID_KEY";

    public enum CloudConflictType { user_changed = 0, old_savegame = 1 }

    public static readonly Dictionary<string, string> CrashReportData = CrashReportTables.Create();

    /// <summary>Raised when a cloud check ends without a conflict; held while the app is in the background.</summary>
    public static event Action? UserCloudChecked;
    public static readonly HeldEvent pendingUserCloudChecked = new(LogTag + nameof(UserCloudChecked), () => UserCloudChecked?.Invoke());

    private static bool paused;

    static CloudManager() => EngineContext.RegisterStaticReset(() =>
    {
        UserCloudChecked = null;
        pendingUserCloudChecked.Clear();
        paused = false;
    });

    private AbstractCloudController? cloudController;
    /// <summary>The start-up completion callback held while the app is in the background.</summary>
    public readonly HeldCallback onInitialized = new(LogTag + "initialization callback");

    /// <summary>Uploads are allowed (set once this run's account check has completed).</summary>
    public bool canSave = true;
    public bool saving;
    /// <summary>An upload was asked for while another ran: it runs, with the blob as it is then, once that one ends.</summary>
    public bool needReSave;
    private Action? pendingUploadAction;
    public bool userConflict;
    public string localPlayerID = "";

    private CloudCustomData? cloudGameIfResolveWithCloud;
    private bool _coppaDependency;
    private bool _initialized;
    private bool subscribedToRemoteConfig;
    private bool subscribedToServices;

    /// <summary>A read of the saved game for an account check is under way.</summary>
    private bool checkInProgress;
    /// <summary>The account whose check is under way or waits for the player's answer.</summary>
    private string checkedAccount = "";
    /// <summary>A conflict pop-up waits for the player's answer.</summary>
    private bool conflictPending;
    private bool conflictIsUserChange;
    private Routine? showRoutine;
    private bool restoring;

    /// <summary>Number of upload requests received (every full save ends with one).</summary>
    public int uploadRequests { get; private set; }

    public CloudManager() => _coppaDependency = true;

    public AbstractCloudController? CloudController => cloudController;

    /// <summary>A conflict pop-up is offered and the player has not answered it yet.</summary>
    public bool IsConflictPending => conflictPending;

    // ---- manager contract --------------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerSocial.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        if (_initialized) return;
        SetState("Off");
        if (RemoteConfig.instance is { isRemoteConfigReaded: true }) Init();
        else
        {
            RemoteConfig.RemoteConfigReaded += OnRemoteConfigReaded;
            subscribedToRemoteConfig = true;
        }
        _initialized = true;
        onInitialized.Complete(onInitialize, hold: paused);
    }

    public void Restart() { }
    public void LoadData() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    string ICrashReportSection.Name() => "Cloud";
    public Dictionary<string, string> ReportLink() => CrashReportData;

    private static void SetState(string state) => CrashReportData["State"] = state;

    protected override void Update() => DeferredDelivery.Deliver(paused, onInitialized, pendingUserCloudChecked);

    protected override void OnDisable() => Unsubscribe();

    private void OnRemoteConfigReaded()
    {
        RemoteConfig.RemoteConfigReaded -= OnRemoteConfigReaded;
        subscribedToRemoteConfig = false;
        Init();
    }

    private void Unsubscribe()
    {
        if (subscribedToServices)
        {
            ManagerSocial.OnUserAuthenticated -= OnSocialLogged;
            ManagerSocial.OnUserAuthenticationFailed -= OnSocialFailedLogin;
            InternetTimeUtility.InternetAvailable -= OnInternetStateChanged;
            subscribedToServices = false;
        }
        if (subscribedToRemoteConfig)
        {
            RemoteConfig.RemoteConfigReaded -= OnRemoteConfigReaded;
            subscribedToRemoteConfig = false;
        }
    }

    private static bool CloudEnabled() => RemoteConfig.instance?.remoteData?.remoteParams?.cloud_enabled == true;

    /// <summary>Turns the cloud save on once the remote parameters are read (and allow it).</summary>
    private void Init()
    {
        if (cloudController != null) return;
        if (!CloudEnabled())
        {
            Log.Info(LogTag + "Cloud saving is switched off by the remote parameters.");
            return;
        }
        SetState("Initializing");
        cloudController = GameObject.AddComponent<AndroidCloudController>();
        cloudController.Init(this);

        needReSave = false;
        pendingUploadAction = null;
        canSave = false;
        saving = false;
        // Even with a player signed in, uploads wait for the account check of this run.
        SetState(ManagerSocial.instance?.IsUserAuthenticated() == true ? "Active" : "Ready for user to log in");

        ManagerSocial.OnUserAuthenticated += OnSocialLogged;
        ManagerSocial.OnUserAuthenticationFailed += OnSocialFailedLogin;
        InternetTimeUtility.InternetAvailable += OnInternetStateChanged;
        subscribedToServices = true;
    }

    // ---- sign-in and connectivity ------------------------------------------------------------------------------

    public virtual void OnSocialLogged() => CheckUserID();

    public void OnSocialFailedLogin() => SetState("User logging in failed");

    public virtual void OnInternetStateChanged(bool connected)
    {
        if (connected && ManagerSocial.instance?.IsUserAuthenticated() == true) CheckUserID();
    }

    /// <summary>A sign-in has started.</summary>
    public static void RegisterUserLoggingIn() => SetState("User logging in");

    // ---- account check -----------------------------------------------------------------------------------------

    /// <summary>Compares the signed-in account with the last checked one and reads the saved game.</summary>
    public void CheckUserID()
    {
        if (cloudController is null) return;
        if (checkInProgress || conflictPending || restoring) return; // one check at a time; a pending answer first
        SetState("Checking user");
        string current = cloudController.GetUserID() ?? "";
        string last = Prefs.GetString(CLOUD_TOKEN_ID_KEY, "");
        if (string.IsNullOrEmpty(last) || last == current) userConflict = false;
        else
        {
            FireConflict(CloudConflictType.user_changed);
            userConflict = true;
        }

        if (string.IsNullOrEmpty(current))
        {
            RaiseUserCloudChecked();
            SetState("Active");
            return;
        }
        localPlayerID = current;
        checkedAccount = current;
        checkInProgress = true;
        cloudController.ReadData();
    }

    /// <summary>The saved game could not be opened: the check (or the upload) ends; the account stays unchecked.</summary>
    public void OnSavedGameOpenFailed(bool forUpload)
    {
        if (forUpload)
        {
            LaunchOnFinishSave();
            return;
        }
        checkInProgress = false;
        SetState("Active");
    }

    /// <summary>The saved game was opened but its data could not be read: reported; the account stays unchecked.</summary>
    public void OnCloudReadFailed()
    {
        checkInProgress = false;
        FireLoadingError();
        RaiseUserCloudChecked();
        SetState("Active");
    }

    /// <summary>The saved game's data (empty when there is no cloud copy yet).</summary>
    public void OnCloudDataRead(byte[] data)
    {
        checkInProgress = false;
        if (data.Length == 0)
        {
            if (userConflict)
            {
                cloudGameIfResolveWithCloud = null;
                ShowConflictPanel(true);
            }
            else MarkAccountChecked();
            SetState("Active");
            return;
        }
        CheckCloudData(data, userConflict);
    }

    /// <summary>Decodes the cloud copy and decides whether the player is offered it.</summary>
    public void CheckCloudData(byte[] strLoadedData, bool userConflict)
    {
        var blob = CloudBlobCodec.TryDecode(strLoadedData, out var error);
        if (blob is null)
        {
            // Nothing is offered for a copy that can't be read; the local progress stays and replaces it at the next upload.
            Log.Error($"{LogTag}The cloud save could not be read ({error}); it is ignored and the local progress is kept.");
            MarkAccountChecked();
            SetState("Active");
            return;
        }
        if (UnreadableEntries(blob) is { Count: > 0 } bad)
        {
            RefuseDamagedCopy(bad);
            return;
        }
        if (userConflict)
        {
            cloudGameIfResolveWithCloud = blob;
            ShowConflictPanel(true);
            SetState("Active");
            return;
        }
        CheckDataConflict(blob);
    }

    /// <summary>Offers the cloud copy when it holds strictly more distance driven than the local progress.</summary>
    public void CheckDataConflict(CloudCustomData cloudData)
    {
        SetState("Checking game state");
        var save = ManagerSaveGame.instance;
        var cloudPlayer = save?.GetPlayerInfoDaoFromByteArray(cloudData.GetValueFromKey(PlayerCloudKey));
        float localMeters = save?.GetPersistent<PlayerInfo_Persistent>()?.playerInfoDAO.totalMetersDriven ?? 0f;
        if (cloudPlayer != null && cloudPlayer.totalMetersDriven > localMeters)
        {
            cloudGameIfResolveWithCloud = cloudData;
            ShowConflictPanel(false);
            FireConflict(CloudConflictType.old_savegame);
        }
        else
        {
            MarkAccountChecked();
            RaiseUserCloudChecked();
        }
        SetState("Active");
    }

    /// <summary>The account's check is complete: remembered for the next check, and uploads are allowed.</summary>
    private void MarkAccountChecked()
    {
        if (!string.IsNullOrEmpty(checkedAccount))
        {
            Prefs.SetString(CLOUD_TOKEN_ID_KEY, checkedAccount);
            Prefs.Save();
        }
        conflictPending = false;
        canSave = true;
    }

    private static void RaiseUserCloudChecked() => pendingUserCloudChecked.Raise(hold: paused);

    /// <summary>
    /// The entries of a cloud copy that can't be read back as the record they are named after: every entry a restore
    /// would write (one per record of this game) is deciphered and decoded whole, and must hold that very record.
    /// Each is given as its key and the reason.
    /// </summary>
    public static List<string> UnreadableEntries(CloudCustomData blob)
    {
        var bad = new List<string>();
        if (ManagerSaveGame.instance is not { } save) return bad;
        foreach (var record in save.AllRecords())
        {
            if (record.CloudKeyOfFile() is not { } key || blob.GetValueFromKey(key) is not { } bytes) continue;
            try { record.CheckStoredBytes(bytes); }
            catch (Exception e) when (e is not OutOfMemoryException) { bad.Add($"{key}: {e.Message}"); }
        }
        return bad;
    }

    /// <summary>A cloud copy with an entry that can't be read is never offered nor applied: the local progress stays, and the player is told.</summary>
    private void RefuseDamagedCopy(List<string> bad)
    {
        Log.Error($"{LogTag}The cloud save holds {bad.Count} entr{(bad.Count == 1 ? "y" : "ies")} that can't be read ({string.Join("; ", bad)}); it is not used and the local progress is kept.");
        cloudGameIfResolveWithCloud = null;
        ProgressNotices.Post(ProgressNotices.CloudCopyDamaged);
        FireLoadingError();
        // As for a copy that can't be decoded at all: the local progress replaces it at the next upload.
        MarkAccountChecked();
        SetState("Active");
    }

    // ---- the conflict pop-up -----------------------------------------------------------------------------------

    /// <summary>Shows the conflict pop-up through the scene's navigator; without one, tries again every 2 s of real time.</summary>
    public void ShowConflictPanel(bool userConflict)
    {
        conflictPending = true;
        conflictIsUserChange = userConflict;
        if (TryShowConflictPanel()) return;
        if (showRoutine is { IsRunning: true }) return;
        showRoutine = StartRoutine(RetryShowConflictPanel());
    }

    /// <summary>The pop-up for a changed account, as if no cloud copy had been read.</summary>
    public void ResetUserConflictNoGame()
    {
        cloudGameIfResolveWithCloud = null;
        ShowConflictPanel(true);
    }

    private bool TryShowConflictPanel()
    {
        if (UINavigationManager.instance is not { } nav) return false;
        var panel = nav.ShowPopUp<CloudConflictPanel>();
        if (panel is null) return false;
        panel.Setup(conflictIsUserChange);
        return true;
    }

    private IEnumerator RetryShowConflictPanel()
    {
        while (conflictPending)
        {
            yield return new WaitForSecondsRealtime(2f);
            if (!conflictPending || TryShowConflictPanel()) yield break;
        }
    }

    /// <summary>The player keeps the local progress: the account counts as checked and uploads replace the cloud copy.</summary>
    public void KeepLocalData()
    {
        if (!conflictPending) return;
        cloudGameIfResolveWithCloud = null;
        MarkAccountChecked();
        RaiseUserCloudChecked();
    }

    // ---- restore -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Replaces the local progress with the cloud copy and restarts the game. The local record files and the
    /// legacy file are copied aside first and put back when the cloud data can't be written completely.
    /// </summary>
    public void ApplyCloudDataButton()
    {
        if (restoring) return;
        var save = ManagerSaveGame.instance;
        if (save is null)
        {
            Log.Error(LogTag + "There is no save manager; the cloud save can't be applied.");
            return;
        }
        // The whole cloud copy is checked before anything local changes.
        if (cloudGameIfResolveWithCloud is { } copy && UnreadableEntries(copy) is { Count: > 0 } bad)
        {
            RefuseDamagedCopy(bad);
            return;
        }
        // The copy is taken of complete files: the delayed save's background writes finish first.
        save.WaitForPendingWrites();
        var backup = CloudRestoreBackup.TryCreate(RecordDirectory.GetRecordDirectory(), LegacyFilePath());
        if (backup is null)
        {
            FireLoadingError();
            return;
        }

        restoring = true;
        var previous = new LocalState(save.currentCloudData, ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.ToArray());
        try
        {
            save.DeleteAllFiles();
            ZORQ_LegacyPrefs.RemoveLegacySaveGame();
            // The table in memory goes with its file: the restarted game must not migrate the old values over the cloud's.
            ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
            save.currentCloudData = cloudGameIfResolveWithCloud ?? new CloudCustomData();
            save.SaveGameToFileFromCloud(() => FinishRestore(save, backup, previous));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{LogTag}The cloud save could not be applied: {e.Message}");
            UndoRestore(save, backup, previous);
        }
    }

    /// <summary>What a failed restore puts back besides the files: the blob and the legacy table.</summary>
    private sealed record LocalState(CloudCustomData Blob, KeyValuePair<string, string>[] LegacyKeys);

    private void FinishRestore(ManagerSaveGame save, CloudRestoreBackup backup, LocalState previous)
    {
        if (save.errorsWritingCloudData.Count > 0)
        {
            Log.Error($"{LogTag}{save.errorsWritingCloudData.Count} record file(s) could not be written from the cloud save "
                      + $"({string.Join(", ", save.errorsWritingCloudData)}); the local progress is put back.");
            UndoRestore(save, backup, previous);
            return;
        }
        // The local copy stays until the restarted game has read every restored file (the save manager's load
        // throws it away then, or puts it back when a restored file can't be read).
        backup.MarkCloudWritten();
        // The restored account is the checked one: the restarted game does not offer the same copy again.
        MarkAccountChecked();
        ReloadGame();
    }

    private void UndoRestore(ManagerSaveGame save, CloudRestoreBackup backup, LocalState previous)
    {
        if (!backup.Restore())
            Log.Error(LogTag + "The local progress could not be put back completely (see above).");
        // The rewrite took every record's dirty mark; the records in memory still hold the local progress, and a
        // change not written before the restore must reach its file at the next save.
        foreach (var record in save.AllRecords())
            if (record.genericDAO is { } dao) dao.dirty = true;
        save.currentCloudData = previous.Blob;
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
        foreach (var (key, value) in previous.LegacyKeys) ZORQ_LegacyPrefs.LegacyPlayerPrefKeys[key] = value;
        restoring = false;
        // The conflict stays unresolved: no upload replaces the cloud copy this run.
        conflictPending = false;
        canSave = false;
        FireLoadingError();
        SetState("Active");
    }

    internal static string LegacyFilePath()
        => string.IsNullOrEmpty(ZORQ_LegacyPrefs.filePath)
            ? Path.Combine(ZORQ_LegacyPrefs.GetFilePath(), PersistenceSettings.Current.ApplicationId + ".xml")
            : ZORQ_LegacyPrefs.filePath;

    /// <summary>Loads the reload scene alone; it restarts start-up, which reads the new record files.</summary>
    public void ReloadGame()
    {
        SceneManager.LoadScene(ReloadSceneName, LoadSceneMode.Single);
        if (ManagerScenes.instance is { } scenes)
        {
            // The single load has replaced them already; only the ones still open need unloading.
            foreach (var scene in scenes._currentAdditiveScenes.ToArray())
            {
                if (SceneManager.GetSceneByName(scene.ToString()) is { IsLoaded: true }) scenes.UnLoadAdditiveScene(scene);
                else scenes._currentAdditiveScenes.Remove(scene);
            }
        }
    }

    // ---- upload ------------------------------------------------------------------------------------------------

    /// <summary>Uploads the save manager's current blob while connectivity is known (the end of every full save).</summary>
    public void LaunchOnSave(Action? actionAfterSave)
    {
        uploadRequests++;
        if (TimeManager.instance?.isInternetAvailable != true) return;
        var save = ManagerSaveGame.instance;
        if (save is null) return;
        byte[] bytes;
        try { bytes = CloudBlobCodec.Encode(save.currentCloudData); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{LogTag}The cloud save could not be put together: {e.Message}");
            return;
        }
        SaveData(bytes, actionAfterSave);
    }

    /// <summary>
    /// Starts an upload when cloud saving is on and allowed; one at a time. Asked for while another runs, it is kept
    /// as the one pending upload (a later ask replaces its action) and runs when the running one ends.
    /// </summary>
    public void SaveData(byte[] strCloudData, Action? actionAfterSave)
    {
        if (RemoteConfig.instance is not { isRemoteConfigReaded: true } || !CloudEnabled() || !canSave || cloudController is null) return;
        if (conflictPending || restoring) return;
        if (saving)
        {
            needReSave = true;
            pendingUploadAction = actionAfterSave;
            return;
        }
        cloudController.SetActionAfterSave(actionAfterSave);
        saving = true;
        SetState("Saving");
        cloudController.SaveGame(strCloudData, TimeSpan.Zero);
    }

    /// <summary>The end of an upload, whatever its outcome; the pending upload, if any, starts with the current blob.</summary>
    public void LaunchOnFinishSave()
    {
        saving = false;
        SetState("Active");
        if (!needReSave) return;
        needReSave = false;
        var action = pendingUploadAction;
        pendingUploadAction = null;
        LaunchOnSave(action);
    }

    /// <summary>Deletes the saved game (developer tools).</summary>
    public void DeleteCloud() => cloudController?.DeleteGameData();

    // ---- analytics ---------------------------------------------------------------------------------------------

    private static void FireConflict(CloudConflictType type) => ManagerAnalytics.instance?.FireCloudConflict(type.ToString());

    private static void FireLoadingError() => ManagerAnalytics.instance?.FireCloudLoadingError();
}
