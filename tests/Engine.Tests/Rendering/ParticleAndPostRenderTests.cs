/*
 * Runs particles, post-render drawing and per-renderer shader values through whole engine steps,
 * using the Host inherited from EngineTest. Components are added first and Host.Step then drives
 * them, so most results are read after a step. The Overlay behaviour is the probe for post-render
 * calls: it logs the camera it was called for and draws one quad each time.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ParticleAndPostRenderTests : EngineTest
{
    [Fact]
    public void A_burst_flies_out_falls_is_slowed_by_its_limit_and_dies_at_the_end_of_its_lifetime()
    {
        var free = new GameObject("Free").AddComponent<ParticleSystem>();
        var limited = new GameObject("Limited").AddComponent<ParticleSystem>();
        // Both systems get the same settings, so the velocity limit set afterwards is the only
        // difference between them.
        foreach (var ps in new[] { free, limited })
        {
            ps.burstCount = 20;
            ps.startLifetime = 1f;
            ps.startSpeed = 100f;
            ps.gravity = 50f;
        }
        limited.limitVelocityOverLifetime.enabled = true;
        limited.limitVelocityOverLifetime.limit = 10f;
        Host.Step();
        free.Play();
        limited.Play();
        // The burst is counted before any further step, so Play itself must emit it.
        Assert.Equal(20, free.particleCount);
        Host.Step(10);
        var a = new Particle[20];
        var b = new Particle[20];
        free.GetParticles(a);
        limited.GetParticles(b);
        // Even the fastest limited particle must be slower than the slowest free one.
        Assert.True(b.Max(p => p.velocity.Length()) < a.Min(p => p.velocity.Length()));
        Assert.All(a, p => Assert.True(p.position.Length() > 1f));
        // With the ten steps already taken, this passes the lifetime of 1 second, so all particles
        // are gone and the system stops by itself.
        Host.StepSeconds(1.0);
        Assert.Equal(0, free.particleCount);
        Assert.False(free.isPlaying);
    }

    private sealed class Overlay : Behaviour, IPostRenderHandler
    {
        public readonly List<string> Log = new();
        public Material Mat = new("Overlay");
        public void OnPostRender(Camera camera)
        {
            Log.Add(camera.Name);
            GL.DrawQuad(Mat, new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0));
        }
    }

    [Fact]
    public void Post_render_handlers_run_after_their_own_camera_in_depth_order_and_their_quads_are_recorded()
    {
        var far = new GameObject("Far").AddComponent<Camera>();
        // Far is created first but has the higher depth, so seeing Near first below shows that
        // depth decides, not creation order.
        far.Depth = 1;
        var near = new GameObject("Near").AddComponent<Camera>();
        var overlayFar = far.GameObject.AddComponent<Overlay>();
        var overlayNear = near.GameObject.AddComponent<Overlay>();
        overlayNear.Mat.Name = "near";
        Host.Step();
        Assert.Equal(["Near"], overlayNear.Log);
        Assert.Equal(["Far"], overlayFar.Log);
        var quads = Host.Context.Rendering.ImmediateQuadsDrawn;
        Assert.Equal(["Near", "Far"], quads.Select(q => q.Camera.Name));
        overlayFar.Enabled = false;
        Host.Step();
        // The record holds the quads of the latest step only: two before, one now that the far
        // overlay is disabled.
        Assert.Single(Host.Context.Rendering.ImmediateQuadsDrawn);
        GL.DrawQuad(new Material(), Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero); // outside a post-render: ignored
        Host.Step();
        Assert.Single(Host.Context.Rendering.ImmediateQuadsDrawn);
        Assert.NotNull(ShaderAsset.Find(ShaderAsset.FadeShader));
        Assert.Null(ShaderAsset.Find("No/Such"));
        // Turning a name into an ID and back must give the same name.
        Assert.Equal("fadeColor", ShaderAsset.PropertyName(ShaderAsset.PropertyToID("fadeColor")));
    }

    [Fact]
    public void A_renderer_keeps_its_own_shader_values_apart_from_its_shared_material()
    {
        var material = new Material();
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = material;
        var block = new MaterialPropertyBlock();
        block.SetColor("_ColorF", Color.red);
        a.SetPropertyBlock(block);
        block.SetColor("_ColorF", Color.blue); // the renderer holds a copy
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(Color.red, read.GetColor("_ColorF"));
        // The block still holds red from a; reading b, which has no values of its own, must empty
        // it.
        b.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        Assert.False(material.HasProperty("_ColorF"));
    }
}
