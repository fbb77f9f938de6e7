using System.Numerics;

namespace Zorq.Engine;

internal enum DrawKind
{
    /// <summary>One mesh placed by <see cref="DrawCommand.World"/>.</summary>
    Single,
    /// <summary>Triangles <see cref="DrawCommand.First"/> .. +<see cref="DrawCommand.Count"/> (indices) of a mesh already in world space.</summary>
    Range,
    /// <summary>One mesh drawn once per matrix in <see cref="DrawList.Instances"/> from <see cref="DrawCommand.First"/>, <see cref="DrawCommand.Count"/> of them.</summary>
    Instanced,
}

/// <summary>One draw call of a camera.</summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public Mesh Mesh;
    public Material? Material;
    public Matrix4x4 World;
    public int First, Count;
    public bool Transparent;
    /// <summary>The renderer's (or merged batch's) own shader values, or null.</summary>
    public MaterialPropertyBlock? Block;
    /// <summary>Drawn from a lightmap (world scenery) rather than lit in real time (cars, loose props).</summary>
    public bool Lightmapped;
}

/// <summary>
/// What one camera draws this frame, in drawing order: the solid world first, grouped by shader, texture and
/// material so state changes little, and front to back within a material (near surfaces hide far ones early);
/// then see-through surfaces back to front. Built by <see cref="RenderState.BuildDrawList"/> from the visibility
/// pass's answer; the lists are kept and refilled, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[64];
    private ulong[] _keys = new ulong[64];
    private int[] _order = new int[64];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private int _count, _instanceCount;

    private readonly Dictionary<(Mesh, Material), InstanceGroup> _groups = new();
    private readonly List<InstanceGroup> _activeGroups = new();
    private readonly List<(Mesh, Material)> _staleGroups = new();
    private int _builds;

    private sealed class InstanceGroup
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public readonly List<Matrix4x4> Matrices = new();
        public float Nearest;
        public int LastUsed;
    }

    public int Count => _count;
    /// <summary>The commands in drawing order.</summary>
    public ref readonly DrawCommand this[int i] => ref _commands[_order[i]];
    /// <summary>Instance matrices (engine local-to-world) of the instanced commands.</summary>
    public ReadOnlySpan<Matrix4x4> Instances => _instances.AsSpan(0, _instanceCount);

    private Vector3 _eye;
    private float _far;

    public void Begin(Vector3 eye, float farPlane)
    {
        _count = 0;
        _instanceCount = 0;
        _eye = eye;
        _far = MathF.Max(farPlane, 1e-3f);
        _activeGroups.Clear();
        _builds++;
    }

    public void AddSingle(Mesh mesh, Material? material, in Matrix4x4 world, MaterialPropertyBlock? block = null, bool lightmapped = false)
        => Add(DrawKind.Single, mesh, material, world, 0, 0, Vector3.Distance(_eye, world.Translation), block, lightmapped);

    public void AddRange(Mesh mesh, Material material, MaterialPropertyBlock? block, int first, int count, float distance, bool lightmapped = false)
        => Add(DrawKind.Range, mesh, material, Matrix4x4.Identity, first, count, distance, block, lightmapped);

    /// <summary>A copy of <paramref name="mesh"/> for the instanced draw of its material (solid materials only).</summary>
    public void AddInstance(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!_groups.TryGetValue((mesh, material), out var g))
        {
            g = new InstanceGroup { Mesh = mesh, Material = material };
            _groups[(mesh, material)] = g;
        }
        if (g.LastUsed != _builds)
        {
            g.LastUsed = _builds;
            g.Matrices.Clear();
            g.Nearest = float.MaxValue;
            _activeGroups.Add(g);
        }
        g.Matrices.Add(world);
        g.Nearest = MathF.Min(g.Nearest, Vector3.Distance(_eye, world.Translation));
    }

    /// <summary>Turns the instance groups into commands and puts everything in drawing order.</summary>
    public void End()
    {
        foreach (var g in _activeGroups)
        {
            if (g.Matrices.Count == 1) { Add(DrawKind.Single, g.Mesh, g.Material, g.Matrices[0], 0, 0, g.Nearest); continue; }
            int first = _instanceCount;
            EnsureInstances(_instanceCount + g.Matrices.Count);
            g.Matrices.CopyTo(_instances, first);
            _instanceCount += g.Matrices.Count;
            Add(DrawKind.Instanced, g.Mesh, g.Material, Matrix4x4.Identity, first, g.Matrices.Count, g.Nearest);
        }
        if (_builds % 600 == 0) ForgetUnusedGroups();
        for (int i = 0; i < _count; i++) _order[i] = i;
        Array.Sort(_keys, _order, 0, _count);
    }

    private void Add(DrawKind kind, Mesh mesh, Material? material, in Matrix4x4 world, int first, int count, float distance,
        MaterialPropertyBlock? block = null, bool lightmapped = false)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        bool transparent = material is { IsTransparent: true };
        _commands[_count] = new DrawCommand
        {
            Kind = kind, Mesh = mesh, Material = material, World = world, First = first, Count = count, Transparent = transparent,
            Block = block, Lightmapped = lightmapped,
        };
        _keys[_count] = Key(kind, material, transparent, distance);
        _count++;
    }

    /// <summary>
    /// Solid: [0][instanced][texture:14][material:24][depth:24], so draws group by shader, texture and material,
    /// nearest first within a material. See-through: [1][farthest first:24][material:24].
    /// </summary>
    private ulong Key(DrawKind kind, Material? material, bool transparent, float distance)
    {
        ulong depth = (ulong)(Math.Clamp(distance / _far, 0f, 1f) * 0xFFFFFF);
        ulong mat = (ulong)((material?.SortId ?? 0) & 0xFFFFFF);
        if (transparent) return (1UL << 63) | ((0xFFFFFF - depth) << 24) | mat;
        ulong tex = (ulong)((material?.MainTexture?.SortId ?? 0) & 0x3FFF);
        ulong instanced = kind == DrawKind.Instanced ? 1UL : 0UL;
        return (instanced << 62) | (tex << 48) | (mat << 24) | depth;
    }

    private void EnsureInstances(int needed)
    {
        if (needed <= _instances.Length) return;
        Array.Resize(ref _instances, Math.Max(needed, _instances.Length * 2));
    }

    private void ForgetUnusedGroups()
    {
        _staleGroups.Clear();
        foreach (var (key, g) in _groups) if (_builds - g.LastUsed > 600) _staleGroups.Add(key);
        foreach (var key in _staleGroups) _groups.Remove(key);
    }
}
