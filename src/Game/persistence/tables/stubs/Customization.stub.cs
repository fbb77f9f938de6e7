/*
 * Converts the customization rows into typed prices once, at construction, and looks them up by
 * tier. The raw rows stay available beside the converted array, at the same indexes. Enum.Parse
 * throws on a missing or unknown tier or price type, so one such row stops the whole table from
 * being built.
 */
namespace Zorq.Game.Customization;

// Stand-in for the customization price table; replaced by the customization's own types at merge.

public enum Tier
{
    TIER_0, TIER_1, TIER_2, TIER_3, TIER_4, TIER_5, TIER_6, TIER_7, TIER_8, TIER_9, TIER_10, TIER_11, TIER_12, TIER_13,
    TIER_14, TIER_15, TIER_16, TIER_17, TIER_18, TIER_19, TIER_20, TIER_21, TIER_22, TIER_23, TIER_24, TIER_25, TIER_26, TIER_27,
}

public class Query
{
    public enum Type { by_default = 0, currency = 1, currency_or_video = 2, vip = 3 }

    public struct Price
    {
        public Tier tier;
        public Type type;
        public int currencyAmount;
    }

    public PersonalizationIF[] personalizationIF;
    public Price[] prices;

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

    /// <summary>
    /// The first row of a tier wins; a tier without a row gives the default struct: TIER_0,
    /// by_default, amount 0.
    /// </summary>
    public Price GetPriceByTier(Tier tier)
    {
        foreach (var p in prices) if (p.tier == tier) return p;
        return default;
    }
}
