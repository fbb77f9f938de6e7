/*
 * Checks the conversions between the engine's left-handed, row-vector world and raylib's
 * right-handed one, along with screen coordinates, colours and keys. The matrix tests build an
 * engine transform, convert it, push a point through both and compare the results. They lean on
 * the layout that the raymath test confirms against the native library: raylib's matrices are the
 * transposes of row-vector ones. No window is opened.
 */
using System.Numerics;
using Raylib_cs;
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

public sealed class RaylibConvertTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// </summary>
    private static Matrix4x4 EngineModel(Vector3 position, Vector3 euler, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// The inverse of an unscaled pose: the translation is undone first, then the rotation, whose
    /// conjugate is its inverse because the quaternion has unit length.
    /// </summary>
    private static Matrix4x4 EngineView(Vector3 position, Vector3 euler) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(MathUtil.FromEuler(euler)));

    /// <summary>
    /// The scales are all positive, giving determinants of 1, 1 and 3; the sign check on the model
    /// matrix counts on a second, uneven scale not cancelling the mirror.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(3, -2, 7), new Vector3(0, 90, 0), Vector3.One },
        { new Vector3(-5, 1, 2), new Vector3(30, -45, 10), new Vector3(2, 0.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Model_matrix_puts_a_vertex_where_the_engine_puts_it_with_z_negated(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var engine = EngineModel(pos, euler, scale);
        var raylib = RaylibConvert.ModelMatrix(engine);
        foreach (var v in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -1.2f, 2f) })
        {
            var world = Vector3.Transform(v, engine);
            // The vertex goes in unflipped, since the flip is part of the converted matrix. In the
            // second pose the vertex at zero ends at (3, -2, -7) instead of (3, -2, 7).
            var r = RaylibConvert.Apply(raylib, new Vector4(v, 1));
            Near(RaylibConvert.Point(world), new Vector3(r.X, r.Y, r.Z));
        }
        Assert.True(raylib.GetDeterminant() * engine.GetDeterminant() < 0, "the flip mirrors the model matrix");
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Raylib_pipeline_ends_in_the_same_clip_position_as_the_engine(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var model = EngineModel(pos, euler, scale);
        var view = EngineView(new Vector3(1, 4, -12), new Vector3(15, 20, 0));
        var proj = Camera.Perspective(60, 16f / 9f, 0.3f, 500f);
        var v = new Vector4(0.5f, 0.25f, -0.75f, 1);

        // The engine multiplies its matrices into one, while the raylib side applies them one by
        // one. Clip positions are compared before the divide by w, so all four components must
        // agree, and the z flip of the model matrix has to be cancelled by the view matrix.
        var engineClip = Vector4.Transform(v, model * view * proj);
        var r = RaylibConvert.Apply(RaylibConvert.ModelMatrix(model), v);
        r = RaylibConvert.Apply(RaylibConvert.ViewMatrix(view), r);
        r = RaylibConvert.Apply(RaylibConvert.ProjectionMatrix(proj), r);
        Assert.True(Vector4.Distance(engineClip, r) < 1e-3f, $"engine {engineClip}, raylib {r}");
    }

    [Fact]
    public void Engine_forward_is_raylib_forward_and_a_lookat_agrees()
    {
        // raylib's right-handed convention looks down -Z
        Near(new Vector3(0, 0, -1), RaylibConvert.Direction(Vector3.UnitZ));
        Near(Vector3.UnitX, RaylibConvert.Direction(Vector3.UnitX));

        // an engine camera at (0, 2, -10) looking at the origin sees it straight ahead; so does raylib's view
        var eye = new Vector3(0, 2, -10);
        var rot = MathUtil.LookRotation(-eye, Vector3.UnitY);
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        var raylibEye = RaylibConvert.Point(eye);
        // CreateLookAt yields a row-vector matrix, hence the transpose before it can be used with
        // Apply.
        var raylibLookAt = Matrix4x4.Transpose(Matrix4x4.CreateLookAt(raylibEye, Vector3.Zero, Vector3.UnitY)); // right-handed, raylib layout
        var p = new Vector4(RaylibConvert.Point(new Vector3(0.5f, 0.2f, 1f)), 1);
        var ours = RaylibConvert.Apply(RaylibConvert.ViewMatrix(view), p);
        var theirs = RaylibConvert.Apply(raylibLookAt, p);
        // same camera: same distances to the sides, ours has depth along +Z where raylib's has it along -Z
        Near(new Vector3(theirs.X, theirs.Y, -theirs.Z), new Vector3(ours.X, ours.Y, ours.Z), 1e-3f);
    }

    [Fact]
    public void Raylib_cs_matrices_are_the_transpose_of_row_vector_ones()
    {
        // every conversion above relies on this layout: check it against native raymath
        Assert.Equal(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(1, 2, -3)), Raymath.MatrixTranslate(1, 2, -3));
        // The factors stand in the same order on both sides: MatrixMultiply, too, applies its
        // first argument first.
        var rowVectors = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(5, 6, 7);
        Assert.Equal(Matrix4x4.Transpose(rowVectors), Raymath.MatrixMultiply(Raymath.MatrixScale(2, 3, 4), Raymath.MatrixTranslate(5, 6, 7)));
        Assert.Equal(new Vector4(1, 2, -3, 1), RaylibConvert.Apply(RaylibConvert.ModelMatrix(Matrix4x4.CreateTranslation(1, 2, 3)), new Vector4(0, 0, 0, 1)));
    }

    [Theory]
    [InlineData(0f, 0f, 720f)]
    [InlineData(100f, 700f, 20f)]
    [InlineData(1279f, 719f, 1f)]
    public void Mouse_y_turns_from_top_down_to_bottom_up(float x, float rayY, float engineY)
    {
        // The y is taken from the height itself, not from the last row: 720 - 700 = 20, and the
        // top row 0 gives 720 rather than 719.
        Assert.Equal(new Vector2(x, engineY), RaylibConvert.MousePosition(new Vector2(x, rayY), 720));
    }

    [Fact]
    public void Screen_rect_turns_from_bottom_up_to_top_down()
    {
        // The engine's y is the rectangle's bottom edge and raylib's its top edge, so the height
        // comes off too: 720 - 20 - 50 = 650.
        var r = RaylibConvert.ScreenRect(new Rect(10, 20, 100, 50), 720);
        Assert.Equal(new Raylib_cs.Rectangle(10, 650, 100, 50), r);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 1f, 255, 128, 0, 255)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.5f, 0.5f, 51, 102, 153, 64)]
    [InlineData(2f, -1f, 0f, 1f, 1f, 255, 0, 0, 255)]
    public void Colours_become_bytes_with_the_alpha_factor(float r, float g, float b, float a, float factor, int er, int eg, int eb, int ea)
    {
        // Channels are clamped and rounded, not cut off: 0.5 x 255 = 127.5 becomes 128. The factor
        // touches alpha alone: 0.5 x 0.5 x 255 = 63.75 becomes 64, while red 0.2 stays 51.
        var c = RaylibConvert.Color(new Color(r, g, b, a), factor);
        Assert.Equal((er, eg, eb, ea), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
    }

    [Fact]
    public void Every_engine_key_is_mapped_once()
    {
        var mapped = KeyMap.Keys.Select(k => k.key).ToArray();
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        // Comparing the sorted lists makes a newly added KeyCode without a mapping fail here; None
        // must stay unmapped.
        Assert.Equal(Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).OrderBy(k => k), mapped.OrderBy(k => k));
        // The checks above look at engine keys only, so these pairs sample whether a key leads to
        // the right raylib key.
        Assert.Contains((KeyCode.Escape, KeyboardKey.Escape), KeyMap.Keys);
        Assert.Contains((KeyCode.W, KeyboardKey.W), KeyMap.Keys);
        Assert.Contains((KeyCode.Alpha7, KeyboardKey.Seven), KeyMap.Keys);
        Assert.Contains((KeyCode.F12, KeyboardKey.F12), KeyMap.Keys);
    }
}
