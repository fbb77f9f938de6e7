namespace Zorq.Game;

// Rows of the economy text asset. Every field is public and named after its JSON key; a key that is absent
// from a row leaves the field at 0, false or null (no text). The classes carry no behaviour.

/// <summary>The economy text asset: sixteen tables, each an array of rows.</summary>
public sealed class EconomyData
{
    /// <summary>The JSON member names of the tables, in declaration order.</summary>
    public static readonly string[] TableNames =
    [
        "car_prices", "car_bundles", "starter_pack", "subscription", "iap", "iap_recommendation",
        "retention_reward", "daily_reward", "shop_order", "game_modes_order", "vanity", "personalization",
        "challenges", "pop_ups", "toast_timers", "series_data",
    ];

    public CarPricesIF[] car_prices = [];
    public CarBundlesIF[] car_bundles = [];
    public StarterPackIF[] starter_pack = [];
    public SubscriptionIF[] subscription = [];
    public IapIF[] iap = [];
    public IapRecommendationIF[] iap_recommendation = [];
    public MissionsIF[] retention_reward = [];
    public Daily_RewardIF[] daily_reward = [];
    public StoreOrderIF[] shop_order = [];
    public GameModesConfigIF[] game_modes_order = [];
    public VanityIF[] vanity = [];
    public PersonalizationIF[] personalization = [];
    public ChallengesIF[] challenges = [];
    public PopupsIF[] pop_ups = [];
    public ToastsIF[] toast_timers = [];
    public SeriesIF[] series_data = [];
}

/// <summary>One car: its price, unlock requirements and place in the garage.</summary>
public sealed class CarPricesIF
{
    public string? car_id;
    public bool is_active;
    public string? blueprint_id;
    public int garage_order;
    public int currency;
    public int meters;
    public int blueprint;
    /// <summary>Comma-separated challenge names.</summary>
    public string? challenge;
    /// <summary>Comma-separated fractions of the distance requirement at which progress toasts are due.</summary>
    public string? milestone_meters;
    public bool is_owned;
    public int stars;
    /// <summary>First requirement group: comma-separated kinds out of meters, blueprint, currency, series, challenge.</summary>
    public string? unlock_1;
    public string? unlock_2;
}

/// <summary>Three cars sold together for one currency price.</summary>
public sealed class CarBundlesIF
{
    public string? bundle_id;
    public string? item_1;
    public string? item_2;
    public string? item_3;
    public int unlock_pack_price;
    public string? discount;
}

/// <summary>The starter pack's contents (first row only).</summary>
public sealed class StarterPackIF
{
    public int timer;
    public string? item_1_type;
    public string? item_1_value;
    public string? item_2_type;
    public string? item_2_value;
}

public sealed class SubscriptionIF
{
    public int daily_currency;
    public string[]? car_id;
}

/// <summary>One store product.</summary>
public sealed class IapIF
{
    public string? item;
    public int currency;
    public string? price_no_internet;
    public string? product_id_android;
    public string? product_id_ios;
    public string? product_type;
}

/// <summary>The packs offered for a currency shortfall up to <see cref="currency_needed"/>.</summary>
public sealed class IapRecommendationIF
{
    public int currency_needed;
    public string? recommended_pack;
    public string? recommended_pack_2;
}

/// <summary>A time or distance reward.</summary>
public sealed class MissionsIF
{
    public string? reward_type;
    public int condition_value;
    public int reward;
    public int save_reward_id;
}

/// <summary>One day of the daily-reward cycle with its two options.</summary>
public sealed class Daily_RewardIF
{
    public int day;
    public string? reward_type_1;
    public string? reward_value_1;
    public string? reward_type_2;
    public string? reward_value_2;
    public int save_reward_id;
}

public sealed class StoreOrderIF
{
    public string? item;
    public int position;
}

public sealed class GameModesConfigIF
{
    /// <summary>A game-mode name, an underscore and any suffix ("traffic_button").</summary>
    public string? game_mode_button;
    public int order;
    public int meters_to_unlock;
}

public sealed class VanityIF
{
    public int paint_price;
}

/// <summary>A customization price tier.</summary>
public sealed class PersonalizationIF
{
    public string? tier;
    public string? price_type;
    public int price;
}

public sealed class ChallengesIF
{
    public string? challenge_id;
    public string? car_reward;
    public int currency_reward;
    public int target;
    public int timer;
    public string? leaderboard_id;
}

/// <summary>A promotional pop-up rule.</summary>
public sealed class PopupsIF
{
    public float first_timer;
    public float first_pop_up_session_timer;
    public float timer_between_pop_ups;
    public string? pop_up_id;
    public int times_per_session;
    public int priority;
    public int sessions;
    public bool garage;
    public bool main_menu;
    public bool game_modes_menu;
    public bool iap_shop;
    public bool pause;
    public bool challenge_ends;
    public bool car_claimed;
}

/// <summary>Progress-toast timers (first row only).</summary>
public sealed class ToastsIF
{
    public float progress_toast_duration_not_completed;
    public float progress_toast_duration_completed;
    public float progress_toast_wait_interval;
}

public sealed class SeriesIF
{
    public int serie_id;
    public string? terrainType;
    public string? challengeType;
    public float three_starsTime;
    public float two_starsTime;
    public float one_starsTime;
    public int reward;
}
