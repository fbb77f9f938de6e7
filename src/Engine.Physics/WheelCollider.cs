using System.Numerics;
using Jitter2.LinearMath;
using static Zorq.Engine.PhysicsMath;

namespace Zorq.Engine;

/// <summary>The wheel's suspension spring: stiffness (N/m), damper (N·s/m) and where it rests (0 fully extended .. 1 fully compressed).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}

/// <summary>
/// Tyre grip against slip: rises from 0 to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, falls to
/// <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there; the whole curve is scaled by
/// <see cref="Stiffness"/> (0 switches the wheel's own tyre forces off).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue; AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>Grip (times the load) at a slip of <paramref name="slip"/>, stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (slip <= ExtremumSlip) v = ExtremumSlip <= 0f ? ExtremumValue : ExtremumValue * Smooth(slip / ExtremumSlip);
        else if (slip < AsymptoteSlip && AsymptoteSlip > ExtremumSlip)
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * Smooth((slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip));
        else v = AsymptoteValue;
        return v * Stiffness;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The wheel's rolling direction along the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>The wheel's sideways (right) direction along the ground.</summary>
    public Vector3 SidewaysDir;
    /// <summary>The suspension force pressing the wheel onto the ground (N).</summary>
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider? Collider;
}

/// <summary>
/// A wheel on a body: a ray cast along the suspension finds the ground; the spring and damper push the body up;
/// motor and brake torque and the two friction curves push it along the ground. The wheel's own object is not
/// moved: <see cref="GetWorldPose"/> gives where the wheel model goes.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    [field: SerializeField] public Vector3 Center { get; set; }
    [field: SerializeField] public float Radius { get; set; } = 0.35f;
    [field: SerializeField] public float Mass { get; set; } = 20f;
    [field: SerializeField] public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Height above the contact at which the suspension and tyre forces act.</summary>
    [field: SerializeField] public float ForceAppPointDistance { get; set; }
    [field: SerializeField] public float WheelDampingRate { get; set; } = 0.25f;
    [field: SerializeField] public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    [field: SerializeField] public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    [field: SerializeField] public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    [field: SerializeField] public float SteerAngle { get; set; }
    [field: SerializeField] public float MotorTorque { get; set; }
    [field: SerializeField] public float BrakeTorque { get; set; }

    internal BodyRecord? Owner;
    private bool _grounded;
    private WheelHit _hit;
    private float _omega, _spin, _travel, _lastCompression = -1f;
    private Vector3 _centerWorld;
    private Quaternion _rotationWorld = Quaternion.Identity;

    public bool IsGrounded => _grounded;
    /// <summary>Revolutions per minute (negative when rolling backwards).</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);
    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float SprungMass => Owner is { Rigidbody: { } rb, Wheels.Count: > 0 } o ? rb.Mass / o.Wheels.Count : 0f;
    /// <summary>How far the suspension is compressed: 0 fully extended .. 1 fully compressed.</summary>
    public float Compression => SuspensionDistance > 1e-6f ? Math.Clamp(1f - _travel / SuspensionDistance, 0f, 1f) : (_grounded ? 1f : 0f);
    public Rigidbody? AttachedRigidbody => Owner?.Rigidbody;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the wheel's centre is and how it is turned (steering and rolling), in world space.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (Owner?.Body is null) { position = Transform.TransformPoint(Center); rotation = Transform.Rotation; return; }
        position = _centerWorld;
        rotation = _rotationWorld;
    }

    protected override void OnEnable() => PhysicsWorld.Current.Register(this);
    protected override void OnDisable()
    {
        PhysicsWorld.Current.Unregister(this);
        _grounded = false;
    }

    // per-step contact state shared by the suspension, friction and finishing passes
    private Vector3 _fwd, _side, _up, _top, _appPoint;
    private Quaternion _wheelRot, _steerRot = Quaternion.Identity;
    private float _force, _accF, _accS, _gripF, _gripS, _sideGrip, _fwdSlip, _sideSlip, _massF, _massS;

    // where the wheel sits on its body, kept while its own and its parent's local poses stay as they were
    private Vector3 _poseTop, _poseKeyPos, _poseKeyParentPos, _poseKeyCenter;
    private Quaternion _poseRot, _poseKeyRot, _poseKeyParentRot;
    private bool _poseKnown;

    private (Vector3 top, Quaternion rot) PoseOnBody(Transform car)
    {
        var t = Transform;
        var parent = t.Parent;
        bool cacheable = parent == car || parent?.Parent == car;
        if (cacheable && _poseKnown && t.LocalPosition == _poseKeyPos && t.LocalRotation == _poseKeyRot && Center == _poseKeyCenter
            && (parent == car || (parent!.LocalPosition == _poseKeyParentPos && parent.LocalRotation == _poseKeyParentRot)))
            return (_poseTop, _poseRot);
        var inv = Quaternion.Inverse(car.Rotation);
        _poseTop = MathUtil.Rotate(inv, t.TransformPoint(Center) - car.Position);
        _poseRot = MathUtil.Multiply(inv, t.Rotation);
        _poseKnown = cacheable;
        _poseKeyPos = t.LocalPosition; _poseKeyRot = t.LocalRotation; _poseKeyCenter = Center;
        if (parent != null && parent != car) { _poseKeyParentPos = parent.LocalPosition; _poseKeyParentRot = parent.LocalRotation; }
        return (_poseTop, _poseRot);
    }

    /// <summary>
    /// Start of a step: where the wheel's ground ray runs, from the top of its suspension down to full reach, for
    /// the body's pose before the step (the wheels' impulses do not move the body until the world steps).
    /// </summary>
    internal void Place(BodyRecord rec, out Vector3 top, out Vector3 bottom)
    {
        var body = rec.Body!;
        var bodyRot = Q(body.Orientation);
        var origin = V(body.Position) - MathUtil.Rotate(bodyRot, rec.Com);
        var (localTop, localRot) = PoseOnBody(rec.Transform);
        _wheelRot = MathUtil.Multiply(bodyRot, localRot);
        _up = MathUtil.Rotate(_wheelRot, Vector3.UnitY);
        _top = origin + MathUtil.Rotate(bodyRot, localTop);
        top = _top;
        bottom = _top - _up * (SuspensionDistance + Radius);
    }

    /// <summary>First pass of a step, after <see cref="Place"/>: ground cast and suspension push.</summary>
    internal void Suspend(PhysicsWorld world, BodyRecord rec, float dt)
    {
        var body = rec.Body!;
        var bodyRot = Q(body.Orientation);
        float reach = SuspensionDistance + Radius;
        _accF = _accS = 0f; _fwdSlip = _sideSlip = 0f; _force = 0f;

        _grounded = world.CastWheel(rec, _top, -_up, reach, GameObject.Layer, out var hitPoint, out var hitNormal, out var hitCollider);
        if (!_grounded)
        {
            _travel = SuspensionDistance;
            _lastCompression = -1f;
            _hit = default;
            return;
        }
        float dist = Vector3.Dot(hitPoint - _top, -_up);
        _travel = Math.Clamp(dist - Radius, 0f, SuspensionDistance);
        float x = SuspensionDistance - _travel + MathF.Max(0f, Radius - dist); // compression in metres
        float xRest = SuspensionDistance * Math.Clamp(SuspensionSpring.TargetPosition, 0f, 1f);
        float speed = _lastCompression < 0f ? 0f : (x - _lastCompression) / dt;
        _lastCompression = x;
        var gravity = world.Gravity;
        float g = gravity.Length();
        float upness = g > 1e-6f ? Math.Clamp(Vector3.Dot(_up, -gravity / g), 0f, 1f) : 0f;
        // the spring carries the wheel's share of the weight at its rest point, plus stiffness and damping around it
        float force = SprungMass * g * upness + SuspensionSpring.Spring * (x - xRest) + SuspensionSpring.Damper * speed;
        if (dist < Radius) force += SuspensionSpring.Spring * 20f * (Radius - dist); // bottomed out: a stiff bump stop
        _force = MathF.Max(0f, force);
        _appPoint = hitPoint + _up * ForceAppPointDistance;
        if (rec.Dynamic) ApplyImpulse(body, _up * (_force * dt), _appPoint);

        _steerRot = MathUtil.AngleAxis(SteerAngle, Vector3.UnitY);
        var fwd = MathUtil.ProjectOnPlane(MathUtil.Rotate(MathUtil.Multiply(_wheelRot, _steerRot), Vector3.UnitZ), hitNormal);
        _fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : MathUtil.Rotate(bodyRot, Vector3.UnitZ);
        _side = Vector3.Normalize(Vector3.Cross(hitNormal, _fwd));
        var fc = ForwardFriction; var sc = SidewaysFriction;
        _gripF = _force * fc.Evaluate(fc.ExtremumSlip) * dt;
        _gripS = _force * sc.Evaluate(sc.ExtremumSlip) * dt;
        var pointVelocity = PointVelocity(body, hitPoint);
        float vf = Vector3.Dot(pointVelocity, _fwd);
        float vs = Vector3.Dot(pointVelocity, _side);
        float slipAngle = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vf), 0.5f));
        _sideSlip = MathF.Sign(vs) * slipAngle;
        // near standstill the tyre grips like static friction; rolling, its grip follows the slip curve
        float rolling = Math.Clamp(MathF.Abs(vf) / 2f, 0f, 1f);
        _sideGrip = _gripS * (1f - rolling) + _force * sc.Evaluate(slipAngle) * dt * rolling;
        if (rec.Dynamic && (fc.Stiffness > 0f || sc.Stiffness > 0f))
        {
            float mass = rec.Rigidbody!.Mass;
            _massF = EffectiveMass(body, mass, hitPoint, _fwd);
            _massS = EffectiveMass(body, mass, hitPoint, _side);
        }
        if (rec.Dynamic && fc.Stiffness > 0f && MathF.Abs(MotorTorque) > 0f)
        {
            float drive = MotorTorque / Radius * dt;
            _fwdSlip = _gripF > 1e-9f ? drive / _gripF : 0f;
            float applied = Math.Clamp(drive, -_gripF, _gripF);
            if (MathF.Abs(_fwdSlip) > 1f) applied *= MathF.Max(fc.AsymptoteValue / MathF.Max(1e-6f, fc.ExtremumValue), 0f);
            ApplyImpulse(body, _fwd * applied, _appPoint);
        }
        _hit = new WheelHit
        {
            Point = hitPoint, Normal = hitNormal, ForwardDir = _fwd, SidewaysDir = _side, Force = _force,
            ForwardSlip = _fwdSlip, SidewaysSlip = _sideSlip, Collider = hitCollider,
        };
    }

    /// <summary>
    /// One friction pass: the brake and the tyre's side grip push against the contact's motion (the gravity of the
    /// coming step included, so a braked car stands on a slope), accumulated over passes within the grip.
    /// </summary>
    internal void Friction(BodyRecord rec, float dt, Vector3 gravityStep)
    {
        if (!_grounded || !rec.Dynamic) return;
        var body = rec.Body!;
        var fc = ForwardFriction; var sc = SidewaysFriction;
        if (fc.Stiffness <= 0f && sc.Stiffness <= 0f) return;
        var p = _hit.Point;
        var v = PointVelocity(body, p) + gravityStep;
        float pf = Vector3.Dot(v, _fwd), ps = Vector3.Dot(v, _side);
        float mf = _massF, ms = _massS;
        float brakeMax = MathF.Min(_gripF, MathF.Abs(BrakeTorque) / Radius * dt + WheelDampingRate * 0.1f * dt);
        if (fc.Stiffness <= 0f) brakeMax = 0f;
        float sideMax = sc.Stiffness <= 0f ? 0f : _sideGrip;
        float newF = Math.Clamp(_accF - pf * mf, -brakeMax, brakeMax);
        float newS = Math.Clamp(_accS - ps * ms, -sideMax, sideMax);
        // friction circle: the combined push can't exceed the grip
        float lf = brakeMax > 1e-9f ? newF / MathF.Max(_gripF, 1e-9f) : 0f, ls = sideMax > 1e-9f ? newS / MathF.Max(_gripS, 1e-9f) : 0f;
        float len = MathF.Sqrt(lf * lf + ls * ls);
        if (len > 1f) { newF /= len; newS /= len; }
        float dF = newF - _accF, dS = newS - _accS;
        _accF = newF; _accS = newS;
        if (dF != 0f || dS != 0f) ApplyImpulse(body, _fwd * dF + _side * dS, _appPoint);
    }

    /// <summary>Last pass of a step: wheel spin and the drawn pose.</summary>
    internal void Finish(BodyRecord rec, float dt)
    {
        float inertia = MathF.Max(1e-3f, 0.5f * Mass * Radius * Radius);
        if (!_grounded)
        {
            // a wheel in the air spins up with the motor, down with the brake and its own damping
            _omega += MotorTorque / inertia * dt;
            _omega = MoveTowards(_omega, 0f, (MathF.Abs(BrakeTorque) + WheelDampingRate * 10f) / inertia * dt);
        }
        else
        {
            float vf = Vector3.Dot(PointVelocity(rec.Body!, _hit.Point), _fwd);
            // the wheel rolls with the ground, spinning ahead of it when the motor pushes beyond the grip
            float extra = MathF.Abs(_fwdSlip) > 1f ? (MathF.Abs(_fwdSlip) - 1f) * MathF.Sign(_fwdSlip) * 2f : 0f;
            _omega = vf / MathF.Max(Radius, 1e-3f) + extra;
            _hit.ForwardSlip = _gripF > 1e-9f ? _fwdSlip + _accF / _gripF : _fwdSlip;
        }
        _spin = (_spin + _omega * dt * (180f / MathF.PI)) % 360f;
        _centerWorld = _top - _up * _travel;
        _rotationWorld = MathUtil.Multiply(MathUtil.Multiply(_wheelRot, _grounded ? _steerRot : MathUtil.AngleAxis(SteerAngle, Vector3.UnitY)), MathUtil.AngleAxis(_spin, Vector3.UnitX));
    }

    private static float MoveTowards(float v, float target, float maxDelta)
        => MathF.Abs(target - v) <= maxDelta ? target : v + MathF.Sign(target - v) * maxDelta;

    internal static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody b, Vector3 p)
        => V(b.Velocity) + Vector3.Cross(V(b.AngularVelocity), p - V(b.Position));

    internal static void ApplyImpulse(Jitter2.Dynamics.RigidBody b, Vector3 impulse, Vector3 at)
    {
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y) || !float.IsFinite(impulse.Z)) return;
        float invMass = 1f / MathF.Max(1e-6f, b.Mass);
        b.Velocity = J(V(b.Velocity) + impulse * invMass);
        var dw = Rigidbody.InverseInertiaWorld(b, Vector3.Cross(at - V(b.Position), impulse));
        b.AngularVelocity = J(V(b.AngularVelocity) + dw);
    }

    /// <summary>The mass the body shows to a push along <paramref name="dir"/> at <paramref name="at"/> (turning included).</summary>
    internal static float EffectiveMass(Jitter2.Dynamics.RigidBody b, float mass, Vector3 at, Vector3 dir)
    {
        var rxn = Vector3.Cross(at - V(b.Position), dir);
        float k = 1f / mass + Vector3.Dot(rxn, Rigidbody.InverseInertiaWorld(b, rxn));
        return k > 1e-9f ? 1f / k : mass;
    }
}
