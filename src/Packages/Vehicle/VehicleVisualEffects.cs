using System.Numerics;
using Zorq.Engine;

namespace Zorq.Packages.Vehicle;

/// <summary>
/// Makes the car look as it drives: each wheel model goes where its collider says (travel, steering, spin), the
/// callipers follow the wheels without the spin, and the interior steering wheel turns with the steering.
/// </summary>
public sealed class VehicleVisualEffects : Behaviour
{
    public VehicleController? vehicle;
    public Transform? steeringWheel;
    /// <summary>Degrees the steering wheel turns at full lock.</summary>
    public float steeringWheelMaxAngle = 270f;
    private Quaternion _steeringRest = Quaternion.Identity;
    private bool _restTaken;

    protected override void Awake() => vehicle ??= GetComponent<VehicleController>();

    public void SetSteeringWheel(Transform? t)
    {
        steeringWheel = t;
        _restTaken = false;
    }

    protected override void LateUpdate()
    {
        var v = vehicle;
        if (v is null) return;
        foreach (var w in v.wheels)
        {
            if (w.wheelCollider is not { } wc || w.wheelTransform is not { } model) continue;
            wc.GetWorldPose(out var pos, out var rot);
            model.SetPositionAndRotation(pos, rot);
            if (w.caliperTransform is { } cal)
                cal.SetPositionAndRotation(pos, v.Transform.Rotation * MathUtil.AngleAxis(wc.SteerAngle, Vector3.UnitY));
        }
        if (steeringWheel is { } sw)
        {
            if (!_restTaken) { _steeringRest = sw.LocalRotation; _restTaken = true; }
            sw.LocalRotation = _steeringRest * MathUtil.AngleAxis(-v.steerInput * steeringWheelMaxAngle, Vector3.UnitZ);
        }
    }
}
