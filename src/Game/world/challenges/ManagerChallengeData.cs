using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The challenge catalogue on the start-up object (started after consent, once the social manager is up): every
/// trial, radar and destruction challenge of the open world with its table row and saved progress. It answers
/// queries by identifier and kind, counts completed challenges, raises <see cref="ChallengeCompleted"/>, sends every
/// saved best to its leaderboard once a player is signed in, and migrates bests from the previous version's
/// preferences.
/// </summary>
public class ManagerChallengeData : PLTX.Singleton<ManagerChallengeData>, IManagerable
{
    public const string LogTag = "#CHALLENGES# ";

    public enum ChallangeKey_Original { None = 0, Trial = 1, Radar = 2, Crashable = 3 }

    public enum ChallangeSceneIndex_Original
    {
        none = 0,
        _2Game_Radar_01 = 1, _2Game_Radar_02 = 2, _2Game_Radar_03 = 3, _2Game_Radar_04 = 4,
        _2Game_Crashable_01 = 5, _2Game_Crashable_02 = 6, _2Game_Crashable_03 = 7, _2Game_Crashable_04 = 8,
        _2Game_Trial_01 = 9, _2Game_Trial_02 = 10, _2Game_Trial_03 = 11, _2Game_Trial_04 = 12,
    }

    public event Action<ChallengeID>? ChallengeCompleted;

    // Completions raised while the app is in the background wait for the first frame after it comes back; every
    // one of them is kept, in order (a single slot would hand out only the last).
    private readonly PendingQueue<ChallengeID> pendingChallengeCompleted = new(LogTag + nameof(ChallengeCompleted));
    private readonly HeldCallback onInitialized = new(LogTag + "initialization callback");

    /// <summary>The challenges of each kind, in their authored order.</summary>
    public List<ChallengeInfo_Trial> ChallengeTrialInfoList = new();
    public List<ChallengeInfo_Radar> ChallengeRadarInfoList = new();
    public List<ChallengeInfo_Destruction> ChallengeCrashableInfoList = new();

    /// <summary>The flat catalogue: the destruction, radar and trial lists, built at initialization.</summary>
    public List<ChallengeInfo> ChallengeInfo = new();

    private bool _coppaDependency;
    private bool _initialized;
    private bool paused;
    private bool _socialSubscribed;

    public ManagerChallengeData() => _coppaDependency = true;

    // ---- manager contract ----------------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerSocial.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        BuildCatalogue();
        foreach (var info in ChallengeInfo)
        {
            info.GetChallenge();
            info.GetSavedGame();
        }
        if (ManagerSocial.instance?.IsUserAuthenticated() == true) OnSocialLogged();
        else if (!_socialSubscribed)
        {
            ManagerSocial.OnUserAuthenticated += OnSocialLogged;
            _socialSubscribed = true;
        }
        _initialized = true;
        onInitialized.Complete(onInitialize, hold: paused);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update()
    {
        if (paused) return;
        while (pendingChallengeCompleted.DeliverOne(false, RaiseChallengeCompleted)) { }
        onInitialized.DeliverHeld();
    }

    protected override void OnSingletonDestroy()
    {
        if (!_socialSubscribed) return;
        ManagerSocial.OnUserAuthenticated -= OnSocialLogged;
        _socialSubscribed = false;
    }

    /// <summary>The flat list from the three authored lists (destruction, radar, trial); a list that holds entries already is kept.</summary>
    private void BuildCatalogue()
    {
        if (ChallengeInfo is { Count: > 0 }) return;
        ChallengeInfo = new List<ChallengeInfo>();
        ChallengeInfo.AddRange(ChallengeCrashableInfoList);
        ChallengeInfo.AddRange(ChallengeRadarInfoList);
        ChallengeInfo.AddRange(ChallengeTrialInfoList);
    }

    // ---- queries -------------------------------------------------------------------------------------------------

    public ChallengeInfo? GetChallengeByID(ChallengeID challengeID)
    {
        foreach (var c in ChallengeInfo) if (c.challengeID == challengeID) return c;
        return null;
    }

    /// <summary>A copy of the authored list of trial, radar or destruction challenges; null for any other kind.</summary>
    public ChallengeInfo[]? GetChallengeListByType(ChallengeType type) => type switch
    {
        ChallengeType.trial => ChallengeTrialInfoList.ToArray<ChallengeInfo>(),
        ChallengeType.radar => ChallengeRadarInfoList.ToArray<ChallengeInfo>(),
        ChallengeType.destruction => ChallengeCrashableInfoList.ToArray<ChallengeInfo>(),
        _ => null,
    };

    public int GetNumOfChallengesCompleted() => ChallengeInfo.Count(c => c.challengePersistentData is { completed: true });

    public int GetTotalNumOfChallenges() => ChallengeInfo.Count;

    /// <summary>
    /// The challenges of a kind for the menu: the catalogue's once it is up, before that the economy table's with no
    /// progress (the menu can show before consent starts the catalogue).
    /// </summary>
    public static ChallengeInfo[]? ListByType(ChallengeType type)
    {
        if (instance is { initialized: true } manager) return manager.GetChallengeListByType(type);
        if (type is not (ChallengeType.trial or ChallengeType.radar or ChallengeType.destruction)) return null;
        var rows = ManagerData.instance?.challengeQuery?.challenges ?? Array.Empty<Challenge>();
        return rows.Where(r => r.challengeID.ToString().StartsWith(type + "_", StringComparison.Ordinal))
            .Select(r => new ChallengeInfo { challengeID = r.challengeID, challengeType = type, challenge = r }).ToArray();
    }

    /// <summary>Completed and all challenges: the catalogue's once it is up, else none completed of the table's.</summary>
    public static (int completed, int total) Counts()
        => instance is { initialized: true } manager
            ? (manager.GetNumOfChallengesCompleted(), manager.GetTotalNumOfChallenges())
            : (0, ManagerData.instance?.challengeQuery?.challenges.Length ?? 0);

    // ---- events --------------------------------------------------------------------------------------------------

    /// <summary>Raises <see cref="ChallengeCompleted"/> (also for a challenge completed before); while paused, at the first frame after.</summary>
    public void NotifyChallengeCompleted(ChallengeID challengeID)
    {
        if (paused) pendingChallengeCompleted.Hold(challengeID);
        else RaiseChallengeCompleted(challengeID);
    }

    private void RaiseChallengeCompleted(ChallengeID challengeID)
    {
        var handlers = ChallengeCompleted;
        if (handlers is null) return;
        foreach (Action<ChallengeID> h in handlers.GetInvocationList())
        {
            try { h(challengeID); }
            catch (Exception e) { Log.Exception(e, LogTag + "ChallengeCompleted listener"); }
        }
    }

    /// <summary>Sends every saved best to its leaderboard: trial times as times, radar speeds in km/h; no result sends nothing.</summary>
    public void OnSocialLogged()
    {
        if (_socialSubscribed)
        {
            ManagerSocial.OnUserAuthenticated -= OnSocialLogged;
            _socialSubscribed = false;
        }
        foreach (var info in ChallengeInfo)
        {
            if (info.challenge?.leaderboard is not { } board || info.challengePersistentData is not { } saved) continue;
            float score = info.challengeType == ChallengeType.radar ? Conversor.FromMSToKmH(saved.score) : saved.score;
            board.UploadScore(score, info.challengeType == ChallengeType.trial);
        }
    }

    // ---- the previous version's key ------------------------------------------------------------------------------

    /// <summary>The kind part of the legacy key (Trial, Radar, Crashable); the number for a challenge the catalogue does not know.</summary>
    public static string GetChallengeKey_Original_String(ChallengeID challengeID)
    {
        var kind = GetChallengeKey_Original_Enum(challengeID);
        return Enum.IsDefined(kind) ? kind.ToString() : ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static ChallangeKey_Original GetChallengeKey_Original_Enum(ChallengeID challengeID)
        => (ChallangeKey_Original)(int)(instance?.GetChallengeByID(challengeID)?.challengeType ?? ChallengeType.none);

    /// <summary>The scene-index part of the legacy key ("_2Game_Radar_01" ...).</summary>
    public static string GetChallengeSceneIndex_Original_String(ChallengeID challengeID)
    {
        var index = GetChallengeSceneIndex_Original_Enum(challengeID);
        return Enum.IsDefined(index) ? index.ToString() : ((int)index).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static ChallangeSceneIndex_Original GetChallengeSceneIndex_Original_Enum(ChallengeID challengeID) => (ChallangeSceneIndex_Original)(int)challengeID;

    /// <summary>The legacy key of a challenge's best result: "chgBest_", the kind part, "_", the scene-index part.</summary>
    public static string LegacyKey(ChallengeID challengeID)
        => "chgBest_" + GetChallengeKey_Original_String(challengeID) + "_" + GetChallengeSceneIndex_Original_String(challengeID);
}

/// <summary>One challenge of the catalogue: its kind, identifier, name, table row and saved progress.</summary>
public class ChallengeInfo
{
    public ChallengeType challengeType;
    public ChallengeID challengeID;
    /// <summary>The localization key of the challenge's name.</summary>
    public string challengeNameKey = "";
    /// <summary>The table row; null when the table has none for the identifier.</summary>
    public Challenge? challenge;
    /// <summary>The saved progress (the save manager's record once the catalogue is up).</summary>
    public ChallengeInfo_DAO challengePersistentData = new();

    /// <summary>The table row of the identifier (the first), or none.</summary>
    public void GetChallenge() => challenge = ManagerData.instance?.challengeQuery?.GetChallenge(challengeID);

    /// <summary>Binds the save record (a new one with no result when missing) and migrates the legacy best when due.</summary>
    public void GetSavedGame()
    {
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistentByID<ChallengeInfo_Persistent>((int)challengeID);
        if (record?.challengeInfoDAO is null)
        {
            record = new ChallengeInfo_Persistent((int)challengeID);
            record.challengeInfoDAO!.score = -1f;
            save?.Add_PersistentData(record);
        }
        if (ZORQ_LegacyPrefs.ShouldLoadFromLegacy || (save?.IsErrorOnLoading<ChallengeInfo_DAO>(challengeID.ToString()) ?? false))
            LoadLegacySavedData(ref record);
        challengePersistentData = record.challengeInfoDAO!;
    }

    /// <summary>
    /// The best result under the previous version's key, when it holds one: a destruction count (completed at the
    /// target), a trial time or radar speed (completed above 1). The record is marked to be written once the save
    /// system is ready.
    /// </summary>
    public void LoadLegacySavedData(ref ChallengeInfo_Persistent record)
    {
        string key = ManagerChallengeData.LegacyKey(challengeID);
        if (!ZORQ_LegacyPrefs.HasKey(key) || record.challengeInfoDAO is not { } dao) return;
        if (challengeType == ChallengeType.destruction)
        {
            dao.score = ZORQ_LegacyPrefs.GetInt(key, true);
            if (dao.score >= (challenge?.target ?? int.MaxValue)) dao.completed = true;
        }
        else
        {
            dao.score = ZORQ_LegacyPrefs.GetFloat(key, true);
            if (dao.score > 1f) dao.completed = true;
        }
        ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
    }

    public void SetDirty_LoadFromLegacy()
    {
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        var record = ManagerSaveGame.instance?.GetPersistentByID<ChallengeInfo_Persistent>((int)challengeID);
        if (record?.challengeInfoDAO is { } dao) dao.dirty = true;
    }
}

/// <summary>A trial challenge of the catalogue.</summary>
public class ChallengeInfo_Trial : ChallengeInfo
{
    public ChallengeInfo_Trial() => challengeType = ChallengeType.trial;
}

/// <summary>A radar challenge of the catalogue.</summary>
public class ChallengeInfo_Radar : ChallengeInfo
{
    public ChallengeInfo_Radar() => challengeType = ChallengeType.radar;
}

/// <summary>A destruction challenge of the catalogue.</summary>
public class ChallengeInfo_Destruction : ChallengeInfo
{
    public ChallengeInfo_Destruction() => challengeType = ChallengeType.destruction;
}
