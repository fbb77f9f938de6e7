using Zorq.Engine;

namespace Zorq.Packages.Vehicle;

/// <summary>Engine-sound base: the simulated gear and engine speed that dashboards read.</summary>
public abstract class IVehicleAudio : Behaviour
{
    /// <summary>Settings of the simulated engine and its sound.</summary>
    [Serializable]
    public sealed class Engine
    {
        public AudioSource? audioSource;
        public float idleRpm = 600f, idlePitch = 0.25f, idleVolume = 0.4f;
        public float maxRpm = 6000f, maxPitch = 1.5f, maxVolume = 0.6f;
        public float throttleRpmBoost = 500f, throttleVolumeBoost = 0.4f;
        public float wheelsToEngineRatio = 16f;
        public int gears = 5;
        public float gearDownRpm = 2500f, gearUpRpm = 5000f;
        public float gearUpRpmRate = 5f, gearDownRpmRate = 6f;
        public float volumeChangeRateUp = 48f, volumeChangeRateDown = 16f;
    }

    protected int m_gear;
    protected float m_engineRpm;
    public Engine engine = new();

    public virtual int simulatedGear => m_gear;
    public virtual float simulatedEngineRpm => m_engineRpm;
}

/// <summary>
/// The car's engine and tyre sound: a gearbox simulated from the car's speed (the top speed shared evenly among the
/// gears, the revs climbing from the gear-down to the gear-up revs in each) drives the engine loop's pitch and
/// volume; the tyres' slip drives the skid loop.
/// </summary>
public sealed class VehicleAudio : IVehicleAudio
{
    public VehicleController? vehicle;
    /// <summary>The skid sound and how high and loud it may go.</summary>
    public AudioSource? skidSource;
    public float skidMaxPitch = 1f, skidMaxVolume = 0.6f;
    private float _volume;

    protected override void Awake() => vehicle ??= GetComponent<VehicleController>();

    // the sources may sit on children that wake after this component: start them once everything is up
    protected override void Start() => StartSounds();
    protected override void OnEnable() { if (_started) StartSounds(); }

    private bool _started;

    private void StartSounds()
    {
        _started = true;
        if (engine.audioSource is { clip: not null, isPlaying: false, IsActiveAndEnabled: true } e) { e.loop = true; e.Play(); }
        if (skidSource is { clip: not null, isPlaying: false, IsActiveAndEnabled: true } s) { s.loop = true; s.volume = 0f; s.Play(); }
    }

    protected override void FixedUpdate()
    {
        var v = vehicle;
        if (v is null) return;
        float dt = Time.fixedDeltaTime;
        float throttle = v.throttleInput;
        float top = MathF.Max(1f, v.maxSpeedForward);
        int gears = Math.Max(1, engine.gears);
        float frac = Math.Clamp(MathF.Abs(v.speed) / top, 0f, 1f) * gears;
        // reverse whenever the car moves backwards (backing up, or rolling back with gas or no pedal), and from a standstill when backing up is asked for
        if (v.speed < -0.3f || (throttle < 0f && v.speed < 0.3f)) m_gear = -1;
        else if (MathF.Abs(v.speed) < 0.3f && MathF.Abs(throttle) < 0.05f) m_gear = 0;
        else m_gear = Math.Clamp((int)frac + 1, 1, gears);
        // within a gear the revs climb from the gear-down revs (idle in first and reverse) to the gear-up revs
        float inGear = m_gear <= 1 ? Math.Clamp(frac, 0f, 1f) : Math.Clamp(frac - (m_gear - 1), 0f, 1f);
        float low = m_gear <= 1 ? engine.idleRpm : engine.gearDownRpm;
        float target = low + (engine.gearUpRpm - low) * inGear + MathF.Abs(throttle) * engine.throttleRpmBoost * (m_gear == 0 ? 1f : 0.2f);
        target = Math.Clamp(target, engine.idleRpm, engine.maxRpm);
        float rate = target > m_engineRpm ? engine.gearUpRpmRate : engine.gearDownRpmRate;
        m_engineRpm += (target - m_engineRpm) * Math.Clamp(rate * dt, 0f, 1f);

        float t = Math.Clamp((m_engineRpm - engine.idleRpm) / MathF.Max(1f, engine.maxRpm - engine.idleRpm), 0f, 1f);
        if (engine.audioSource is { } src)
        {
            src.pitch = engine.idlePitch + (engine.maxPitch - engine.idlePitch) * t;
            float wantVolume = MathF.Min(1f, engine.idleVolume + (engine.maxVolume - engine.idleVolume) * t + MathF.Abs(throttle) * engine.throttleVolumeBoost * 0.25f);
            float r = (wantVolume > _volume ? engine.volumeChangeRateUp : engine.volumeChangeRateDown) * dt * 0.05f;
            _volume += Math.Clamp(wantVolume - _volume, -r, r);
            src.volume = _volume;
        }
        if (skidSource is { } skid)
        {
            float slip = 0f;
            foreach (var w in v.wheelData) if (w.grounded) slip = MathF.Max(slip, w.tireSlip);
            float k = Math.Clamp(slip, 0f, 1f);
            skid.volume = skidMaxVolume * k;
            skid.pitch = 0.6f + (skidMaxPitch - 0.6f) * k;
        }
    }

}
