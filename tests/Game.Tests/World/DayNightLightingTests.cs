/*
 * Checks how day and night lighting reaches the shaders, the renderers and the label, using a
 * headless host that runs game frames on demand. The scene tests build objects in code, call Step
 * so their start-up runs, then read the results from ShaderGlobals, from renderer property blocks
 * or from the switcher's own fields. The cycle and blend tests call DayNightManager and LerpUtils
 * directly and need no frame. Cycle state, shader globals and the switcher instance are static, so
 * a test can see what earlier code left in them.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// static game state.
/// </summary>
[Collection("Game")]
public sealed class DayNightLightingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host,
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = GameStart.NewHost();
    public void Dispose() => _host.Dispose();

    private static Texture2D Tex(string name) => new(2, 2) { Name = name };

    /// <summary>A scene's lightmap stand-ins and a renderer for each of its lightmap indices.</summary>
    private static (GameObject root, MeshRenderer[] renderers) LightmappedScene(string name, int count, int firstIndex)
    {
        var root = new GameObject(name);
        var lm = root.AddComponent<SceneLightmaps>();
        lm.dayLightmaps = Enumerable.Range(0, count).Select(i => Tex($"{name} day {i}")).ToArray();
        lm.nightLightmaps = Enumerable.Range(0, count).Select(i => Tex($"{name} night {i}")).ToArray();
        var renderers = new MeshRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject($"{name} renderer {i}");
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<MeshFilter>().Mesh = Mesh.Box(Vector3.One);
            renderers[i] = go.AddComponent<MeshRenderer>();
            // The index counts through the combined night list, not the scene's own. A sector of 3
            // placed after 5 main maps gets 5, 6 and 7.
            renderers[i].LightmapIndex = firstIndex + i;
        }
        return (root, renderers);
    }

    /// <summary>A switcher with its fields set before it wakes, as a scene's builder makes it.</summary>
    private LightMapGlobalSwitcher Switcher(bool additive, Texture2D?[] night)
    {
        // Activation stays suspended until this method returns, so the component wakes with both
        // fields already set. Without it, AddComponent could wake the switcher while its night
        // list and additive flag still hold their defaults.
        using var _ = _host.Context.SuspendActivation();
        var s = new GameObject(additive ? "AdditiveSwitcher" : "MainSwitcher").AddComponent<LightMapGlobalSwitcher>();
        s.sceneIsAdditive = additive;
        s.nightLightmapColor = night;
        return s;
    }

    [Fact]
    public void At_start_the_lighting_is_applied_once_for_the_day_and_a_later_blend_changes_no_shader_value()
    {
        var phase = new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
        phase.SpawnSelectedCarAtStart = false;
        var sun = new GameObject("Sun").Transform;
        var main = Switcher(false, Array.Empty<Texture2D?>());
        main.DirectionalLightDay = sun;
        _host.Step();

        Assert.Same(sun, phase.lightDayTransform);
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight));
        Assert.Equal(main.colorDayAmbient_comp, ShaderGlobals.GetGlobalColor(LightMapGlobalSwitcher.AmbientColorCar));
        var carLight = main.realTimeCar_Light!;
        var dayCar = main.carLightsSettings_compatible.day!;
        Assert.Equal(dayCar.Color, carLight.Color);
        Assert.Equal(dayCar.Intensity, carLight.Intensity);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(dayCar.Transform.Rotation, carLight.Transform.Rotation) > 0.9999f);
        Assert.Equal(9216, carLight.CullingMask);
        Assert.False(main.dayLight!.GameObject.ActiveSelf); // references only
        var day = main.dayLight;
        var f = day.Transform.Forward;
        // The shader gets the direction towards the light, which is the negated forward axis, with
        // w at 0.
        Assert.Equal(new Vector4(-f.X, -f.Y, -f.Z, 0f), ShaderGlobals.GetGlobalVector(LightMapGlobalSwitcher.LightDirection));
        Assert.Equal(day.Color.r * day.Intensity, ShaderGlobals.GetGlobalColor(LightMapGlobalSwitcher.LightColor).r, 5);
        Assert.True(ShaderGlobals.IsKeywordEnabled(ShaderGlobals.DayNightKeyword));

        // Only the start applies the blend in this set-up: after five more frames with the field
        // at 1, the shader still holds 0 and the day ambient.
        main.lerpDayNight = 1f;
        _host.Step(5);
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight));
        Assert.Equal(main.colorDayAmbient_comp, ShaderGlobals.GetGlobalColor(LightMapGlobalSwitcher.AmbientColorCar));
    }

    [Fact]
    public void A_second_main_switcher_removes_itself()
    {
        var first = Switcher(false, Array.Empty<Texture2D?>());
        var second = Switcher(false, Array.Empty<Texture2D?>());
        _host.Step();
        Assert.Same(first, LightMapGlobalSwitcher.instance);
        Assert.True(second.IsDestroyed);
        // Only the duplicate component goes. Its GameObject stays, along with anything else
        // attached to it.
        Assert.False(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void An_additive_scene_appends_its_night_lightmaps_after_the_main_ones_and_its_renderers_get_them_by_index()
    {
        var (_, mainRenderers) = LightmappedScene("main", 5, 0);
        var main = Switcher(false, Enumerable.Range(0, 5).Select(i => (Texture2D?)Tex("main night " + i)).ToArray());
        _host.Step();
        Assert.Equal(5, main.propertyBlocks.Length);
        Assert.Same(main.nightLightmapColor[3], mainRenderers[3].PropertyBlock!.GetTexture(LightMapGlobalSwitcher.NightLM));

        // The first index must equal the length of the main list at this point. The additive
        // switcher records the same 5 as its lightMapStartIndex when it appends.
        var (sectorRoot, sectorRenderers) = LightmappedScene("sector", 3, 5);
        var sectorNight = new Texture2D?[] { Tex("s0"), Tex("s1"), Tex("s2") };
        var additive = Switcher(true, sectorNight);
        // Parenting the switcher under the sector root makes it go with the sector, so destroying
        // the root below also takes its three entries back out of the main list.
        additive.Transform.SetParent(sectorRoot.Transform, false);
        _host.Step();

        Assert.Equal(5, additive.lightMapStartIndex);
        Assert.Equal(8, main.nightLightmapColor.Length);
        Assert.Equal(8, main.propertyBlocks.Length);
        for (int i = 0; i < 3; i++) Assert.Same(sectorNight[i], sectorRenderers[i].PropertyBlock!.GetTexture(LightMapGlobalSwitcher.NightLM));
        Assert.Equal(-1f, main.lastFrame_lerpDayNight);

        EngineObject.Destroy(sectorRoot);
        _host.Step();
        Assert.Equal(5, main.nightLightmapColor.Length);
        Assert.Same(main.nightLightmapColor[4], mainRenderers[4].PropertyBlock!.GetTexture(LightMapGlobalSwitcher.NightLM));
    }

    /// <summary>
    /// The expected counts start from four entries. Start 3 with length 5 reaches only the last
    /// entry, leaving 3. Start -2 with length 3 leaves 1, so the start is raised to 0 and the
    /// length kept, taking three entries; cutting the range to entry 0 would leave 3. Length 0
    /// removes nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]   // a range past the end: nothing outside the list goes
    [InlineData(-2, 3, 1)]
    [InlineData(1, 0, 4)]
    public void Removing_night_lightmaps_never_takes_entries_outside_the_list(int start, int length, int left)
    {
        var main = Switcher(false, new Texture2D?[] { Tex("a"), Tex("b"), Tex("c"), Tex("d") });
        main.RemoveLightMaps(start, length);
        Assert.Equal(left, main.nightLightmapColor.Length);
    }

    [Fact]
    public void ForceDay_sets_the_shader_blend_at_once_and_restoring_brings_back_the_field_but_not_the_shader_value()
    {
        var main = Switcher(false, Array.Empty<Texture2D?>());
        // Set before the first step, because the start reads it and sends it to the shader.
        main.startLerpDayNight = 1f;
        _host.Step();
        Assert.Equal(1f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight));
        // No step follows before the assertion, so ForceDay itself has to write the shader value.
        main.ForceDay();
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight));
        Assert.False(main._updateRealTime);
        main.RestoreDayNightCicle();
        Assert.Equal(1f, main.lerpDayNight);
        Assert.True(main._updateRealTime);
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight));
    }

    [Fact]
    public void The_four_state_cycle_goes_round_and_resetting_always_announces_the_day()
    {
        var seen = new List<DayNightManager.DayNightState>();
        // The event is static and outlives the test, so the handler is removed at the end. Each
        // use of seen.Add makes a new delegate, but delegates with the same target and method
        // compare equal, so the removal finds it.
        DayNightManager.StateChanged += seen.Add;
        for (int i = 0; i < 4; i++) DayNightManager.NextState();
        // Four steps have already brought the cycle back to Day, so this reset changes no state
        // yet still raises the event. That is why Day ends the expected list twice.
        DayNightManager.ResetState();
        Assert.Equal(new[]
        {
            DayNightManager.DayNightState.DayToNight, DayNightManager.DayNightState.Night, DayNightManager.DayNightState.NightToDay,
            DayNightManager.DayNightState.Day, DayNightManager.DayNightState.Day,
        }, seen);
        DayNightManager.StateChanged -= seen.Add;
    }

    /// <summary>
    /// Day and Night give 0 and 1 whatever the time. DayToNight gives time / transition, 5 / 10 =
    /// 0.5, and NightToDay gives one minus that, 1 - 2 / 10 = 0.8. A transition of zero length
    /// gives 0 in both directions instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(DayNightManager.DayNightState.Day, 4f, 10f, 0f)]
    [InlineData(DayNightManager.DayNightState.Night, 4f, 10f, 1f)]
    [InlineData(DayNightManager.DayNightState.DayToNight, 5f, 10f, 0.5f)]
    [InlineData(DayNightManager.DayNightState.NightToDay, 5f, 10f, 0.5f)]
    [InlineData(DayNightManager.DayNightState.NightToDay, 2f, 10f, 0.8f)]
    [InlineData(DayNightManager.DayNightState.DayToNight, 5f, 0f, 0f)]
    [InlineData(DayNightManager.DayNightState.NightToDay, 5f, 0f, 0f)]
    public void The_cycles_blend_follows_its_transitions(DayNightManager.DayNightState state, float time, float transition, float blend)
    {
        var cycle = new DayNightManager(60f, 60f, transition);
        DayNightManager.state = state;
        DayNightManager.currentTime = time;
        Assert.Equal(blend, cycle.GetDayNightTime(), 4);
    }

    /// <summary>
    /// The middle colour sits at t = 0.5 and each half is stretched to a full blend: 0.25 is
    /// halfway from a to b (red 0.5), 0.75 halfway from b to c (green 0.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0f)]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(0.75f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    public void Three_colours_blend_a_to_b_to_c(float t, float red, float green)
    {
        var c = LerpUtils.Lerp3Colors(new Color(0, 0, 0), new Color(1, 0, 0), new Color(1, 1, 0), t);
        Assert.Equal(red, c.r, 5);
        Assert.Equal(green, c.g, 5);
    }

    [Fact]
    public void Light_blends_take_colour_intensity_shadows_and_rotation_and_three_lights_meet_at_their_marks()
    {
        Light L(string name, Color c, float intensity, float yaw)
        {
            var l = new GameObject(name).AddComponent<Light>();
            l.Color = c; l.Intensity = intensity; l.ShadowStrength = intensity; l.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
            return l;
        }
        var a = L("a", new Color(1, 0, 0), 0f, 0f);
        var b = L("b", new Color(0, 1, 0), 1f, 90f);
        var c = L("c", new Color(0, 0, 1), 2f, 180f);
        var final = new GameObject("final").AddComponent<Light>();
        LerpUtils.Lerp2DirLights(a, b, 0.5f, final);
        Assert.Equal(new Color(0.5f, 0.5f, 0f), final.Color);
        Assert.Equal(0.5f, final.Intensity, 5);
        Assert.Equal(0.5f, final.ShadowStrength, 5);
        Assert.Equal(45f, final.Transform.EulerAngles.Y, 1);

        // Three lights have their marks at 0, 0.5 and 1. At 0.5 the result is exactly b, and 0.75
        // is halfway from b to c, so the intensity is (1 + 2) / 2 = 1.5.
        LerpUtils.LerpDirLights(new[] { a, b, c }, 0.5f, final);
        Assert.Equal(b.Color, final.Color);
        LerpUtils.LerpDirLights(new[] { a, b, c }, 0.75f, final);
        Assert.Equal(1.5f, final.Intensity, 5);
        LerpUtils.Lerp2DirLights(a, b, 0.5f, null); // no light to take it: nothing
    }

    [Fact]
    public void The_state_label_shows_each_state_by_name()
    {
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<TextLabel>();
        var text = new GameObject("State").AddComponent<UIDayNightStateText>();
        text.cycle_text = label;
        // The component was added before its label was assigned, so switching it off and on runs
        // its enabling again with the label in place, and that writes the current state.
        text.Enabled = false;
        text.Enabled = true;
        Assert.Equal("Day", label.Text);
        text.NextCycle();
        Assert.Equal("DayToNight", label.Text);
    }
}
