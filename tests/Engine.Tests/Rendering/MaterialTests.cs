/*
 * Checks how a material keeps its named values, when a copy parts from its source, and when a
 * renderer trades a shared material for its own. Each test gets a new class instance from xUnit,
 * so the host is created before the test body and disposed after it, and no material or renderer
 * carries over. The last test turns to textures, whose pixels and version counter are read back
 * directly.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Named_properties_keep_their_values_and_missing_ones_read_as_empty()
    {
        var m = new Material();
        Assert.Equal(Color.white, m.Color);
        m.SetColor("_ColorR", Color.red);
        m.SetFloat("_SpecShininess", 0.7f);
        m.SetInt("_Mode", 2);
        var tex = new Texture2D(2, 2);
        m.SetTexture("_MainTex", tex);

        Assert.Equal(Color.red, m.GetColor("_ColorR"));
        Assert.Equal(0.7f, m.GetFloat("_SpecShininess"));
        Assert.Equal(2, m.GetInt("_Mode"));
        // The texture was stored under "_MainTex", so MainTexture must read that same named entry.
        Assert.Same(tex, m.MainTexture);
        Assert.True(m.HasProperty("_SpecShininess"));
        Assert.False(m.HasProperty("_Nothing"));
        // A missing colour reads as clear, not as the white that Color gives on a new material.
        Assert.Equal(Color.clear, m.GetColor("_Nothing"));
        Assert.Equal(0f, m.GetFloat("_Nothing"));
        Assert.Null(m.GetTexture("_Nothing"));
    }

    [Fact]
    public void Copy_starts_equal_and_then_changes_on_its_own()
    {
        var original = new Material("Car") { Name = "paint" };
        original.SetColor("_Color", Color.blue);
        original.SetFloat("_Gloss", 1f);
        var copy = new Material(original);
        Assert.Equal("Car", copy.ShaderName);
        Assert.Equal(Color.blue, copy.Color);
        Assert.Equal(1f, copy.GetFloat("_Gloss"));

        copy.Color = Color.green;
        copy.SetFloat("_Gloss", 0f);
        Assert.Equal(Color.blue, original.Color);
        Assert.Equal(1f, original.GetFloat("_Gloss"));
    }

    [Fact]
    public void Renderer_material_is_a_private_copy_of_the_shared_one()
    {
        var shared = new Material { Color = Color.gray };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy, so the red goes there while the
        // shared material stays gray.
        a.Material.Color = Color.red;
        Assert.Equal(Color.gray, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.Material); // copied once only
        // After the copy is made, SharedMaterial returns it too; only b still holds the first
        // material.
        Assert.Same(a.Material, a.SharedMaterial);
    }

    [Fact]
    public void Copied_object_shares_the_material_until_it_takes_its_own()
    {
        var r = new GameObject("car").AddComponent<MeshRenderer>();
        r.Material.Color = Color.red;
        var copy = EngineObject.Instantiate(r);
        Assert.Same(r.SharedMaterial, copy.SharedMaterial);

        // The material was already r's own, yet the copied renderer must copy it again here, or r
        // would turn green.
        copy.Material.Color = Color.green;
        Assert.Equal(Color.red, r.Material.Color);
        Assert.Equal(Color.green, copy.Material.Color);
    }

    [Fact]
    public void Texture_pixels_start_clear_and_bump_the_version_on_apply()
    {
        var t = new Texture2D(4, 2);
        Assert.Equal(Color.clear, t.GetPixel(3, 1));
        t.SetPixel(3, 1, Color.red);
        t.SetPixel(9, 9, Color.red); // outside: ignored
        // Read after both SetPixel calls, so the expected step of one belongs to Apply alone.
        int v = t.Version;
        t.Apply();
        Assert.Equal(Color.red, t.GetPixel(3, 1));
        Assert.Equal(v + 1, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }
}
