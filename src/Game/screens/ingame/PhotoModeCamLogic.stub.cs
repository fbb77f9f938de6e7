using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the in-game photo mode's camera until the in-game screens bring it: its open and close events and its camera.</summary>
public sealed class PhotoModeCamLogic : SceneSingleton<PhotoModeCamLogic>
{
    public static event Action<PhotoModeCamLogic>? Opened;
    public static event Action<PhotoModeCamLogic>? Closed;

    /// <summary>The transform that carries the photo camera.</summary>
    public Transform? camera_T;

    static PhotoModeCamLogic() => EngineContext.RegisterStaticReset(() => { Opened = null; Closed = null; });

    public void Open() => Opened?.Invoke(this);
    public void Close() => Closed?.Invoke(this);
}
