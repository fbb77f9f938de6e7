using System.Numerics;
using Jitter2.Dynamics;
using static Zorq.Engine.PhysicsMath;

namespace Zorq.Engine;

/// <summary>
/// Turns the world's contacts into enter, stay and exit callbacks: triggers per collider pair (kept while both
/// sides sleep), collisions per body pair (the library reports per shape pair, so per triangle of a terrain).
/// A collider or body that goes away ends its pairs with an exit.
/// </summary>
internal sealed class ContactEvents(PhysicsWorld world)
{
    private readonly object _gate = new();
    // the sets and lists below are kept from step to step: a step with contacts allocates nothing of its own
    private HashSet<(Collider, Collider)> _touched = new(), _inside = new(), _spareTriggerSet = new();
    private readonly List<(Collider, Collider)> _removedTriggerPairs = new(), _triggerExits = new();
    private Dictionary<(int, int), Pair> _touching = new(), _next = new();
    private readonly List<Pair> _removedCollisionPairs = new(), _collisionExits = new(), _freePairs = new();
    private readonly List<(int, int)> _goneKeys = new();
    private int _dispatch;

    private sealed class Pair
    {
        public BodyRecord A = null!, B = null!;
        public Collider? ColliderA, ColliderB;
        public readonly List<(Vector3 point, Vector3 normalToA, float separation)> Points = new();
        public Vector3 RelativeVelocityOfB, Impulse;
        /// <summary>The dispatch that last filled this pair.</summary>
        public int Dispatch;

        public void Reset(BodyRecord a, BodyRecord b, int dispatch)
        {
            (A, B, ColliderA, ColliderB, Dispatch) = (a, b, null, null, dispatch);
            Points.Clear();
            RelativeVelocityOfB = Impulse = Vector3.Zero;
        }
    }

    /// <summary>Called from the narrow phase (possibly on worker threads) when a trigger overlaps a collider.</summary>
    public void TriggerTouched(Collider a, Collider b)
    {
        var key = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
        lock (_gate) _touched.Add(key);
    }

    public void ColliderRemoved(Collider c)
    {
        foreach (var p in _inside)
            if (p.Item1 == c || p.Item2 == c) _removedTriggerPairs.Add(p);
        foreach (var p in _removedTriggerPairs) _inside.Remove(p);
    }

    public void BodyRemoved(BodyRecord r)
    {
        _goneKeys.Clear();
        foreach (var (k, p) in _touching)
            if (p.A == r || p.B == r) { _goneKeys.Add(k); _removedCollisionPairs.Add(p); }
        foreach (var k in _goneKeys) _touching.Remove(k);
    }

    public void Dispatch()
    {
        DispatchTriggers();
        DispatchCollisions();
    }

    private static bool Sleeping(Collider c) => c.Owner?.Body is not { } b || !b.IsActive;

    private void DispatchTriggers()
    {
        HashSet<(Collider, Collider)> now;
        lock (_gate) { now = _touched; _touched = _spareTriggerSet; _touched.Clear(); }
        // pairs whose both sides are asleep (or static) are not tested: they are still inside
        foreach (var p in _inside)
            if (p.Item1.Registered && p.Item2.Registered && Sleeping(p.Item1) && Sleeping(p.Item2)) now.Add(p);
        var exits = _triggerExits;
        exits.Clear();
        exits.AddRange(_removedTriggerPairs);
        _removedTriggerPairs.Clear();
        foreach (var p in _inside) if (!now.Contains(p)) exits.Add(p);
        var previous = _inside;
        _inside = now;
        foreach (var (a, b) in exits) SendTrigger(a, b, 2);
        foreach (var p in now) SendTrigger(p.Item1, p.Item2, previous.Contains(p) ? 1 : 0);
        exits.Clear();
        // the last step's set takes the next step's touches
        _spareTriggerSet = previous;
    }

    private static void SendTrigger(Collider a, Collider b, int kind)
    {
        SendTriggerTo(a, b, kind);
        SendTriggerTo(b, a, kind);
    }

    /// <summary>Tells the components on <paramref name="self"/>'s object (and on its body's object) about <paramref name="other"/>.</summary>
    private static void SendTriggerTo(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        Send(go, other, kind);
        if (self.AttachedRigidbody is { } rb && rb.GameObject != go && !rb.IsDestroyed) Send(rb.GameObject, other, kind);
    }

    // listener lists for the callbacks, reused (a callback that somehow sends again gets lists of its own)
    [ThreadStatic] private static List<ITriggerListener>? _triggerListeners;
    [ThreadStatic] private static List<ICollisionListener>? _collisionListeners;

    private static void Send(GameObject go, Collider other, int kind)
    {
        if (go.IsDestroyed) return;
        var listeners = _triggerListeners ?? new List<ITriggerListener>();
        _triggerListeners = null;
        go.GetComponents(listeners);
        try { Send(go, other, kind, listeners); }
        finally { listeners.Clear(); _triggerListeners = listeners; }
    }

    private static void Send(GameObject go, Collider other, int kind, List<ITriggerListener> listeners)
    {
        foreach (var l in listeners)
        {
            if (l is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (kind == 0) l.OnTriggerEnter(other);
                else if (kind == 1) l.OnTriggerStay(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e, $"{l.GetType().Name} trigger callback on '{go.Name}'"); }
        }
    }

    private Pair RentPair()
    {
        if (_freePairs.Count == 0) return new Pair();
        var p = _freePairs[^1];
        _freePairs.RemoveAt(_freePairs.Count - 1);
        return p;
    }

    private void DispatchCollisions()
    {
        _dispatch++;
        _next.Clear();
        // pairs whose both sides are asleep (or static) are as they were
        foreach (var (k, p) in _touching)
            if (p.A.Body is not { IsActive: true } && p.B.Body is not { IsActive: true }) _next[k] = p;
        foreach (var r in world.Records)
        {
            if (r.IsStatic || r.Body is not { } body || !body.IsActive) continue;
            foreach (var arbiter in body.Contacts)
            {
                var other = (arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1).Tag as BodyRecord;
                if (other is null || other == r) continue;
                if (!other.IsStatic && other.Body is { IsActive: true } && other.Id < r.Id) continue; // the other side lists it
                ref var cd = ref arbiter.Handle.Data;
                bool predicted = body.EnableCcd || other.Body is { EnableCcd: true };
                if ((cd.UsageMask & (predicted ? Predicted : ContactData.MaskContactAll)) == 0) continue;
                var (a, b) = r.Id < other.Id ? (r, other) : (other, r);
                var key = (a.Id, b.Id);
                if (!_next.TryGetValue(key, out var pair))
                {
                    // the pair's object of the last step is filled anew (the last step's figures are not needed again)
                    if (!_touching.TryGetValue(key, out pair) || pair.Dispatch == _dispatch) pair = RentPair();
                    pair.Reset(a, b, _dispatch);
                    _next[key] = pair;
                }
                var b1 = arbiter.Body1.Tag as BodyRecord;
                bool aIsBody1 = b1 == a;
                if (pair.ColliderA is null)
                {
                    pair.ColliderA = ShapeCollider(a, aIsBody1 ? cd.Key.Key1 : cd.Key.Key2);
                    pair.ColliderB = ShapeCollider(b, aIsBody1 ? cd.Key.Key2 : cd.Key.Key1);
                }
                AddContact(pair, ref cd, ref cd.Contact0, ContactData.MaskContact0, predicted, aIsBody1, arbiter);
                AddContact(pair, ref cd, ref cd.Contact1, ContactData.MaskContact1, predicted, aIsBody1, arbiter);
                AddContact(pair, ref cd, ref cd.Contact2, ContactData.MaskContact2, predicted, aIsBody1, arbiter);
                AddContact(pair, ref cd, ref cd.Contact3, ContactData.MaskContact3, predicted, aIsBody1, arbiter);
            }
        }
        var exits = _collisionExits;
        exits.Clear();
        exits.AddRange(_removedCollisionPairs);
        _removedCollisionPairs.Clear();
        foreach (var (k, p) in _touching) if (!_next.ContainsKey(k)) exits.Add(p);
        var previous = _touching;
        (_touching, _next) = (_next, previous);
        foreach (var p in exits) SendCollision(p, 2);
        // an ended pair is no longer in any table: its object serves a later pair
        foreach (var p in exits) { p.Reset(null!, null!, 0); _freePairs.Add(p); }
        exits.Clear();
        foreach (var (k, p) in _touching)
        {
            bool asleep = (p.A.Body is not { IsActive: true }) && (p.B.Body is not { IsActive: true });
            bool wasTouching = previous.ContainsKey(k);
            if (asleep && wasTouching) continue;
            SendCollision(p, wasTouching ? 1 : 0);
        }
    }

    /// <summary>
    /// Contact slots that count as touching where a body with continuous detection is one side: those valid now,
    /// and those the last solve pushed with. Such a body that runs into something is stopped by contacts predicted
    /// short of it, which push in the solve but are never valid; without these its impact would reach no callback.
    /// Elsewhere only the valid slots count.
    /// </summary>
    private const uint Predicted = ContactData.MaskContactAll | ContactData.MaskContactAll << 4;

    private static Collider? ShapeCollider(BodyRecord r, ulong shapeId)
        => r.ShapeOwners.TryGetValue(shapeId, out var c) ? c : r.StaticCollider ?? (r.Colliders.Count > 0 ? r.Colliders[0] : null);

    private static void AddContact(Pair pair, ref ContactData cd, ref ContactData.Contact c, uint mask, bool predicted, bool aIsBody1, Arbiter arbiter)
    {
        if ((cd.UsageMask & (predicted ? mask | mask << 4 : mask)) == 0) return;
        var p1 = V(arbiter.Body1.Position) + V(c.RelativePosition1);
        var p2 = V(arbiter.Body2.Position) + V(c.RelativePosition2);
        var point = (p1 + p2) * 0.5f;
        var n = V(c.Normal); // pushes body 2 along it: it points from body 1 toward body 2
        var normalToA = aIsBody1 ? -n : n;
        float separation = Vector3.Dot(p2 - p1, n);
        if (pair.Points.Count == 0)
        {
            pair.RelativeVelocityOfB = pair.B.PrePointVelocity(point) - pair.A.PrePointVelocity(point);
        }
        pair.Points.Add((point, normalToA, separation));
        pair.Impulse += normalToA * c.Impulse;
    }

    private static void SendCollision(Pair p, int kind)
    {
        if (p.ColliderA is null || p.ColliderB is null) return;
        SendCollisionTo(p, true, kind);
        SendCollisionTo(p, false, kind);
    }

    private static void SendCollisionTo(Pair p, bool toA, int kind)
    {
        var self = toA ? p.ColliderA! : p.ColliderB!;
        var other = toA ? p.ColliderB! : p.ColliderA!;
        if (self.IsDestroyed) return;
        var rec = toA ? p.A : p.B;
        // the body's object, then the collider's own object when it is another one
        var bodyObject = rec.Rigidbody is { IsDestroyed: false } rb ? rb.GameObject : null;
        Collision? collision = null;
        var listeners = _collisionListeners ?? new List<ICollisionListener>();
        _collisionListeners = null;
        try
        {
            if (bodyObject != null) SendCollisionTo(bodyObject, p, toA, self, other, kind, listeners, ref collision);
            if (self.GameObject != bodyObject) SendCollisionTo(self.GameObject, p, toA, self, other, kind, listeners, ref collision);
        }
        finally { listeners.Clear(); _collisionListeners = listeners; }
    }

    private static void SendCollisionTo(GameObject go, Pair p, bool toA, Collider self, Collider other, int kind, List<ICollisionListener> listeners, ref Collision? collision)
    {
        if (go.IsDestroyed) return;
        go.GetComponents(listeners);
        foreach (var l in listeners)
        {
            if (l is Behaviour { IsActiveAndEnabled: false }) continue;
            collision ??= Build(p, toA, self, other);
            try
            {
                if (kind == 0) l.OnCollisionEnter(collision);
                else if (kind == 1) l.OnCollisionStay(collision);
                else l.OnCollisionExit(collision);
            }
            catch (Exception e) { Log.Exception(e, $"{l.GetType().Name} collision callback on '{go.Name}'"); }
        }
    }

    private static Collision Build(Pair p, bool toA, Collider self, Collider other)
    {
        var contacts = new ContactPoint[p.Points.Count];
        for (int i = 0; i < contacts.Length; i++)
        {
            var (point, nA, sep) = p.Points[i];
            contacts[i] = new ContactPoint(point, toA ? nA : -nA, self, other, sep);
        }
        var rel = toA ? p.RelativeVelocityOfB : -p.RelativeVelocityOfB;
        var impulse = toA ? p.Impulse : -p.Impulse;
        return new Collision(self, other, contacts, rel, impulse);
    }
}
