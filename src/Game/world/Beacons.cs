using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A goal in the world: a trigger volume with an on-screen marker that points the player to it and tells its callback
/// when the player's car drives in. It cannot be reached until it is registered with the scene's
/// <see cref="BeaconManager"/>.
/// </summary>
public sealed class Beacon : Behaviour, ITriggerListener
{
    /// <summary>The physics layer of the player car's colliders ("Player").</summary>
    public int playerLayer = GameLayers.PlayerLayer;
    /// <summary>The beacon's on-screen marker.</summary>
    public ScreenBeacon? screenBeacon;
    /// <summary>The beacon's volume, taken from its own object when it wakes.</summary>
    public BoxCollider? trigger;
    /// <summary>Told when the player's car reaches the beacon.</summary>
    public Action<Beacon>? BeaconReached;
    /// <summary>Unregister and remove the beacon once it is reached.</summary>
    public bool autoDestroy;

    protected override void Awake()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
        trigger = GetComponent<BoxCollider>();
        if (trigger != null) trigger.Enabled = false;
    }

    /// <summary>Arms the beacon where it stands: its marker points at it and its volume can be reached.</summary>
    public void Setup(Action<Beacon>? callback, bool autoDestroy)
    {
        BeaconReached = callback;
        if (screenBeacon is { IsDestroyed: false } marker)
        {
            marker.Enabled = true;
            marker.SetNewTarget(Transform);
        }
        if (trigger is { IsDestroyed: false } t) t.Enabled = true;
        this.autoDestroy = autoDestroy;
    }

    /// <summary>Arms the beacon at the target's position, its marker pointing at the target.</summary>
    public void Setup(Action<Beacon>? callback, Transform target, bool autoDestroy)
    {
        BeaconReached = callback;
        Transform.Position = target.Position;
        if (screenBeacon is { IsDestroyed: false } marker)
        {
            marker.Enabled = true;
            marker.SetNewTarget(target);
        }
        if (trigger is { IsDestroyed: false } t) t.Enabled = true;
        this.autoDestroy = autoDestroy;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || PlayerCar.InputOf(other) is null) return;
        BeaconReached?.Invoke(this);
        if (autoDestroy && !IsDestroyed) BeaconManager.instance?.UnRegisterBeacon(this, true);
    }

    public void ToggleDistanceLabel(bool state) => screenBeacon?.ToggleDistanceLabel(state);
    public void ChangeColor(Color color) => screenBeacon?.ChagneColorSprites(color);
    public void ChangeScale(Vector3 scale) => screenBeacon?.ChangeScale(scale);

    /// <summary>Hides the marker and forgets the callback; the volume stays, but reaching it tells no one.</summary>
    public void Deactivate()
    {
        if (screenBeacon is { IsDestroyed: false } marker) marker.Enabled = false;
        BeaconReached = null;
    }

    /// <summary>Forgets the callback and removes the marker (which lives under the markers' canvas) and the beacon.</summary>
    public void Destroy()
    {
        BeaconReached = null;
        if (screenBeacon is { IsDestroyed: false } marker) EngineObject.Destroy(marker.GameObject);
        EngineObject.Destroy(GameObject);
    }
}

/// <summary>
/// The driving scene's registry of beacons: it makes beacons from its template or arms beacons of the scene, lists
/// them, and lets them go, alone or all together. Its <see cref="canvasParent"/> is where the beacons' on-screen
/// markers are drawn.
/// </summary>
public sealed class BeaconManager : Behaviour
{
    private const string Tag = "#BEACONS# ";

    /// <summary>The canvas the on-screen markers move under.</summary>
    public Transform? canvasParent;
    /// <summary>The template of the beacons made by <see cref="RegisterNewBeacon"/>.</summary>
    public ObjectTemplate? beaconPrefab;
    /// <summary>The registered beacons; made at the manager's first frame.</summary>
    public List<Beacon>? beacons;

    public static BeaconManager? instance;

    static BeaconManager() => EngineContext.RegisterStaticReset(() => instance = null);

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } other && other != this)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void Start() => beacons ??= new List<Beacon>();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Makes a beacon from the template at the target, armed with the callback, and lists it.</summary>
    public Beacon? RegisterNewBeacon(Action<Beacon>? callback, Transform target, bool autoDestroy)
    {
        if (beaconPrefab is null)
        {
            Log.Error(Tag + "No beacon template to make a beacon from.");
            return null;
        }
        var go = EngineObject.Instantiate(beaconPrefab);
        if (go.GetComponent<Beacon>() is not { } beacon)
        {
            Log.Error(Tag + "The beacon template has no beacon.");
            EngineObject.Destroy(go);
            return null;
        }
        beacon.Setup(callback, target, autoDestroy);
        beacons?.Add(beacon);
        return beacon;
    }

    /// <summary>Arms a beacon of the scene with the callback and lists it (from the manager's first frame on); a missing beacon is ignored.</summary>
    public void RegisterExistingBeacon(Action<Beacon>? callback, Beacon? beacon, bool autoDestroy)
    {
        if (beacon is not { IsDestroyed: false }) return;
        beacon.Setup(callback, autoDestroy);
        if (beacons != null && !beacons.Contains(beacon)) beacons.Add(beacon);
    }

    /// <summary>Disarms the beacon and drops it from the list; with <paramref name="removeBeacon"/> it is destroyed too.</summary>
    public void UnRegisterBeacon(Beacon? beacon, bool removeBeacon)
    {
        if (beacon is not { IsDestroyed: false }) return;
        beacon.Deactivate();
        beacons?.Remove(beacon);
        if (removeBeacon) beacon.Destroy();
    }

    public void UnRegisterAllBeacons(bool removeBeacon)
    {
        if (beacons is null) return;
        foreach (var beacon in beacons.ToArray())
            if (beacon is { IsDestroyed: false }) UnRegisterBeacon(beacon, removeBeacon);
    }

    /// <summary>Shows or hides every registered beacon's object.</summary>
    public void ToggleBeacons(bool state)
    {
        if (beacons is null) return;
        foreach (var beacon in beacons)
            if (beacon is { IsDestroyed: false }) beacon.GameObject.SetActive(state);
    }
}

/// <summary>
/// The zone tour: six beacons of the driving scene lead a new player from the off-road area through the desert gate
/// to its point of interest and back, then through the mountain gate to the lookout. The progress is kept under
/// "Key_Zone_Status" in the legacy preferences, so the tour goes on in later drives (a leg that was left half-way
/// starts again at its gate) and is over for good at the mountain's point of interest (status 8).
/// </summary>
public class ZoneBeacons : Behaviour
{
    private const string Tag = "#ZONEBEACONS# ";
    public const string StatusKey = "Key_Zone_Status";
    public const int Finished = 8;
    public const string OffroadToMountainName = "OffroadToMountain", MountainToOffroadName = "MountainToOffroad",
        OffroadToDesertName = "OffroadToDesert", DesertToOffroadName = "DesertToOffroad",
        DesertPOIName = "DesertPointOfInterest", MountainPOIName = "MountainPointOfInterest";

    public Beacon? offroadToMountain;
    public Beacon? mountainToOffroad;
    public Beacon? offroadToDesert;
    public Beacon? desertToOffroad;
    public Beacon? desertPOI;
    public Beacon? mountainPOI;

    /// <summary>Every enabled tour hears its beacons through this.</summary>
    public static Action<Beacon>? beaconCallback;
    public int savedStatus = -1;

    static ZoneBeacons() => EngineContext.RegisterStaticReset(() => beaconCallback = null);

    protected override void OnEnable() => beaconCallback += OnBeaconCallback;
    protected override void OnDisable() => beaconCallback -= OnBeaconCallback;

    /// <summary>Starts the tour where its progress says (the action phase calls it 1 s after the drive starts).</summary>
    public void Init()
    {
        int status = GetStatus();
        if (status is -1 or 1 or 2)
        {
            SetStatus(-1);
            Register(offroadToDesert);
        }
        else if (status == Finished) { }
        else
        {
            SetStatus(5);
            Register(offroadToMountain);
        }
    }

    /// <summary>The tour's progress; -1 before it began.</summary>
    public virtual int GetStatus()
    {
        int status = ZORQ_LegacyPrefs.HasKey(StatusKey) ? ZORQ_LegacyPrefs.GetInt(StatusKey, true, -1) : -1;
        Log.Info(Tag + StatusKey + " = " + status);
        return status;
    }

    public virtual void SetStatus(int status) => ZORQ_LegacyPrefs.SetInt(StatusKey, status, true);

    /// <summary>One reached beacon moves the tour on by one step at most.</summary>
    public void OnBeaconCallback(Beacon beacon)
    {
        switch (beacon.GameObject.Name)
        {
            case OffroadToDesertName:
                Advance(-1, desertToOffroad, 1);
                Advance(4, offroadToMountain, 5);
                break;
            case DesertToOffroadName:
                Advance(1, desertPOI, 2);
                Advance(3, offroadToDesert, 4);
                break;
            case DesertPOIName:
                Advance(2, desertToOffroad, 3);
                break;
            case OffroadToMountainName:
                Advance(5, mountainToOffroad, 6);
                break;
            case MountainToOffroadName:
                Advance(6, mountainPOI, 7);
                break;
            case MountainPOIName:
                if (GetStatus() == 7)
                {
                    BeaconManager.instance?.UnRegisterAllBeacons(false);
                    SetStatus(Finished);
                }
                break;
        }
    }

    private void Advance(int from, Beacon? next, int to)
    {
        if (GetStatus() != from) return;
        Register(next);
        SetStatus(to);
    }

    private static void Register(Beacon? beacon)
        => BeaconManager.instance?.RegisterExistingBeacon(Reached, beacon, false);

    private static void Reached(Beacon beacon) => beaconCallback?.Invoke(beacon);
}
