using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Zorq.Engine.PhysicsMath;

namespace Zorq.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or its
/// parents; without one it is static (terrain, walls, trigger zones). A trigger reports what enters, stays in and
/// leaves it and pushes nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private PhysicsMaterial? _material;

    internal BodyRecord? Owner;
    internal BodyRecord? StaticRecord;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool Registered;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }
    /// <summary>The surface; null uses the default (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? Material { get => _material; set { _material = value; Changed(); } }
    public PhysicsMaterial? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner?.Rigidbody;

    /// <summary>World-space box around the collider's shapes (empty before the first physics step).</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var b = Shapes[0].WorldBoundingBox;
            foreach (var s in Shapes) b = JBoundingBox.CreateMerged(b, s.WorldBoundingBox);
            return (V(b.Min), V(b.Max));
        }
    }

    /// <summary>The point of this collider closest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => PhysicsWorld.Current.ClosestPoint(this, position);

    protected override void OnEnable() => PhysicsWorld.Current.Register(this);
    protected override void OnDisable() => PhysicsWorld.Current.Unregister(this);

    /// <summary>A shape setting changed: the owning body rebuilds its shapes before the next step.</summary>
    protected void Changed()
    {
        if (Registered && EngineContext.HasCurrent) PhysicsWorld.Current.MarkShapesDirty(this);
    }

    /// <summary>The shapes of this collider in the owner's space (unscaled, relative to <paramref name="offset"/> and <paramref name="rotation"/>).</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamicOwner);

    internal RigidBodyShape Placed(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
        => new ColliderShape(this, shape, J(offset), Matrix(rotation));

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>
/// A collider's placed shape: knows its collider, so filters and queries find the game object. Null once its body
/// has left (see <see cref="PhysicsWorld"/>): it touches nothing while it waits to be taken out of the world.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform) : base(shape, in translation, in transform)
        => Collider = owner;
    public Collider? Collider;
}

/// <summary>One triangle of a static or kinematic mesh collider (its collider null once its body has left).</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Collider = owner;
    public Collider? Collider;

    /// <summary>
    /// The library's triangle test counts a ray through an edge or a corner as a miss, so a ray exactly over the
    /// edge two triangles share missed both: straight down on a grid line or a vertex of the terrain it found no
    /// ground at all. A ray it misses is tried again with the edges counted in.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (base.LocalRayCast(origin, direction, out normal, out lambda)) return true;
        var t = Mesh.Indices[Index];
        return RayMeetsTriangle(origin, direction, Mesh.Vertices[t.IndexA], Mesh.Vertices[t.IndexB], Mesh.Vertices[t.IndexC], out normal, out lambda);
    }

    /// <summary>
    /// Where a ray meets the front of triangle a, b, c (front: the side cross(b - a, c - a) points to, as the library
    /// has it), its edges and corners included. Reckoned in doubles from corner a: the terrain's triangles are a few
    /// metres across but lie two kilometres out.
    /// </summary>
    internal static bool RayMeetsTriangle(in JVector origin, in JVector direction, in JVector a, in JVector b, in JVector c, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        double ox = (double)origin.X - a.X, oy = (double)origin.Y - a.Y, oz = (double)origin.Z - a.Z;
        double dx = direction.X, dy = direction.Y, dz = direction.Z;
        double e1x = (double)b.X - a.X, e1y = (double)b.Y - a.Y, e1z = (double)b.Z - a.Z;
        double e2x = (double)c.X - a.X, e2y = (double)c.Y - a.Y, e2z = (double)c.Z - a.Z;
        double nx = e1y * e2z - e1z * e2y, ny = e1z * e2x - e1x * e2z, nz = e1x * e2y - e1y * e2x;
        double nn = nx * nx + ny * ny + nz * nz;
        if (!(nn > 1e-24)) return false;
        // the front only: a ray from behind passes through, as with the library's own test
        double incidence = nx * dx + ny * dy + nz * dz;
        if (!(incidence < 0.0)) return false;
        double s = -(nx * ox + ny * oy + nz * oz) / incidence;
        if (!(s >= 0.0) || double.IsInfinity(s)) return false;
        double qx = ox + s * dx, qy = oy + s * dy, qz = oz + s * dz;
        // the point's weights on b and c (the rest on a), each allowed a hair below zero so shared edges leave no crack
        double wb = ((qy * e2z - qz * e2y) * nx + (qz * e2x - qx * e2z) * ny + (qx * e2y - qy * e2x) * nz) / nn;
        double wc = ((e1y * qz - e1z * qy) * nx + (e1z * qx - e1x * qz) * ny + (e1x * qy - e1y * qx) * nz) / nn;
        const double Hair = 1e-6;
        if (wb < -Hair || wc < -Hair || wb + wc > 1.0 + Hair) return false;
        double len = Math.Sqrt(nn);
        normal = new JVector((float)(nx / len), (float)(ny / len), (float)(nz / len));
        lambda = (float)s;
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamicOwner)
    {
        var size = Vector3.Max(Abs(_size * scale), new Vector3(1e-3f));
        into.Add(Placed(new BoxShape(size.X, size.Y, size.Z), offset + MathUtil.Rotate(rotation, _center * scale), rotation));
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamicOwner)
        => into.Add(Placed(new SphereShape(MathF.Max(1e-3f, _radius * MaxAbs(scale))), offset + MathUtil.Rotate(rotation, _center * scale), rotation));
}

/// <summary>A capsule along the local X (0), Y (1) or Z (2) axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public float Height { get => _height; set { _height = value; Changed(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamicOwner)
    {
        float axisScale = _direction switch { 0 => MathF.Abs(scale.X), 2 => MathF.Abs(scale.Z), _ => MathF.Abs(scale.Y) };
        float radialScale = _direction switch
        {
            0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            2 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        };
        float r = MathF.Max(1e-3f, _radius * radialScale);
        float length = MathF.Max(0f, _height * axisScale - 2f * r);
        // the library's capsule runs along its Y axis
        var axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(Placed(new CapsuleShape(r, length), offset + MathUtil.Rotate(rotation, _center * scale), MathUtil.Multiply(rotation, axis)));
    }
}

/// <summary>
/// A collider from a mesh. Convex: the hull of its vertices (any body). Not convex: its triangles, for static or
/// kinematic objects such as terrain and roads (on a moving body the hull is used instead).
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;
    private bool _warnedDynamic;

    public Mesh? SharedMesh { get => _sharedMesh; set { _sharedMesh = value; Changed(); } }
    public bool Convex { get => _convex; set { _convex = value; Changed(); } }

    /// <summary>Puts a static triangle-mesh collider of <paramref name="mesh"/> on <paramref name="go"/> (terrain, roads).</summary>
    public static MeshCollider AddStatic(GameObject go, Mesh mesh, PhysicsMaterial? material = null)
    {
        var c = go.AddComponent<MeshCollider>();
        c.Material = material;
        c.SharedMesh = mesh;
        return c;
    }

    // the triangles of meshes whose colliders stand unmoved and unscaled in their own space, kept with the mesh
    private static readonly ConditionalWeakTable<Mesh, PreparedTriangles> Prepared = new();

    /// <summary>A mesh's non-degenerate triangles as the physics library's mesh, for the mesh as it was at <see cref="Version"/>.</summary>
    private sealed record PreparedTriangles(int Version, Vector3[] Vertices, int[] Triangles, TriangleMesh? Mesh, int Count);

    /// <summary>
    /// Builds the triangle data of <paramref name="mesh"/> for its static, unscaled triangle-mesh colliders now, on
    /// any thread, so that such a collider switches on without building it (terrain and road tiles are prepared
    /// with the world). The data is kept with the mesh; a mesh changed afterwards is built again when its collider
    /// next switches on. The mesh must not be changed while this runs.
    /// </summary>
    public static void Prepare(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (PreparedFor(mesh) is null) Prepared.AddOrUpdate(mesh, Triangulate(mesh));
    }

    /// <summary>True when <paramref name="mesh"/>'s triangle data is ready for its current version.</summary>
    public static bool IsPrepared(Mesh mesh) => PreparedFor(mesh) is not null;

    private static PreparedTriangles? PreparedFor(Mesh mesh)
        => Prepared.TryGetValue(mesh, out var p) && p.Version == mesh.Version && ReferenceEquals(p.Vertices, mesh.Vertices)
           && ReferenceEquals(p.Triangles, mesh.Triangles) ? p : null;

    private static PreparedTriangles Triangulate(Mesh mesh)
    {
        // read the version first: a change while this runs leaves the data stale, not wrong
        int version = mesh.Version;
        var src = mesh.Vertices;
        var tris = mesh.Triangles;
        var soup = Soup(src, tris, Vector3.Zero, Quaternion.Identity, Vector3.One);
        return new PreparedTriangles(version, src, tris, soup.Count > 0 ? new TriangleMesh(soup, true) : null, soup.Count);
    }

    /// <summary>The mesh's triangles placed by offset, rotation and scale, without the degenerate ones.</summary>
    private static List<JTriangle> Soup(Vector3[] src, int[] tris, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = J(offset + MathUtil.Rotate(rotation, src[i] * scale));
        var soup = new List<JTriangle>(tris.Length / 3);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = verts[tris[t]]; var b = verts[tris[t + 1]]; var c = verts[tris[t + 2]];
            if (JVector.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue; // degenerate
            soup.Add(new JTriangle(a, b, c));
        }
        return soup;
    }

    /// <summary>True when a collider's shapes stand in the mesh's own space: no offset, no turn, unit scale.</summary>
    private static bool InMeshSpace(Vector3 offset, Quaternion rotation, Vector3 scale)
        => offset.LengthSquared() < 1e-12f && new Vector3(rotation.X, rotation.Y, rotation.Z).LengthSquared() < 1e-12f
           && MathF.Abs(scale.X - 1f) < 1e-6f && MathF.Abs(scale.Y - 1f) < 1e-6f && MathF.Abs(scale.Z - 1f) < 1e-6f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamicOwner)
    {
        var mesh = _sharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var src = mesh.Vertices;
        bool convex = _convex || dynamicOwner;
        if (!_convex && dynamicOwner && !_warnedDynamic)
        {
            _warnedDynamic = true;
            Log.Warning($"Mesh collider '{Name}' is not convex but its body moves; its convex hull is used.");
        }
        if (convex)
        {
            var points = new JVector[src.Length];
            for (int i = 0; i < src.Length; i++) points[i] = J(src[i] * scale);
            var hull = new PointCloudShape(points);
            // the hull may shift its points to its own centre: place it so they stand where the mesh has them
            var shift = V(hull.Shift);
            into.Add(Placed(hull, offset + MathUtil.Rotate(rotation, -shift), rotation));
            return;
        }
        TriangleMesh? tm;
        int n;
        if (InMeshSpace(offset, rotation, scale))
        {
            // made ahead (see Prepare) or the first time this mesh's collider came on: kept for the next time
            var prepared = PreparedFor(mesh);
            if (prepared is null) Prepared.AddOrUpdate(mesh, prepared = Triangulate(mesh));
            (tm, n) = (prepared.Mesh, prepared.Count);
        }
        else
        {
            var soup = Soup(src, mesh.Triangles, offset, rotation, scale);
            (tm, n) = (soup.Count > 0 ? new TriangleMesh(soup, true) : null, soup.Count);
        }
        if (tm is null) return;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangle(this, tm, i));
    }
}
