using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Spins the blueprint pick-ups in view in step: the first one registered turns, the others copy its rotation,
/// and each pick-up's flash sprite turns toward the driven car's gameplay camera.
/// </summary>
public class RotateBlueprints : Behaviour
{
    private readonly List<Transform> blueprints = new();
    private readonly List<Transform> flash = new();
    public Vector3 rotationDir = new(0, 1, 0);
    /// <summary>Degrees per second.</summary>
    public float speed = 90f;

    public void AddBlueprintToRotateList(Transform blueprint, Transform flashTransform)
    {
        if (!blueprints.Contains(blueprint)) blueprints.Add(blueprint);
        if (!flash.Contains(flashTransform)) flash.Add(flashTransform);
    }

    public void RemoveBlueprintOfRotateList(Transform blueprint, Transform flashTransform)
    {
        blueprints.Remove(blueprint);
        flash.Remove(flashTransform);
    }

    protected override void Update()
    {
        blueprints.RemoveAll(static t => t.IsDestroyed);
        flash.RemoveAll(static t => t.IsDestroyed);
        if (blueprints.Count == 0) return;

        var first = blueprints[0];
        if (rotationDir.LengthSquared() > 1e-12f)
        {
            float radians = speed * Time.deltaTime * MathUtil.Deg2Rad;
            first.LocalRotation = first.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(rotationDir), radians);
        }
        var rotation = first.Rotation;
        for (int i = 1; i < blueprints.Count; i++) blueprints[i].Rotation = rotation;

        var camera = GameplayCamera();
        if (camera is null) return;
        var target = camera.Position;
        foreach (var f in flash) f.LookAt(target);
    }

    /// <summary>
    /// The camera the player drives with: the one the driven car's status has in use. Outside the driving scene,
    /// and until a car has been spawned there, there is none and the flashes keep their pose.
    /// </summary>
    private static Transform? GameplayCamera()
        => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { IsDestroyed: false } status ? status.GetCurrentCamera()?.Transform : null;
}
