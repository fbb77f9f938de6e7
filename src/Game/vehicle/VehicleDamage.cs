using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Vehicle;

/// <summary>
/// The driven car's contact tracker: sorts the body's collision contacts into impacts and scrapes ("drags") and
/// publishes them in the car's local frame, impacts at a limited rate. Contacts with objects on layer 22 are left out.
/// </summary>
public sealed class ZORQVP_CarVisuals : Behaviour, ICollisionListener
{
    public const int IgnoredLayer = 22;

    /// <summary>m/s of approach along the contact normal that makes an impact (less makes a drag).</summary>
    public float impactThreeshold = 0.6f;
    /// <summary>Seconds between two published impacts, give or take <see cref="impactIntervalRandom"/> of it.</summary>
    public float impactInterval = 0.2f;
    public float impactIntervalRandom = 0.4f;
    /// <summary>A collision that has just begun faster than this (m/s) counts as an impact whatever its direction.</summary>
    public float impactMinSpeed = 1.0f;

    public Vector3 localImpactPosition, localImpactVelocity;
    public bool localImpactSoftSurface;
    public Vector3 localDragPosition, localDragVelocity;
    public bool localDragSoftSurface;
    public Vector3 localDragPositionDiscrete, localDragVelocityDiscrete;
    public Rigidbody? rb;

    private int _impactCount, _impactSoftCount;
    private Vector3 _impactPosSum, _impactVelSum;
    private int _dragCount, _dragSoftCount;
    private Vector3 _dragPosSum, _dragVelSum;
    private float _nextImpactTime;
    private readonly Random _random = new();

    protected override void Awake() => rb ??= GetComponent<Rigidbody>();

    protected override void OnEnable() => rb ??= GetComponent<Rigidbody>();

    public void OnCollisionEnter(Collision collision) => Collect(collision, justBegun: true);
    public void OnCollisionStay(Collision collision) => Collect(collision, justBegun: false);

    private void Collect(Collision collision, bool justBegun)
    {
        if (rb is null || collision.GameObject.Layer == IgnoredLayer) return;
        var toLocal = Transform.WorldToLocalMatrix;
        var other = collision.Collider.AttachedRigidbody;
        // a surface is hard when it has no physics material or moves with a body, soft otherwise
        bool soft = collision.Collider.Material != null && other is null;
        foreach (var c in collision.Contacts)
        {
            var v = rb.GetPointVelocity(c.Point);
            if (other != null) v -= other.GetPointVelocity(c.Point);
            float vn = Vector3.Dot(c.Normal, v);
            if (vn < -impactThreeshold || (justBegun && collision.RelativeVelocity.LengthSquared() > impactMinSpeed * impactMinSpeed))
            {
                _impactCount++;
                if (soft) _impactSoftCount++;
                _impactPosSum += Vector3.Transform(c.Point, toLocal);
                _impactVelSum += Vector3.TransformNormal(collision.RelativeVelocity, toLocal);
            }
            else if (vn < impactThreeshold)
            {
                _dragCount++;
                if (soft) _dragSoftCount++;
                _dragPosSum += Vector3.Transform(c.Point, toLocal);
                _dragVelSum += Vector3.TransformNormal(v, toLocal);
            }
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        localImpactPosition = Vector3.Zero;
        localImpactVelocity = Vector3.Zero;
        localDragVelocityDiscrete = Vector3.Zero;
        if (_impactCount > 0 && Time.time >= _nextImpactTime)
        {
            localImpactPosition = _impactPosSum / _impactCount;
            localImpactVelocity = _impactVelSum;
            localImpactSoftSurface = _impactSoftCount > _impactCount / 2f;
            localDragPositionDiscrete = localDragPosition;
            localDragVelocityDiscrete = localDragVelocity;
            _impactCount = _impactSoftCount = 0;
            _impactPosSum = _impactVelSum = Vector3.Zero;
            float u = ((float)_random.NextDouble() * 2f - 1f) * impactIntervalRandom;
            _nextImpactTime = Time.time + impactInterval * (1f + u);
        }
        if (_dragCount > 0)
        {
            localDragPosition = MathUtil.Lerp(localDragPosition, _dragPosSum / _dragCount, 10f * dt);
            localDragVelocity = MathUtil.Lerp(localDragVelocity, _dragVelSum / _dragCount, 20f * dt);
            localDragSoftSurface = _dragSoftCount > _dragCount / 2f;
        }
        else
        {
            localDragPosition = MathUtil.Lerp(localDragPosition, Vector3.Zero, 10f * dt);
            localDragVelocity = MathUtil.Lerp(localDragVelocity, Vector3.Zero, 10f * dt);
        }
        _dragCount = _dragSoftCount = 0;
        _dragPosSum = _dragVelSum = Vector3.Zero;
    }
}

/// <summary>
/// The driven car's dents: the published impacts (and, twenty times weaker, scrapes) push the vertices of the
/// listed body meshes and collider meshes in around the impact point, never further than <see cref="maxDeform"/>
/// from their shape as built; a repair (the repair button) bends them back over time on the unscaled clock.
/// Each collider gets one working mesh at its first dent, reused for every later one.
/// </summary>
public sealed class ZORQVP_VehicleDamage : Behaviour, ICollisionListener
{
    public float minForce = 1.0f;
    public float multiplier = 0.1f;
    public float deformRadius = 1.0f;
    public float deformNoise = 0.1f;
    public float maxDeform = 0.5f;
    public float bounceSpeed = 0.1f;
    public float bounceThreshold = 0.002f;
    public float minHeightForImpact = 0.3f;
    public bool autoBounce;
    /// <summary>The body meshes that dent (each through the mesh filter that places it).</summary>
    public MeshFilter[] DeformMeshes = Array.Empty<MeshFilter>();
    /// <summary>Parts that are put back in place when a repair finishes.</summary>
    public Transform[] DeformNodes = Array.Empty<Transform>();
    public MeshCollider[] DeformColliders = Array.Empty<MeshCollider>();

    private ZORQVP_CarVisuals? _carVisuals;
    private Vector3[][] _meshVertices = Array.Empty<Vector3[]>(), _meshOriginal = Array.Empty<Vector3[]>();
    private Vector3[][] _colliderVertices = Array.Empty<Vector3[]>(), _colliderOriginal = Array.Empty<Vector3[]>();
    private Mesh?[] _colliderWorking = Array.Empty<Mesh?>();
    private Vector3[] _nodePositions = Array.Empty<Vector3>();
    private Quaternion[] _nodeRotations = Array.Empty<Quaternion>();
    private bool _captured, _repairing;
    private Rigidbody? _rigidbody;
    private readonly Random _random = new();

    /// <summary>True while a repair is bending the body back.</summary>
    public bool IsRepairing => _repairing;

    protected override void OnEnable()
    {
        _carVisuals = GetComponent<ZORQVP_CarVisuals>();
        _rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Start() => Capture();

    /// <summary>Takes the undeformed copies of every listed mesh, collider mesh and node, once.</summary>
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _meshVertices = new Vector3[DeformMeshes.Length][];
        _meshOriginal = new Vector3[DeformMeshes.Length][];
        for (int i = 0; i < DeformMeshes.Length; i++)
        {
            var v = DeformMeshes[i]?.Mesh?.Vertices ?? Array.Empty<Vector3>();
            _meshVertices[i] = (Vector3[])v.Clone();
            _meshOriginal[i] = (Vector3[])v.Clone();
        }
        _colliderVertices = new Vector3[DeformColliders.Length][];
        _colliderOriginal = new Vector3[DeformColliders.Length][];
        _colliderWorking = new Mesh?[DeformColliders.Length];
        for (int i = 0; i < DeformColliders.Length; i++)
        {
            var v = DeformColliders[i]?.SharedMesh?.Vertices ?? Array.Empty<Vector3>();
            _colliderVertices[i] = (Vector3[])v.Clone();
            _colliderOriginal[i] = (Vector3[])v.Clone();
        }
        _nodePositions = Array.ConvertAll(DeformNodes, n => n?.LocalPosition ?? Vector3.Zero);
        _nodeRotations = Array.ConvertAll(DeformNodes, n => n?.LocalRotation ?? Quaternion.Identity);
    }

    /// <summary>Asks for a repair: the body bends back until every vertex is home (asking again meanwhile changes nothing).</summary>
    public void DoBounce() => _repairing = true;

    public void OnCollisionEnter(Collision collision)
    {
        if (autoBounce) _repairing = true;
    }

    protected override void Update()
    {
        Capture();
        var visuals = _carVisuals;
        if (visuals != null)
        {
            Vector3? force = null;
            if (visuals.localImpactVelocity.Length() > minForce) force = Transform.TransformVector(visuals.localImpactVelocity) * multiplier * 0.2f;
            else if (visuals.localDragVelocityDiscrete.Length() > minForce) force = Transform.TransformVector(visuals.localDragVelocityDiscrete) * multiplier * 0.01f;
            if (force is { } f) Deform(Transform.TransformPoint(visuals.localImpactPosition), f);
        }
        if (_repairing) Repair(Time.unscaledDeltaTime);
    }

    /// <summary>Dents every listed mesh and collider mesh at <paramref name="worldPoint"/> by <paramref name="worldForce"/>.</summary>
    public void Deform(Vector3 worldPoint, Vector3 worldForce)
    {
        Capture();
        for (int i = 0; i < DeformMeshes.Length; i++)
        {
            var filter = DeformMeshes[i];
            if (filter?.Mesh is not { } mesh) continue;
            if (DeformVertices(_meshVertices[i], _meshOriginal[i], filter.Transform, worldPoint, worldForce))
                WriteBack(mesh, _meshVertices[i]);
        }
        for (int i = 0; i < DeformColliders.Length; i++)
        {
            var collider = DeformColliders[i];
            if (collider is null) continue;
            if (DeformVertices(_colliderVertices[i], _colliderOriginal[i], collider.Transform, worldPoint, worldForce))
                UpdateCollider(i, collider);
        }
    }

    /// <summary>Moves the vertices near the local point; false when the point is too low in this mesh's frame to reach it.</summary>
    private bool DeformVertices(Vector3[] vertices, Vector3[] original, Transform frame, Vector3 worldPoint, Vector3 worldForce)
    {
        var point = frame.InverseTransformPoint(worldPoint);
        if (point.Y < minHeightForImpact) return false;
        var force = Vector3.TransformNormal(worldForce, frame.WorldToLocalMatrix);
        bool moved = false;
        float r = MathF.Max(deformRadius, 1e-4f);
        for (int v = 0; v < vertices.Length; v++)
        {
            float d = Vector3.Distance(vertices[v], point);
            if (d >= r) continue;
            var p = vertices[v] + force * (r - d) / r + RandomUnit() * deformNoise;
            var offset = p - original[v];
            if (offset.Length() > maxDeform) p = original[v] + Vector3.Normalize(offset) * maxDeform;
            vertices[v] = p;
            moved = true;
        }
        return moved;
    }

    private Vector3 RandomUnit()
    {
        float z = (float)_random.NextDouble() * 2f - 1f, a = (float)(_random.NextDouble() * Math.PI * 2), s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private static void WriteBack(Mesh mesh, Vector3[] vertices)
    {
        var target = mesh.Vertices;
        if (target.Length != vertices.Length) return;
        Array.Copy(vertices, target, vertices.Length);
        mesh.MarkModified();
    }

    /// <summary>
    /// The collider's working mesh takes the vertices and replaces the collider's shape; made once, at the first
    /// dent, and reused from then on. The body's centre of mass stays where it was.
    /// </summary>
    private void UpdateCollider(int i, MeshCollider collider)
    {
        var working = _colliderWorking[i];
        if (working is null)
        {
            var source = collider.SharedMesh;
            working = new Mesh { Name = (source?.Name ?? "Collider") + " (Damaged)", Triangles = source?.Triangles ?? Array.Empty<int>() };
            _colliderWorking[i] = working;
        }
        if (working.Vertices.Length != _colliderVertices[i].Length) working.Vertices = new Vector3[_colliderVertices[i].Length];
        Array.Copy(_colliderVertices[i], working.Vertices, _colliderVertices[i].Length);
        working.MarkModified();
        var centre = _rigidbody?.CenterOfMass;
        collider.SharedMesh = working;
        if (_rigidbody != null && centre is { } c) _rigidbody.CenterOfMass = c;
    }

    /// <summary>Moves every dented vertex home by <see cref="bounceSpeed"/> per second; once all are within <see cref="bounceThreshold"/> the repair ends.</summary>
    private void Repair(float dt)
    {
        float step = bounceSpeed * dt;
        bool done = true;
        for (int i = 0; i < DeformMeshes.Length; i++)
        {
            if (DeformMeshes[i]?.Mesh is not { } mesh) continue;
            if (!Bend(_meshVertices[i], _meshOriginal[i], step)) done = false;
            WriteBack(mesh, _meshVertices[i]);
        }
        for (int i = 0; i < DeformColliders.Length; i++)
            if (!Bend(_colliderVertices[i], _colliderOriginal[i], step)) done = false;
        if (!done) return;
        _repairing = false;
        for (int i = 0; i < DeformNodes.Length; i++)
        {
            if (DeformNodes[i] is not { } node) continue;
            node.LocalPosition = _nodePositions[i];
            node.LocalRotation = _nodeRotations[i];
        }
        for (int i = 0; i < DeformColliders.Length; i++)
        {
            Array.Copy(_colliderOriginal[i], _colliderVertices[i], _colliderOriginal[i].Length);
            if (DeformColliders[i] is { } collider && _colliderWorking[i] != null) UpdateCollider(i, collider);
        }
    }

    /// <summary>True when every vertex is within the threshold of home after this step.</summary>
    private bool Bend(Vector3[] vertices, Vector3[] original, float step)
    {
        bool home = true;
        for (int v = 0; v < vertices.Length; v++)
        {
            var gap = original[v] - vertices[v];
            float d = gap.Length();
            if (d <= 0f) continue;
            vertices[v] = d <= step ? original[v] : vertices[v] + gap / d * step;
            if ((original[v] - vertices[v]).Length() > bounceThreshold) home = false;
        }
        return home;
    }
}
