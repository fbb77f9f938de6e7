/*
 * Loads the widget gallery in a headless host, finds widgets by object name and checks how they
 * answer clicks and drags. Open returns after three frames with the scene built, and the test
 * disposes the host.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>The widget gallery, stepped headless and driven with the pointer as a player would.</summary>
[Collection("Game")]
public class UIGalleryTests
{
    private static HeadlessHost Open()
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        host.LoadScene(UIGallery.SceneName);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Takes the first match, so the name should be unique in the scene; throws if there is none.
    /// </summary>
    private static Vector2 Centre(string name)
        => EngineObject.FindObjectsOfType<RectTransform>().First(r => r.Name == name).GetScreenRect().center;

    [Fact]
    public void The_gallery_builds_without_errors_and_its_buttons_answer_the_pointer()
    {
        using var host = Open();
        // Stricter than an error check: a single warning while building fails the test.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
        var status = EngineObject.FindObjectsOfType<TextLabel>().First(l => l.Name == "Status");
        host.Click(Centre("Drive"));
        Assert.Equal("Pressed DRIVE", status.Text);
        host.Click(Centre("Locked")); // shown at 40%, takes no press
        Assert.Equal("Pressed DRIVE", status.Text);
    }

    [Fact]
    public void The_icon_set_has_the_indices_rich_text_names_and_the_link_is_found()
    {
        using var host = Open();
        var atlas = SpriteAssets.Find("SpriteAtlas")!;
        Assert.Equal(19, atlas.Sprites.Count);
        // Rich text names icons while code uses numbers, so the constant and the atlas order must
        // agree; reordering the sprites breaks this.
        Assert.Equal(UISprites.Currency, atlas.IndexOf("currency"));
        Assert.Equal(0, atlas.IndexOf("distance"));
        Assert.Equal(9, atlas.IndexOf("video"));
        var rich = EngineObject.FindObjectsOfType<TextLabel>().First(l => l.Name == "Rich");
        Assert.Equal(new[] { "https://example.org/privacy" }, rich.LinkIds);
    }

    [Fact]
    public void The_car_list_scrolls_under_a_drag_and_stays_inside_its_mask()
    {
        using var host = Open();
        var scroll = EngineObject.FindObjectsOfType<ScrollRect>().First(s => s.Name == "Cars");
        var start = scroll.Content!.AnchoredPosition.Y;
        var at = Centre("Cars");
        // Drags 200 units up in 10 moves. The check asks for more than 150, which leaves slack for
        // the drag threshold.
        host.Drag(at, at + new Vector2(0, 200), 10);
        host.Step(60);
        Assert.True(scroll.Content.AnchoredPosition.Y > start + 150);
        // After 60 frames to settle, the position must lie between 0 and 1, the two ends of the
        // list, give or take 0.01.
        Assert.InRange(scroll.VerticalNormalizedPosition, -0.01f, 1.01f);
    }
}
