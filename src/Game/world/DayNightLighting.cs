using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// The lighting of an open-world scene: every lightmapped renderer gets the night lightmap of its lightmap index as
/// its own shader value, the world and car light values are published for the shaders at a day/night blend
/// (<see cref="lerpDayNight"/>, 0 day, 1 night), and the cars' real-time light is blended between its day and night
/// reference lights. The lighting is applied once, when the main switcher starts. A switcher in an additive scene
/// (a map sector, a challenge) only adds that scene's night lightmaps to the main switcher's, and takes them out
/// again when its scene goes.
/// </summary>
public sealed class LightMapGlobalSwitcher : Behaviour
{
    public const string WorldLightsPath = "RealTimeLight/Scenes/RealTimeLight";
    public const string CarLightsPath = "RealTimeLight/Cars/RealTimeLight_Cars";

    public RealTimeLightSettings? realTimeLightSettings;
    public RealTimeLightSettings? carRealTimeSettings;
    public Transform? DirectionalLightDay;
    public bool sceneIsAdditive;
    public bool _updateInEditor;
    public bool _updateRealTime = true;
    public bool _updateManual;
    public float lerpDayNight;
    /// <summary>
    /// The blend the lighting starts with: 0 (day) in the shipped scenes; the developer night view starts at 1.
    /// </summary>
    public float startLerpDayNight;
    public static LightMapGlobalSwitcher? instance;
    public Texture2D?[] nightLightmapColor = Array.Empty<Texture2D?>();
    public MaterialPropertyBlock[] propertyBlocks = Array.Empty<MaterialPropertyBlock>();
    public Light? dayLight, nightLight, dayLight_car, nightLight_car;
    public float firstFrames;
    public float lastFrame_lerpDayNight = -1f;
    public float last_lerpDayNight;
    public bool last_updateRealTime;
    public DayNightManager? dayNightManager;
    public int carLightLayer_compatible = 9216;
    public Light? realTimeCar_Light;
    public LightsReferences_Compatible carLightsSettings_compatible = new();
    public Color colorDayAmbient_comp = new(1f, 0.9736375f, 0.8901961f, 1f);
    public Color colorNightAmbient_comp = new(0.5169989f, 0.6340147f, 0.6981132f, 1f);
    public Quaternion carLightRotation = Quaternion.Identity;
    public int lightMapStartIndex = -1;

    public const string NightLM = "_NightLM", LerpDayNight = "_lerpDayNight", LightDirection = "_LightDirection", LightColor = "_LightColor",
        LightDirectionNight = "_LightDirection_night", LightColorNight = "_LightColor_night", LightDirectionCar = "_LightDirection_car",
        LightColorCar = "_LightColor_car", LightDirectionNightCar = "_LightDirection_night_car", LightColorNightCar = "_LightColor_night_car",
        AmbientColorCar = "_AmbientColorCar";

    static LightMapGlobalSwitcher() => EngineContext.RegisterStaticReset(() => instance = null);

    private static LightMapGlobalSwitcher? Main => instance is { IsDestroyed: false } i ? i : null;

    protected override void Awake()
    {
        if (sceneIsAdditive) return;
        if (Main is { } other && other != this)
        {
            EngineObject.Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (IsMarkedForDestroy) return;
        if (DirectionalLightDay != null && ActionPhaseLogic.instance is { } phase) phase.lightDayTransform = DirectionalLightDay;
        lastFrame_lerpDayNight = -1f;
        if (sceneIsAdditive)
        {
            if (Main is { } main && nightLightmapColor.Length > 0) lightMapStartIndex = main.AddLightMaps(nightLightmapColor);
            realTimeCar_Light?.GameObject.SetActive(false);
            return;
        }
        realTimeLightSettings ??= LoadSettings(WorldLightsPath);
        dayLight = realTimeLightSettings?.dayLight;
        nightLight = realTimeLightSettings?.nightLight;
        carRealTimeSettings ??= LoadSettings(CarLightsPath);
        dayLight_car = carRealTimeSettings?.dayLight;
        nightLight_car = carRealTimeSettings?.nightLight;
        carLightsSettings_compatible.day ??= dayLight_car;
        carLightsSettings_compatible.night ??= nightLight_car;
        if (realTimeCar_Light is not { IsDestroyed: false })
        {
            var go = new GameObject("realTimeCarLight");
            go.Transform.SetParent(Transform, false);
            realTimeCar_Light = go.AddComponent<Light>();
        }
        realTimeCar_Light.CullingMask = carLightLayer_compatible;
        SetAdditionalLIghtmaps();
        dayLight?.GameObject.SetActive(false);
        nightLight?.GameObject.SetActive(false);
        lerpDayNight = startLerpDayNight;
        ShaderGlobals.EnableKeyword(ShaderGlobals.DayNightKeyword);
        SetDirectionalLightValues();
    }

    /// <summary>The reference lights of a resource template, made under this switcher (they are references only).</summary>
    private RealTimeLightSettings? LoadSettings(string path)
    {
        var template = Resources.LoadTemplate(path);
        if (template is null)
        {
            Log.Warning($"#LIGHTING# No reference lights at \"{path}\".");
            return null;
        }
        var go = EngineObject.Instantiate(template, Transform);
        return go.GetComponentInChildren<RealTimeLightSettings>(true);
    }

    protected override void OnDestroy()
    {
        if (sceneIsAdditive)
        {
            if (Main is { } main && nightLightmapColor.Length > 0 && lightMapStartIndex >= 0)
                main.RemoveLightMaps(lightMapStartIndex, nightLightmapColor.Length);
            return;
        }
        if (instance == this)
        {
            instance = null;
            // scenes without a switcher draw with their own light again
            ShaderGlobals.DisableKeyword(ShaderGlobals.DayNightKeyword);
        }
    }

    // ---- the shader values -------------------------------------------------------------------------------

    /// <summary>Publishes the light values for the current blend (only while it is new, or during the first applications).</summary>
    public void SetDirectionalLightValues()
    {
        if (firstFrames < 100f || MathF.Abs(lastFrame_lerpDayNight - lerpDayNight) > 0.001f)
        {
            SetDirectionalLightValues_CarsCompatible();
            ShaderGlobals.SetGlobalFloat(LerpDayNight, lerpDayNight);
            Publish(dayLight, LightDirection, LightColor);
            Publish(nightLight, LightDirectionNight, LightColorNight);
            Publish(dayLight_car, LightDirectionCar, LightColorCar);
            Publish(nightLight_car, LightDirectionNightCar, LightColorNightCar);
            lastFrame_lerpDayNight = lerpDayNight;
        }
        if (firstFrames < 100f) firstFrames++;
    }

    private static void Publish(Light? light, string direction, string color)
    {
        if (light is null || light.IsDestroyed) return;
        var f = light.Transform.Forward;
        ShaderGlobals.SetGlobalVector(direction, new Vector4(-f.X, -f.Y, -f.Z, 0f));
        var c = light.Color;
        float i = light.Intensity;
        ShaderGlobals.SetGlobalColor(color, new Color(c.r * i, c.g * i, c.b * i, c.a * i));
    }

    /// <summary>
    /// Lights the world at <paramref name="blend"/> now (the photo mode's hour): the light values, and the sky, fog and
    /// ambient light of the scene's sky.
    /// </summary>
    public void ApplyBlend(float blend)
    {
        lerpDayNight = Math.Clamp(blend, 0f, 1f);
        SetDirectionalLightValues();
        EngineObject.FindFirstObjectOfType<WorldSkyLighting>()?.Apply(lerpDayNight);
    }

    public void SetDirectionalLightValues_CarsCompatible()
    {
        float c = Math.Clamp(lerpDayNight, 0f, 1f);
        var d = colorDayAmbient_comp;
        var n = colorNightAmbient_comp;
        ShaderGlobals.SetGlobalColor(AmbientColorCar, new Color(d.r + (n.r - d.r) * c, d.g + (n.g - d.g) * c, d.b + (n.b - d.b) * c, d.a + (n.a - d.a) * c));
        if (carLightsSettings_compatible.AllLightsIsSetUp() && realTimeCar_Light is { IsDestroyed: false } carLight)
        {
            LerpUtils.Lerp2DirLights(carLightsSettings_compatible.day!, carLightsSettings_compatible.night!, lerpDayNight, carLight);
            carLightRotation = carLight.Transform.Rotation;
        }
    }

    // ---- night lightmaps ---------------------------------------------------------------------------------

    /// <summary>How many lightmaps the loaded scenes hold (their lightmap stand-ins, by index).</summary>
    public static int LoadedLightmapCount()
    {
        int n = 0;
        foreach (var set in EngineObject.FindObjectsOfType<SceneLightmaps>()) n += set.dayLightmaps.Length;
        return n;
    }

    /// <summary>One block per lightmap with the night lightmap of its index; each lightmapped renderer gets the block of its index.</summary>
    public void SetAdditionalLIghtmaps()
    {
        int count = LoadedLightmapCount();
        if (count == 0) return;
        propertyBlocks = new MaterialPropertyBlock[count];
        for (int i = 0; i < count; i++)
        {
            var block = new MaterialPropertyBlock();
            if (i < nightLightmapColor.Length && nightLightmapColor[i] is { } night) block.SetTexture(NightLM, night);
            propertyBlocks[i] = block;
        }
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>())
        {
            int index = r.LightmapIndex;
            if (index < 0 || index > 255 || index >= propertyBlocks.Length) continue;
            r.SetPropertyBlock(propertyBlocks[index]);
        }
    }

    /// <summary>Appends an additive scene's night lightmaps; returns the index of the first one.</summary>
    public int AddLightMaps(Texture2D?[] newNightTextures)
    {
        int n = nightLightmapColor.Length;
        var list = new Texture2D?[n + newNightTextures.Length];
        nightLightmapColor.CopyTo(list, 0);
        newNightTextures.CopyTo(list, n);
        nightLightmapColor = list;
        SetAdditionalLIghtmaps();
        lastFrame_lerpDayNight = -1f;
        return n;
    }

    /// <summary>Takes out <paramref name="lenght"/> night lightmaps from <paramref name="start"/> (never entries outside the list).</summary>
    public void RemoveLightMaps(int start, int lenght)
    {
        int from = Math.Clamp(start, 0, nightLightmapColor.Length);
        int count = Math.Clamp(lenght, 0, nightLightmapColor.Length - from);
        if (count == 0) return;
        var list = new List<Texture2D?>(nightLightmapColor);
        list.RemoveRange(from, count);
        nightLightmapColor = list.ToArray();
    }

    // ---- day only (the menu) -----------------------------------------------------------------------------

    public void ForceDay()
    {
        last_lerpDayNight = lerpDayNight;
        last_updateRealTime = _updateRealTime;
        _updateRealTime = false;
        lerpDayNight = 0f;
        ShaderGlobals.SetGlobalFloat(LerpDayNight, 0f);
        lastFrame_lerpDayNight = -1f;
    }

    public void RestoreDayNightCicle()
    {
        lerpDayNight = last_lerpDayNight;
        _updateRealTime = last_updateRealTime;
        SetAdditionalLIghtmaps();
    }

    public Vector3 GetLightDirection()
    {
        float c = Math.Clamp(lerpDayNight, 0f, 1f);
        var day = dayLight?.Transform.Forward ?? Vector3.Zero;
        var night = nightLight?.Transform.Forward ?? Vector3.Zero;
        return -(day + (night - day) * c);
    }

    public Quaternion GetDirCarLightRotation() => carLightRotation;
}

/// <summary>The cars' day and night reference lights.</summary>
[Serializable]
public sealed class LightsReferences_Compatible
{
    public Light? day;
    public Light? night;
    public Light[]? lights;

    public bool AllLightsIsSetUp() => day != null && night != null;

    /// <summary>[day, night], built the first time both are set; none while a light is missing and it was never built.</summary>
    public Light[]? GetLights(bool isSunrise)
    {
        if (lights is null && day != null && night != null) lights = new[] { day, night };
        return lights;
    }

    public void ResetLights()
    {
        lights = null;
        GetLights(false);
    }
}

/// <summary>The garage car's light holder (nothing to do).</summary>
public sealed class UpdateGarageCarLight : Behaviour;

/// <summary>
/// The four-state day/night cycle: day, dusk, night, dawn. Nothing advances it with time in the game; the
/// developer day/night button moves it on, and the game-mode screen sets it back to day before a drive. Its
/// <see cref="StateChanged"/> switches the cars' automatic lights and the flares hidden by day.
/// </summary>
public sealed class DayNightManager
{
    public enum DayNightState { Day = 0, DayToNight = 1, Night = 2, NightToDay = 3 }

    public static event Action<DayNightState>? StateChanged;
    public static DayNightState state = DayNightState.Day;
    public static float currentTime;

    /// <summary>Seconds of each state, by state: day, transition, night, transition.</summary>
    public readonly float[] satatesDuration;

    static DayNightManager() => EngineContext.RegisterStaticReset(() => { state = DayNightState.Day; currentTime = 0f; StateChanged = null; });

    public DayNightManager(float _dayDuration, float _nightDuration, float _transitionDuration)
        => satatesDuration = new[] { _dayDuration, _transitionDuration, _nightDuration, _transitionDuration };

    /// <summary>Moves the clock on; past the current state's duration the next state begins.</summary>
    public void Advance(float deltaTime)
    {
        currentTime += deltaTime;
        if (currentTime > satatesDuration[(int)state]) NextState();
    }

    /// <summary>The blend of the current state: 0 by day, 1 at night, the share of the transition done in between.</summary>
    public float GetDayNightTime()
    {
        float v = state switch
        {
            DayNightState.Day => 0f,
            DayNightState.Night => 1f,
            DayNightState.DayToNight => satatesDuration[1] == 0f ? 0f : currentTime / satatesDuration[1],
            _ => satatesDuration[3] == 0f ? 0f : (currentTime - satatesDuration[3]) / -satatesDuration[3],
        };
        return Math.Clamp(v, 0f, 1f);
    }

    public static void NextState()
    {
        state = state == DayNightState.NightToDay ? DayNightState.Day : state + 1;
        currentTime = 0f;
        StateChanged?.Invoke(state);
    }

    public static void ResetState()
    {
        state = DayNightState.Day;
        currentTime = 0f;
        StateChanged?.Invoke(DayNightState.Day);
    }

    public static DayNightState GetState() => state;
}

/// <summary>A label showing the day/night cycle's state ("Day", "DayToNight", "Night", "NightToDay").</summary>
public sealed class UIDayNightStateText : Behaviour
{
    public TextLabel? cycle_text;

    protected override void OnEnable()
    {
        DayNightManager.StateChanged += Show;
        Show(DayNightManager.state);
    }

    protected override void OnDisable() => DayNightManager.StateChanged -= Show;

    private void Show(DayNightManager.DayNightState state)
    {
        if (cycle_text != null) cycle_text.Text = state.ToString();
    }

    public void NextCycle() => DayNightManager.NextState();
}

/// <summary>Blends of lights and colours.</summary>
public static class LerpUtils
{
    public static void Lerp2DirLights(Light a, Light b, float t, Light? finalLight)
    {
        if (finalLight is null) return;
        float c = Math.Clamp(t, 0f, 1f);
        finalLight.Color = Lerp(a.Color, b.Color, c);
        finalLight.Intensity = a.Intensity + (b.Intensity - a.Intensity) * c;
        finalLight.ShadowStrength = a.ShadowStrength + (b.ShadowStrength - a.ShadowStrength) * c;
        finalLight.ShadowBias = a.ShadowBias + (b.ShadowBias - a.ShadowBias) * c;
        finalLight.ShadowNormalBias = a.ShadowNormalBias + (b.ShadowNormalBias - a.ShadowNormalBias) * c;
        finalLight.ShadowNearPlane = a.ShadowNearPlane + (b.ShadowNearPlane - a.ShadowNearPlane) * c;
        finalLight.Transform.Rotation = Quaternion.Lerp(a.Transform.Rotation, b.Transform.Rotation, c);
    }

    public static void CopyLights(Light a, Light? finalLight)
    {
        if (finalLight is null) return;
        finalLight.Color = a.Color;
        finalLight.Intensity = a.Intensity;
        finalLight.Transform.Rotation = a.Transform.Rotation;
    }

    /// <summary>Three lights L0, L1, L2 at t = 0, 0.5 and 1, blended in between.</summary>
    public static void LerpDirLights(Light[] lights, float t, Light? finalLight)
    {
        if (t == 0f) { CopyLights(lights[0], finalLight); return; }
        if (t == 0.5f) { CopyLights(lights[1], finalLight); return; }
        if (t == 1f) { CopyLights(lights[2], finalLight); return; }
        float u = Math.Clamp(2f * t - MathF.Floor(2f * t), 0f, 1f);
        if (t < 0.5f) Lerp2DirLights(lights[0], lights[1], u, finalLight);
        else Lerp2DirLights(lights[1], lights[2], u, finalLight);
    }

    /// <summary>a at t = 0, b at 0.5, c at 1, straight blends in between.</summary>
    public static Color Lerp3Colors(Color a, Color b, Color c, float t)
    {
        float u = Math.Clamp(2f * t - Math.Clamp(MathF.Floor(2f * t), 0f, 1f), 0f, 1f);
        return t < 0.5f ? Lerp(a, b, u) : Lerp(b, c, u);
    }

    private static Color Lerp(Color a, Color b, float u) => new(a.r + (b.r - a.r) * u, a.g + (b.g - a.g) * u, a.b + (b.b - a.b) * u, a.a + (b.a - a.a) * u);
}
