using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Zorq.Engine.PhysicsMath;

namespace Zorq.Engine;

/// <summary>
/// Puts its object under physics: the colliders on it and on its children (down to another body) move it, gravity
/// pulls it, forces push it. The object's transform follows the body after each step; moving the transform from
/// code moves the body there at the next step. Forces act at once on the velocity (one step's worth for
/// <see cref="ForceMode.Force"/>), so a force added in a physics-step hook shapes that very step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _detectCollisions = true;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] private Vector3? _centerOfMass;
    [SerializeField] private bool _continuous;
    [SerializeField] private float _maxAngularVelocity = 50f;

    internal BodyRecord? Record;

    [field: SerializeField] public RigidbodyInterpolation Interpolation { get; set; }

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); if (Record is { } r) r.ApplyMass(); }
    }

    /// <summary>Linear drag per second; infinity holds the body still.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Record?.Body is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved only by code; it pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Record?.ApplyMotionType();
        }
    }

    /// <summary>Continuous collision detection: a small fast body does not pass through thin walls.</summary>
    public bool ContinuousCollisionDetection
    {
        get => _continuous;
        set { _continuous = value; if (Record?.Body is { } b) b.EnableCcd = value; }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Record?.ApplyConstraints(); }
    }

    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>Centre of mass in the object's local space (unscaled); computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get => Record?.Com ?? _centerOfMass ?? Vector3.Zero;
        set { _centerOfMass = value; Record?.MarkShapesDirty(); }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { _centerOfMass = null; Record?.MarkShapesDirty(); }
    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    public Vector3 WorldCenterOfMass => Record?.Body is { } b ? V(b.Position) : Transform.TransformPoint(CenterOfMass);

    /// <summary>When false the body's colliders touch nothing (queries still find them).</summary>
    public bool DetectCollisions { get => _detectCollisions; set => _detectCollisions = value; }

    public Vector3 Velocity
    {
        get => Record?.Body is { } b ? V(b.Velocity) : Vector3.Zero;
        set { if (Record?.Body is { } b && !_isKinematic) { b.Velocity = J(value); Wake(b); } }
    }

    public Vector3 AngularVelocity
    {
        get => Record?.Body is { } b ? V(b.AngularVelocity) : Vector3.Zero;
        set { if (Record?.Body is { } b && !_isKinematic) { b.AngularVelocity = J(value); Wake(b); } }
    }

    /// <summary>The body's pose as the physics sees it (the transform may show an in-between pose).</summary>
    public Vector3 Position
    {
        get => Record is { Body: { } b } r ? V(b.Position) - MathUtil.Rotate(Q(b.Orientation), r.Com) : Transform.Position;
        set { Transform.Position = value; Record?.Teleport(); }
    }

    public Quaternion Rotation
    {
        get => Record?.Body is { } b ? Q(b.Orientation) : Transform.Rotation;
        set { Transform.Rotation = value; Record?.Teleport(); }
    }

    public bool IsSleeping => Record?.Body is { } b && !b.IsActive;
    public void Sleep() => Record?.Body?.SetActivationState(false);
    public void WakeUp() { if (Record?.Body is { } b) b.SetActivationState(true); }

    /// <summary>Moves the body to <paramref name="position"/> at once (and its transform with it).</summary>
    public void MovePosition(Vector3 position) => Position = position;
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Record?.Body is not { } b) return Vector3.Zero;
        return V(b.Velocity) + Vector3.Cross(V(b.AngularVelocity), worldPoint - V(b.Position));
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Record?.Body is not { } b || _isKinematic || !IsFinite(force)) return;
        var dv = VelocityChange(force, mode);
        b.Velocity = J(V(b.Velocity) + dv);
        Wake(b);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Record?.Body is not { } b || _isKinematic || !IsFinite(torque)) return;
        var dw = AngularChange(b, torque, mode);
        b.AngularVelocity = J(V(b.AngularVelocity) + dw);
        Wake(b);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Record?.Body is not { } b || _isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        var dv = VelocityChange(force, mode);
        var torque = Vector3.Cross(position - V(b.Position), force);
        var dw = AngularChange(b, torque, mode);
        b.Velocity = J(V(b.Velocity) + dv);
        b.AngularVelocity = J(V(b.AngularVelocity) + dw);
        Wake(b);
    }

    private Vector3 VelocityChange(Vector3 f, ForceMode mode)
    {
        float dt = Time.fixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * (dt / _mass),
            ForceMode.Impulse => f / _mass,
            ForceMode.Acceleration => f * dt,
            _ => f,
        };
    }

    private Vector3 AngularChange(RigidBody b, Vector3 torque, ForceMode mode)
    {
        float dt = Time.fixedDeltaTime;
        var scaled = mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Impulse => torque,
            ForceMode.Acceleration => torque * dt * _mass,
            _ => torque * _mass,
        };
        return InverseInertiaWorld(b, scaled);
    }

    /// <summary>The world inverse inertia applied to <paramref name="v"/> (from the body's local tensor and its current orientation).</summary>
    internal static Vector3 InverseInertiaWorld(RigidBody b, Vector3 v)
    {
        var q = Q(b.Orientation);
        var local = MathUtil.Rotate(Quaternion.Inverse(q), v);
        var jl = J(local);
        var inv = b.InverseInertia;
        var r = JVector.Transform(jl, inv);
        return MathUtil.Rotate(q, V(r));
    }

    private static void Wake(RigidBody b) { if (!b.IsActive) b.SetActivationState(true); }
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable() => PhysicsWorld.Current.Register(this);
    protected override void OnDisable() => PhysicsWorld.Current.Unregister(this);
}
