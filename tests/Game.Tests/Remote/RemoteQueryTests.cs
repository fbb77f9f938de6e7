/*
 * Builds RemoteQuery straight from hand-made carousel rows, without a manager or asset. The query
 * finds a row by card kind: the first row of a kind wins, and text that is not exactly a member
 * name drops the row with an error.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

[Collection("Game")]
public class RemoteQueryTests
{
    private static MainmenuScrollIF Row(string item, int position, bool visible = true) => new() { item = item, position = position, visible = visible };

    [Fact]
    public void A_kind_with_two_rows_answers_the_first_and_a_kind_without_rows_answers_nothing()
    {
        // The first starter_pack row is hidden and stands at 4, the later one is visible at 2;
        // neither visibility nor position changes which one is answered.
        var q = new RemoteQuery([Row("starter_pack", 4, visible: false), Row("daily_reward", 1), Row("starter_pack", 2)]);

        var starter = q.GetMainmenuScrollItemById(MainmenuScrollElementItem.starter_pack);
        Assert.Equal(4, starter!.position);
        Assert.False(starter.visible);
        Assert.Equal(1, q.GetMainmenuScrollItemById(MainmenuScrollElementItem.daily_reward)!.position);
        Assert.Null(q.GetMainmenuScrollItemById(MainmenuScrollElementItem.vip));
        Assert.Null(new RemoteQuery(null).GetMainmenuScrollItemById(MainmenuScrollElementItem.vip));
    }

    /// <summary>
    /// Enum.TryParse would accept a number, a comma-separated list or surrounding spaces, and other
    /// casing when told to ignore it, so these rows guard the stricter match.
    /// </summary>
    [Theory]
    [InlineData("Daily_Reward")]
    [InlineData("DAILY_REWARD")]
    [InlineData("2")]
    [InlineData("vip, daily_reward")]
    [InlineData(" daily_reward")]
    [InlineData("")]
    public void A_row_whose_kind_is_not_a_member_name_exactly_is_left_out_and_logged(string text)
    {
        using var host = new HeadlessHost();
        var q = new RemoteQuery([Row(text, 0), Row("daily_reward", 3)]);

        // Position 3 rather than 0 proves that the malformed row was not taken for daily_reward.
        Assert.Equal(3, q.GetMainmenuScrollItemById(MainmenuScrollElementItem.daily_reward)!.position);
        Assert.Null(q.GetMainmenuScrollItemById(MainmenuScrollElementItem.vip));
        Assert.True(host.Log.Contains("is not a card kind", LogLevel.Error));
    }
}
