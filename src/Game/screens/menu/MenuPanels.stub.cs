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
