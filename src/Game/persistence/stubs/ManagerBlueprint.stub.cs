namespace Zorq.Game;

/// <summary>The blueprint identifiers (stand-in; the blueprint catalogue owns the real one).</summary>
public enum BlueprintID
{
    car_010_00 = 0, car_010_01, car_010_02, car_010_03, car_010_04, car_010_05, car_010_06, car_010_07, car_010_08, car_010_09,
    car_015_00 = 10, car_015_01, car_015_02, car_015_03, car_015_04, car_015_05, car_015_06, car_015_07, car_015_08, car_015_09,
    car_005_00 = 20, car_005_01, car_005_02, car_005_03, car_005_04, car_005_05, car_005_06, car_005_07, car_005_08, car_005_09,
}

/// <summary>
/// Stand-in for the blueprint manager: the new-blueprint notice and the legacy collectables table that the
/// blueprint record uses. The real manager replaces this file.
/// </summary>
public class ManagerBlueprint : PLTX.Singleton<ManagerBlueprint>
{
    public static event Action<BlueprintID>? OnNewBlueprint;

    public ManagerBluePrint_Original BluePrintsOriginal { get; } = new();

    public void LaunchNewBlueprintEvent(BlueprintID blueprint) => OnNewBlueprint?.Invoke(blueprint);
}

public class ManagerBluePrint_Original
{
    public readonly List<BlueprintID> added = new();

    public void AddBlueprint(BlueprintID blueprint)
    {
        if (!added.Contains(blueprint)) added.Add(blueprint);
    }
}
