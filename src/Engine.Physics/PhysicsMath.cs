using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Zorq.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's (same axes, same rotation formulas).</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-12f;
    /// <summary>
    /// The same turn: equal, or within a hair of it. A unit quaternion's dot with itself may round to a little under
    /// one, so an unchanged pose is caught by the equality first (else a resting body would be put back every step).
    /// </summary>
    public static bool Same(Quaternion a, Quaternion b) => a == b || a == -b || MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;
}

/// <summary>How a force is applied (as a force over the step, an impulse, an acceleration or a velocity change).</summary>
public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

/// <summary>Whether queries hit trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>How a body's drawn pose follows its physics pose between steps.</summary>
public enum RigidbodyInterpolation { None = 0, Interpolate = 1 }

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Surface of a collider: friction and bounce.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "PhysicsMaterial";
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0 (no bounce) .. 1 (fully elastic).</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name) => Name = name;
    public override string ToString() => $"PhysicsMaterial({Name})";
}

/// <summary>What a ray or a cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    /// <summary>The triangle of a mesh collider that was hit, or -1.</summary>
    public int TriangleIndex;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>A contact between two bodies as one of them sees it.</summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider; Collider = other; Contacts = contacts; RelativeVelocity = relativeVelocity; Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The contact points; normals point from the other body toward this one.</summary>
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int i) => Contacts[i];
    /// <summary>Velocity of the other body relative to this one at the first contact point.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Total impulse the contact solved in the last step.</summary>
    public Vector3 Impulse { get; }
}

/// <summary>Components that want to know when their object's colliders enter, stay in or leave a trigger (or, on a trigger, what enters it).</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Components that want to know when their body touches another, keeps touching it, and stops.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
