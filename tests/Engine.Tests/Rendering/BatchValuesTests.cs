/*
 * Checks that static tiles merged into one batch stay merged when their renderers are later given
 * property blocks. BuildField runs as a registered scene, a first frame is stepped, and only then
 * are the blocks set, so the batch exists before its values change. Draws asks the renderer for a
 * fresh draw list, in which a merged run appears as a Range command and a tile on its own as a
 * Single one.
 */
using System.Numerics;

namespace Zorq.Engine.Tests.Rendering;

/// <summary>Merged scenery that the lighting later gives its own values (a night lightmap): equal values keep the batch.</summary>
[Collection("Engine")]
public sealed class BatchValuesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One shared instance, so the tiles do not differ by material.
    /// </summary>
    private static readonly Material Land = new() { Name = "land" };

    private static void BuildField()
    {
        // Only the root is marked static; the tiles are plain children of it.
        var root = new GameObject("field") { IsStatic = true };
        var box = Mesh.Box(1, 1, 1);
        // Tiles stand 2 apart with boxes 1 wide, at x 0 to 14, so the camera at x = 7 faces the
        // middle of the row.
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("tile" + i);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i * 2, 0, 10);
            go.AddComponent<MeshFilter>().Mesh = box;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = Land;
            r.LightmapIndex = 0;
        }
    }

    private List<DrawCommand> Draws(Camera cam)
    {
        var list = new DrawList();
        _host.Context.Rendering.BuildDrawList(cam, list);
        return Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
    }

    [Fact]
    public void Members_given_the_same_values_stay_merged_and_draw_with_them_and_one_that_differs_is_drawn_alone()
    {
        SceneCatalog.Register("batch-values", _ => BuildField());
        _host.LoadScene("batch-values");
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(7, 5, -10);
        cam.Transform.LookAt(new Vector3(7, 0, 10));
        _host.Step();
        var tiles = EngineObject.FindObjectsOfType<MeshRenderer>();
        var night = new Texture2D(2, 2) { Name = "night" };
        var block = new MaterialPropertyBlock();
        block.SetTexture("_NightLM", night);
        // The tiles receive the same block, hence equal values.
        foreach (var t in tiles) t.SetPropertyBlock(block);
        _host.Step();

        var draws = Draws(cam);
        var run = Assert.Single(draws);
        Assert.Equal(DrawKind.Range, run.Kind);
        Assert.Same(night, run.Block!.GetTexture("_NightLM"));
        Assert.True(run.Lightmapped);

        var other = new MaterialPropertyBlock();
        other.SetTexture("_NightLM", new Texture2D(2, 2));
        // A different texture object is enough to make the values differ, though its size is the
        // same.
        tiles[3].SetPropertyBlock(other);
        _host.Step();
        draws = Draws(cam);
        var alone = Assert.Single(draws, d => d.Kind == DrawKind.Single);
        Assert.Same(other.GetTexture("_NightLM"), alone.Block!.GetTexture("_NightLM"));
        // A box is 12 triangles, 36 indices, and seven tiles remain. The sum is used because
        // leaving one tile out may split the run into several ranges.
        Assert.Equal(7 * 36, draws.Where(d => d.Kind == DrawKind.Range).Sum(d => d.Count));
    }
}
