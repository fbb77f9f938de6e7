using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>A car's unlock data, built from one "car_prices" row: state in the game, bundle, milestones and requirement groups.</summary>
public class CarPrice
{
    public CarID car_id = CarID.car_000;
    public ChallengeID[]? challenge_list;
    public bool insideBundle;
    public BundleID bundleID = BundleID.bundle_none;
    public bool isActive;
    public bool setToOwned;
    public float[]? milestone_meters;
    public int garageOrder = -1;

    /// <summary>The requirement groups: the car unlocks by conditions when every requirement of one group is met.</summary>
    public List<Requirement[]>? requirements;

    /// <summary>An inactive record outside the line-up, without requirements (a car that has no row).</summary>
    public CarPrice() { }

    public CarPrice(CarPricesIF row)
    {
        if (EconomyText.TryParseName(row.car_id, out CarID id)) car_id = id;
        else Log.Error("CheckInput_ID wasn't found");
        setToOwned = row.is_owned;
        isActive = row.is_active;
        garageOrder = row.garage_order;

        var parts = (row.challenge ?? "").Split(',');
        challenge_list = new ChallengeID[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!EconomyText.TryParseName(parts[i], out ChallengeID c))
            {
                Log.Error("ChallengeID wasn't found");
                break;
            }
            challenge_list[i] = c;
        }

        if (!string.IsNullOrEmpty(row.milestone_meters))
            milestone_meters = row.milestone_meters.Split(',')
                .Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f).ToArray();
        requirements = new List<Requirement[]>();
    }

    private int FirstTarget(RequirementType type)
    {
        if (requirements is null) return -1;
        foreach (var group in requirements)
            foreach (var r in group)
                if (r.requirementType == type) return r.valueToFinish;
        return -1;
    }

    public int GetCurrencyToUnlock() => FirstTarget(RequirementType.currency);
    public int GetMetersToUnlock() => FirstTarget(RequirementType.distance);
    public int GetBluePrintsToUnlock() => FirstTarget(RequirementType.blueprints);

    /// <summary>The distance requirement in the player's unit (km or miles), truncated; 0 without one.</summary>
    public int GetDistanceToUnlock()
    {
        int meters = GetMetersToUnlock();
        if (meters <= 0) return 0;
        var units = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;
        return (int)(units == UnitSystem.Metric ? Conversor.FromMToKm(meters) : Conversor.FromMetersToMiles(meters));
    }

    /// <summary>The first challenge requirement of that kind, or null.</summary>
    public ChallengeReq? GetChallengeReq(ChallengeType type)
    {
        if (requirements is null) return null;
        foreach (var group in requirements)
            foreach (var r in group)
                if (r is ChallengeReq c && c.type == type) return c;
        return null;
    }
}
