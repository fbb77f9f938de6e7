/*
 * Covers the unit, number, currency and timer helpers of Conversor, together with small device,
 * list and string helpers and the EditorOnly component. Most tests are tables of an input and its
 * expected result, so a new case is usually one more row. Tests that need a log or a game object
 * create a HeadlessHost first and dispose it at the end of the method. Culture-sensitive
 * formatting runs inside a CultureScope, which puts the earlier culture back afterwards.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

/// <summary>
/// xUnit runs test classes that share a collection name one after another, so tests that touch
/// static engine state do not overlap.
/// </summary>
[Collection("Game")]
public class ConversorTests
{
    /// <summary>
    /// Conversor is called while the table is being built, so each row already carries a computed
    /// result. The 0.28 factor is deliberate in the expectation: 100 km/h gives 28, not 27.78.
    /// SmoothStep clamps its position to 0..1 and then applies 3t² - 2t³: at 0.25 that is 0.1875 -
    /// 0.03125 = 0.15625, times the range of 10 gives 1.5625.
    /// </summary>
    public static TheoryData<string, float, float> Conversions => new()
    {
        { "m/s to km/h", Conversor.FromMSToKmH(10f), 36f },
        { "m/s to mph", Conversor.FromMSToMPH(10f), 22.3694f },
        { "km/h to m/s uses 0.28", Conversor.FromKMHToMs(100f), 28f },
        { "m to km", Conversor.FromMToKm(2500f), 2.5f },
        { "m to miles", Conversor.FromMetersToMiles(1609.344f), 1f },
        { "metric distance", Conversor.FromMettersTotUnit(UnitSystem.Metric, 1500f), 1.5f },
        { "imperial distance", Conversor.FromMettersTotUnit(UnitSystem.Imperial, 1609.344f), 1f },
        { "s to h", Conversor.FromSegToHours(7200f), 2f },
        { "s to min", Conversor.FromSegToMins(90f), 1.5f },
        { "ms to s", Conversor.FromMsToSeg(1500), 1.5f },
        { "min to s", Conversor.FromMinutesToSeconds(2.5f), 150f },
        { "min to h", Conversor.FromMinutesToHours(90f), 1.5f },
        { "s to min exact", Conversor.FromSecondsToMinutes(90f), 1.5f },
        { "percent", Conversor.CalculatePercent(25f, 80f), 20f },
        { "smooth step half way", Conversor.SmoothStep(0f, 10f, 0.5f), 5f },
        { "smooth step before start", Conversor.SmoothStep(2f, 10f, -3f), 2f },
        { "smooth step after end", Conversor.SmoothStep(2f, 10f, 4f), 10f },
        { "smooth step eases", Conversor.SmoothStep(0f, 10f, 0.25f), 1.5625f },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversions_use_the_games_factors(string what, float actual, float expected)
    {
        // The label only identifies the row in the test output.
        _ = what;
        // The third argument is an absolute tolerance, needed because the results are rounded
        // floats.
        Assert.Equal(expected, actual, 0.0005f);
    }

    [Fact]
    public void Whole_hour_conversions_are_integers()
    {
        Assert.Equal(7200, Conversor.FromHoursToSeg(2));
        Assert.Equal(180, Conversor.FromHoursToMin(3));
    }

    [Theory]
    [InlineData(UnitSystem.Metric, "KM", "KM/H")]
    [InlineData(UnitSystem.Imperial, "MI", "MPH")]
    public void Unit_labels_follow_the_unit_system(UnitSystem system, string distance, string speed)
    {
        Assert.Equal(distance, Conversor.GetDistanceUnitBySystem(system));
        Assert.Equal(speed, Conversor.GetSpeedUnitBySystem(system));
    }

    /// <summary>
    /// A code without a known symbol comes back unchanged, as GBP shows.
    /// </summary>
    [Theory]
    [InlineData("EUR", "€")]
    [InlineData("USD", "$")]
    [InlineData("GBP", "GBP")]
    public void Currency_codes_become_symbols_when_known(string code, string expected)
        => Assert.Equal(expected, Conversor.GetCurrencyCodeFormat(code));

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("es-ES")]
    public void Numbers_and_timers_read_the_same_whatever_the_device_language(string culture)
    {
        // Under de-DE the default grouping would print 1.234.567, so a formatter that follows the
        // current culture fails here.
        using var _ = new CultureScope(culture);
        Assert.Equal("-1,234,567", Conversor.GetNumericFormat(-1234567));
        Assert.Equal("12,345", Conversor.GetNumericFormat(12345));
        Assert.Equal("999", Conversor.GetNumericFormat(999));
        Assert.Equal("1:15:500", Conversor.GetTimerMinutesSecondsMilisecondsFormat(75.5f));
        // Tenths are cut off, not rounded: 12.75 gives 7, not 8.
        Assert.Equal("12:7", Conversor.GetTimerSecondsMilisecondsFormat(12.75f));
    }

    /// <summary>
    /// The larger units wrap or are dropped: 3725 s is 62 min 5 s and reads 02:05, and 90061 s is
    /// 25 h 1 min 1 s and reads 01:01:01. The s:tenths format does not wrap, so 75.3 stays 75:3.
    /// Negative times read as zero, while NaN, infinities and values too large to format give
    /// dashes. 2e9 s is still formatted: 555555 h 33 min, and 555555 modulo 24 is 3.
    /// </summary>
    [Theory]
    [InlineData("min:s:ms", 75.5f, "1:15:500")]
    [InlineData("min:s:ms", 0.0004f, "0:00:000")]
    [InlineData("min:s", 3725f, "02:05")]
    [InlineData("s:tenths", 12.75f, "12:7")]
    [InlineData("s:tenths", 75.3f, "75:3")]
    [InlineData("s:tenths", 5.05f, "05:0")]
    [InlineData("h m s", 3661f, "01h 01m 01s")]
    [InlineData("h:min:s", 3661f, "01:01:01")]
    [InlineData("h:min:s", 90061f, "01:01:01")]
    [InlineData("h:min", 5400f, "01:30")]
    [InlineData("min:s", -3f, "00:00")]
    [InlineData("min:s:ms", -0.5f, "0:00:000")]
    [InlineData("s:tenths", -75.3f, "00:0")]
    [InlineData("min:s", float.NaN, "--:--")]
    [InlineData("min:s:ms", float.PositiveInfinity, "-:--:---")]
    [InlineData("s:tenths", float.NegativeInfinity, "--:-")]
    [InlineData("h m s", 1e30f, "--h --m --s")]
    [InlineData("h:min:s", float.MaxValue, "--:--:--")]
    [InlineData("s:tenths", 3e9f, "--:-")]
    [InlineData("h:min", 2e9f, "03:33")]
    public void Timer_texts(string format, float seconds, string expected)
    {
        // An unknown format key throws, so a misspelt row fails instead of testing nothing.
        string actual = format switch
        {
            "min:s:ms" => Conversor.GetTimerMinutesSecondsMilisecondsFormat(seconds),
            "min:s" => Conversor.GetTimerMinutesSecondsFormat(seconds),
            "s:tenths" => Conversor.GetTimerSecondsMilisecondsFormat(seconds),
            "h m s" => Conversor.GetTimerHourMinutesSecondsFormatVariant(seconds),
            "h:min:s" => Conversor.GetTimerHourMinutesSecondsFormat(seconds),
            "h:min" => Conversor.GetTimerHourMinutesFormat(seconds),
            _ => throw new ArgumentException(format),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The cut is made at the first numeric character of any script: the Arabic-Indic digit U+0663
    /// and the superscript two U+00B2 both end the text. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("car12", "car")]
    [InlineData("12car", "")]
    [InlineData("car", "car")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("car\u0663x", "car")]
    [InlineData("x\u00B2", "x")]
    public void Text_before_the_first_number(string? name, string expected)
        => Assert.Equal(expected, Conversor.SplitNumbersFromString(name));

    [Fact]
    public void Missing_native_abi_class_gives_none_with_a_warning()
    {
        // The host must exist before the call, because its log is where the warning is looked up.
        using var host = new HeadlessHost();
        Assert.Equal("none", GetABITool.GetABI());
        Assert.True(host.Log.Contains("ABI Tool failed -> ", LogLevel.Warning));
    }

    [Fact]
    public void Device_facts_without_an_android_runtime()
    {
        Assert.Equal(0, Utils.GetSDKInt());
        Assert.True(Utils.SystemRamInGB() > 0);
    }

    /// <summary>
    /// The input is divided by 1024 and a half goes to the even neighbour: 3584 is 3.5 and gives 4,
    /// 2560 is 2.5 and gives 2.
    /// </summary>
    [Theory]
    [InlineData(3584, 4)]
    [InlineData(2560, 2)]
    [InlineData(1536, 2)]
    [InlineData(5632, 6)]
    [InlineData(3000, 3)]
    public void Memory_in_whole_gigabytes_rounds_halves_to_even(int mb, int gb)
        => Assert.Equal(gb, Utils.SystemRamInGB(mb));

    [Fact]
    public void Shuffle_keeps_every_item_and_strings_join_without_separator()
    {
        var list = Enumerable.Range(0, 50).ToList();
        Utils.ShuffleList(list);
        // Sorting the shuffled list must give the range back, which proves that no item was lost
        // or doubled; the shuffled order itself is not checked.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        Assert.Equal("abc", Utils.ConcatenateStrings(new[] { "a", "", "bc" }));
    }

    [Fact]
    public void Editor_only_objects_switch_themselves_off()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("marker");
        // The object is already inactive when AddComponent returns; no frame has to be stepped.
        go.AddComponent<EditorOnly>();
        Assert.False(go.ActiveSelf);
    }
}
