/*
 * Draws meshes whose material names a car paint, wheel, transition or flare shader, using two
 * compiled programs: paint for the first three and flare for the last. The constructor compiles
 * both and leaves the field null for one that fails the validity test, which makes Handles refuse
 * its materials. BeginCamera must run before a camera's draws, since it loads the light, fog and
 * shared uniforms that Draw leaves alone. Draw then sets the matrices, textures and material
 * properties of one object and issues the mesh.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The programs of the game's own surface shaders (car paint, wheels, the skin transition's cut surfaces and the
/// additive flares) and how a material's named properties reach them: each uniform reads its property from the
/// material, else from the global shader values, else its default. A property a material lacks is simply not
/// there: nothing fails.
/// </summary>
internal sealed unsafe class MaterialPrograms : IDisposable
{
    /// <summary>
    /// Decides both which typed getter SetBinding calls and how many components reach the shader:
    /// one for Float, four for Color, three for Vector.
    /// </summary>
    private enum Kind { Float, Color, Vector }

    /// <summary>A uniform fed from a named property.</summary>
    private readonly record struct Binding(int Location, string Property, Kind Kind, Vector4 Default, string? Fallback = null);

    /// <summary>
    /// A compiled shader with its uniform locations looked up once. A name the shader lacks gives
    /// -1, which the Set helpers skip, so paint and flare can share one set of fields.
    /// </summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Mvp, Model, Normal, Color, LightDir, LightColor, Ambient, ViewPos, FogMode, FogColor, FogParams, Texture, Detail,
            PaintMode, HasTexture, PlaneCut, PlanePos, PlaneDir, PlaneThick, PlaneCol;
        public readonly LitUniforms Lit;
        public readonly List<Binding> Bindings = new();

        public Program(string vertex, string fragment)
        {
            Shader = RL.LoadShaderFromMemory(vertex, EffectShaders.WithChunks(fragment));
            int L(string n) => RL.GetShaderLocation(Shader, n);
            Mvp = L("mvp"); Model = L("matModel"); Normal = L("matNormal"); Color = L("colDiffuse");
            LightDir = L("lightDirection"); LightColor = L("lightColor"); Ambient = L("ambientColor"); ViewPos = L("viewPosition");
            FogMode = L("fogMode"); FogColor = L("fogColor"); FogParams = L("fogParams"); Texture = L("texture0"); Detail = L("detail");
            PaintMode = L("paintMode"); HasTexture = L("hasTexture"); PlaneCut = L("planeCut"); PlanePos = L("planePos");
            PlaneDir = L("planeDir"); PlaneThick = L("planeThick"); PlaneCol = L("planeCol");
            Lit = new LitUniforms(Shader);
        }

        public bool IsValid => RL.IsShaderValid(Shader);

        /// <summary>
        /// Drops a uniform the shader lacks, so SetBinding can upload without testing the location.
        /// Here fallback is the constant default, while alternative names a second material
        /// property and is stored as the binding's Fallback.
        /// </summary>
        public void Bind(string uniform, string property, Kind kind, Vector4 fallback, string? alternative = null)
        {
            int loc = RL.GetShaderLocation(Shader, uniform);
            if (loc >= 0) Bindings.Add(new Binding(loc, property, kind, fallback, alternative));
        }
    }

    private readonly Program? _paint, _flare;
    private readonly GpuCache _gpu;
    private readonly GlEntryPoints _gl;
    /// <summary>
    /// The white texture belongs to whoever passed it in; the black one is made here and unloaded
    /// in Dispose.
    /// </summary>
    private readonly uint _white, _black;
    private int _detail = 3;

    public MaterialPrograms(GlEntryPoints gl, GpuCache gpu, uint white)
    {
        _gl = gl;
        _gpu = gpu;
        _white = white;
        // One black pixel, bound as the tint mask of materials that have none.
        byte* black = stackalloc byte[] { 0, 0, 0, 0 };
        _black = Rlgl.LoadTexture(black, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        var paint = new Program(EffectShaders.PaintVertex, EffectShaders.PaintFragment);
        if (paint.IsValid)
        {
            _paint = paint;
            var one = Vector4.One;
            // The one binding with a second property: a material without _ColorA uses its main
            // colour before the global _ColorA or white is considered.
            paint.Bind("colorA", "_ColorA", Kind.Color, one, Material.ColorProperty);
            paint.Bind("colorB", "_ColorB", Kind.Color, one);
            paint.Bind("colorLerp", "_ColorLerp", Kind.Float, Vector4.Zero);
            paint.Bind("tintR", "_ColorR", Kind.Color, one);
            paint.Bind("tintG", "_ColorG", Kind.Color, one);
            paint.Bind("tintB", "_ColorB", Kind.Color, one);
            // The value fills all four components, but a Float upload reads just the first.
            paint.Bind("specShininess", "_SpecShininess", Kind.Float, new Vector4(0.5f));
            paint.Bind("specSmooth", "_SpecSmoothnes", Kind.Float, new Vector4(0.5f));
            paint.Bind("fresnelS", "_Fresnel_S", Kind.Float, new Vector4(0.3f));
            paint.Bind("fresnelI", "_Fresnel_I", Kind.Float, new Vector4(0.3f));
            paint.Bind("metallicAmount", "_MetallicAmount", Kind.Float, Vector4.Zero);
            paint.Bind("metallicIntensity", "_MetallicIntensity", Kind.Float, Vector4.Zero);
            paint.Bind("ambientInt", "_AmbientInt", Kind.Float, one);
            paint.Bind("occlusion", "_OcclusionIntensity", Kind.Float, Vector4.Zero);
            paint.Bind("shade", "_ShadowIntensity", Kind.Float, Vector4.Zero);
            paint.Bind("stickerColor", "_ColorSticker", Kind.Color, one);
            paint.Bind("stickerCutout", "_StickerCutout", Kind.Float, new Vector4(0.5f));
            // The default box runs from (-1, 0, -2.5) to (1, 1.5, 2.5), so 2 x 1.5 x 5; the fourth
            // component is not uploaded.
            paint.Bind("stickerMin", "_StickerBoxMin", Kind.Vector, new Vector4(-1f, 0f, -2.5f, 0f));
            paint.Bind("stickerMax", "_StickerBoxMax", Kind.Vector, new Vector4(1f, 1.5f, 2.5f, 0f));
            paint.Bind("emission", Material.EmissionColorProperty, Kind.Color, Vector4.Zero);
        }
        else
        {
            RL.UnloadShader(paint.Shader);
            Log.Warning("The car paint shader did not compile here: cars are drawn with the standard shader.");
        }
        // Reuses the scene's vertex shader and gets no bindings, as Draw skips the property step
        // for flares.
        var flare = new Program(SceneShader.Vertex, EffectShaders.FlareFragment);
        if (flare.IsValid) _flare = flare;
        else RL.UnloadShader(flare.Shader);
    }

    /// <summary>True when the material's shader is one of these programs' (otherwise the standard program draws it).</summary>
    public bool Handles(Material? m)
    {
        if (m is null) return false;
        string name = m.ShaderName;
        // Tested before the paint program, so flares still work when paint is missing, and the
        // other way round.
        if (name == ShaderAsset.FlareShader) return _flare != null;
        if (_paint is null) return false;
        return name == ShaderAsset.CarPaintShader || name == ShaderAsset.WheelShader || ShaderAsset.IsTransition(name);
    }

    /// <summary>Once per camera: the sun, ambient light, fog and the shared lighting on every program.</summary>
    public void BeginCamera(Camera cam, RenderState rs, FrameLighting frame)
    {
        var q = rs.Quality.MaximumShaderLOD;
        // Each threshold is inclusive: 150 gives 2, 149 gives 1 and anything under 125 gives 0.
        _detail = q >= 175 ? 3 : q >= 150 ? 2 : q >= 125 ? 1 : 0;
        foreach (var p in new[] { _paint, _flare })
        {
            if (p is null) continue;
            // Uniform uploads go to the bound program, so each one is bound before its values are
            // set.
            Rlgl.EnableShader(p.Shader.Id);
            SetScene(p, cam, rs);
            p.Lit.Set(frame);
            SetInt(p.Detail, _detail);
            SetInt(p.Texture, 0);
        }
        Rlgl.DisableShader();
    }

    private static void SetScene(Program p, Camera cam, RenderState rs)
    {
        var s = rs.Settings;
        // cars take the cars' day/night lights when the lighting hands them to the shaders, else the scene's sun
        float blend = SceneLights.Blend(rs);
        // A negative blend means there are no day/night lights to mix, so the plain scene lights
        // are used.
        var lights = blend >= 0f ? SceneLights.DayNight(rs, blend, car: true) : SceneLights.Plain(rs);
        SetVec3(p.LightDir, lights.Direction);
        SetVec3(p.LightColor, lights.Color);
        SetVec3(p.Ambient, lights.Ambient);
        SetVec3(p.ViewPos, RaylibConvert.Point(cam.Transform.Position));
        // 0 turns fog off whatever the mode; modes other than linear and exponential share 3.
        SetInt(p.FogMode, !s.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 });
        SetVec3(p.FogColor, new Vector3(s.FogColor.r, s.FogColor.g, s.FogColor.b));
        SetVec3(p.FogParams, new Vector3(s.FogStartDistance, s.FogEndDistance, s.FogDensity));
    }

    /// <summary>
    /// Draws <paramref name="gpu"/> placed by <paramref name="world"/> with the material's program (the caller then
    /// binds its own program again). Additive materials are added to what is behind.
    /// </summary>
    public void Draw(GpuMesh gpu, Material m, in Matrix4x4 world, in Matrix4x4 viewProjection, ShaderGlobalsState globals)
    {
        // Needs Handles to have returned true for this material: the chosen program is used
        // without a null test.
        bool flare = m.ShaderName == ShaderAsset.FlareShader;
        var p = flare ? _flare! : _paint!;
        Rlgl.EnableShader(p.Shader.Id);
        var model = RaylibConvert.ModelMatrix(world);
        Rlgl.SetUniformMatrix(p.Model, model);
        // Numerics multiplies row vectors, so world comes first; the transpose turns the product
        // into the column-vector form for the shader.
        Rlgl.SetUniformMatrix(p.Mvp, Matrix4x4.Transpose(world * viewProjection));
        // The inverse transpose keeps normals perpendicular under uneven scaling: a scale of 2
        // along x becomes 0.5 for the normal's x. A matrix with no inverse, such as one with a
        // zero scale, falls back to identity.
        if (p.Normal >= 0) Rlgl.SetUniformMatrix(p.Normal, Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);

        var c = m.Color;
        SetVec4(p.Color, new Vector4(c.r, c.g, c.b, c.a));
        var main = _gpu.GetTexture(m.MainTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(main?.Id ?? _white);
        if (!flare)
        {
            // The transition part is taken off first, so a cut surface gets the same paint mode as
            // its uncut counterpart.
            string shader = ShaderAsset.WithoutTransition(m.ShaderName);
            int mode = shader == ShaderAsset.CarPaintShader ? 0 : shader == ShaderAsset.WheelShader ? 1 : 2;
            SetInt(p.PaintMode, mode);
            SetInt(p.HasTexture, main != null ? 1 : 0);
            // Every binding is uploaded on each draw, defaults included, because the program keeps
            // the values of the material drawn before.
            foreach (var b in p.Bindings) SetBinding(b, m, globals);
            var mask = _gpu.GetTexture(m.GetTexture("_TintMask"));
            // Bound even without a mask, otherwise the unit would still hold the previous
            // material's. Bind leaves unit 0 active again.
            LitUniforms.Bind(FrameLighting.TintUnit, mask?.Id ?? _black);
            bool cut = ShaderAsset.IsTransition(m.ShaderName);
            // Also written as 0, to switch off the cut a previous transition material left on.
            SetInt(p.PlaneCut, cut ? 1 : 0);
            if (cut)
            {
                var pos = m.GetVector("_PlanePos");
                var dir = m.GetVector("_PlaneDir");
                // The plane goes through the same conversions as other points and directions, so
                // it matches the raylib space of the model matrix.
                SetVec3(p.PlanePos, RaylibConvert.Point(new Vector3(pos.X, pos.Y, pos.Z)));
                SetVec3(p.PlaneDir, RaylibConvert.Direction(new Vector3(dir.X, dir.Y, dir.Z)));
                float thick = m.GetFloat("_PlaneThick");
                Rlgl.SetUniform(p.PlaneThick, &thick, (int)ShaderUniformDataType.Float, 1);
                var col = m.GetColor("_PlaneCol");
                SetVec4(p.PlaneCol, new Vector4(col.r, col.g, col.b, col.a));
            }
        }
        if (m.Blend == MaterialBlend.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
        gpu.Draw(_gl);
        // Returns to alpha blending, not to whatever mode was set on entry.
        if (m.Blend == MaterialBlend.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void SetBinding(in Binding b, Material m, ShaderGlobalsState g)
    {
        Vector4 v = b.Default;
        switch (b.Kind)
        {
            case Kind.Float:
                // The || stops at the first hit, so a material value hides a global one; when both
                // miss, v keeps the default.
                if (m.TryGetFloat(b.Property, out var f) || g.TryGetFloat(b.Property, out f)) v = new Vector4(f);
                Rlgl.SetUniform(b.Location, &v, (int)ShaderUniformDataType.Float, 1);
                return;
            case Kind.Color:
                // Looks in the material's property, then its fallback property, then the globals.
                // A material with only the fallback therefore wins over a global value of the main
                // name.
                if (m.TryGetColor(b.Property, out var c) || (b.Fallback != null && m.TryGetColor(b.Fallback, out c)) || g.TryGetColor(b.Property, out c))
                    v = new Vector4(c.r, c.g, c.b, c.a);
                Rlgl.SetUniform(b.Location, &v, (int)ShaderUniformDataType.Vec4, 1);
                return;
            default:
                // (the sticker box is in the mesh's own space, as the vertices go to the GPU)
                if (m.TryGetVector(b.Property, out var vec) || g.TryGetVector(b.Property, out vec)) v = vec;
                Rlgl.SetUniform(b.Location, &v, (int)ShaderUniformDataType.Vec3, 1);
                return;
        }
    }

    /// <summary>
    /// These helpers take values by copy so their address can be passed on, and skip a location of
    /// -1.
    /// </summary>
    private static void SetInt(int loc, int value) { if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1); }
    private static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    /// <summary>
    /// Either program may be null here if it was rejected at construction; the black texture is
    /// made regardless.
    /// </summary>
    public void Dispose()
    {
        if (_paint != null) RL.UnloadShader(_paint.Shader);
        if (_flare != null) RL.UnloadShader(_flare.Shader);
        Rlgl.UnloadTexture(_black);
    }
}
