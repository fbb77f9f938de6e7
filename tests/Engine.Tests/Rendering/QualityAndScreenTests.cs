/*
 * Checks the static settings classes (screen, quality, shader globals, system information,
 * application) against the context of the current host. Values are written through one side and
 * often read through the other, which shows that the statics only pass on to the context. Creating
 * another HeadlessHost makes the statics answer for the new one, so a test that does so must
 * finish with the first host's values before that. The class sits in the "Engine" collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class QualityAndScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scale is the larger of the width and height ratios, held between 0.1 and 1. For 640x720
    /// in a 1280x720 window the ratios are 0.5 and 1, so the scale is 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1440, 810, 0.75f)]
    [InlineData(1280, 720, 640, 360, 0.5f)]
    [InlineData(1280, 720, 1280, 720, 1f)]
    [InlineData(1280, 720, 2560, 1440, 1f)]   // no supersampling: never above the window
    [InlineData(1280, 720, 0, 0, 0.1f)]       // the smallest scale drawn
    [InlineData(1280, 720, 640, 720, 1f)]     // the larger ratio wins
    public void A_requested_resolution_becomes_the_render_scale_of_the_window(int windowW, int windowH, int w, int h, float scale)
    {
        // The window size must be set before SetResolution, because the scale is worked out from
        // it.
        _host.Input.ScreenWidth = windowW;
        _host.Input.ScreenHeight = windowH;

        Screen.SetResolution(w, h, true);

        Assert.Equal(scale, QualitySettings.renderScale, 4);
        // The reported resolution stays that of the window; the requested size shows only in the
        // render scale.
        Assert.Equal(new Resolution(windowW, windowH, 60), Screen.currentResolution);
        Assert.True(Screen.fullScreen);
    }

    /// <summary>
    /// Counts are taken down to the nearest of 1, 2, 4 and 8: 3 becomes 2, 16 becomes 8, and 0
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(16, 8)]
    public void Anti_aliasing_takes_only_sample_counts_the_renderer_knows(int asked, int kept)
    {
        QualitySettings.antiAliasing = asked;
        Assert.Equal(kept, QualitySettings.antiAliasing);
    }

    [Fact]
    public void Quality_values_stay_in_range_and_each_context_starts_from_the_defaults()
    {
        QualitySettings.masterTextureLimit = 7;
        QualitySettings.particleBudget = 1.5f;
        QualitySettings.shadowDistance = -3f;
        // NaN fails every comparison, so an ordinary range clamp would let it through; it must end
        // as the full scale of 1.
        QualitySettings.renderScale = float.NaN;
        Assert.Equal(3, QualitySettings.masterTextureLimit);
        Assert.Equal(1f, QualitySettings.particleBudget);
        Assert.Equal(0f, QualitySettings.shadowDistance);
        Assert.Equal(1f, QualitySettings.renderScale);
        QualitySettings.shadowResolution = ShadowResolution.High;
        Assert.Equal(2048, _host.Context.Rendering.Quality.ShadowMapSize);

        // The new host's defaults show at once through the statics, although the first host is
        // still alive.
        using var fresh = new HeadlessHost();
        Assert.Equal(0, QualitySettings.masterTextureLimit);
        Assert.Equal(ShadowResolution.Medium, QualitySettings.shadowResolution);
        Assert.Equal(int.MaxValue, ShaderGlobals.globalMaximumLOD);
    }

    [Fact]
    public void Global_shader_keywords_and_values_stay_until_changed()
    {
        var lut = new Texture2D(4, 4);
        ShaderGlobals.EnableKeyword("ZORQ_LUT");
        // Enabled twice on purpose: the single disable below must be enough, so keywords are a set
        // and not a count.
        ShaderGlobals.EnableKeyword("ZORQ_LUT");
        ShaderGlobals.SetGlobalTexture("_LUT", lut);
        ShaderGlobals.SetGlobalFloat("_VigInt", 15f);
        ShaderGlobals.SetGlobalColor("_VigColor", new Color(0.5f, 0.5f, 0.5f));
        ShaderGlobals.SetGlobalVector("_PlanePos", new Vector4(1, 2, 3, 0));
        // Two frames pass to show that stepping does not clear the globals.
        _host.Step(2);

        Assert.True(ShaderGlobals.IsKeywordEnabled("ZORQ_LUT"));
        Assert.Same(lut, ShaderGlobals.GetGlobalTexture("_LUT"));
        Assert.Equal(15f, ShaderGlobals.GetGlobalFloat("_VigInt"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), ShaderGlobals.GetGlobalColor("_VigColor"));
        Assert.Equal(new Vector4(1, 2, 3, 0), ShaderGlobals.GetGlobalVector("_PlanePos"));

        ShaderGlobals.DisableKeyword("ZORQ_LUT");
        ShaderGlobals.DisableKeyword("ZORQ_VIG"); // never enabled: nothing happens
        Assert.False(ShaderGlobals.IsKeywordEnabled("ZORQ_LUT"));
        Assert.Empty(_host.Context.Rendering.ShaderGlobals.EnabledKeywords);
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat("_Unset"));
        Assert.Null(ShaderGlobals.GetGlobalTexture("_Unset"));
    }

    [Fact]
    public void Device_facts_can_be_set_by_the_platform_and_memory_totals_are_consistent()
    {
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.Equal(0, SystemInfo.graphicsMemorySize);
        var device = _host.Context.App.Device;
        device.SystemMemorySize = 3072;
        device.GraphicsMemorySize = 1024;
        // A negative frequency is stored as 0, as read back below.
        device.ProcessorFrequency = -5;
        Assert.Equal(3072, SystemInfo.systemMemorySize);
        Assert.Equal(1024, SystemInfo.graphicsMemorySize);
        Assert.Equal(0, SystemInfo.processorFrequency);
        Assert.True(Profiler.GetTotalReservedMemoryLong() >= Profiler.GetTotalAllocatedMemoryLong());
    }

    [Fact]
    public void Low_memory_warnings_reach_each_registered_handler_until_it_leaves()
    {
        int heard = 0;
        // Kept in a variable because removal needs the same delegate; a second, identical lambda
        // would not match.
        Action handler = () => heard++;
        Application.lowMemory += handler;
        _host.Context.App.RaiseLowMemory();
        Application.lowMemory -= handler;
        _host.Context.App.RaiseLowMemory();

        Assert.Equal(1, heard);
        Assert.False(Application.isEditor);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.sleepTimeout);
    }
}
