using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game
{
    // Stand-ins for the driving scene's controller and the world services the driven car uses; the world and
    // game-mode work replaces them.

    public sealed partial class ActionPhaseLogic
    {
        /// <summary>Physics layer of trigger objects that detect the player's car.</summary>
        public static int detectPlayerLayer = 9;

        public ZORQ_CarInput? currentCarInput;
        public CarStatus_ActionPhase? currentActionPhaseCarStatus;
        public Zone currentZone = Zone.None;
        public VehicleCamera? vehicleCamera;
        public Transform? lightDayTransform;
        public Vector3 citySpawnPosition;
        public Quaternion citySpawnRotation = Quaternion.Identity;
        private GameObject? _car;

        /// <summary>Raised with the new car input after every spawn of the player's car.</summary>
        public event Action<ZORQ_CarInput>? NewCarInput;

        public void SpawnCar(CarID carID) => SpawnCar(carID, citySpawnPosition, citySpawnRotation);

        /// <summary>Replaces the driven car by a new one of <paramref name="carID"/> at the pose, and publishes it.</summary>
        public void SpawnCar(CarID carID, Vector3 position, Quaternion rotation)
        {
            DeleteLastCar();
            var template = PrefabLibraryManager.CarLibrary?.GetCarPrefab(carID);
            if (template is null) { Log.Warning($"No drivable car for {carID}."); return; }
            _car = EngineObject.Instantiate(template);
            _car.Transform.SetParent(null);
            _car.Transform.SetPositionAndRotation(position, rotation);
            SetCurrent(_car.GetComponent<ZORQ_CarInput>(), _car.GetComponent<CarStatus_ActionPhase>());
        }

        /// <summary>Makes an existing car the driven one (test scenes) and tells the listeners.</summary>
        public void SetCurrent(ZORQ_CarInput? input, CarStatus_ActionPhase? status)
        {
            currentCarInput = input;
            currentActionPhaseCarStatus = status;
            if (status?.cameraTarget is { } target) vehicleCamera?.ChangeTarget(target);
            if (input != null) NewCarInput?.Invoke(input);
        }

        public void DeleteLastCar()
        {
            if (gameState == GameState.ChallengeMode) currentActionPhaseCarStatus?.ExitGameplayCamera();
            if (_car != null)
            {
                EngineObject.FindFirstObjectOfType<ZORQ_TireSmoke>(true)?.Deinitialize_TireSmoke();
                EngineObject.FindFirstObjectOfType<CarParticles>(true)?.Deinitialize();
                EngineObject.Destroy(_car);
            }
            _car = null;
        }
    }

    /// <summary>Exists only while a series run is loaded.</summary>
    public sealed class ActionPhaseSerieLogic : SceneSingleton<ActionPhaseSerieLogic>
    {
        public bool carInstantiated;
        public void CarInstantiated() => carInstantiated = true;
    }

    /// <summary>Exists only in a trial challenge.</summary>
    public sealed class ZORQ_WayPointManager : SceneSingleton<ZORQ_WayPointManager>
    {
        public int restores;
        public void RestoreCarLastCheckPoint() => restores++;
    }

    /// <summary>Base of a running challenge.</summary>
    public class ChallengeInGameManager : SceneSingleton<ChallengeInGameManager>
    {
        public bool RespawningPlayer;
    }

    /// <summary>The day/night cycle's state.</summary>
    public static class DayNightManager
    {
        public enum DayNightState { Day = 0, DayToNight = 1, Night = 2, NightToDay = 3 }
        public static DayNightState state = DayNightState.Day;
        public static event Action<DayNightState>? StateChanged;

        static DayNightManager() => EngineContext.RegisterStaticReset(() => { state = DayNightState.Day; StateChanged = null; });

        public static void SetState(DayNightState s) { state = s; StateChanged?.Invoke(s); }
    }

    /// <summary>The in-game HUD: forwards the steering to the current car input and shows the lights mode.</summary>
    public sealed class UIHUD : Behaviour
    {
        public float steerValue;
        public CarLightsMode selectedLightsMode;
        public ZORQ_CarDashboard_RichText? carDashboard;

        protected override void Awake() => carDashboard = EngineObject.FindFirstObjectOfType<ZORQ_CarDashboard_RichText>();

        public void Steer_Update(float value)
        {
            steerValue = value;
            ActionPhaseLogic.instance?.currentCarInput?.Steer_Update(value);
        }

        public void SetLightUI(CarLightsMode mode) => selectedLightsMode = mode;
    }
}
