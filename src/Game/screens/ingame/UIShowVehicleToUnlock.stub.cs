using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the marker the driving scene leaves for the menu until the in-game screens bring it: a root object
/// kept across the scene load that tells the menu which car to present and whether to open the workshop. The menu
/// destroys it once it has used it.
/// </summary>
public class UIShowVehicleToUnlock : Behaviour
{
    public CarID carID = CarID.none;
    public bool goToCustomize;

    /// <summary>Records on the marker (made when there is none) the car the menu presents when it next starts.</summary>
    public static UIShowVehicleToUnlock Init(CarID carID, bool goToCustomize)
    {
        var marker = EngineObject.FindFirstObjectOfType<UIShowVehicleToUnlock>();
        if (marker is null)
        {
            var go = new GameObject(nameof(UIShowVehicleToUnlock));
            EngineObject.DontDestroyOnLoad(go);
            marker = go.AddComponent<UIShowVehicleToUnlock>();
        }
        marker.carID = carID;
        marker.goToCustomize = goToCustomize;
        return marker;
    }
}

/// <summary>Stand-in for the pause screen: how long it has been open.</summary>
public class UIPause : NavScreen
{
    public float configuredAt;

    public int GetSecondsSincePause() => (int)(Time.realtimeSinceStartup - configuredAt);

    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the challenge pause screen: how long it has been open.</summary>
public class UIPauseChallenge : NavScreen
{
    public float configuredAt;

    public int GetSecondsSincePause() => (int)(Time.realtimeSinceStartup - configuredAt);

    public override void ConfigureTopBars() { }
}

public sealed partial class ActionPhaseLogic
{
    /// <summary>The state before the last change (stand-in until the driving scene's controller keeps it).</summary>
    public GameState lastGameState;
}
