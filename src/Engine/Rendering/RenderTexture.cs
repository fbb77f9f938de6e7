using Zorq.Engine.Imaging;

namespace Zorq.Engine;

/// <summary>How a render texture keeps its pixels; both are 8 bits a channel, with alpha.</summary>
public enum RenderTextureFormat { ARGB32 = 0, Default = 7 }

/// <summary>
/// A picture a camera draws into instead of the screen (set it as the camera's target texture); UI raw images show
/// it. Its pixels live on the GPU (headless: in a software picture). Resizing gives it a fresh, empty picture;
/// <see cref="Release"/> frees it.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : this(width, height, 0, RenderTextureFormat.ARGB32) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    /// <summary>Bits of its depth buffer (0: none).</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>True once released: nothing draws into it or shows it any more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>True once its picture has been made on the graphics device (by the first drawing into it).</summary>
    public bool IsCreated { get; private set; }

    public void Release() { IsReleased = true; IsCreated = false; Version++; }

    /// <summary>Called by the backends when they have made its picture.</summary>
    public void MarkCreated() { if (!IsReleased) IsCreated = true; }

    /// <summary>Says that what it holds is not needed any more (the next drawing need not keep it).</summary>
    public void DiscardContents() { }

    /// <summary>
    /// Its pixels read back into memory (rows from the top, as image files keep them): none when it is released or has
    /// not been drawn into yet. Costs a wait for the GPU; read captured pictures once.
    /// </summary>
    public PixelImage? ReadPixels()
    {
        if (IsReleased || !IsCreated) return null;
        return EngineContext.Current.Rendering.ReadBack(this);
    }

    /// <summary>A render texture of that size lent from the pool (see <see cref="TemporaryRenderTextures"/>); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height) => EngineContext.Current.Rendering.TemporaryTextures.Get(width, height);

    /// <summary>The same, with a depth buffer of <paramref name="depth"/> bits and the given pixel format.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        => EngineContext.Current.Rendering.TemporaryTextures.Get(width, height, depth, format);

    public static void ReleaseTemporary(RenderTexture? texture) => EngineContext.Current.Rendering.TemporaryTextures.Release(texture);
}
