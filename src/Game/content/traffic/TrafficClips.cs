using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.Content;

/// <summary>
/// The traffic's own sounds, synthesized like the rest of the game's: an engine under load and at idle, a brake
/// squeal, a light bump and the air horn of trucks and buses. Each is a data asset by path, made at its first use.
/// </summary>
public static class TrafficClips
{
    public const string EngineAccel = "Audio/Traffic/EngineAccel";
    public const string EngineIdle = "Audio/Traffic/EngineIdle";
    public const string Brake = "Audio/Traffic/Brake";
    public const string Bump = "Audio/Traffic/Bump";
    public const string AirHorn = "Audio/Traffic/AirHorn";

    private const float EngineLoopSeconds = 1f, BrakeSeconds = 0.9f, BumpSeconds = 0.5f, AirHornSeconds = 1.2f;

    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal)
    {
        [EngineAccel] = Deferred(EngineAccel, Synth.LoopFrames(EngineLoopSeconds), () => Engine(EngineAccel, 36f, 0.55f, 505)),
        [EngineIdle] = Deferred(EngineIdle, Synth.LoopFrames(EngineLoopSeconds), () => Engine(EngineIdle, 24f, 0.25f, 606)),
        [Brake] = Deferred(Brake, Synth.FramesFor(BrakeSeconds), BrakeSqueal),
        [Bump] = Deferred(Bump, Synth.FramesFor(BumpSeconds), BumpThud),
        [AirHorn] = Deferred(AirHorn, Synth.FramesFor(AirHornSeconds), AirHornBlast),
    };

    public static IReadOnlyCollection<string> Paths => Clips.Keys;

    public static void RegisterAssets()
    {
        foreach (var (path, clip) in Clips) Resources.RegisterAsset(path, () => clip);
    }

    /// <summary>The clip at <paramref name="path"/>, or a game clip of <see cref="GameClips"/>.</summary>
    public static AudioClip Load(string path) => Clips.TryGetValue(path, out var c) ? c : GameClips.Load(path);

    private static AudioClip Deferred(string name, int frames, Func<AudioClip> make) => new(name, Synth.Rate, 1, frames, make);

    /// <summary>
    /// An engine loop: firing pulses at <paramref name="fire"/> a second through a low body filter, with
    /// <paramref name="grit"/> of rough intake noise on top; loops seamlessly, the pitch follows the throttle.
    /// </summary>
    private static AudioClip Engine(string name, float fire, float grit, uint seed)
    {
        const float loop = EngineLoopSeconds;
        var s = new Synth(loop + 0.2f, seed);
        for (int k = 1; k <= 6; k++)
            s.Tone(0f, loop + 0.2f, fire * k * 0.5f, 0.24f / k, k % 2 == 0 ? SynthWave.Sine : SynthWave.Saw, Envelope.Hold, filter: Biquad.LowPass(900f));
        var body = Biquad.LowPass(520f, 1.2f);
        var intake = Biquad.BandPass(1100f, 0.9f);
        int period = (int)(Synth.Rate / fire);
        for (int i = 0; i < s.Buffer.Length; i++)
        {
            float inCycle = (i % period) / (float)period;
            float n = s.Noise();
            s.Buffer[i] += body.Process(n) * 0.55f * MathF.Exp(-inCycle * 6f) + intake.Process(n) * grit * 0.2f;
        }
        s.Normalize(0.7f);
        return Synth.ToClip(name, s.Loop(loop, 0.15f));
    }

    /// <summary>Pads on a disc: a bright squeal that wavers and dies away.</summary>
    private static AudioClip BrakeSqueal()
    {
        var s = new Synth(BrakeSeconds, 707);
        var env = new Envelope(0.04f, 0.2f, 0.6f, 0.35f);
        s.Tone(0f, 0.65f, 2350f, 0.22f, SynthWave.Triangle, env, vibratoHz: 11f, vibratoCents: 35f);
        s.Tone(0f, 0.65f, 4700f, 0.06f, SynthWave.Sine, env, vibratoHz: 11f, vibratoCents: 35f);
        s.NoiseBurst(0f, 0.7f, 0.12f, env, Biquad.BandPass(3000f, 2f));
        s.Normalize(0.6f);
        s.Fade(0.005f, 0.05f);
        return s.ToClip(Brake);
    }

    /// <summary>A low knock of panels meeting, without the glass of a crash.</summary>
    private static AudioClip BumpThud()
    {
        var s = new Synth(BumpSeconds, 808);
        s.Ring(0f, 95f, 0.9f, 0.14f, 50f, 0.1f);
        s.NoiseBurst(0f, 0.03f, 0.6f, new Envelope(0.001f, 0.12f, 0f, 0.05f), Biquad.LowPass(1800f));
        s.Ring(0.004f, 640f, 0.15f, 0.08f);
        s.Normalize(0.8f);
        s.Fade(0f, 0.02f);
        return s.ToClip(Bump);
    }

    /// <summary>The two low reeds of a lorry's air horn.</summary>
    private static AudioClip AirHornBlast()
    {
        var s = new Synth(AirHornSeconds, 909);
        var env = new Envelope(0.05f, 0.1f, 0.9f, 0.15f);
        s.Tone(0f, 1.0f, 196f, 0.3f, SynthWave.Saw, env, filter: Biquad.LowPass(1400f));
        s.Tone(0f, 1.0f, 247f, 0.26f, SynthWave.Saw, env, filter: Biquad.LowPass(1400f));
        s.Tone(0f, 1.0f, 392f, 0.08f, SynthWave.Square, env, filter: Biquad.LowPass(1400f));
        s.Normalize(0.75f);
        s.Fade(0f, 0.02f);
        return s.ToClip(AirHorn);
    }
}
