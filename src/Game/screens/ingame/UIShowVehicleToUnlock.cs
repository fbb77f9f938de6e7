using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A marker kept across one scene load from the driving scene (or a menu pop-up) to the menu: the car the menu is to
/// present, and whether it opens the workshop for it instead of the garage. The menu's first-screen chooser takes it
/// and destroys its object.
/// </summary>
public sealed class UIShowVehicleToUnlock : Behaviour
{
    public CarID carID;
    public bool goToCustomize;

    protected override void Awake()
    {
        if (Transform.Parent is null) EngineObject.DontDestroyOnLoad(GameObject);
        else Log.Warning("UIShowVehicleToUnlock: the marker is not a root object, so it does not survive the scene load.");
    }

    public void Init(CarID carID, bool goToCustomize)
    {
        this.carID = carID;
        this.goToCustomize = goToCustomize;
    }

    /// <summary>A new marker on an object of its own.</summary>
    public static UIShowVehicleToUnlock Create(CarID carID, bool goToCustomize)
    {
        var marker = new GameObject(nameof(UIShowVehicleToUnlock)).AddComponent<UIShowVehicleToUnlock>();
        marker.Init(carID, goToCustomize);
        return marker;
    }
}
