/*
 * Checks that frames stay unpaced as long as at least one UnpacedWhileActive is active and
 * enabled, and that the app's frame rate cap still reads 60 at the end.
 */
namespace Zorq.Engine.Tests;

[Collection("Engine")]
public sealed class UnpacedFramesTests : EngineTest
{
    [Fact]
    public void Frames_stay_unpaced_while_any_holder_is_active_and_the_cap_itself_is_never_changed()
    {
        var app = Host.Context.App;
        app.TargetFrameRate = 60;
        var first = new GameObject("overlay").AddComponent<UnpacedWhileActive>();
        var second = new GameObject("another overlay").AddComponent<UnpacedWhileActive>();
        Assert.True(app.FramesUnpaced);

        first.GameObject.SetActive(false);
        Assert.True(app.FramesUnpaced);
        // The destroyed holder is checked after a step, while SetActive and Enabled are checked at
        // once.
        EngineObject.Destroy(second.GameObject);
        Host.Step(1);
        Assert.False(app.FramesUnpaced);

        first.GameObject.SetActive(true);
        Assert.True(app.FramesUnpaced);
        first.Enabled = false;
        Assert.False(app.FramesUnpaced);
        Assert.Equal(60, app.TargetFrameRate);
    }
}
