/*
 * Drives the cheats screen without its real scene: Rig builds the player data, the debug manager
 * and the labels by hand, and the tests call the cheat methods directly. Each currency, distance
 * and time cheat is checked twice, in the stored value and in the label that shows it. The
 * challenge row needs no rig, since its labels and info are set on it directly. A host has to
 * exist before any game object is created, so every test opens one first.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The cheats screen's general cheats and its list rows.</summary>
[Collection("Game")]
public sealed class CheatsTests
{
    /// <summary>
    /// Both managers are created before the screen. The labels are assigned while activation is
    /// suspended, so they are in place by the time the screen becomes active at the end of the
    /// scope.
    /// </summary>
    private static (UICheats cheats, PlayerInfo_DAO player) Rig()
    {
        var data = new GameObject("player").AddComponent<ManagerPlayerData>();
        var player = new PlayerInfo_DAO();
        data.profilePlayerInfo.playerPersistentData = player;
        new GameObject("debug").AddComponent<ManagerDebug>();
        var go = new GameObject("cheats");
        UICheats cheats;
        using (EngineContext.Current.SuspendActivation())
        {
            cheats = go.AddComponent<UICheats>();
            cheats.currencyText = new GameObject("c").AddComponent<TextLabel>();
            cheats.kilometersText = new GameObject("k").AddComponent<TextLabel>();
            cheats.hoursOffsetText = new GameObject("h").AddComponent<TextLabel>();
        }
        return (cheats, player);
    }

    /// <summary>
    /// The sums run past both ends: 999990 + 100 is cut to 999999, and 3000 - 5000 is raised to 0.
    /// In the last case a plain int sum would wrap to a negative number and end at 0, so expecting
    /// the cap proves that the addition does not overflow.
    /// </summary>
    [Theory]
    [InlineData(999990, 100, 999999)]
    [InlineData(3000, -5000, 0)]
    [InlineData(0, 10000, 10000)]
    [InlineData(999999, int.MaxValue, 999999)]
    public void Currency_is_held_between_nothing_and_the_cap(int before, int add, int after)
    {
        using var host = new HeadlessHost();
        var (cheats, player) = Rig();
        player.totalCurrency = before;
        cheats.AddCurrency(add);
        Assert.Equal(after, player.totalCurrency);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), cheats.currencyText!.Text);
    }

    [Fact]
    public void A_thousand_kilometres_from_nothing_stop_at_the_cap_and_raise_the_distance_event()
    {
        using var host = new HeadlessHost();
        var (cheats, player) = Rig();
        // Nullable, so that an event that never came differs from one that reported zero metres.
        float? raised = null;
        player.TotalDistanceChanged += m => raised = m;
        // The cheat takes kilometres while the player stores metres: 1000 km is 1000000 m, one
        // over the cap of 999999, which the label shows as 999.999.
        cheats.AddDistance(1000);
        Assert.Equal(999999f, player.totalMetersDriven);
        Assert.Equal("999.999", cheats.kilometersText!.Text);
        Assert.NotNull(raised);
        cheats.AddDistance(-2000);
        Assert.Equal(0f, player.totalMetersDriven);
        Assert.Equal("0", cheats.kilometersText.Text);
    }

    /// <summary>
    /// Pushes add up rather than replace each other: 24 + 24 hours is two days, and 1 - 3 gives
    /// minus two hours. The day part appears only when it is not zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 24, 24 }, "2.00:00:00")]
    [InlineData(new[] { 26 }, "1.02:00:00")]
    [InlineData(new[] { 1, -3 }, "-02:00:00")]
    public void The_time_offset_adds_up_and_reads_as_a_time_span(int[] pushes, string shown)
    {
        using var host = new HeadlessHost();
        var (cheats, _) = Rig();
        foreach (var h in pushes) cheats.AddTimeOffset(h);
        Assert.Equal(shown, cheats.hoursOffsetText!.Text);
        Assert.Equal(TimeSpan.FromHours(pushes.Sum()), ManagerDebug.instance!.DebugOffsetTime);
    }

    [Fact]
    public void A_challenge_row_shows_true_in_green_and_false_in_red()
    {
        using var host = new HeadlessHost();
        var row = new GameObject("row").AddComponent<UICheatChallengeScrollItem>();
        row.completedKey = new GameObject("done").AddComponent<TextLabel>();
        row.challengeNameKey = new GameObject("name").AddComponent<TextLabel>();
        row._challengeInfo = new ChallengeInfo { challengeNameKey = "str_challenge_radar_1" };
        row.UpdateInfo();
        // A new challenge info that nobody completed must read as FALSE, before any cheat touches
        // it.
        Assert.Equal(("FALSE", new Color(1f, 0f, 0f, 1f)), (row.completedKey.Text, row.completedKey.Color));
        Assert.Equal("str_challenge_radar_1", row.challengeNameKey.Text);
        row.CompleteChallenge(true);
        Assert.Equal(("TRUE", new Color(0f, 1f, 0f, 1f)), (row.completedKey.Text, row.completedKey.Color));
        row.CompleteChallenge(false);
        Assert.Equal("FALSE", row.completedKey.Text);
    }
}
