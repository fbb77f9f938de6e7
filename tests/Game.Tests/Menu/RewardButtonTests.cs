using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The buttons that give a reward for a rewarded video: what they show, when they show, and who is paid.</summary>
[Collection("Game")]
public sealed class RewardButtonTests
{
    /// <summary>The menu with the remote parameters read (the reward and the home switch as given) and a video available or not.</summary>
    private static MenuWorld World(float reward = 150.7f, bool home = true, bool available = true)
    {
        var m = new MenuWorld();
        var remote = m.W.Child<RemoteConfig>("RemoteConfig");
        remote.LoadData(new RemoteData(new RemoteParamsIF { currency_reward = reward, rewarded_home_activation = home }, []));
        remote.initialized = true;
        m.Host.Step(2); // the read is announced
        foreach (var button in EngineObject.FindObjectsOfType<UIRewardButtonRemote>(true)) button.RemoteConfigReady();
        SetAvailable(available);
        return m;
    }

    /// <summary>Whether a video is there, as the ad manager would tell the buttons.</summary>
    private static void SetAvailable(bool available)
    {
        UIRewardButton.availability = () => available;
        Raise("OnIncentivizedChangedState", available);
    }

    /// <summary>Raises one of the ad manager's rewarded events, as its queue does on the main thread.</summary>
    private static void Raise(string name, params object[] args)
        => (typeof(ManagerAds).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null) as Delegate)?.DynamicInvoke(args);

    private static void Earned() => Raise("OnRewardedEarned");

    private static void Closed() => Raise("OnRewardedClosed");

    private static UIRewardButtonStore StoreButton(MenuWorld m) => m.Nav.GetScreen<UIStore>()!.GetComponentInChildren<UIRewardButtonStore>(true)!;
    private static UIRewardButtonHome HomeButton() => EngineObject.FindObjectsOfType<UIRewardButtonHome>(true).First();

    [Fact]
    public void The_amount_shows_as_set_and_the_reward_is_its_whole_credits_shown_in_the_currency_pop_up()
    {
        using var m = World(150.7f);
        var button = StoreButton(m);
        Assert.Equal("150.7", button.lbAmount!.Text);
        m.W.Currency = 1000;
        button.ConsumeIncentivized();
        Earned();
        Assert.Equal(1150, m.W.Currency);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UIBonification { } b && b.IsShowed(), 300));
        var popUp = (UIBonification)m.Nav.currentPopUp!;
        Assert.Equal((150, UIBonification.BonificationTrigger.Video_Reward), (popUp.currencyGain, popUp.lastTrigger));
        Assert.Equal("<sprite=\"SpriteAtlas\" index=3> 1,000", popUp.lbCreditCountText!.Text); // shown before the credit
        Assert.Contains("rewarded_video IAP_shop", m.Events);
    }

    [Fact]
    public void Two_presses_before_the_video_is_earned_give_one_reward()
    {
        using var m = World(100f);
        var button = StoreButton(m);
        button.ConsumeIncentivized();
        button.ConsumeIncentivized();
        Earned();
        Earned();
        Assert.Equal(100, m.W.Currency);
    }

    [Fact]
    public void A_video_closed_without_its_reward_pays_nothing_later_and_a_video_started_elsewhere_pays_only_its_own_button()
    {
        using var m = World(100f);
        var store = StoreButton(m);
        var home = HomeButton();
        store.ConsumeIncentivized();
        // the stand-in answers: closed, nothing earned
        Assert.True(m.Host.StepUntil(() => !store.IsWaitingForReward, 30), "the button kept waiting after its video closed");
        Assert.Equal(0, m.W.Currency);

        // another button's video is earned: only that one pays
        home.ConsumeIncentivized();
        Earned();
        Assert.Equal(100, m.W.Currency);
        // a video earned that no button asked for pays nothing
        Earned();
        Assert.Equal(100, m.W.Currency);
    }

    [Fact]
    public void A_reward_that_comes_just_after_its_video_closed_still_pays()
    {
        using var m = World(100f);
        var store = StoreButton(m);
        store.ConsumeIncentivized();
        Closed();
        Earned();
        Assert.Equal(100, m.W.Currency);
    }

    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(true, false, 1f, 0f)]   // the home switch off: the home button stays hidden, the store's shows
    [InlineData(false, true, 0f, 0f)]   // no video: both hidden
    public void The_remote_buttons_show_only_while_a_video_is_available_and_the_home_one_only_while_its_switch_is_on(bool available, bool homeSwitch, float store, float home)
    {
        using var m = World(100f, homeSwitch, available);
        var storeButton = StoreButton(m);
        var homeButton = HomeButton();
        Assert.Equal(store, storeButton.Contents!.Alpha);
        Assert.Equal(home, homeButton.Contents!.Alpha);
        Assert.Equal(store > 0, storeButton.Contents.BlocksRaycasts);
        // the cooldown after a video: hidden until the ads manager says a video is there again
        SetAvailable(false);
        Assert.Equal(0f, storeButton.Contents.Alpha);
        UIRewardButton.availability = () => available;
        m.Show<UIGarage>();
        Assert.Equal(0f, storeButton.Contents.Alpha); // the garage's showing refreshes only garage buttons
        m.Nav.ShowScreen<UIStore>();
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIStore, 300));
        Assert.Equal(store, storeButton.Contents.Alpha);
    }

    [Fact]
    public void The_daily_twice_button_claims_the_day_doubled_after_its_video()
    {
        using var m = World(100f);
        var popUp = m.Nav.ShowPopUp<UIDailyReward>()!;
        Assert.True(m.Host.StepUntil(() => popUp.IsShowed() && m.Nav.IsInputEnabled(), 300));
        var x2 = popUp.claimButtonX2!.GetComponent<UIRewardButtonDailyX2>()!;
        Assert.Equal("<sprite=\"SpriteAtlas\" index=9> str_general_claim", x2.lbMainText!.Text);
        x2.ClickAction();
        Earned();
        Assert.Equal(2000, m.W.Currency);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UIBonification b && b.IsShowed(), 300));
        Assert.Equal(2000, ((UIBonification)m.Nav.currentPopUp!).currencyGain);
    }
}
