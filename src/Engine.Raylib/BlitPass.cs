using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>The copies between pictures asked for with <see cref="Graphics.Blit"/>, made before the cameras draw.</summary>
internal sealed class BlitPass
{
    private readonly List<BlitCommand> _blits = new();

    public int Run(RenderState rs, RenderTargets targets, GpuCache gpu)
    {
        if (rs.TakeBlits(_blits) == 0) return 0;
        int done = 0;
        foreach (var b in _blits)
        {
            Raylib_cs.Texture2D? source = b.Source is RenderTexture rt ? targets.Color(rt) : gpu.GetTexture(b.Source);
            if (source is not { } src) continue;
            if (!targets.Begin(b.Destination)) continue;
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DisableColorBlend();
            var tint = b.Material is { } m ? RaylibConvert.Color(m.Color) : Raylib_cs.Color.White;
            // render targets hold their pictures upside down; plain textures are stored bottom row first as well
            var from = new Rectangle(0, 0, src.Width, -src.Height);
            RL.DrawTexturePro(src, from, new Rectangle(0, 0, b.Destination.Width, b.Destination.Height), Vector2.Zero, 0f, tint);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            targets.End();
            done++;
        }
        _blits.Clear();
        return done;
    }
}
