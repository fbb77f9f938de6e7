using System.Globalization;

namespace Zorq.Game;

/// <summary>
/// The fixed text forms of dates and numbers that the save data writes as text (legacy mirror keys, the
/// first-open date). The invariant culture is used on every device, so a text is always read back by the rule
/// that wrote it.
/// </summary>
public static class PersistenceText
{
    private const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    public static string FormatDate(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrEmpty(text)) return false;
        return DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)
               || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    /// <summary>The text form of a date stored in a record (the first-open date): round-trip ISO 8601, to the whole second.</summary>
    public static string FormatRecordDate(DateTime date) => ZORQDateTime.FormatText(date);

    /// <summary>
    /// A date text of a record (the last date, the first-open date): the ISO form this game writes first, then the
    /// fixed form ("03/04/2026 15:09:26", month first) earlier versions wrote, then the device's culture (the
    /// previous version wrote the device's general date form), then the invariant culture. A form can misread
    /// another's text as a date centuries away (a Thai Buddhist or a Persian year taken as a Gregorian one, or the
    /// other way round), so among the forms after ISO the first reading within a century of today wins; failing
    /// that, the first reading.
    /// </summary>
    public static bool TryParseRecordDate(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (ZORQDateTime.TryParseIso(text, out date)) return true;
        DateTime? first = null;
        int thisYear = DateTime.Now.Year;
        foreach (var reading in Readings(text))
        {
            first ??= reading;
            if (Math.Abs(reading.Year - thisYear) <= 100)
            {
                date = reading;
                return true;
            }
        }
        date = first ?? default;
        return first.HasValue;
    }

    private static IEnumerable<DateTime> Readings(string text)
    {
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) yield return d;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out d)) yield return d;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out d)) yield return d;
    }

    public static string FormatFloat(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseFloat(string? text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A number that this game or the previous version wrote as text: this game writes the invariant form
    /// ("0.25"), the previous version wrote the device's ("0,25" on a German device). The invariant form is read
    /// first, without group separators, so that "0.25" never becomes 25 where "." groups thousands; then the
    /// device's form.
    /// </summary>
    public static bool TryParseStoredFloat(string? text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
           || float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value);

    public static bool TryParseInt(string? text, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryParseLong(string? text, out long value)
        => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
