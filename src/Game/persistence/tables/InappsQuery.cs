/*
 * Turns the economy's store rows into product objects and answers lookups on them. The constructor
 * does all the parsing: it stores the row arrays, builds the products, then reads the paint price,
 * the screen order and the recommendations. A row or item it can't read is reported through
 * EconomyDiagnostics and left out, so one bad entry doesn't stop the load. Recommendations keep
 * only product names, which are matched to the built products when a shortfall is looked up.
 * Lookups scan in table order and the first match wins.
 */
using System.Globalization;

namespace Zorq.Game;

/// <summary>A slot of the store screen and the product it shows.</summary>
public struct StoreOrder
{
    public StoreItem item;
    public int position;

    public StoreOrder(StoreItem item, int position) { this.item = item; this.position = position; }
}

/// <summary>
/// The store catalogue of the economy: one product per "iap" row, the store screen's order, the pack
/// recommendations for a currency shortfall, the starter pack's contents and the vanity prices.
/// </summary>
public sealed class InappsQuery
{
    private readonly IapIF[] iapRows;
    private readonly StoreOrderIF[] storeOrderRows;
    private readonly VanityIF[] vanityRows;
    private readonly IapRecommendationIF[] recommendationRows;
    private readonly StarterPackIF[] starterPackRows;
    private readonly SubscriptionIF[] subscriptionRows;

    /// <summary>
    /// FirstProduct reads this array afresh on each call, so assigning another array changes what
    /// the product lookups return.
    /// </summary>
    public InApp[] inapps { get; set; }
    public StoreOrder[] storeOrder;
    public IAPRecommendation[] iapRecommendations;
    public Vanity vanity;

    public InappsQuery(IapIF[] iap, StoreOrderIF[] shopOrder, VanityIF[] vanity, IapRecommendationIF[] recommendations,
        StarterPackIF[] starterPack, SubscriptionIF[] subscription)
    {
        iapRows = iap;
        storeOrderRows = shopOrder;
        vanityRows = vanity;
        recommendationRows = recommendations;
        starterPackRows = starterPack;
        subscriptionRows = subscription;

        // Must follow the assignments above: BuildProducts and BuildStarterPack take their rows
        // from the fields, which would still be null before them.
        inapps = BuildProducts();

        // Only the first row counts. The parameter hides the field of the same name, hence
        // "this.".
        if (vanity.Length > 0) this.vanity = new Vanity { paint_price = vanity[0].paint_price };
        else
        {
            EconomyDiagnostics.Error("Economy table \"vanity\" has no row; the paint price is read as 0.");
            this.vanity = new Vanity();
        }

        var order = new List<StoreOrder>(shopOrder.Length);
        for (int i = 0; i < shopOrder.Length; i++)
        {
            var row = shopOrder[i];
            // Entries stay in table order and are not sorted by position, so an entry's index and
            // its position can differ.
            if (EconomyText.TryParseName(row.item, out StoreItem item)) order.Add(new StoreOrder(item, row.position));
            else EconomyDiagnostics.RowError("shop_order", i, $"\"item\" is \"{row.item}\", which is not a store product; the row is skipped.");
        }
        storeOrder = order.ToArray();

        // Each row gets an entry, even when neither of its packs can be read. Such an entry has no
        // packs but still takes part in the shortfall search.
        iapRecommendations = new IAPRecommendation[recommendations.Length];
        for (int i = 0; i < recommendations.Length; i++)
        {
            var row = recommendations[i];
            var packs = new List<StoreItem>(2);
            foreach (var (key, text) in new[] { ("recommended_pack", row.recommended_pack), ("recommended_pack_2", row.recommended_pack_2) })
            {
                // An empty text means no pack and is passed over silently; only an unknown name is
                // an error. If just the second pack is readable, it becomes packs[0].
                if (EconomyText.TryParseName(text, out StoreItem pack)) packs.Add(pack);
                else if (!string.IsNullOrEmpty(text))
                    EconomyDiagnostics.RowError("iap_recommendation", i, $"\"{key}\" is \"{text}\", which is not a store product; the pack is left out.");
            }
            iapRecommendations[i] = new IAPRecommendation { packs = packs.ToArray(), currencyNeeded = row.currency_needed };
        }
    }

    private InApp[] BuildProducts()
    {
        var products = new List<InApp>(iapRows.Length);
        for (int i = 0; i < iapRows.Length; i++)
        {
            var row = iapRows[i];
            if (!EconomyText.TryParseName(row.item, out StoreItem item))
            {
                EconomyDiagnostics.RowError("iap", i, $"\"item\" is \"{row.item}\", which is not a store product; the row is skipped.");
                continue;
            }
            if (!EconomyText.TryParseName(row.product_type, out ProductType productType))
            {
                EconomyDiagnostics.RowError("iap", i, $"\"product_type\" is \"{row.product_type}\", which is not Consumable, NonConsumable or Subscription; the row is skipped.");
                continue;
            }

            // The item name picks the class; the product type plays no part. Any item not listed
            // here becomes a currency product, with a reward of 0 if its row has no currency. The
            // starter pack takes its contents from its own table, not from this row's currency.
            InApp product = item switch
            {
                StoreItem.remove_ads or StoreItem.remove_ads_offer => new InAppNoAds(),
                StoreItem.starter_pack => BuildStarterPack(i),
                _ => new InAppCurrency { reward = row.currency },
            };
            product.item = item;
            product.productType = productType;
            product.productIdAndroid = EconomyText.RemoveBlanks(row.product_id_android);
            product.productIdiOS = EconomyText.RemoveBlanks(row.product_id_ios);
            product.priceNoInternet = row.price_no_internet;
            products.Add(product);
        }
        return products.ToArray();
    }

    /// <summary>The starter pack: the currency of its currency items summed, the car of its first car item.</summary>
    private InAppStarterPack BuildStarterPack(int iapIndex)
    {
        var pack = new InAppStarterPack();
        if (starterPackRows.Length == 0)
        {
            EconomyDiagnostics.RowError("iap", iapIndex, "the starter pack has no \"starter_pack\" row; it holds no currency, no car and no timer.");
            return pack;
        }
        var row = starterPackRows[0];
        pack.timer = row.timer;
        // The two tests below are separate and look for a word inside the type, case included. Two
        // currency items of "5000" and "2500" add 7500 to the pack.
        foreach (var (key, type, value) in new[] { ("item_1", row.item_1_type, row.item_1_value), ("item_2", row.item_2_type, row.item_2_value) })
        {
            if (type is null) continue;
            if (type.Contains("currency", StringComparison.Ordinal))
            {
                // The invariant culture makes the result independent of the device's language. A
                // sign is accepted, but a thousands separator is not: "1,000" is reported and adds
                // nothing.
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount)) pack.currency += amount;
                else EconomyDiagnostics.RowError("starter_pack", 0, $"\"{key}_value\" is \"{value}\", which is not a currency amount; it adds nothing.");
            }
            // Relies on a new pack starting at CarID.none. If the first car item has an unknown
            // name, carID stays at none and the second item can still supply the car.
            if (type.Contains("car", StringComparison.Ordinal) && pack.carID == CarID.none)
            {
                if (EconomyText.TryParseName(value, out CarID car)) pack.carID = car;
                else EconomyDiagnostics.RowError("starter_pack", 0, $"\"{key}_value\" is \"{value}\", which is not a car; the pack holds no car from it.");
            }
        }
        return pack;
    }

    /// <summary>
    /// The currency packs recommended for a shortfall: those of the first recommendation (table order) that
    /// covers at least <paramref name="currencyNeeded"/>; none when no recommendation covers it. A pack that the
    /// catalogue lacks, or that is not a currency product, gives an empty slot.
    /// </summary>
    public InAppCurrency?[] GetRecommendedPurchases(float currencyNeeded)
    {
        foreach (var recommendation in iapRecommendations)
        {
            // Table order decides, not the closest fit: with rows for 500, 2000 and 1000, a
            // shortfall of 800 gets the packs of the 2000 row. An equal amount counts as covered.
            if (recommendation.currencyNeeded < currencyNeeded) continue;
            var result = new InAppCurrency?[recommendation.packs.Length];
            for (int i = 0; i < result.Length; i++)
            {
                // Slots line up with the recommendation's packs, so callers must expect nulls. A
                // product missing from the catalogue leaves its slot null without a report, while
                // one of another class is reported on each call.
                var product = FirstProduct(p => p.item == recommendation.packs[i]);
                result[i] = product as InAppCurrency;
                if (product != null && result[i] == null)
                    EconomyDiagnostics.Error($"Economy table \"iap_recommendation\" recommends \"{recommendation.packs[i]}\", which is not a currency pack.");
            }
            return result;
        }
        return [];
    }

    /// <summary>The product of the first order entry with that position; <see cref="StoreItem.minipack"/> when none.</summary>
    public StoreItem GetStoreItemByOrder(int position)
    {
        // The fallback is an ordinary product, so the result alone doesn't show whether the
        // position was found.
        foreach (var o in storeOrder) if (o.position == position) return o.item;
        return StoreItem.minipack;
    }

    /// <summary>The index of the first order entry with that product; -1 when none.</summary>
    public int GetStoreItemNaturalPosition(StoreItem item)
    {
        // Gives the index in storeOrder, not the position field: with entries at positions 5 and
        // 2, the second item yields 1.
        for (int i = 0; i < storeOrder.Length; i++) if (storeOrder[i].item == item) return i;
        return -1;
    }

    /// <summary>
    /// Null when no starter pack row was built. The cast fits because BuildProducts creates this
    /// class for that item.
    /// </summary>
    public InAppStarterPack? GetStarterPack() => FirstProduct(p => p.item == StoreItem.starter_pack) as InAppStarterPack;

    /// <summary>The first ad-removal product, whichever of the two comes first in the table.</summary>
    public InAppNoAds? GetNoAds() => FirstProduct(p => p.item is StoreItem.remove_ads or StoreItem.remove_ads_offer) as InAppNoAds;

    public Vanity GetVanity() => vanity;

    private InApp? FirstProduct(Func<InApp, bool> match)
    {
        foreach (var p in inapps) if (match(p)) return p;
        return null;
    }
}
