using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the result panels' rewarded-video button until the reward buttons and the videos come: this build
/// has no video, so the panels' "double it" buttons stay hidden. A developer and test switch plays a video that
/// reports its reward once after a number of frames, or one that closes without it.
/// </summary>
public class UIRewardButtonTransporter : Behaviour
{
    public enum StandInVideo { None = 0, EarnedAfterFrames = 1, ClosesUnearned = 2 }

    /// <summary>Developer setting: "none", "earn:N" or "unearned:N" (frames).</summary>
    public const string StandInVariable = "ZORQ_VIDEO_STANDIN";

    private static (StandInVideo kind, int frames)? _standIn;

    static UIRewardButtonTransporter() => EngineContext.RegisterStaticReset(() => { _standIn = null; videosShown = 0; });

    /// <summary>The stand-in's video: set by tests, else read once from <see cref="StandInVariable"/> (default: none).</summary>
    public static (StandInVideo kind, int frames) StandIn
    {
        get => _standIn ??= Parse(Environment.GetEnvironmentVariable(StandInVariable));
        set => _standIn = value;
    }

    /// <summary>Videos started since start (each press that showed one counts one).</summary>
    public static int videosShown;

    /// <summary>Told once when a video started by this button has been watched to its reward.</summary>
    public Action? onVideoRewardFinished;
    /// <summary>Told when a video started by this button closed without its reward.</summary>
    public Action? onVideoClosedUnearned;

    private bool _waiting;

    /// <summary>Whether a video can be shown now (never without the switch).</summary>
    public static bool IsVideoRewardAvailable() => StandIn.kind != StandInVideo.None;

    public static (StandInVideo, int) Parse(string? text)
    {
        var t = text?.Trim() ?? "";
        if (t.Length == 0 || t.Equals("none", StringComparison.OrdinalIgnoreCase)) return (StandInVideo.None, 0);
        int colon = t.IndexOf(':');
        if (colon > 0 && int.TryParse(t.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1)
        {
            var kind = t[..colon].ToLowerInvariant();
            if (kind == "earn") return (StandInVideo.EarnedAfterFrames, n);
            if (kind == "unearned") return (StandInVideo.ClosesUnearned, n);
        }
        Log.Warning($"#ADS# {StandInVariable}=\"{text}\" is not none, earn:N or unearned:N; no video is available.");
        return (StandInVideo.None, 0);
    }

    /// <summary>The press: the video plays and this button waits for its answer (a second press meanwhile starts nothing).</summary>
    public void ConsumeIncentivized()
    {
        if (_waiting || !IsVideoRewardAvailable()) return;
        _waiting = true;
        videosShown++;
        var (kind, frames) = StandIn;
        var video = new GameObject("RewardedVideoStandIn").AddComponent<VideoStandIn>();
        video.frames = frames;
        video.done = () =>
        {
            _waiting = false;
            if (kind == StandInVideo.EarnedAfterFrames) onVideoRewardFinished?.Invoke();
            else onVideoClosedUnearned?.Invoke();
        };
    }

    /// <summary>True while a video started by this button has not answered.</summary>
    public bool IsWaitingForReward => _waiting;

    private sealed class VideoStandIn : Behaviour
    {
        public int frames;
        public Action? done;

        protected override void Update()
        {
            if (--frames > 0) return;
            EngineObject.Destroy(GameObject);
            done?.Invoke();
        }
    }
}
