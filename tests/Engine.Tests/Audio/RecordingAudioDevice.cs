/*
 * Stands in for a real audio device by keeping each voice it creates and writing down the calls
 * made on it, without producing sound. Disposed voices stay in the list, so tests can still
 * inspect them afterwards.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests.Audio;

/// <summary>A device that records what the engine asks of each voice.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<RecordingVoice> Voices = new();
    public int Updates;
    public string Name => "recording";
    public bool IsSilent => false;

    public IAudioVoice CreateVoice()
    {
        var v = new RecordingVoice();
        Voices.Add(v);
        return v;
    }

    public void Update() => Updates++;
    public void Dispose() { }
}

internal sealed class RecordingVoice : IAudioVoice
{
    public readonly List<string> Calls = new();
    public AudioClip? Clip;
    public bool Loop;
    /// <summary>
    /// Gain and pitch start at -1 so that a value never set can be told from a gain of 0.
    /// </summary>
    public float Gain = -1f;
    public float Pitch = -1f;
    public bool Disposed;

    public void Play(AudioClip clip, bool loop) { Clip = clip; Loop = loop; Calls.Add("play " + clip.Name); }
    public void Stop() => Calls.Add("stop");
    public void Pause() => Calls.Add("pause");
    public void Resume() => Calls.Add("resume");
    public void SetGain(float gain) => Gain = gain;
    public void SetPitch(float pitch) => Pitch = pitch;
    public void Dispose() => Disposed = true;
}
