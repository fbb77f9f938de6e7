using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// The eight-state lighting set as scenes place it: the main world switcher with its four reference lights (day,
/// a low warm afternoon sun, a dim blue night light, a pink low sunrise) and the car switcher with theirs, the sky
/// that follows the cycle, and the additive switcher of a terrain scene with stand-ins of its afternoon, night and
/// sunrise lightmaps.
/// </summary>
public static class DayNightHDContent
{
    public static readonly Color AfternoonZenith = new(0.42f, 0.48f, 0.78f), AfternoonAmbient = new(0.58f, 0.48f, 0.42f);
    public static readonly Color SunriseZenith = new(0.50f, 0.46f, 0.72f), SunriseAmbient = new(0.52f, 0.45f, 0.52f);

    /// <summary>The main set in the scene being built: world and car switchers, their reference lights and the sky that follows them.</summary>
    public static LightMapGlobalSwitcherHD MainSet(Light? environmentLight, DayNightManagerHD.ForceCycleState mode = DayNightManagerHD.ForceCycleState.Cycle, float stateDuration = 10f)
    {
        var root = new GameObject("EightStateLighting");
        var world = root.AddComponent<LightMapGlobalSwitcherHD>();
        world.forceCycleState = mode;
        world.stateDuration = stateDuration;
        world.realTimeEnvironmetLight = environmentLight;
        world.envLightsSettings = References(root.Transform, "Env", 1.1f);
        world.colorDayFog = WorldScenes.DayHorizon;
        world.colorNightFog = WorldScenes.NightHorizon;
        var car = root.AddComponent<CarGlobalSwitcherHD>();
        var carLight = new GameObject("realTimeCarLightHD");
        carLight.Transform.SetParent(root.Transform, false);
        car.realTimeCar_Light = carLight.AddComponent<Light>();
        car.realTimeCar_Light.Enabled = false; // a reference the car shading reads through the globals
        car.carLightsSettings = References(root.Transform, "Car", 1f);
        root.AddComponent<WorldSkyLightingHD>();
        return world;
    }

    private static LightsReferences References(Transform parent, string prefix, float intensity)
    {
        Light L(string name, Vector3 euler, Color c, float i)
        {
            var go = new GameObject(prefix + name);
            go.Transform.SetParent(parent, false);
            go.Transform.EulerAngles = euler;
            var l = go.AddComponent<Light>();
            l.Color = c;
            l.Intensity = i;
            go.SetActive(false); // references only
            return l;
        }
        return new LightsReferences
        {
            day = L("Day", WorldScenes.SunEuler, WorldScenes.SunColor, intensity),
            afternoon = L("Afternoon", new Vector3(14f, -70f, 0f), new Color(1f, 0.72f, 0.45f), intensity * 0.9f),
            night = L("Night", new Vector3(60f, 140f, 0f), new Color(0.45f, 0.55f, 0.85f), 0.35f),
            sunrise = L("Sunrise", new Vector3(10f, 110f, 0f), new Color(1f, 0.66f, 0.70f), intensity * 0.8f),
        };
    }

    /// <summary>
    /// The additive switcher of a terrain scene: its night lightmaps, and afternoon and sunrise stand-ins (small
    /// tinted pictures, one per lightmap index, until the terrain's own bakes exist).
    /// </summary>
    public static LightMapGlobalSwitcherHD AdditiveSet(GameObject sceneRoot)
    {
        var lightmaps = sceneRoot.GetComponentInChildren<SceneLightmaps>(true);
        var go = new GameObject("LightMapGlobalSwitcherHD_Additive");
        go.Transform.SetParent(sceneRoot.Transform, false);
        var s = go.AddComponent<LightMapGlobalSwitcherHD>();
        s.sceneIsAdditive = true;
        int n = Math.Max(1, lightmaps?.dayLightmaps.Length ?? 1);
        for (int i = 0; i < n; i++)
        {
            s.nightLightmapColor.Add(lightmaps is { } l && i < l.nightLightmaps.Length ? l.nightLightmaps[i] : Tint(new Color(0.2f, 0.24f, 0.4f)));
            s.afternoon_LightmapColor.Add(Tint(new Color(1f, 0.8f, 0.6f)));
            s.sunrise_LightmapColor.Add(Tint(new Color(0.95f, 0.75f, 0.8f)));
        }
        return s;
    }

    private static Texture2D Tint(Color c)
    {
        var t = new Texture2D(4, 4) { Name = "LightmapStandIn" };
        t.Fill(c);
        t.Apply();
        return t;
    }
}

/// <summary>The sky zenith and ambient light following the eight-state blend (day, afternoon or sunrise, night); the fog colour is the switcher's.</summary>
public sealed class WorldSkyLightingHD : Behaviour
{
    private float _last = -1f;
    private bool _lastSunrise;

    protected override void LateUpdate()
    {
        if (LightMapGlobalSwitcherHD.instance is not { IsDestroyed: false } s) return;
        if (MathF.Abs(_last - s.LerpDayNight) < 0.001f && _lastSunrise == s.isSunrise) return;
        _last = s.LerpDayNight;
        _lastSunrise = s.isSunrise;
        RenderSettings.skyZenithColor = LerpUtils.Lerp3Colors(WorldScenes.DayZenith, s.isSunrise ? DayNightHDContent.SunriseZenith : DayNightHDContent.AfternoonZenith, WorldScenes.NightZenith, _last);
        RenderSettings.ambientLight = LerpUtils.Lerp3Colors(WorldScenes.DayAmbient, s.isSunrise ? DayNightHDContent.SunriseAmbient : DayNightHDContent.AfternoonAmbient, Content.DriveScene.NightAmbient, _last);
    }
}
