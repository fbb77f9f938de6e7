using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Position, rotation and scale in a parent hierarchy. Left-handed axes: X right, Y up, Z forward.
/// Rotations compose as world = parent * local (Hamilton product); Euler angles in degrees apply Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose, worked out at the first read after a change. A transform whose pose is stale has every
    // descendant stale too (marking stops at a transform already stale); a fresh one has fresh ancestors.
    private bool _worldStale = true, _inverseStale = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity, _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private int _worldVersion;
    private static int _worldVersions;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The children as the list itself: walked with its own enumerator, a search of the tree allocates nothing.</summary>
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Raised after any change of this transform's local pose (used by renderers and physics bodies).</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Changes whenever the world pose was worked out again (this transform or one above it moved, or it was
    /// reparented): a cache of something placed by the transform is still good while this reads the same.
    /// </summary>
    internal int WorldVersion { get { EnsureWorld(); return _worldVersion; } }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: world = local * parentWorld.</summary>
    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return _localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseStale)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseStale = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            EnsureWorld();
            return _localToWorld.Translation;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : MathUtil.Multiply(Quaternion.Inverse(_parent.Rotation), value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Approximate world scale (product of the local scales up the chain).</summary>
    public Vector3 LossyScale { get { EnsureWorld(); return _lossyScale; } }

    public Vector3 Forward { get => MathUtil.Rotate(Rotation, Vector3.UnitZ); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => MathUtil.Rotate(Rotation, Vector3.UnitX);
    public Vector3 Up => MathUtil.Rotate(Rotation, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => MathUtil.Rotate(Rotation, d);
    public Vector3 InverseTransformDirection(Vector3 d) => MathUtil.Rotate(Quaternion.Inverse(Rotation), d);
    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- cached world pose ------------------------------------------------------------------------------

    private void Changed()
    {
        Version++;
        MarkStale();
    }

    /// <summary>Marks this transform's world pose and its descendants' stale (stops where they already are).</summary>
    private void MarkStale()
    {
        if (_worldStale) return;
        _worldStale = true;
        _inverseStale = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkStale();
    }

    private void EnsureWorld()
    {
        if (!_worldStale) return;
        var local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.EnsureWorld();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldVersion = ++_worldVersions;
        _worldStale = false;
    }

    // ---- hierarchy -----------------------------------------------------------------------------------------
    public void SetParent(Transform? parent) => SetParent(parent, true);

    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform can't be parented to itself or to one of its children.");
        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        if (_parent != null) _parent._children.Remove(this);
        else go.Scene.RemoveRoot(go);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            go.Scene.MoveTree(go, parent.GameObject.Scene);
        }
        else go.Scene.AddRoot(go);
        MarkStale();
        go.RefreshActiveInHierarchy();

        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Version++;
        OnParentChanged(worldPositionStays);
        bool nowActive = go.ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            var ctx = EngineContext.Current;
            if (nowActive) ctx.ActivateHierarchy(go); else ctx.DeactivateHierarchy(go);
        }
    }

    /// <summary>Called once the transform hangs under its new parent (UI rectangles place themselves again).</summary>
    internal virtual void OnParentChanged(bool worldPositionStays) { }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => _parent is null ? GameObject.Scene.RootIndexOf(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.Scene.SetRootIndex(GameObject, index); return; }
        _parent._children.Remove(this);
        index = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);
    internal void DetachFromParentInternal() { _parent?._children.Remove(this); _parent = null; MarkStale(); }

    internal virtual void CopyPoseFrom(Transform other)
    {
        _parent = other._parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(other);
            if (i >= 0) _parent._children[i] = this;
        }
        _children.AddRange(other._children);
        foreach (var c in _children) { c._parent = this; c._worldStale = false; c.MarkStale(); }
        _localPosition = other._localPosition; _localRotation = other._localRotation; _localScale = other._localScale;
        _worldStale = true; _inverseStale = true;
    }
}
