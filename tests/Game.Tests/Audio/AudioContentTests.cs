/*
 * Checks the synthesized clips as raw samples, and then the audio set-up that uses them. The clip
 * test runs once for each recipe path and measures level, length, loop seam and ending. Other
 * tests build the manager on its mixer, check that zones and sound types have clips and that
 * sources feed the right group, and let a silent host play through the menu music. The mixer test
 * uses two hosts in turn, because a level changed under one must not reach the next.
 */
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.Tests.Audio;

/// <summary>The game's own clips and the authored audio set-up.</summary>
[Collection("Game")]
public class AudioContentTests
{
    public static TheoryData<string> ClipPaths()
    {
        var d = new TheoryData<string>();
        // A new recipe becomes a test case by itself, but it needs a matching DeclaredFrames entry
        // to pass.
        foreach (var p in GameClips.Recipes.Keys) d.Add(p);
        return d;
    }

    /// <summary>
    /// These clips are held to the seam rule instead of the quiet-ending rule. A new looping clip
    /// has to be added here, or it is judged by its last sample.
    /// </summary>
    private static readonly HashSet<string> Loops = new() { GameClips.CarEngine, GameClips.CarSkid };

    [Theory]
    [MemberData(nameof(ClipPaths))]
    public void Every_clip_is_deterministic_audible_unclipped_and_ends_cleanly(string path)
    {
        // The recipe is run twice because a dependence on chance or on the clock shows only as a
        // difference between two runs.
        var a = GameClips.Recipes[path]();
        var b = GameClips.Recipes[path]();
        Assert.True(a.Pcm.SequenceEqual(b.Pcm), "two syntheses differ");
        Assert.Equal(Synth.Rate, a.Frequency);
        Assert.InRange(a.Length, 0.05f, 60f);
        Assert.Equal(GameClips.DeclaredFrames[path], a.SampleFrames); // the length told before it is synthesized

        var pcm = a.Pcm;
        int peak = 0, maxStep = 0;
        double sumSq = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            // Widened to int first: Math.Abs throws on -32768, the lowest 16-bit value, which has
            // no positive counterpart in a short.
            peak = Math.Max(peak, Math.Abs((int)pcm[i]));
            sumSq += (double)pcm[i] * pcm[i];
            if (i > 0) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
        }
        // Peak and RMS are both taken relative to the 16-bit maximum of 32,767, so the peak must
        // lie between about 9,830 and 29,490. The RMS check catches a clip with one loud spike and
        // near silence around it, which the peak check would let through.
        double rms = Math.Sqrt(sumSq / pcm.Length) / short.MaxValue;
        Assert.InRange(peak / (double)short.MaxValue, 0.3, 0.9);
        Assert.True(rms > 0.02, $"nearly silent (rms {rms:0.000})");
        // A loop has no ending to hear, so its seam is compared with the clip's own largest step.
        // A one-shot must have fallen below 200 of 32,767, about 0.6 %, at its last sample.
        if (Loops.Contains(path))
            // The jump from the last sample back to the first is no larger than a step inside the clip.
            Assert.True(Math.Abs(pcm[^1] - pcm[0]) <= maxStep, $"loop seam {Math.Abs(pcm[^1] - pcm[0])} > {maxStep}");
        else
            Assert.True(Math.Abs((int)pcm[^1]) < 200, $"ends at {pcm[^1]}: clicks when cut");
    }

    [Fact]
    public void Clips_are_assets_by_path_made_once()
    {
        GameContent.RegisterAll();
        var engine = Resources.Load<AudioClip>(GameClips.CarEngine);
        Assert.NotNull(engine);
        Assert.Same(engine, GameClips.Load(GameClips.CarEngine));
        Assert.Throws<KeyNotFoundException>(() => GameClips.Load("Audio/Nope"));
    }

    [Fact]
    public void The_built_manager_has_every_sound_routed_to_its_channel_group()
    {
        using var host = new HeadlessHost();
        var mixer = AudioContent.CreateMixer();
        var m = AudioContent.BuildManagerAudio(new GameObject("PreStartPersistent"), mixer);

        // Both sides are sorted, so the set of names counts and not the order in which the mixer
        // exposes them.
        Assert.Equal(
            new[] { ManagerAudio.MusicParameter, ManagerAudio.AmbientParameter, ManagerAudio.GameplayParameter, ManagerAudio.CarParameter, ManagerAudio.UIParameter }.Order(),
            mixer.ExposedParameters.Order());
        foreach (var (channel, group) in new (ZORQAudioController?, string)[]
                 {
                     (m.music_AudioControllerManager, AudioContent.MusicGroup), (m.ambient_AudioControllerManager, AudioContent.AmbientGroup),
                     (m.gameplayFX_AudioControllerManager, AudioContent.GameplayGroup), (m.playerFX_AudioControllerManager, AudioContent.CarGroup),
                     (m.ui_AudioControllerManager, AudioContent.UIGroup),
                 })
        {
            Assert.NotNull(channel);
            Assert.NotEmpty(channel.AudioPlayers);
            Assert.All(channel.AudioPlayers, p => Assert.Same(mixer.FindGroup(group), p.audiosource!.outputAudioMixerGroup));
            // As many distinct objects as players means that no two sources share a GameObject. A
            // sound placed in the world moves its source's object, and would otherwise move
            // another sound along with it.
            Assert.Equal(channel.AudioPlayers.Length, channel.AudioPlayers.Select(p => p.audiosource!.GameObject).Distinct().Count());
        }
        foreach (var zone in Enum.GetValues<MUSIC_ZONE>().Where(z => z != MUSIC_ZONE.none))
            Assert.NotEmpty(m.music_AudioControllerManager!.musicZoneArray.First(d => d.music_Zone == zone).clips);
        foreach (var zone in Enum.GetValues<AMBIENT_ZONE>().Where(z => z != AMBIENT_ZONE.none))
            Assert.NotEmpty(m.ambient_AudioControllerManager!.ambientZoneArray.First(d => d.ambient_Zone == zone).clips);
        // Single is stricter than the First used for the zones: it throws when a type has no entry
        // and also when it has two.
        foreach (var t in Enum.GetValues<GAMEPLAY_FX_SOUND_TYPE>().Where(t => t != GAMEPLAY_FX_SOUND_TYPE.None))
            Assert.NotNull(m.gameplayFX_AudioControllerManager!.soundsArray.Single(s => s.sound_Type == t).clip);
        foreach (var t in Enum.GetValues<UI_SOUND_TYPE>().Where(t => t != UI_SOUND_TYPE.none))
            Assert.NotNull(m.ui_AudioControllerManager!.soundsArray.Single(s => s.sound_Type == t).clip);
    }

    [Fact]
    public void Headless_the_game_runs_silent_with_its_real_clips()
    {
        // Half a second per frame lets 200 steps cover 100 s of play.
        using var host = new HeadlessHost(frameDelta: 0.5f);
        Assert.True(AudioSystem.Current.Device.IsSilent);
        var root = new GameObject("PreStartPersistent");
        var m = AudioContent.BuildManagerAudio(root, AudioContent.CreateMixer());
        var pd = new GameObject("PlayerData").AddComponent<ManagerPlayerData>();
        // The record is marked as loaded and filled by hand, because the proxy warns when it finds
        // none and the last check here allows no warnings.
        pd.initialized = true;
        pd.GetDefaultPlayerInfo().playerPersistentData = new PlayerInfo_DAO();
        AudioContent.AddAudioProxy(new GameObject("AudioProxy"), m, MUSIC_ZONE.Menu, autoRun: true);
        host.Step(200); // 100 s: two menu tracks and their gaps are over, a third one plays
        Assert.Single(AudioRig.Playing(m.music_AudioControllerManager!));
        Assert.Single(AudioRig.Playing(m.ambient_AudioControllerManager!));
        Assert.True(!host.Log.Entries.Any(e => e.Level >= LogLevel.Warning), string.Join("\n", host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
    }

    [Fact]
    public void The_mixer_asset_starts_every_context_at_its_authored_levels()
    {
        GameContent.RegisterAll();
        using (new HeadlessHost())
        {
            var mixer = Resources.Load<AudioMixer>(AudioContent.MixerPath)!;
            // Left at -100 when this host is disposed; the load under the second host must read
            // the authored 0 again.
            mixer.SetFloat(ManagerAudio.MusicParameter, -100f);
        }
        using (new HeadlessHost())
        {
            Assert.True(Resources.Load<AudioMixer>(AudioContent.MixerPath)!.GetFloat(ManagerAudio.MusicParameter, out var v));
            Assert.Equal(0f, v);
        }
    }
}
