/*
 * Checks the vertices, quads and batches that the UI produces for drawing, and that redrawing an
 * unchanged screen allocates nothing. In UIGeometryTests, elements are placed on a canvas, Build
 * prepares a single mesh, and the mesh is measured with Bounds or by its quad and batch counts.
 * Expected positions are pixels on a 1280x720 screen with the origin at the bottom left.
 * UISteadyFrameTests sets up its own canvas through UITestKit, warms the UI up and then counts the
 * bytes allocated by repeated rendering and raycasts.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

/// <summary>The quads the UI builds for drawing: images, fills, masks and batching.</summary>
public sealed class UIGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public UIGeometryTests()
    {
        _canvas = Canvas();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Expects exactly one mesh: Single throws when nothing is drawn, so a test of an empty screen
    /// has to call PrepareRender itself.
    /// </summary>
    private UIMesh Build()
    {
        _host.Context.UI.PrepareRender();
        return _host.Context.UI.Meshes.Single();
    }

    /// <summary>
    /// Finds the smallest box around a run of quads, four vertices apiece, or around the whole mesh
    /// by default. With no quads in range, min stays at float.MaxValue and max at float.MinValue,
    /// so the result means something only when quads were drawn.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(UIMesh mesh, int firstQuad = 0, int quads = int.MaxValue)
    {
        var v = mesh.Vertices;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        // Capping quads at the mesh's own count first keeps the default int.MaxValue from
        // overflowing in the addition and the multiplication by 4.
        int end = Math.Min(v.Length, (firstQuad + Math.Min(quads, v.Length / 4)) * 4);
        for (int i = firstQuad * 4; i < end; i++)
        {
            min = Vector2.Min(min, new Vector2(v[i].Position.X, v[i].Position.Y));
            max = Vector2.Max(max, new Vector2(v[i].Position.X, v[i].Position.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// Draws a 32x32 white tile with a corner radius of 12 and gives it borders of 12, so the
    /// slices cut just around the rounded corners and a middle of 32 - 24 = 8 is left to stretch.
    /// </summary>
    private Sprite RoundedSprite()
    {
        var canvas = new VectorCanvas(32, 32);
        var path = new VectorPath();
        path.RoundedRect(new Rect(0, 0, 32, 32), 12);
        canvas.Fill(path, Color.white);
        return _host.Context.UI.Atlas.Add(canvas.Image, new Vector4(12, 12, 12, 12), 1f, "panel");
    }

    /// <summary>
    /// Three columns by three rows make nine pieces; leaving out the centre makes eight.
    /// </summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]
    public void A_sliced_image_keeps_its_corners_at_the_border_size(bool fillCenter, int quads)
    {
        var img = Img(_canvas.Transform, "panel", Vector2.Zero, new Vector2(300, 100));
        img.Sprite = RoundedSprite();
        img.Type = ImageType.Sliced;
        img.FillCenter = fillCenter;
        var mesh = Build();
        Assert.Equal(quads, mesh.QuadCount);
        var (min, max) = Bounds(mesh, 0, 1); // the bottom-left corner piece
        // A 300x100 image centred on the screen starts at (640 - 150, 360 - 50) = (490, 310). Its
        // corner piece keeps the border size of 12 and so ends at (502, 322).
        Assert.Equal(new Vector2(490, 310), min);
        Assert.Equal(new Vector2(502, 322), max);
        Assert.Equal((new Vector2(490, 310), new Vector2(790, 410)), Bounds(mesh));
    }

    public static TheoryData<ImageFillOrigin, bool, float, float, float, float, float> Fills => new()
    {
        // origin, clockwise, amount; expected bounds of what is drawn (x0, y0, x1, y1) on a 100x100 image at (590..690, 310..410)
        { ImageFillOrigin.Bottom, true, 0.25f, 590, 310, 640, 360 },  // bottom-left quarter
        { ImageFillOrigin.Bottom, false, 0.25f, 640, 310, 690, 360 }, // bottom-right quarter
        { ImageFillOrigin.Top, true, 0.5f, 640, 310, 690, 410 },      // the right half
        { ImageFillOrigin.Left, true, 1f, 590, 310, 690, 410 },
    };

    /// <summary>
    /// An amount of 1 is a full turn, so 0.25 is 90 degrees: clockwise from the bottom centre it
    /// sweeps towards the left and stays within 590..640 by 310..360. The bounds show the extent of
    /// the drawn part, not its outline.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fills))]
    public void A_radial_fill_sweeps_from_its_origin_side(ImageFillOrigin origin, bool clockwise, float amount, float x0, float y0, float x1, float y1)
    {
        var img = Img(_canvas.Transform, "ring", new Vector2(0, 0), new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var (min, max) = Bounds(Build());
        Assert.True(Vector2.Distance(new Vector2(x0, y0), min) < 0.01f, $"min {min}");
        Assert.True(Vector2.Distance(new Vector2(x1, y1), max) < 0.01f, $"max {max}");
    }

    [Fact]
    public void A_mask_cuts_a_scrolled_list_to_its_viewport()
    {
        var viewport = Rect(_canvas.Transform, "viewport", Vector2.Zero, new Vector2(200, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        // The content's top lies 30 above the viewport's, at y = 440. Items are 90 tall with
        // centres 100 apart, the first 50 down, so item 0 spans 345..435 and item 1 245..335, each
        // crossing an edge of 310..410, while item 2 ends at 235.
        var content = Rect(viewport, "content", new Vector2(0, 30), new Vector2(200, 500), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        for (int i = 0; i < 5; i++)
            Img(content, "item" + i, new Vector2(0, -50 - 100 * i), new Vector2(180, 90)).RectTransform!.AnchorMin = new Vector2(0.5f, 1);
        // Completes the anchors begun in the loop above, so that each item hangs from the
        // content's top centre. The content itself is skipped because its own anchors must stay
        // stretched.
        foreach (var rt in content.GetComponentsInChildren<RectTransform>())
            if (rt != content) rt.AnchorMax = new Vector2(0.5f, 1);
        var mesh = Build();
        var (min, max) = Bounds(mesh);
        // the viewport is 540..740 x 310..410 on screen: nothing is drawn outside it
        Assert.True(min.X >= 549.99f && max.X <= 730.01f && min.Y >= 309.99f && max.Y <= 410.01f, $"{min} {max}");
        // items 0 and 1 show (cut), the three below are dropped
        Assert.Equal(2, mesh.QuadCount);
        // a cut quad's texture coordinates are cut with it (all white here, but the corners moved inside)
        Assert.Equal(410f, max.Y, 0.01f);
    }

    [Fact]
    public void Images_and_text_of_a_screen_share_one_batch()
    {
        var sprite = RoundedSprite();
        for (int i = 0; i < 100; i++)
        {
            var img = Img(_canvas.Transform, "b" + i, new Vector2(i % 10 * 60 - 300, i / 10 * 40 - 200), new Vector2(50, 30));
            // Alternates the sprite with plain boxes and puts text over each, so a texture change
            // between any of them would split the batch.
            img.Sprite = i % 2 == 0 ? sprite : null;
            img.Type = ImageType.Sliced;
            var label = Rect(img.Transform, "t", Vector2.Zero, new Vector2(50, 30)).GameObject.AddComponent<TextLabel>();
            label.Text = "Go " + i;
            label.FontSize = 14;
        }
        var mesh = Build();
        // One batch proves something only if the images and letters are really in it, hence the
        // quad count first.
        Assert.True(mesh.QuadCount > 400);
        Assert.Single(mesh.Batches);
    }

    [Fact]
    public void A_raw_image_draws_its_own_texture_in_a_batch_of_its_own()
    {
        Img(_canvas.Transform, "under", Vector2.Zero, new Vector2(300, 300));
        var raw = Rect(_canvas.Transform, "thumb", Vector2.Zero, new Vector2(128, 64)).GameObject.AddComponent<RawImage>();
        var picture = new Imaging.PixelImage(4, 2);
        picture.SetPixel(0, 0, Color.red); // top-left in the picture
        raw.SetPicture(picture);
        // Comes after the raw image in drawing order, so it cannot join the batch of the first
        // image without being painted too early; that makes three batches with the picture in the
        // middle.
        Img(_canvas.Transform, "over", Vector2.Zero, new Vector2(10, 10));
        var mesh = Build();
        Assert.Equal(3, mesh.Batches.Count);
        Assert.Same(raw.Texture, mesh.Batches[1].Texture);
        var tex = (Texture2D)raw.Texture!;
        // Row 0 of the two-row picture becomes row 2 - 1 - 0 = 1 in the texture.
        Assert.Equal(Color.red, tex.GetPixel(0, 1)); // rows flipped: the top row is the highest
    }

    [Fact]
    public void Canvas_group_alpha_fades_the_vertex_colours_and_a_zero_alpha_draws_nothing()
    {
        var img = Img(_canvas.Transform, "img", Vector2.Zero, new Vector2(100, 100));
        img.Color = new Color(1, 0, 0, 1);
        var group = img.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        // The group's alpha multiplies the image's own: 1 * 0.5 is stored as 128 of 255.
        Assert.Equal(new Color32(255, 0, 0, 128), Build().Vertices[0].Color);
        group.Alpha = 0;
        // Build cannot be used here, as its Single would throw on the empty list that is expected.
        _host.Context.UI.PrepareRender();
        Assert.Empty(_host.Context.UI.Meshes);
    }
}

public sealed class UISteadyFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_steady_screen_builds_its_frame_without_allocating()
    {
        var canvas = UITestKit.Canvas();
        UITestKit.Events();
        var list = UITestKit.Rect(canvas.Transform, "list", Vector2.Zero, new Vector2(400, 300));
        list.GameObject.AddComponent<RectMask2D>();
        var v = list.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = true;
        for (int i = 0; i < 40; i++)
        {
            var row = UITestKit.Img(list, "row" + i, Vector2.Zero, new Vector2(400, 40));
            row.GameObject.AddComponent<Button>();
            var label = UITestKit.Rect(row.Transform, "label", Vector2.Zero, new Vector2(300, 30)).GameObject.AddComponent<TextLabel>();
            // The strings are joined here, during setup, so their allocations stay out of the
            // measured part.
            label.Text = "<b>Row</b> " + i + " <color=#ffcc00>gold</color>";
            label.UpperCase = i % 2 == 0;
        }
        _host.Pointer.MoveTo(new Vector2(640, 360)); // resting over a row
        // Thirty frames and one raycast into the same list let layouts and buffers reach their
        // final size, so first-time allocations fall before the measurement.
        _host.Step(30);
        var ui = _host.Context.UI;
        var hits = new List<RaycastResult>();
        ui.Raycast(new Vector2(640, 360), hits, true);
        // The counter covers the calling thread alone. The loop reuses hits and changes nothing on
        // screen, so even one small allocation in 50 rounds fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            ui.PrepareRender();
            ui.Raycast(new Vector2(640, 360), hits, true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames had content, since an empty screen could pass the
        // allocation check too.
        Assert.True(ui.Meshes.Single().QuadCount > 50); // the rows in view, with their letters
    }
}
