/*
 * Covers the day/night cycle, the global lightmap switcher with its per-scene offsets, and the car
 * switcher that follows the cycle. The cycle's state, blend and duration are static: a test
 * constructs a cycle and advances it, then reads the results through the class. The switchers are
 * components and take up changed fields when the host steps, so those tests set a field, step, and
 * then assert. Additive scenes are registered under a name with a build callback before they are
 * loaded, and the loaded scene is the key to its lightmap offset.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.World;

/// <summary>The eight-state day/night cycle, its world and car switchers and the lightmap offsets of additive scenes.</summary>
[Collection("Game")]
public sealed class DayNightHDTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host,
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = GameStart.NewHost();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Advances in fixed steps of 0.02 s, as frames would, so that state changes are crossed one at
    /// a time. The 1e-4 margin keeps a small rounding error in t from adding one step too many; 10
    /// s is about 500 steps.
    /// </summary>
    private static void Advance(DayNightManagerHD cycle, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.02f) cycle.Advance(0.02f);
    }

    /// <summary>
    /// Four states hold a blend and four move it by 0.5 over 10 s, so a moving state is halfway at
    /// its fifth second. The normalized position is blend / 2 on the way to night and 1 - blend / 2
    /// once the sunrise flag is set: a blend of 0.75 at 35 s gives 0.375, at 55 s it gives 0.625.
    /// The row at 85 s shows the wrap back to Day.
    /// </summary>
    [Theory]
    [InlineData(5f, DayNightManagerHD.DayNightState.Day, 0f, 0f)]
    [InlineData(15f, DayNightManagerHD.DayNightState.DayToAfternoon, 0.25f, 0.125f)]
    [InlineData(25f, DayNightManagerHD.DayNightState.Afternoon, 0.5f, 0.25f)]
    [InlineData(35f, DayNightManagerHD.DayNightState.AfternoonToNight, 0.75f, 0.375f)]
    [InlineData(45f, DayNightManagerHD.DayNightState.Night, 1f, 0.5f)]
    [InlineData(55f, DayNightManagerHD.DayNightState.NightToSunrise, 0.75f, 0.625f)]
    [InlineData(65f, DayNightManagerHD.DayNightState.Sunrise, 0.5f, 0.75f)]
    [InlineData(75f, DayNightManagerHD.DayNightState.SunriseToDay, 0.25f, 0.875f)]
    [InlineData(85f, DayNightManagerHD.DayNightState.Day, 0f, 0f)]
    public void With_10_s_a_state_the_cycle_runs_its_eight_states_in_80_s(float seconds, DayNightManagerHD.DayNightState state, float blend, float normalized)
    {
        var cycle = new DayNightManagerHD(10f);
        Advance(cycle, seconds);
        Assert.Equal(state, DayNightManagerHD.state);
        // The blend moves 0.001 per step in a moving state, so 0.011 allows about eleven steps of
        // accumulated rounding.
        Assert.Equal(blend, DayNightManagerHD.GetDayNightTime(), 0.011);
        Assert.Equal(normalized, DayNightManagerHD.Normalized(DayNightManagerHD.GetDayNightTime(), DayNightManagerHD.IsSunrise()), 0.011);
    }

    [Fact]
    public void In_night_to_sunrise_the_sunrise_flag_is_set_and_the_blend_runs_from_1_down_to_half()
    {
        var cycle = new DayNightManagerHD(10f);
        // Night lasts from 40 to 50 s, so the half second keeps the samples clear of the boundary.
        // After 10 s more the blend has fallen for 0.5 s, to about 0.975; after another 9.5 s it
        // is at the end of the state, near 0.5.
        Advance(cycle, 40.5f);
        Assert.Equal(DayNightManagerHD.DayNightState.Night, DayNightManagerHD.state);
        Advance(cycle, 10f);
        Assert.Equal(DayNightManagerHD.DayNightState.NightToSunrise, DayNightManagerHD.state);
        Assert.True(DayNightManagerHD.IsSunrise());
        Assert.True(DayNightManagerHD.GetDayNightTime() > 0.95f);
        Advance(cycle, 9.5f);
        Assert.InRange(DayNightManagerHD.GetDayNightTime(), 0.5f, 0.53f);
    }

    [Fact]
    public void A_cycle_made_in_another_scene_keeps_the_state_and_only_sets_the_duration()
    {
        var cycle = new DayNightManagerHD(10f);
        Advance(cycle, 25f);
        // The second constructor must leave the static state alone and replace only the shared
        // duration, so entering another scene does not restart the day.
        _ = new DayNightManagerHD(4f);
        Assert.Equal(DayNightManagerHD.DayNightState.Afternoon, DayNightManagerHD.state);
        Assert.Equal(4f, DayNightManagerHD.satatesDuration);
    }

    /// <summary>
    /// Gives the non-additive switcher whose lists and offsets the tests use. The two steps let it
    /// start before a test changes its fields.
    /// </summary>
    private LightMapGlobalSwitcherHD Main()
    {
        var go = new GameObject("LightMapGlobalSwitcherHD");
        var s = go.AddComponent<LightMapGlobalSwitcherHD>();
        _host.Step(2);
        return s;
    }

    [Fact]
    public void Forcing_afternoon_twice_applies_once_and_sunrise_after_it_applies_again_with_the_sunrise_flag()
    {
        var s = Main();
        s.forceCycleState = DayNightManagerHD.ForceCycleState.Afternoon;
        _host.Step(2);
        // The count is taken after the first application and serves as the baseline: forcing the
        // same state again must leave it unchanged, and the change to sunrise must add exactly
        // one.
        int applied = s.Applications;
        Assert.Equal(0.5f, s.LerpDayNight);
        s.ForceCycle(DayNightManagerHD.ForceCycleState.Afternoon);
        _host.Step(2);
        Assert.Equal(applied, s.Applications);
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcherHD.AfternoonSunriseId));
        // Afternoon and sunrise share the blend 0.5, so only the shader flag, the fog and the
        // normalized position tell them apart. For sunrise the position is 1 - 0.5 / 2 = 0.75.
        var afternoonFog = RenderSettings.fogColor;

        s.forceCycleState = DayNightManagerHD.ForceCycleState.Sunrise;
        _host.Step(2);
        Assert.Equal(applied + 1, s.Applications);
        Assert.Equal(0.5f, s.LerpDayNight);
        Assert.Equal(1f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcherHD.AfternoonSunriseId));
        Assert.NotEqual(afternoonFog, RenderSettings.fogColor);
        Assert.Equal(0.75f, s.LerpDayNighNormalized);

        // back to the running cycle on the next frame
        s.forceCycleState = DayNightManagerHD.ForceCycleState.Cycle;
        s.ForceCycle(DayNightManagerHD.ForceCycleState.Cycle);
        _host.Step();
        Assert.True(s._updateRealTime);
    }

    /// <summary>
    /// Below 0.5 the blend is twice the position: 0.2 gives 0.4. From 0.5 on it is twice the
    /// remainder and the sunrise flag is set: 0.6 gives 0.8 and 0.9 gives 0.2. The midpoint itself
    /// counts as sunrise, with a blend of 1.
    /// </summary>
    [Theory]
    [InlineData(0.6f, true, 0.8f)]
    [InlineData(0.2f, false, 0.4f)]
    [InlineData(0.5f, true, 1f)]
    [InlineData(0.9f, true, 0.2f)]
    public void By_hand_the_position_in_the_cycle_gives_the_blend_and_the_sunrise_flag(float normalized, bool sunrise, float blend)
    {
        var s = Main();
        s.forceCycleState = DayNightManagerHD.ForceCycleState.ManualCycle;
        _host.Step(); // manual from now on: the running cycle's blend was kept
        s.LerpDayNighNormalized = normalized;
        _host.Step();
        Assert.Equal(sunrise, s.isSunrise);
        Assert.Equal(blend, s.LerpDayNight, 4);
        Assert.False(s._updateRealTime);
    }

    /// <summary>An additive scene made by <paramref name="build"/> (its objects wake once all are made, as a scene's do).</summary>
    private static Scene Load(string name, Action? build = null)
    {
        // Registration has to precede the load, which finds the scene by name. Without a build
        // callback the scene stays empty and serves only as a key for offsets.
        SceneCatalog.Register(name, _ => build?.Invoke());
        return SceneManager.LoadScene(name, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Only the number of textures matters to these tests, so they are small and blank.
    /// </summary>
    private static Texture2D[] Maps(int n) => Enumerable.Range(0, n).Select(_ => new Texture2D(4, 4)).ToArray();

    [Fact]
    public void Removing_a_scenes_lightmaps_moves_the_later_offsets_down_keeps_the_earlier_and_rebuilds_the_blocks()
    {
        var s = Main();
        var a = Load("A");
        var b = Load("B");
        var c = Load("C");
        s.nightLightmapColor.AddRange(Maps(2));
        s.afternoon_LightmapColor.AddRange(Maps(2));
        s.sunrise_LightmapColor.AddRange(Maps(2));
        // Each call returns the list length before its append. With 2 maps already there, A takes
        // 2 to 4, B takes 5 to 7 and C takes 8 and 9, ten in total.
        Assert.Equal(2, s.AddLightMaps(a, Maps(3), Maps(3), Maps(3)));
        Assert.Equal(5, s.AddLightMaps(b, Maps(3), Maps(3), Maps(3)));
        Assert.Equal(8, s.AddLightMaps(c, Maps(2), Maps(2), Maps(2)));
        // The array is kept to compare by reference: after the removal there must be a new one
        // with a block for each of the 7 remaining maps.
        var blocks = s.propertyBlocks;
        // Taking out B's three maps moves C from 8 to 5, while A, which lies before the gap, stays
        // at 2. B then reads as 0, having lost its own offset.
        s.RemoveLightMaps(b, 5, 3);
        Assert.Equal(5, s.GetLightmapIndexOffset(c));
        Assert.Equal(2, s.GetLightmapIndexOffset(a));
        Assert.Equal(0, s.GetLightmapIndexOffset(b));
        Assert.Equal(7, s.nightLightmapColor.Count);
        Assert.NotSame(blocks, s.propertyBlocks);
        Assert.Equal(7, s.propertyBlocks.Length);
        // a start that no longer lies in the lists removes nothing
        s.RemoveLightMaps(a, 40, 3);
        Assert.Equal(7, s.nightLightmapColor.Count);
    }

    /// <summary>
    /// The component asks for index 1: with the scene's offset of 5 the renderer gets 6, and in a
    /// scene without an offset it keeps 1.
    /// </summary>
    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 1)]
    public void A_renderer_set_by_hand_takes_its_index_within_its_scene_plus_the_scenes_offset(bool additive, int index)
    {
        var s = Main();
        void Rock()
        {
            var go = new GameObject("Rock");
            go.AddComponent<MeshRenderer>();
            var manual = go.AddComponent<SetLightmapsManually>();
            manual.m_lightmapIndex = 1;
            manual.m_lightmapTilingX = 0.5f;
        }
        if (additive)
        {
            // the scene's offset is known before its renderers start (its switcher appended its lightmaps)
            SceneCatalog.Register("Additive", sc => { s.sceneOffsets[sc] = 5; Rock(); });
            SceneManager.LoadScene("Additive", LoadSceneMode.Additive);
        }
        else
        {
            // Holds back activation until the block ends, so the component wakes only after Rock
            // has set its index and tiling. Without it, adding the component could wake it with
            // default values.
            using var _ = _host.Context.SuspendActivation();
            Rock();
        }
        _host.Step();
        var r = EngineObject.FindFirstObjectOfType<SetLightmapsManually>()!.GetComponent<MeshRenderer>()!;
        Assert.Equal(index, r.LightmapIndex);
        Assert.Equal(0.5f, r.LightmapScaleOffset.X);
    }

    [Fact]
    public void An_additive_switcher_appends_only_complete_lists_and_takes_them_out_when_its_scene_goes()
    {
        var s = Main();
        s.nightLightmapColor.AddRange(Maps(2));
        Scene? scene = null;
        GameObject? made = null;
        // The count becomes part of the scene name, so the incomplete and the complete scene are
        // registered separately.
        GameObject Additive(int afternoon)
        {
            SceneCatalog.Register("Terrain" + afternoon, sc => made = Switcher(afternoon));
            scene = SceneManager.LoadScene("Terrain" + afternoon, LoadSceneMode.Additive);
            return made!;
        }
        GameObject Switcher(int afternoon)
        {
            var go = new GameObject("Additive");
            var a = go.AddComponent<LightMapGlobalSwitcherHD>();
            // Marks the switcher as one that hands its lists to the main switcher. The night and
            // sunrise lists hold 3 maps, so only an afternoon count of 3 makes the set complete.
            a.sceneIsAdditive = true;
            a.nightLightmapColor.AddRange(Maps(3));
            a.afternoon_LightmapColor.AddRange(Maps(afternoon));
            a.sunrise_LightmapColor.AddRange(Maps(3));
            return go;
        }
        int changes = 0;
        LightMapGlobalSwitcherHD.AdditiveSceneChanged += () => changes++;
        // Two afternoon maps against three of the others: nothing may be appended, and the main
        // night list stays at 2.
        var incomplete = Additive(2);
        _host.Step();
        Assert.Equal(2, s.nightLightmapColor.Count);
        EngineObject.Destroy(incomplete);
        _host.Step();
        var complete = Additive(3);
        _host.Step();
        Assert.Equal(5, s.nightLightmapColor.Count);
        Assert.Equal(2, s.GetLightmapIndexOffset(scene!));
        // Destroying the switcher's object is enough to take its maps out again; the scene is not
        // unloaded here. The night list goes from 5 back to 2.
        EngineObject.Destroy(complete);
        _host.Step();
        Assert.Equal(2, s.nightLightmapColor.Count);
        // Two additive switchers came and went, which makes four changes, the incomplete one
        // included. The main switcher was made before the handler was attached.
        Assert.Equal(4, changes);
    }

    [Fact]
    public void The_car_switcher_follows_the_cycle_and_stays_at_day_when_it_does_not()
    {
        var car = new GameObject("CarGlobalSwitcherHD").AddComponent<CarGlobalSwitcherHD>();
        var cycle = new DayNightManagerHD(10f);
        // 45 s is the middle of Night, where the blend holds at 1, so the car must show its night
        // ambient colour.
        Advance(cycle, 45f);
        _host.Step(3);
        Assert.Equal(1f, car.lerpDayNight);
        Assert.Equal(car.colorNightAmbient, ShaderGlobals.GetGlobalColor(CarGlobalSwitcherHD.AmbientColorCarId));
        // The cycle is still in Night at this point, so a blend of 0 shows that the switcher falls
        // back to day and does not keep the last value it followed.
        car._updateRealTime = false;
        _host.Step(3);
        Assert.Equal(0f, car.lerpDayNight);
        Assert.Equal(car.colorDayAmbient, ShaderGlobals.GetGlobalColor(CarGlobalSwitcherHD.AmbientColorCarId));
    }
}
