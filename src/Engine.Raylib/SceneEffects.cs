using System.Numerics;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The scene drawer's effects beyond the standard surface: the sun's shadow map (made once per frame, before the
/// cameras), the game's own material programs, projected blob shadows after the solid world, and particles last.
/// </summary>
internal sealed class SceneEffects : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly MaterialPrograms _programs;
    private readonly ShadowMapPass _shadows;
    private readonly ProjectorPass _projectors;
    private readonly ParticleDrawer _particles;
    private readonly BlitPass _blits = new();

    public SceneEffects(GlEntryPoints gl, GpuCache gpu, uint white)
    {
        _gpu = gpu;
        _programs = new MaterialPrograms(gl, gpu, white);
        _shadows = new ShadowMapPass(gl);
        _projectors = new ProjectorPass(gl, white);
        _particles = new ParticleDrawer(white);
    }

    /// <summary>The lighting every lit program of the current frame shares.</summary>
    public FrameLighting Frame { get; } = new();

    public int ShadowCasters => _shadows.CastersDrawn;
    public int ProjectorReceivers => _projectors.ReceiversDrawn;
    public int ParticlesDrawn => _particles.ParticlesDrawn;
    public int ParticleBatches => _particles.Batches;

    /// <summary>Before the cameras: the copies asked for, the texture quality and the sun's shadow map (for the main camera).</summary>
    public void BeginFrame(RenderState rs, RenderTargets targets, Camera? shadowCamera)
    {
        _gpu.ApplyQuality(rs.Quality);
        _blits.Run(rs, targets, _gpu);
        _shadows.Render(rs, shadowCamera, _gpu, Frame);
    }

    /// <summary>A camera starts: the shared values on the game's programs (the scene drawer sets its own).</summary>
    public void BeginCamera(Camera cam, RenderState rs)
    {
        Frame.ReadGlobals(rs, _gpu);
        _programs.BeginCamera(cam, rs, Frame);
    }

    /// <summary>Sets the shared values on a program of the scene drawer (it must be bound) and binds their textures.</summary>
    public void SetShared(LitUniforms lit)
    {
        lit.Set(Frame);
        LitUniforms.BindTextures(Frame);
    }

    public bool Handles(Material? m) => _programs.Handles(m);

    public void Draw(GpuMesh gpu, Material m, in Matrix4x4 world, in Matrix4x4 viewProjection, RenderState rs)
        => _programs.Draw(gpu, m, world, viewProjection, rs.ShaderGlobals);

    /// <summary>A camera's image-effect copies, in order, right after it drew (outside any texture mode).</summary>
    public int RunChain(List<BlitCommand> chain, RenderTargets targets) => _blits.RunChain(chain, targets, _gpu);

    public void DrawProjectors(Camera cam, RenderState rs, in Matrix4x4 viewProjection) => _projectors.Draw(cam, rs, _gpu, viewProjection);

    public void DrawParticles(Camera cam, RenderState rs, in Matrix4x4 viewProjection) => _particles.Draw(cam, rs, _gpu, viewProjection);

    public void Dispose()
    {
        _programs.Dispose();
        _shadows.Dispose();
        _projectors.Dispose();
        _blits.Dispose();
    }
}
