using Raylib_cs;
using EngineTexture2D = Zorq.Engine.Texture2D;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Texture uploads. A mipmapped texture goes to the GPU with the smaller copies the game made itself (on a worker
/// when its pixels were applied, see <see cref="MipChain"/>), every level in one upload: the GL's own generation
/// builds programs inside a software driver at its first use, every start, on the main thread (some 150 ms). The
/// GL still makes them where the game's can't be uploaded: a changed texture when glTexSubImage2D can't be found.
/// </summary>
internal sealed unsafe partial class GpuCache
{
    private const uint Texture2DTarget = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage;
    private readonly bool _mipmapsByGl;

    /// <summary>Mipmapped textures uploaded (or updated) with the game's own smaller copies.</summary>
    public int GameMipmapUploads { get; private set; }

    /// <summary>A new GPU texture of <paramref name="t"/>, with <paramref name="levels"/> mip levels.</summary>
    private uint Load(EngineTexture2D t, out int levels)
    {
        uint id;
        if (t.MipMaps && !_mipmapsByGl)
        {
            var chain = t.TakeMipLevels();
            levels = MipChain.LevelCount(t.Width, t.Height);
            fixed (byte* p = chain) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            GameMipmapUploads++;
            return id;
        }
        fixed (byte* p = t.RawData) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        levels = t.MipMaps ? GenerateByGl(id, t) : 1;
        return id;
    }

    /// <summary>Takes the changed pixels of <paramref name="t"/> (and its smaller copies) to its GPU texture.</summary>
    private void Update(uint id, EngineTexture2D t)
    {
        if (t.MipMaps && !_mipmapsByGl && _texSubImage != null)
        {
            var chain = t.TakeMipLevels();
            Rlgl.EnableTexture(id);
            fixed (byte* p = chain)
                for (int level = 0, levels = MipChain.LevelCount(t.Width, t.Height); level < levels; level++)
                {
                    var (w, h) = MipChain.LevelSize(t.Width, t.Height, level);
                    _texSubImage(Texture2DTarget, level, 0, 0, w, h, Rgba, UnsignedByte, p + MipChain.Offset(t.Width, t.Height, level));
                }
            Rlgl.DisableTexture();
            GameMipmapUploads++;
            return;
        }
        fixed (byte* p = t.RawData)
            Rlgl.UpdateTexture(id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        if (t.MipMaps) GenerateByGl(id, t);
    }

    private static int GenerateByGl(uint id, EngineTexture2D t)
    {
        int mips = 1;
        Rlgl.GenTextureMipmaps(id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        return Math.Max(1, mips);
    }
}
