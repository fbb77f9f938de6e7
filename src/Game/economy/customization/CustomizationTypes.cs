using Zorq.Engine;

namespace Zorq.Game.Customization
{
    /// <summary>Price tier of a customization item; <see cref="TIER_0"/> marks the default items (applied free).</summary>
    public enum Tier
    {
        TIER_0, TIER_1, TIER_2, TIER_3, TIER_4, TIER_5, TIER_6, TIER_7, TIER_8, TIER_9, TIER_10, TIER_11, TIER_12, TIER_13,
        TIER_14, TIER_15, TIER_16, TIER_17, TIER_18, TIER_19, TIER_20, TIER_21, TIER_22, TIER_23, TIER_24, TIER_25, TIER_26, TIER_27,
    }

    /// <summary>The four things a car can be customised in (also the workshop's tabs).</summary>
    public enum CustomizationModule { BODY_COLOR = 0, WHEEL = 1, WHEEL_COLOR = 2, SKIN = 3 }

    /// <summary>Finish of a body paint; the member name is sent to analytics.</summary>
    public enum PaintFinish { none = -1, solid = 0, metallic = 1, matte = 2 }

    /// <summary>Kind of a bought item; the member name is sent to analytics.</summary>
    public enum CustomizationItem { skin = 0, body = 1, tire_type = 2, tire_color = 3 }

    /// <summary>Where the workshop was entered from; the member name is sent to analytics.</summary>
    public enum CustomizationPlacement { physical_garage = 0, garage = 1, car_unlocked = 2 }

    /// <summary>One workshop purchase: the car, the price and how it is paid, the item's kind and id, the paint finish.</summary>
    public struct PurchaseItem
    {
        public CarID carID;
        public int currency;
        public PaintFinish paintFinish;
        public InAppsManager.CurrencyType currencyType;
        public CustomizationItem customizationItem;
        public string itemID;
    }

    /// <summary>The customization price table, one price per "personalization" row of the economy data.</summary>
    public class Query
    {
        /// <summary>How a tier is paid; the member names are the rows' "price_type" texts.</summary>
        public enum Type { by_default = 0, currency = 1, currency_or_video = 2, vip = 3 }

        public struct Price
        {
            public Tier tier;
            public Type type;
            public int currencyAmount;

            /// <summary>The price of what costs nothing: {TIER_0, by_default, 0}.</summary>
            public static Price Zero => default;

            public override readonly string ToString() => $"{tier} {type} {currencyAmount}";
        }

        public PersonalizationIF[] personalizationIF;
        public Price[] prices;

        /// <summary>Keeps the rows and builds one price per row (tier and price type by exact member name).</summary>
        public Query(PersonalizationIF[] rows)
        {
            personalizationIF = rows;
            prices = rows.Select(r => new Price
            {
                tier = Enum.Parse<Tier>(r.tier ?? ""),
                type = Enum.Parse<Type>(r.price_type ?? ""),
                currencyAmount = r.price,
            }).ToArray();
        }

        /// <summary>The first price of <paramref name="tier"/> in row order; the zero price (noted in the log) when the table has none.</summary>
        public Price GetPriceByTier(Tier tier)
        {
            foreach (var p in prices) if (p.tier == tier) return p;
            Log.Warning($"{CustomizationLog.Tag}No price row for {tier}; the item is priced at nothing.");
            return Price.Zero;
        }
    }

    internal static class CustomizationLog
    {
        public const string Tag = "#CUSTOMIZATION# ";
    }
}
