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

    /// <summary>Height of the uneven test terrain's vertex (i, j).</summary>
    protected static float TerrainHeight(int i, int j) => 24f + 0.35f * ((i * 7 + j * 3) % 5) - 0.2f * (j % 3);

    /// <summary>
    /// A static ground built as the world's terrain is: a grid of 4 m cells from (<paramref name="x0"/>, <paramref name="z0"/>)
    /// in world coordinates, its vertices at <see cref="TerrainHeight"/> (or flat at 0), each cell two triangles split
    /// along the diagonal from its (i, j) to its (i + 1, j + 1) corner, their fronts up.
    /// </summary>
    protected static MeshCollider TerrainGround(float x0, float z0, int cells = 8, bool flat = false)
    {
        const float Cell = 4f;
        var vertices = new List<Vector3>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++) vertices.Add(new Vector3(x0 + i * Cell, flat ? 0f : TerrainHeight(i, j), z0 + j * Cell));
        var triangles = new List<int>();
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int v00 = j * (cells + 1) + i, v10 = v00 + 1, v01 = v00 + cells + 1, v11 = v01 + 1;
                triangles.AddRange(new[] { v00, v11, v10, v00, v01, v11 });
            }
        return MeshCollider.AddStatic(new GameObject("Terrain"), new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() });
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
