using System.Runtime.CompilerServices;
using Zorq.Engine.Imaging;

namespace Zorq.Engine;

/// <summary>
/// A component on a camera's object that works on the picture the camera has just drawn into its target texture,
/// before the camera's post-render handlers run. Its copies (<see cref="Graphics.Blit"/>) are made right after it, in
/// the order asked, so the post-render handlers find them made. The camera's own target keeps the scene: the step
/// never has to write it back.
/// </summary>
public interface IImageEffectHandler
{
    void OnRenderImage(Camera camera, RenderTexture source);
}

public sealed partial class RenderState
{
    private List<BlitCommand>? _effectChain;
    private readonly List<Behaviour> _effectScratch = new();
    private readonly ConditionalWeakTable<RenderTexture, PixelImage> _softwarePictures = new();

    /// <summary>
    /// How the backend reads a render texture's pixels back (the window's GPU); without one, the headless software
    /// picture is read.
    /// </summary>
    public Func<RenderTexture, PixelImage?>? ReadBackProvider { get; set; }

    /// <summary>True when an enabled image-effect handler sits on the camera's object.</summary>
    public static bool HasImageEffects(Camera camera)
    {
        var components = camera.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImageEffectHandler and Behaviour { IsActiveAndEnabled: true, IsDestroyed: false }) return true;
        return false;
    }

    /// <summary>
    /// The camera has drawn into its target texture: its image-effect handlers run with that picture, and the copies
    /// they ask for go into <paramref name="chain"/>, in order, for the backend to make now. False without handlers.
    /// </summary>
    public bool RunImageEffects(Camera camera, List<BlitCommand> chain)
    {
        chain.Clear();
        if (camera.TargetTexture is not { IsReleased: false } source) return false;
        _effectScratch.Clear();
        var components = camera.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImageEffectHandler and Behaviour { IsActiveAndEnabled: true, IsDestroyed: false } b) _effectScratch.Add(b);
        if (_effectScratch.Count == 0) return false;
        _effectChain = chain;
        try
        {
            foreach (var b in _effectScratch)
            {
                if (!b.IsActiveAndEnabled) continue;
                try { ((IImageEffectHandler)b).OnRenderImage(camera, source); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnRenderImage"); }
            }
        }
        finally { _effectChain = null; }
        chain.RemoveAll(static c => c.Destination.IsReleased);
        return true;
    }

    /// <summary>The pixels of a render texture (see <see cref="RenderTexture.ReadPixels"/>).</summary>
    internal PixelImage? ReadBack(RenderTexture texture)
    {
        if (ReadBackProvider is { } read) return read(texture);
        return _softwarePictures.TryGetValue(texture, out var picture) ? picture.ReadPixels(0, 0, picture.Width, picture.Height) : null;
    }

    /// <summary>The headless picture of a render texture (made, transparent black, when asked for with <paramref name="create"/>).</summary>
    public PixelImage? SoftwarePicture(RenderTexture texture, bool create)
    {
        if (_softwarePictures.TryGetValue(texture, out var picture))
        {
            if (picture.Width == texture.Width && picture.Height == texture.Height) return picture;
            _softwarePictures.Remove(texture);
        }
        if (!create || texture.IsReleased) return null;
        picture = new PixelImage(texture.Width, texture.Height);
        _softwarePictures.Add(texture, picture);
        texture.MarkCreated();
        return picture;
    }
}
