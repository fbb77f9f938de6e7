using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The garage stage: one display car per car of the line-up, made when the garage scene loads and parked out of
/// sight, inactive, 1000 m above the world origin; the garage screen puts one of them on the stage at a time.
/// Its ready event tells the menu that the stage exists.
/// </summary>
public class GarageDummiesReferences : Behaviour
{
    private const string Tag = "#GARAGE# ";
    /// <summary>Where display cars wait while they are not on the stage.</summary>
    public static readonly Vector3 ParkingPosition = Vector3.UnitY * 1000f;

    /// <summary>The display cars, in garage order.</summary>
    public CarStatus[] carsPool = Array.Empty<CarStatus>();
    /// <summary>The stage pose.</summary>
    public Transform? carPosition;
    /// <summary>The preview hook the garage talks to.</summary>
    public UIGarageCarPreview? carPreview;
    /// <summary>The stage floor (the showroom orbit camera keeps above it).</summary>
    public BoxCollider? ground;

    /// <summary>Raised when the pool has been built.</summary>
    public static event Action? GarageDummiesReferencesReady;

    static GarageDummiesReferences() => EngineContext.RegisterStaticReset(() => GarageDummiesReferencesReady = null);

    /// <summary>True once the pool has been built (late listeners look the stage up instead of waiting for the event).</summary>
    public bool poolReady { get; private set; }

    /// <summary>The car catalogue is up (the menu may load before it is, early in start-up).</summary>
    public static bool CatalogueReady => ManagerCarInfo.instance is { initialized: true };

    protected override void Awake()
    {
        if (CatalogueReady) Init();
        else StartRoutine(InitWhenCatalogueIsReady());
    }

    private System.Collections.IEnumerator InitWhenCatalogueIsReady()
    {
        while (!CatalogueReady) yield return null;
        Init();
    }

    /// <summary>Builds the pool from the line-up and raises <see cref="GarageDummiesReferencesReady"/>.</summary>
    public void Init()
    {
        var lineUp = ManagerCarInfo.instance?.GetOrderedActivesCarInfoList() ?? new List<CarInfo>();
        var pool = new List<CarStatus>(lineUp.Count);
        var library = PrefabLibraryManager.CarLibrary;
        foreach (var car in lineUp)
        {
            // A car of the line-up without a display model stays off the stage; the others are shown as usual.
            var template = library?.GetCarPrefabDummy(car.carID);
            if (template is null)
            {
                Log.Error(Tag + "The line-up car " + car.carID + " has no display model in the car library; it is left out of the garage stage.");
                continue;
            }
            var go = EngineObject.Instantiate(template, Transform);
            var status = go.GetComponent<CarStatus>();
            if (status is null)
            {
                Log.Error(Tag + "The display model of " + car.carID + " carries no car status; it is left out of the garage stage.");
                EngineObject.Destroy(go);
                continue;
            }
            go.SetActive(false);
            go.Transform.Position = ParkingPosition;
            pool.Add(status);
        }
        carsPool = pool.ToArray();
        poolReady = true;
        try { GarageDummiesReferencesReady?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "GarageDummiesReferencesReady listener"); }
    }

    /// <summary>The first display car of <paramref name="carID"/>, or none.</summary>
    public CarStatus? GetCarStatusByID(CarID carID)
    {
        foreach (var car in carsPool)
            if (car != null && !car.IsDestroyed && car.carID == carID) return car;
        return null;
    }

    /// <summary>Puts a display car on the stage pose with zero velocity and switches it on.</summary>
    public void ShowCarInGarage(CarStatus car)
    {
        car.GetComponent<CarDummyPhysics>()?.SetUpdateRenderWheels(true);
        if (carPosition != null) car.Transform.SetPositionAndRotation(carPosition.Position, carPosition.Rotation);
        car.StopRigidbody(false);
        car.GameObject.SetActive(true);
    }

    /// <summary>Takes a display car off the stage: held still, back at the parking place, switched off.</summary>
    public static void Park(CarStatus car)
    {
        car.StopRigidbody(true);
        car.Transform.Position = ParkingPosition;
        car.GameObject.SetActive(false);
    }
}
