namespace Zorq.Game;

// Stand-in for the store catalogue's product records; replaced by the store's own classes at merge.

/// <summary>The platform store's product kinds.</summary>
public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public class InApp
{
    public StoreItem item;
    public string productIdAndroid = "";
    public string productIdiOS = "";
    public string? priceNoInternet;
    public ProductType productType;
}

public class InAppCurrency : InApp
{
    public int reward { get; set; }
}

public class InAppNoAds : InApp;

public class InAppStarterPack : InApp
{
    public int timer;
    public int currency;
    public CarID carID = CarID.none;
}

public class IAPRecommendation
{
    public StoreItem[] packs = [];
    public int currencyNeeded;
}

public class Vanity
{
    public int paint_price;
}
