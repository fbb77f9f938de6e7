using System.Globalization;

namespace Zorq.Game;

/// <summary>
/// Unit conversions, unit labels and the texts of numbers and timers shown to the player. Every number text is
/// formatted in "en-US" (thousands separated by commas) whatever the device's language.
/// </summary>
public static class Conversor
{
    public static readonly CultureInfo ci = CultureInfo.GetCultureInfo("en-US");

    public const string KEY_EUR_SYMBOL = "€";
    public const string KEY_USD_SYMBOL = "$";
    public const string KEY_EUR_ISO = "EUR";
    public const string KEY_USD_ISO = "USD";

    // ---- conversions ------------------------------------------------------------------------------------
    public static float FromMSToKmH(float ms) => ms * 3.6f;
    public static float FromMSToMPH(float ms) => ms * 2.23694f;
    public static float FromKMHToMs(float kmh) => kmh * 0.28f;
    public static float FromMToKm(float m) => m * 0.001f;
    public static float FromMetersToMiles(float meters) => meters * 0.000621371f;

    /// <summary>Kilometres for <see cref="UnitSystem.Metric"/>, miles otherwise.</summary>
    public static float FromMettersTotUnit(UnitSystem system, float distance)
        => system == UnitSystem.Metric ? distance * 0.001f : distance * 0.000621371f;

    public static int FromHoursToSeg(int h) => h * 3600;
    public static int FromHoursToMin(int h) => h * 60;
    public static float FromSegToHours(float seg) => seg * 0.000277778f;
    public static float FromSegToMins(float seg) => seg * 0.0166667f;
    public static float FromMsToSeg(int ms) => ms * 0.001f;
    public static float FromMinutesToSeconds(float minutes) => minutes * 60f;
    public static float FromMinutesToHours(float minutes) => minutes / 60f;
    public static float FromSecondsToMinutes(float seconds) => seconds / 60f;
    public static float CalculatePercent(float percent, float value) => percent * 0.01f * value;

    /// <summary>Hermite interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static float SmoothStep(float start, float end, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return start + (end - start) * (3f * t * t - 2f * t * t * t);
    }

    // ---- labels and texts -------------------------------------------------------------------------------
    public static string GetDistanceUnitBySystem(UnitSystem system) => system == UnitSystem.Imperial ? "MI" : "KM";
    public static string GetSpeedUnitBySystem(UnitSystem system) => system == UnitSystem.Imperial ? "MPH" : "KM/H";

    public static string GetCurrencyCodeFormat(string currencyCode) => currencyCode switch
    {
        KEY_EUR_ISO => KEY_EUR_SYMBOL,
        KEY_USD_ISO => KEY_USD_SYMBOL,
        _ => currencyCode,
    };

    /// <summary>Thousands separated by commas, no decimals (12345 gives 12,345).</summary>
    public static string GetNumericFormat(int num) => num.ToString("N0", ci);

    /// <summary>The part of <paramref name="name"/> before its first numeric character ("car12" gives "car").</summary>
    public static string SplitNumbersFromString(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        for (int i = 0; i < name.Length; i++)
            if (char.IsNumber(name[i])) return name[..i];
        return name;
    }

    // ---- timer texts ------------------------------------------------------------------------------------
    // A negative time shows as zero; a time that is not finite or is out of range (more than int.MaxValue
    // seconds) shows the format's placeholder, the zero text with dashes for digits ("--:--").
    public static string GetTimerHourMinutesFormat(float seconds)
        => Timer(seconds, t => string.Format(ci, "{0:00}:{1:00}", t.Hours, t.Minutes));

    public static string GetTimerHourMinutesSecondsFormat(float seconds)
        => Timer(seconds, t => string.Format(ci, "{0:00}:{1:00}:{2:00}", t.Hours, t.Minutes, t.Seconds));

    public static string GetTimerHourMinutesSecondsFormatVariant(float seconds)
        => Timer(seconds, t => string.Format(ci, "{0:00}h {1:00}m {2:00}s", t.Hours, t.Minutes, t.Seconds));

    public static string GetTimerMinutesSecondsFormat(float seconds)
        => Timer(seconds, t => string.Format(ci, "{0:00}:{1:00}", t.Minutes, t.Seconds));

    public static string GetTimerMinutesSecondsMilisecondsFormat(float seconds)
        => Timer(seconds, t => string.Format(ci, "{0:0}:{1:00}:{2:000}", t.Minutes, t.Seconds, t.Milliseconds));

    /// <summary>Whole seconds of the whole duration (not limited to 59) and tenths.</summary>
    public static string GetTimerSecondsMilisecondsFormat(float seconds)
        => Timer(seconds, t => string.Format(ci, "{0:00}:{1:0}", (long)t.TotalSeconds, (int)(t.Milliseconds * 0.01)));

    /// <summary>The longest time a timer text shows; anything longer gets the placeholder.</summary>
    public const float MaxTimerSeconds = int.MaxValue;

    private static string Timer(float seconds, Func<TimeSpan, string> format)
    {
        if (!float.IsFinite(seconds) || seconds > MaxTimerSeconds) return Placeholder(format(TimeSpan.Zero));
        return format(ToDuration(Math.Max(seconds, 0f)));
    }

    private static string Placeholder(string zeroText)
    {
        var chars = zeroText.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsAsciiDigit(chars[i])) chars[i] = '-';
        return new string(chars);
    }

    /// <summary>The seconds as a duration rounded to the nearest millisecond.</summary>
    private static TimeSpan ToDuration(float seconds)
        => TimeSpan.FromMilliseconds(Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero));
}
