/*
 * Assembles a scene in which a car stands on the approach to radar_1 with the drive HUD and two
 * sample challenge markers in view. Build takes one pose from ChallengeScenes.Approach and reuses
 * it for culling, the spawn point, the chase camera, the parked car and the markers. The car
 * itself comes later, when ParkCar's Start asks the ActionPhaseLogic instance for it.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>The "ChallengeScreens" developer scene: the forest with its lay-bys, a car parked before radar_1's, the HUD and the preview's steps.</summary>
internal static class ChallengeScreensScene
{
    public const float ParkedBefore = 24f;

    public static void Build()
    {
        var (pose, sector) = ChallengeScenes.Approach(ChallengeID.radar_1, ParkedBefore);
        var world = WorldScenes.BuildDriveWorld();
        var sectorRoot = WorldScenes.BuildSector(sector);
        foreach (var root in new[] { world, sectorRoot })
            if (root.GetComponent<WorldChunkCulling>() is { } culling) culling.focus = pose.Position;

        var phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        // ParkCar spawns a fixed car at the pose instead, so the phase must not add the selected
        // one as well.
        phase.SpawnSelectedCarAtStart = false;
        var spawn = new GameObject("CityPositionSpawnPoint");
        spawn.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        phase.CityPositionSpawnPoint = spawn.Transform;
        // Stays null when the world holds no EntryPointGroup.
        phase.challengeEntryPointGroup = world.GetComponentInChildren<EntryPointGroup>(true)?.GameObject;
        phase.vehicleCamera = DriveScene.ChaseCamera(pose);
        // The pose is assigned only after AddComponent returns, so ParkCar reads it in Start.
        new GameObject("ParkedCar").AddComponent<ParkCar>().pose = pose;

        var canvas = ContentKit.Canvas("DriveCanvas", 10);
        UIContent.AddNavigator(canvas);
        new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();
        new GameObject("UIGameLogic").AddComponent<UIGameLogic>();

        // both looks side by side ahead of the car, off the road on either side
        var holder = Resources.LoadTemplate(ChallengeContent.MarkerHolderTemplate);
        var preview = new GameObject("ChallengeScreensPreview").AddComponent<ChallengeScreensPreview>();
        preview.newMarker = SampleMarker(pose, 40f, 14f, ChallengeType.radar, ChallengeID.radar_1, holder);
        preview.doneMarker = SampleMarker(pose, 34f, 32f, ChallengeType.trial, ChallengeID.trial_2, holder);
    }

    private static EntryPointVisualCanvas SampleMarker(WorldPose car, float ahead, float side, ChallengeType type, ChallengeID id, ObjectTemplate? holder)
    {
        var go = new GameObject("SampleMarker_" + id);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, car.Forward));
        var p = car.Position + car.Forward * ahead + right * side;
        // The ray starts 30 above the car's line and is 200 long, so it finds ground down to 170
        // below that line; on a miss the marker keeps the line's own height.
        float y = WorldCache.World.Ground.Raycast(new Vector3(p.X, p.Y + 30f, p.Z), 200f, out var hit) ? hit.Point.Y : p.Y;
        go.Transform.Position = new Vector3(p.X, y, p.Z);
        return ChallengeContent.Marker(go.Transform, type, 0f, holder, ChallengeContent.NameKey(id));
    }

    /// <summary>Spawns the parked car once the action phase is up.</summary>
    private sealed class ParkCar : Behaviour
    {
        public WorldPose pose;

        /// <summary>
        /// Without an ActionPhaseLogic instance at this moment no car appears, and no error is
        /// raised.
        /// </summary>
        protected override void Start() => ActionPhaseLogic.instance?.SpawnSecureCar(CarID.car_000, pose.Position, pose.Rotation);
    }
}
