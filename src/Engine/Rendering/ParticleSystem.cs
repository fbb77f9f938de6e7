using System.Numerics;

namespace Zorq.Engine;

/// <summary>One live particle: where it is and goes (world space), how long it has left, its size and colour.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float remainingLifetime;
    public float startLifetime;
    public float size;
    public Color color;
}

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// A burst of particles from the object's position, simulated on game time in world space: each flies out in a
/// random direction at <see cref="startSpeed"/>, falls with <see cref="gravity"/>, is slowed by the limit-velocity
/// module while that is on, and dies after its lifetime. What draws the particles is up to a renderer that reads
/// them (<see cref="GetParticles"/>).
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
    public float startSpeed = 300f;
    public float startSize = 20f;
    public Color startColor = Color.white;
    /// <summary>Downward pull in units per second squared (world -Y).</summary>
    public float gravity;
    public int maxParticles = 1000;
    public int randomSeed = 1;

    public LimitVelocityModule limitVelocityOverLifetime { get; } = new();

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private Random _random = new(1);

    /// <summary>True from <see cref="Play"/> until it is stopped and its last particle is gone.</summary>
    public bool isPlaying => _playing;
    public int particleCount => _count;

    /// <summary>Emits the burst (and plays the particle systems under it with <paramref name="withChildren"/>).</summary>
    public void Play(bool withChildren = true)
    {
        if (_particles.Length != maxParticles) Array.Resize(ref _particles, Math.Max(0, maxParticles));
        _random = new Random(randomSeed);
        _playing = true;
        var origin = Transform.Position;
        for (int i = 0; i < burstCount && _count < _particles.Length; i++)
        {
            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            float speed = startSpeed * (0.6f + 0.4f * (float)_random.NextDouble());
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * speed,
                remainingLifetime = startLifetime,
                startLifetime = startLifetime,
                size = startSize,
                color = startColor,
            };
        }
        if (withChildren) foreach (var child in Children()) child.Play(false);
    }

    /// <summary>Stops emitting (and, with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>, removes every particle).</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (_count == 0) _playing = false;
        if (withChildren) foreach (var child in Children()) child.Stop(false, behavior);
    }

    /// <summary>Copies the live particles into <paramref name="into"/> (as many as fit); returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(_count, into.Length);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Replaces the first <paramref name="count"/> live particles with those of <paramref name="from"/>.</summary>
    public void SetParticles(Particle[] from, int count)
    {
        int n = Math.Min(Math.Min(count, from.Length), _count);
        Array.Copy(from, _particles, n);
    }

    private IEnumerable<ParticleSystem> Children()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) if (ps != this) yield return ps;
    }

    protected override void Update()
    {
        if (_count == 0) return;
        float dt = Time.deltaTime;
        var limiter = limitVelocityOverLifetime;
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
            _particles[w++] = p;
        }
        _count = w;
        if (_count == 0) _playing = false;
    }
}
