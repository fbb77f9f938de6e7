using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// One live particle: where it is and goes (world space), how long it has left, its start size and colour, and its
/// turn on screen (degrees) and how fast that changes.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float remainingLifetime;
    public float startLifetime;
    /// <summary>The size it was emitted at (the size-over-lifetime curve scales it as it ages).</summary>
    public float size;
    /// <summary>The colour it was emitted with (the colour-over-lifetime gradient tints it as it ages).</summary>
    public Color color;
    public float rotation;
    public float angularVelocity;
    public uint randomSeed;

    /// <summary>0 when emitted .. 1 at the end of its life.</summary>
    public readonly float Age01 => startLifetime > 0f ? MathUtil.Clamp01(1f - remainingLifetime / startLifetime) : 1f;
}

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the object's position, outward in a random direction of the XY plane (flat bursts, the UI's coins).</summary>
    Circle2D,
    /// <summary>From a random point within <see cref="ParticleSystem.shapeRadius"/>, outward in any direction.</summary>
    Sphere,
    /// <summary>Outward in any direction of the upper half (+Y of the object).</summary>
    Hemisphere,
    /// <summary>Along the object's forward axis (+Z), spread up to <see cref="ParticleSystem.shapeAngle"/> degrees from it.</summary>
    Cone,
}

/// <summary>A colour that changes over a particle's life: keys of (time 0..1, colour), mixed linearly between them.</summary>
public sealed class ParticleGradient
{
    private readonly (float time, Color color)[] _keys;

    public ParticleGradient(params (float time, Color color)[] keys)
    {
        _keys = keys.Length == 0 ? [(0f, Color.white)] : keys.OrderBy(k => k.time).ToArray();
    }

    public static ParticleGradient Fade(Color start, Color end) => new((0f, start), (1f, end));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].time) return _keys[0].color;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].color;
    }
}

/// <summary>What one explicitly emitted particle starts with; a value left unset comes from the system's own start values.</summary>
public struct EmitParams
{
    private Vector3 _position, _velocity;
    private float _startSize, _startLifetime, _rotation, _angularVelocity;
    private Color _startColor;
    private uint _randomSeed;
    private int _set;

    public Vector3 position { readonly get => _position; set { _position = value; _set |= 1; } }
    public Vector3 velocity { readonly get => _velocity; set { _velocity = value; _set |= 2; } }
    public float startSize { readonly get => _startSize; set { _startSize = value; _set |= 4; } }
    public float startLifetime { readonly get => _startLifetime; set { _startLifetime = value; _set |= 8; } }
    public Color startColor { readonly get => _startColor; set { _startColor = value; _set |= 16; } }
    /// <summary>Degrees on screen.</summary>
    public float rotation { readonly get => _rotation; set { _rotation = value; _set |= 32; } }
    public float angularVelocity { readonly get => _angularVelocity; set { _angularVelocity = value; _set |= 64; } }
    public uint randomSeed { readonly get => _randomSeed; set { _randomSeed = value; _set |= 128; } }

    internal readonly bool Has(int bit) => (_set & bit) != 0;

    /// <summary>Forgets every value set, so the system's start values apply again.</summary>
    public void ResetAll() => this = default;
}

/// <summary>
/// Particles simulated on game time in world space. <see cref="Play"/> throws <see cref="burstCount"/> particles at
/// once and, while it plays and emits, <see cref="rateOverTime"/> more every second from the shape; <see cref="Emit(EmitParams, int)"/>
/// adds particles with explicit values. Each falls with <see cref="gravity"/>, is slowed by the limit-velocity module
/// while that is on, turns by its angular velocity, is tinted by <see cref="colorOverLifetime"/> and scaled by
/// <see cref="sizeOverLifetime"/> as it ages, and dies after its lifetime. At most <see cref="maxParticles"/> times
/// the quality settings' particle budget live at once. A <see cref="ParticleSystemRenderer"/> on the same object
/// draws them as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Slows particles over their life: each step the speed above <see cref="limit"/> is cut by <see cref="dampen"/>.</summary>
    public sealed class LimitVelocityModule
    {
        public bool enabled;
        public float limit;
        /// <summary>The part (0..1) of the excess speed taken off per second.</summary>
        public float dampen = 0.5f;
    }

    public int burstCount = 30;
    public float startLifetime = 1.5f;
    /// <summary>Share (0..1) by which a particle's lifetime may fall short of <see cref="startLifetime"/>.</summary>
    public float lifetimeRandomness;
    public float startSpeed = 300f;
    public float startSize = 20f;
    /// <summary>Share (0..1) by which a particle's size may fall short of <see cref="startSize"/>.</summary>
    public float sizeRandomness;
    public Color startColor = Color.white;
    /// <summary>Largest random start turn (degrees either way) and turning speed (degrees per second either way).</summary>
    public float startRotationRange, angularVelocityRange;
    /// <summary>Downward pull in units per second squared (world -Y).</summary>
    public float gravity;
    public int maxParticles = 1000;
    public int randomSeed = 1;
    /// <summary>Particles per second while playing and emitting (0: bursts and explicit emission only).</summary>
    public float rateOverTime;
    /// <summary>Emits until stopped; otherwise emission ends <see cref="duration"/> seconds after <see cref="Play"/>.</summary>
    public bool looping;
    public float duration;
    public ParticleShape shape = ParticleShape.Circle2D;
    /// <summary>Cone spread from the forward axis (degrees).</summary>
    public float shapeAngle = 25f;
    /// <summary>Radius of the sphere new particles start in (0: at the object's position).</summary>
    public float shapeRadius;
    /// <summary>Multiplies a particle's start colour over its life (none: its start colour throughout).</summary>
    public ParticleGradient? colorOverLifetime;
    /// <summary>Multiplies a particle's start size over its life (0 .. 1 of its life; none: its start size throughout).</summary>
    public AnimationCurve? sizeOverLifetime;

    public LimitVelocityModule limitVelocityOverLifetime { get; } = new();

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing, _emitting;
    private float _rateDebt, _playedFor;
    private Random _random = new(1);
    private Vector3 _boundsMin, _boundsMax;
    private bool _hasBounds;

    /// <summary>True from <see cref="Play"/> until it is stopped and its last particle is gone.</summary>
    public bool isPlaying => _playing;
    /// <summary>True while it plays and its rate over time still makes particles (between <see cref="Play"/> and <see cref="Stop"/>).</summary>
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing;
    public int particleCount => _count;

    /// <summary>How many particles may live at once: <see cref="maxParticles"/> times the quality settings' particle budget (at least one).</summary>
    public int Capacity
    {
        get
        {
            int max = Math.Max(0, maxParticles);
            if (max == 0) return 0;
            float budget = EngineContext.HasCurrent ? EngineContext.Current.Rendering.Quality.ParticleBudget : 1f;
            return Math.Clamp((int)MathF.Ceiling(max * budget), 1, max);
        }
    }

    /// <summary>Emits the burst and starts emitting (and plays the particle systems under it with <paramref name="withChildren"/>).</summary>
    public void Play(bool withChildren = true)
    {
        EnsureCapacity();
        _random = new Random(randomSeed);
        _playing = true;
        _emitting = true;
        _rateDebt = 0f;
        _playedFor = 0f;
        for (int i = 0; i < burstCount; i++) EmitFromShape();
        if (!looping && duration <= 0f) _emitting = false;
        if (withChildren) foreach (var child in Children()) child.Play(false);
    }

    /// <summary>Stops emitting (and, with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>, removes every particle).</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (_count == 0) _playing = false;
        if (withChildren) foreach (var child in Children()) child.Stop(false, behavior);
    }

    /// <summary>Removes every particle; a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        _hasBounds = false;
        if (!_emitting) _playing = false;
        if (withChildren) foreach (var child in Children()) child.Clear(false);
    }

    /// <summary>Emits <paramref name="count"/> particles from the shape with the system's start values.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count; i++) EmitFromShape();
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles with the values set in <paramref name="emitParams"/> (the others from
    /// the system's start values and shape). The system counts as playing while they live. Nothing beyond the capacity.
    /// </summary>
    public void Emit(EmitParams emitParams, int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count; i++)
        {
            var p = NewFromShape();
            if (emitParams.Has(1)) p.position = emitParams.position;
            if (emitParams.Has(2)) p.velocity = emitParams.velocity;
            if (emitParams.Has(4)) p.size = emitParams.startSize;
            if (emitParams.Has(8)) p.remainingLifetime = p.startLifetime = emitParams.startLifetime;
            if (emitParams.Has(16)) p.color = emitParams.startColor;
            if (emitParams.Has(32)) p.rotation = emitParams.rotation;
            if (emitParams.Has(64)) p.angularVelocity = emitParams.angularVelocity;
            if (emitParams.Has(128)) p.randomSeed = emitParams.randomSeed;
            Add(p);
        }
    }

    /// <summary>Copies the live particles into <paramref name="into"/> (as many as fit); returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(_count, into.Length);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>The live particles as they are (read only; valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Replaces the first <paramref name="count"/> live particles with those of <paramref name="from"/>.</summary>
    public void SetParticles(Particle[] from, int count)
    {
        int n = Math.Min(Math.Min(count, from.Length), _count);
        Array.Copy(from, _particles, n);
    }

    /// <summary>A particle's colour now: its start colour times the colour-over-lifetime gradient at its age.</summary>
    public Color CurrentColor(in Particle p)
    {
        if (colorOverLifetime is null) return p.color;
        var g = colorOverLifetime.Evaluate(p.Age01);
        return new Color(p.color.r * g.r, p.color.g * g.g, p.color.b * g.b, p.color.a * g.a);
    }

    /// <summary>A particle's size now: its start size times the size-over-lifetime curve at its age.</summary>
    public float CurrentSize(in Particle p) => sizeOverLifetime is null ? p.size : p.size * sizeOverLifetime.Evaluate(p.Age01);

    /// <summary>The box round the live particles' centres after the last step (false with none).</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        min = _boundsMin;
        max = _boundsMax;
        return _hasBounds && _count > 0;
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length != cap) Array.Resize(ref _particles, cap);
        if (_count > _particles.Length) _count = _particles.Length;
    }

    private void EmitFromShape() => Add(NewFromShape());

    private void Add(in Particle p)
    {
        int cap = Math.Min(Capacity, _particles.Length);
        if (_count >= cap) return;
        _particles[_count++] = p;
        _playing = true;
        Include(p.position);
    }

    private float Next() => (float)_random.NextDouble();

    private Particle NewFromShape()
    {
        var t = Transform;
        var origin = t.Position;
        Vector3 dir;
        switch (shape)
        {
            case ParticleShape.Circle2D:
            {
                float angle = Next() * MathF.PI * 2f;
                dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                break;
            }
            case ParticleShape.Cone:
            {
                float spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * MathUtil.Deg2Rad) * MathF.Sqrt(Next());
                float around = Next() * MathF.PI * 2f;
                var local = Vector3.Normalize(new Vector3(MathF.Cos(around) * spread, MathF.Sin(around) * spread, 1f));
                dir = t.TransformDirection(local);
                break;
            }
            default:
            {
                dir = RandomUnit();
                if (shape == ParticleShape.Hemisphere)
                {
                    var up = t.Up;
                    if (Vector3.Dot(dir, up) < 0) dir -= 2f * Vector3.Dot(dir, up) * up;
                }
                if (shapeRadius > 0f) origin += RandomUnit() * shapeRadius * MathF.Cbrt(Next());
                break;
            }
        }
        float life = startLifetime * (1f - MathUtil.Clamp01(lifetimeRandomness) * Next());
        float speed = startSpeed * (0.6f + 0.4f * Next());
        return new Particle
        {
            position = origin,
            velocity = dir * speed,
            remainingLifetime = life,
            startLifetime = life,
            size = startSize * (1f - MathUtil.Clamp01(sizeRandomness) * Next()),
            color = startColor,
            rotation = (Next() * 2f - 1f) * startRotationRange,
            angularVelocity = (Next() * 2f - 1f) * angularVelocityRange,
            randomSeed = (uint)_random.Next(),
        };
    }

    private Vector3 RandomUnit()
    {
        float z = Next() * 2f - 1f, a = Next() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private void Include(Vector3 p)
    {
        if (!_hasBounds) { _boundsMin = _boundsMax = p; _hasBounds = true; return; }
        _boundsMin = Vector3.Min(_boundsMin, p);
        _boundsMax = Vector3.Max(_boundsMax, p);
    }

    private IEnumerable<ParticleSystem> Children()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) if (ps != this) yield return ps;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_emitting && !looping)
        {
            _playedFor += dt;
            if (_playedFor >= duration) _emitting = false;
        }
        if (_playing && _emitting && rateOverTime > 0f && dt > 0f)
        {
            EnsureCapacity();
            _rateDebt += rateOverTime * dt;
            int n = (int)_rateDebt;
            _rateDebt -= n;
            for (int i = 0; i < n; i++) EmitFromShape();
        }
        if (_count == 0)
        {
            _hasBounds = false;
            if (!_emitting) _playing = false;
            return;
        }
        var limiter = limitVelocityOverLifetime;
        _hasBounds = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var p = _particles[r];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity.Y -= gravity * dt;
            if (limiter.enabled)
            {
                float speed = p.velocity.Length();
                if (speed > limiter.limit && speed > 0f)
                {
                    float cut = (speed - limiter.limit) * MathUtil.Clamp01(limiter.dampen * dt * 10f);
                    p.velocity *= (speed - cut) / speed;
                }
            }
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            _particles[w++] = p;
            Include(p.position);
        }
        _count = w;
        if (_count == 0 && !_emitting) _playing = false;
    }
}

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera, with
/// <see cref="Material"/>'s texture and blend mode ("ZORQ/Particle" shader). Systems with the same material are
/// drawn together, farthest first.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    [field: SerializeField] public Material? Material { get; set; }
    /// <summary>Smoke and dust take the scene's light and fog; sparks and glows (additive) keep their colour.</summary>
    [field: SerializeField] public bool Lit { get; set; } = true;
    /// <summary>Drawn bigger than this (world units) is capped.</summary>
    [field: SerializeField] public float MaxParticleSize { get; set; } = 50f;

    private ParticleSystem? _system;

    /// <summary>The system it draws: the one on the same object.</summary>
    public ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.IsDestroyed || _system.Owner != Owner) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}
