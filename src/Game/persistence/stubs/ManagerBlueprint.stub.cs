namespace Zorq.Game;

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
