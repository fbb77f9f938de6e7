/*
 * Checks the event lines that the analytics service writes, reading them back from disk and
 * parsing each as JSON. Some tests go through AnalyticsSdk, which must be initialized before
 * events are logged and which exposes its file; the rotation and failure tests drive an
 * AnalyticsEventFile directly on a folder below the host's data path. A HeadlessHost is created
 * first in each test, since its data path and log are what the assertions look at. Lines and Data
 * do the reading for the tests that look inside the file.
 */
using System.Numerics;
using System.Text.Json;
using Zorq.Engine;
using Zorq.Packages.Analytics;

namespace Zorq.Packages.Tests.Analytics;

/// <summary>The desktop's analytics service: one JSON line per event in a rotated local file.</summary>
public sealed class AnalyticsFileTests
{
    private enum Kind { first, second }

    /// <summary>
    /// A file that does not exist reads as no lines, so a missing write shows up as a failed count
    /// and not as an exception.
    /// </summary>
    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    /// <summary>
    /// The clone keeps the element usable independently of the document it was parsed from.
    /// </summary>
    private static JsonElement Data(string line) => JsonDocument.Parse(line).RootElement.GetProperty("data").Clone();

    /// <summary>
    /// The last column is the exact JSON text expected. The rows cover the forms that are easy to
    /// get wrong: 3000000000 does not fit an int, 1.2f must not be widened to a double's longer
    /// digits, an enum goes by its name, and NaN has no JSON number, so it becomes a string.
    /// </summary>
    public static TheoryData<object?, JsonValueKind, string> Values => new()
    {
        { "text", JsonValueKind.String, "\"text\"" },
        { 12, JsonValueKind.Number, "12" },
        { 3_000_000_000L, JsonValueKind.Number, "3000000000" },
        { 1.2f, JsonValueKind.Number, "1.2" },
        { 0.5, JsonValueKind.Number, "0.5" },
        { 2.75m, JsonValueKind.Number, "2.75" },
        { true, JsonValueKind.True, "true" },
        { null, JsonValueKind.Null, "null" },
        { Kind.second, JsonValueKind.String, "\"second\"" },
        { new Vector3(1, 2.5f, 3), JsonValueKind.String, "\"<1, 2.5, 3>\"" },
        { float.NaN, JsonValueKind.String, "\"NaN\"" },
        { new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x" }, JsonValueKind.Object, "{\"a\":1,\"b\":\"x\"}" },
        { new List<int> { 1, 2 }, JsonValueKind.Array, "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_form_makes_a_line_that_parses(object? value, JsonValueKind kind, string json)
    {
        using var host = new HeadlessHost();
        var sdk = AnalyticsSdk.Instance;
        sdk.Initialize("5f0c1a9e2b7d4063c8e1f5a2907b3d6e");
        sdk.LogEvent("probe", new Dictionary<string, object?> { ["value"] = value });

        var line = Assert.Single(Lines(sdk.File!.CurrentPath));
        var root = JsonDocument.Parse(line).RootElement;
        Assert.Equal("event", root.GetProperty("kind").GetString());
        Assert.Equal("probe", root.GetProperty("name").GetString());
        Assert.True(DateTime.TryParse(root.GetProperty("time").GetString(), out _));
        var v = root.GetProperty("data").GetProperty("value");
        Assert.Equal(kind, v.ValueKind);
        // The raw text is compared because a parsed number would hide how it was written.
        Assert.Equal(json, v.GetRawText());
    }

    [Fact]
    public void The_key_is_never_written_and_user_properties_get_a_line_only_when_they_change()
    {
        using var host = new HeadlessHost();
        const string key = "e6b1047c3a9f2d58b0e7c4a1f3d6920b";
        var sdk = AnalyticsSdk.Instance;
        // With logging on, the service has the chance to mention its key in the log, which gives
        // the last assertion something to catch.
        sdk.Logging = true;
        sdk.Initialize(key);
        var props = new Dictionary<string, object?> { ["cars_unlocked"] = 1, ["AppLanguage"] = "EN" };
        sdk.SetUserProperties(props);
        sdk.SetUserProperties(props);
        sdk.LogEvent("start_app", null);
        sdk.SetUserProperties(props);
        // The same dictionary is changed in place, so the service has to compare against values it
        // kept; holding only a reference to the dictionary would make the new value look
        // unchanged.
        props["cars_unlocked"] = 2;
        sdk.SetUserProperties(props);
        sdk.LogRevenue("com.zorq.racing.minipack", 1, 0.99, "txn-1", "", "purchase", null);

        var lines = Lines(sdk.File!.CurrentPath);
        // Of the four property calls, the first writes a line, the second and third repeat the
        // same values and write none, and the fourth writes one because cars_unlocked went from 1
        // to 2. With the event and the revenue that makes four lines.
        Assert.Equal(["user_properties", "event", "user_properties", "revenue"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()));
        Assert.Equal(2, Data(lines[2]).GetProperty("cars_unlocked").GetInt32());
        Assert.Equal(0.99, Data(lines[3]).GetProperty("price").GetDouble());
        Assert.DoesNotContain(key, File.ReadAllText(sdk.File.CurrentPath));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains(key));
    }

    [Fact]
    public void At_a_mebibyte_the_file_moves_up_to_events_4_and_the_oldest_is_dropped()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(host.DataPath, "analytics");
        using var file = new AnalyticsEventFile(dir);
        var padding = new string('x', 1000);
        int written = 0;
        // enough for more than five full files
        while (written < 6 * 1100)
        {
            // The number is copied before the lambda captures it; capturing the counter itself
            // would write the value after the increment.
            int n = written++;
            file.Write("event", "e", w => { w.WriteStartObject(); w.WriteNumber("n", n); w.WriteString("pad", padding); w.WriteEndObject(); });
        }

        // The order is newest to oldest, the current file and then older files 1 to 4, and the
        // checks on neighbouring files below depend on it.
        var paths = new[] { file.CurrentPath }.Concat(Enumerable.Range(1, 4).Select(file.OlderPath)).ToArray();
        Assert.All(paths, p => Assert.True(File.Exists(p), p));
        Assert.False(File.Exists(file.OlderPath(5)));
        Assert.All(paths, p => Assert.True(new FileInfo(p).Length <= AnalyticsEventFile.RotateBytes, p));
        // newest first: the current file ends with the last line, and each older file ends just before the next begins
        var numbers = paths.Select(p => Lines(p).Select(l => Data(l).GetProperty("n").GetInt32()).ToArray()).ToArray();
        Assert.Equal(written - 1, numbers[0][^1]);
        for (int i = 1; i < numbers.Length; i++) Assert.Equal(numbers[i - 1][0] - 1, numbers[i][^1]);
        // Numbering began at 0, so a higher first number in the oldest file shows that earlier
        // lines are gone.
        Assert.True(numbers[^1][0] > 0, "nothing was dropped");
    }

    [Fact]
    public void A_folder_that_cannot_be_written_logs_once_drops_the_lines_and_writing_resumes_once_it_can()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(host.DataPath, "analytics");
        Directory.CreateDirectory(host.DataPath);
        // A plain file with the folder's name makes creating the folder fail without relying on
        // access rights.
        File.WriteAllText(dir, "a file where the folder should be");
        using var file = new AnalyticsEventFile(dir);

        for (int i = 0; i < 5; i++) Assert.False(file.Write("event", "e", w => w.WriteNullValue()));

        // Five failed writes give a single warning, while the counter below still counts each lost
        // line.
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be written"));
        Assert.Equal(5, file.LinesDropped);
        // Removing the obstacle is enough: the same object writes again, and the dropped lines are
        // not replayed, so the file holds one line.
        File.Delete(dir);
        Assert.True(file.Write("event", "e", w => w.WriteNullValue()));
        Assert.Single(Lines(file.CurrentPath));
    }

    [Fact]
    public void Writers_on_many_threads_never_interleave_their_lines()
    {
        using var host = new HeadlessHost();
        var sdk = AnalyticsSdk.Instance;
        sdk.Initialize("5f0c1a9e2b7d4063c8e1f5a2907b3d6e");
        var text = new string('y', 300);
        // Eight bodies of 250 events give the 2000 lines expected below. Each body logs its events
        // one after another under its own name.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 250; i++)
                sdk.LogEvent("thread_" + t, new Dictionary<string, object?> { ["i"] = i, ["text"] = text });
        });

        var lines = Lines(sdk.File!.CurrentPath);
        Assert.Equal(2000, lines.Length);
        var perThread = lines.Select(l => JsonDocument.Parse(l).RootElement).GroupBy(r => r.GetProperty("name").GetString()).ToArray();
        Assert.Equal(8, perThread.Length);
        // Grouping keeps file order, so each thread's numbers must run 0 to 249 in sequence. The
        // order between threads is left open, and a line mixed from two writers would already have
        // failed to parse.
        Assert.All(perThread, g => Assert.Equal(Enumerable.Range(0, 250), g.Select(r => r.GetProperty("data").GetProperty("i").GetInt32())));
    }

    [Fact]
    public void Switched_off_nothing_is_written_not_even_the_folder()
    {
        using var host = new HeadlessHost();
        // The settings are replaced before the service is initialized. The lookup answers "off"
        // for the switch variable and null for other names, so the real environment plays no part.
        AnalyticsSdk.Settings = AnalyticsSettings.FromEnvironment(v => v == AnalyticsSettings.SwitchVariable ? "off" : null);
        var sdk = AnalyticsSdk.Instance;
        sdk.Initialize("5f0c1a9e2b7d4063c8e1f5a2907b3d6e");
        sdk.LogEvent("start_app", null);
        sdk.SetUserProperties(new Dictionary<string, object?> { ["a"] = 1 });

        Assert.False(Directory.Exists(Path.Combine(host.DataPath, "analytics")));
    }
}
