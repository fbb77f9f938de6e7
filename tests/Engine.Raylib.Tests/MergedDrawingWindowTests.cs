/*
 * Draws one field of 24 props and a ground in three ways and compares the pictures and the draw
 * calls. Field builds the same scene each time, and the chosen way changes just the instancing
 * flag of the materials, the static flag of the parent and the final merging. The one-by-one
 * picture is the reference for the other two, so a change to the scene has to apply to all three
 * ways.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// The same field of props drawn one by one, instanced and merged as static scenery, in the real window on a
/// private virtual display: the three pictures must agree (up to rounding on edges), with far fewer draw calls.
/// </summary>
public sealed class MergedDrawingWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360, Columns = 6, Rows = 4;
    private static readonly Color Sky = new(0.75f, 0.85f, 0.95f);

    /// <summary>
    /// The test goes through all values and names each shot after its value, so a new way is drawn
    /// too, but it is compared only once it is added to the checks.
    /// </summary>
    public enum Way { OneByOne, Instanced, Static }

    private static void Field(Way way)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        cam.Transform.Position = new Vector3(0, 9, -16);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(45, 30, 0);

        bool instanced = way == Way.Instanced;
        // The props share two materials and two meshes; with a material or mesh of its own for
        // each prop there would be nothing to draw together.
        var stone = new Material { Name = "stone", Color = new Color(0.55f, 0.52f, 0.5f), EnableInstancing = instanced };
        var wood = new Material { Name = "wood", Color = new Color(0.6f, 0.4f, 0.2f), EnableInstancing = instanced };
        var field = new GameObject("field") { IsStatic = way == Way.Static };
        var box = Mesh.Box(1.2f, 1.6f, 1.2f);
        var post = Mesh.Cylinder(0.35f, 2.4f, 10);
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var go = new GameObject($"prop{row}-{col}");
                go.Transform.SetParent(field.Transform, false);
                // Centres the columns on x = 0: with 6 of them, column 0 is at -2.5 x 2.6 = -6.5
                // and column 5 at 6.5. The rows run away from the camera, from z = 0 to 9.
                go.Transform.LocalPosition = new Vector3((col - (Columns - 1) / 2f) * 2.6f, 0.8f, row * 3f);
                go.Transform.LocalEulerAngles = new Vector3(row * 7f, col * 23f, 0);
                // One prop, a post, is mirrored in x. A negative scale reverses the winding of its
                // triangles, so instancing and merging must still show its outer faces.
                go.Transform.LocalScale = row == 1 && col == 2 ? new Vector3(-1, 1, 1) : new Vector3(1 + 0.1f * col, 1, 1);
                // A checkerboard of 12 boxes and 12 posts, so that neighbours differ in mesh and
                // material.
                bool isBox = (row + col) % 2 == 0;
                go.AddComponent<MeshFilter>().Mesh = isBox ? box : post;
                go.AddComponent<MeshRenderer>().SharedMaterial = isBox ? stone : wood;
            }
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Mesh.Plane(40, 40);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.35f, 0.55f, 0.25f) };
        // Merging comes last, when all props hang under the field with their final places, meshes
        // and materials.
        if (way == Way.Static) StaticBatching.Combine(field);
    }

    [Fact]
    public void Instanced_and_merged_props_look_as_when_drawn_one_by_one_in_a_few_draw_calls()
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-merged-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false };
            var shots = Enum.GetValues<Way>().ToDictionary(w => w, w => WindowShot.Take(dir, w.ToString(), options, () => Field(w)));
            var single = shots[Way.OneByOne];

            // 6 x 4 props and the ground make 25 draw calls, against 3 in the other ways.
            Assert.Equal(Columns * Rows + 1, single.DrawCallsPerFrame);
            Assert.Equal(3, shots[Way.Instanced].DrawCallsPerFrame); // stone copies, wood copies, ground
            Assert.Equal(3, shots[Way.Static].DrawCallsPerFrame);    // stone batch, wood batch, ground
            Assert.True(single.CoverageOver(Sky) > 0.5, "the field is not there");
            foreach (var way in new[] { Way.Instanced, Way.Static })
            {
                int differing = shots[way].PixelsDifferingFrom(single, tolerance: 3);
                output.WriteLine($"{way}: {differing} pixels differ from one-by-one drawing");
                // Pixels within 3 steps a channel count as equal, and fewer than 640 x 360 / 200 =
                // 1152 may differ by more, which leaves room for edges but not for a missing or
                // misplaced prop of any size.
                Assert.True(differing < Width * Height / 200, $"{way}: {differing} pixels differ from one-by-one drawing");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
