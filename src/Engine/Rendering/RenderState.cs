using System.Numerics;

namespace Zorq.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting and fog values of one engine context (read through <see cref="RenderSettings"/>).</summary>
public sealed class RenderSettingsState
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>Light that reaches every surface regardless of its facing.</summary>
    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);
    /// <summary>The sky straight overhead, for cameras that clear to the sky; at the horizon the sky is the fog colour.</summary>
    public Color SkyZenithColor { get; set; } = new(0.36f, 0.60f, 0.90f);
}

/// <summary>
/// What the renderer needs each frame, kept up to date by the rendering components themselves: enabled cameras,
/// lights, mesh and sprite renderers and canvases, the scene-wide settings and the screen captures asked for this frame.
/// </summary>
public sealed partial class RenderState
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Renderer> _visibilityScratch = new();
    private readonly List<CameraView> _views = new();
    private readonly Stack<List<Behaviour>> _listenerLists = new();
    private readonly List<StaticBatch> _batches = new();
    private bool _warnedCameras;
    private readonly List<Canvas> _canvases = new();
    private readonly List<CaptureRequest> _captures = new();

    public RenderSettingsState Settings { get; } = new();
    /// <summary>The renderer's quality knobs (render scale, anti-aliasing, shadows, textures ...).</summary>
    public QualitySettingsState Quality { get; } = new();
    /// <summary>Keywords and values shared by every shader.</summary>
    public ShaderGlobalsState ShaderGlobals { get; } = new();
    /// <summary>Screen-level requests: drawing resolution and sleep time-out.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Enabled mesh renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    /// <summary>Enabled sprite renderers in the order they were enabled.</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    /// <summary>Enabled canvases in the order they were enabled (nested ones included).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public int PendingCaptureCount => _captures.Count;
    /// <summary>Merged meshes of static scenery (see <see cref="StaticBatching"/>).</summary>
    internal IReadOnlyList<StaticBatch> StaticBatches => _batches;

    internal void AddBatch(StaticBatch batch) => _batches.Add(batch);

    /// <summary>The light that lights the scene: the first enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            foreach (var l in _lights) if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    /// <summary>Enabled cameras by ascending depth (ties keep their enable order) into <paramref name="into"/>.</summary>
    public void GetCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        into.AddRange(_cameras);
        StableSort(into, static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>Enabled root canvases by ascending sort order (ties keep their enable order) into <paramref name="into"/>.</summary>
    public void GetRootCanvasesBySortOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in _canvases) if (c.IsRootCanvas) into.Add(c);
        StableSort(into, static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void Add(Renderer r)
    {
        if (r.InRegistry) return;
        r.InRegistry = true;
        switch (r)
        {
            case MeshRenderer m:
                m.RegistryIndex = _renderers.Count;
                _renderers.Add(m);
                break;
            case SpriteRenderer sp:
                _sprites.Add(sp);
                break;
        }
    }

    /// <summary>A renderer stops drawing: when it was in view it becomes invisible at once.</summary>
    internal void Remove(Renderer r)
    {
        if (!r.InRegistry) return;
        r.InRegistry = false;
        r.SeenBy = 0;
        switch (r)
        {
            case MeshRenderer m:
                RemoveMesh(m);
                break;
            case SpriteRenderer sp:
                _sprites.Remove(sp);
                break;
        }
        if (r.IsVisible) SetVisible(r, false);
    }

    private void RemoveMesh(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    /// <summary>Most cameras one visibility pass serves (one bit each); cameras past it draw nothing.</summary>
    public const int MaxCameras = 64;

    /// <summary>
    /// Tests every enabled renderer against the view of every enabled camera that draws its layer: in front of the
    /// camera, inside its view and within the renderer's draw distance. Each camera draws exactly the renderers
    /// that pass here, and a renderer whose answer changed tells its object. The frame loop runs it just before drawing.
    /// </summary>
    internal void UpdateVisibility()
    {
        TemporaryTextures.Tick();
        int cams = Math.Min(_cameras.Count, MaxCameras);
        if (_cameras.Count > MaxCameras && !_warnedCameras)
        {
            Log.Warning($"More than {MaxCameras} cameras are enabled; the ones past {MaxCameras} draw nothing.");
            _warnedCameras = true;
        }
        for (int c = cams; c < _cameras.Count; c++) _cameras[c].VisibilityBit = 0;
        while (_views.Count < cams) _views.Add(new CameraView());
        for (int c = 0; c < cams; c++)
        {
            var cam = _cameras[c];
            cam.VisibilityBit = 1UL << c;
            _views[c].Set(cam);
        }
        if (_renderers.Count == 0 && _sprites.Count == 0) return;

        // callbacks may enable or disable renderers: walk a snapshot and skip what left meanwhile
        _visibilityScratch.Clear();
        // element by element: AddRange of a list of a derived type would enumerate it through a boxed enumerator
        foreach (var r in _renderers) _visibilityScratch.Add(r);
        foreach (var r in _sprites) _visibilityScratch.Add(r);
        foreach (var r in _visibilityScratch)
        {
            if (!r.InRegistry || r.IsDestroyed) continue;
            r.SeenBy = SeenBy(r, cams);
            bool seen = r.SeenBy != 0;
            if (seen != r.IsVisible) SetVisible(r, seen);
        }
        _visibilityScratch.Clear();
    }

    private ulong SeenBy(Renderer r, int cams)
    {
        if (cams == 0 || !r.TryGetWorldBounds(out var min, out var max)) return 0;
        ulong seen = 0;
        int bit = 1 << r.GameObject.Layer;
        // the level-of-detail bias moves every draw distance: below 1 things drop out sooner
        float reach = r.DrawDistance * Quality.LodBias;
        for (int c = 0; c < cams; c++)
        {
            var view = _views[c];
            if ((view.Mask & bit) == 0 || !BoxInFrustum(view.Planes, min, max)) continue;
            if (reach > 0f && DistanceSquaredToBox(view.Position, min, max) > reach * reach) continue;
            seen |= 1UL << c;
        }
        return seen;
    }

    private static float DistanceSquaredToBox(Vector3 p, Vector3 min, Vector3 max)
        => Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    private void SetVisible(Renderer r, bool visible)
    {
        r.IsVisible = visible;
        // the messages may add or remove components, or change another renderer's visibility: each call walks its own copy
        var listeners = _listenerLists.Count > 0 ? _listenerLists.Pop() : new List<Behaviour>();
        foreach (var c in r.GameObject.Components) if (c is Behaviour b) listeners.Add(b);
        foreach (var b in listeners)
        {
            // components already disabled (a deactivated object, or one part way through being destroyed) hear nothing
            if (!b.EnabledCalled || !b.IsActiveAndEnabled) continue;
            try
            {
                if (visible) b.CallBecameVisible(); else b.CallBecameInvisible();
            }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{(visible ? "OnBecameVisible" : "OnBecameInvisible")} on '{b.Name}'"); }
        }
        listeners.Clear();
        _listenerLists.Push(listeners);
    }

    /// <summary>What the visibility pass needs of a camera, worked out once per pass.</summary>
    private sealed class CameraView
    {
        public readonly Plane[] Planes = new Plane[6];
        public int Mask;
        public Vector3 Position;

        public void Set(Camera cam)
        {
            Mask = cam.CullingMask;
            Position = cam.Transform.Position;
            FrustumPlanes(cam.ViewMatrix * cam.ProjectionMatrix, Planes);
        }
    }

    /// <summary>The six planes of a view volume, normals pointing inwards (row-vector clip = world * viewProjection).</summary>
    internal static void FrustumPlanes(in Matrix4x4 m, Plane[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = ToPlane(c4 + c1); // left
        planes[1] = ToPlane(c4 - c1); // right
        planes[2] = ToPlane(c4 + c2); // bottom
        planes[3] = ToPlane(c4 - c2); // top
        planes[4] = ToPlane(c4 + c3); // near (clip depth -1)
        planes[5] = ToPlane(c4 - c3); // far
    }

    private static Plane ToPlane(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may pass: it is then drawn and culled by the GPU).</summary>
    internal static bool BoxInFrustum(Plane[] planes, Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            var farthest = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(p.Normal, farthest) + p.D < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Fills <paramref name="list"/> with what <paramref name="cam"/> draws, in drawing order: the renderers the last
    /// visibility pass gave it, merged static scenery as runs of its members in view, and renderers whose material
    /// asks for instancing as one instanced draw per mesh and material.
    /// </summary>
    internal void BuildDrawList(Camera cam, DrawList list)
    {
        list.Begin(cam.Transform.Position, cam.FarClipPlane);
        // batches whose members got values of their own take them on first (a flag test when nothing changed)
        for (int b = 0; b < _batches.Count; b++) _batches[b].RefreshValues();
        var renderers = _renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsSeenBy(cam) || r.DrawnMesh is not { } mesh) continue;
            if (r.Batch is { } batch && batch.Holds(r)) continue; // drawn with its batch below
            var mat = r.SharedMaterial;
            if (mat is { EnableInstancing: true, IsTransparent: false } && !r.HasPropertyBlock) list.AddInstance(mesh, mat, r.Transform.LocalToWorldMatrix);
            else list.AddSingle(mesh, mat, r.Transform.LocalToWorldMatrix, r.PropertyBlock, r.LightmapIndex >= 0);
        }

        var eye = cam.Transform.Position;
        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            var batch = _batches[b];
            if (batch.IsEmpty) { _batches.RemoveAt(b); continue; }
            if ((cam.CullingMask & (1 << batch.Layer)) == 0) continue;
            float distance = MathF.Sqrt(DistanceSquaredToBox(eye, batch.BoundsMin, batch.BoundsMax));
            // members next to each other in view and still as merged make one run of the merged triangles
            int runFirst = 0, runCount = 0;
            for (int m = 0; m < batch.Members.Length; m++)
            {
                var member = batch.Members[m];
                if (member.InRegistry && member.IsSeenBy(cam) && batch.Holds(m))
                {
                    if (runCount == 0) runFirst = batch.FirstIndex[m];
                    runCount += batch.IndexCount[m];
                    continue;
                }
                if (runCount > 0) list.AddRange(batch.Mesh, batch.Material, batch.Block, runFirst, runCount, distance, batch.Lightmapped);
                runCount = 0;
            }
            if (runCount > 0) list.AddRange(batch.Mesh, batch.Material, batch.Block, runFirst, runCount, distance, batch.Lightmapped);
        }
        list.End();
    }

    internal void AddCapture(CaptureRequest request) => _captures.Add(request);

    private readonly List<Action<Imaging.PixelImage?>> _readbacks = new();
    public int PendingReadbackCount => _readbacks.Count;
    internal void AddReadback(Action<Imaging.PixelImage?> done) => _readbacks.Add(done);

    /// <summary>Hands the screen read-backs asked for so far to the backend, which answers them at the end of the frame.</summary>
    public Action<Imaging.PixelImage?>[] TakeReadbackRequests()
    {
        if (_readbacks.Count == 0) return Array.Empty<Action<Imaging.PixelImage?>>();
        var all = _readbacks.ToArray();
        _readbacks.Clear();
        return all;
    }

    /// <summary>Answers read-backs with <paramref name="image"/> (null: the screen could not be read), each on its own.</summary>
    public static void CompleteReadbacks(Action<Imaging.PixelImage?>[] requests, Imaging.PixelImage? image)
    {
        foreach (var done in requests)
        {
            try { done(image); }
            catch (Exception e) { Log.Exception(e, "Screen read-back callback"); }
        }
    }

    /// <summary>Hands the captures asked for so far to the backend, which writes them at the end of the frame.</summary>
    public CaptureRequest[] TakeCaptureRequests()
    {
        if (_captures.Count == 0) return Array.Empty<CaptureRequest>();
        var all = _captures.ToArray();
        _captures.Clear();
        return all;
    }

    private static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        // insertion sort: lists are short and mostly sorted already
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}

/// <summary>A screenshot asked for this frame: the PNG file to write and who to tell once it is written (or failed).</summary>
public sealed class CaptureRequest(string path, Action<bool>? completed)
{
    public string Path { get; } = path;
    public void Complete(bool success)
    {
        try { completed?.Invoke(success); }
        catch (Exception e) { Log.Exception(e, "Screen capture callback"); }
    }
}

/// <summary>Static view of the current context's lighting and fog.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => EngineContext.Current.Rendering.Settings;
    public static bool fog { get => S.Fog; set => S.Fog = value; }
    public static Color fogColor { get => S.FogColor; set => S.FogColor = value; }
    public static FogMode fogMode { get => S.FogMode; set => S.FogMode = value; }
    public static float fogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float fogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static float fogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Color ambientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static Color skyZenithColor { get => S.SkyZenithColor; set => S.SkyZenithColor = value; }
}

/// <summary>Screenshots of the rendered frame, written as PNG files at the end of the frame.</summary>
public static class ScreenCapture
{
    /// <summary>Asks for a PNG of this frame at <paramref name="path"/>; <paramref name="completed"/> learns whether it was written.</summary>
    public static void CaptureScreenshot(string path, Action<bool>? completed = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EngineContext.Current.Rendering.AddCapture(new CaptureRequest(path, completed));
    }

    /// <summary>
    /// Reads the pixels of this frame, once it is drawn (call it before the end of the frame, or from a routine
    /// waiting for it): <paramref name="done"/> gets the whole screen as RGBA rows from the top, or null when the
    /// screen could not be read.
    /// </summary>
    public static void ReadScreenPixels(Action<Imaging.PixelImage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        EngineContext.Current.Rendering.AddReadback(done);
    }
}
