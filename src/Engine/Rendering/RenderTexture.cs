namespace Zorq.Engine;

/// <summary>
/// A picture a camera draws into instead of the screen (set it as the camera's target texture); UI raw images show
/// it. Its pixels live on the GPU only. Resizing gives it a fresh, empty picture; <see cref="Release"/> frees it.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        Name = "RenderTexture";
    }

    /// <summary>True once released: nothing draws into it or shows it any more.</summary>
    public bool IsReleased { get; private set; }

    public void Release() { IsReleased = true; Version++; }

    /// <summary>A render texture of that size lent from the pool (see <see cref="TemporaryRenderTextures"/>); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height) => EngineContext.Current.Rendering.TemporaryTextures.Get(width, height);

    public static void ReleaseTemporary(RenderTexture? texture) => EngineContext.Current.Rendering.TemporaryTextures.Release(texture);
}
