using Raylib_cs;
using EngineTexture2D = Zorq.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The quality settings' texture knobs on mipmapped textures: anisotropic filtering (off, 4x for textures that ask
/// for it by filtering trilinear, 8x for all of them when forced) and the texture limit, which samples that many
/// levels further down the mip chain (a limit of 1 draws them at half size). Textures without mipmaps have no
/// smaller copies and are drawn as they are.
/// </summary>
internal sealed unsafe partial class GpuCache
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600,
        LinearMipLinear = 0x2703, LinearMipNearest = 0x2701, NearestMipNearest = 0x2700, Anisotropic = 0x3000, MipBiasRatio = 0x4000;

    private AnisotropicFiltering _anisotropic = AnisotropicFiltering.Enable;
    private int _textureLimit;

    /// <summary>Follows the quality settings; textures already on the GPU take a change at once.</summary>
    public void ApplyQuality(QualitySettingsState q)
    {
        if (q.AnisotropicFiltering == _anisotropic && q.MasterTextureLimit == _textureLimit) return;
        _anisotropic = q.AnisotropicFiltering;
        _textureLimit = q.MasterTextureLimit;
        foreach (var (t, e) in _textures)
            if (t.MipMaps) ApplyMipFilter(e.Texture, t);
    }

    private void ApplyMipFilter(RlTexture gpu, EngineTexture2D t)
    {
        uint id = gpu.Id;
        int min = t.FilterMode switch { FilterMode.Point => NearestMipNearest, FilterMode.Bilinear => LinearMipNearest, _ => LinearMipLinear };
        Rlgl.TextureParameters(id, MinFilter, min);
        Rlgl.TextureParameters(id, MagFilter, t.FilterMode == FilterMode.Point ? Nearest : Linear);
        int level = _anisotropic switch
        {
            AnisotropicFiltering.ForceEnable => 8,
            AnisotropicFiltering.Enable when t.FilterMode == FilterMode.Trilinear => 4,
            _ => 1,
        };
        Rlgl.TextureParameters(id, Anisotropic, level);
        Rlgl.TextureParameters(id, MipBiasRatio, _textureLimit * 100);
    }
}
