/*
 * Checks the fading veils behind menus: how they move under a camera anchor, fade in and out, take
 * colour and edge parameters, and how a veil camera copies a field of view. Build makes a rig, a
 * VeilActivation with an inactive front veil as its child, and an anchor with a disabled camera,
 * then runs one frame. The tests call VeilActivation, advance the rig's host by seconds, and read
 * the result from the renderer's property block or from the veil's own Values. The rig is disposed
 * at the end of each test.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.VirtualCameras;

namespace Zorq.Game.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the engine
/// objects are created without naming the rig they belong to.
/// </summary>
[Collection("Game")]
public class MenuVeilTests
{
    private sealed record Menu(UIRig Rig, VeilActivation Activation, PB_Veil Front, VeilFront_CameraPosition Anchor, Camera VeilCamera);

    /// <summary>
    /// With sequences false the rig makes fades finish inside the call that starts them, so no
    /// frames need to be stepped.
    /// </summary>
    private static Menu Build(bool sequences = true)
    {
        var rig = new UIRig(sequences);
        var activation = new GameObject("StoreScreen").AddComponent<VeilActivation>();
        var veilObject = new GameObject("FrontVeil");
        veilObject.Transform.SetParent(activation.Transform, false);
        veilObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("ZORQ/ZORQ_Veil");
        var veil = veilObject.AddComponent<PB_Veil>();
        veil.ColorF = new Color(0.1f, 0.1f, 0.2f, 0.9f);
        veil.ColorB = new Color(0.2f, 0.2f, 0.3f, 0.8f);
        veil.OffsetL = -0.2f;
        veil.OffsetR = 0.3f;
        // The veil starts switched off and the camera disabled, so the later checks prove that
        // SetUpFrontVeil turned both on.
        veilObject.SetActive(false);
        activation.FrontVeil = veil;
        var anchor = new GameObject("FrontAnchor").AddComponent<VeilFront_CameraPosition>();
        var cam = new GameObject("VeilCamera").AddComponent<Camera>();
        cam.Transform.SetParent(anchor.Transform, false);
        cam.Enabled = false;
        anchor.VeilCameraRef = cam;
        rig.Host.Step();
        return new Menu(rig, activation, veil, anchor, cam);
    }

    [Fact]
    public void A_front_veil_fades_in_under_its_anchor_and_after_fading_out_is_parked_while_its_edges_still_move()
    {
        var m = Build();
        using var _ = m.Rig;
        m.Activation.SetUpFrontVeil();
        Assert.Same(m.Anchor.Transform, m.Front.Transform.Parent);
        Assert.True(m.Front.GameObject.ActiveSelf);
        Assert.True(m.VeilCamera.Enabled);
        m.Activation.AnimateFrontVeilTransparency(true, null);
        var values = m.Front.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        values.GetPropertyBlock(block);
        // The start values are applied by the call itself, before a frame runs: alpha 0, with the
        // edges wide open at -1 and 1.
        Assert.Equal((0f, -1f, 1f), (block.GetColor("_ColorF").a, block.GetFloat("_OffsetL"), block.GetFloat("_OffsetR")));
        m.Rig.Host.StepSeconds(1.1);
        values.GetPropertyBlock(block);
        Assert.Equal(m.Front.ColorF, block.GetColor("_ColorF"));
        Assert.Equal(-0.2f, block.GetFloat("_OffsetL"), 4);

        m.Activation.AnimateFrontVeilTransparency(false, m.Activation.ResetFrontVeil);
        m.Rig.Host.StepSeconds(0.4);
        Assert.Same(m.Anchor.Transform, m.Front.Transform.Parent);
        m.Rig.Host.StepSeconds(0.15); // the colours are done at 0.5 s: parked and off
        Assert.Same(m.Activation.Transform, m.Front.Transform.Parent);
        Assert.False(m.Front.GameObject.ActiveSelf);
        Assert.True(m.VeilCamera.Enabled);
        // Colours and edges run for different times. After 0.55 s the left edge has left -0.2 but
        // not reached -1, and it keeps moving although the object is inactive.
        float edge = m.Front.Values.GetFloat("_OffsetL");
        Assert.InRange(edge, -0.99f, -0.3f); // still on its way to -1
        // The total is now 0.4 + 0.15 + 0.6 = 1.15 s, enough for the edges to arrive.
        m.Rig.Host.StepSeconds(0.6);
        Assert.Equal(-1f, m.Front.Values.GetFloat("_OffsetL"), 4);
        Assert.Equal(0f, m.Front.Values.GetColor("_ColorF").a);
    }

    [Fact]
    public void With_sequences_off_a_fade_out_clears_and_parks_the_veil_in_the_same_call()
    {
        var m = Build(sequences: false);
        using var _ = m.Rig;
        m.Activation.SetUpFrontVeil();
        m.Activation.AnimateFrontVeilTransparency(false, m.Activation.ResetFrontVeil);
        Assert.False(m.Front.GameObject.ActiveSelf);
        Assert.Same(m.Activation.Transform, m.Front.Transform.Parent);
        Assert.Equal(0f, m.Front.Values.GetColor("_ColorF").a);
        Assert.Equal(0f, m.Front.Values.GetColor("_ColorB").a);
    }

    [Fact]
    public void Parameters_scale_both_colours_by_the_transparency_and_leave_the_veil_fields_alone()
    {
        var m = Build();
        using var _ = m.Rig;
        m.Activation.SetFrontVeilParams(true, 30f, -0.5f, 0.5f, new Color(1, 0, 0, 1), new Color(0, 0, 1, 0.6f), 0.5f);
        var block = new MaterialPropertyBlock();
        m.Front.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetColor("_ColorF").a);
        // The transparency multiplies the alpha given: 0.6 * 0.5 = 0.3, and for the front colour 1
        // * 0.5 = 0.5.
        Assert.Equal(0.3f, block.GetColor("_ColorB").a, 4);
        Assert.Equal((30f, -0.5f, 0.5f), (block.GetFloat("_Angle"), block.GetFloat("_OffsetL"), block.GetFloat("_OffsetR")));
        // The authored alpha of 0.9 must survive, since a later fade in takes its target from this
        // field.
        Assert.Equal(0.9f, m.Front.ColorF.a);
    }

    [Fact]
    public void Without_an_anchor_nothing_moves_and_a_reset_still_parks_the_veil()
    {
        using var rig = new UIRig();
        var activation = new GameObject("Screen").AddComponent<VeilActivation>();
        var veil = new GameObject("BackVeil").AddComponent<PB_Veil>();
        activation.BackVeil = veil;
        activation.SetUpBackVeil();
        Assert.Null(veil.Transform.Parent);
        activation.ResetBackVeil();
        Assert.Same(activation.Transform, veil.Transform.Parent);
        // This reset changes the parent but leaves the object active, unlike the anchored front
        // veil, which is switched off when parked.
        Assert.True(veil.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_veil_camera_follows_the_field_of_view_of_the_camera_its_brain_drives()
    {
        using var rig = new UIRig();
        var menuCamera = new GameObject("MenuCamera");
        var main = menuCamera.AddComponent<Camera>();
        menuCamera.AddComponent<VirtualCameraBrain>();
        var veilCamera = new GameObject("VeilCamera");
        veilCamera.Transform.SetParent(menuCamera.Transform, false);
        var cam = veilCamera.AddComponent<Camera>();
        veilCamera.AddComponent<Veil_FOV>();
        rig.Host.Step();
        // The value changes after a frame has already run, so a copy made only at start-up would
        // fail here.
        main.FieldOfView = 42f;
        rig.Host.Step();
        Assert.Equal(42f, cam.FieldOfView);
    }
}
