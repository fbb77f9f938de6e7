/*
 * Loads static props through a headless host and compares what the engine merged with the separate
 * props it started from. BuildSector makes the common scenery with Prop; two tests register it as
 * a scene, so the merging happens during LoadScene, while the third builds objects by hand and
 * calls StaticBatching.Combine itself. One test checks the merged geometry corner by corner and
 * another checks the draw list a camera gets before and after some props change. xUnit makes a new
 * instance of the class per test, so no test shares a host, but Stone and Wood are static and must
 * stay unaltered because batches are compared with them by reference.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>Static scenery merged at scene load: each renderer keeps its material, its place and its triangles.</summary>
[Collection("Engine")]
public sealed class StaticBatchingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static readonly Material Stone = new() { Name = "stone", Color = new Color(0.5f, 0.5f, 0.5f) };
    private static readonly Material Wood = new() { Name = "wood", Color = new Color(0.6f, 0.4f, 0.2f) };

    /// <summary>
    /// Parents the object before setting its local values, so position, euler and scale are
    /// relative to the parent. The mesh and material are passed in so that several props can refer
    /// to the same ones, which is what lets them end up in one batch.
    /// </summary>
    private static MeshRenderer Prop(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A sector: a static root holding stone and wood props (one mirrored), and a moving cart that is not static.</summary>
    private static (List<MeshRenderer> props, MeshRenderer cart) BuildSector()
    {
        var sector = new GameObject("sector");
        sector.IsStatic = true;
        // The root is moved and turned so that a merge which used the props' local transforms
        // alone would put the corners in the wrong place.
        sector.Transform.Position = new Vector3(100, 0, 50);
        sector.Transform.EulerAngles = new Vector3(0, 30, 0);
        var props = new List<MeshRenderer>();
        var box = Mesh.Box(1, 2, 1);
        var post = Mesh.Cylinder(0.2f, 3f, 8);
        // Gives six rocks and six posts, 4 units apart along x. Rocks differ in turn and size:
        // rock5 is turned 100 degrees and scaled 1.5, so mixing up two members' transforms shows
        // in the corner check.
        for (int i = 0; i < 6; i++)
        {
            props.Add(Prop(sector.Transform, "rock" + i, box, Stone, new Vector3(i * 4, 0, 0), new Vector3(0, i * 20, 0), new Vector3(1 + i * 0.1f)));
            props.Add(Prop(sector.Transform, "post" + i, post, Wood, new Vector3(i * 4, 0, 6), new Vector3(5, 0, 0), Vector3.One));
        }
        // A scale of -1 on one axis makes the determinant negative and reverses the winding, the
        // case the merge has to undo. This is the seventh stone prop, against six wooden ones.
        props.Add(Prop(sector.Transform, "mirrored", box, Stone, new Vector3(0, 0, -8), Vector3.Zero, new Vector3(-1, 1, 1)));
        // The cart has the same mesh and material as the rocks and stands among them, so its
        // parent not being static is what keeps it out of the batch.
        var carts = new GameObject("carts");
        carts.Transform.Position = sector.Transform.Position;
        var cart = Prop(carts.Transform, "cart", box, Stone, new Vector3(3, 0, 3), Vector3.Zero, Vector3.One);
        return (props, cart);
    }

    /// <summary>
    /// Cross product of the two edges leaving the first corner, with first being an index into t.
    /// The result isn't normalised, so use its direction or sign and not its length. Swapping the
    /// last two corners flips it.
    /// </summary>
    private static Vector3 FaceNormal(Vector3[] v, int[] t, int first)
        => Vector3.Cross(v[t[first + 1]] - v[t[first]], v[t[first + 2]] - v[t[first]]);

    [Fact]
    public void Merged_meshes_keep_each_renderers_material_position_and_facing()
    {
        SceneCatalog.Register("batching-sector", _ => BuildSector());
        _host.LoadScene("batching-sector");
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        var cart = renderers.Single(r => r.GameObject.Name == "cart");
        var props = renderers.Where(r => r != cart).ToList();

        var batches = _host.Context.Rendering.StaticBatches;
        Assert.Equal(2, batches.Count); // one per material
        Assert.Null(cart.Batch);         // not under a static object
        foreach (var r in props)
        {
            // Throws with the prop's name, since a plain null check inside this loop wouldn't tell
            // which prop was left out.
            var batch = r.Batch ?? throw new Xunit.Sdk.XunitException($"{r.GameObject.Name} was not merged");
            Assert.Same(r.SharedMaterial, batch.Material);
            // BatchSlot is the shared key: the same number picks the renderer in Members and its
            // stretch of the merged triangles in FirstIndex and IndexCount.
            Assert.Same(batch.Members[r.BatchSlot], r);
            Assert.True(batch.Holds(r));

            // its own triangles, in its own place: every corner is the source corner placed by its transform
            var source = r.DrawnMesh!;
            int first = batch.FirstIndex[r.BatchSlot];
            Assert.Equal(source.Triangles.Length, batch.IndexCount[r.BatchSlot]);
            var merged = batch.Mesh;
            var world = r.Transform.LocalToWorldMatrix;
            // The determinant turns negative when an odd number of axes is mirrored, whether by
            // the prop or by a parent.
            bool mirrored = world.GetDeterminant() < 0;
            // A source triangle with corners A, B, C is therefore expected as A, C, B when
            // mirrored. The order of the triangles themselves stays that of the source.
            int[] corners = mirrored ? [0, 2, 1] : [0, 1, 2]; // a mirrored prop has its winding turned back
            for (int t = 0; t < source.Triangles.Length; t += 3)
            {
                var actual = new Vector3[3];
                for (int k = 0; k < 3; k++)
                {
                    // Compares positions and not vertex numbers, so the merge may lay out its
                    // vertices as it likes. The merged vertices are matched with no further
                    // transform, which fixes them as world space.
                    var expected = Vector3.Transform(source.Vertices[source.Triangles[t + corners[k]]], world);
                    actual[k] = merged.Vertices[merged.Triangles[first + t + k]];
                    // Coordinates here are around 100, where neighbouring floats lie about
                    // 0.000008 apart, so the tolerance leaves room for some rounding but not for a
                    // misplaced corner.
                    Assert.True(Vector3.Distance(expected, actual[k]) < 1e-4f, $"{r.GameObject.Name}: triangle {t / 3} corner {k} is at {actual[k]}, not {expected}");
                }
                // the front face still points out of the prop
                var outward = (actual[0] + actual[1] + actual[2]) / 3f - r.Transform.Position;
                // Takes the line from the prop's position to the triangle's centre as outward.
                // That holds for a convex mesh with its origin inside, so a prop of another shape
                // added to the sector could fail here though its winding is right.
                Assert.True(Vector3.Dot(FaceNormal(merged.Vertices, merged.Triangles, first + t), outward) > 0,
                    $"{r.GameObject.Name}{(mirrored ? " (mirrored)" : "")}: triangle {t / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void A_camera_draws_the_merged_members_it_sees_and_the_changed_ones_on_their_own()
    {
        SceneCatalog.Register("batching-sector", _ => BuildSector());
        _host.LoadScene("batching-sector");
        var props = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name != "cart").ToList();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(100, 30, 10);
        cam.Transform.LookAt(new Vector3(105, 0, 55));
        cam.FarClipPlane = 500f;
        // Visibility is worked out during a frame, so a step has to come before IsVisible is read.
        // The check that follows makes sure the camera placement really takes in the whole sector,
        // on which the counts below depend.
        _host.Step();
        Assert.All(props, r => Assert.True(r.IsVisible, r.GameObject.Name));

        var list = new DrawList();
        _host.Context.Rendering.BuildDrawList(cam, list);
        // Copied out because the same DrawList is filled again further down. The second build has
        // to replace the first one's entries, or the sum of stone indices would come out too
        // large.
        var draws = Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
        Assert.Equal(2, draws.Count(d => d.Kind == DrawKind.Range)); // every member in view: one run per batch
        Assert.Single(draws, d => d.Kind == DrawKind.Single);          // the cart
        // With no member missing, the run must span the merged mesh from end to end.
        foreach (var batch in _host.Context.Rendering.StaticBatches)
            Assert.Equal(batch.Mesh.Triangles.Length, draws.Single(d => d.Mesh == batch.Mesh).Count);

        // a member out of view splits its batch's run; a member that moved or changed material is drawn alone
        var rock2 = props.Single(r => r.GameObject.Name == "rock2");
        var post3 = props.Single(r => r.GameObject.Name == "post3");
        var rock4 = props.Single(r => r.GameObject.Name == "rock4");
        rock2.Enabled = false;
        // The merged vertices still hold the old place, so the post has to leave the run and be
        // drawn with its own matrix.
        post3.Transform.Position += new Vector3(0, 1, 0);
        // A separate material is assigned instead of recolouring Stone, which would change the
        // whole batch and the cart too.
        var moss = new Material(Stone) { Name = "moss" };
        rock4.SharedMaterial = moss;
        var rock5 = props.Single(r => r.GameObject.Name == "rock5");
        var tint = new MaterialPropertyBlock();
        tint.SetColor(Material.ColorProperty, new Color(0.2f, 0.6f, 0.2f));
        rock5.SetPropertyBlock(tint); // values of its own: no longer the merged mesh's
        _host.Step();
        _host.Context.Rendering.BuildDrawList(cam, list);
        draws = Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
        // Disabling rock2 leaves its Batch and BatchSlot in place; the sums below read its index
        // count through them.
        var stoneBatch = rock2.Batch!;
        // Summed because gaps in the batch may split it into several runs. The seven stone props
        // share one box mesh, so with n indices each, leaving out rock2, rock4 and rock5 must give
        // 7n - 3n = 4n.
        int stoneDrawn = draws.Where(d => d.Kind == DrawKind.Range && d.Mesh == stoneBatch.Mesh).Sum(d => d.Count);
        Assert.Equal(stoneBatch.Mesh.Triangles.Length - stoneBatch.IndexCount[rock2.BatchSlot] - stoneBatch.IndexCount[rock4.BatchSlot]
                     - stoneBatch.IndexCount[rock5.BatchSlot], stoneDrawn);
        // Matched by world matrix because the cart is a single stone draw as well.
        Assert.Contains(draws, d => d.Kind == DrawKind.Single && d.World == rock5.Transform.LocalToWorldMatrix);
        Assert.Contains(draws, d => d.Kind == DrawKind.Single && d.Material == moss && d.World == rock4.Transform.LocalToWorldMatrix);
        Assert.Contains(draws, d => d.Kind == DrawKind.Single && d.Material == Wood && d.World == post3.Transform.LocalToWorldMatrix);
        Assert.DoesNotContain(draws, d => d.Kind == DrawKind.Single && d.World == rock2.Transform.LocalToWorldMatrix);
    }

    [Fact]
    public void Instanced_see_through_lone_and_too_big_renderers_are_not_merged_and_objects_built_later_can_be()
    {
        // No scene load follows, so nothing is merged until Combine is called.
        var root = new GameObject("later") { IsStatic = true };
        // The refused kinds come in pairs with a common material, so having no partner can't be
        // the reason they are left out.
        var instanced = new Material { EnableInstancing = true };
        var glass = new Material { Color = new Color(1, 1, 1, 0.5f) };
        // 300 cells a side need 301 x 301 vertices.
        var big = Mesh.Plane(10, 10, 300, 300); // 90,601 vertices
        var a = Prop(root.Transform, "a", Mesh.Box(1, 1, 1), instanced, Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Prop(root.Transform, "b", Mesh.Box(1, 1, 1), instanced, Vector3.One, Vector3.Zero, Vector3.One);
        var c = Prop(root.Transform, "c", Mesh.Box(1, 1, 1), glass, Vector3.Zero, Vector3.Zero, Vector3.One);
        var d = Prop(root.Transform, "d", Mesh.Box(1, 1, 1), glass, Vector3.One, Vector3.Zero, Vector3.One);
        var e = Prop(root.Transform, "e", big, Stone, Vector3.Zero, Vector3.Zero, Vector3.One);
        var f = Prop(root.Transform, "f", big, Stone, Vector3.One, Vector3.Zero, Vector3.One);
        var lone = Prop(root.Transform, "lone", Mesh.Box(1, 1, 1), Wood, Vector3.Zero, Vector3.Zero, Vector3.One);
        var child = Prop(lone.Transform, "child", Mesh.Box(1, 1, 1), Stone, Vector3.Zero, Vector3.Zero, Vector3.One);
        var sibling = Prop(lone.Transform, "sibling", Mesh.Box(1, 1, 1), Stone, Vector3.UnitX, Vector3.Zero, Vector3.One);

        // The call starts at lone, which isn't marked static itself. Below it child and sibling
        // share Stone and make the one batch that is counted, while lone is the sole Wood renderer
        // and stays out.
        Assert.Equal(1, StaticBatching.Combine(child.GameObject.Transform.Parent!.GameObject)); // static through its ancestor
        Assert.All(new[] { a, b, c, d, e, f, lone }, r => Assert.Null(r.Batch));
        Assert.Same(child.Batch, sibling.Batch);
        // Starting from the root also brings in a to f, so zero shows that those pairs are refused
        // too.
        Assert.Equal(0, StaticBatching.Combine(root)); // nothing left to merge: merged renderers are not merged twice
    }
}
