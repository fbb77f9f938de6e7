namespace Zorq.Game;

/// <summary>
/// Stand-in for the challenge manager: the completion notice, the catalogue lookup and the legacy key texts that
/// the challenge record uses. The real manager replaces this file.
/// </summary>
public class ManagerChallengeData : PLTX.Singleton<ManagerChallengeData>
{
    public enum ChallangeKey_Original { None = 0, Trial = 1, Radar = 2, Crashable = 3 }

    public enum ChallangeSceneIndex_Original
    {
        none = 0,
        _2Game_Radar_01 = 1, _2Game_Radar_02 = 2, _2Game_Radar_03 = 3, _2Game_Radar_04 = 4,
        _2Game_Crashable_01 = 5, _2Game_Crashable_02 = 6, _2Game_Crashable_03 = 7, _2Game_Crashable_04 = 8,
        _2Game_Trial_01 = 9, _2Game_Trial_02 = 10, _2Game_Trial_03 = 11, _2Game_Trial_04 = 12,
    }

    public event Action<ChallengeID>? ChallengeCompleted;

    /// <summary>The flat challenge list (stand-in).</summary>
    public List<ChallengeInfo> challenges = new();

    public void NotifyChallengeCompleted(ChallengeID challengeID) => ChallengeCompleted?.Invoke(challengeID);

    public ChallengeInfo? GetChallengeByID(ChallengeID challengeID) => challenges.FirstOrDefault(c => c.challengeID == challengeID);

    public int GetNumOfChallengesCompleted() => challenges.Count(c => c.challengePersistentData.completed);

    public int GetTotalNumOfChallenges() => challenges.Count;

    /// <summary>The trial, radar or destruction challenges; none for any other kind.</summary>
    public ChallengeInfo[]? GetChallengeListByType(ChallengeType type)
        => type is ChallengeType.trial or ChallengeType.radar or ChallengeType.destruction
            ? challenges.Where(c => c.challengeType == type).ToArray()
            : null;

    /// <summary>
    /// The challenges of a kind from the manager when there is one, else from the economy table with no progress
    /// (the menu runs before the challenge catalogue exists).
    /// </summary>
    public static ChallengeInfo[]? ListByType(ChallengeType type)
    {
        if (instance is { } manager) return manager.GetChallengeListByType(type);
        if (type is not (ChallengeType.trial or ChallengeType.radar or ChallengeType.destruction)) return null;
        var rows = ManagerData.instance?.challengeQuery?.challenges ?? Array.Empty<Challenge>();
        return rows.Where(r => r.challengeID.ToString().StartsWith(type + "_", StringComparison.Ordinal))
            .Select(r => new ChallengeInfo { challengeID = r.challengeID, challengeType = type }).ToArray();
    }

    /// <summary>Completed and all challenges, from the manager when there is one, else none completed of the table's.</summary>
    public static (int completed, int total) Counts()
        => instance is { } manager
            ? (manager.GetNumOfChallengesCompleted(), manager.GetTotalNumOfChallenges())
            : (0, ManagerData.instance?.challengeQuery?.challenges.Length ?? 0);

    public static string GetChallengeKey_Original(ChallengeID challengeID)
    {
        var kind = instance?.GetChallengeByID(challengeID)?.challengeType ?? ChallengeType.none;
        return Enum.IsDefined((ChallangeKey_Original)(int)kind) ? ((ChallangeKey_Original)(int)kind).ToString() : ((int)kind).ToString();
    }

    public static string GetChallengeSceneIndex_Original(ChallengeID challengeID)
        => Enum.IsDefined((ChallangeSceneIndex_Original)(int)challengeID)
            ? ((ChallangeSceneIndex_Original)(int)challengeID).ToString()
            : ((int)challengeID).ToString();
}

public class ChallengeInfo
{
    public ChallengeID challengeID;
    public ChallengeType challengeType;

    /// <summary>The challenge's saved progress; its completed flag is the challenge's completion.</summary>
    public ChallengeInfo_DAO challengePersistentData = new();
}
