using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.DevTools;

/// <summary>Marks the one vehicle kept in challenge test scenes.</summary>
public sealed class TestCar : Behaviour;

/// <summary>
/// Brings in the scene of test vehicles (unless one is already loaded) and lines its vehicles up at the spawn
/// point, 3 m apart to the right, 3 m up, level and at rest.
/// </summary>
public sealed class VehicleLoader : Behaviour
{
    public string sceneName = "VardosCars";
    public bool challengeScene;
    public Transform? vehicleSpawnPoint;

    /// <summary>Seconds of looking for the vehicle manager before the line-up is given up.</summary>
    public const float ManagerWaitSeconds = 10f;

    protected override void Start()
    {
        if (!SceneLoaded(sceneName)) SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
        StartRoutine(LineUp());
    }

    public static bool SceneLoaded(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).Name.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }

    private IEnumerator LineUp()
    {
        VehicleManager? manager;
        float waited = 0f;
        while ((manager = EngineObject.FindFirstObjectOfType<VehicleManager>()) is null)
        {
            if (waited >= ManagerWaitSeconds)
            {
                Log.Warning($"VehicleLoader: no vehicle manager in the loaded scenes after {ManagerWaitSeconds:0} s (is \"{sceneName}\" a scene with test vehicles?); the vehicles are not lined up.");
                yield break;
            }
            yield return new WaitForSeconds(0.1f);
            waited += 0.1f;
        }
        if (challengeScene)
        {
            var test = manager.vehicles.FirstOrDefault(v => v.GetComponent<TestCar>() != null);
            if (test is null) Log.Warning("VehicleLoader: no vehicle carries TestCar; every vehicle is kept.");
            else
            {
                foreach (var v in manager.vehicles) if (v != test) v.GameObject.SetActive(false);
                manager.defaultVehicleIndex = 0;
                manager.vehicles = new List<VehicleController> { test };
                manager.SelectNextVehicle();
            }
        }
        var spawn = vehicleSpawnPoint;
        var pos = spawn?.Position ?? Vector3.Zero;
        var rot = spawn?.Rotation ?? Quaternion.Identity;
        for (int i = 0; i < manager.vehicles.Count; i++)
        {
            var t = manager.vehicles[i].Transform;
            t.Rotation = rot;
            t.Position = pos + t.Right * (3f * i);
        }
        foreach (var v in manager.vehicles)
        {
            var t = v.Transform;
            t.Position += Vector3.UnitY * 3f;
            t.LocalRotation = MathUtil.AngleAxis(t.LocalEulerAngles.Y, Vector3.UnitY);
            if (v.GetComponent<Rigidbody>() is { } rb) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        }
    }
}
