using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The eight-state day/night cycle of the scenes that hold its lighting set: day, afternoon, night and sunrise with a
/// transition between each pair, every state lasting the same time. Its state lives for the whole run (a cycle made
/// in another scene only sets the duration); the main world switcher advances it each frame.
/// </summary>
public sealed class DayNightManagerHD
{
    public enum DayNightState
    {
        IsNotPlayMode = -1, Day = 0, DayToAfternoon = 1, Afternoon = 2, AfternoonToNight = 3,
        Night = 4, NightToSunrise = 5, Sunrise = 6, SunriseToDay = 7,
    }

    public enum ForceCycleState { ManualCycle = -2, Cycle = -1, Day = 0, Afternoon = 2, Night = 4, Sunrise = 6 }

    public static event Action<DayNightState>? StateChanged;
    public static DayNightState state = DayNightState.Day;
    public static float currentTime;
    public static float satatesDuration;

    static DayNightManagerHD() => EngineContext.RegisterStaticReset(() =>
    {
        state = DayNightState.Day;
        currentTime = 0f;
        satatesDuration = 0f;
        StateChanged = null;
    });

    public DayNightManagerHD(float _stateDuration) => satatesDuration = _stateDuration;

    /// <summary>Moves the cycle on by <paramref name="deltaTime"/> seconds; past the state's duration the next state begins.</summary>
    public void Advance(float deltaTime)
    {
        currentTime += deltaTime;
        if (currentTime > satatesDuration) NextState();
    }

    public static void NextState()
    {
        state = state == DayNightState.SunriseToDay ? DayNightState.Day : state + 1;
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

    /// <summary>The states from night to towards day take the sunrise as their middle light.</summary>
    public static bool IsSunrise() => state > DayNightState.AfternoonToNight;

    /// <summary>The blend of the current state: 0 at day, 0.5 at afternoon and sunrise, 1 at night, straight in between.</summary>
    public static float GetDayNightTime()
    {
        float d = satatesDuration;
        float x = d == 0f ? 0f : currentTime / d;
        float v = state switch
        {
            DayNightState.DayToAfternoon => d == 0f || x < 0f ? 0f : 0.5f * MathF.Min(x, 1f),
            DayNightState.Afternoon => 0.5f,
            DayNightState.AfternoonToNight => d == 0f || x < 0f ? 0.5f : 0.5f + 0.5f * MathF.Min(x, 1f),
            DayNightState.Night => 1f,
            DayNightState.NightToSunrise => d == 0f || 1f - x < 0f ? 0.5f : 0.5f + 0.5f * MathF.Min(1f - x, 1f),
            DayNightState.Sunrise => 0.5f,
            DayNightState.SunriseToDay => d == 0f || 1f - x < 0f ? 0f : 0.5f * MathF.Min(1f - x, 1f),
            _ => 0f,
        };
        return Math.Clamp(v, 0f, 1f);
    }

    /// <summary>The position in the whole cycle (day 0, afternoon 0.25, night 0.5, sunrise 0.75) of a blend and the sunrise flag.</summary>
    public static float Normalized(float blend, bool sunrise)
    {
        if (blend == 0f) return 0f;
        if (blend == 0.5f) return sunrise ? 0.75f : 0.25f;
        if (blend == 1f) return 0.5f;
        return sunrise ? 1f - blend / 2f : blend / 2f;
    }
}

/// <summary>The four reference lights of a lighting set; the three of a blend are day, the middle one, night.</summary>
[Serializable]
public sealed class LightsReferences
{
    public Light? day, afternoon, night, sunrise;
    public Light[]? lights;

    public bool AllLightsIsSetUp() => day != null && afternoon != null && night != null && sunrise != null;

    public Light[]? GetLights(bool isSunrise)
    {
        if (lights is null && AllLightsIsSetUp()) lights = [day!, afternoon!, night!];
        if (lights != null && sunrise != null && afternoon != null) lights[1] = isSunrise ? sunrise : afternoon;
        return lights;
    }

    public void ResetLights()
    {
        lights = null;
        GetLights(false);
    }
}

/// <summary>
/// The world's eight-state lighting. The main switcher (of the scene that is not additive) makes the cycle and
/// advances it, and each frame blends the fog colour, the global shadow colour, the blend values the shaders read
/// and the environment light between its day, middle (afternoon or sunrise) and night settings; it can be forced to a
/// key state or driven by hand. A switcher in an additive scene appends that scene's extra lightmaps to the main
/// one's lists while the scene is loaded, and every renderer gets a property block with the extra lightmaps of its
/// lightmap index.
/// </summary>
public sealed class LightMapGlobalSwitcherHD : Behaviour
{
    public const string LerpDayNightId = "_lerpDayNight", AfternoonSunriseId = "_AfternoonSunrise", NightLMId = "_NightLM",
        AfternoonLMId = "_AfternoonLM", SunriseLMId = "_SunriseLM", ShadowColorId = "_ShadowColor";

    public static LightMapGlobalSwitcherHD? instance;
    public DayNightManagerHD? DayNightManagerHD;
    public static event Action? AdditiveSceneChanged;

    public bool sceneIsAdditive;
    public bool manualMode, _manualMode, _updateInEditor = true;
    public bool _updateRealTime = true;
    public DayNightManagerHD.ForceCycleState forceCycleState = global::Zorq.Game.DayNightManagerHD.ForceCycleState.Cycle;
    private float _lerp;
    public float LerpDayNight { get => _lerp; set => _lerp = value; }
    public float LerpDayNighNormalized;
    public DayNightManagerHD.DayNightState currentTransitionState = global::Zorq.Game.DayNightManagerHD.DayNightState.Day;
    public float stateDuration = 10f;
    public bool day, afternoon, night, sunrise;
    public bool isSunrise;
    public int envLightLayer = -1;
    public Light? realTimeEnvironmetLight;
    public LightsReferences envLightsSettings = new();
    public List<Texture2D?> afternoon_LightmapColor = new(), nightLightmapColor = new(), sunrise_LightmapColor = new();
    public MaterialPropertyBlock[] propertyBlocks = Array.Empty<MaterialPropertyBlock>();
    public float lastFrame_lerpDayNight = -1f, last_lerpDayNight;
    public bool last_updateRealTime, last_isSunrise;
    public Color colorDayFog = new(0.75f, 0.85f, 0.95f), colorAfternoonFog = new(0.95f, 0.72f, 0.52f),
        colorNightFog = new(0.06f, 0.09f, 0.18f), colorSunriseFog = new(0.90f, 0.66f, 0.66f);
    public bool OverrideLightmapShadowColor;
    public Color colorDayShadow = new(0.55f, 0.6f, 0.7f), colorAfternoonShadow = new(0.55f, 0.45f, 0.45f),
        colorNightShadow = new(0.1f, 0.12f, 0.22f), colorSunriseShadow = new(0.55f, 0.48f, 0.55f);
    public GameObject? dayLightmapObjects, afternoonLightMapObjects, nightLightmapObjects, sunriseLightmapObjects;
    public readonly Dictionary<Scene, int> sceneOffsets = new();
    public int lightMapStartIndex = -1;

    /// <summary>How many times the values were applied (each costs the fog, the globals and the light).</summary>
    public int Applications { get; private set; }

    static LightMapGlobalSwitcherHD() => EngineContext.RegisterStaticReset(() => { instance = null; AdditiveSceneChanged = null; });

    private static LightMapGlobalSwitcherHD? Main => instance is { IsDestroyed: false } i ? i : null;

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
        lastFrame_lerpDayNight = -1f;
        if (realTimeEnvironmetLight != null) realTimeEnvironmetLight.CullingMask = envLightLayer;
        if (sceneIsAdditive)
        {
            if (Main is { } main && Complete())
                lightMapStartIndex = main.AddLightMaps(GameObject.Scene, nightLightmapColor.ToArray(), afternoon_LightmapColor.ToArray(), sunrise_LightmapColor.ToArray());
            realTimeEnvironmetLight?.GameObject.SetActive(false);
            AdditiveSceneChanged?.Invoke();
            return;
        }
        SetAdditionalLIghtmaps();
        LerpDayNight = 0f;
        isSunrise = false;
        LerpDayNighNormalized = 0f;
        DayNightManagerHD = new DayNightManagerHD(stateDuration);
        ForceCycle(forceCycleState);
    }

    /// <summary>All three lists filled, with a texture at every index of the night list.</summary>
    private bool Complete()
    {
        if (nightLightmapColor.Count == 0 || afternoon_LightmapColor.Count == 0 || sunrise_LightmapColor.Count == 0) return false;
        for (int i = 0; i < nightLightmapColor.Count; i++)
            if (nightLightmapColor[i] is null || i >= afternoon_LightmapColor.Count || afternoon_LightmapColor[i] is null
                || i >= sunrise_LightmapColor.Count || sunrise_LightmapColor[i] is null) return false;
        return true;
    }

    protected override void OnDestroy()
    {
        if (sceneIsAdditive)
        {
            if (Main is { } main && nightLightmapColor.Count > 0 && afternoon_LightmapColor.Count > 0 && sunrise_LightmapColor.Count > 0 && lightMapStartIndex >= 0)
                main.RemoveLightMaps(GameObject.Scene, lightMapStartIndex, nightLightmapColor.Count);
            AdditiveSceneChanged?.Invoke();
            return;
        }
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (sceneIsAdditive || Application.isPaused) return;
        SetDirectionalLightValues();
        if (_updateRealTime && forceCycleState == global::Zorq.Game.DayNightManagerHD.ForceCycleState.Cycle)
        {
            DayNightManagerHD?.Advance(Time.deltaTime);
            LerpDayNight = global::Zorq.Game.DayNightManagerHD.GetDayNightTime();
            currentTransitionState = global::Zorq.Game.DayNightManagerHD.state;
            isSunrise = currentTransitionState > global::Zorq.Game.DayNightManagerHD.DayNightState.AfternoonToNight;
        }
        else
        {
            ForceCycle(forceCycleState);
            if (forceCycleState == global::Zorq.Game.DayNightManagerHD.ForceCycleState.ManualCycle) return;
        }
        LerpDayNighNormalized = GetLerpDayNighNormalized();
    }

    public float GetLerpDayNighNormalized() => global::Zorq.Game.DayNightManagerHD.Normalized(LerpDayNight, isSunrise);

    /// <summary>The fog, the shadow colour, the blend values and the environment light for the current blend (only when it moved).</summary>
    public void SetDirectionalLightValues()
    {
        if (MathF.Abs(lastFrame_lerpDayNight - LerpDayNight) <= 0.001f) return;
        float t = LerpDayNight;
        RenderSettings.fogColor = LerpUtils.Lerp3Colors(colorDayFog, isSunrise ? colorSunriseFog : colorAfternoonFog, colorNightFog, t);
        ShaderGlobals.SetGlobalColor(ShadowColorId, LerpUtils.Lerp3Colors(colorDayShadow, isSunrise ? colorSunriseShadow : colorAfternoonShadow, colorNightShadow, t));
        ShaderGlobals.SetGlobalFloat(LerpDayNightId, t);
        ShaderGlobals.SetGlobalFloat(AfternoonSunriseId, isSunrise ? 1f : 0f);
        if (envLightsSettings.AllLightsIsSetUp() && envLightsSettings.GetLights(isSunrise) is { } lights) LerpUtils.LerpDirLights(lights, t, realTimeEnvironmetLight);
        lastFrame_lerpDayNight = t;
        Applications++;
    }

    private void SaveRunning()
    {
        last_lerpDayNight = LerpDayNight;
        last_isSunrise = isSunrise;
        LerpDayNighNormalized = GetLerpDayNighNormalized();
    }

    public void ForceCycle(DayNightManagerHD.ForceCycleState _cycle)
    {
        if (_updateRealTime) SaveRunning();
        switch (_cycle)
        {
            case global::Zorq.Game.DayNightManagerHD.ForceCycleState.Day:
            case global::Zorq.Game.DayNightManagerHD.ForceCycleState.Afternoon:
            case global::Zorq.Game.DayNightManagerHD.ForceCycleState.Night:
            case global::Zorq.Game.DayNightManagerHD.ForceCycleState.Sunrise:
                var key = (DayNightManagerHD.DayNightState)(int)_cycle;
                if (currentTransitionState == key && !_updateRealTime) return;
                (LerpDayNight, isSunrise) = _cycle switch
                {
                    global::Zorq.Game.DayNightManagerHD.ForceCycleState.Day => (0f, false),
                    global::Zorq.Game.DayNightManagerHD.ForceCycleState.Afternoon => (0.5f, false),
                    global::Zorq.Game.DayNightManagerHD.ForceCycleState.Night => (1f, false),
                    _ => (0.5f, true),
                };
                currentTransitionState = key;
                LerpDayNighNormalized = GetLerpDayNighNormalized();
                _updateRealTime = false;
                lastFrame_lerpDayNight = -1f;
                break;
            case global::Zorq.Game.DayNightManagerHD.ForceCycleState.ManualCycle:
                _updateRealTime = false;
                ForceCycleManual();
                break;
            case global::Zorq.Game.DayNightManagerHD.ForceCycleState.Cycle:
                _updateRealTime = true;
                break;
        }
    }

    /// <summary>The blend and sunrise flag from the position in the cycle (<see cref="LerpDayNighNormalized"/>), set by hand.</summary>
    public void ForceCycleManual()
    {
        if (_updateRealTime) SaveRunning();
        _updateRealTime = false;
        float n = LerpDayNighNormalized;
        if (n >= 0f && n < 0.5f) { isSunrise = false; LerpDayNight = 2f * n; }
        else { isSunrise = true; LerpDayNight = 2f * (1f - n); }
        lastFrame_lerpDayNight = -1f;
    }

    public void RestoreDayNightCicle()
    {
        LerpDayNight = last_lerpDayNight;
        isSunrise = last_isSunrise;
        LerpDayNighNormalized = GetLerpDayNighNormalized();
        _updateRealTime = last_updateRealTime;
        SetAdditionalLIghtmaps();
    }

    public DayNightManagerHD.DayNightState GetDaySate() => global::Zorq.Game.DayNightManagerHD.state;

    public Vector3 GetLightDirection() => realTimeEnvironmetLight is { } l ? -l.Transform.Forward : Vector3.Zero;

    public void UpdateAlternativeSwitchers(out float lerp, out bool sunriseFlag, out bool realTime)
    {
        lerp = LerpDayNight;
        sunriseFlag = isSunrise;
        realTime = _updateRealTime;
    }

    // ---- extra lightmaps -------------------------------------------------------------------------------

    /// <summary>Appends an additive scene's lightmaps; returns where they start (the scene's offset).</summary>
    public int AddLightMaps(Scene cameFromScene, Texture2D?[] newNightTextures, Texture2D?[] newAfternoonTextures, Texture2D?[] newSunriseTextures)
    {
        int n = nightLightmapColor.Count;
        nightLightmapColor.AddRange(newNightTextures);
        afternoon_LightmapColor.AddRange(newAfternoonTextures);
        sunrise_LightmapColor.AddRange(newSunriseTextures);
        SetAdditionalLIghtmaps();
        sceneOffsets[cameFromScene] = n;
        return n;
    }

    /// <summary>
    /// Takes out an additive scene's lightmaps: its offset goes, later scenes' offsets move down by
    /// <paramref name="lenght"/>, the entries come out of the three lists (never entries outside them: a start
    /// that no longer lies inside a list removes nothing from it), and the property blocks are built again so
    /// renderers do not keep the lightmaps that were taken out.
    /// </summary>
    public void RemoveLightMaps(Scene cameFromScene, int start, int lenght)
    {
        sceneOffsets.Remove(cameFromScene);
        foreach (var key in sceneOffsets.Keys.ToArray())
            if (sceneOffsets[key] > start) sceneOffsets[key] -= lenght;
        Remove(nightLightmapColor, start, lenght);
        Remove(afternoon_LightmapColor, start, lenght);
        Remove(sunrise_LightmapColor, start, lenght);
        SetAdditionalLIghtmaps();
    }

    private static void Remove(List<Texture2D?> list, int start, int length)
    {
        if (start < 0 || start >= list.Count || length <= 0) return;
        list.RemoveRange(start, Math.Min(length, list.Count - start));
    }

    public int GetLightmapIndexOffset(Scene aditiveScene) => sceneOffsets.TryGetValue(aditiveScene, out var n) ? n : 0;

    /// <summary>A property block per lightmap index with its extra lightmaps; every renderer of the loaded scenes gets the block of its index.</summary>
    public void SetAdditionalLIghtmaps()
    {
        int count = Math.Max(LightMapGlobalSwitcher.LoadedLightmapCount(), nightLightmapColor.Count);
        if (count == 0) return;
        propertyBlocks = new MaterialPropertyBlock[count];
        for (int i = 0; i < count; i++)
        {
            var block = new MaterialPropertyBlock();
            if (i < nightLightmapColor.Count && nightLightmapColor[i] is { } nightTex) block.SetTexture(NightLMId, nightTex);
            if (i < afternoon_LightmapColor.Count && afternoon_LightmapColor[i] is { } afternoonTex) block.SetTexture(AfternoonLMId, afternoonTex);
            if (i < sunrise_LightmapColor.Count && sunrise_LightmapColor[i] is { } sunriseTex) block.SetTexture(SunriseLMId, sunriseTex);
            propertyBlocks[i] = block;
        }
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>()) SetAdditionalLIghtmaps(r);
    }

    public void SetAdditionalLIghtmaps(Renderer mRender)
    {
        int index = mRender.LightmapIndex;
        if (index < 0 || index > 255 || index >= propertyBlocks.Length) return;
        mRender.SetPropertyBlock(propertyBlocks[index]);
    }
}

/// <summary>The cars' eight-state lighting: the car ambient colour and the car light blended with the cycle (day when it does not follow it).</summary>
public sealed class CarGlobalSwitcherHD : Behaviour
{
    public const string AmbientColorCarId = "_AmbientColorCar";

    public static CarGlobalSwitcherHD? instance;
    public bool manualMode, _manualMode;
    public Color manualColorAmbient = Color.white;
    public bool _updateInEditor = true;
    public bool _updateRealTime = true;
    public float lerpDayNight;
    public bool day, afternoon, night, sunrise;
    public bool isSunrise;
    public int carLightLayer = -1;
    public Light? realTimeCar_Light;
    public LightsReferences carLightsSettings = new();
    public Color colorDayAmbient = new(1f, 0.97f, 0.89f), colorAfternoonAmbient = new(1f, 0.78f, 0.62f),
        colorNightAmbient = new(0.52f, 0.63f, 0.70f), colorSunriseAmbient = new(0.95f, 0.78f, 0.80f);
    public float lastFrame_lerpDayNight = -1f, last_lerpDayNight;
    public bool last_updateRealTime;

    static CarGlobalSwitcherHD() => EngineContext.RegisterStaticReset(() => instance = null);

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } other && other != this)
        {
            EngineObject.Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        lastFrame_lerpDayNight = -1f;
        lerpDayNight = 0f;
    }

    protected override void Update()
    {
        if (Application.isPaused) return;
        if (MathF.Abs(lastFrame_lerpDayNight - lerpDayNight) > 0.001f)
        {
            ShaderGlobals.SetGlobalColor(AmbientColorCarId, LerpUtils.Lerp3Colors(colorDayAmbient, isSunrise ? colorSunriseAmbient : colorAfternoonAmbient, colorNightAmbient, lerpDayNight));
            if (carLightsSettings.AllLightsIsSetUp() && carLightsSettings.GetLights(isSunrise) is { } lights) LerpUtils.LerpDirLights(lights, lerpDayNight, realTimeCar_Light);
            lastFrame_lerpDayNight = lerpDayNight;
        }
        if (_updateRealTime)
        {
            lerpDayNight = DayNightManagerHD.GetDayNightTime();
            isSunrise = DayNightManagerHD.IsSunrise();
        }
        else
        {
            lerpDayNight = 0f;
            isSunrise = false;
        }
    }

    public void SetCarLightLayer()
    {
        if (realTimeCar_Light != null) realTimeCar_Light.CullingMask = carLightLayer;
    }
}

/// <summary>
/// Points a renderer of an additive scene at its lightmap among the main switcher's lists: its index within its
/// own scene plus where that scene's lightmaps start, and its lightmap scale and offset, again whenever additive
/// scenes come and go.
/// </summary>
public sealed class SetLightmapsManually : Behaviour
{
    public int m_lightmapIndex = -1;
    public float m_lightmapTilingX = 1f, m_lightmapTilingY = 1f, m_lightmapOffsetX, m_lightmapOffsetY;
    public bool m_getLightmapValues, m_setLightmapValues;
    public Renderer? r;

    protected override void OnEnable() => LightMapGlobalSwitcherHD.AdditiveSceneChanged += SetLightMapValuesToRenderer;
    protected override void OnDisable() => LightMapGlobalSwitcherHD.AdditiveSceneChanged -= SetLightMapValuesToRenderer;
    protected override void Start() => SetLightMapValuesToRenderer();

    public void SetLightMapValuesToRenderer()
    {
        r ??= GetComponent<Renderer>();
        if (r is null || LightMapGlobalSwitcherHD.instance is not { IsDestroyed: false } main) return;
        r.LightmapIndex = main.GetLightmapIndexOffset(GameObject.Scene) + m_lightmapIndex;
        r.LightmapScaleOffset = new Vector4(m_lightmapTilingX, m_lightmapTilingY, m_lightmapOffsetX, m_lightmapOffsetY);
        main.SetAdditionalLIghtmaps(r);
    }
}
