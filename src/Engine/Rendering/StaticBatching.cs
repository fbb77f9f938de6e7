using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Static mesh renderers of one material and layer merged into one mesh in world space. Each member keeps its own
/// range of the merged triangles, so the members a camera sees are drawn as a few runs of that range and the
/// others are left out.
/// </summary>
internal sealed class StaticBatch
{
    public StaticBatch(Mesh mesh, Material material, int layer, MeshRenderer[] members, int[] firstIndex, int[] indexCount,
        Mesh[] bakedMeshes, int[] bakedMeshVersions, int[] bakedWorldVersions)
    {
        Mesh = mesh; Material = material; Layer = layer; Members = members;
        FirstIndex = firstIndex; IndexCount = indexCount;
        _bakedMeshes = bakedMeshes; _bakedMeshVersions = bakedMeshVersions; _bakedWorldVersions = bakedWorldVersions;
        (BoundsMin, BoundsMax) = mesh.GetBounds();
        _checkedBlockVersion = new int[members.Length];
        _blockHeld = new bool[members.Length];
        for (int i = 0; i < members.Length; i++) _checkedBlockVersion[i] = int.MinValue;
    }

    private readonly Mesh[] _bakedMeshes;
    private readonly int[] _bakedMeshVersions, _bakedWorldVersions;
    // whether each member's own values (as of the version checked) are the batch's
    private readonly int[] _checkedBlockVersion;
    private readonly bool[] _blockHeld;
    private bool _valuesChanged;

    /// <summary>
    /// The per-renderer values the merged mesh is drawn with, or null for none. A batch whose members all get the
    /// same values (the lighting gives every renderer of a lightmap the same block) takes them on and stays merged.
    /// </summary>
    public MaterialPropertyBlock? Block { get; private set; }

    /// <summary>Its members are drawn from a lightmap (they carry a lightmap index).</summary>
    public bool Lightmapped => Members.Length > 0 && Members[0].LightmapIndex >= 0;

    /// <summary>A member's own values changed: the batch looks again, before its next draw, whether they all agree.</summary>
    internal void MemberValuesChanged() => _valuesChanged = true;

    /// <summary>Takes on the members' values when every live member has the same ones.</summary>
    internal void RefreshValues()
    {
        if (!_valuesChanged) return;
        _valuesChanged = false;
        MaterialPropertyBlock? first = null;
        bool any = false;
        foreach (var m in Members)
        {
            if (m.IsDestroyed) continue;
            var own = m.PropertyBlock;
            if (!any) { first = own; any = true; continue; }
            if (first is null ? own is { IsEmpty: false } : !first.SameValues(own)) return;
        }
        if (first is null || first.IsEmpty) Block = null;
        else
        {
            var copy = new MaterialPropertyBlock();
            copy.CopyFrom(first);
            Block = copy;
        }
        Array.Fill(_checkedBlockVersion, int.MinValue);
    }

    private bool HoldsValues(int slot, MeshRenderer r)
    {
        if (_checkedBlockVersion[slot] != r.PropertyBlockVersion)
        {
            _checkedBlockVersion[slot] = r.PropertyBlockVersion;
            _blockHeld[slot] = Block is null ? !r.HasPropertyBlock : Block.SameValues(r.PropertyBlock);
        }
        return _blockHeld[slot];
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    public int Layer { get; }
    public MeshRenderer[] Members { get; }
    /// <summary>Where each member's triangles start in <see cref="Mesh"/> (an index into its triangle list).</summary>
    public int[] FirstIndex { get; }
    public int[] IndexCount { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>
    /// True while the member still looks as it was merged: same material and the batch's own values, same mesh
    /// unchanged, not moved. A member that changed is drawn on its own instead.
    /// </summary>
    public bool Holds(int slot)
    {
        var r = Members[slot];
        return ReferenceEquals(r.SharedMaterial, Material) && HoldsValues(slot, r)
               && r.DrawnMesh is { } mesh && ReferenceEquals(mesh, _bakedMeshes[slot]) && mesh.Version == _bakedMeshVersions[slot]
               && r.Transform.WorldVersion == _bakedWorldVersions[slot];
    }

    public bool Holds(MeshRenderer r) => ReferenceEquals(r.Batch, this) && Holds(r.BatchSlot);

    /// <summary>True once every member is destroyed: nothing left to draw.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var m in Members) if (!m.IsDestroyed) return false;
            return true;
        }
    }
}

/// <summary>
/// Merges static scenery (see <see cref="GameObject.IsStatic"/>) so it costs few draw calls. Scenes are merged when
/// they load; call <see cref="Combine(GameObject)"/> for static objects built later.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices one merged mesh holds at most (so it can be drawn with 16-bit indices anywhere).</summary>
    public const int MaxVerticesPerBatch = MeshChunks.SixteenBitLimit;

    /// <summary>Merges the static renderers of a loaded scene not merged yet; returns how many merged meshes were made.</summary>
    public static int Combine(Scene scene)
    {
        var found = new List<Candidate>();
        foreach (var root in scene.Roots) Collect(root, false, found);
        return Build(found);
    }

    /// <summary>Merges the static renderers at and under <paramref name="root"/> not merged yet; returns how many merged meshes were made.</summary>
    public static int Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        bool inherited = false;
        for (var p = root.Transform.Parent; p != null && !inherited; p = p.Parent) inherited = p.GameObject.IsStatic;
        var found = new List<Candidate>();
        Collect(root, inherited, found);
        return Build(found);
    }

    private readonly record struct Candidate(MeshRenderer Renderer, Mesh Mesh, Material Material, int Layer, Matrix4x4 World, Vector3 Centre);

    private static void Collect(GameObject go, bool underStatic, List<Candidate> into)
    {
        if (go.IsDestroyed) return;
        bool isStatic = underStatic || go.IsStatic;
        if (isStatic)
            foreach (var c in go.Components)
            {
                if (c is not MeshRenderer { IsDestroyed: false, Batch: null, HasPropertyBlock: false } r) continue; // own values: drawn alone
                if (r.SharedMaterial is not { EnableInstancing: false, IsTransparent: false } mat) continue;
                if (r.DrawnMesh is not { VertexCount: > 0 and <= MaxVerticesPerBatch } mesh || mesh.Validate() != null) continue;
                var world = r.Transform.LocalToWorldMatrix;
                var (lo, hi) = mesh.GetBounds();
                var centre = Vector3.Transform((lo + hi) * 0.5f, world);
                into.Add(new Candidate(r, mesh, mat, go.Layer, world, centre));
            }
        foreach (var child in go.Transform.Children) Collect(child.GameObject, isStatic, into);
    }

    private static int Build(List<Candidate> found)
    {
        int made = 0;
        foreach (var group in found.GroupBy(c => (c.Material, c.Layer)))
        {
            var members = group.ToList();
            if (members.Count < 2) continue;
            // neighbours next to each other, so the members a camera sees tend to form long runs
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var m in members) { min = Vector3.Min(min, m.Centre); max = Vector3.Max(max, m.Centre); }
            var span = Vector3.Max(max - min, new Vector3(1e-3f));
            members.Sort((a, b) => Morton(a.Centre, min, span).CompareTo(Morton(b.Centre, min, span)));

            int start = 0;
            while (start < members.Count)
            {
                int end = start, vertices = 0;
                while (end < members.Count && vertices + members[end].Mesh.VertexCount <= MaxVerticesPerBatch)
                    vertices += members[end++].Mesh.VertexCount;
                if (end - start >= 2) { Merge(members, start, end, group.Key.Material, group.Key.Layer); made++; }
                start = end;
            }
        }
        return made;
    }

    private static void Merge(List<Candidate> members, int start, int end, Material material, int layer)
    {
        int count = end - start, vertexCount = 0, indexCount = 0;
        for (int i = start; i < end; i++) { vertexCount += members[i].Mesh.VertexCount; indexCount += members[i].Mesh.Triangles.Length; }
        var verts = new Vector3[vertexCount]; var normals = new Vector3[vertexCount]; var uv = new Vector2[vertexCount];
        var tris = new int[indexCount];
        var renderers = new MeshRenderer[count];
        var first = new int[count]; var counts = new int[count];
        var meshes = new Mesh[count]; var meshVersions = new int[count]; var worldVersions = new int[count];

        int v0 = 0, i0 = 0;
        for (int k = 0; k < count; k++)
        {
            var (r, mesh, _, _, world, _) = members[start + k];
            var src = mesh.Vertices;
            var srcNormals = mesh.Normals.Length == src.Length ? mesh.Normals : null;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            for (int v = 0; v < src.Length; v++)
            {
                verts[v0 + v] = Vector3.Transform(src[v], world);
                var n = srcNormals != null ? Vector3.TransformNormal(srcNormals[v], normalMatrix) : Vector3.UnitY;
                normals[v0 + v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            if (mesh.UV.Length == src.Length) mesh.UV.CopyTo(uv, v0);
            // a mirroring transform turns the winding over: turn it back so the front faces stay in front
            bool mirrored = world.GetDeterminant() < 0;
            var t = mesh.Triangles;
            for (int j = 0; j < t.Length; j += 3)
            {
                tris[i0 + j] = v0 + t[j];
                tris[i0 + j + 1] = v0 + t[mirrored ? j + 2 : j + 1];
                tris[i0 + j + 2] = v0 + t[mirrored ? j + 1 : j + 2];
            }
            renderers[k] = r; first[k] = i0; counts[k] = t.Length;
            meshes[k] = mesh; meshVersions[k] = mesh.Version; worldVersions[k] = r.Transform.WorldVersion;
            v0 += src.Length;
            i0 += t.Length;
        }

        var merged = new Mesh { Name = $"Static batch ({material.Name})", Vertices = verts, Normals = normals, UV = uv, Triangles = tris };
        var batch = new StaticBatch(merged, material, layer, renderers, first, counts, meshes, meshVersions, worldVersions);
        for (int k = 0; k < count; k++) { renderers[k].Batch = batch; renderers[k].BatchSlot = k; }
        EngineContext.Current.Rendering.AddBatch(batch);
    }

    /// <summary>Interleaves the bits of the position's 10-bit grid coordinates in the given box (a Z-order curve).</summary>
    private static long Morton(Vector3 p, Vector3 min, Vector3 span)
    {
        var q = (p - min) / span * 1023f;
        return Spread((int)q.X) | (Spread((int)q.Y) << 1) | (Spread((int)q.Z) << 2);

        static long Spread(int v)
        {
            long x = Math.Clamp(v, 0, 1023), r = 0;
            for (int b = 0; b < 10; b++) r |= ((x >> b) & 1) << (3 * b);
            return r;
        }
    }
}
