/*
 * Feeds economy texts to EconomyJson.Read and checks both the rows that come out and the errors
 * reported on the way. Rows.Document supplies a whole document, and a test names just the tables
 * it wants changed or left out. Damage stays as local as it can: an unreadable text empties every
 * table, a missing table or one of the wrong kind empties itself, and a bad row drops itself. Each
 * of these leaves one error that names the asset.
 */
namespace Zorq.Game.Tests.Economy;

/// <summary>Reading the economy text: the form of the tables, and how a broken asset is reported without stopping start-up.</summary>
[Collection("Game")]
public sealed class EconomyReadingTests : EconomyTestBase
{
    private const string Asset = "economy_fixture.json";

    private static EconomyData Read(string? json) => EconomyJson.Read(json, Asset);

    [Fact]
    public void A_whole_document_reads_every_table_without_errors()
    {
        // The values below are the default rows of Rows.Document, so a change to that helper shows
        // up here.
        var data = Read(Rows.Document());

        Assert.Empty(Errors);
        Assert.Equal("car_001", Assert.Single(data.car_prices).car_id);
        Assert.Equal(2, data.iap.Length);
        Assert.Equal(new[] { "car_005" }, Assert.Single(data.subscription).car_id!);
        Assert.Equal(60f, Assert.Single(data.pop_ups).first_timer);
        Assert.Equal(250, Assert.Single(data.vanity).paint_price);
    }

    [Fact]
    public void Absent_keys_leave_zero_false_and_no_text_and_unknown_keys_are_ignored()
    {
        // The unknown "price_history" holds an array and "extra_table" is a whole table, so the
        // reader has to pass over nested values as well as plain ones.
        var data = Read(Rows.Document(("car_prices", """[{"car_id": "car_007", "colour": "red", "price_history": [1, 2]}]"""),
            ("extra_table", """[{"x": 1}]""")));

        var car = Assert.Single(data.car_prices);
        Assert.Equal(0, car.garage_order); // not -1: an absent order is 0
        Assert.False(car.is_active);
        Assert.Null(car.unlock_1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Keys_are_matched_with_their_case()
    {
        // The key differs from paint_price in case alone, so the 900 is not taken and the price
        // stays 0 as for an absent key.
        var data = Read(Rows.Document(("vanity", """[{"Paint_Price": 900}]""")));
        Assert.Equal(0, Assert.Single(data.vanity).paint_price);
    }

    /// <summary>
    /// Null stands for an asset that was not found, while an empty text was found but does not
    /// parse. The last two are valid JSON with the wrong root.
    /// </summary>
    public static TheoryData<string?, string> UnreadableAssets => new()
    {
        { null, "was not found" },
        { "{ \"car_prices\": [ {\"car_id\": \"car_001\" ", "is not valid JSON" },
        { "", "is not valid JSON" },
        { "[1, 2, 3]", "must be one JSON object" },
        { "\"economy\"", "must be one JSON object" },
    };

    [Theory, MemberData(nameof(UnreadableAssets))]
    public void An_unreadable_asset_is_reported_by_name_and_gives_empty_tables(string? json, string what)
    {
        var data = Read(json);

        var error = Assert.Single(Errors);
        Assert.Contains($"\"{Asset}\"", error);
        Assert.Contains(what, error);
        // Each listed name must be a public array field of EconomyData: GetField gives null for
        // any other name and the test throws.
        foreach (var table in EconomyData.TableNames)
            Assert.Empty((Array)typeof(EconomyData).GetField(table)!.GetValue(data)!);
    }

    [Fact]
    public void Missing_tables_are_each_reported_and_read_as_empty_while_the_others_are_kept()
    {
        // A null here leaves the key out of the document, unlike the JSON literal null, which is a
        // table of the wrong kind.
        var data = Read(Rows.Document(("vanity", null), ("series_data", null)));

        Assert.Equal(2, Errors.Count());
        Assert.Contains(Errors, e => e.Contains($"\"{Asset}\" has no table \"vanity\""));
        Assert.Contains(Errors, e => e.Contains($"\"{Asset}\" has no table \"series_data\""));
        Assert.Empty(data.vanity);
        Assert.Empty(data.series_data);
        Assert.Single(data.car_prices);
    }

    /// <summary>
    /// Nothing is converted: 1 is no boolean, 2 is no text and 1.5 is no whole number. The first
    /// and third rows must stay sound, because the test expects exactly those two cars to survive.
    /// </summary>
    public static TheoryData<string, string, string> WrongKinds => new()
    {
        // table, rows (the second of each is wrong), text expected in the error
        { "car_prices", """[{"car_id": "car_001"}, {"car_id": "car_002", "meters": "5 km"}, {"car_id": "car_003"}]""", "key \"meters\"" },
        { "car_prices", """[{"car_id": "car_001"}, {"car_id": "car_002", "is_owned": 1}, {"car_id": "car_003"}]""", "key \"is_owned\"" },
        { "car_prices", """[{"car_id": "car_001"}, {"car_id": 2}, {"car_id": "car_003"}]""", "key \"car_id\"" },
        { "car_prices", """[{"car_id": "car_001"}, {"car_id": "car_002", "garage_order": 1.5}, {"car_id": "car_003"}]""", "key \"garage_order\"" },
        { "car_prices", """[{"car_id": "car_001"}, "car_002", {"car_id": "car_003"}]""", "must be an object" },
        { "car_prices", """[{"car_id": "car_001"}, null, {"car_id": "car_003"}]""", "must be an object" },
    };

    [Theory, MemberData(nameof(WrongKinds))]
    public void A_row_with_a_value_of_the_wrong_kind_is_reported_and_skipped(string table, string rows, string expected)
    {
        var data = Read(Rows.Document((table, rows)));

        var error = Assert.Single(Errors);
        // Rows are counted from one in messages, so the bad row at index 1 is row 2.
        Assert.Contains($"\"{Asset}\": table \"{table}\" row 2", error);
        Assert.Contains(expected, error);
        Assert.Equal(["car_001", "car_003"], data.car_prices.Select(c => c.car_id));
    }

    [Theory]
    [InlineData("""{"rows": []}""", "an object")]
    [InlineData("\"none\"", "a text")]
    [InlineData("12", "a number")]
    [InlineData("null", "null")]
    public void A_table_that_is_not_an_array_is_reported_and_read_as_empty(string value, string kind)
    {
        var data = Read(Rows.Document(("iap", value)));

        var error = Assert.Single(Errors);
        Assert.Contains($"table \"iap\" must be an array of rows, not {kind}", error);
        Assert.Empty(data.iap);
    }
}
