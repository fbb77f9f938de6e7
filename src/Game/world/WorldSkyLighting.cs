using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The sky, fog and ambient light of an open-world scene, set once when the scene starts from the day/night blend
/// the lighting started with (like the lighting itself, it is not applied again): the day colours at 0, the night's
/// dark blue at 1, and the fog closing in nearer at night.
/// </summary>
public sealed class WorldSkyLighting : Behaviour
{
    public Color dayHorizon, dayZenith, dayAmbient;
    public Color nightHorizon, nightZenith, nightAmbient;
    public float fogStart = 120f, fogEnd = 480f;
    /// <summary>How much nearer the fog is at night (a share of the day's distances).</summary>
    public float nightFogScale = 0.7f;

    /// <summary>Runs after the lighting switcher's start when it comes after the switcher in the scene.</summary>
    protected override void Start() => Apply(LightMapGlobalSwitcher.instance?.lerpDayNight ?? 0f);

    public void Apply(float blend)
    {
        float t = Math.Clamp(blend, 0f, 1f);
        float fog = 1f + (nightFogScale - 1f) * t;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Color.Lerp(dayHorizon, nightHorizon, t);
        RenderSettings.fogStartDistance = fogStart * fog;
        RenderSettings.fogEndDistance = fogEnd * fog;
        RenderSettings.skyZenithColor = Color.Lerp(dayZenith, nightZenith, t);
        RenderSettings.ambientLight = Color.Lerp(dayAmbient, nightAmbient, t);
    }
}
