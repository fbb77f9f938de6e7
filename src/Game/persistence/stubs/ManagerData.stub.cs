namespace Zorq.Game;

/// <summary>
/// Stand-in for the game-data manager: the initialized flag that the save manager waits for and the identifier
/// lists of the five list kinds of save records. The real manager (economy tables and queries) replaces this file.
/// </summary>
public class ManagerData : PLTX.Singleton<ManagerData>, IManagerable
{
    public CarsQuery? carsQuery;
    public ChallengeQuery? challengeQuery;
    public RewardsQuery? rewardsQuery;
    public BlueprintQuery? blueprintQuery;
    public SeriesQuery? seriesQuery;

    private bool _initialized;
    public bool CoppaDependency { get; set; }
    public bool initialized { get => _initialized; set => _initialized = value; }
    public bool CanInitialize() => true;
    public void Initialize(Action? onInitialize)
    {
        carsQuery ??= new CarsQuery(Array.Empty<CarID>());
        challengeQuery ??= new ChallengeQuery(Array.Empty<ChallengeID>());
        rewardsQuery ??= new RewardsQuery(Array.Empty<int>());
        blueprintQuery ??= new BlueprintQuery();
        seriesQuery ??= new SeriesQuery(Array.Empty<int>());
        _initialized = true;
        onInitialize?.Invoke();
    }
    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}

public class CarsQuery(IEnumerable<CarID> cars)
{
    private readonly CarID[] _cars = cars.ToArray();
    public CarID[] GetCarPricesIDs() => (CarID[])_cars.Clone();
    public int[] GetIDs_Int() => _cars.Select(c => (int)c).ToArray();
}

public class ChallengeQuery(IEnumerable<ChallengeID> challenges)
{
    private readonly ChallengeID[] _ids = challenges.ToArray();
    public int[] GetIDs_Int() => _ids.Select(c => (int)c).ToArray();
}

public class RewardsQuery(IEnumerable<int> dailyRewardIds)
{
    private readonly int[] _ids = dailyRewardIds.ToArray();
    public int[] GetIDs_Int() => (int[])_ids.Clone();
}

/// <summary>Every blueprint identifier, in enumeration order.</summary>
public class BlueprintQuery
{
    public int[] GetIDs_Int() => Enum.GetValues<BlueprintID>().Select(b => (int)b).ToArray();
}

public class SeriesQuery(IEnumerable<int> seriesIds)
{
    private readonly int[] _ids = seriesIds.ToArray();
    public int[] GetIDs_Int() => (int[])_ids.Clone();
}
