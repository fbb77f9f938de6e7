using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// The "ZoneTour" developer scene: a free drive with the zone tour from its start, kept for this run only (the saved
/// progress is neither read nor written). N puts the car on the road 30 m before the beacon the tour waits for,
/// facing it.
/// </summary>
public sealed class ZoneTourStart : Behaviour
{
    protected override void Start()
    {
        ZoneTourPreview.Active = true;
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Error("ZoneTour: no scene manager to start the drive with.");
            return;
        }
        scenes.currentGameMode = GameMode.Free;
        scenes.LoadActionPhase();
    }
}

/// <summary>The zone tour of the "ZoneTour" developer scene: its progress lives in memory, and N jumps to the next beacon.</summary>
public sealed class ZoneTourPreview : ZoneBeacons
{
    public const float Approach = 30f;

    /// <summary>Set by the developer scene: the driving scenes of this run take this tour.</summary>
    public static bool Active;
    private static int _status = -1;

    static ZoneTourPreview() => EngineContext.RegisterStaticReset(() => { Active = false; _status = -1; });

    private bool _jumping;

    public override int GetStatus() => _status;
    public override void SetStatus(int status) => _status = status;

    /// <summary>The beacon the tour waits for at its status; none once it is over.</summary>
    public Beacon? Next() => GetStatus() switch
    {
        -1 or 4 => offroadToDesert,
        1 or 3 => desertToOffroad,
        2 => desertPOI,
        5 => offroadToMountain,
        6 => mountainToOffroad,
        7 => mountainPOI,
        _ => null,
    };

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.N) && !_jumping && Next() is { } next) StartRoutine(JumpTo(next));
    }

    /// <summary>Loads the beacon's sector when it is not there, then puts the car before the beacon in its lane, on the side the car is on.</summary>
    private IEnumerator JumpTo(Beacon beacon)
    {
        _jumping = true;
        var at = beacon.Transform.Position;
        var zone = WorldSectors.ZoneAt(at.X, at.Z);
        if (!WorldSectors.OnBorderStrip(at.X, at.Z) && zone != Zone.None && ManagerScenes.instance is { } scenes)
        {
            var scene = WorldSectors.Get(zone).Scene;
            scenes.LoadAdditiveSceneAsync(scene);
            for (int i = 0; i < 1800 && !scenes.SceneIsLoaded(scene); i++) yield return null;
        }
        if (ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.carRigidbody is { } rb)
        {
            var axis = MathUtil.Rotate(beacon.Transform.Rotation, Vector3.UnitZ);
            axis.Y = 0f;
            axis = Vector3.Normalize(axis);
            // from the side the car is on, facing the beacon
            if (Vector3.Dot(rb.Position - at, axis) > 0f) axis = -axis;
            // in the right-hand lane for the way the car goes
            float lane = ZoneBeaconPlaces.All.TryGetValue(beacon.GameObject.Name, out var place) ? place.Lane : 1.75f;
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis));
            var p = at - axis * Approach + right * lane;
            float y = WorldCache.World.Ground.Raycast(new Vector3(p.X, p.Y + 40f, p.Z), 200f, out var hit) ? hit.Point.Y : p.Y;
            var position = new Vector3(p.X, y + 0.3f, p.Z);
            var rotation = MathUtil.LookRotation(axis, Vector3.UnitY);
            foreach (var culling in EngineObject.FindObjectsOfType<WorldChunkCulling>()) culling.FocusColliders(position, 150f, int.MaxValue);
            rb.Transform.SetPositionAndRotation(position, rotation);
            rb.Position = position;
            rb.Rotation = rotation;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            Physics.SyncTransforms();
            // a car still held for its first pedal keeps the new heading
            if (ActionPhaseLogic.instance.currentCarInput is ZORQ_CarInput_Vardos { firstGas: true } held) held.PauseVehicle(true);
        }
        _jumping = false;
    }
}

/// <summary>
/// The "BeaconMarkers" developer scene's beacons: goals ahead, behind and to either side of the parked car, each on a
/// mast, registered once the beacon manager is up.
/// </summary>
public sealed class BeaconMarkersPreview : Behaviour
{
    public Beacon[] beacons = Array.Empty<Beacon>();

    protected override void Start() => StartRoutine(Register());

    private IEnumerator Register()
    {
        yield return null;
        foreach (var b in beacons) BeaconManager.instance?.RegisterExistingBeacon(null, b, false);
    }
}
