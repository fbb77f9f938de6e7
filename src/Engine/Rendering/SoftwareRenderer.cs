using System.Numerics;
using Zorq.Engine.Imaging;

namespace Zorq.Engine;

/// <summary>
/// The headless stand-in of the GPU for what the game reads back: a camera's view drawn into a software picture
/// (its background, then each mesh it sees as flat-lit triangles in its material's colour, nearest first), and the
/// copies between pictures with the engine's copy shaders. Pictures are coarse next to the window's, but they follow
/// the scene: a car painted red gives a red picture.
/// </summary>
public static class SoftwareRenderer
{
    private static readonly List<Camera> Cameras = new();
    private static readonly List<ImmediateQuad> Quads = new();
    private static readonly List<BlitCommand> Blits = new();
    private static readonly List<BlitCommand> Chain = new();

    /// <summary>
    /// The headless frame: the copies queued since the last frame, then every enabled camera by depth: its image
    /// effects (its view is drawn only when one of their copies reads it) and its post-render handlers.
    /// </summary>
    public static void RunFrame(EngineContext ctx)
    {
        var rs = ctx.Rendering;
        rs.TakeBlits(Blits);
        foreach (var b in Blits) Blit(rs, b, null);
        Blits.Clear();
        rs.BeginImmediateFrame();
        rs.GetCamerasByDepth(Cameras);
        foreach (var cam in Cameras)
        {
            if (cam.TargetTexture is { IsReleased: false } target && rs.RunImageEffects(cam, Chain))
            {
                bool drawn = false;
                foreach (var b in Chain)
                {
                    if (!drawn && ReferenceEquals(b.Source, target))
                    {
                        drawn = true;
                        // a plain copy to a smaller picture: the view is drawn straight at that size (what the copy would
                        // keep of it), which spares drawing every pixel of a large view only to drop most of them
                        if (b.Material is null && b.Destination.Width <= target.Width && b.Destination.Height <= target.Height)
                        {
                            Draw(cam, rs.SoftwarePicture(b.Destination, create: true)!, rs);
                            continue;
                        }
                        Draw(cam, rs.SoftwarePicture(target, create: true)!, rs);
                    }
                    Blit(rs, b, null);
                }
                Chain.Clear();
            }
            rs.CameraRendered(cam, Quads);
        }
        Cameras.Clear();
    }

    // ---- a camera's view ---------------------------------------------------------------------------------------

    /// <summary>Draws what <paramref name="camera"/> sees into <paramref name="into"/> (its size is the view's).</summary>
    public static void Draw(Camera camera, PixelImage into, RenderState rs)
    {
        int w = into.Width, h = into.Height;
        if (_depth is null || _depth.Length < w * h) _depth = new float[w * h];
        var depth = _depth;
        Array.Fill(depth, float.MaxValue, 0, w * h);
        Clear(camera, into);

        var view = camera.ViewMatrix;
        var proj = Camera.Perspective(camera.FieldOfView, w / (float)h, camera.NearClipPlane, camera.FarClipPlane);
        var viewProj = view * proj;
        var light = rs.MainLight;
        var toLight = light != null ? -light.Transform.Forward : Vector3.UnitY;
        var lightColor = light != null ? new Color(light.Color.r * light.Intensity, light.Color.g * light.Intensity, light.Color.b * light.Intensity) : Color.white;
        var ambient = RenderSettings.ambientLight;

        var corners = new Vector4[8];
        foreach (var r in rs.Renderers)
        {
            if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.TriangleCount == 0 || !r.TryGetWorldBounds(out var min, out var max)) continue;
            if (Outside(min, max, viewProj, corners)) continue;
            var material = r.SharedMaterial;
            var baseColor = BaseColor(material);
            if (baseColor.a < 0.02f) continue;
            var texture = material?.MainTexture as Texture2D;
            DrawMesh(mesh, r.Transform.LocalToWorldMatrix, viewProj, into, depth, baseColor, texture, toLight, lightColor, ambient);
        }
    }

    [ThreadStatic] private static float[]? _depth;

    private static void Clear(Camera camera, PixelImage into)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Fill(into, camera.BackgroundColor);
                break;
            case CameraClearFlags.Sky:
                // the sky overhead fading to the fog colour at the horizon (a level camera sees its lower half as horizon)
                var rows = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(into.Rgba.AsSpan());
                for (int y = 0; y < into.Height; y++)
                {
                    float up = MathUtil.Clamp01(1f - y / (float)Math.Max(1, into.Height - 1));
                    rows.Slice(y * into.Width, into.Width).Fill(Pack(Color.Lerp(RenderSettings.fogColor, RenderSettings.skyZenithColor, up * up)));
                }
                break;
        }
    }

    private static void Fill(PixelImage into, Color c)
        => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(into.Rgba.AsSpan()).Fill(Pack(c));

    /// <summary>A colour as the four bytes of a pixel (R first in memory).</summary>
    private static uint Pack(Color c)
        => (uint)ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(c.a) << 24;

    /// <summary>The colour a material paints: the car paint's first colour, else its "_Color" (white when it has none).</summary>
    private static Color BaseColor(Material? m)
    {
        if (m is null) return Color.white;
        if (m.TryGetColor("_ColorA", out var paint)) return paint with { a = 1f };
        return m.TryGetColor(Material.ColorProperty, out var c) ? c : Color.white;
    }

    /// <summary>True when the box lies wholly outside one side of the view.</summary>
    private static bool Outside(Vector3 min, Vector3 max, in Matrix4x4 viewProj, Vector4[] corners)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            corners[i] = Vector4.Transform(new Vector4(p, 1f), viewProj);
        }
        for (int axis = 0; axis < 3; axis++)
        {
            bool allBelow = true, allAbove = true;
            foreach (var c in corners)
            {
                float v = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
                if (v >= -c.W) allBelow = false;
                if (v <= c.W) allAbove = false;
            }
            if (allBelow || allAbove) return true;
        }
        return false;
    }

    private static void DrawMesh(Mesh mesh, in Matrix4x4 world, in Matrix4x4 viewProj, PixelImage into, float[] depth, Color baseColor,
        Texture2D? texture, Vector3 toLight, Color lightColor, Color ambient)
    {
        var v = mesh.Vertices;
        var uv = mesh.UV;
        var tris = mesh.Triangles;
        var wv = new Vector3[v.Length];
        var clip = new Vector4[v.Length];
        var m = world * viewProj;
        for (int i = 0; i < v.Length; i++)
        {
            wv[i] = Vector3.Transform(v[i], world);
            clip[i] = Vector4.Transform(new Vector4(v[i], 1f), m);
        }
        int w = into.Width, h = into.Height;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var ca = clip[a]; var cb = clip[b]; var cc = clip[c];
            // triangles that reach behind the near plane are left out (a picture of a thing in front of the camera)
            if (ca.W <= 1e-4f || cb.W <= 1e-4f || cc.W <= 1e-4f || ca.Z < -ca.W || cb.Z < -cb.W || cc.Z < -cc.W) continue;
            var pa = Screen(ca, w, h); var pb = Screen(cb, w, h); var pc = Screen(cc, w, h);
            var normal = Vector3.Cross(wv[b] - wv[a], wv[c] - wv[a]);
            float len = normal.Length();
            if (len < 1e-12f) continue;
            normal /= len;
            float lambert = MathF.Abs(Vector3.Dot(normal, toLight));
            var color = baseColor;
            if (texture != null && uv.Length == v.Length) color *= Sample(texture, (uv[a] + uv[b] + uv[c]) / 3f);
            var lit = new Color(
                color.r * (ambient.r + lightColor.r * lambert),
                color.g * (ambient.g + lightColor.g * lambert),
                color.b * (ambient.b + lightColor.b * lambert), 1f);
            FillTriangle(into, depth, pa, pb, pc, lit, color.a);
        }
    }

    private static Vector3 Screen(Vector4 clip, int w, int h)
    {
        float x = (clip.X / clip.W * 0.5f + 0.5f) * w;
        float y = (0.5f - clip.Y / clip.W * 0.5f) * h; // rows from the top
        return new Vector3(x, y, clip.Z / clip.W);
    }

    private static void FillTriangle(PixelImage into, float[] depth, Vector3 a, Vector3 b, Vector3 c, Color color, float alpha)
    {
        int w = into.Width, h = into.Height;
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;
        float inv = 1f / area;
        byte r = ToByte(color.r), g = ToByte(color.g), bl = ToByte(color.b);
        var px = into.Rgba;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float pxc = x + 0.5f;
                float w0 = ((b.X - pxc) * (c.Y - py) - (b.Y - py) * (c.X - pxc)) * inv;
                float w1 = ((c.X - pxc) * (a.Y - py) - (c.Y - py) * (a.X - pxc)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * w + x;
                if (z >= depth[i]) continue;
                int o = i * 4;
                if (alpha >= 0.999f)
                {
                    depth[i] = z;
                    px[o] = r; px[o + 1] = g; px[o + 2] = bl; px[o + 3] = 255;
                }
                else
                {
                    px[o] = (byte)(px[o] + (r - px[o]) * alpha);
                    px[o + 1] = (byte)(px[o + 1] + (g - px[o + 1]) * alpha);
                    px[o + 2] = (byte)(px[o + 2] + (bl - px[o + 2]) * alpha);
                    px[o + 3] = (byte)Math.Max(px[o + 3], (int)(alpha * 255f));
                }
            }
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    // ---- copies --------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes a copy into the destination's software picture: a plain scaled copy (tinted by the material's "_Color"
    /// when it has one), or a pass of the blur shader. A source without pixels here leaves the destination as it is.
    /// </summary>
    public static void Blit(RenderState rs, BlitCommand blit, PixelImage? source)
    {
        var from = source ?? SourcePixels(rs, blit.Source);
        if (from is null) return;
        var to = rs.SoftwarePicture(blit.Destination, create: true)!;
        var m = blit.Material;
        if (m != null && m.ShaderName == ShaderAsset.BlurShader) BlurPass(from, to, m.GetFloat(ShaderAsset.BlurOffset), blit.Pass);
        else Copy(from, to, m != null && m.TryGetColor(Material.ColorProperty, out var tint) ? tint : Color.white);
    }

    private static PixelImage? SourcePixels(RenderState rs, Texture texture) => texture switch
    {
        RenderTexture rt => rs.SoftwarePicture(rt, create: false),
        Texture2D t2 => FromTexture(t2),
        _ => null,
    };

    /// <summary>A texture's pixels, rows from the top.</summary>
    private static PixelImage FromTexture(Texture2D t)
    {
        var p = new PixelImage(t.Width, t.Height);
        int row = t.Width * 4;
        for (int y = 0; y < t.Height; y++) Array.Copy(t.RawData, (t.Height - 1 - y) * row, p.Rgba, y * row, row);
        return p;
    }

    private static void Copy(PixelImage from, PixelImage to, Color tint)
    {
        float sx = (float)from.Width / to.Width, sy = (float)from.Height / to.Height;
        var src = from.Rgba;
        var dst = to.Rgba;
        int fw = from.Width, fh = from.Height, tw = to.Width;
        float tr = tint.r, tg = tint.g, tb = tint.b, ta = tint.a;
        Rows(to.Height, tw, y =>
        {
            float fy = (y + 0.5f) * sy - 0.5f;
            for (int x = 0; x < tw; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                Tap(src, fw, fh, (x + 0.5f) * sx - 0.5f, fy, 1f, ref r, ref g, ref b, ref a);
                Store(dst, (y * tw + x) * 4, r * tr, g * tg, b * tb, a * ta);
            }
        });
    }

    /// <summary>
    /// One pass of the two-pass blur: pass 0 (on the way down) weighs the centre four times against four diagonal taps
    /// at "_Offset" source pixels; pass 1 (on the way up) weighs four diagonal taps twice against four straight taps at
    /// twice that distance. The window's shader does the same.
    /// </summary>
    private static void BlurPass(PixelImage from, PixelImage to, float offset, int pass)
    {
        float sx = (float)from.Width / to.Width, sy = (float)from.Height / to.Height;
        var src = from.Rgba;
        var dst = to.Rgba;
        int fw = from.Width, fh = from.Height, tw = to.Width;
        float o = offset, o2 = 2f * offset;
        Rows(to.Height, tw, y =>
        {
            float cy = (y + 0.5f) * sy - 0.5f;
            for (int x = 0; x < tw; x++)
            {
                float cx = (x + 0.5f) * sx - 0.5f;
                float r = 0, g = 0, b = 0, a = 0;
                if (pass == 1)
                {
                    const float w1 = 1f / 12f, w2 = 2f / 12f;
                    Tap(src, fw, fh, cx - o2, cy, w1, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx + o2, cy, w1, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx, cy - o2, w1, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx, cy + o2, w1, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx - o, cy - o, w2, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx + o, cy - o, w2, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx - o, cy + o, w2, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx + o, cy + o, w2, ref r, ref g, ref b, ref a);
                }
                else
                {
                    const float w1 = 1f / 8f, w4 = 4f / 8f;
                    Tap(src, fw, fh, cx, cy, w4, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx - o, cy - o, w1, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx + o, cy - o, w1, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx - o, cy + o, w1, ref r, ref g, ref b, ref a);
                    Tap(src, fw, fh, cx + o, cy + o, w1, ref r, ref g, ref b, ref a);
                }
                Store(dst, (y * tw + x) * 4, r, g, b, a);
            }
        });
    }

    /// <summary>The rows of a picture, several at a time on a large one.</summary>
    private static void Rows(int rows, int width, Action<int> row)
    {
        if (rows * width < 16_384) { for (int y = 0; y < rows; y++) row(y); return; }
        Parallel.For(0, rows, row);
    }

    /// <summary>Adds <paramref name="weight"/> times the picture between its pixels at (fx, fy) (pixel coordinates from the top left, edges clamped; channels 0..255).</summary>
    private static void Tap(byte[] p, int w, int h, float fx, float fy, float weight, ref float r, ref float g, ref float b, ref float a)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        int xa = x0 < 0 ? 0 : x0 >= w ? w - 1 : x0, xb = x0 + 1 < 0 ? 0 : x0 + 1 >= w ? w - 1 : x0 + 1;
        int ya = y0 < 0 ? 0 : y0 >= h ? h - 1 : y0, yb = y0 + 1 < 0 ? 0 : y0 + 1 >= h ? h - 1 : y0 + 1;
        float w00 = (1 - ax) * (1 - ay) * weight, w10 = ax * (1 - ay) * weight, w01 = (1 - ax) * ay * weight, w11 = ax * ay * weight;
        int i00 = (ya * w + xa) * 4, i10 = (ya * w + xb) * 4, i01 = (yb * w + xa) * 4, i11 = (yb * w + xb) * 4;
        r += p[i00] * w00 + p[i10] * w10 + p[i01] * w01 + p[i11] * w11;
        g += p[i00 + 1] * w00 + p[i10 + 1] * w10 + p[i01 + 1] * w01 + p[i11 + 1] * w11;
        b += p[i00 + 2] * w00 + p[i10 + 2] * w10 + p[i01 + 2] * w01 + p[i11 + 2] * w11;
        a += p[i00 + 3] * w00 + p[i10 + 3] * w10 + p[i01 + 3] * w01 + p[i11 + 3] * w11;
    }

    private static void Store(byte[] px, int o, float r, float g, float b, float a)
    {
        px[o] = Byte(r);
        px[o + 1] = Byte(g);
        px[o + 2] = Byte(b);
        px[o + 3] = Byte(a);
    }

    private static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    private static Color Sample(Texture2D t, Vector2 uv)
    {
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        return t.GetPixel((int)(u * t.Width), (int)(v * t.Height));
    }
}
