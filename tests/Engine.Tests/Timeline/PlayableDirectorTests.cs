/*
 * Plays a two-clip timeline in a headless host at 0.25 s a frame and judges it by a log. Director
 * builds the clips so that entering one writes a capital letter and evaluating one writes a small
 * letter with the clip's time. Each test creates its host first, since Director uses the current
 * engine context, then steps, plays and reads the log.
 */
namespace Zorq.Engine.Tests.Timeline;

/// <summary>The timeline player: clips entered once in order, the held last frame, stop, and real-time play.</summary>
public class PlayableDirectorTests
{
    private static (PlayableDirector director, List<string> log) Director(bool unscaled = false)
    {
        var log = new List<string>();
        var asset = new TimelineAsset();
        asset.clips.Add(new TimelineClip { start = 0, duration = 1, onEnter = () => log.Add("A"), evaluate = t => log.Add($"a{t:0.0}") });
        asset.clips.Add(new TimelineClip { start = 1, duration = 1, onEnter = () => log.Add("B"), evaluate = t => log.Add($"b{t:0.0}") });
        PlayableDirector director;
        // Holds back waking until the fields are set, so the director wakes with playOnAwake
        // already off and its asset in place.
        using (EngineContext.Current.SuspendActivation())
        {
            director = new GameObject("Timeline").AddComponent<PlayableDirector>();
            director.playOnAwake = false;
            director.useUnscaledTime = unscaled;
            director.playableAsset = asset;
        }
        return (director, log);
    }

    [Fact]
    public void Play_runs_the_clips_in_order_entering_each_once_and_holds_the_last_frame()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var (director, log) = Director();
        host.Step();
        Assert.Equal(2.0, director.duration);
        director.Play();
        // 12 frames of 0.25 s make 3 s, one second beyond the end.
        host.Step(12);
        Assert.Equal(1, log.Count(e => e == "A"));
        Assert.Equal(1, log.Count(e => e == "B"));
        Assert.True(log.IndexOf("A") < log.IndexOf("B"));
        Assert.Equal(PlayState.Playing, director.state);
        Assert.Equal(2.0, director.time);
        // At time 2.0 clip B, which starts at 1, is evaluated at its own time 1.0.
        Assert.Equal("b1.0", log[^1]);
    }

    [Fact]
    public void Stop_puts_the_play_head_back_and_nothing_is_evaluated_after_it()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var (director, log) = Director();
        host.Step();
        director.Play();
        host.Step(2);
        director.Stop();
        // Taken after Stop, so only entries from the later frames would raise it.
        int count = log.Count;
        host.Step(5);
        Assert.Equal(count, log.Count);
        Assert.Equal(0.0, director.time);
        Assert.Equal(PlayState.Paused, director.state);
    }

    [Fact]
    public void A_real_time_timeline_plays_while_the_game_time_stands_still()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var (director, log) = Director(unscaled: true);
        host.Step();
        host.SetTimeScale(0f);
        director.Play();
        // Six frames make 1.5 s of unscaled time, past B's start at 1 s.
        host.Step(6);
        Assert.Contains("B", log);
    }
}
