/*
 * Drives a traffic car's audio manager straight through its Reproduce and MuteAll calls and reads
 * volume, pitch, clip and play state back from the five sources. xUnit makes a new instance of the
 * class for a test, so the constructor gives each one its own host, car, sources and clips. A test
 * then sets the limits it calculates with and leaves the rest at their defaults. The last test
 * uses a rig with a physics body instead and lets a crash make the sound.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Traffic;

/// <summary>The traffic car's five sounds as the driver's commands drive them, on a manager with the default settings.</summary>
[Collection("Game")]
public class TrafficSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TrafficCarAudioManager _a;
    private readonly AudioClip _accel = AudioClip.CreateSilent("accel", 1f), _idle = AudioClip.CreateSilent("idle", 1f),
        _brake = AudioClip.CreateSilent("brake", 1f), _skid = AudioClip.CreateSilent("skid", 1f), _horn = AudioClip.CreateSilent("horn", 1f),
        _bang = AudioClip.CreateSilent("bang", 1f), _bump = AudioClip.CreateSilent("bump", 1f);

    public TrafficSoundTests()
    {
        var go = new GameObject("TrafficCar");
        _a = go.AddComponent<TrafficCarAudioManager>();
        AudioSource Source(string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(go.Transform, false);
            return child.AddComponent<AudioSource>();
        }
        _a.motorAudioSource = Source("Engine");
        _a.brakeAudioSource = Source("Brake");
        _a.collisionAudioSource = Source("Collision");
        _a.wheelAudioSource = Source("Skid");
        _a.hornAudioSource = Source("Horn");
        _a.motorAccellClip = _accel; _a.motorIdleClip = _idle; _a.brakeClip = _brake; _a.skidWheelsClip = _skid; _a.hornClip = _horn;
        _a.collisionClips = new[] { _bang, _bump };
        _host.Step(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The throttle is held to 0..1 and then placed between the limits: 0.5 gives pitch 0.8 + 0.5 *
    /// 0.8 = 1.2 and volume 0.4 + 0.5 * 0.5 = 0.65. 1.5 counts as 1 and -0.5 as 0, so they land on
    /// the limits.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.2f, 0.65f)]
    [InlineData(1.5f, 1.6f, 0.9f)]
    [InlineData(-0.5f, 0.8f, 0.4f)]
    public void The_engine_follows_the_throttle_between_its_pitches_and_volumes(float engine, float pitch, float volume)
    {
        _a.MinMotorPitch = 0.8f; _a.MaxMotorPitch = 1.6f; _a.MinMotorVolume = 0.4f; _a.MaxMotorVolume = 0.9f;
        _a.ReproduceMotorSound(engine);
        var s = _a.motorAudioSource!;
        Assert.Equal(pitch, s.pitch, 4);
        Assert.Equal(volume, s.volume, 4);
        Assert.True(s.loop);
        Assert.True(s.isPlaying);
    }

    [Theory]
    [InlineData(0.1f, "idle")]
    [InlineData(0.8f, "accel")]
    public void The_engine_plays_its_acceleration_clip_above_the_idle_threshold(float engine, string clip)
    {
        _a.idleThreshold = 0.2f;
        _a.ReproduceMotorSound(engine);
        Assert.Equal(clip, _a.motorAudioSource!.clip!.Name);
    }

    [Fact]
    public void Braking_below_the_minimum_speed_is_silent_and_the_brake_fades_a_tenth_a_call()
    {
        _a.MinBrakeVolume = 0.2f; _a.MaxBrakeVolume = 0.8f; _a.brakeThreshold = 0.5f;
        var s = _a.brakeAudioSource!;
        _a.ReproduceBrakeSound(1f, 15f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.8f, s.volume, 4);
        Assert.False(s.loop);
        // Stopped by hand, as the clip from the first call could still be playing and would hide
        // whether the slow call starts one.
        s.Stop();
        _a.ReproduceBrakeSound(1f, 9f);
        Assert.False(s.isPlaying);
        Assert.Equal(0.7f, s.volume, 4);
        // BrakeVolume stays at the full-brake value while the source's own volume fades, so the
        // two differ here.
        Assert.Equal(0.8f, _a.BrakeVolume, 4);
        // Seven of these calls bring 0.7 down to zero; the other three show that the fade stops
        // there.
        for (int i = 0; i < 10; i++) _a.ReproduceBrakeSound(1f, 9f);
        // the engine keeps a volume within 0..1
        Assert.Equal(0f, s.volume);
    }

    [Fact]
    public void A_skid_sounds_by_the_slip_and_fades_out_by_its_attenuation_below_the_minimum()
    {
        var s = _a.wheelAudioSource!;
        _a.ReproduceWheelSkidSound(-2.5f);
        Assert.Equal(0.5f, s.volume, 4);
        Assert.Equal(1.1f, s.pitch, 4);
        Assert.True(s.loop);
        Assert.True(s.isPlaying);
        Assert.Same(_skid, s.clip);
        Assert.Equal(-2.5f, _a.SkidValue);
        _a.ReproduceWheelSkidSound(0.9f);
        Assert.Equal(0.499f, s.volume, 4);
        // A call below the minimum takes off 0.001, so 0.5 became 0.499. Starting from 0.0005 lets
        // a single call end the fade, which also drops the loop flag.
        s.volume = 0.0005f;
        _a.ReproduceWheelSkidSound(0.9f);
        Assert.Equal(0f, s.volume);
        Assert.False(s.loop);
    }

    [Fact]
    public void A_collision_sounds_by_its_strength_once_at_a_time_and_not_at_all_when_soft()
    {
        _a.minCollisionMagnitude = 2f; _a.maxCollisionMagnitude = 10f; _a.minCollisionVolume = 0.2f; _a.maxCollisionVolume = 1f;
        var s = _a.collisionAudioSource!;
        _a.ReproduceCollisionSound(2f);
        Assert.False(s.isPlaying);
        // The volume goes by the share of the maximum, not of the span above the minimum: 5 / 10 =
        // 0.5, and 0.2 + 0.5 * 0.8 = 0.6. A strength equal to the minimum, as above, is still too
        // soft.
        _a.ReproduceCollisionSound(5f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.6f, s.volume, 4);
        Assert.Contains(s.clip, _a.collisionClips);
        var first = s.clip;
        // Strength 20 would give full volume if it were taken; a collision sound that is still
        // playing turns it away.
        _a.ReproduceCollisionSound(20f);
        Assert.Equal(0.6f, s.volume, 4);
        Assert.Same(first, s.clip);
    }

    [Fact]
    public void The_horn_sounds_soon_while_the_player_is_in_front_and_is_not_restarted_while_it_sounds()
    {
        var s = _a.hornAudioSource!;
        int calls = 0;
        // The horn need not start on the first call, so the test asks up to 60 times without
        // moving the clock.
        while (!s.isPlaying && calls < 60) { _a.ReproduceHornSound(true); calls++; }
        Assert.True(s.isPlaying, "the horn never sounded");
        Assert.Equal(0.4f, s.volume, 4);
        Assert.Same(_horn, s.clip);
        float time = s.time;
        _host.Step(3);
        for (int i = 0; i < 10; i++) _a.ReproduceHornSound(true);
        Assert.True(s.time >= time);
        // One call without the player in front takes off 0.01. Landing on 0.39 also shows that the
        // ten calls before it left the volume at 0.4.
        _a.ReproduceHornSound(false);
        Assert.Equal(0.39f, s.volume, 4);
    }

    [Fact]
    public void Far_mode_silences_all_five_and_starts_nothing_until_the_car_is_near_again()
    {
        _a.MinMotorVolume = 0.3f; _a.MaxMotorVolume = 0.6f;
        _a.ReproduceMotorSound(0.5f);
        _a.MuteAll(true);
        var all = new[] { _a.motorAudioSource!, _a.brakeAudioSource!, _a.collisionAudioSource!, _a.wheelAudioSource!, _a.hornAudioSource! };
        Assert.All(all, s => Assert.Equal(0f, s.volume));
        _a.ReproduceWheelSkidSound(3f);
        _a.ReproduceCollisionSound(50f);
        for (int i = 0; i < 30; i++) _a.ReproduceHornSound(true);
        _a.ReproduceBrakeSound(1f, 30f);
        // The engine is skipped because it was already playing when the mute came; only its volume
        // is checked.
        Assert.All(all.Skip(1), s => Assert.False(s.isPlaying));
        Assert.All(all, s => Assert.Equal(0f, s.volume));
        _a.MuteAll(false);
        // Unmuting puts the horn at full volume, while the engine stays at zero until its next
        // call works out 0.3 + 0.5 * 0.3 = 0.45.
        Assert.Equal(1f, _a.hornAudioSource!.volume);
        Assert.Equal(0f, _a.motorAudioSource!.volume);
        _a.ReproduceMotorSound(0.5f);
        Assert.Equal(0.45f, _a.motorAudioSource.volume, 4);
    }

    [Fact]
    public void A_collision_of_the_car_reaches_its_collision_sound_by_the_relative_speed()
    {
        using var rig = new TrafficCarRig().Near(40);
        var sound = rig.Audio.collisionAudioSource!;
        var wall = new GameObject("Wall");
        wall.Transform.Position = rig.Position + rig.Car.Transform.Forward * 8f + new System.Numerics.Vector3(0, 1f, 0);
        wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(10f, 2f, 1f);
        // The wall stands 8 units ahead in the direction of travel, so at 12 units a second
        // contact comes in under a second.
        rig.Body.Velocity = rig.Car.Transform.Forward * 12f;
        Assert.True(rig.Host.StepUntil(() => sound.isPlaying, 120), "no collision sound");
        Assert.True(sound.volume > rig.Audio.minCollisionVolume);
    }
}
