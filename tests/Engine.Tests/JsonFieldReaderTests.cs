/*
 * Checks how JsonFieldReader fills objects from JSON by member name and how it reports what it
 * refuses. Tests go through Read, which parses a text and hands its root to a default or specially
 * configured reader. Row gathers the member kinds under test, including some that cannot be
 * written, and failures are checked by the path in the JsonException, which must lead to the exact
 * value at fault.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorq.Engine;

namespace Zorq.Engine.Tests;

public class JsonFieldReaderTests
{
    /// <summary>
    /// Metallic has the value 4 so that the refusals of 4 and "4" concern a number that is defined,
    /// not an unknown one.
    /// </summary>
    public enum Finish { Solid, Metallic = 4 }

    public struct Pair { public float a, b; }

    /// <summary>
    /// Several members start at values other than their type's default, so a member left alone can
    /// be told from one that was reset: a missing count stays 7, while an explicit null for maybe
    /// replaces Metallic.
    /// </summary>
    public class Row
    {
        public string? name = "unset";
        public int count = 7;
        public long big;
        public float ratio;
        public double exact;
        public bool on;
        public Finish finish;
        public Finish? maybe = Finish.Metallic;
        public int[]? numbers;
        public List<Pair>? pairs;
        public Pair pair;
        public Row? child;
        public string Label { get; set; } = "";
        public string ReadOnly => "fixed";
        [JsonIgnore] public int hidden = 3;
        public readonly int frozen = 5;
    }

    public abstract class Shape { public int sides; }

    /// <summary>
    /// The document is disposed on return, so the result must not hold anything that still reads
    /// from it.
    /// </summary>
    private static object? Read(string json, Type type, JsonFieldReader? reader = null)
    {
        using var doc = JsonDocument.Parse(json);
        return (reader ?? new JsonFieldReader()).Read(doc.RootElement, type);
    }

    [Fact]
    public void Every_kind_of_member_is_filled_and_members_without_a_key_keep_their_start_values()
    {
        var row = (Row)Read("""
        {
          "name": "first", "big": 5000000000, "ratio": 1.5, "exact": 0.1, "on": true,
          "finish": "metallic", "maybe": null, "numbers": [1, 2, 3],
          "pairs": [ {"a": 1, "b": 2}, {"b": 4} ], "pair": {"a": 9},
          "child": {"name": null, "count": -2}, "Label": "shown"
        }
        """, typeof(Row))!;

        Assert.Equal(("first", 7, 5000000000L, 1.5f, 0.1, true), (row.name, row.count, row.big, row.ratio, row.exact, row.on));
        Assert.Equal(Finish.Metallic, row.finish); // by name, in any case
        Assert.Null(row.maybe);
        Assert.Equal([1, 2, 3], row.numbers!);
        // The second pair has no "a" key, so that field stays at the struct's default of 0.
        Assert.Equal([(1f, 2f), (0f, 4f)], row.pairs!.Select(p => (p.a, p.b)));
        Assert.Equal((9f, 0f), (row.pair.a, row.pair.b));
        // The child's name is null because the JSON says so, replacing "unset". The last 7 comes
        // from the fallback, as the child has no child of its own.
        Assert.Equal((null, -2, 7), (row.child!.name, row.child.count, row.child.child?.count ?? 7));
        Assert.Equal("shown", row.Label);
    }

    /// <summary>
    /// Nothing is converted to make it fit: text is no number, 1 is no bool, and 3000000000 is over
    /// the int limit of 2147483647. An enum takes one member name, not a number, a number in quotes
    /// or a comma-separated list.
    /// </summary>
    [Theory]
    // key, value: what a row refuses, and where the error says it was
    [InlineData("""{"count": "7"}""", "$.count")]
    [InlineData("""{"count": 1.5}""", "$.count")]
    [InlineData("""{"count": 3000000000}""", "$.count")]
    [InlineData("""{"count": null}""", "$.count")]
    [InlineData("""{"name": 12}""", "$.name")]
    [InlineData("""{"on": 1}""", "$.on")]
    [InlineData("""{"finish": 4}""", "$.finish")]
    [InlineData("""{"finish": "4"}""", "$.finish")]
    [InlineData("""{"finish": "Glossy"}""", "$.finish")]
    [InlineData("""{"finish": "Solid, Metallic"}""", "$.finish")]
    [InlineData("""{"numbers": [1, "two"]}""", "$.numbers[1]")]
    [InlineData("""{"pairs": [{"a": 1}, {"a": true}]}""", "$.pairs[1].a")]
    [InlineData("""{"child": {"child": {"pair": {"b": []}}}}""", "$.child.child.pair.b")]
    [InlineData("""{"pair": [1, 2]}""", "$.pair")]
    public void A_value_of_the_wrong_kind_fails_with_the_path_to_it(string json, string path)
    {
        var e = Assert.Throws<JsonException>(() => Read(json, typeof(Row)));
        Assert.Equal(path, e.Path);
        Assert.Contains("Path: " + path, e.Message);
    }

    [Fact]
    public void Unknown_keys_are_skipped_unless_refused_and_members_that_cannot_be_written_are_unknown()
    {
        // Here "hidden" is marked JsonIgnore, "frozen" is readonly and "ReadOnly" has no setter,
        // so they count as unknown keys just like "extra" and keep their values.
        const string json = """{"count": 2, "extra": [1], "hidden": 9, "frozen": 9, "ReadOnly": "x"}""";
        var row = (Row)Read(json, typeof(Row))!;
        Assert.Equal((2, 3, 5), (row.count, row.hidden, row.frozen));

        var strict = new JsonFieldReader { RejectUnknownKeys = true };
        // The known "count" passes, and reading stops at the first unknown key, so the path names
        // "extra" although others follow.
        Assert.Equal("$.extra", Assert.Throws<JsonException>(() => Read(json, typeof(Row), strict)).Path);
        Assert.Equal("$.child.hidden", Assert.Throws<JsonException>(() => Read("""{"child": {"hidden": 1}}""", typeof(Row), strict)).Path);
        Assert.Equal(4, ((Row)Read("""{"count": 4}""", typeof(Row), strict)!).count);
    }

    [Fact]
    public void A_type_reader_of_its_own_reads_its_values_and_its_errors_carry_their_place()
    {
        // With takes the type it serves from the lambda's return type, here Pair. That reader
        // replaces the filling by field, both for a direct member and for list elements.
        var reader = new JsonFieldReader().With(e => e.ValueKind == JsonValueKind.Array
            ? new Pair { a = e[0].GetSingle(), b = e[1].GetSingle() }
            : throw new JsonException("a pair is two numbers"));

        var row = (Row)Read("""{"pair": [3, 4], "pairs": [[5, 6]]}""", typeof(Row), reader)!;
        Assert.Equal((3f, 4f, 5f, 6f), (row.pair.a, row.pair.b, row.pairs![0].a, row.pairs[0].b));

        // An object was a valid Pair before but is refused now. The custom reader throws without a
        // path, and the reader around it adds the place while keeping the message at the front.
        var e = Assert.Throws<JsonException>(() => Read("""{"pairs": [[1, 2], {"a": 1}]}""", typeof(Row), reader));
        Assert.Equal("$.pairs[1]", e.Path);
        Assert.StartsWith("a pair is two numbers", e.Message);
    }

    /// <summary>
    /// A null failsAt means the read succeeds and returns null. Otherwise it is the expected path,
    /// which is "$" for the root itself.
    /// </summary>
    [Theory]
    [InlineData("null", typeof(Row), null)]
    [InlineData("[1, 2]", typeof(Row), "$")]
    [InlineData("\"text\"", typeof(int[]), "$")]
    public void The_top_value_follows_the_same_rules(string json, Type type, string? failsAt)
    {
        if (failsAt is null) Assert.Null(Read(json, type));
        else Assert.Equal(failsAt, Assert.Throws<JsonException>(() => Read(json, type)).Path);
    }

    [Fact]
    public void Types_that_cannot_be_made_are_not_supported_rather_than_misread()
    {
        // Shape is abstract, so no instance can be made even though its field matches the key. A
        // dictionary is refused too, rather than treated as an object whose keys are unknown.
        Assert.Throws<NotSupportedException>(() => Read("""{"sides": 3}""", typeof(Shape)));
        Assert.Throws<NotSupportedException>(() => Read("""{"a": 1}""", typeof(Dictionary<string, int>)));
    }
}
