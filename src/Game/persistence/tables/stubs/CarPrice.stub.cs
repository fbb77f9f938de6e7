/*
 * Turns one car price row into typed fields and answers what the car's unlock targets are. The row
 * constructor parses names and comma-separated lists, and logs an unknown car or challenge name
 * instead of throwing. It leaves the requirement list empty, so the three unlock getters, which
 * search that list through FirstTarget, give -1 until groups are added to it.
 */
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the car catalogue's price record; replaced by the catalogue's own class at merge.</summary>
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
    public List<Requirement[]>? requirements;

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
            if (!EconomyText.TryParseName(parts[i], out ChallengeID c)) { Log.Error("ChallengeID wasn't found"); break; }
            challenge_list[i] = c;
        }
        // A part that is not a number becomes 0 and keeps its place, so "100,x,300" gives 100, 0,
        // 300. Empty text leaves the array null.
        if (!string.IsNullOrEmpty(row.milestone_meters))
            milestone_meters = row.milestone_meters.Split(',')
                .Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f).ToArray();
        requirements = new List<Requirement[]>();
    }

    /// <summary>
    /// Groups are searched in list order and the first match wins; -1 means no such requirement, or
    /// no list at all.
    /// </summary>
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
}
