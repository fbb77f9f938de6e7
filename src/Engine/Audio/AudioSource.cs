using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Plays one clip at a time through the current audio device, routed to a mixer group. The engine keeps the
/// playback clock: a clip that is not looping stops by itself once its length has played (real time, times pitch).
/// A paused source is not playing (<see cref="isPlaying"/> is false) until <see cref="UnPause"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    /// <summary>0 to 1.</summary>
    public float volume = 1f;
    public bool mute;
    /// <summary>Playback rate; 1 is the clip's own speed (the car's engine note follows its revs).</summary>
    public float pitch = 1f;
    public AudioMixerGroup? outputAudioMixerGroup;
    /// <summary>0 plays flat; 1 attenuates fully by the distance to the listener.</summary>
    public float spatialBlend;
    /// <summary>Within this distance the sound is not attenuated.</summary>
    public float minDistance = 1f;
    /// <summary>Beyond this distance the sound is silent.</summary>
    public float maxDistance = 500f;

    private bool _playing;
    private bool _paused;
    private double _time;
    private IAudioVoice? _voice;
    private IAudioDevice? _voiceDevice;
    private float _sentGain = -1f;
    private float _sentPitch = -1f;
    private AudioClip? _playingClip;
    private int _startFrame = -1;

    /// <summary>True while a clip is playing (false when paused, stopped or ended).</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _playing && _paused;
    /// <summary>Playback position in seconds.</summary>
    public float time => (float)_time;

    /// <summary>Starts <see cref="clip"/> from its beginning (restarts it when already playing).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Can't play a disabled audio source ('{Name}').");
            return;
        }
        StopVoice();
        _paused = false;
        _time = 0;
        if (clip is null || clip.SampleFrames == 0)
        {
            _playing = false;
            return;
        }
        var system = AudioSystem.Current;
        _playing = true;
        _playingClip = clip;
        _startFrame = system.FrameCount;
        var voice = VoiceFor(system.Device);
        _sentGain = ComputeGain(system);
        _sentPitch = ClampPitch(pitch);
        voice.SetGain(_sentGain);
        voice.SetPitch(_sentPitch);
        voice.Play(clip, loop);
        system.Register(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        StopVoice();
        _playing = false;
        _paused = false;
        _time = 0;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _voice?.Resume();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
        _voiceDevice = null;
    }

    private IAudioVoice VoiceFor(IAudioDevice device)
    {
        if (_voice is null || _voiceDevice != device)
        {
            _voice?.Dispose();
            _voice = device.CreateVoice();
            _voiceDevice = device;
        }
        return _voice;
    }

    private void StopVoice()
    {
        if (_playing) _voice?.Stop();
        _playingClip = null;
    }

    private static float ClampPitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, 0.05f, 4f);

    internal float ComputeGain(AudioSystem system)
    {
        if (mute || IsDestroyed) return 0f;
        float g = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (outputAudioMixerGroup != null) g *= outputAudioMixerGroup.EffectiveGain;
        float blend = float.IsNaN(spatialBlend) ? 0f : Math.Clamp(spatialBlend, 0f, 1f);
        if (blend > 0f && system.Listener is { } listener)
        {
            float d = Vector3.Distance(Transform.Position, listener.Transform.Position);
            g *= 1f - blend + blend * DistanceAttenuation(d);
        }
        return Math.Clamp(g, 0f, 1f);
    }

    /// <summary>Inverse-distance roll-off between the two distances, silent beyond the far one.</summary>
    internal float DistanceAttenuation(float distance)
    {
        float min = MathF.Max(0.01f, minDistance);
        if (distance >= maxDistance) return 0f;
        return distance <= min ? 1f : min / distance;
    }

    /// <summary>Advances the clock by <paramref name="dt"/> real seconds; false once the source no longer plays.</summary>
    internal bool Advance(AudioSystem system, float dt)
    {
        if (!_playing || IsDestroyed) return false;
        if (_playingClip != clip)
        {
            // The clip was swapped while playing: like a stopped source, it waits for the next Play.
            Stop();
            return false;
        }
        if (!_paused && system.FrameCount != _startFrame)
        {
            var c = _playingClip!;
            _time += dt * ClampPitch(pitch);
            if (_time >= c.Length)
            {
                if (loop) _time %= c.Length;
                else
                {
                    Stop();
                    return false;
                }
            }
        }
        float gain = ComputeGain(system);
        if (MathF.Abs(gain - _sentGain) > 1e-5f) { _sentGain = gain; _voice?.SetGain(gain); }
        float p = ClampPitch(pitch);
        if (MathF.Abs(p - _sentPitch) > 1e-5f) { _sentPitch = p; _voice?.SetPitch(p); }
        return true;
    }
}

/// <summary>Where sounds are heard from (usually on the active camera). Spatial sources attenuate by the distance to it.</summary>
public sealed class AudioListener : Behaviour;
