using System.Runtime.CompilerServices;

namespace Zorq.Engine;

/// <summary>
/// The audio of one engine context: the output device (silent until a real one is installed), the playing
/// sources and the mixers in transition. It runs at the end of every frame: source clocks advance by the frame's
/// unscaled time, gains follow the mixer, then the device updates.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineContext, AudioSystem> Systems = new();
    private readonly EngineContext _ctx;
    private readonly List<AudioSource> _playing = new();
    private readonly List<AudioMixer> _fadingMixers = new();
    private AudioListener? _listener;

    private AudioSystem(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.EndOfFrame += Update;
    }

    /// <summary>The audio of the current engine context.</summary>
    public static AudioSystem Current => For(EngineContext.Current);

    public static AudioSystem For(EngineContext ctx) => Systems.GetValue(ctx, static c => new AudioSystem(c));

    public IAudioDevice Device { get; private set; } = NullAudioDevice.Instance;

    internal int FrameCount => _ctx.TimeState.FrameCount;

    /// <summary>Sources currently playing or paused.</summary>
    public int ActiveSourceCount => _playing.Count(s => s.isPlaying || s.isPaused);

    /// <summary>The first active listener in the loaded scenes.</summary>
    public AudioListener? Listener
    {
        get
        {
            if (_listener is null || _listener.IsDestroyed || !_listener.IsActiveAndEnabled)
                _listener = EngineObject.FindFirstObjectOfType<AudioListener>();
            return _listener is { IsActiveAndEnabled: true } ? _listener : null;
        }
    }

    /// <summary>
    /// Installs the output device (null installs the silent one). Sources pick the new device up at their next Play;
    /// the caller keeps ownership of the device and disposes it at shutdown.
    /// </summary>
    public void UseDevice(IAudioDevice? device)
    {
        var next = device ?? NullAudioDevice.Instance;
        if (next == Device) return;
        foreach (var s in _playing.ToArray()) if (!s.IsDestroyed) s.Stop();
        _playing.Clear();
        Device = next;
    }

    internal void Register(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void TrackFading(AudioMixer mixer)
    {
        if (!_fadingMixers.Contains(mixer)) _fadingMixers.Add(mixer);
    }

    private void Update()
    {
        float dt = _ctx.TimeState.UnscaledDeltaTime;
        for (int i = _fadingMixers.Count - 1; i >= 0; i--)
        {
            _fadingMixers[i].Update(dt);
            if (!_fadingMixers[i].IsFading) _fadingMixers.RemoveAt(i);
        }
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (!_playing[i].Advance(this, dt)) _playing.RemoveAt(i);
        try { Device.Update(); }
        catch (Exception e) { Log.Exception(e, $"Audio device '{Device.Name}' update"); }
    }
}
