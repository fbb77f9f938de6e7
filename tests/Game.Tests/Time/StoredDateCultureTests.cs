using System.Globalization;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.NetworkClock;

/// <summary>The dates a record keeps as text, read back on devices set to other languages and calendars.</summary>
[Collection("Game")]
public sealed class StoredDateCultureTests
{
    private static readonly string[] Cultures = ["de-DE", "fr-FR", "fa-IR", "th-TH", "ar-SA", "en-US"];

    /// <summary>
    /// Each device culture with the forms a stored date can have: this game's ISO form, the fixed form earlier
    /// versions wrote, and the device's own general form that the previous version wrote (a day after the 12th,
    /// so it can't pass for the fixed form; and one that can, in the Thai calendar, whose year lies centuries off).
    /// </summary>
    public static TheoryData<string, string, string, DateTime> StoredTexts()
    {
        var data = new TheoryData<string, string, string, DateTime>();
        var fixedDate = new DateTime(2026, 3, 4, 15, 9, 26);
        var ownDate = new DateTime(2026, 3, 14, 15, 9, 26);
        foreach (var culture in Cultures)
        {
            data.Add(culture, "fixed form", "03/04/2026 15:09:26", fixedDate);
            data.Add(culture, "ISO form", "2026-03-04T15:09:26.0000000", fixedDate);
            data.Add(culture, "device form", ownDate.ToString(CultureInfo.GetCultureInfo(culture)), ownDate);
        }
        var december = new DateTime(2026, 12, 11, 15, 9, 26);
        data.Add("th-TH", "device form that fits the fixed form", december.ToString(CultureInfo.GetCultureInfo("th-TH")), december);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void The_last_date_and_the_first_open_date_read_a_stored_text_alike_under_every_culture(string culture, string form, string text, DateTime expected)
    {
        using var scope = new CultureScope(culture);
        var dao = new DAO_ApplicationData { _firstOpenedDate = text, lastDateTime = new ZORQDateTime { dateTimeString = text } };

        Assert.True(expected == dao.lastDateTime.GetDateTime(), $"{culture}, {form} \"{text}\": the last date read {dao.lastDateTime.GetDateTime():o}");
        Assert.True(expected == dao.firstOpenedDate, $"{culture}, {form} \"{text}\": the first-open date read {dao.firstOpenedDate:o}");
    }

    [Theory]
    [InlineData("fa-IR")]
    [InlineData("de-DE")]
    [InlineData("th-TH")]
    public void A_date_this_game_writes_reads_back_the_same_under_any_culture(string culture)
    {
        var date = new DateTime(2026, 12, 11, 15, 9, 26);
        var written = new ZORQDateTime();
        using (new CultureScope("en-US")) written.SetDateTime(date);
        using var scope = new CultureScope(culture);
        Assert.Equal(date, new ZORQDateTime { dateTimeString = written.dateTimeString }.GetDateTime());
    }
}
