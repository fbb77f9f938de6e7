using System.Numerics;

namespace Zorq.PhysicsTests;
using Zorq.Engine;

/// <summary>A headless engine stepping one physics step (0.02 s) per frame, with small scene builders.</summary>
public abstract class PhysicsTest : IDisposable
{
    protected readonly HeadlessHost Host = new(frameDelta: 0.02f);
    protected PhysicsWorld World => PhysicsWorld.Current;

    public void Dispose() => Host.Dispose();

    /// <summary>A flat static triangle-mesh ground at height 0 (the way terrain is built).</summary>
    protected static GameObject MeshGround(float size = 200f, int cells = 20, float slopeDegrees = 0f)
    {
        var go = new GameObject("Ground");
        MeshCollider.AddStatic(go, Mesh.Plane(size, size, cells, cells));
        if (slopeDegrees != 0f) go.Transform.Rotation = MathUtil.AngleAxis(slopeDegrees, Vector3.UnitX);
        return go;
    }

    protected static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static Rigidbody Ball(Vector3 position, float radius, float mass = 1f)
    {
        var go = new GameObject("Ball");
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Wall")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }
}

/// <summary>Writes down every trigger and collision callback it receives.</summary>
public sealed class ContactLog : Behaviour, ITriggerListener, ICollisionListener
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    public void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);
    public void OnCollisionEnter(Collision c) { Events.Add("CollisionEnter:" + c.Collider.Name); Collisions.Add(c); }
    public void OnCollisionStay(Collision c) => Events.Add("CollisionStay:" + c.Collider.Name);
    public void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.Collider.Name);

    public int Count(string e) => Events.Count(x => x == e);
}
