using System.Numerics;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The lights the scene shader uses. Without the day/night values every surface takes the scene's first
/// directional light and its ambient light. With them (the lighting of a driving scene switches the keyword
/// <see cref="Keyword"/> on and sets the global values below) the world's lightmapped scenery takes the world's day
/// and night reference lights blended by "_lerpDayNight", and everything else (the cars) the cars' day and night
/// reference lights with the scene's ambient tinted by "_AmbientColorCar".
/// </summary>
internal readonly struct SceneLights
{
    public const string Keyword = ShaderGlobals.DayNightKeyword;

    public readonly Vector3 Direction, Color, Ambient;

    public SceneLights(Vector3 direction, Vector3 color, Vector3 ambient) { Direction = direction; Color = color; Ambient = ambient; }

    /// <summary>The day/night blend, or a negative value when the day/night values are not in use.</summary>
    public static float Blend(RenderState rs)
        => rs.ShaderGlobals.IsKeywordEnabled(Keyword) ? Math.Clamp(rs.ShaderGlobals.GetFloat("_lerpDayNight"), 0f, 1f) : -1f;

    /// <summary>The first directional light and the ambient light, as the shader takes them.</summary>
    public static SceneLights Plain(RenderState rs)
    {
        var s = rs.Settings;
        var light = rs.MainLight;
        var dir = light != null ? RaylibConvert.Direction(System.Numerics.Vector3.Normalize(light.Direction)) : new Vector3(0, -1, 0);
        var lc = light != null ? new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity : Vector3.Zero;
        return new SceneLights(dir, lc, Rgb(s.AmbientLight));
    }

    /// <summary>The world's lights (<paramref name="car"/> false) or the cars' (true) at blend <paramref name="t"/>.</summary>
    public static SceneLights DayNight(RenderState rs, float t, bool car)
    {
        var g = rs.ShaderGlobals;
        string suffix = car ? "_car" : "";
        // the values hold the way toward each light; the shader wants the way its light travels
        var dayToward = g.GetVector("_LightDirection" + suffix);
        var nightToward = g.GetVector("_LightDirection_night" + suffix);
        var toward = MathUtil.LerpUnclamped(new Vector3(dayToward.X, dayToward.Y, dayToward.Z), new Vector3(nightToward.X, nightToward.Y, nightToward.Z), t);
        var dir = toward.LengthSquared() > 1e-12f ? RaylibConvert.Direction(-Vector3.Normalize(toward)) : new Vector3(0, -1, 0);
        var color = MathUtil.LerpUnclamped(Rgb(g.GetColor("_LightColor" + suffix)), Rgb(g.GetColor("_LightColor_night" + suffix)), t);
        var ambient = Rgb(rs.Settings.AmbientLight);
        if (car && g.GetColor("_AmbientColorCar") is { a: > 0f } tint) ambient *= Rgb(tint);
        return new SceneLights(dir, color, ambient);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
