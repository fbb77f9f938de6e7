namespace Zorq.Game;

/// <summary>
/// One challenge of the economy table "challenges": the currency it credits, its goal value, its time limit, the car
/// it unlocks and its leaderboard. The leaderboard is the one its identifier selects; the row's own leaderboard text
/// is not used.
/// </summary>
public class Challenge
{
    public ChallengeID challengeID;
    public int currency_reward;
    public int target;
    public int timer;
    public Leaderboard leaderboard;
    public CarID car_reward;

    /// <summary>A row whose identifier or car is not a member name fails with an error (the table leaves it out).</summary>
    public Challenge(ChallengesIF row)
    {
        challengeID = Name<ChallengeID>(row.challenge_id, "challenge_id");
        currency_reward = row.currency_reward;
        target = row.target;
        timer = row.timer;
        leaderboard = new Leaderboard(GetLeaderboardID(challengeID));
        car_reward = Name<CarID>(row.car_reward, "car_reward");
    }

    private static T Name<T>(string? text, string field) where T : struct, Enum
        => EconomyText.TryParseName<T>(text, out var value)
            ? value
            : throw new FormatException($"\"{text}\" in \"{field}\" is not a {typeof(T).Name}");

    /// <summary>The leaderboard of a challenge: the radar, destruction or trial board of its number; empty for any other.</summary>
    public static string GetLeaderboardID(ChallengeID challengeID) => challengeID switch
    {
        ChallengeID.radar_1 => ManagerLeaderboard.LEADERBOARDID_RADAR_1,
        ChallengeID.radar_2 => ManagerLeaderboard.LEADERBOARDID_RADAR_2,
        ChallengeID.radar_3 => ManagerLeaderboard.LEADERBOARDID_RADAR_3,
        ChallengeID.radar_4 => ManagerLeaderboard.LEADERBOARDID_RADAR_4,
        ChallengeID.destruction_1 => ManagerLeaderboard.LEADERBOARDID_CRASHABLE_1,
        ChallengeID.destruction_2 => ManagerLeaderboard.LEADERBOARDID_CRASHABLE_2,
        ChallengeID.destruction_3 => ManagerLeaderboard.LEADERBOARDID_CRASHABLE_3,
        ChallengeID.destruction_4 => ManagerLeaderboard.LEADERBOARDID_CRASHABLE_4,
        ChallengeID.trial_1 => ManagerLeaderboard.LEADERBOARDID_TRIAL_1,
        ChallengeID.trial_2 => ManagerLeaderboard.LEADERBOARDID_TRIAL_2,
        ChallengeID.trial_3 => ManagerLeaderboard.LEADERBOARDID_TRIAL_3,
        ChallengeID.trial_4 => ManagerLeaderboard.LEADERBOARDID_TRIAL_4,
        _ => "",
    };
}
