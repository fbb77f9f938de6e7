using System.Numerics;
using Raylib_cs;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Fills the view with the sky for cameras that clear to it: the view direction's height above the horizon blends
/// the fog colour (at and below the horizon) into the zenith colour overhead, so far ground that fades into the fog
/// meets a sky of the same colour. The blend is worked out at the corners of a coarse grid over the screen and
/// drawn with vertex colours, which costs far less than a per-pixel sky on a software renderer.
/// </summary>
internal static class SkyPass
{
    private const int Columns = 6, Rows = 24;

    /// <summary>The sky's colour for a view direction (y up).</summary>
    public static Vector3 ColorFor(Vector3 direction, Vector3 horizon, Vector3 zenith)
    {
        float t = Math.Clamp(Vector3.Normalize(direction).Y, 0f, 1f);
        float k = 1f - MathF.Pow(1f - t, 3f);
        return MathUtil.LerpUnclamped(horizon, zenith, k);
    }

    /// <summary>Draws the sky over the whole target (no depth is written); the caller sets up the camera afterwards.</summary>
    public static void Draw(Camera cam, RenderSettingsState settings)
    {
        var t = cam.Transform;
        float tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var h = settings.Fog ? settings.FogColor : cam.BackgroundColor;
        var z = settings.SkyZenithColor;
        var horizon = new Vector3(h.r, h.g, h.b);
        var zenith = new Vector3(z.r, z.g, z.b);
        Vector3 right = t.Right, up = t.Up, forward = t.Forward;

        ClipSpace.Begin();
        Rlgl.Begin(DrawMode.Quads);
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                float x0 = -1f + 2f * col / Columns, x1 = -1f + 2f * (col + 1) / Columns;
                float y0 = -1f + 2f * row / Rows, y1 = -1f + 2f * (row + 1) / Rows;
                Corner(x0, y0); Corner(x1, y0); Corner(x1, y1); Corner(x0, y1);
            }
        Rlgl.End();
        ClipSpace.End();

        void Corner(float x, float y)
        {
            var c = ColorFor(forward + right * (x * tan * cam.Aspect) + up * (y * tan), horizon, zenith);
            Rlgl.Color4ub(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), 255);
            Rlgl.Vertex3f(x, y, 0f);
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Immediate-mode drawing straight in clip space (corners from -1 to 1), over whatever is drawn, two-sided.</summary>
internal static class ClipSpace
{
    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
    }
}
