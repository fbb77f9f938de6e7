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
                        Draw(cam, rs.SoftwarePicture(target, create: true)!, rs);
                        drawn = true;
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
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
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

    private static void Clear(Camera camera, PixelImage into)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Fill(into, camera.BackgroundColor);
                break;
            case CameraClearFlags.Sky:
                // the sky overhead fading to the fog colour at the horizon (a level camera sees its lower half as horizon)
                for (int y = 0; y < into.Height; y++)
                {
                    float up = MathUtil.Clamp01(1f - y / (float)Math.Max(1, into.Height - 1));
                    var c = Color.Lerp(RenderSettings.fogColor, RenderSettings.skyZenithColor, up * up);
                    for (int x = 0; x < into.Width; x++) into.SetPixel(x, y, c);
                }
                break;
        }
    }

    private static void Fill(PixelImage into, Color c)
    {
        for (int y = 0; y < into.Height; y++)
            for (int x = 0; x < into.Width; x++) into.SetPixel(x, y, c);
    }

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
        for (int y = 0; y < to.Height; y++)
            for (int x = 0; x < to.Width; x++)
            {
                var c = Bilinear(from, (x + 0.5f) / to.Width, (y + 0.5f) / to.Height);
                to.SetPixel(x, y, c * tint);
            }
    }

    /// <summary>
    /// One pass of the two-pass blur: pass 0 (on the way down) weighs the centre four times against four diagonal taps
    /// at "_Offset" source pixels; pass 1 (on the way up) weighs four diagonal taps twice against four straight taps at
    /// twice that distance. The window's shader does the same.
    /// </summary>
    private static void BlurPass(PixelImage from, PixelImage to, float offset, int pass)
    {
        float tx = offset / from.Width, ty = offset / from.Height;
        for (int y = 0; y < to.Height; y++)
            for (int x = 0; x < to.Width; x++)
            {
                float u = (x + 0.5f) / to.Width, v = (y + 0.5f) / to.Height;
                Vector4 sum;
                if (pass == 1)
                {
                    sum = Tap(from, u - 2 * tx, v) + Tap(from, u + 2 * tx, v) + Tap(from, u, v - 2 * ty) + Tap(from, u, v + 2 * ty)
                        + 2f * (Tap(from, u - tx, v - ty) + Tap(from, u + tx, v - ty) + Tap(from, u - tx, v + ty) + Tap(from, u + tx, v + ty));
                    sum /= 12f;
                }
                else
                {
                    sum = 4f * Tap(from, u, v) + Tap(from, u - tx, v - ty) + Tap(from, u + tx, v - ty) + Tap(from, u - tx, v + ty) + Tap(from, u + tx, v + ty);
                    sum /= 8f;
                }
                to.SetPixel(x, y, new Color(sum.X, sum.Y, sum.Z, sum.W));
            }
    }

    private static Vector4 Tap(PixelImage p, float u, float v)
    {
        var c = Bilinear(p, u, v);
        return new Vector4(c.r, c.g, c.b, c.a);
    }

    /// <summary>The picture between its pixels at (u, v) from its top left, edges clamped.</summary>
    private static Color Bilinear(PixelImage p, float u, float v)
    {
        float fx = u * p.Width - 0.5f, fy = v * p.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        var c00 = p.GetPixel(x0, y0); var c10 = p.GetPixel(x0 + 1, y0);
        var c01 = p.GetPixel(x0, y0 + 1); var c11 = p.GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, ax), Color.Lerp(c01, c11, ax), ay);
    }

    private static Color Sample(Texture2D t, Vector2 uv)
    {
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        return t.GetPixel((int)(u * t.Width), (int)(v * t.Height));
    }
}
