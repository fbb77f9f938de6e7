using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Zorq.Engine.PhysicsMath;

namespace Zorq.Engine;

/// <summary>
/// The physics of one engine context: bodies, colliders and wheels over the physics library's world, stepped by the
/// frame loop's fixed step. Each step: bodies follow transforms moved by code, wheels push their bodies, the world
/// steps, transforms follow the bodies, then trigger and collision callbacks run.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    private static readonly ConditionalWeakTable<EngineContext, PhysicsWorld> Worlds = new();
    private static int _prewarmed;

    private readonly EngineContext _ctx;
    internal readonly World World;
    private readonly List<BodyRecord> _records = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private bool _topologyDirty;
    /// <summary>Some body has shapes to rebuild (checked before every query without walking the bodies).</summary>
    private bool _shapesDirty;
    private readonly uint[] _layerCollides = new uint[32];
    private readonly HashSet<(int, int)> _ignoredPairs = new();
    private readonly Filters _filters;
    private readonly ContactEvents _events;
    // static bodies whose collider went: out of the game at once, out of the library's world a few per step
    private readonly Queue<BodyRecord> _leaving = new();
    // shapes put in the world since the last step, against the step's share of leaving shapes
    private int _shapesArrived;

    private PhysicsWorld(EngineContext ctx)
    {
        _ctx = ctx;
        Prewarm();
        World = new World { SolveMode = SolveMode.Regular };
        for (int i = 0; i < 32; i++) _layerCollides[i] = uint.MaxValue;
        _filters = new Filters(this);
        World.NarrowPhaseFilter = _filters;
        World.BroadPhaseFilter = _filters;
        _events = new ContactEvents(this);
        ctx.Loop.Physics = this;
    }

    /// <summary>The physics of <paramref name="ctx"/>, created (and hooked into its loop) on first use.</summary>
    public static PhysicsWorld For(EngineContext ctx) => Worlds.GetValue(ctx, static c => new PhysicsWorld(c));
    public static PhysicsWorld Current => For(EngineContext.Current);

    public Vector3 Gravity { get => V(World.Gravity); set => World.Gravity = J(value); }
    /// <summary>Steps on the library's worker threads (faster with many awake bodies; not bit-for-bit repeatable).</summary>
    public bool MultiThreaded { get; set; }
    /// <summary>Trigger colliders are hit by queries unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    public int BodyCount => _records.Count;
    /// <summary>Passes of the wheels' friction per step (more settle a car's wheels against each other better).</summary>
    public int WheelFrictionPasses { get; set; } = 4;
    /// <summary>
    /// Shapes of static bodies whose collider went (disabled or destroyed) that are taken out of the library's world
    /// per step, at least one body a step; the rest wait, touched by nothing, so a scene of large terrain colliders
    /// unloads without one long step. Shapes put in the world since the last step (colliders switched on) count
    /// against the share: a step that takes a terrain tile in takes that much less out.
    /// </summary>
    public int LeavingShapesPerStep { get; set; } = 1024;
    /// <summary>Static bodies gone from the game still waiting to be taken out of the library's world.</summary>
    public int LeavingBodyCount => _leaving.Count;
    /// <summary>Seconds the last <see cref="Step"/> took, split into the library's world step and the rest.</summary>
    public double LastStepSeconds { get; private set; }
    public double LastWorldStepSeconds { get; private set; }

    /// <summary>Repeatable stepping: the same inputs give the same motion on every run (a little slower).</summary>
    public bool Deterministic
    {
        get => World.SolveMode == SolveMode.Deterministic;
        set => World.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    // ---- layers ------------------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_layerCollides[a & 31] & (1u << (b & 31))) == 0;
    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (int)_layerCollides[layer & 31];

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey(a, b);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));
    private static (int, int) PairKey(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    internal bool CanCollide(Collider a, Collider b)
    {
        if ((_layerCollides[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0) return false;
        if (a.Owner?.Rigidbody is { DetectCollisions: false } || b.Owner?.Rigidbody is { DetectCollisions: false }) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    // ---- registration --------------------------------------------------------------------------------------

    internal void Register(Rigidbody rb) { if (!_bodies.Contains(rb)) _bodies.Add(rb); _topologyDirty = true; }
    internal void Unregister(Rigidbody rb) { _bodies.Remove(rb); _topologyDirty = true; }
    internal void Register(WheelCollider w) { if (!_wheels.Contains(w)) _wheels.Add(w); _topologyDirty = true; }
    internal void Unregister(WheelCollider w) { _wheels.Remove(w); w.Owner?.Wheels.Remove(w); w.Owner = null; _topologyDirty = true; }

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _colliders.Add(c);
        _topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        _events.ColliderRemoved(c);
        _topologyDirty = true;
    }

    internal void MarkShapesDirty(Collider c) { if (c.Owner != null) { c.Owner.ShapesDirty = true; _shapesDirty = true; } }
    internal void MarkShapesDirty() => _shapesDirty = true;

    /// <summary>Gives every collider and wheel its body: the nearest enabled rigidbody above it, or a static body of its own.</summary>
    private void ResolveTopology()
    {
        _topologyDirty = false;
        _shapesDirty = true;
        // bodies whose rigidbody went away
        for (int i = _records.Count - 1; i >= 0; i--)
        {
            var r = _records[i];
            if (r.Rigidbody is { } rb && (!_bodies.Contains(rb) || rb.Record != r))
            {
                _events.BodyRemoved(r);
                foreach (var c in r.Colliders) { c.Owner = null; c.Shapes.Clear(); }
                foreach (var w in r.Wheels) w.Owner = null;
                r.Remove();
                if (rb.Record == r) rb.Record = null;
                _records.RemoveAt(i);
            }
        }
        foreach (var rb in _bodies)
        {
            if (rb.Record != null) continue;
            var rec = new BodyRecord(World, rb, null);
            rb.Record = rec;
            rec.ApplyMotionType();
            rec.ApplyConstraints();
            rec.Body!.AffectedByGravity = rb.UseGravity;
            rec.Body.EnableCcd = rb.ContinuousCollisionDetection;
            _records.Add(rec);
        }
        foreach (var c in _colliders)
        {
            var rb = c.GetComponentInParent<Rigidbody>();
            BodyRecord owner;
            if (rb is { Record: { } rr } && rb.IsActiveAndEnabled) owner = rr;
            else
            {
                if (c.StaticRecord is null || c.StaticRecord.Body is null)
                {
                    c.StaticRecord = new BodyRecord(World, null, c);
                    _records.Add(c.StaticRecord);
                }
                owner = c.StaticRecord;
            }
            if (c.Owner == owner) continue;
            if (c.Owner != null) { c.Owner.Colliders.Remove(c); c.Owner.ShapesDirty = true; }
            c.Owner = owner;
            owner.Colliders.Add(c);
            owner.ShapesDirty = true;
        }
        // static bodies left without their collider
        for (int i = _records.Count - 1; i >= 0; i--)
        {
            var r = _records[i];
            if (r.StaticCollider is { } sc && (!sc.Registered || sc.Owner != r))
            {
                _events.BodyRemoved(r);
                r.Detach();
                _leaving.Enqueue(r);
                if (sc.StaticRecord == r) sc.StaticRecord = null;
                _records.RemoveAt(i);
            }
        }
        foreach (var w in _wheels)
        {
            var rb = w.GetComponentInParent<Rigidbody>();
            var owner = rb is { Record: { } rr } && rb.IsActiveAndEnabled ? rr : null;
            if (w.Owner == owner) continue;
            w.Owner?.Wheels.Remove(w);
            w.Owner = owner;
            owner?.Wheels.Add(w);
        }
    }

    /// <summary>Brings bodies and shapes up to date with the components (done before each step and query).</summary>
    public void SyncTransforms()
    {
        if (_topologyDirty) ResolveTopology();
        _shapesDirty = false;
        foreach (var r in _records)
        {
            if (r.ShapesDirty) Rebuild(r);
            r.SyncFromTransform();
        }
    }

    private void EnsureBuilt()
    {
        if (_topologyDirty) ResolveTopology();
        if (!_shapesDirty) return;
        _shapesDirty = false;
        foreach (var r in _records) if (r.ShapesDirty) { Rebuild(r); r.SyncFromTransform(); }
    }

    private void Rebuild(BodyRecord r)
    {
        r.RebuildShapes();
        _shapesArrived += r.Body?.Shapes.Count ?? 0;
    }

    // ---- stepping ------------------------------------------------------------------------------------------

    public void Step(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncTransforms();
        long tLeave = System.Diagnostics.Stopwatch.GetTimestamp();
        RemoveLeaving();
        LastLeavingMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - tLeave) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        foreach (var r in _records) r.BeforeStep();
        long tSync = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var r in _records)
        {
            if (r.Wheels.Count == 0 || r.Body is null || r.Rigidbody is not { } rb) continue;
            GatherGround(r);
            foreach (var w in r.Wheels) w.Suspend(this, r, dt);
            _groundFor = null;
            var gStep = rb.UseGravity && !float.IsPositiveInfinity(rb.Drag) ? Gravity * dt : Vector3.Zero;
            for (int pass = 0; pass < WheelFrictionPasses; pass++)
                foreach (var w in r.Wheels) w.Friction(r, dt, gStep);
            foreach (var w in r.Wheels) w.Finish(r, dt);
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt, MultiThreaded);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var r in _records)
        {
            if (r.IsStatic) continue;
            r.AfterStep();
            r.WriteTransform(1f);
        }
        long tWrite = System.Diagnostics.Stopwatch.GetTimestamp();
        _events.Dispatch();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        double f = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastPhaseMilliseconds = ((tSync - t0) * f, (t1 - tSync) * f, (t2 - t1) * f, (tWrite - t2) * f, (t3 - tWrite) * f);
        LastWorldStepSeconds = (t2 - t1) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastStepSeconds = (t3 - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Takes static bodies gone from the game out of the library's world, up to the step's share of shapes.</summary>
    private void RemoveLeaving()
    {
        int budget = LeavingShapesPerStep - _shapesArrived;
        _shapesArrived = 0;
        while (_leaving.Count > 0)
        {
            var r = _leaving.Peek();
            int shapes = r.Body?.Shapes.Count ?? 0;
            // the first body of a step goes whatever its size, unless shapes came in this step
            if (shapes > budget && budget < LeavingShapesPerStep) break;
            _leaving.Dequeue();
            r.Remove();
            budget -= shapes;
        }
    }

    /// <summary>The physics library's own timings of its last step, by phase.</summary>
    public double[] LibraryTimings => World.DebugTimings.ToArray();

    /// <summary>Milliseconds of the last step's phases: following transforms, wheels, world step, writing transforms, callbacks.</summary>
    public (double sync, double wheels, double world, double write, double events) LastPhaseMilliseconds { get; private set; }
    /// <summary>Milliseconds of the last step's sync spent taking bodies gone from the game out of the library's world.</summary>
    public double LastLeavingMilliseconds { get; private set; }

    void IPhysicsStepper.AfterSteps(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        // a body that code moved since the last step keeps the pose it was given until the next step takes it
        foreach (var r in _records)
            if (r.Rigidbody is { Interpolation: RigidbodyInterpolation.Interpolate } && r.PoseKnown) r.WriteTransform(alpha);
    }

    /// <summary>The bodies, as the list itself (walked every step: its own enumerator allocates nothing).</summary>
    internal List<BodyRecord> Records => _records;

    // ---- queries -------------------------------------------------------------------------------------------

    internal static Collider? ColliderOf(IDynamicTreeProxy? p) => p switch
    {
        ColliderShape s => s.Collider,
        ColliderTriangle t => t.Collider,
        _ => null,
    };

    /// <summary>A shape of a body gone from the game, waiting to be taken out of the library's world.</summary>
    private static bool Left(IDynamicTreeProxy p) => p is ColliderShape { Collider: null } or ColliderTriangle { Collider: null };

    private bool Accept(Collider? c, int mask, QueryTriggerInteraction triggers, BodyRecord? ignore)
    {
        if (c is null || !c.Registered) return false;
        if (ignore != null && c.Owner == ignore) return false;
        if ((mask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger)
        {
            bool hit = triggers switch { QueryTriggerInteraction.Ignore => false, QueryTriggerInteraction.Collide => true, _ => QueriesHitTriggers };
            if (!hit) return false;
        }
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    // the ray filter's settings (queries run on the main thread, one at a time)
    private int _rayMask;
    private QueryTriggerInteraction _rayTriggers;
    private BodyRecord? _rayIgnore;
    private DynamicTree.RayCastFilterPre? _rayFilter;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, BodyRecord? ignore)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        EnsureBuilt();
        var dir = Vector3.Normalize(direction);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        (_rayMask, _rayTriggers, _rayIgnore) = (layerMask, triggers, ignore);
        _rayFilter ??= p => Accept(ColliderOf(p), _rayMask, _rayTriggers, _rayIgnore);
        bool found = World.DynamicTree.RayCast(J(origin), J(dir), max, _rayFilter, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda, Normal = Normalized(V(normal)), Distance = lambda, Collider = ColliderOf(proxy),
            TriangleIndex = proxy is ColliderTriangle tri ? tri.Index : -1,
        };
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        EnsureBuilt();
        var dir = Vector3.Normalize(direction);
        var candidates = new List<IDynamicTreeProxy>();
        var o = J(origin); var d = J(dir);
        World.DynamicTree.Query(candidates, o, d);
        var hits = new List<RaycastHit>();
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape shape) continue;
            var c = ColliderOf(p);
            if (!Accept(c, layerMask, triggers, null)) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda < 0f || lambda > maxDistance) continue;
            hits.Add(new RaycastHit
            {
                Point = origin + dir * lambda, Normal = Normalized(V(normal)), Distance = lambda, Collider = c,
                TriangleIndex = p is ColliderTriangle tri ? tri.Index : -1,
            });
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // a ray through the edge or corner that triangles of one mesh share meets each of them: the surface counts once
        for (int i = hits.Count - 1; i > 0; i--)
            for (int k = i - 1; k >= 0 && hits[i].Distance - hits[k].Distance < 1e-4f; k--)
                if (hits[k].Collider == hits[i].Collider && hits[i].TriangleIndex >= 0) { hits.RemoveAt(i); break; }
        return hits.ToArray();
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        EnsureBuilt();
        var dir = Vector3.Normalize(direction);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        var o = J(origin); var d = J(dir);
        bool found = World.DynamicTree.SweepCastSphere(radius, o, d, max, p => Accept(ColliderOf(p), layerMask, triggers, null), null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found) return false;
        var n = Normalized(V(normal));
        if (Vector3.Dot(n, dir) > 0f) n = -n; // the surface faces the caster
        hit = new RaycastHit { Point = V(pointB), Normal = n, Distance = lambda, Collider = ColliderOf(proxy), TriangleIndex = proxy is ColliderTriangle tri ? tri.Index : -1 };
        return true;
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        EnsureBuilt();
        var box = new JBoundingBox(J(position - new Vector3(radius)), J(position + new Vector3(radius)));
        var candidates = new List<IDynamicTreeProxy>();
        World.DynamicTree.Query(candidates, box);
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var result = new List<Collider>();
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape shape || shape.RigidBody is null) continue;
            var c = ColliderOf(p);
            if (!Accept(c, layerMask, triggers, null) || result.Contains(c!)) continue;
            var b = shape.RigidBody;
            var rel = b.Position - J(position);
            var orient = b.Orientation;
            if (NarrowPhase.Overlap(sphere, shape, orient, rel)) result.Add(c!);
        }
        return result.ToArray();
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        EnsureBuilt();
        var best = position; float bestDist = float.MaxValue;
        var point = new SphereShape(1e-4f);
        foreach (var s in c.Shapes)
        {
            if (s.RigidBody is not { } b || Left(s)) continue;
            var rel = b.Position - J(position);
            var orient = b.Orientation;
            if (NarrowPhase.Overlap(point, s, orient, rel)) return position;
            if (NarrowPhase.Distance(point, s, orient, rel, out _, out var pb, out _, out var dist) && dist < bestDist)
            {
                bestDist = dist; best = position + V(pb);
            }
        }
        return best;
    }

    // what lies under one body's wheels this step: one look-up in the world's tree for all of its wheels' rays
    private readonly List<IDynamicTreeProxy> _ground = new();
    private BodyRecord? _groundFor;
    private Vector3 _groundMin, _groundMax;

    /// <summary>Places the body's wheels and gathers every shape whose bounds meet the box around all their rays.</summary>
    private void GatherGround(BodyRecord r)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var w in r.Wheels)
        {
            w.Place(r, out var top, out var bottom);
            min = Vector3.Min(min, Vector3.Min(top, bottom));
            max = Vector3.Max(max, Vector3.Max(top, bottom));
        }
        EnsureBuilt();
        var pad = new Vector3(1e-3f);
        (_groundMin, _groundMax) = (min - pad, max + pad);
        _ground.Clear();
        var box = new JBoundingBox(J(_groundMin), J(_groundMax));
        World.DynamicTree.Query(_ground, box);
        _groundFor = r;
    }

    /// <summary>The wheel's ground cast: a ray that skips its own body and every trigger, against the layers its layer collides with.</summary>
    internal bool CastWheel(BodyRecord own, Vector3 top, Vector3 down, float length, int layer, out Vector3 point, out Vector3 normal, out Collider? collider)
    {
        int mask = (int)_layerCollides[layer & 31] & ~(1 << Physics.IgnoreRaycastLayer);
        if (_groundFor == own && down.LengthSquared() > 1e-20f && length > 0f && !_shapesDirty && !_topologyDirty)
        {
            var dir = Vector3.Normalize(down);
            var end = top + dir * length;
            if (Vector3.Min(top, end) is var lo && Vector3.Max(top, end) is var hi
                && lo.X >= _groundMin.X && lo.Y >= _groundMin.Y && lo.Z >= _groundMin.Z && hi.X <= _groundMax.X && hi.Y <= _groundMax.Y && hi.Z <= _groundMax.Z)
                return CastGathered(own, top, dir, length, mask, out point, out normal, out collider);
        }
        if (Raycast(top, down, out var hit, length, mask, QueryTriggerInteraction.Ignore, own))
        {
            point = hit.Point; normal = hit.Normal; collider = hit.Collider;
            return true;
        }
        point = default; normal = Vector3.UnitY; collider = null;
        return false;
    }

    /// <summary>The nearest hit of a ray that lies inside the gathered box, among the gathered shapes.</summary>
    private bool CastGathered(BodyRecord own, Vector3 top, Vector3 dir, float length, int mask, out Vector3 point, out Vector3 normal, out Collider? collider)
    {
        var o = J(top); var d = J(dir);
        float best = length;
        IDynamicTreeProxy? found = null;
        JVector foundNormal = default;
        foreach (var p in _ground)
        {
            if (p is not RigidBodyShape shape || !Accept(ColliderOf(p), mask, QueryTriggerInteraction.Ignore, own)) continue;
            if (!shape.RayCast(o, d, out var n, out var lambda) || lambda < 0f || lambda > best) continue;
            (best, found, foundNormal) = (lambda, p, n);
        }
        if (found is null) { point = default; normal = Vector3.UnitY; collider = null; return false; }
        point = top + dir * best; normal = Normalized(V(foundNormal)); collider = ColliderOf(found);
        return true;
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    // ---- filters ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Layer table and ignored pairs before the shapes are tested; triggers record their overlaps and push nothing;
    /// the library's edge filter keeps bodies from catching on the inner edges of triangle meshes.
    /// </summary>
    private sealed class Filters(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (Left(a) || Left(b)) return false;
            var ca = ColliderOf(a); var cb = ColliderOf(b);
            if (ca is null || cb is null) return true;
            return world.CanCollide(ca, cb);
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector normal, ref float penetration)
        {
            if (Left(a) || Left(b)) return false;
            var ca = ColliderOf(a); var cb = ColliderOf(b);
            // the layer table again: a pair that touched before its layers stopped colliding is let go at once
            if (ca != null && cb != null && !world.CanCollide(ca, cb)) return false;
            if (ca != null && cb != null && (ca.IsTrigger || cb.IsTrigger))
            {
                world._events.TriggerTouched(ca, cb);
                return false;
            }
            return _edges.Filter(a, b, ref pa, ref pb, ref normal, ref penetration);
        }
    }

    // ---- warm-up -------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs every kind of shape pair once in a scratch world, so the first real contact of a run does not stall a
    /// frame while the collision code is compiled. Once per process, on any thread: start-up calls it on a worker
    /// ahead of the first physics world (which then finds it done, or under way, and does not wait for it).
    /// </summary>
    public static void Prewarm()
    {
        if (Interlocked.Exchange(ref _prewarmed, 1) != 0) return;
        try
        {
            using var w = new World();
            w.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
            var ground = w.CreateRigidBody();
            var tris = new[]
            {
                new JTriangle(new JVector(-20, 0, -20), new JVector(-20, 0, 20), new JVector(20, 0, 20)),
                new JTriangle(new JVector(-20, 0, -20), new JVector(20, 0, 20), new JVector(20, 0, -20)),
            };
            var mesh = new TriangleMesh(tris, true);
            ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            var floor = w.CreateRigidBody();
            floor.AddShape(new BoxShape(10, 0.5f, 10));
            floor.Position = new JVector(30, -0.25f, 0);
            floor.MotionType = MotionType.Static;
            RigidBodyShape[] kinds =
            {
                new BoxShape(1), new SphereShape(0.5f), new CapsuleShape(0.3f, 1f),
                new PointCloudShape(new[] { new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1), new JVector(1, 1, 1) }),
                new TransformedShape(new BoxShape(0.8f), new JVector(0.1f, 0, 0)),
                new CylinderShape(height: 1.2f, radius: 0.3f),
                // a shared hull turned and scaled, as the scenery's compound colliders place their rocks
                new TransformedShape(new PointCloudShape(new[] { new JVector(-0.5f, 0, -0.5f), new JVector(0.6f, 0, -0.4f), new JVector(0, 0, 0.7f), new JVector(0, 0.8f, 0) }),
                    new JVector(0, 0.1f, 0), JMatrix.CreateRotationY(0.7f) * JMatrix.CreateScale(1.1f, 1.1f, 1.1f)),
            };
            for (int k = 0; k < kinds.Length; k++)
                foreach (float baseX in new[] { 0f, 30f })
                {
                    float x = baseX - 8f + k * 3f;
                    var b = w.CreateRigidBody();
                    b.AddShape(CloneKind(kinds[k]));
                    b.Position = new JVector(x, 0.8f, 0);
                    var top = w.CreateRigidBody();
                    top.AddShape(CloneKind(kinds[(k + 1) % kinds.Length]));
                    top.Position = new JVector(x, 2.2f, 0.2f);
                    top.EnableCcd = true;
                }
            for (int i = 0; i < 40; i++) w.Step(0.02f, false);
            w.DynamicTree.RayCast(new JVector(0, 5, 0), new JVector(0, -1, 0), null, null, out _, out _, out _);
            w.DynamicTree.SweepCastSphere(0.3f, new JVector(0, 5, 0), new JVector(0, -1, 0), null, null, out _, out _, out _, out _, out _);
            // the bodies' shape building is compiled optimized at its first call (it is never precompiled): here,
            // rather than on the main thread at the menu's first physics step
            RuntimeHelpers.PrepareMethod(typeof(BodyRecord).GetMethod(nameof(BodyRecord.RebuildShapes))!.MethodHandle);
        }
        catch (Exception e) { Log.Warning("Physics warm-up failed: " + e.Message); }
    }

    private static RigidBodyShape CloneKind(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        PointCloudShape p => p.Clone(),
        CylinderShape c => new CylinderShape(height: c.Height, radius: c.Radius),
        TransformedShape t => new TransformedShape(t.OriginalShape, t.Translation, t.Transformation),
        _ => new BoxShape(0.7f),
    };
}
