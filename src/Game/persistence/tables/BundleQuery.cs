namespace Zorq.Game;

/// <summary>The car bundles, one per "car_bundles" row.</summary>
public sealed class BundleQuery
{
    public CarBundle[] carBundles;

    public BundleQuery(CarBundlesIF[] rows)
    {
        var bundles = new List<CarBundle>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (EconomyDiagnostics.TryBuild("car_bundles", i, "bundle", () => new CarBundle(row), out var bundle)) bundles.Add(bundle);
        }
        carBundles = bundles.ToArray();
    }

    /// <summary>The first bundle with that identifier, or null.</summary>
    public CarBundle? GetCarBundle(BundleID bundleID)
    {
        foreach (var b in carBundles) if (b.bundleID == bundleID) return b;
        return null;
    }
}
