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
}

/// <summary>
/// What the renderer needs each frame, kept up to date by the rendering components themselves: enabled cameras,
/// lights, mesh renderers and canvases, the scene-wide settings and the screen captures asked for this frame.
/// </summary>
public sealed class RenderState
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<CaptureRequest> _captures = new();

    public RenderSettingsState Settings { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Enabled mesh renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    /// <summary>Enabled canvases in the order they were enabled (nested ones included).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public int PendingCaptureCount => _captures.Count;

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

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void AddCapture(CaptureRequest request) => _captures.Add(request);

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
}
