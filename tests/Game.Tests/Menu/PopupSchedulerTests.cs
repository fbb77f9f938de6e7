/*
 * Checks when `ManagerPopups` opens a promotional pop-up by itself, and which one. `Rule` writes
 * one row of the pop_ups table, and `World` loads a menu with such rows and starts the scheduler
 * on them. A test then reports a placement through `Report`, closes what opened with `CloseTop`,
 * and reports again. Time is either stepped in real seconds against the rule's timers, or
 * `forceShowPopups` is set to take the waits out so that the choice and the limits can be seen
 * alone.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The promotional pop-ups that open by themselves: the choice, the waits, the limits, and the rating.</summary>
[Collection("Game")]
public sealed class PopupSchedulerTests
{
    /// <summary>
    /// Writes one rule as JSON. The flags are spelled out by hand because C# would print `True`,
    /// which JSON does not accept. Placements other than the garage and the home are off, so
    /// reports there find no rule.
    /// </summary>
    private static string Rule(string type, int priority, int sessions = 0, int times = 1, bool garage = true, bool home = true,
        float first = 60, float later = 30, float between = 120)
        => $$"""{"first_timer": {{first}}, "first_pop_up_session_timer": {{later}}, "timer_between_pop_ups": {{between}}, "pop_up_id": "{{type}}", "times_per_session": {{times}}, "priority": {{priority}}, "sessions": {{sessions}}, "garage": {{(garage ? "true" : "false")}}, "main_menu": {{(home ? "true" : "false")}}, "game_modes_menu": false, "iap_shop": false, "pause": false, "challenge_ends": false, "car_claimed": false}""";

    private sealed class World : IDisposable
    {
        public readonly MenuWorld M;
        public readonly ManagerPopups Popups;

        /// <summary>
        /// The rules become part of the economy before the menu is built, and the scheduler is
        /// initialized last, when both exist. Other rules therefore need another `World`.
        /// </summary>
        public World(params string[] rules)
        {
            M = new MenuWorld(EconomyRules.Economy.WithTable("pop_ups", "[" + string.Join(",", rules) + "]"));
            Popups = M.W.Child<ManagerPopups>("ManagerPopups");
            Popups.Initialize(null);
        }

        public UINavigationManager Nav => M.Nav;

        /// <summary>A report at <paramref name="placement"/>; the pop-up it opened (shown and taking input), or none.</summary>
        public NavPopUp? Report(PopupsQuery.Placements placement)
        {
            // This is a real report and can use up one-time states such as `dontShowNow`. Null
            // means that the scheduler declined; a pop-up it accepted but that fails to appear
            // within 300 frames fails the test.
            bool opened = Popups.ShowPopupIfNeeded(placement);
            if (!opened) return null;
            Assert.True(M.Host.StepUntil(() => Nav.currentPopUp is { } p && p.IsShowed() && Nav.IsInputEnabled(), 300));
            return Nav.currentPopUp;
        }

        public void CloseTop()
        {
            // Kept before closing, since `currentPopUp` no longer points to it afterwards. The
            // method returns once the pop-up is hidden, the moment from which the time between
            // pop-ups counts.
            var top = Nav.currentPopUp!;
            Nav.CloseLastPopUp();
            Assert.True(M.Host.StepUntil(() => !top.IsShowed() && Nav.IsInputEnabled(), 300));
        }

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void The_first_session_waits_its_first_timer_of_real_time_even_with_the_game_stopped()
    {
        using var w = new World(Rule("daily_reward", 1, first: 60, later: 30));
        Assert.Equal(0, w.M.W.PlayerRecord.playerSessions);
        Assert.Equal(60f, w.Popups.popupTimer);
        // Game time stands still from here, so only real time can run the timer down. 58 seconds
        // fall short of 60; 3 more make 61 and the pop-up opens.
        Time.timeScale = 0f;
        w.M.Host.StepSeconds(58);
        Assert.Null(w.Report(PopupsQuery.Placements.main_menu));
        w.M.Host.StepSeconds(3);
        Assert.IsType<UIDailyReward>(w.Report(PopupsQuery.Placements.main_menu));
        // The time scale is shared by the whole process, so it is put back for the tests that
        // follow.
        Time.timeScale = 1f;
        Assert.Contains(w.M.Events, e => e.StartsWith("pop_up_triggered daily_reward passive main_menu ", StringComparison.Ordinal));
        Assert.Equal(ManagerPopups.TriggerType.passive, w.Popups.lastTriggerType);
    }

    [Fact]
    public void A_later_session_waits_its_own_timer_and_after_a_pop_up_the_next_waits_the_time_between_from_its_hiding()
    {
        using var w = new World(Rule("daily_reward", 1, times: 5, first: 60, later: 30, between: 120));
        w.M.W.PlayerRecord.playerSessions = 3;
        // The first timer is picked during `Initialize`. The constructor ran it with no sessions,
        // so it has to run again for the new count to select 30 seconds.
        w.Popups.Initialize(null);
        Assert.Equal(30f, w.Popups.popupTimer);
        w.M.Host.StepSeconds(31);
        Assert.NotNull(w.Report(PopupsQuery.Placements.garage));
        // These 20 seconds must not count towards the 120. Counted from the opening, 20 + 118 =
        // 138 would already be enough; counted from the hiding, 118 is too little and 121 is
        // enough.
        w.M.Host.StepSeconds(20);
        w.CloseTop();
        w.M.Host.StepSeconds(118);
        Assert.Null(w.Report(PopupsQuery.Placements.garage));
        w.M.Host.StepSeconds(3);
        Assert.NotNull(w.Report(PopupsQuery.Placements.garage));
    }

    [Fact]
    public void The_lowest_priority_opens_but_never_the_last_one_again_while_another_is_due()
    {
        // the daily reward and rate-us both due at the garage; rate-us needs no session here
        using var w = new World(Rule("daily_reward", 1, times: 5), Rule("rate_us", 2, times: 5));
        // Takes the waits out, so each report below depends on priority and on the last pop-up
        // alone.
        w.Popups.forceShowPopups = true;
        Assert.IsType<UIDailyReward>(w.Report(PopupsQuery.Placements.garage));
        w.CloseTop();
        // last shown was the daily reward: the second best opens
        Assert.IsType<UIRateUs>(w.Report(PopupsQuery.Placements.garage));
        w.CloseTop();
        // Now rate-us was the last one shown, so the better priority wins again.
        Assert.IsType<UIDailyReward>(w.Report(PopupsQuery.Placements.garage));
        w.CloseTop();
        // the same, with only the daily reward allowed at home: it opens again
        w.Popups.lastPopup = PopupsQuery.PopupType.daily_reward;
        using var only = new World(Rule("daily_reward", 1, times: 5), Rule("rate_us", 2, times: 5, home: false));
        only.Popups.forceShowPopups = true;
        // Marks the daily reward as just shown without showing it. Rate-us is not allowed at home,
        // so no other rule is due and the repeat is accepted.
        only.Popups.lastPopup = PopupsQuery.PopupType.daily_reward;
        Assert.IsType<UIDailyReward>(only.Report(PopupsQuery.Placements.main_menu));
    }

    [Fact]
    public void An_interstitial_just_shown_at_the_garage_takes_its_turn_and_a_one_shot_suppression_is_used_up_by_the_next_report()
    {
        using var w = new World(Rule("daily_reward", 1, times: 5));
        w.Popups.forceShowPopups = true;
        // The ad state is written into private fields by reflection, which avoids running a real
        // interstitial; renaming either field breaks this test.
        var ads = w.M.W.Ads;
        // the garage's interstitial was tried and shown just now
        foreach (var field in new[] { "triedInsterstitial", "lastShowedInstertitial" })
            typeof(ManagerAds).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(ads, Network_Analytic_Placement.i_garage);
        // The declined report also clears the tried placement, so the interstitial costs one turn
        // only and the next report opens.
        Assert.Null(w.Report(PopupsQuery.Placements.garage));
        Assert.Equal(Network_Analytic_Placement.NONE, ads.GetTriedInsterstitial());
        Assert.IsType<UIDailyReward>(w.Report(PopupsQuery.Placements.garage));
        w.CloseTop();

        w.Popups.dontShowNow = true;
        // The flag is cleared by the very report it holds back.
        Assert.Null(w.Report(PopupsQuery.Placements.main_menu));
        Assert.False(w.Popups.dontShowNow);
        Assert.NotNull(w.Report(PopupsQuery.Placements.main_menu));
    }

    [Fact]
    public void A_rule_opens_its_times_per_run_counting_the_showings_opened_by_buttons()
    {
        using var w = new World(Rule("daily_reward", 1, times: 1));
        w.Popups.forceShowPopups = true;
        // opened by the home's daily card
        var daily = w.Nav.ShowPopUp<UIDailyReward>()!;
        Assert.True(w.M.Host.StepUntil(() => daily.IsShowed() && w.Nav.IsInputEnabled(), 300));
        // The showing is counted although the scheduler did not open it. With one time allowed,
        // the rule is spent, and the report below is declined even with the waits forced off.
        Assert.Equal(1, w.Popups.GetPopup(PopupsQuery.PopupType.daily_reward)!.timesShowed);
        w.CloseTop();
        Assert.Null(w.Report(PopupsQuery.Placements.main_menu));
    }

    [Fact]
    public void Without_rules_the_scheduler_starts_and_opens_nothing()
    {
        using var m = new MenuWorld(EconomyRules.Economy.WithTable("pop_ups", "[]"));
        var popups = m.W.Child<ManagerPopups>("ManagerPopups");
        popups.Initialize(null);
        // An empty table counts as a finished start with a warning, not as a failure.
        Assert.True(popups.initialized);
        Assert.Contains(m.W.Warnings, x => x.Contains("no \"pop_ups\" rule", StringComparison.Ordinal));
        // Rules out the timers as the reason: nothing opens because there is no rule to choose
        // from.
        popups.forceShowPopups = true;
        Assert.False(popups.ShowPopupIfNeeded(PopupsQuery.Placements.main_menu));
    }

    /// <summary>
    /// Only the last star chosen counts: 5 then 2 is a rating of 2 and opens no store page, while 1
    /// then 5 does.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 2 }, false)]
    [InlineData(new[] { 4 }, true)]
    [InlineData(new[] { 1, 5 }, true)]
    public void Rating_four_or_five_leads_to_the_store_page_once_and_rate_us_never_shows_again(int[] choices, bool storePage)
    {
        using var w = new World(Rule("rate_us", 1, times: 5));
        w.Popups.forceShowPopups = true;
        var rate = Assert.IsType<UIRateUs>(w.Report(PopupsQuery.Placements.main_menu));
        Assert.Equal(1, w.M.W.PlayerRecord.rateUsShowedTimes);
        Assert.False(rate.submitBt!.ActiveSelf); // nothing to submit before a star is chosen
        Action[] set = [rate.Set1Star, rate.Set2Star, rate.Set3Star, rate.Set4Star, rate.Set5Star];
        foreach (int n in choices) set[n - 1]();
        int last = choices[^1];
        // Stars light up to the last choice and the rest go dark: after 5 then 2, the first two
        // are on and three are off.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < last), rate.stars.Select(s => s.ActiveSelf));
        Assert.True(rate.submitBt.ActiveSelf);
        rate.AcceptButton();
        Assert.True(w.M.Host.StepUntil(() => !rate.IsShowed() && w.Nav.IsInputEnabled(), 300));
        // The record, the opened store page and the click event go together: a low rating leaves
        // no trace in any of them.
        Assert.Equal(storePage, w.M.W.PlayerRecord.rateUsclicked);
        Assert.Equal(storePage, w.M.Host.Log.Contains("market://details?id=com.zorqgames.cardrive", LogLevel.Info));
        Assert.Equal(storePage ? 1 : 0, w.M.Events.Count(e => e.StartsWith("pop_up_clicked rate_us ", StringComparison.Ordinal)));
        // shown twice at most, and never once rated
        w.M.Host.StepSeconds(1);
        var again = w.Report(PopupsQuery.Placements.main_menu);
        if (storePage) Assert.Null(again);
        else
        {
            Assert.IsType<UIRateUs>(again);
            // The second showing starts afresh, without the earlier choice.
            Assert.False(((UIRateUs)again!).submitBt!.ActiveSelf);
            w.CloseTop();
            // The rule would allow five times, so this refusal comes from rate-us's own limit of
            // two showings.
            Assert.Null(w.Report(PopupsQuery.Placements.main_menu));
        }
    }
}
