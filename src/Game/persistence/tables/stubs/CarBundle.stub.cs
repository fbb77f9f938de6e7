namespace Zorq.Game;

// Stand-in for the car bundles' record; replaced by the bundles' own class at merge.

public enum BundleID { bundle_none = -1, bundle_000 = 0, bundle_001 = 1, bundle_002 = 2, bundle_003 = 3, bundle_004 = 4, bundle_extra = 999 }

public class CarBundle
{
    public BundleID bundleID;
    public CarID[] cars;
    public int unlockPrice;
    public string? discount;

    public CarBundle(CarBundlesIF row)
    {
        bundleID = Enum.Parse<BundleID>(row.bundle_id ?? "");
        cars = [Enum.Parse<CarID>(row.item_1 ?? ""), Enum.Parse<CarID>(row.item_2 ?? ""), Enum.Parse<CarID>(row.item_3 ?? "")];
        unlockPrice = row.unlock_pack_price;
        discount = row.discount;
    }
}
