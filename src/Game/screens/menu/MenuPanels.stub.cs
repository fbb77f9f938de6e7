namespace Zorq.Game;

/// <summary>Stand-in for the currency-obtained pop-up.</summary>
public class UIBonification : NavPopUp
{
    public enum BonificationTrigger
    {
        none = 0, Distance_Reward = 1, Daily_Reward = 2, IAP_Purchase = 3, Video_Reward = 4, Challenge_Reward = 5,
        VIP_daily_Reward = 6, VIP_Subscription = 7, Starter_Pack = 8,
    }

    public int lastCurrency;
    public BonificationTrigger lastTrigger;

    public void Setup(int currency, BonificationTrigger trigger)
    {
        lastCurrency = currency;
        lastTrigger = trigger;
    }
}

/// <summary>Stand-in for the garage screen: the car selection.</summary>
public class UIGarage : NavScreen
{
    public CarID selectedCar = CarID.none;

    public void SelectCar(CarID carID) => selectedCar = carID;

    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the store screen: where it was opened from.</summary>
public class UIStore : NavScreen
{
    public enum Placement
    {
        undefined = 0, hud_action_phase = 1, top_bar_action_phase = 2, top_bar_main = 3, top_bar_modes = 4,
        top_bar_garage = 5, top_bar_personalization = 6,
    }

    public Placement placement;

    public void SetPlacement(Placement p) => placement = p;

    public override void ConfigureTopBars() { }
}

/// <summary>
/// Stand-in for the menu's top bar: a screen configures it with a title, a left button and the bars to show; each
/// change goes to the other of its two layers, animated by its <see cref="UITopbarSequences"/>.
/// </summary>
public class UITopbar : NavTopBar
{
    public enum TopLeftButtonState { SETTINGS = 0, HOME = 1, BACK = 2 }

    public UIStore.Placement storePlacement;
    /// <summary>Changes so far: even ones go to layer A, odd ones to layer B.</summary>
    public int cycle;
    public TopBarTitleSwap? titleSwap;
    public TopbarBackSwap? backSwap;
    public UITopbarSequences? topbarSequences;

    public void ConfigureTopBar(UIStore.Placement placement, TopLeftButtonState topLeftButtonIcon, bool showProgressBar, bool showStoreBar,
        string localizedTitleID, TopbarSequenceType sequenceType)
    {
        if (placement != UIStore.Placement.undefined) storePlacement = placement;
        titleSwap?.ChangeTitle(cycle, UIText.Localized(localizedTitleID));
        backSwap?.ChangeBackButtonSprite(cycle, topLeftButtonIcon);
        topbarSequences?.AnimateTopbar(sequenceType, cycle, showProgressBar, showStoreBar, topLeftButtonIcon == TopLeftButtonState.SETTINGS);
        cycle++;
    }

    public void UpdateTitleName(string localizedTitleID) => titleSwap?.ChangeTitle(cycle, UIText.Localized(localizedTitleID));
}
