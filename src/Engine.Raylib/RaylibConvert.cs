using System.Numerics;
using Zorq.Engine;
using RlColor = Raylib_cs.Color;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The one place where engine space meets raylib space.
/// <para>
/// The engine is left-handed (X right, Y up, Z forward) and uses row vectors (p' = p * M). Raylib is right-handed
/// (X right, Y up, -Z forward) and its matrices act on column vectors; Raylib-cs stores them so that the
/// System.Numerics fields hold the transposed matrix. A raylib-space point is the engine point with Z negated.
/// </para>
/// <para>
/// Meshes go to the GPU as authored (engine local space). The model matrix maps them to raylib world space
/// (engine local-to-world, then the Z flip), the view matrix undoes the flip before the engine's own view, and the
/// engine's left-handed projection is used unchanged. Mesh to clip space is therefore exactly the engine's
/// pipeline; only world-space values handed to shaders (positions, light directions) are flipped.
/// The flip mirrors the model matrix, so front faces (clockwise in the engine) stay clockwise on screen:
/// the renderer culls counter-clockwise faces.
/// </para>
/// </summary>
public static class RaylibConvert
{
    /// <summary>Negates Z: engine space to raylib space and back.</summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);
    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>Engine local-to-world (row vectors) to a raylib model matrix: engine local space to raylib world space.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(engineLocalToWorld * FlipZ);

    /// <summary>Engine world-to-view (row vectors) to a raylib view matrix that reads raylib world space.</summary>
    public static Matrix4x4 ViewMatrix(Matrix4x4 engineView) => Matrix4x4.Transpose(FlipZ * engineView);

    /// <summary>The engine projection (row vectors) in raylib's layout.</summary>
    public static Matrix4x4 ProjectionMatrix(Matrix4x4 engineProjection) => Matrix4x4.Transpose(engineProjection);

    /// <summary>Applies a raylib matrix to a column vector, as the GPU does.</summary>
    public static Vector4 Apply(Matrix4x4 raylibMatrix, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(raylibMatrix));

    /// <summary>An engine colour (0..1 floats) with an extra alpha factor as raylib bytes.</summary>
    public static RlColor Color(Color c, float alphaFactor = 1f) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaFactor));

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    /// <summary>Engine screen rectangle (pixels, origin bottom left) to raylib's (origin top left).</summary>
    public static Raylib_cs.Rectangle ScreenRect(Rect r, int screenHeight) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    /// <summary>Raylib mouse position (origin top left) to engine screen position (origin bottom left).</summary>
    public static Vector2 MousePosition(Vector2 raylib, int screenHeight) => new(raylib.X, screenHeight - raylib.Y);
}
