using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Zorq.Engine.PhysicsMath;

namespace Zorq.Engine;

/// <summary>
/// One body of the physics world: a rigidbody with the colliders it carries, or one static collider on its own.
/// The body's position is its centre of mass; its shapes sit around it in the object's (unscaled) space.
/// </summary>
internal sealed class BodyRecord
{
    private static int _nextId;
    private readonly World _world;

    public BodyRecord(World world, Rigidbody? rb, Collider? staticCollider)
    {
        _world = world;
        Rigidbody = rb;
        StaticCollider = staticCollider;
        Id = Interlocked.Increment(ref _nextId);
        Body = world.CreateRigidBody();
        Body.Tag = this;
        if (rb is null) Body.MotionType = MotionType.Static;
        Transform = rb?.Transform ?? staticCollider!.Transform;
    }

    public readonly int Id;
    public readonly Rigidbody? Rigidbody;
    public readonly Collider? StaticCollider;
    public readonly Transform Transform;
    public RigidBody? Body;
    public readonly List<Collider> Colliders = new();
    public readonly Dictionary<ulong, Collider> ShapeOwners = new();
    public readonly List<WheelCollider> Wheels = new();
    public bool ShapesDirty = true;
    public bool HasListeners;
    public Vector3 Com;
    /// <summary>The transform pose this record last wrote (or read): a different pose was set by code.</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation = Quaternion.Identity;
    public bool PoseKnown;
    /// <summary>Physics poses before and after the last step (for the drawn pose in between).</summary>
    public Vector3 PrevPosition, CurPosition;
    public Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;
    /// <summary>Velocities and centre before the last step (what a contact's impact speed is measured with).</summary>
    public Vector3 PreVelocity, PreAngularVelocity, PreCenter;
    public Vector3 HeldPosition;
    public Quaternion HeldRotation;

    public bool IsStatic => Rigidbody is null;
    public bool Dynamic => Rigidbody is { IsKinematic: false };

    public void MarkShapesDirty() { ShapesDirty = true; PhysicsWorld.Current.MarkShapesDirty(); }
    public void Teleport() => PoseKnown = false;

    public void Remove()
    {
        if (Body is null) return;
        _world.Remove(Body);
        Body = null;
    }

    /// <summary>
    /// The body leaves the game at once, the library's world later (<see cref="Remove"/>): its shapes forget their
    /// colliders, so contacts and queries pass them by, and its contacts go now.
    /// </summary>
    public void Detach()
    {
        if (Body is null) return;
        foreach (var s in Body.Shapes)
            switch (s)
            {
                case ColliderShape cs: cs.Collider = null; break;
                case ColliderTriangle ct: ct.Collider = null; break;
            }
        if (Body.Contacts.Count > 0)
            foreach (var a in Body.Contacts.ToArray()) _world.Remove(a);
    }

    public void ApplyMotionType()
    {
        if (Body is null || Rigidbody is null) return;
        var want = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType == want) return;
        Body.MotionType = want;
        if (want == MotionType.Kinematic) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
        Body.SetActivationState(true);
    }

    public void ApplyConstraints()
    {
        if (Body is null || Rigidbody is null) return;
        var c = Rigidbody.Constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (Body.AllowedMotion != axes) Body.AllowedMotion = axes;
    }

    public void ApplyMass()
    {
        if (Body is null || Rigidbody is null || Body.Shapes.Count == 0) return;
        Body.SetMassInertia(Rigidbody.Mass);
    }

    /// <summary>Builds the body's shapes from its colliders, shifted so the centre of mass is the body's origin.</summary>
    /// <remarks>
    /// Compiled optimized from its first call: left to tiered compilation, the first terrain tile that runs its loops
    /// long enough had the main thread compile an optimized copy mid-frame (some 20 ms, driving over a sector border).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildShapes()
    {
        ShapesDirty = false;
        if (Body is null) return;
        var shapes = new List<RigidBodyShape>();
        ShapeOwners.Clear();
        var bodyRot = Transform.Rotation;
        var bodyPos = Transform.Position;
        var inv = Quaternion.Inverse(bodyRot);
        bool dynamicOwner = Dynamic;
        foreach (var c in Colliders)
        {
            c.Shapes.Clear();
            var ct = c.Transform;
            var offset = MathUtil.Rotate(inv, ct.Position - bodyPos);
            var rot = Quaternion.Normalize(MathUtil.Multiply(inv, ct.Rotation));
            int before = shapes.Count;
            try { c.BuildShapes(shapes, offset, rot, ct.LossyScale, dynamicOwner); }
            catch (Exception e) { Log.Exception(e, $"Building the collider of '{c.Name}'"); shapes.RemoveRange(before, shapes.Count - before); }
            for (int i = before; i < shapes.Count; i++) c.Shapes.Add(shapes[i]);
        }

        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        Com = Vector3.Zero;
        if (Rigidbody is { } rb && shapes.Count > 0)
        {
            if (rb.ExplicitCenterOfMass is { } com) Com = com;
            else
            {
                float total = 0; var sum = Vector3.Zero;
                foreach (var s in shapes)
                {
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out _, out var sc, out var m);
                    total += m; sum += V(sc) * m;
                }
                if (total > 1e-9f) Com = sum / total;
            }
            foreach (var s in shapes)
                if (s is ColliderShape cs) cs.Translation = cs.Translation - J(Com);
        }
        // the body takes its pose before its shapes: moved afterwards, every shape would be put in the world's tree again
        WritePose(Transform.Position, Transform.Rotation);
        if (shapes.Count > 0) Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes)
        {
            var owner = s switch { ColliderShape cs => cs.Collider, ColliderTriangle ct => ct.Collider, _ => null };
            if (owner != null) ShapeOwners[s.ShapeId] = owner;
        }
        if (Rigidbody is { } body)
        {
            if (shapes.Count > 0 && !HasOnlyTriangles(shapes)) Body.SetMassInertia(body.Mass);
            else Body.SetMassInertia(JSymmetricMatrix.Identity, body.Mass);
        }
        var first = Colliders.Count > 0 ? Colliders[0].Material : null;
        Body.Friction = first?.DynamicFriction ?? 0.6f;
        Body.Restitution = Math.Clamp(first?.Bounciness ?? 0f, 0f, 1f);
        Body.SetActivationState(true);
    }

    private static bool HasOnlyTriangles(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) if (s is not TriangleShape) return false;
        return true;
    }

    /// <summary>Moves the body to the transform when code moved the transform since the last step.</summary>
    public void SyncFromTransform()
    {
        if (Body is null) return;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (PoseKnown && Same(pos, WrittenPosition) && Same(rot, WrittenRotation)) return;
        WritePose(pos, rot);
    }

    /// <summary>Puts the body where the transform at <paramref name="pos"/>, <paramref name="rot"/> has it, with no motion in between.</summary>
    private void WritePose(Vector3 pos, Quaternion rot)
    {
        if (Body is null) return;
        var bodyPos = pos + MathUtil.Rotate(rot, Com);
        Body.Position = J(bodyPos);
        Body.Orientation = J(rot);
        WrittenPosition = pos; WrittenRotation = rot; PoseKnown = true;
        PrevPosition = CurPosition = bodyPos; PrevRotation = CurRotation = rot;
    }

    public void BeforeStep()
    {
        PrevPosition = CurPosition; PrevRotation = CurRotation;
        if (Body is null || Rigidbody is not { } rb) return;
        // a collider moved to another layer: the contacts kept from before go, so the layer table holds at once
        int layers = LayerSignature();
        if (layers != _layers)
        {
            if (_layersKnown) { Body.ClearContactCache(); Body.SetActivationState(true); }
            _layers = layers;
            _layersKnown = true;
        }
        PreVelocity = V(Body.Velocity); PreAngularVelocity = V(Body.AngularVelocity); PreCenter = V(Body.Position);
        if (Body.AffectedByGravity != rb.UseGravity) Body.AffectedByGravity = rb.UseGravity;
        if (Body.EnableCcd != rb.ContinuousCollisionDetection) Body.EnableCcd = rb.ContinuousCollisionDetection;
        float dt = Time.fixedDeltaTime;
        float lin = float.IsPositiveInfinity(rb.Drag) ? 1f : Math.Clamp(rb.Drag * dt, 0f, 1f);
        float ang = float.IsPositiveInfinity(rb.AngularDrag) ? 1f : Math.Clamp(rb.AngularDrag * dt, 0f, 1f);
        var damping = Body.Damping;
        if (damping.Item1 != lin || damping.Item2 != ang) Body.Damping = (lin, ang);
        if (float.IsPositiveInfinity(rb.Drag) && !rb.IsKinematic)
        {
            HeldPosition = V(Body.Position); HeldRotation = Q(Body.Orientation);
            Body.Velocity = JVector.Zero;
            if (float.IsPositiveInfinity(rb.AngularDrag)) Body.AngularVelocity = JVector.Zero;
        }
        float maxW = rb.MaxAngularVelocity;
        var w = V(Body.AngularVelocity);
        if (w.LengthSquared() > maxW * maxW) Body.AngularVelocity = J(Vector3.Normalize(w) * maxW);
    }

    private int _layers;
    private bool _layersKnown;

    private int LayerSignature()
    {
        int h = Colliders.Count;
        foreach (var c in Colliders) h = h * 31 + c.GameObject.Layer;
        return h;
    }

    /// <summary>The velocity the body had before the last step at <paramref name="point"/>.</summary>
    public Vector3 PrePointVelocity(Vector3 point) => IsStatic ? Vector3.Zero : PreVelocity + Vector3.Cross(PreAngularVelocity, point - PreCenter);

    public void AfterStep()
    {
        if (Body is null || Rigidbody is not { } rb) return;
        if (float.IsPositiveInfinity(rb.Drag) && !rb.IsKinematic)
        {
            // an infinite drag holds the body where it was: gravity and contacts may not move it
            Body.Position = J(HeldPosition);
            if (float.IsPositiveInfinity(rb.AngularDrag)) Body.Orientation = J(HeldRotation);
            Body.Velocity = JVector.Zero;
            if (float.IsPositiveInfinity(rb.AngularDrag)) Body.AngularVelocity = JVector.Zero;
        }
        CurPosition = V(Body.Position);
        CurRotation = Q(Body.Orientation);
    }

    /// <summary>Shows the body at the blend <paramref name="alpha"/> between its last two physics poses.</summary>
    public void WriteTransform(float alpha)
    {
        if (Body is null || Rigidbody is null) return;
        // code moved the object since the body last wrote it (a teleport): that pose stands until the next step takes it
        if (!PoseKnown || !Same(Transform.Position, WrittenPosition) || !Same(Transform.Rotation, WrittenRotation)) return;
        Vector3 p; Quaternion r;
        if (Rigidbody.Interpolation == RigidbodyInterpolation.Interpolate && alpha < 1f)
        {
            p = MathUtil.LerpUnclamped(PrevPosition, CurPosition, alpha);
            r = Quaternion.Slerp(PrevRotation, CurRotation, alpha);
        }
        else { p = CurPosition; r = CurRotation; }
        var pos = p - MathUtil.Rotate(r, Com);
        if (PoseKnown && Same(pos, WrittenPosition) && Same(r, WrittenRotation)) return;
        Transform.SetPositionAndRotation(pos, r);
        WrittenPosition = Transform.Position; WrittenRotation = Transform.Rotation; PoseKnown = true;
    }
}
