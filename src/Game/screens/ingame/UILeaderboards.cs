using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game;

/// <summary>
/// The board panel: the games service's screen of one challenge's leaderboard (the player's best on it) or of all
/// twelve, each with the player's best in the challenge's own terms (time, speed in the player's units, props).
/// </summary>
public class UILeaderboards : NavPopUp
{
    public const string TitleKey = "str_leaderboards_title";
    public const float RowHeight = 32f, SingleHeight = 260f, AllHeight = 512f, HeaderHeight = 104f;

    public TextLabel? lbTitle;
    public RectTransform? box;
    /// <summary>The rows, in challenge order (radar, destruction, trial; four each): name and best.</summary>
    public TextLabel[] rowNames = [];
    public TextLabel[] rowValues = [];

    /// <summary>The board shown, or null for all boards.</summary>
    public string? board;

    /// <summary>The challenges with a board, in the order of the rows.</summary>
    public static readonly ChallengeID[] Challenges = Enumerable.Range((int)ChallengeID.radar_1, 12).Select(i => (ChallengeID)i).ToArray();

    /// <summary>Opens the panel on the scene's navigator (the games service's board screens come here).</summary>
    public static void Open(string? boardId)
    {
        var nav = UINavigationManager.instance;
        var panel = nav?.GetPopUp<UILeaderboards>();
        if (nav is null || panel is null)
        {
            Log.Info(ManagerSocial.LogTag + "No navigator in this scene to show the leaderboards on.");
            return;
        }
        panel.Setup(boardId);
        if (!panel.IsShowed()) nav.ShowPopUp(panel);
    }

    /// <summary>Fills the panel for one board (by its identifier) or, with null, for all of them, with the signed-in player's bests.</summary>
    public void Setup(string? boardId) => Setup(boardId, ManagerLeaderboard.BestOf);

    /// <summary>As <see cref="Setup(string?)"/>, with the bests of <paramref name="bestOf"/> (by board identifier).</summary>
    public void Setup(string? boardId, Func<string, long?> bestOf)
    {
        board = boardId;
        var single = boardId is null ? (ChallengeID?)null : Challenges.Cast<ChallengeID?>().FirstOrDefault(c => Challenge.GetLeaderboardID(c!.Value) == boardId);
        if (lbTitle != null) lbTitle.Text = single is { } one ? UIText.Localized(NameKey(one)) : UIText.Localized(TitleKey);
        for (int i = 0; i < rowNames.Length; i++)
        {
            var id = Challenges[i];
            bool shown = single is null || single == id;
            rowNames[i].GameObject.SetActive(shown);
            rowValues[i].GameObject.SetActive(shown);
            if (!shown) continue;
            rowNames[i].Text = single is null ? UIText.Localized(NameKey(id)) : UIText.Localized(BestKey(Kind(id)));
            rowValues[i].Text = BestText(id, bestOf(Challenge.GetLeaderboardID(id)));
            var at = (RectTransform)rowNames[i].Transform.Parent!;
            at.AnchoredPosition = new System.Numerics.Vector2(0, -HeaderHeight - (single is null ? i : 0) * RowHeight);
        }
        if (box != null) box.SizeDelta = new System.Numerics.Vector2(box.SizeDelta.X, single is null ? AllHeight : SingleHeight);
    }

    private static string NameKey(ChallengeID id)
        => ManagerChallengeData.instance?.GetChallengeByID(id)?.challengeNameKey is { Length: > 0 } key ? key : "str_challenge_name_" + id;

    private static ChallengeType Kind(ChallengeID id) => id switch
    {
        <= ChallengeID.radar_4 => ChallengeType.radar,
        <= ChallengeID.destruction_4 => ChallengeType.destruction,
        _ => ChallengeType.trial,
    };

    private static string BestKey(ChallengeType kind) => kind switch
    {
        ChallengeType.radar => UIChallengeToast.BestSpeedKey,
        ChallengeType.trial => UIChallengeToast.BestTimeKey,
        _ => UIChallengeToast.BestScoreKey,
    };

    /// <summary>A board's best as the player reads it: a trial's milliseconds as a time, a radar's whole km/h in the player's units, props as a count.</summary>
    public static string BestText(ChallengeID id, long? best)
    {
        if (best is not { } value) return UIChallengeToast.NoResult;
        return Kind(id) switch
        {
            ChallengeType.trial => Conversor.GetTimerMinutesSecondsMilisecondsFormat(value / 1000f),
            ChallengeType.radar => ChallengeTexts.PlayerUnits == UnitSystem.Metric
                ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " KM/H"
                : ((long)Math.Floor(value * 0.621371)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MPH",
            _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }
}
