using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>
/// The workshop's wheel icons: the display wheel seen face on, drawn by the game into a picture with a
/// transparent background (its faces turned toward the viewer filled nearest first, lit from the upper left).
/// </summary>
internal static class WheelThumbnails
{
    public const int Size = 128;

    public static Texture2D Render(WheelID id)
    {
        var set = WheelModels.Get(id);
        var mesh = set.Display;
        var palette = (Texture2D)set.Material.MainTexture!;
        var image = new Texture2D(Size, Size) { Name = "Thumb_" + id };
        var depth = new float[Size * Size];
        Array.Fill(depth, float.NegativeInfinity);
        var light = Vector3.Normalize(new Vector3(0.8f, 0.45f, -0.35f));
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.UV; var t = mesh.Triangles;
        const float margin = 0.04f;
        // the wheel face: its axle (+X) toward the viewer, +Y up, +Z to the picture's left (as on a car's right side)
        Vector2 ToPixel(Vector3 p) => new((-p.Z * (1f - margin) + 1f) * 0.5f * Size, (p.Y * (1f - margin) + 1f) * 0.5f * Size);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.X <= 0f) continue;
            var pa = ToPixel(a); var pb = ToPixel(b); var pc = ToPixel(c);
            var normal = Vector3.Normalize(n[t[i]] + n[t[i + 1]] + n[t[i + 2]]);
            var baseColor = palette.GetPixel((int)(uv[t[i]].X * palette.Width), 0);
            float shade = 0.55f + 0.5f * MathF.Max(0f, Vector3.Dot(normal, light));
            var color = new Color(MathF.Min(1f, baseColor.r * shade), MathF.Min(1f, baseColor.g * shade), MathF.Min(1f, baseColor.b * shade));
            Fill(image, depth, pa, pb, pc, a.X, b.X, c.X, color);
        }
        image.Apply();
        return image;
    }

    /// <summary>Fills a triangle where it is nearer (greater X) than what is drawn there.</summary>
    private static void Fill(Texture2D image, float[] depth, Vector2 a, Vector2 b, Vector2 c, float da, float db, float dc, Color color)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * da + w1 * db + w2 * dc;
                int k = y * Size + x;
                if (z <= depth[k]) continue;
                depth[k] = z;
                image.SetPixel(x, y, color);
            }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
