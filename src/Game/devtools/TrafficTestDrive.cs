using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.DevTools;

/// <summary>
/// The traffic test drive: at the start it spawns the player's selected car through the action phase (which
/// publishes it to the traffic) and switches the traffic's main object and spawner on, as traffic mode does;
/// then the keyboard drives the car.
/// </summary>
public sealed class TrafficTestDrive : Behaviour
{
    public GameObject? trafficMain, trafficSpawner;
    public Vector3 spawnPosition;
    public Quaternion spawnRotation = Quaternion.Identity;
    public CarID car = CarID.none;

    protected override void Start()
    {
        var id = car != CarID.none ? car : SelectedCar();
        ActionPhaseLogic.instance?.SpawnCar(id, spawnPosition, spawnRotation);
        trafficMain?.SetActive(true);
        trafficSpawner?.SetActive(true);
    }

    /// <summary>The player's selected car when it has a model, else the first car.</summary>
    private static CarID SelectedCar()
    {
        var selected = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.selectedCar ?? CarID.car_001;
        return Cars.CarDesigns.Get(selected) is null ? CarID.car_001 : selected;
    }

    protected override void Update()
    {
        if (ActionPhaseLogic.instance?.currentCarInput is not { IsDestroyed: false } input) return;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical"), j = Input.GetAxis("Jump");
        input.Steer_Update(h);
        input.Gas_Update(MathF.Max(v, 0f));
        input.Brake_Update(MathF.Max(-v, 0f));
        input.HandBrake_Update(j);
    }
}
