using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Effects;
using Zorq.Game.World;

namespace Zorq.Game.Content;

/// <summary>
/// Props that cars knock over: each a body with its box and a wider trigger that lets it go as the player's car comes
/// near. A challenge heap is a group of 2-6 props under a parent that counts it as one target, with a dust burst; the
/// open world's heaps have no such parent, so they come back once the car has gone.
/// </summary>
public static class CrashableHeaps
{
    /// <summary>How much wider than its box a prop's trigger is: the car is in it a step or two before it touches the prop.</summary>
    public static readonly Vector3 TriggerMargin = new(1.2f, 0.8f, 1.2f);

    public static float Mass(PropKind kind) => kind switch
    {
        PropKind.Crate => 18f,
        PropKind.Barrel => 22f,
        PropKind.Cone => 3f,
        PropKind.RoadBarrier => 30f,
        PropKind.HayBale => 40f,
        _ => 12f,
    };

    private static readonly Dictionary<PropKind, Mesh> Meshes = new();

    public static Mesh MeshOf(PropKind kind)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(kind, out var m)) Meshes[kind] = m = PropModels.Get(kind, 0).ToMesh();
            return m;
        }
    }

    private static Material? _material;

    /// <summary>The heaps' material: the world's palette, drawn instanced.</summary>
    public static Material Material => _material ??= new Material { Name = "Heaps", MainTexture = WorldCache.World.Textures.PaletteDay, EnableInstancing = true };

    /// <summary>Makes a drawn prop's object a crashable prop of its kind.</summary>
    public static ZORQ_CrashableObject_Connected MakeCrashable(GameObject go, PropKind kind)
    {
        var size = PropModels.LooseSize(kind);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size + TriggerMargin;
        trigger.Center = new Vector3(0, size.Y * 0.5f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = Mass(kind);
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.3f;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        go.Layer = GameLayers.CrashableLayer;
        return go.AddComponent<ZORQ_CrashableObject_Connected>();
    }

    /// <summary>Each prop lists the others: a hit on any takes the whole heap.</summary>
    public static void Connect(IReadOnlyList<ZORQ_CrashableObject_Connected> props)
    {
        foreach (var p in props) p.connectedCrashable = props.Where(o => o != p).ToArray<ZORQ_CrashableObject>();
    }

    /// <summary>An open-world heap: its drawn props made crashable and connected, with no parent, so they come back.</summary>
    public static void MakeWorldHeap(IReadOnlyList<(GameObject go, PropKind kind)> props)
    {
        var made = props.Select(p => MakeCrashable(p.go, p.kind)).ToList();
        Connect(made);
    }

    /// <summary>The props of a heap kind: kind, position (x across, y up, z along) and turn, on the heap's ground.</summary>
    public static (PropKind kind, Vector3 at, float yaw)[] Layout(HeapKind kind) => kind switch
    {
        HeapKind.Crates => [(PropKind.Crate, new(-0.58f, 0, 0), 0f), (PropKind.Crate, new(0.58f, 0, 0), 8f), (PropKind.Crate, new(0, 1.12f, 0), 20f)],
        HeapKind.CrateStack =>
        [
            (PropKind.Crate, new(-1.15f, 0, 0), 0f), (PropKind.Crate, new(0, 0, 0), 4f), (PropKind.Crate, new(1.15f, 0, 0), -5f),
            (PropKind.Crate, new(-0.58f, 1.12f, 0), 10f), (PropKind.Crate, new(0.58f, 1.12f, 0), -8f), (PropKind.Crate, new(0, 2.24f, 0), 30f),
        ],
        HeapKind.Barrels => [(PropKind.Barrel, new(-0.43f, 0, -0.43f), 0f), (PropKind.Barrel, new(0.43f, 0, -0.43f), 40f), (PropKind.Barrel, new(-0.43f, 0, 0.43f), 80f), (PropKind.Barrel, new(0.43f, 0, 0.43f), 120f)],
        HeapKind.Cones => [(PropKind.Cone, new(0, 0, 0), 0f), (PropKind.Cone, new(-0.6f, 0, -0.6f), 0f), (PropKind.Cone, new(0.6f, 0, -0.6f), 0f), (PropKind.Cone, new(-0.6f, 0, 0.6f), 0f), (PropKind.Cone, new(0.6f, 0, 0.6f), 0f)],
        HeapKind.Barrier => [(PropKind.RoadBarrier, new(0, 0, 0), 0f), (PropKind.Cone, new(-0.7f, 0, 0.75f), 0f), (PropKind.Cone, new(0.7f, 0, 0.75f), 0f)],
        _ => [(PropKind.Crate, new(-0.6f, 0, 0), 0f), (PropKind.Barrel, new(0.55f, 0, -0.2f), 30f), (PropKind.Crate, new(-0.6f, 1.12f, 0), 15f), (PropKind.Cone, new(0.55f, 0, 0.75f), 0f)],
    };

    /// <summary>
    /// A heap at <paramref name="pose"/>: its props, each standing on the ground under it (the open world's, or the
    /// height <paramref name="groundY"/> gives), connected, with a dust burst; counted as one target under a group
    /// parent, or (<paramref name="counted"/> false) without one, so it comes back once the car has gone.
    /// </summary>
    public static GameObject Heap(HeapKind kind, WorldPose pose, Transform parent, string name, bool counted = true, Func<Vector3, float>? groundY = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (counted) go.AddComponent<ZORQ_CrashableObject_ConnectedParent>();
        var props = new List<ZORQ_CrashableObject_Connected>();
        groundY ??= WorldGroundY;
        int i = 0;
        foreach (var (k, at, yaw) in Layout(kind))
        {
            var prop = new GameObject($"{k}_{i++}");
            prop.Transform.SetParent(go.Transform, false);
            var world = pose.Position + MathUtil.Rotate(pose.Rotation, at with { Y = 0 });
            float y = groundY(world);
            prop.Transform.Position = new Vector3(world.X, y + at.Y, world.Z);
            prop.Transform.Rotation = MathUtil.Multiply(pose.Rotation, MathUtil.FromEuler(0, yaw, 0));
            prop.AddComponent<MeshFilter>().Mesh = MeshOf(k);
            var r = prop.AddComponent<MeshRenderer>();
            r.SharedMaterial = Material;
            r.LightmapIndex = WorldTextureSet.PaletteIndex;
            props.Add(MakeCrashable(prop, k));
        }
        Connect(props);
        var dust = ParticlePresets.Dust(go.Transform);
        dust.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        props[0].particleEffect = dust;
        return go;
    }

    /// <summary>The open world's ground (or road) height under a point.</summary>
    private static float WorldGroundY(Vector3 p)
        => WorldCache.World.Ground.Raycast(new Vector3(p.X, p.Y + 20f, p.Z), 60f, out var hit) ? hit.Point.Y : p.Y;
}
