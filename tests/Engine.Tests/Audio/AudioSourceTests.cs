/*
 * Exercises AudioSource playback through a HeadlessHost that advances time in fixed steps, so clip
 * ends are reached by counting frames rather than by waiting. Start builds the host and swaps in a
 * RecordingAudioDevice, NewSource puts a source on a fresh object, and the assertions read what
 * reached the device's voices. Playback state is checked on the source, gain and disposal on the
 * voice. The last test needs no host, because it checks clip construction and encoding directly.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Audio;

[Collection("EngineAudio")]
public class AudioSourceTests
{
    /// <summary>
    /// The host is built first because it makes its context the current one, and
    /// AudioSystem.Current must be that context's system when the device is set. The caller owns
    /// the host and disposes it.
    /// </summary>
    private static (HeadlessHost host, RecordingAudioDevice device) Start(float frameDelta = 0.1f)
    {
        var host = new HeadlessHost(frameDelta: frameDelta);
        var device = new RecordingAudioDevice();
        AudioSystem.Current.UseDevice(device);
        return (host, device);
    }

    private static AudioSource NewSource(AudioClip clip, bool loop = false)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// At 0.1 s a frame, 9 frames are 0.9 s of a 1 s clip and 11 are 1.1 s, so neither count rests
    /// on rounding at the exact end. The looping case runs 2.5 s, well past two full lengths.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, 9, true)]
    [InlineData(false, 1.0f, 11, false)]
    [InlineData(true, 1.0f, 25, true)]
    public void A_clip_plays_for_its_length_unless_looping(bool loop, float length, int frames, bool stillPlaying)
    {
        var (host, device) = Start();
        using var _ = host;
        var s = NewSource(AudioClip.CreateSilent("c", length), loop);
        s.Play();
        host.Step(frames);
        Assert.Equal(stillPlaying, s.isPlaying);
        Assert.Equal(loop, device.Voices.Single().Loop);
        if (!stillPlaying) Assert.Contains("stop", device.Voices.Single().Calls);
    }

    [Fact]
    public void Paused_time_does_not_count_and_a_paused_source_is_not_playing()
    {
        var (host, device) = Start();
        using var _ = host;
        var s = NewSource(AudioClip.CreateSilent("c", 1f));
        s.Play();
        host.Step(5);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        // These 50 frames are 5 s, far beyond the 1 s clip, so counting them would end it. Played
        // time is 5 frames before the pause, then 4 (0.9 s, still playing), then 2 more (1.1 s,
        // over).
        host.Step(50);
        s.UnPause();
        Assert.True(s.isPlaying);
        host.Step(4);
        Assert.True(s.isPlaying);
        host.Step(2);
        Assert.False(s.isPlaying);
        Assert.Equal(new[] { "play c", "pause", "resume", "stop" }, device.Voices.Single().Calls);
    }

    [Fact]
    public void Gain_follows_volume_mute_and_the_mixer_group_each_frame()
    {
        var (host, device) = Start();
        using var _ = host;
        var mixer = new AudioMixer("m");
        var grp = mixer.AddGroup("FX");
        mixer.ExposeParameter("Vol_FX", grp);
        var s = NewSource(AudioClip.CreateSilent("c", 10f), loop: true);
        s.outputAudioMixerGroup = grp;
        s.volume = 0.5f;
        s.Play();
        var voice = device.Voices.Single();
        Assert.Equal(0.5f, voice.Gain, 4);

        // The parameter is in decibels: -6.0206 dB is a factor of 0.5, and with the volume of 0.5
        // the gain becomes 0.25. The voice gets it at the next step, not from SetFloat itself.
        mixer.SetFloat("Vol_FX", -6.0206f);
        host.Step();
        Assert.Equal(0.25f, voice.Gain, 3);

        mixer.SetFloat("Vol_FX", 7f); // a boost never drives the output past full scale
        s.volume = 1f;
        host.Step();
        Assert.Equal(1f, voice.Gain);

        s.mute = true;
        host.Step();
        Assert.Equal(0f, voice.Gain);
    }

    [Fact]
    public void Spatial_source_fades_with_distance_to_the_listener()
    {
        var (host, device) = Start();
        using var _ = host;
        new GameObject("ears").AddComponent<AudioListener>();
        var s = NewSource(AudioClip.CreateSilent("c", 10f), loop: true);
        s.spatialBlend = 1f;
        s.minDistance = 2f;
        s.maxDistance = 100f;
        s.Transform.Position = new Vector3(0, 0, 8);
        s.Play();
        // With the listener at the origin, the gain is minDistance over distance, 2 / 8 = 0.25,
        // and it is set by Play without waiting for a frame.
        Assert.Equal(0.25f, device.Voices.Single().Gain, 4);
        s.Transform.Position = new Vector3(0, 0, 200);
        host.Step();
        // At 200 the source is beyond maxDistance, so the gain is exactly 0 and not the 2 / 200 =
        // 0.01 the ratio would give.
        Assert.Equal(0f, device.Voices.Single().Gain);
    }

    [Fact]
    public void Disabled_or_destroyed_sources_stop_and_release_their_voice()
    {
        var (host, device) = Start();
        using var _ = host;
        var s = NewSource(AudioClip.CreateSilent("c", 10f));
        s.Enabled = false;
        s.Play();
        Assert.Empty(device.Voices);
        Assert.True(host.Log.Contains("Can't play a disabled audio source", LogLevel.Warning));

        s.Enabled = true;
        s.Play();
        s.Enabled = false;
        Assert.False(s.isPlaying);
        s.Enabled = true;
        s.Play();
        EngineObject.Destroy(s.GameObject);
        host.Step();
        // Single also requires that the play after re-enabling reused the first voice: disabling
        // stops the source, while destroying its object disposes the voice.
        Assert.True(device.Voices.Single().Disposed);
        Assert.Equal(0, AudioSystem.Current.ActiveSourceCount);
    }

    [Fact]
    public void Headless_default_is_the_silent_device_and_sources_still_keep_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        Assert.True(AudioSystem.Current.Device.IsSilent);
        var s = NewSource(AudioClip.CreateSilent("c", 0.5f));
        s.Play();
        Assert.True(s.isPlaying);
        host.Step(7);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_new_device_stops_what_played_and_serves_the_next_play()
    {
        var (host, first) = Start();
        using var _ = host;
        var s = NewSource(AudioClip.CreateSilent("c", 10f));
        s.Play();
        var second = new RecordingAudioDevice();
        // Switching devices stops the source at once, with no frame step. It does not resume by
        // itself; the next Play takes its voice from the new device.
        AudioSystem.Current.UseDevice(second);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.Single(second.Voices);
        Assert.True(first.Voices.Single().Disposed);
    }

    [Fact]
    public void Clip_factories_validate_and_encode()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 0, 1, new short[4]));
        // Three samples cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("x", 100, 2, new short[3]));
        var clip = AudioClip.FromSamples("x", 100, 1, new[] { 2f, -2f, 0.5f, float.NaN });
        // Samples are clamped to -1..1 and scaled by 32767, so 2 and -2 give the two ends, 0.5
        // gives 16383.5 rounded to 16384, and NaN becomes 0.
        Assert.Equal(new short[] { short.MaxValue, -short.MaxValue, 16384, 0 }, clip.Pcm.ToArray());
        var wav = clip.EncodeWav();
        // A 44-byte header, then 4 samples of 2 bytes. The sample rate sits at byte 24 of the
        // header.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(100, BitConverter.ToInt32(wav, 24));
    }
}
