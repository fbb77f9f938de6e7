namespace Zorq.Game;

/// <summary>Stand-in base of every panel.</summary>
public abstract class NavPanel : Zorq.Engine.Behaviour { }

/// <summary>Stand-in base of screens.</summary>
public abstract class NavScreen : NavPanel { }

/// <summary>
/// Stand-in half of the per-scene navigator: screens are the components of its object and children; showing one
/// only notes it as the current screen.
/// </summary>
public partial class UINavigationManager : SceneSingleton<UINavigationManager>
{
    public NavScreen? currentScreen;

    public void ForceUnstackPopUp<T>() where T : NavPopUp
    {
        int i = shownPopUps.FindLastIndex(p => p is T);
        if (i >= 0) shownPopUps.RemoveAt(i);
    }

    public T? ShowScreen<T>() where T : NavScreen
    {
        var screen = GetComponentInChildren<T>(true);
        if (screen != null) currentScreen = screen;
        return screen;
    }

    public T? GetScreen<T>() where T : NavScreen => GetComponentInChildren<T>(true);
}

/// <summary>Stand-in for the loading pop-up shown while a purchase is in progress.</summary>
public class UILoadingProcess : NavPopUp { }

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
}
