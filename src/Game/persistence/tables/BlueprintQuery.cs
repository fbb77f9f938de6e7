namespace Zorq.Game;

/// <summary>The blueprints of the game, one per <see cref="BlueprintID"/> member, each tied to its car.</summary>
public sealed class BlueprintQuery
{
    private readonly BlueprintInfo[] blueprints;

    public BlueprintQuery()
    {
        var list = new List<BlueprintInfo>();
        foreach (var id in Enum.GetValues<BlueprintID>())
        {
            // The car is named by the first seven characters: "car_010" for "car_010_03".
            var name = id.ToString();
            if (name.Length >= 7 && EconomyText.TryParseName(name[..7], out CarID car))
                list.Add(new BlueprintInfo(id, car));
            else
                EconomyDiagnostics.Error($"Blueprint \"{name}\" names no car; it is left out.");
        }
        blueprints = list.ToArray();
    }

    public BlueprintInfo[] GetBlueprintInfo() => blueprints;

    /// <summary>The blueprint identifiers as integers, in enumeration order.</summary>
    public int[] GetIDs_Int() => blueprints.Select(b => (int)b.blueprint).ToArray();
}
