using System.Globalization;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the stored date of the timers library: a date kept as text plus its cached value. The real
/// class replaces this file; the record codec reaches <c>dateTime</c> by name.
/// </summary>
public class ZORQDateTime
{
    private DateTime dateTime;
    public string? dateTimeString;

    public DateTime GetDateTime()
    {
        if (string.IsNullOrEmpty(dateTimeString)) dateTime = DateTime.MinValue;
        else dateTime = DateTime.TryParse(dateTimeString, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d) ? d : DateTime.Now;
        return dateTime;
    }

    public void SetDateTime(DateTime lastDateTime)
    {
        dateTimeString = lastDateTime.ToString(CultureInfo.CurrentCulture);
        dateTime = DateTime.TryParse(dateTimeString, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d) ? d : lastDateTime;
    }
}
