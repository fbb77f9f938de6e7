using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

public enum SynthWave { Sine, Triangle, Saw, Square, Pulse25, EPiano, Organ }

/// <summary>Amplitude envelope in seconds: attack, decay, sustain level, release after the note's length.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.003f, 0.25f, 0.0f, 0.05f);
    public static readonly Envelope Keys = new(0.005f, 0.6f, 0.45f, 0.35f);
    public static readonly Envelope Pad = new(0.35f, 0.5f, 0.8f, 0.8f);
    public static readonly Envelope Blip = new(0.002f, 0.05f, 0.6f, 0.04f);
    public static readonly Envelope Hold = new(0.01f, 0.0f, 1.0f, 0.05f);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        if (t > length)
        {
            float held = length < Attack ? length / MathF.Max(Attack, 1e-6f) : length < Attack + Decay ? 1f - (1f - Sustain) * ((length - Attack) / MathF.Max(Decay, 1e-6f)) : Sustain;
            float r = (t - length) / MathF.Max(Release, 1e-6f);
            level = r >= 1f ? 0f : held * (1f - r);
        }
        return level;
    }

    public float Tail => Release;
}

/// <summary>Second-order filter (the usual cookbook forms), one channel.</summary>
public sealed class Biquad
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    private Biquad(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    private static (float cos, float alpha) Prep(float hz, float q)
    {
        float w = 2f * MathF.PI * Math.Clamp(hz, 10f, Synth.Rate * 0.45f) / Synth.Rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * q));
    }

    public static Biquad LowPass(float hz, float q = 0.707f)
    {
        var (c, a) = Prep(hz, q);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(float hz, float q = 0.707f)
    {
        var (c, a) = Prep(hz, q);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad BandPass(float hz, float q)
    {
        var (c, a) = Prep(hz, q);
        return new Biquad(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>
/// A small deterministic synthesizer: notes, noise and drums are mixed into one mono buffer, which becomes a clip.
/// The same calls always give the same samples (the noise comes from a seeded generator).
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;

    private uint _state;

    public Synth(float seconds, uint seed)
    {
        Buffer = new float[FramesFor(seconds)];
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float[] Buffer { get; }
    public float Seconds => (float)Buffer.Length / Rate;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Random01() => (Noise() + 1f) * 0.5f;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    private static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    private static float Osc(SynthWave wave, float phase, float dt, float age)
    {
        switch (wave)
        {
            case SynthWave.Sine: return MathF.Sin(2f * MathF.PI * phase);
            case SynthWave.Triangle: return 1f - 4f * MathF.Abs(phase - 0.5f);
            case SynthWave.Saw: return 2f * phase - 1f - PolyBlep(phase, dt);
            case SynthWave.Square:
                return (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5f) % 1f, dt);
            case SynthWave.Pulse25:
                return (phase < 0.25f ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep((phase + 0.75f) % 1f, dt) + 0.5f;
            case SynthWave.EPiano:
            {
                // A bell-like second partial that fades faster than the body.
                float body = MathF.Sin(2f * MathF.PI * phase);
                float bell = MathF.Sin(2f * MathF.PI * ((phase * 2f) % 1f)) * 0.35f * MathF.Exp(-age * 6f);
                return body + bell;
            }
            case SynthWave.Organ:
                return 0.6f * MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(4f * MathF.PI * phase) + 0.15f * MathF.Sin(6f * MathF.PI * phase);
            default: return 0f;
        }
    }

    /// <summary>
    /// A note from <paramref name="start"/> held <paramref name="length"/> seconds (its release follows), gliding
    /// from <paramref name="hz"/> to <paramref name="hzEnd"/> when given, with optional vibrato and filter.
    /// </summary>
    public void Tone(float start, float length, float hz, float amp, SynthWave wave, Envelope env,
        float hzEnd = -1f, float vibratoHz = 0f, float vibratoCents = 0f, Biquad? filter = null)
    {
        int s0 = (int)(start * Rate);
        float total = length + env.Tail;
        int n = (int)(total * Rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= Buffer.Length) break;
            float t = (float)i / Rate;
            float f = hzEnd > 0f ? hz + (hzEnd - hz) * MathF.Min(1f, t / MathF.Max(length, 1e-4f)) : hz;
            if (vibratoHz > 0f) f *= MathF.Pow(2f, vibratoCents / 1200f * MathF.Sin(2f * MathF.PI * vibratoHz * t));
            float dt = f / Rate;
            float v = Osc(wave, phase, dt, t) * env.At(t, length) * amp;
            if (filter != null) v = filter.Process(v);
            Buffer[idx] += v;
            phase += dt;
            if (phase >= 1f) phase -= MathF.Floor(phase);
        }
    }

    /// <summary>Filtered noise with an envelope.</summary>
    public void NoiseBurst(float start, float length, float amp, Envelope env, Biquad? filter = null, Biquad? filter2 = null)
    {
        int s0 = (int)(start * Rate);
        int n = (int)((length + env.Tail) * Rate);
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= Buffer.Length) break;
            float v = Noise();
            if (filter != null) v = filter.Process(v);
            if (filter2 != null) v = filter2.Process(v);
            Buffer[idx] += v * env.At((float)i / Rate, length) * amp;
        }
    }

    /// <summary>A tone whose level decays exponentially (bells, rings, impacts).</summary>
    public void Ring(float start, float hz, float amp, float decaySeconds, float hzEnd = -1f, float glideSeconds = 0.1f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(decaySeconds * 6f * Rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= Buffer.Length) break;
            float t = (float)i / Rate;
            float f = hzEnd > 0f ? hz + (hzEnd - hz) * MathF.Min(1f, t / glideSeconds) : hz;
            float attack = MathF.Min(1f, t / 0.002f);
            Buffer[idx] += MathF.Sin(2f * MathF.PI * phase) * amp * attack * MathF.Exp(-t / decaySeconds);
            phase += f / Rate;
            if (phase >= 1f) phase -= 1f;
        }
    }

    public void Kick(float t, float amp)
    {
        Ring(t, 150f, amp, 0.12f, 45f, 0.08f);
        NoiseBurst(t, 0.004f, amp * 0.3f, new Envelope(0.0005f, 0.003f, 0f, 0.002f), Biquad.LowPass(3000f));
    }

    public void Snare(float t, float amp)
    {
        Ring(t, 190f, amp * 0.5f, 0.05f);
        NoiseBurst(t, 0.02f, amp * 0.7f, new Envelope(0.001f, 0.12f, 0f, 0.05f), Biquad.HighPass(1200f), Biquad.LowPass(8000f));
    }

    public void Hat(float t, float amp, bool open = false)
        => NoiseBurst(t, 0.005f, amp, new Envelope(0.0005f, open ? 0.18f : 0.04f, 0f, 0.02f), Biquad.HighPass(7000f));

    /// <summary>A feedback echo over the whole buffer (room and space).</summary>
    public void Echo(float delaySeconds, float feedback, float wet)
    {
        int d = Math.Max(1, (int)(delaySeconds * Rate));
        var line = new float[d];
        int p = 0;
        for (int i = 0; i < Buffer.Length; i++)
        {
            float delayed = line[p];
            line[p] = Buffer[i] + delayed * feedback;
            Buffer[i] += delayed * wet;
            p = (p + 1) % d;
        }
    }

    /// <summary>Fades the first and last seconds in and out.</summary>
    public void Fade(float inSeconds, float outSeconds)
    {
        int fi = (int)(inSeconds * Rate), fo = (int)(outSeconds * Rate);
        for (int i = 0; i < fi && i < Buffer.Length; i++) Buffer[i] *= (float)i / fi;
        for (int i = 0; i < fo && i < Buffer.Length; i++) Buffer[Buffer.Length - 1 - i] *= (float)i / fo;
    }

    /// <summary>Scales the buffer so that its loudest sample reaches <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        foreach (var v in Buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] *= g;
    }

    /// <summary>
    /// The first <paramref name="loopSeconds"/> as a seamless loop: the material rendered after the loop point is
    /// cross-faded into the start (render at least <paramref name="crossfadeSeconds"/> more than the loop).
    /// </summary>
    /// <summary>Samples of a buffer <paramref name="seconds"/> long.</summary>
    public static int FramesFor(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Samples of a loop cut by <see cref="Loop"/> to <paramref name="loopSeconds"/>.</summary>
    public static int LoopFrames(float loopSeconds) => (int)MathF.Round(loopSeconds * Rate);

    public float[] Loop(float loopSeconds, float crossfadeSeconds)
    {
        int n = LoopFrames(loopSeconds);
        int x = Math.Min((int)(crossfadeSeconds * Rate), Buffer.Length - n);
        var loop = new float[n];
        Array.Copy(Buffer, loop, n);
        for (int i = 0; i < x; i++)
        {
            float w = (float)i / x;
            loop[i] = loop[i] * w + Buffer[n + i] * (1f - w);
        }
        return loop;
    }

    public AudioClip ToClip(string name) => AudioClip.FromSamples(name, Rate, 1, Buffer);

    public static AudioClip ToClip(string name, float[] samples) => AudioClip.FromSamples(name, Rate, 1, samples);
}
