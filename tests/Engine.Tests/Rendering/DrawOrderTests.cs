/*
 * Checks the order and grouping of the commands BuildDrawList produces for one camera. Things are
 * set out along +Z in front of a camera at the origin, in an order unlike the expected one, and
 * the host is stepped before a list is built so that visibility is current. The first test maps
 * commands back to object names and checks the sequence; the second reads the list directly,
 * because an instanced draw keeps its matrices in the list's Instances.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>The order a camera draws in: solid surfaces by shader, texture and material, near first; see-through ones far first.</summary>
public sealed class DrawOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private Camera _cam = null!;

    /// <summary>
    /// The camera keeps its default place and direction, so a thing's z is its distance ahead.
    /// </summary>
    private void CameraLookingDownZ()
    {
        _cam = new GameObject("cam").AddComponent<Camera>();
        _cam.FarClipPlane = 500f;
    }

    private static MeshRenderer Thing(string name, Mesh mesh, Material material, float z, float x = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, z);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private List<DrawCommand> Draws()
    {
        _host.Step();
        var list = new DrawList();
        _host.Context.Rendering.BuildDrawList(_cam, list);
        return Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
    }

    /// <summary>
    /// A command carries no object, so it is matched by world matrix and material. This needs
    /// things of one material to stand in different places; First throws if nothing matches.
    /// </summary>
    private static string NameOf(DrawCommand d, IEnumerable<MeshRenderer> all)
        => all.First(r => r.Transform.LocalToWorldMatrix == d.World && r.SharedMaterial == d.Material).GameObject.Name;

    [Fact]
    public void Solid_surfaces_group_by_texture_and_material_near_first_then_see_through_ones_far_first()
    {
        CameraLookingDownZ();
        var bark = new Texture2D(2, 2);
        var red = new Material { Name = "red", Color = new Color(1, 0, 0) };
        var blue = new Material { Name = "blue", Color = new Color(0, 0, 1) };
        var treeA = new Material { Name = "treeA", MainTexture = bark };
        var treeB = new Material { Name = "treeB", MainTexture = bark, Color = new Color(0.8f, 1, 0.8f) };
        // An alpha below 1 is what makes glass and smoke see-through.
        var glass = new Material { Name = "glass", Color = new Color(1, 1, 1, 0.4f) };
        var smoke = new Material { Name = "smoke", Color = new Color(0.5f, 0.5f, 0.5f, 0.3f) };
        var box = Mesh.Box(1, 1, 1);
        var all = new List<MeshRenderer>
        {
            Thing("red30", box, red, 30), Thing("blue10", box, blue, 10), Thing("red5", box, red, 5), Thing("glass20", box, glass, 20),
            Thing("blue40", box, blue, 40), Thing("treeA50", box, treeA, 50), Thing("smoke35", box, smoke, 35), Thing("treeB8", box, treeB, 8),
            Thing("glass60", box, glass, 60), Thing("red15", box, red, 15), Thing("treeA12", box, treeA, 12),
        };

        var order = Draws().Select(d => NameOf(d, all)).ToList();
        Assert.Equal(all.Count, order.Count);
        // see-through last, farthest first, whatever their material
        Assert.Equal(new[] { "glass60", "smoke35", "glass20" }, order.TakeLast(3));
        var solid = order.Take(order.Count - 3).ToList();
        // each material's draws together and nearest first; the two textured materials next to each other
        var runs = solid.Select(n => new string(n.TakeWhile(char.IsLetter).ToArray())).ToList();
        var materials = runs.Distinct().ToList();
        // Counts the places where the material changes between neighbours. Four materials in
        // unbroken groups give three changes, plus one; a split group would give more.
        Assert.Equal(materials.Count, runs.Zip(runs.Skip(1)).Count(p => p.First != p.Second) + 1);
        Assert.Equal(new[] { "red5", "red15", "red30" }, solid.Where(n => n.StartsWith("red")));
        Assert.Equal(new[] { "blue10", "blue40" }, solid.Where(n => n.StartsWith("blue")));
        Assert.Equal(new[] { "treeA12", "treeA50" }, solid.Where(n => n.StartsWith("treeA")));
        // Which group comes first is left open; only the two that share the bark texture must be
        // neighbours.
        Assert.Equal(1, Math.Abs(materials.IndexOf("treeA") - materials.IndexOf("treeB")));
    }

    [Fact]
    public void Copies_of_a_mesh_with_an_instancing_material_are_one_instanced_draw()
    {
        CameraLookingDownZ();
        var pine = Mesh.Cylinder(0.5f, 6f, 8);
        var cone = Mesh.Cylinder(0.2f, 0.8f, 6);
        var needles = new Material { Name = "needles", EnableInstancing = true };
        var ghost = new Material { Name = "ghost", EnableInstancing = true, Color = new Color(1, 1, 1, 0.5f) };
        // The pines stand at z 10, 17, 24, 31 and 38, so the order they are made in is also near
        // first.
        var trees = Enumerable.Range(0, 5).Select(i => Thing("pine" + i, pine, needles, 10 + i * 7, i - 2)).ToList();
        var lone = Thing("cone", cone, needles, 12);
        var ghosts = new[] { Thing("ghost1", pine, ghost, 20), Thing("ghost2", pine, ghost, 40) };
        var hidden = Thing("behind", pine, needles, -20); // out of view: not among the copies

        var list = new DrawList();
        _host.Step();
        _host.Context.Rendering.BuildDrawList(_cam, list);
        var draws = Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();

        var instanced = Assert.Single(draws, d => d.Kind == DrawKind.Instanced);
        Assert.Same(pine, instanced.Mesh);
        Assert.Same(needles, instanced.Material);
        // First and Count mark this draw's slice of the shared matrix array, which must hold the
        // visible pines, nearest first.
        Assert.Equal(trees.Select(t => t.Transform.LocalToWorldMatrix), list.Instances.Slice(instanced.First, instanced.Count).ToArray());
        Assert.Contains(draws, d => d.Kind == DrawKind.Single && d.Mesh == cone); // one copy needs no instancing
        var seeThrough = draws.Where(d => d.Transparent).ToList();
        Assert.Equal(2, seeThrough.Count);                                      // see-through copies go one by one,
        Assert.Equal(ghosts[1].Transform.LocalToWorldMatrix, seeThrough[0].World); // far first
        // One instanced draw, the cone and two ghosts; the pine behind the camera adds no command.
        Assert.Equal(4, draws.Count);
        Assert.False(hidden.IsVisible);

        // next frame, one tree gone, one moved and one with values of its own: the instanced draw follows
        trees[0].Enabled = false;
        // Raised by 3, this tree is still in view and still the nearest of those left, so the
        // order does not change.
        trees[1].Transform.Position += new Vector3(0, 3, 0);
        var own = new MaterialPropertyBlock();
        own.SetFloat("_Sway", 0.5f);
        // Values of its own keep this tree out of the shared draw, since one instanced command
        // covers the copies with a single set.
        trees[4].SetPropertyBlock(own);
        _host.Step();
        // The same list is filled again and must not keep the last frame's commands; Single below
        // throws if two instanced draws are found.
        _host.Context.Rendering.BuildDrawList(_cam, list);
        draws = Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
        instanced = draws.Single(d => d.Kind == DrawKind.Instanced);
        // Trees 1 to 3 remain: tree 0 is disabled and tree 4 is drawn alone.
        Assert.Equal(trees.Skip(1).Take(3).Select(t => t.Transform.LocalToWorldMatrix), list.Instances.Slice(instanced.First, instanced.Count).ToArray());
        Assert.Contains(draws, d => d.Kind == DrawKind.Single && d.World == trees[4].Transform.LocalToWorldMatrix);
    }
}
