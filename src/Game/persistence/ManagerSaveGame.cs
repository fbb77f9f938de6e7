using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Owns every save record: loads the legacy preferences and every record file at start-up, hands records to
/// their owners, runs the delayed full save (0.1 s of game time after the last request), the focus-loss save and
/// the rewrite from cloud data, and keeps the current cloud blob.
///
/// The delayed full save encodes and mirrors every record in its frame, but its files are written on a background
/// task: one such batch at a time, and everything else that writes, deletes or reads the record files (or the
/// legacy file) waits for it first through <see cref="WaitForPendingWrites"/>. A file that failed is reported at the
/// frame update after the batch ends (its record becomes dirty again, so the next save retries it).
/// </summary>
public class ManagerSaveGame : PLTX.Singleton<ManagerSaveGame>, IManagerable, ICrashReportSection
{
    private const string Tag = "ManagerSaveGame.";

    public readonly List<Data_Persistent> persistent_CarInfo = new();
    public readonly List<Data_Persistent> persistent_SerieInfo = new();
    public readonly List<Data_Persistent> persistent_ChallengeInfo = new();
    public readonly List<Data_Persistent> persistent_RewardDailyInfo = new();
    public readonly List<Data_Persistent> persistent_BlueprintInfo = new();
    public Data_Persistent? persistent_PlayerInfo;
    public Data_Persistent? persistent_Inapps;
    public Data_Persistent? persistent_ApplicationData;
    public Data_Persistent? persistent_RewardDistanceInfo;
    public Data_Persistent? persistent_RewardTimeInfo;

    /// <summary>Raised when a full save is requested and at the start of the focus-loss save, before anything is written.</summary>
    public event Action? PreSaveStage;

    /// <summary>Raised when the save system is enabled; every list-kind record's <c>ResetDirty</c> listens.</summary>
    public static event Action? SaveGameSystemReady;
    public readonly HeldEvent pendingSaveGameSystemReady = new(Tag + nameof(SaveGameSystemReady), () => SaveGameSystemReady?.Invoke());

    /// <summary>Raised right after <see cref="SaveGameSystemReady"/>; the legacy migrations mark their records dirty here.</summary>
    public static event Action? Post_SaveGameSystemReady;
    public readonly HeldEvent pendingPostSaveGameSystemReady = new(Tag + nameof(Post_SaveGameSystemReady), () => Post_SaveGameSystemReady?.Invoke());

    private static bool _isLoadingData;
    /// <summary>True while the load runs; save requests and the focus-loss save are ignored meanwhile.</summary>
    public static bool isLoadingData { get => _isLoadingData; internal set => _isLoadingData = value; }

    public bool gameLoaded;
    public CloudCustomData currentCloudData = new();

    public static event Action? GameLoaded;
    public static readonly HeldEvent pendingGameLoaded = new(Tag + nameof(GameLoaded), () => GameLoaded?.Invoke());

    /// <summary>The start-up completion callback held while the app is paused.</summary>
    public readonly HeldCallback onInitialized = new(Tag + "initialization callback");
    /// <summary>The completion callback of a rewrite from cloud data held while the app is paused.</summary>
    public readonly HeldCallback actionAfterSaveCallback = new(Tag + "after-save callback");

    public const float saveWaitDelay = 0.1f;
    public float startPreSaveWaitTime;
    public bool executeSaveGame;
    public bool fromCloudCache;

    public readonly List<string> errorsLoadingSaveData = new();

    /// <summary>The record files that the last rewrite from cloud data could not write (their cloud keys).</summary>
    public readonly List<string> errorsWritingCloudData = new();

    private bool _coppaDependency;
    private bool _initialized;
    private bool initializing;
    private bool paused;

    /// <summary>The file work of the last delayed full save, while it has not been completed here.</summary>
    private SafeFile.PendingWrites? _pendingWrites;

    public static readonly Dictionary<string, string> CrashReportData = new();

    static ManagerSaveGame() => EngineContext.RegisterStaticReset(() =>
    {
        SaveGameSystemReady = null;
        Post_SaveGameSystemReady = null;
        GameLoaded = null;
        pendingGameLoaded?.Clear();
        _isLoadingData = false;
        CrashReportData.Clear();
    });

    public ManagerSaveGame() => _coppaDependency = false;

    // ---- manager contract --------------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => !initializing && ManagerData.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        if (_initialized) return;
        initializing = true;
        try
        {
            Report("File in process", "None");
            Report("Last loaded file", "None");
            Report("Last saved file", "None");
            LoadGame();
            _initialized = true;
            onInitialized.Complete(onInitialize, hold: paused);
        }
        finally { initializing = false; }
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    /// <summary>The crash-report section name (the component's own <c>Name</c> is the object's name).</summary>
    string ICrashReportSection.Name() => "Save State";
    public Dictionary<string, string> ReportLink() => CrashReportData;

    /// <summary>Lets the readiness events run: list-kind records clear their dirty flags, then the legacy migrations set theirs.</summary>
    public void EnableSaveGameSystem()
    {
        pendingSaveGameSystemReady.Raise(hold: paused);
        pendingPostSaveGameSystemReady.Raise(hold: paused);
    }

    // ---- registry ----------------------------------------------------------------------------------------------

    public void Add_PersistentData<T>(T record) where T : Data_Persistent
    {
        switch (record)
        {
            case CarInfo_Persistent: persistent_CarInfo.Add(record); break;
            case ChallengeInfo_Persistent: persistent_ChallengeInfo.Add(record); break;
            case DailyRewardsInfo_Persistent: persistent_RewardDailyInfo.Add(record); break;
            case Blueprint_Persistent: persistent_BlueprintInfo.Add(record); break;
            case Series_Persistent: persistent_SerieInfo.Add(record); break;
            case Inapps_Persistent: persistent_Inapps = record; break;
            case PlayerInfo_Persistent: persistent_PlayerInfo = record; break;
            case ApplicationData_Persistent: persistent_ApplicationData = record; break;
            case DistanceRewardsInfo_Persistent: persistent_RewardDistanceInfo = record; break;
            case TimeRewardsInfo_Persistent: persistent_RewardTimeInfo = record; break;
        }
    }

    public T? GetPersistent<T>() where T : Data_Persistent
    {
        Data_Persistent? slot = typeof(T) switch
        {
            var t when t == typeof(Inapps_Persistent) => persistent_Inapps,
            var t when t == typeof(PlayerInfo_Persistent) => persistent_PlayerInfo,
            var t when t == typeof(ApplicationData_Persistent) => persistent_ApplicationData,
            var t when t == typeof(DistanceRewardsInfo_Persistent) => persistent_RewardDistanceInfo,
            var t when t == typeof(TimeRewardsInfo_Persistent) => persistent_RewardTimeInfo,
            _ => null,
        };
        return slot as T;
    }

    public T? GetPersistentByID<T>(int id) where T : Data_Persistent
    {
        var list = ListFor(typeof(T));
        if (list is null) return null;
        foreach (var r in list)
            if (r.enum_intValue == id && r is T t) return t;
        return null;
    }

    /// <summary>
    /// A list-kind record the load did not read because its table row was left out (an unreadable row of the
    /// economy asset): its file, when there is one, is read now and registered, so its progress is kept as it is
    /// instead of being replaced by a fresh record. Null when there is no such file or it cannot be read.
    /// </summary>
    public T? LoadPersistentByID<T>(int id) where T : Data_Persistent, new()
    {
        if (GetPersistentByID<T>(id) is { } found) return found;
        var record = new T();
        record.Init(id);
        if (!record.GetDataFromFile()) return null;
        Add_PersistentData(record);
        recordsReadFromFile.Add(record);
        return record;
    }

    private List<Data_Persistent>? ListFor(Type t)
    {
        if (t == typeof(CarInfo_Persistent)) return persistent_CarInfo;
        if (t == typeof(ChallengeInfo_Persistent)) return persistent_ChallengeInfo;
        if (t == typeof(DailyRewardsInfo_Persistent)) return persistent_RewardDailyInfo;
        if (t == typeof(Blueprint_Persistent)) return persistent_BlueprintInfo;
        if (t == typeof(Series_Persistent)) return persistent_SerieInfo;
        return null;
    }

    public void RegisterError<T>(string optionalString) where T : DAO
        => errorsLoadingSaveData.Add(typeof(T).Name + "_" + optionalString);

    // ---- unreadable files ---------------------------------------------------------------------------------------

    /// <summary>How many set-aside copies of one unreadable record file are kept (the newest).</summary>
    public const int UnreadableCopiesKept = 3;
    public const string UnreadableExtension = ".unreadable";
    /// <summary>The largest unreadable file that is copied aside; a larger one is moved aside.</summary>
    private const long MaxUnreadableCopyBytes = 64 << 20;

    /// <summary>Record files that failed to load this run and are not set aside yet (full paths).</summary>
    private readonly HashSet<string> unreadableFiles = new(StringComparer.Ordinal);

    /// <summary>Notes a record file that failed to load: it is set aside before anything writes over it or deletes it.</summary>
    internal void RegisterUnreadableFile(string path)
    {
        try { unreadableFiles.Add(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
    }

    /// <summary>
    /// Called before a record file is replaced or deleted. When it failed to load this run, it is first copied beside
    /// itself as "&lt;file&gt;.&lt;date&gt;.unreadable" (the newest <see cref="UnreadableCopiesKept"/> of each are kept), so
    /// progress a later version or another key could still read is never lost. False when that copy could not be
    /// made: the file must then stay as it is.
    /// </summary>
    internal bool KeepUnreadableFile(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return true; }
        if (!unreadableFiles.Contains(full)) return true;
        try
        {
            long? length = SafeFileRead.TargetLength(full);
            if (length is not null && (length <= 0 || length > MaxUnreadableCopyBytes || new FileInfo(full).LinkTarget != null))
            {
                // A folder, a pipe, a device, a link or a file too large to be a save file can't be copied (and an empty
                // file holds nothing): it is moved aside instead.
                string? moved = SafeFileRead.SetAside(full, out var problem);
                if (moved is null && problem != null) throw new IOException(problem);
                if (moved != null) Log.Warning($"ZORQ: the save file {Path.GetFileName(full)} could not be read; it is kept as {moved} before it is replaced.");
            }
            else if (length is not null)
            {
                string copy = full + "." + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + UnreadableExtension;
                File.Copy(full, copy, overwrite: true);
                Log.Warning($"ZORQ: the save file {Path.GetFileName(full)} could not be read; it is kept as {copy} before it is replaced.");
                PruneUnreadableCopies(full);
            }
            unreadableFiles.Remove(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ZORQ: the unreadable save file {Path.GetFileName(full)} could not be set aside ({e.Message}); it is left as it is.");
            return false;
        }
    }

    private static void PruneUnreadableCopies(string file)
    {
        var dir = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(dir)) return;
        var copies = Directory.GetFiles(dir, Path.GetFileName(file) + ".*" + UnreadableExtension)
            .Where(c => c.EndsWith(UnreadableExtension, StringComparison.Ordinal))
            .OrderByDescending(c => c, StringComparer.Ordinal)
            .Skip(UnreadableCopiesKept);
        foreach (var old in copies)
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public bool IsErrorOnLoading<T>(string optionalString) where T : DAO
        => errorsLoadingSaveData.Contains(typeof(T).Name + "_" + optionalString);

    /// <summary>The records whose files the load read (the previous version's migration never writes over them).</summary>
    private readonly HashSet<Data_Persistent> recordsReadFromFile = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when <paramref name="record"/> holds what its file held at start-up.</summary>
    public bool WasReadFromFile(Data_Persistent? record) => record != null && recordsReadFromFile.Contains(record);

    /// <summary>True when the load read at least one record file.</summary>
    public bool AnyRecordReadFromFile => recordsReadFromFile.Count > 0;

    // ---- load --------------------------------------------------------------------------------------------------

    public void LoadGame()
    {
        if (isLoadingData) return;
        WaitForPendingWrites();
        isLoadingData = true;
        try
        {
            FinishUnfinishedCommit();
            CloudRestoreBackup? restored = null;
            try { restored = CloudRestoreBackup.RecoverInterrupted(RecordDirectory.GetRecordDirectory(), CloudManager.LegacyFilePath()); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("ZORQ: checking for an unfinished cloud restore failed: " + e.Message);
            }
            RemoveStaleTemporaryFiles();
            LoadFiles();
            if (restored != null) JudgeRestoredLoad(restored);
        }
        finally { isLoadingData = false; }

        pendingGameLoaded.Raise(hold: paused);
        gameLoaded = true;
    }

    /// <summary>The legacy preferences, then every record file: read, deciphered and decoded, then registered in load order.</summary>
    private void LoadFiles()
    {
        try { ZORQ_LegacyPrefs.LegacyLoadGame(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("ZORQ: the legacy preferences could not be loaded: " + e.Message);
        }

        // Every record object first, in load order; then every file is read and decoded at once; then the
        // records are taken and registered one by one in that order, as if each file were read on the spot.
        var data = ManagerData.instance;
        var records = new List<Data_Persistent>();
        LoadGame_GenericInfo<ApplicationData_Persistent>(records);
        LoadGame_GenericInfo<Blueprint_Persistent>(records, data?.blueprintQuery?.GetIDs_Int());
        LoadGame_GenericInfo<CarInfo_Persistent>(records, data?.carsQuery?.GetIDs_Int());
        LoadGame_GenericInfo<ChallengeInfo_Persistent>(records, data?.challengeQuery?.GetIDs_Int());
        LoadGame_GenericInfo<Series_Persistent>(records, data?.seriesQuery?.GetIDs_Int());
        LoadGame_GenericInfo<PlayerInfo_Persistent>(records);
        LoadGame_GenericInfo<TimeRewardsInfo_Persistent>(records);
        LoadGame_GenericInfo<DistanceRewardsInfo_Persistent>(records);
        LoadGame_GenericInfo<Inapps_Persistent>(records);
        LoadGame_GenericInfo<DailyRewardsInfo_Persistent>(records, data?.rewardsQuery?.GetIDs_Int());
        ReadAhead(records);
        foreach (var record in records) LoadOne(record);
    }

    /// <summary>
    /// The first load after a cloud restore: when every file written from the cloud has been read, the local copy
    /// taken before the restore goes; when any of them can't be read, the local progress is put back from that
    /// copy and loaded instead, and the player is told.
    /// </summary>
    private void JudgeRestoredLoad(CloudRestoreBackup backup)
    {
        if (errorsLoadingSaveData.Count == 0)
        {
            backup.Discard();
            return;
        }
        Log.Error($"{CloudManager.LogTag}{errorsLoadingSaveData.Count} record file(s) written from the cloud save can't be read "
                  + $"({string.Join(", ", errorsLoadingSaveData)}); the local progress from before the restore is put back.");
        if (!backup.Restore())
        {
            Log.Error(CloudManager.LogTag + "The local progress could not be put back completely; what the cloud save gave is kept (see above).");
            return;
        }
        persistent_CarInfo.Clear();
        persistent_SerieInfo.Clear();
        persistent_ChallengeInfo.Clear();
        persistent_RewardDailyInfo.Clear();
        persistent_BlueprintInfo.Clear();
        persistent_PlayerInfo = persistent_Inapps = persistent_ApplicationData = persistent_RewardDistanceInfo = persistent_RewardTimeInfo = null;
        errorsLoadingSaveData.Clear();
        recordsReadFromFile.Clear();
        unreadableFiles.Clear();
        currentCloudData = new CloudCustomData();
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
        LoadFiles();
        ProgressNotices.Post(ProgressNotices.CloudRestoreUndone);
    }

    /// <summary>
    /// Removes the temporary files a save interrupted in an earlier run left behind (a record's ".temp_txt", the
    /// legacy file's ".temp_xml"). Nothing ever reads them, and nothing has written yet in this run.
    /// </summary>
    private static void RemoveStaleTemporaryFiles()
    {
        var stale = new List<string>();
        try
        {
            string dir = RecordDirectory.GetRecordDirectory();
            if (Directory.Exists(dir)) stale.AddRange(Directory.GetFiles(dir, "*" + Data_Persistent.TempFileExtension));
            string legacyTemp = Path.Combine(RecordDirectory.GetLegacyDirectory(), PersistenceSettings.Current.ApplicationId + ZORQ_LegacyPrefs.TempFileExtension);
            if (File.Exists(legacyTemp)) stale.Add(legacyTemp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ZORQ: the save folder could not be searched for temporary files: " + e.Message);
        }
        foreach (var file in stale.Where(f => f.EndsWith(Data_Persistent.TempFileExtension, StringComparison.Ordinal)
                                              || f.EndsWith(ZORQ_LegacyPrefs.TempFileExtension, StringComparison.Ordinal)))
        {
            try
            {
                File.Delete(file);
                Log.Info("ZORQ: removed the temporary file of an interrupted save: " + Path.GetFileName(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"ZORQ: the temporary file {Path.GetFileName(file)} could not be removed: {e.Message}");
            }
        }
    }

    private static void LoadGame_GenericInfo<T>(List<Data_Persistent> records) where T : Data_Persistent, new() => records.Add(new T());

    private static void LoadGame_GenericInfo<T>(List<Data_Persistent> records, int[]? ids) where T : Data_Persistent, new()
    {
        if (ids is null) return;
        foreach (var id in ids)
        {
            var record = new T();
            record.Init(id);
            records.Add(record);
        }
    }

    /// <summary>
    /// Reads, deciphers and decodes every record's file on the thread pool. Only the paths (worked out here, on
    /// the main thread), the settings, the bytes, the new stored-data objects and what was thrown cross threads;
    /// each record takes its outcome when it is loaded. A record whose path can't be worked out is read on the spot.
    /// </summary>
    private static void ReadAhead(List<Data_Persistent> records)
    {
        var reads = new RecordFileRead?[records.Count];
        for (int i = 0; i < reads.Length; i++)
        {
            try { reads[i] = records[i].PlanFileRead(); }
            catch (Exception e) when (e is not OutOfMemoryException) { reads[i] = null; }
        }
        var settings = PersistenceSettings.Current;
        Parallel.For(0, reads.Length, i => reads[i]?.Run(settings));
        for (int i = 0; i < reads.Length; i++) records[i].SetReadAhead(reads[i]);
    }

    private void LoadOne(Data_Persistent record)
    {
        Report("File in process", record.GetType().Name);
        Report("File state", "Loading");
        bool ok = record.GetDataFromFile();
        Report("Last loaded file", CrashReportData["File in process"]);
        Report("Last time loaded", GameTimeText());
        Report("File state", ok ? "Loaded" : "Failed");
        if (ok)
        {
            Add_PersistentData(record);
            recordsReadFromFile.Add(record);
        }
    }

    // ---- saving ------------------------------------------------------------------------------------------------

    /// <summary>Requests a full save, run once no request has come for 0.1 s of game time. Dropped during the load.</summary>
    public void SaveGame(bool fromCloud)
    {
        if (isLoadingData) return;
        PreSaveStage?.Invoke();
        startPreSaveWaitTime = Time.time;
        fromCloudCache = fromCloud;
        executeSaveGame = true;
    }

    protected override void Update()
    {
        // The failures of a finished background write reach their records here, on the main thread, even while paused.
        if (_pendingWrites is { IsCompleted: true }) WaitForPendingWrites();
        if (paused) return;
        ProgressNotices.ShowNext();
        DeferredDelivery.Deliver(paused, onInitialized, pendingGameLoaded, pendingSaveGameSystemReady, pendingPostSaveGameSystemReady,
            actionAfterSaveCallback);
        // Game time: a pending save waits while the time scale is 0 (or until focus is lost). The files of the
        // previous one, when still being written, are finished first (saves come at least 0.1 s apart, so seldom).
        if (executeSaveGame && Time.time - startPreSaveWaitTime > saveWaitDelay)
        {
            executeSaveGame = false;
            SaveGameInBackground(fromCloudCache);
        }
    }

    /// <summary>The full save: every dirty record, then the legacy file, then the cloud upload. All of it written before it returns.</summary>
    public void SaveGameIngame(bool fromCloud)
    {
        WaitForPendingWrites();
        using (BeginSave())
        {
            foreach (var r in FullSaveOrder()) SaveGame_PersistentInfo(r, fromCloud);
            if (!fromCloud) WriteSavedWithRecords();
        }
        ZORQ_LegacyPrefs.LegacySaveGame();
        CloudManager.instance?.LaunchOnSave(null);
    }

    /// <summary>
    /// The delayed full save: the same records, legacy table and upload as <see cref="SaveGameIngame"/>, all encoded
    /// here, but the record files and the legacy file are written on a background task.
    /// </summary>
    private void SaveGameInBackground(bool fromCloud)
    {
        WaitForPendingWrites();
        using (var batch = BeginSave())
        {
            foreach (var r in FullSaveOrder()) SaveGame_PersistentInfo(r, fromCloud);
            if (!fromCloud) WriteSavedWithRecords();
            ZORQ_LegacyPrefs.LegacySaveGame();
            _pendingWrites = batch.CommitInBackground();
        }
        CloudManager.instance?.LaunchOnSave(null);
    }

    /// <summary>
    /// Waits for the file work of a delayed full save still running, then reports its failures (each failed
    /// record becomes dirty again). Called before anything else writes, deletes or reads the save files.
    /// </summary>
    internal void WaitForPendingWrites()
    {
        var pending = _pendingWrites;
        if (pending is null) return;
        _pendingWrites = null;
        pending.Complete();
    }

    /// <summary>The file work of a delayed full save is still running.</summary>
    internal bool HasPendingWrites => _pendingWrites is { IsCompleted: false };

    /// <summary>
    /// Writes every dirty record to its file now and tells whether all of them are on disk. A purchase is confirmed
    /// to the store only after this, so that the game stopping right after never loses what it granted.
    /// </summary>
    public bool WriteDirtyRecordsNow()
    {
        if (isLoadingData) return false;
        WaitForPendingWrites();
        using (BeginSave())
        {
            foreach (var r in FullSaveOrder()) SaveGame_PersistentInfo(r, false);
            WriteSavedWithRecords();
        }
        return !HasDirtyRecords();
    }

    /// <summary>
    /// The immediate save when the app loses focus: dirty records only, no legacy file; then the cloud copy is
    /// uploaded when uploads are allowed, so what the player did last is not left out of it.
    /// </summary>
    public void SaveGameLastOportunity()
    {
        // The app may be stopped right after: what the delayed save is still writing is finished first, then the
        // records it could not write are written again here.
        WaitForPendingWrites();
        if (isLoadingData) return;
        PreSaveStage?.Invoke();
        using var batch = BeginSave();
        foreach (var r in Single(persistent_ApplicationData)) SaveGame_PersistentInfo(r, false);
        foreach (var r in Single(persistent_PlayerInfo)) SaveGame_PersistentInfo(r, false);
        foreach (var r in Single(persistent_Inapps)) SaveGame_PersistentInfo(r, false);
        SaveGame_PersistentInfo(persistent_CarInfo, false);
        SaveGame_PersistentInfo(persistent_ChallengeInfo, false);
        SaveGame_PersistentInfo(persistent_RewardDailyInfo, false);
        SaveGame_PersistentInfo(persistent_BlueprintInfo, false);
        foreach (var r in Single(persistent_RewardDistanceInfo)) SaveGame_PersistentInfo(r, false);
        foreach (var r in Single(persistent_RewardTimeInfo)) SaveGame_PersistentInfo(r, false);
        SaveGame_PersistentInfo(persistent_SerieInfo, false);
        WriteSavedWithRecords();
        batch.Commit();
        CloudManager.instance?.LaunchOnSave(null);
    }

    public void SaveGame_PersistentInfo(Data_Persistent record, bool fromCloud)
    {
        Report("File in process", record.GetType().Name);
        Report("File state", "Saving");
        if (fromCloud) record.SetDataToFileFromCloud();
        else record.SetDataToFileAndCloud();
        Report("Last saved file", CrashReportData["File in process"]);
        Report("Last time saved", GameTimeText());
        Report("File state", "Saved");
    }

    public void SaveGame_PersistentInfo(List<Data_Persistent> list, bool fromCloud)
    {
        foreach (var r in list.ToArray()) SaveGame_PersistentInfo(r, fromCloud);
    }

    /// <summary>True when any registered record (or a file saved with them) holds a change that is not in its file yet.</summary>
    public bool HasDirtyRecords() => AllRecords().Any(r => r.genericDAO is { dirty: true }) || _savedWithRecords.Any(f => f.dirty);

    // ---- saves made as one ---------------------------------------------------------------------------------------

    /// <summary>
    /// The commit list of a save that writes several record files: while it is on the disk, the save's files are
    /// all written beside their records and are being put in place (see <see cref="SafeFile.BeginBatch"/>).
    /// </summary>
    public const string CommitListFileName = "records.commit";

    public static string CommitListPath() => Path.Combine(RecordDirectory.GetRecordDirectory(), CommitListFileName);

    /// <summary>
    /// The file work of one save: the record files it writes (and the files saved with them) reach the disk all
    /// together or not at all, so a change that spans several records (a price and the car it bought, a claim and
    /// its reward) is never found half made after a stop. The legacy file is written after them, on its own.
    /// </summary>
    private static SafeFile.WriteBatch BeginSave() => SafeFile.BeginBatch(CommitListPath());

    /// <summary>A file the game saves with the records, in the same commit (the store's purchase journal).</summary>
    internal interface ISavedWithRecords
    {
        /// <summary>The file holds a change that is not on the disk yet.</summary>
        bool dirty { get; }

        /// <summary>Adds the file to the save being made (<see cref="SafeFile.WriteReplace"/> with its records).</summary>
        void WriteWithRecords();
    }

    private readonly List<ISavedWithRecords> _savedWithRecords = new();

    /// <summary>From now on <paramref name="file"/> is written, when it has changed, in every save of the records.</summary>
    internal void SaveWithRecords(ISavedWithRecords file)
    {
        if (!_savedWithRecords.Contains(file)) _savedWithRecords.Add(file);
    }

    private void WriteSavedWithRecords()
    {
        foreach (var file in _savedWithRecords.ToArray())
            if (file.dirty) file.WriteWithRecords();
    }

    /// <summary>
    /// At the load, before anything reads a record file: a save stopped while it put its files in place is
    /// completed; one stopped before its commit list was whole is dropped, and its temporary files go with the
    /// rest. A list can only move temporary files of the record directory over files of that directory.
    /// </summary>
    private static void FinishUnfinishedCommit()
    {
        try
        {
            string dir = Path.GetFullPath(RecordDirectory.GetRecordDirectory());
            bool InRecordDirectory(string file) => string.Equals(Path.GetDirectoryName(Path.GetFullPath(file)), dir.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
            var found = SafeFile.FinishUnfinishedCommit(CommitListPath(), (file, temp) =>
                InRecordDirectory(file) && InRecordDirectory(temp) && temp.EndsWith(Data_Persistent.TempFileExtension, StringComparison.Ordinal)
                && !file.EndsWith(Data_Persistent.TempFileExtension, StringComparison.Ordinal));
            if (found == SafeFile.UnfinishedCommit.Finished)
                Log.Warning("ZORQ: the last save was stopped while it put its files in place; it has been completed.");
            else if (found == SafeFile.UnfinishedCommit.Dropped)
                Log.Warning("ZORQ: the last save was stopped before it was complete; the files it was writing are not used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("ZORQ: a save stopped halfway could not be completed: " + e.Message);
        }
    }

    // ---- focus and quit ----------------------------------------------------------------------------------------

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SaveGameLastOportunity();
    }

    /// <summary>
    /// Quitting loses focus first (which saves); when the app was already in the background and something changed
    /// since, the same immediate save runs here so that closing the window never drops a change.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        WaitForPendingWrites();
        if (HasDirtyRecords()) SaveGameLastOportunity();
    }

    /// <summary>Nothing is left writing once the manager is gone.</summary>
    protected override void OnSingletonDestroy() => WaitForPendingWrites();

    // ---- cloud support -----------------------------------------------------------------------------------------

    /// <summary>Rewrites every record file from the current cloud blob, then calls <paramref name="actionAfterSave"/>.</summary>
    public void SaveGameToFileFromCloud(Action? actionAfterSave)
    {
        WaitForPendingWrites();
        executeSaveGame = false;
        startPreSaveWaitTime = Time.time;
        errorsWritingCloudData.Clear();
        using (BeginSave())
            foreach (var r in FullSaveOrder()) SaveGame_PersistentInfo(r, true);
        actionAfterSaveCallback.Complete(actionAfterSave, hold: paused);
    }

    public void DeleteAllFiles()
    {
        WaitForPendingWrites();
        foreach (var r in Single(persistent_ApplicationData)) DeleteFile_PersistentInfo(r);
        DeleteFile_PersistentInfo(persistent_CarInfo);
        foreach (var r in Single(persistent_Inapps)) DeleteFile_PersistentInfo(r);
        DeleteFile_PersistentInfo(persistent_ChallengeInfo);
        foreach (var r in Single(persistent_PlayerInfo)) DeleteFile_PersistentInfo(r);
        DeleteFile_PersistentInfo(persistent_RewardDailyInfo);
        DeleteFile_PersistentInfo(persistent_BlueprintInfo);
        foreach (var r in Single(persistent_RewardDistanceInfo)) DeleteFile_PersistentInfo(r);
        foreach (var r in Single(persistent_RewardTimeInfo)) DeleteFile_PersistentInfo(r);
        DeleteFile_PersistentInfo(persistent_SerieInfo);
    }

    public void DeleteFile_PersistentInfo(Data_Persistent record) => record.DeleteFile();

    public void DeleteFile_PersistentInfo(List<Data_Persistent> list)
    {
        foreach (var r in list.ToArray()) r.DeleteFile();
    }

    /// <summary>The player record held in the enciphered bytes of a cloud-blob entry, or null.</summary>
    public PlayerInfo_DAO? GetPlayerInfoDaoFromByteArray(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        try { return Data_Persistent.DecodeRecord<PlayerInfo_DAO>(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    /// <summary>The full-save order: application data, cars, purchases, challenges, player, daily rewards, blueprints, distance, time, series.</summary>
    private IEnumerable<Data_Persistent> FullSaveOrder()
    {
        foreach (var r in Single(persistent_ApplicationData)) yield return r;
        foreach (var r in persistent_CarInfo.ToArray()) yield return r;
        foreach (var r in Single(persistent_Inapps)) yield return r;
        foreach (var r in persistent_ChallengeInfo.ToArray()) yield return r;
        foreach (var r in Single(persistent_PlayerInfo)) yield return r;
        foreach (var r in persistent_RewardDailyInfo.ToArray()) yield return r;
        foreach (var r in persistent_BlueprintInfo.ToArray()) yield return r;
        foreach (var r in Single(persistent_RewardDistanceInfo)) yield return r;
        foreach (var r in Single(persistent_RewardTimeInfo)) yield return r;
        foreach (var r in persistent_SerieInfo.ToArray()) yield return r;
    }

    /// <summary>Every registered record.</summary>
    public IEnumerable<Data_Persistent> AllRecords() => FullSaveOrder();

    private static IEnumerable<Data_Persistent> Single(Data_Persistent? r)
    {
        if (r != null) yield return r;
    }

    private static void Report(string key, string value) => CrashReportData[key] = value;

    private static string GameTimeText() => Time.time.ToString("N2", CultureInfo.InvariantCulture);
}
