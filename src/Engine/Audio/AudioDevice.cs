namespace Zorq.Engine;

/// <summary>
/// A sound output. The engine decides what plays, when a clip ends and how loud each source is (its own clock and
/// the mixer); the device only renders voices. The headless host uses <see cref="NullAudioDevice"/>.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>True for a device that renders nothing.</summary>
    bool IsSilent { get; }
    IAudioVoice CreateVoice();
    /// <summary>Called once per frame after the engine has updated its sources (stream refills and the like).</summary>
    void Update();
}

/// <summary>One playing channel of a device, owned by one audio source.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> from its beginning.</summary>
    void Play(AudioClip clip, bool loop);
    void Stop();
    void Pause();
    void Resume();
    /// <summary>Linear gain, 0 to 1, already including the mixer and distance attenuation.</summary>
    void SetGain(float gain);
    /// <summary>Playback rate; 1 is the clip's own speed.</summary>
    void SetPitch(float pitch);
}

/// <summary>The silent device: every voice accepts every call and renders nothing.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    private NullAudioDevice() { }

    public string Name => "silent";
    public bool IsSilent => true;
    public IAudioVoice CreateVoice() => NullVoice.Instance;
    public void Update() { }
    public void Dispose() { }

    private sealed class NullVoice : IAudioVoice
    {
        public static readonly NullVoice Instance = new();
        public void Play(AudioClip clip, bool loop) { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetGain(float gain) { }
        public void SetPitch(float pitch) { }
        public void Dispose() { }
    }
}
