namespace Zorq.Engine;

/// <summary>
/// While its object is active, frames are not held to the frame-rate cap (see <see cref="ApplicationState.FramesUnpaced"/>):
/// put on a loading screen's overlay so the frames it waits through pass as fast as they can.
/// </summary>
public sealed class UnpacedWhileActive : Behaviour
{
    private ApplicationState? _holding;

    protected override void OnEnable()
    {
        _holding = EngineContext.Current.App;
        _holding.HoldUnpacedFrames();
    }

    protected override void OnDisable()
    {
        _holding?.ReleaseUnpacedFrames();
        _holding = null;
    }
}
