using Raylib_cs;
using Zorq.Engine.Imaging;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>The GPU pictures of the engine's render textures: made at first use, made again when resized, freed when released.</summary>
internal sealed class RenderTargets : IDisposable
{
    private sealed class Entry { public RenderTexture2D Target; public int Width, Height; }

    private readonly Dictionary<RenderTexture, Entry> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU target of <paramref name="rt"/>, or null when it is released or can't be made.</summary>
    private Entry? Get(RenderTexture rt)
    {
        if (rt.IsReleased) { Drop(rt); return null; }
        if (_targets.TryGetValue(rt, out var e) && e.Width == rt.Width && e.Height == rt.Height) return e;
        Drop(rt);
        var target = RL.LoadRenderTexture(rt.Width, rt.Height);
        if (!RL.IsRenderTextureValid(target)) { Log.Error($"A {rt.Width}x{rt.Height} render texture could not be made."); return null; }
        RL.SetTextureFilter(target.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        e = new Entry { Target = target, Width = rt.Width, Height = rt.Height };
        _targets[rt] = e;
        rt.MarkCreated();
        return e;
    }

    /// <summary>Starts drawing into the texture (cleared by the camera as it asks); false when it can't be drawn into.</summary>
    public bool Begin(RenderTexture rt)
    {
        var e = Get(rt);
        if (e is null) return false;
        RL.BeginTextureMode(e.Target);
        return true;
    }

    public void End() => RL.EndTextureMode();

    /// <summary>The colour picture a raw image shows.</summary>
    public Raylib_cs.Texture2D? Color(RenderTexture rt) => Get(rt)?.Target.Texture;

    /// <summary>
    /// The pixels of <paramref name="rt"/> read back from the GPU, rows from the top as the camera saw them (render
    /// targets keep theirs bottom row first); none when it has no GPU picture.
    /// </summary>
    public unsafe PixelImage? ReadBack(RenderTexture rt)
    {
        if (rt.IsReleased || !_targets.TryGetValue(rt, out var e)) return null;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(e.Target.Texture);
        try
        {
            if (image.Data == null || image.Width != rt.Width || image.Height != rt.Height) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = new PixelImage(rt.Width, rt.Height);
            int row = rt.Width * 4;
            var data = new ReadOnlySpan<byte>(image.Data, row * rt.Height);
            for (int y = 0; y < rt.Height; y++) data.Slice((rt.Height - 1 - y) * row, row).CopyTo(picture.Rgba.AsSpan(y * row, row));
            return picture;
        }
        finally { RL.UnloadImage(image); }
    }

    private void Drop(RenderTexture rt)
    {
        if (!_targets.Remove(rt, out var e)) return;
        RL.UnloadRenderTexture(e.Target);
    }

    public void Dispose()
    {
        foreach (var e in _targets.Values) RL.UnloadRenderTexture(e.Target);
        _targets.Clear();
    }
}
