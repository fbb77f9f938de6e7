using System.Globalization;

namespace Zorq.Game;

/// <summary>
/// A date kept as text inside save records. It is written in the round-trip ISO 8601 form, which reads back the
/// same under every device language; texts written by earlier versions (their fixed form, or the device's culture)
/// are still read before the date is given up for now.
/// </summary>
[Serializable]
public class ZORQDateTime
{
    private DateTime dateTime;
    public string dateTimeString = "";

    /// <summary>The stored date: the time manager's current date when none is stored, now when the text can't be read.</summary>
    public DateTime GetDateTime()
    {
        if (string.IsNullOrEmpty(dateTimeString))
            dateTime = TimeManager.instance?.currentDateTime ?? DateTime.MinValue;
        else
            dateTime = TryParse(dateTimeString, out var parsed) ? parsed : DateTime.Now;
        return dateTime;
    }

    /// <summary>Stores the date's text to the whole second; the cached value is that text read back.</summary>
    public void SetDateTime(DateTime lastDateTime)
    {
        dateTimeString = FormatText(lastDateTime);
        dateTime = TryParse(dateTimeString, out var parsed) ? parsed : lastDateTime;
    }

    /// <summary>The text form of a stored date: round-trip ISO 8601, to the whole second.</summary>
    internal static string FormatText(DateTime date)
        => date.AddTicks(-(date.Ticks % TimeSpan.TicksPerSecond)).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A stored date's text, read as the first-open date is (<see cref="PersistenceText.TryParseRecordDate"/>).</summary>
    internal static bool TryParse(string? text, out DateTime value) => PersistenceText.TryParseRecordDate(text, out value);

    internal static bool TryParseIso(string text, out DateTime value)
        => DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);
}
