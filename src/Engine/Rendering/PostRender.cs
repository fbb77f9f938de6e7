using System.Numerics;

namespace Zorq.Engine;

/// <summary>A component on a camera's object that draws after that camera has rendered (full-screen fades, overlays).</summary>
public interface IPostRenderHandler
{
    void OnPostRender(Camera camera);
}

/// <summary>A quad drawn with a material straight after a camera rendered; its corners are in clip space (-1..1).</summary>
public readonly record struct ImmediateQuad(Camera Camera, Material Material, Vector3 A, Vector3 B, Vector3 C, Vector3 D);

/// <summary>Immediate drawing from post-render handlers: what is drawn goes over the camera's image at once.</summary>
public static class GL
{
    /// <summary>Draws a quad with <paramref name="material"/>; corners in clip space, in order around the quad.</summary>
    public static void DrawQuad(Material material, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        ArgumentNullException.ThrowIfNull(material);
        EngineContext.Current.Rendering.QueueImmediate(material, a, b, c, d);
    }
}

public sealed partial class RenderState
{
    private readonly List<ImmediateQuad> _immediate = new();
    private readonly List<ImmediateQuad> _drawnImmediate = new();
    private readonly List<IPostRenderHandler> _postScratch = new();
    private Camera? _postCamera;

    /// <summary>The quads drawn after the cameras in the last frame, in order.</summary>
    public IReadOnlyList<ImmediateQuad> ImmediateQuadsDrawn => _drawnImmediate;

    internal void QueueImmediate(Material m, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (_postCamera is null) return; // only while a camera's post-render runs
        _immediate.Add(new ImmediateQuad(_postCamera, m, a, b, c, d));
    }

    /// <summary>Clears the record of the last frame's immediate quads; backends call it before their first camera.</summary>
    public void BeginImmediateFrame() => _drawnImmediate.Clear();

    /// <summary>
    /// A camera has rendered: the enabled post-render handlers on its object run, and the quads they drew are
    /// added to <paramref name="into"/> (and to the frame's record) for the backend to draw now.
    /// </summary>
    public void CameraRendered(Camera camera, List<ImmediateQuad> into)
    {
        into.Clear();
        _postScratch.Clear();
        // the object's own list, not GetComponents: that makes a new list and array per camera every frame
        var components = camera.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPostRenderHandler h and Behaviour { IsActiveAndEnabled: true, IsDestroyed: false }) _postScratch.Add(h);
        if (_postScratch.Count == 0) return;
        _postCamera = camera;
        try
        {
            foreach (var h in _postScratch)
            {
                if (h is Behaviour { IsActiveAndEnabled: false }) continue;
                try { h.OnPostRender(camera); }
                catch (Exception e) { Log.Exception(e, $"{h.GetType().Name}.OnPostRender"); }
            }
        }
        finally { _postCamera = null; }
        into.AddRange(_immediate);
        _drawnImmediate.AddRange(_immediate);
        _immediate.Clear();
    }
}
