using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;

namespace Zorq.Game.Tests.Workshop;

/// <summary>The workshop's shipped swatch icon and fade, the customization preview's swatch, and the colour picker scene.</summary>
[Collection("Game")]
public sealed class IconsAndPickerTests
{
    [Fact]
    public void A_matte_swatch_tints_its_two_matte_layers_and_a_solid_one_its_three_and_a_second_show_restarts_the_fade()
    {
        using var w = new WorkshopWorld();
        var db = PresetDatabase.presetDatabase!;
        var icon = (UIPresetIcon)w.Tabs.currentItems.First(i => i.itemID == "MATTE_02_GREY");
        var matte = db.GetBodyColorByID("MATTE_02_GREY")!.thumbnail;
        Assert.True(icon.isMatte);
        Assert.Equal([matte.layer1, matte.layer2], icon.layersMatte.Select(l => l!.Color));
        Assert.All(icon.layersMatte, l => Assert.True(l!.Enabled));
        Assert.All(icon.layersMetallicSolid, l => Assert.False(l!.Enabled));

        // the same icon set up as a metallic paint: its third layer is tinted too
        var shine = new Color(0.1f, 0.2f, 0.3f);
        icon.layersMetallicSolid[2]!.Color = shine;
        var metallic = db.GetBodyColorByID("METALLIC_03_BLUE")!.thumbnail;
        icon.Setup(metallic, PaintFinish.metallic, w.Tabs, 3, "METALLIC_03_BLUE");
        Assert.Equal([metallic.layer1, metallic.layer2, metallic.layer3], icon.layersMetallicSolid.Select(l => l!.Color));
        // and back to matte: the solid set's third layer keeps what it had
        icon.Setup(matte, PaintFinish.matte, w.Tabs, 3, "MATTE_02_GREY");
        Assert.Equal(metallic.layer3, icon.layersMetallicSolid[2]!.Color);
        Assert.NotEqual(shine, icon.layersMetallicSolid[2]!.Color);

        // a second show while the first fade runs ends that fade and starts again from nothing
        icon.Show(true, 0f);
        w.Host.Step(5);
        var first = icon.tween;
        Assert.InRange(icon.canvasGroup!.Alpha, 0f, 0.99f);
        icon.Show(true, 0f);
        Assert.False(first!.IsActive);
        Assert.Equal(0f, icon.canvasGroup.Alpha);
        w.Host.Step(30);
        Assert.Equal(1f, icon.canvasGroup.Alpha);
    }

    [Fact]
    public void The_preview_swatch_switches_its_layer_sets_only_when_the_finish_changes()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Swatch");
        var swatch = go.AddComponent<VerifyColorThumbnail2D>();
        swatch.layersMetallicSolid = [Layer(go, "A"), Layer(go, "B"), Layer(go, "C")];
        swatch.layersMatte = [Layer(go, "M0"), Layer(go, "M1")];
        swatch.layersMatte[0]!.GameObject.SetActive(false);
        swatch.SetIsMatteSprites(false); // isMatte starts false: nothing changes
        Assert.False(swatch.layersMatte[0]!.GameObject.ActiveSelf);
        Assert.True(swatch.layersMatte[1]!.GameObject.ActiveSelf);
        swatch.SetIsMatteSprites(true);
        Assert.All(swatch.layersMatte, l => Assert.True(l!.GameObject.ActiveSelf));
        Assert.All(swatch.layersMetallicSolid, l => Assert.False(l!.GameObject.ActiveSelf));
        swatch.SetLayerColor(2, Color.red); // the matte set has no third layer
        swatch.SetLayerColor(1, Color.green);
        Assert.Equal(Color.green, swatch.layersMatte[1]!.Color);
        swatch.ResetThumbnail();
        Assert.False(swatch.isMatte);
        Assert.Equal(Color.white, swatch.layersMatte[1]!.Color);
        Assert.All(swatch.layersMetallicSolid, l => Assert.Equal(Color.white, l!.Color));
    }

    private static Image Layer(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Image>();
    }

    // ---- the colour picker ---------------------------------------------------------------------------------

    [Fact]
    public void At_resolution_one_the_chart_is_nine_by_eleven_with_every_pixel_painted()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Chart");
        go.AddComponent<Image>();
        var picker = go.AddComponent<ZORQ_ColorPicker>();
        host.Step();
        var chart = picker.chartTexture!;
        Assert.Equal((9, 11), (chart.Width, chart.Height));
        for (int x = 0; x < 9; x++)
            for (int y = 0; y < 11; y++)
                Assert.Equal(1f, chart.GetPixel(x, y).a);
        // the grey band runs from black to white, the top row is white for every hue, the middle of the hues full
        Assert.Equal(Color.black, chart.GetPixel(0, 0));
        Assert.Equal(Color.white, chart.GetPixel(8, 1));
        Assert.All(Enumerable.Range(0, 9), x => Assert.Equal(Color.white, chart.GetPixel(x, 10)));
        Assert.Equal(new Color(1, 0, 0), chart.GetPixel(0, 6));
        Assert.Equal((8f, 10f), (picker.image!.Sprite!.Rect.width, picker.image.Sprite.Rect.height));
    }

    public static TheoryData<float, float, Color> Picks => new()
    {
        { 0f, 0f, Color.black },           // the grey band's left end
        { 32f, 4f, Color.white },          // and its right end
        { 0f, 24f, new Color(1, 0, 0) },   // hue 0, full
        { 32f, 24f, new Color(1, 0, 0) },  // hue 1 is the same red
        { 16f, 40f, Color.white },         // the light band's top: white whatever the hue
        { 16f, 8f, Color.black },          // the dark band's foot
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Chart_coordinates_give_the_colour_the_chart_shows_there(float x, float y, Color expected)
    {
        using var host = new HeadlessHost();
        var picker = new GameObject("Chart").AddComponent<ZORQ_ColorPicker>();
        picker.resolution = 4;
        Color? reported = null;
        picker.OnValueChanged = c => reported = c;
        picker.ChangeColor(new Vector2(x, y));
        Assert.Equal(expected, picker.GetCurrentColor(), new Near());
        Assert.Equal(expected, reported!.Value, new Near());
    }

    [Fact]
    public void In_its_scene_a_drag_off_the_chart_keeps_the_edge_colour_with_the_cross_hair_on_the_edge_and_the_swatch_shows_it()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene("ColorPicker");
        host.Step(3);
        var picker = EngineObject.FindFirstObjectOfType<ZORQ_ColorPicker>()!;
        var swatch = EngineObject.FindFirstObjectOfType<DebugColor>()!;
        Assert.Equal(Color.white, picker.GetCurrentColor());
        Assert.Equal(Color.white, swatch.mImage!.Color);
        Assert.False(picker.crossHair!.GameObject.ActiveSelf);

        var chart = ((RectTransform)picker.Transform).GetScreenRect();
        // a tap in the light band's middle, then a drag far to the right of the chart at the grey band's height
        host.Click(new Vector2(chart.x + chart.width * 0.25f, chart.y + chart.height * 0.5f));
        host.Step();
        Assert.True(picker.crossHair.GameObject.ActiveSelf);
        Assert.Equal(picker.GetCurrentColor(), swatch.mImage.Color);
        float greyY = chart.y + chart.height * 0.05f;
        host.Drag(new Vector2(chart.x + chart.width * 0.5f, greyY), new Vector2(chart.xMax + 300, greyY), steps: 12);
        host.Step();
        var rect = ((RectTransform)picker.Transform).Rect;
        Assert.Equal(rect.xMax, picker.crossHair.Transform.LocalPosition.X, 2);
        Assert.Equal(Color.white, picker.GetCurrentColor(), new Near());
        Assert.Equal(picker.GetCurrentColor(), swatch.mImage.Color);
    }

    private sealed class Near : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 1e-3f && MathF.Abs(a.g - b.g) < 1e-3f && MathF.Abs(a.b - b.b) < 1e-3f && MathF.Abs(a.a - b.a) < 1e-3f;
        public int GetHashCode(Color c) => 0;
    }
}
