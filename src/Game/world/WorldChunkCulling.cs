using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// Keeps a scene's world chunks cheap: nothing drawn outside the main camera's view cone, each chunk's fine ground
/// near the camera and its coarse ground further out, scenery and loose props only within their own distances,
/// nothing past the fog. Renderers are switched only when their answer changes. The chunks' ground and road
/// colliders are on only round the place the car is (the camera, or a focus point before there is one): a few
/// chunks are switched on per frame, nearest first, so a sector that streams in costs no long frame.
/// </summary>
public sealed class WorldChunkCulling : Behaviour
{
    /// <summary>Distances (metres from the camera to the chunk's ground rectangle) up to which each finer ground level is drawn.</summary>
    public float[] groundLevelDistances = { 150f, 330f };
    /// <summary>Up to here a chunk's ground and roads are drawn at all.</summary>
    public float groundDistance = 520f;
    /// <summary>Up to here a tile's detailed scenery is drawn; beyond, its distant version.</summary>
    public float nearSceneryDistance = 110f;
    /// <summary>Up to here a chunk's scenery (trees, buildings) is drawn at all.</summary>
    public float sceneryDistance = 460f;
    /// <summary>Up to here loose props (crates, cones, pickups) are drawn.</summary>
    public float propDistance = 200f;
    /// <summary>Chunks within this distance of the focus have their colliders on; beyond it plus a margin they go off.</summary>
    public float colliderDistance = 150f;
    /// <summary>How many tiles may switch their colliders on in one frame.</summary>
    public int collidersPerFrame = 1;

    /// <summary>A rectangle of ground with the height range of what stands on it.</summary>
    public readonly record struct Area(GroundRect Bounds, float MinY, float MaxY)
    {
        internal Vector3 Center => new(Bounds.Center.X, (MinY + MaxY) * 0.5f, Bounds.Center.Y);
        internal float Radius => new Vector3(Bounds.Width, MaxY - MinY, Bounds.Depth).Length() * 0.5f;
    }

    /// <summary>One chunk's renderers: its ground by level (finest first) and its roads.</summary>
    public sealed record Chunk(Area Area, Renderer?[] Ground, IReadOnlyList<Renderer> Roads);

    /// <summary>One tile's scenery: detailed near, light from afar, and what is drawn at every distance.</summary>
    public sealed record SceneryTile(Area Area, IReadOnlyList<Renderer> Near, IReadOnlyList<Renderer> Far, IReadOnlyList<Renderer> All);

    private readonly List<Chunk> _chunks = new();
    private readonly List<SceneryTile> _scenery = new();
    private readonly List<(Vector3 position, float distance, Renderer renderer)> _structures = new();
    private readonly List<(GroundRect bounds, Behaviour[] colliders)> _colliderTiles = new();
    private readonly List<(Vector3 position, Renderer renderer)> _props = new();
    private Vector3 _lastEye = new(float.NaN), _lastForward;
    private float _lastFov;

    public int ChunkCount => _chunks.Count;

    public void AddChunk(Chunk chunk) => _chunks.Add(chunk);
    public void AddScenery(SceneryTile tile) => _scenery.Add(tile);

    /// <summary>A large structure (a loop, a garage) drawn up to its own distance.</summary>
    public void AddStructure(Renderer renderer, float distance) => _structures.Add((renderer.Transform.Position, distance, renderer));

    /// <summary>A tile's ground and road colliders, switched together by distance (see <see cref="FocusColliders"/>).</summary>
    public void AddColliderTile(GroundRect bounds, IEnumerable<Behaviour> colliders)
    {
        var list = colliders.ToArray();
        if (list.Length > 0) _colliderTiles.Add((bounds, list));
    }

    public void AddProp(Renderer renderer) => _props.Add((renderer.Transform.Position, renderer));

    /// <summary>Where the car is expected before a camera follows it (the spawn): colliders there come on at the start.</summary>
    public Vector3? focus;

    /// <summary>Round the focus, tiles this near have their colliders at once when the scene starts; the rest follow a few a frame.</summary>
    public float startColliderDistance = 60f;

    protected override void Start()
    {
        if (focus is { } f) FocusColliders(f, startColliderDistance, int.MaxValue);
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var eye = cam.Transform.Position;
        FocusColliders(eye, colliderDistance, collidersPerFrame);
        var forward = cam.Transform.Forward;
        // a camera that moved less than a couple of metres and barely turned changes nothing worth the walk
        if (Vector3.DistanceSquared(eye, _lastEye) < 4f && Vector3.Dot(forward, _lastForward) > 0.9995f && cam.FieldOfView == _lastFov) return;
        _lastEye = eye;
        _lastForward = forward;
        _lastFov = cam.FieldOfView;
        Apply(eye, forward, ViewConeHalfAngle(cam));
    }

    /// <summary>Half the angle of the cone round the camera's view (from the centre to a corner of the screen), radians.</summary>
    private static float ViewConeHalfAngle(Camera cam)
    {
        float t = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return MathF.Atan(t * MathF.Sqrt(1f + cam.Aspect * cam.Aspect));
    }

    /// <summary>
    /// Switches every renderer for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>
    /// (a zero forward looks all round).
    /// </summary>
    public void Apply(Vector3 eye, Vector3 forward = default, float coneHalfAngle = MathF.PI)
    {
        float sin = MathF.Sin(coneHalfAngle), cos = MathF.Cos(coneHalfAngle);
        bool allRound = forward == Vector3.Zero || coneHalfAngle >= MathF.PI * 0.5f;
        foreach (var c in _chunks)
        {
            float d = Distance(c.Area, eye);
            bool any = d < groundDistance && (allRound || InCone(c.Area.Center - eye, c.Area.Radius, forward, sin, cos));
            int level = 0;
            while (level < groundLevelDistances.Length && d >= groundLevelDistances[level]) level++;
            // the chosen level, or the nearest finer one a chunk without it has
            int shown = Math.Min(level, c.Ground.Length - 1);
            while (shown > 0 && c.Ground[shown] is null) shown--;
            for (int l = 0; l < c.Ground.Length; l++) Set(c.Ground[l], any && l == shown);
            foreach (var r in c.Roads) Set(r, any);
        }
        foreach (var t in _scenery)
        {
            float d = Distance(t.Area, eye);
            bool scenery = d < sceneryDistance && (allRound || InCone(t.Area.Center - eye, t.Area.Radius, forward, sin, cos));
            bool near = scenery && d < nearSceneryDistance;
            foreach (var r in t.Near) Set(r, near);
            foreach (var r in t.Far) Set(r, scenery && !near);
            foreach (var r in t.All) Set(r, scenery);
        }
        foreach (var (p, reach, r) in _structures)
            Set(r, Vector3.DistanceSquared(p, eye) < reach * reach && (allRound || InCone(p - eye, 30f, forward, sin, cos)));
        float pd2 = propDistance * propDistance;
        foreach (var (p, r) in _props) Set(r, Vector3.DistanceSquared(p, eye) < pd2 && (allRound || InCone(p - eye, 3f, forward, sin, cos)));
    }

    private static float Distance(Area a, Vector3 eye)
    {
        float flat = MathF.Max(0f, a.Bounds.SignedDistance(eye.X, eye.Z));
        float above = MathF.Max(0f, eye.Y - a.MaxY - 150f);
        return MathF.Sqrt(flat * flat + above * above);
    }

    /// <summary>
    /// Switches on the colliders of tiles within <paramref name="radius"/> of <paramref name="point"/>, nearest first,
    /// at most <paramref name="budget"/> tiles; switches off those well beyond it. Returns how many came on.
    /// </summary>
    public int FocusColliders(Vector3 point, float radius, int budget)
    {
        int switchedOn = 0;
        float off = radius + 80f;
        while (switchedOn < budget)
        {
            int nearest = -1;
            float best = float.MaxValue;
            for (int i = 0; i < _colliderTiles.Count; i++)
            {
                var (bounds, colliders) = _colliderTiles[i];
                float d = MathF.Max(0f, bounds.SignedDistance(point.X, point.Z));
                bool on = colliders[0].Enabled;
                if (on && d > off) foreach (var c in colliders) c.Enabled = false;
                else if (!on && d < radius && d < best) { best = d; nearest = i; }
            }
            if (nearest < 0) break;
            foreach (var c in _colliderTiles[nearest].colliders) c.Enabled = true;
            switchedOn++;
        }
        return switchedOn;
    }

    /// <summary>True when a sphere (centre relative to the eye, radius) touches the view cone round <paramref name="axis"/>.</summary>
    private static bool InCone(Vector3 d, float radius, Vector3 axis, float sin, float cos)
    {
        float along = Vector3.Dot(d, axis);
        float across = (d - axis * along).Length();
        return across * cos - along * sin <= radius;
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
