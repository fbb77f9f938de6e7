using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// Keeps a scene's world chunks cheap to draw: each chunk's fine ground is drawn near the camera and its coarse
/// ground further out, scenery and loose props only within their own distances, and nothing past the fog.
/// Renderers are switched only when their answer changes.
/// </summary>
public sealed class WorldChunkCulling : Behaviour
{
    /// <summary>Up to here a chunk's fine ground is drawn (metres from the camera to the chunk's ground rectangle).</summary>
    public float nearGroundDistance = 230f;
    /// <summary>Up to here a chunk's ground and roads are drawn at all.</summary>
    public float groundDistance = 620f;
    /// <summary>Up to here a chunk's scenery (trees, buildings, furniture) is drawn.</summary>
    public float sceneryDistance = 560f;
    /// <summary>Up to here loose props (crates, cones, pickups) are drawn.</summary>
    public float propDistance = 200f;

    private readonly List<Entry> _chunks = new();
    private readonly List<(Vector3 position, Renderer renderer)> _props = new();
    private Vector3 _lastEye = new(float.NaN);

    private sealed class Entry
    {
        public GroundRect Bounds;
        public Renderer? Near, Far;
        public readonly List<Renderer> Roads = new(), Scenery = new();
    }

    public int ChunkCount => _chunks.Count;

    public void AddChunk(GroundRect bounds, Renderer? near, Renderer? far, IEnumerable<Renderer> roads, IEnumerable<Renderer> scenery)
    {
        var e = new Entry { Bounds = bounds, Near = near, Far = far };
        e.Roads.AddRange(roads);
        e.Scenery.AddRange(scenery);
        _chunks.Add(e);
    }

    public void AddProp(Renderer renderer) => _props.Add((renderer.Transform.Position, renderer));

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var eye = cam.Transform.Position;
        // a camera that moved less than a couple of metres changes nothing worth the walk
        if (Vector3.DistanceSquared(eye, _lastEye) < 4f) return;
        _lastEye = eye;
        Apply(eye);
    }

    /// <summary>Switches every renderer for a camera at <paramref name="eye"/>.</summary>
    public void Apply(Vector3 eye)
    {
        foreach (var c in _chunks)
        {
            float d = MathF.Max(0f, c.Bounds.SignedDistance(eye.X, eye.Z));
            d = MathF.Sqrt(d * d + MathF.Max(0f, eye.Y - 400f) * MathF.Max(0f, eye.Y - 400f));
            bool near = d < nearGroundDistance, any = d < groundDistance, scenery = d < sceneryDistance;
            Set(c.Near, near);
            Set(c.Far, any && !near);
            foreach (var r in c.Roads) Set(r, any);
            foreach (var r in c.Scenery) Set(r, scenery);
        }
        float pd2 = propDistance * propDistance;
        foreach (var (p, r) in _props) Set(r, Vector3.DistanceSquared(p, eye) < pd2);
    }

    private static void Set(Renderer? r, bool on)
    {
        if (r is null || r.IsDestroyed || r.Enabled == on) return;
        r.Enabled = on;
    }
}

/// <summary>
/// A scene's lightmap stand-ins: the day texture and the night texture for each lightmap index its renderers
/// carry (<see cref="Renderer.LightmapIndex"/>). The lighting chooses between them by index.
/// </summary>
public sealed class SceneLightmaps : Component
{
    public Texture2D[] dayLightmaps = Array.Empty<Texture2D>();
    public Texture2D[] nightLightmaps = Array.Empty<Texture2D>();
}
