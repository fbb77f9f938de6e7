namespace Zorq.Game;

public enum RequirementType { none = 0, currency = 1, distance = 2, blueprints = 3, challenge = 4, bundle = 5, series = 6 }

/// <summary>One unlock condition of one car: met when the reached value is at least the target.</summary>
public class Requirement
{
    public CarID carID;
    public RequirementType requirementType;
    public int valueToFinish = 1;

    /// <summary>The car named by <paramref name="carID"/>; a name that is no car gives car_000.</summary>
    protected static CarID ParseCar(string carID) => EconomyText.TryParseName(carID, out CarID id) ? id : CarID.car_000;

    public virtual bool CheckIfConditionIsFinished(int value) => false;
    public virtual bool CheckIfConditionIsFinished(float value) => false;
}

/// <summary>A price in soft currency (paid by purchase, never met by the unlock check itself).</summary>
public class CurrencyReq : Requirement
{
    public CurrencyReq(int currency, string carID)
    {
        requirementType = RequirementType.currency;
        valueToFinish = currency;
        this.carID = ParseCar(carID);
    }

    public override bool CheckIfConditionIsFinished(int value) => value >= valueToFinish;
}

/// <summary>Metres to drive, on the player's total.</summary>
public class MetersReq : Requirement
{
    public MetersReq(int meters, string carID)
    {
        requirementType = RequirementType.distance;
        valueToFinish = meters;
        this.carID = ParseCar(carID);
    }

    public override bool CheckIfConditionIsFinished(float value) => value >= valueToFinish;
}

/// <summary>Owned blueprints of the car.</summary>
public class BlueprintReq : Requirement
{
    /// <summary>The row's blueprint text, kept as it is.</summary>
    public string? blueprint_id;

    public BlueprintReq(int blueprints, string? blueprint_id, string carID)
    {
        requirementType = RequirementType.blueprints;
        valueToFinish = blueprints;
        this.blueprint_id = blueprint_id;
        this.carID = ParseCar(carID);
    }

    public override bool CheckIfConditionIsFinished(int value) => value >= valueToFinish;
}

/// <summary>Total series stars.</summary>
public class SeriesReq : Requirement
{
    public SeriesReq(int stars, string carID)
    {
        requirementType = RequirementType.series;
        valueToFinish = stars;
        this.carID = ParseCar(carID);
    }

    public override bool CheckIfConditionIsFinished(int value) => value >= valueToFinish;
}

/// <summary>A challenge to complete; its kind is read from the challenge's name ("radar_2" is a radar).</summary>
public class ChallengeReq : Requirement
{
    public ChallengeType type;
    public ChallengeID id;

    public ChallengeReq(ChallengeID id, CarID carID)
    {
        requirementType = RequirementType.challenge;
        valueToFinish = 1;
        this.id = id;
        this.carID = carID;
        var name = id.ToString();
        int cut = name.IndexOf('_');
        EconomyText.TryParseName(cut < 0 ? name : name[..cut], out type);
    }

    public override bool CheckIfConditionIsFinished(int value) => value >= valueToFinish;
}
