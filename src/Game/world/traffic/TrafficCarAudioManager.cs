using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A traffic car's sound on five sources: the engine follows the throttle, the brake squeals when the car brakes
/// hard at speed, the tyres skid by their sideways slip, the horn sounds now and then while the player's car is
/// in front, and collisions bang by their strength. Everything is silent while the car is in far mode.
/// </summary>
public sealed class TrafficCarAudioManager : Behaviour
{
    public AudioSource? motorAudioSource;
    public float MinMotorPitch, MaxMotorPitch, MinMotorVolume, MaxMotorVolume;
    /// <summary>Engine output above which the acceleration clip plays.</summary>
    public float idleThreshold;
    public AudioClip? motorAccellClip, motorIdleClip;

    public AudioSource? brakeAudioSource;
    public float MinBrakeVolume, MaxBrakeVolume, brakeThreshold;
    /// <summary>The brake is heard only above this speed (m/s).</summary>
    public float minimumSpeedForBrakeSound = 10f;
    public AudioClip? brakeClip;

    public AudioSource? collisionAudioSource;
    public AudioClip[] collisionClips = Array.Empty<AudioClip>();
    public float minCollisionVolume, maxCollisionVolume, minCollisionMagnitude, maxCollisionMagnitude;

    public AudioSource? wheelAudioSource;
    public AudioClip? skidWheelsClip;
    public float minSlip = 1f, maxSlip = 4f, maxSkidVolume = 1f, minSkidPitch = 1f, maxSkidPitch = 1.2f, skidVolumeAttenuation = 0.001f;

    public AudioSource? hornAudioSource;
    public float hornVolume = 0.4f, hornVolumeAtenuation = 0.01f, hornPitch = 1f;
    public AudioClip? hornClip;

    /// <summary>The last skid slip, brake input and brake volume (for inspection).</summary>
    public float SkidValue, BrakeInput, BrakeVolume;

    private bool muted;
    private static readonly Random Dice = new();

    public bool IsMuted => muted;

    /// <summary>Far mode mutes all five sources; near mode gives the horn its volume back, the others get theirs from the next commands.</summary>
    public void MuteAll(bool mute)
    {
        muted = mute;
        if (mute)
        {
            foreach (var s in Sources) if (s != null) s.volume = 0f;
            return;
        }
        if (hornAudioSource != null) hornAudioSource.volume = 1f;
    }

    private AudioSource?[] Sources => [motorAudioSource, brakeAudioSource, collisionAudioSource, wheelAudioSource, hornAudioSource];

    public void ReproduceMotorSound(float engineOutput)
    {
        if (muted || motorAudioSource is not { } s) return;
        s.loop = true;
        float t = Math.Clamp(engineOutput, 0f, 1f);
        s.pitch = MinMotorPitch + t * (MaxMotorPitch - MinMotorPitch);
        s.volume = MinMotorVolume + t * (MaxMotorVolume - MinMotorVolume);
        s.clip = engineOutput > idleThreshold ? motorAccellClip : motorIdleClip;
        PlayIfIdle(s);
    }

    public void ReproduceBrakeSound(float brakeInput, float speed)
    {
        if (muted || brakeAudioSource is not { } s) return;
        BrakeInput = brakeInput;
        s.loop = false;
        BrakeVolume = MinBrakeVolume + Math.Clamp(brakeInput, 0f, 1f) * (MaxBrakeVolume - MinBrakeVolume);
        if (brakeInput > brakeThreshold && speed > minimumSpeedForBrakeSound)
        {
            s.clip = brakeClip;
            s.volume = BrakeVolume;
            PlayIfIdle(s);
            return;
        }
        s.volume = Lower(s.volume, 0.1f);
    }

    public void ReproduceWheelSkidSound(float wheelSlip)
    {
        if (muted || wheelAudioSource is not { } s) return;
        SkidValue = wheelSlip;
        float slip = MathF.Abs(wheelSlip);
        if (slip > minSlip)
        {
            s.clip ??= skidWheelsClip;
            float t = minSlip == maxSlip ? 0f : Math.Clamp((slip - minSlip) / (maxSlip - minSlip), 0f, 1f);
            s.loop = true;
            s.volume = t * maxSkidVolume;
            s.pitch = minSkidPitch + t * (maxSkidPitch - minSkidPitch);
            PlayIfIdle(s);
            return;
        }
        s.volume = Lower(s.volume, skidVolumeAttenuation);
        // once silent the loop stops, and the clip ends by itself
        if (s.volume <= 0f) s.loop = false;
    }

    public void ReproduceHornSound(bool active)
    {
        if (muted || hornAudioSource is not { } s || hornClip is null) return;
        s.loop = false;
        if (!active)
        {
            s.volume = Lower(s.volume, hornVolumeAtenuation);
            return;
        }
        if (s.isPlaying || Dice.Next(2) != 0) return;
        s.volume = hornVolume;
        s.pitch = hornPitch;
        s.clip = hornClip;
        PlayIfIdle(s);
    }

    public void ReproduceCollisionSound(float collisionMagnitude)
    {
        if (muted || collisionAudioSource is not { } s || collisionClips.Length == 0) return;
        if (collisionMagnitude <= minCollisionMagnitude || s.isPlaying) return;
        s.clip = collisionClips[Dice.Next(collisionClips.Length)];
        s.volume = minCollisionVolume + (maxCollisionVolume - minCollisionVolume) * Math.Clamp(collisionMagnitude / maxCollisionMagnitude, 0f, 1f);
        s.loop = false;
        PlayIfIdle(s);
    }

    /// <summary>Starts the source when it is not playing (and can: a source on a disabled object stays quiet).</summary>
    private static void PlayIfIdle(AudioSource s)
    {
        if (!s.isPlaying && s.IsActiveAndEnabled) s.Play();
    }

    /// <summary>A volume lowered by <paramref name="by"/>, kept within 0..1 as the engine keeps volumes.</summary>
    private static float Lower(float volume, float by) => Math.Clamp(volume - by, 0f, 1f);
}

/// <summary>Hands the strength of each collision of its car (the relative speed, m/s) to the car's collision sound.</summary>
public sealed class TrafficCarCollisionDetection : Behaviour, ICollisionListener
{
    public TrafficCarAudioManager? audioManager;

    public void OnCollisionEnter(Collision collision) => audioManager?.ReproduceCollisionSound(collision.RelativeVelocity.Length());
}
