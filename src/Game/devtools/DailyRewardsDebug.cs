using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The labels of one day of the daily-reward panel.</summary>
public class DailyRewardInfo_Debug
{
    public TextLabel? Day, FirsTime, CurrentDaily, Status, LastClaim, ClaimedDate, SkipTime;
}

/// <summary>
/// The daily-reward panel for developers: the saved state of the first five days and buttons that push the next
/// reward's last claim into the past, so the daily rules can be tried without waiting.
/// </summary>
public class DailyRewards_Debug : Behaviour
{
    /// <summary>The stored date that stands for "never claimed"; a day's push from it lands on this date instead.</summary>
    public static readonly DateTime NeverClaimed = new(1, 1, 1, 1, 0, 0);
    public static readonly DateTime SkipFromNever = new(2019, 11, 6);

    public DailyRewardInfo_Debug[] dailyRewardList = [];
    public GameObject? Panel;
    public bool ShowText = true;
    public int CurrentDailyReward;
    public TextLabel? version_run_text, version_saved_text;
    public string version_saved = "", version_running = "";

    protected override void Update()
    {
        if (!ShowText || ManagerRewards.instance is not { } rewards) return;
        int n = Math.Min(5, Math.Min(dailyRewardList.Length, rewards.dailyRewardInfos.Length));
        for (int i = 0; i < n; i++)
        {
            var row = dailyRewardList[i];
            var info = rewards.dailyRewardInfos[i];
            if (info.Record is not { } dao) continue;
            Set(row.Day, info.day.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Set(row.FirsTime, dao.startDaily ? "True" : "False");
            Set(row.CurrentDaily, dao.currentDailyReward ? "True" : "False");
            Set(row.SkipTime, dao.skipTimeCondition ? "True" : "False");
            Set(row.Status, dao.dailyRewardStatus.ToString());
            Set(row.LastClaim, dao.lastClaimed.ToString(System.Globalization.CultureInfo.CurrentCulture));
        }
    }

    private static void Set(TextLabel? label, string text) { if (label != null && label.Text != text) label.Text = text; }

    public void ShowHideDebugPanel()
    {
        Panel?.SetActive(!(Panel?.ActiveSelf ?? true));
        var saved = ManagerSaveGame.instance?.GetPersistent<ApplicationData_Persistent>()?.DAO.applicationVersion;
        version_saved = MajorMinor(saved);
        version_running = MajorMinor(Application.version);
        if (version_saved_text != null) version_saved_text.Text = version_saved;
        if (version_run_text != null) version_run_text.Text = version_running;
    }

    /// <summary>"4.2" for "4.2.7"; a text that is not a version is shown as it is, a missing one as "-".</summary>
    public static string MajorMinor(string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return "-";
        return Version.TryParse(version.Trim(), out var v) ? v.Major + "." + v.Minor : version;
    }

    /// <summary>The last claim one day earlier ("never claimed" goes to 2019-11-06); never before the earliest date.</summary>
    public static DateTime SkipDayFrom(DateTime last) => last == NeverClaimed ? SkipFromNever : Earlier(last, TimeSpan.FromDays(1));

    /// <summary><paramref name="last"/> minus <paramref name="push"/>, held at the earliest date rather than passing it.</summary>
    public static DateTime Earlier(DateTime last, TimeSpan push) => last.Ticks <= push.Ticks ? DateTime.MinValue : last - push;

    public void SkipDay() => Push(SkipDayFrom);
    public void Add_6_Hours() => Push(d => Earlier(d, TimeSpan.FromHours(6)));
    public void Add_1_Hours() => Push(d => Earlier(d, TimeSpan.FromHours(1)));
    public void Add_15_minute() => Push(d => Earlier(d, TimeSpan.FromMinutes(15)));
    public void Add_1_minute() => Push(d => Earlier(d, TimeSpan.FromMinutes(1)));

    public void ClaimNext() => ManagerRewards.instance?.ClaimNextDailyReward();

    private static void Push(Func<DateTime, DateTime> move)
    {
        if (ManagerRewards.instance is not { } rewards) return;
        int i = rewards.nextDailyRewardIndex;
        if (i < 0 || i >= rewards.dailyRewardInfos.Length || rewards.dailyRewardInfos[i].Record is not { } dao) return;
        dao.lastClaimed = move(dao.lastClaimed);
    }
}
