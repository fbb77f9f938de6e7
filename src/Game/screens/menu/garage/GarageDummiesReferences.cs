using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The garage stage: one display car per car of the line-up, parked out of sight, inactive, 1000 m above the world
/// origin; the garage screen puts one of them on the stage at a time. The player's selected car is made when the
/// garage scene loads; the others once the loading overlay is gone, one a frame, or at once when they are asked for
/// first. Its ready event tells the menu that the stage exists.
/// </summary>
public class GarageDummiesReferences : Behaviour
{
    private const string Tag = "#GARAGE# ";
    /// <summary>Where display cars wait while they are not on the stage.</summary>
    public static readonly Vector3 ParkingPosition = Vector3.UnitY * 1000f;

    /// <summary>The stage pose.</summary>
    public Transform? carPosition;
    /// <summary>The preview hook the garage talks to.</summary>
    public UIGarageCarPreview? carPreview;
    /// <summary>The stage floor (the showroom orbit camera keeps above it).</summary>
    public BoxCollider? ground;

    /// <summary>Raised when the pool has been set up (its first car made).</summary>
    public static event Action? GarageDummiesReferencesReady;

    static GarageDummiesReferences() => EngineContext.RegisterStaticReset(() => GarageDummiesReferencesReady = null);

    /// <summary>True once the pool has been set up (late listeners look the stage up instead of waiting for the event).</summary>
    public bool poolReady { get; private set; }

    /// <summary>The car catalogue is up (the menu may load before it is, early in start-up).</summary>
    public static bool CatalogueReady => ManagerCarInfo.instance is { initialized: true };

    /// <summary>One car of the line-up that has a display model, and its display car once made.</summary>
    private sealed class Slot(CarID carID, ObjectTemplate template)
    {
        public readonly CarID carID = carID;
        public readonly ObjectTemplate template = template;
        public CarStatus? car;
        public bool made;
    }

    private Slot[] _slots = Array.Empty<Slot>();
    private CarStatus[]? _pool;

    /// <summary>The display cars, in garage order; reading it makes the ones not made yet.</summary>
    public CarStatus[] carsPool
    {
        get
        {
            if (_pool is not null) return _pool;
            var pool = new List<CarStatus>(_slots.Length);
            foreach (var slot in _slots)
                if (Make(slot) is { } car) pool.Add(car);
            return _pool = pool.ToArray();
        }
    }

    /// <summary>Some car of the line-up has a display model.</summary>
    public bool hasCars => _slots.Length > 0;

    /// <summary>How many display cars have been made so far.</summary>
    public int carsMade => _slots.Count(s => s.car != null);

    /// <summary>True while some display car of the line-up is still to be made.</summary>
    public bool poolPending => _slots.Any(s => !s.made);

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

    /// <summary>
    /// Sets the pool up from the line-up, makes the player's selected car (or the first of the line-up), raises
    /// <see cref="GarageDummiesReferencesReady"/> and leaves the others to <see cref="MakeTheRest"/>.
    /// </summary>
    public void Init()
    {
        var lineUp = ManagerCarInfo.instance?.GetOrderedActivesCarInfoList() ?? new List<CarInfo>();
        var slots = new List<Slot>(lineUp.Count);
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
            slots.Add(new Slot(car.carID, template));
        }
        _slots = slots.ToArray();
        _pool = null;
        var selected = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar();
        var first = Array.Find(_slots, s => s.carID == selected) ?? _slots.FirstOrDefault();
        if (first is not null) Make(first);
        poolReady = true;
        if (poolPending) StartRoutine(MakeTheRest());
        try { GarageDummiesReferencesReady?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "GarageDummiesReferencesReady listener"); }
    }

    /// <summary>The display cars not made yet, one a frame in garage order, once the loading overlay is gone.</summary>
    private System.Collections.IEnumerator MakeTheRest()
    {
        while (LV_LoadingManager.Shown) yield return null;
        foreach (var slot in _slots)
        {
            if (slot.made) continue;
            Make(slot);
            yield return null;
        }
    }

    /// <summary>The display car of <paramref name="slot"/>, made (inactive, parked) the first time it is asked for.</summary>
    private CarStatus? Make(Slot slot)
    {
        if (slot.made) return slot.car is { IsDestroyed: false } ? slot.car : null;
        slot.made = true;
        _pool = null;
        var go = EngineObject.Instantiate(slot.template, Transform);
        var status = go.GetComponent<CarStatus>();
        if (status is null)
        {
            Log.Error(Tag + "The display model of " + slot.carID + " carries no car status; it is left out of the garage stage.");
            EngineObject.Destroy(go);
            return null;
        }
        go.SetActive(false);
        go.Transform.Position = ParkingPosition;
        slot.car = status;
        return status;
    }

    /// <summary>The display car of <paramref name="carID"/> (made now if it was not yet), or none.</summary>
    public CarStatus? GetCarStatusByID(CarID carID)
    {
        foreach (var slot in _slots)
            if (slot.carID == carID && Make(slot) is { } car) return car;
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
