using System.Globalization;

namespace Zorq.Game;

/// <summary>
/// A date kept as text inside save records, in the general date-and-time form of the device's culture. A text
/// written under another culture (the player changed the device language) is read back in the invariant
/// culture before the date is given up for now.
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

    /// <summary>Stores the date's text; the cached value is that text read back, so fractions of a second are dropped.</summary>
    public void SetDateTime(DateTime lastDateTime)
    {
        dateTimeString = lastDateTime.ToString("G", CultureInfo.CurrentCulture);
        dateTime = TryParse(dateTimeString, out var parsed) ? parsed : lastDateTime;
    }

    private static bool TryParse(string text, out DateTime value)
        => DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value)
           || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}
