/*
 * Loads the diagnostic scene into a headless host, runs three frames and checks what came up: a
 * main camera, a main light, fog, at least four renderers with valid meshes and one root canvas
 * whose first text label is the title.
 */
using Zorq.App;
using Zorq.Engine;

namespace Zorq.App.Tests;

public sealed class DiagnosticSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fallback_scene_has_what_the_window_check_looks_for()
    {
        DiagnosticScene.Register();
        _host.LoadScene(DiagnosticScene.Name);
        _host.Step(3);

        var rs = _host.Context.Rendering;
        Assert.NotNull(Camera.main);
        Assert.NotNull(rs.MainLight);
        Assert.True(rs.Settings.Fog);
        Assert.True(rs.Renderers.Count >= 4);
        // Validate returns null when it has no complaint; a renderer lacking a MeshFilter or a
        // mesh fails here too.
        Assert.All(rs.Renderers, r => Assert.Null(r.GetComponent<MeshFilter>()!.Mesh!.Validate()));

        var canvases = new List<Canvas>();
        rs.GetRootCanvasesBySortOrder(canvases);
        var items = new List<UIDrawItem>();
        canvases.Single().CollectGraphics(items, new System.Numerics.Vector2(1280, 720));
        var title = items.Select(i => i.Graphic).OfType<TextLabel>().First();
        Assert.Equal("Zorq Drive", title.Text);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
