/*
 * Checks how NetworkTimeSettings.Load combines its built-in defaults, a JSON file in the host's
 * data folder and environment variables. A test writes the file or fills the dictionary that
 * stands for the environment, then calls Load, which reads both afresh. Bad values must never
 * throw: the default stays in force and a warning in the host's log gives the reason.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.NetworkClock;

[Collection("Game")]
public sealed class NetworkTimeSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, string?> _env = new();

    /// <summary>
    /// A name missing from the dictionary gives null, which means an unset variable, so the
    /// machine's real environment can't change a result.
    /// </summary>
    private NetworkTimeSettings Load() => NetworkTimeSettings.Load(_host.DataPath, name => _env.GetValueOrDefault(name));

    private void WriteFile(string text)
    {
        Directory.CreateDirectory(_host.DataPath);
        File.WriteAllText(Path.Combine(_host.DataPath, NetworkTimeSettings.FileName), text);
    }

    [Fact]
    public void By_default_the_device_clock_is_the_time_source()
    {
        var s = Load();
        Assert.True(s.UsesLocalClock);
        Assert.Empty(s.TimeServers);
        Assert.Equal(NetworkTimeSettings.DefaultProbeUrl, s.ProbeUrl);
        Assert.Equal(NetworkTimeSettings.DefaultRequestTimeoutSeconds, s.RequestTimeoutSeconds);
        // A missing file is the normal case and must not raise a warning.
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void The_settings_file_names_servers_probe_and_timeout()
    {
        // The comma after 2.5 is deliberate: strict JSON forbids it, and the loader has to accept
        // it in a file edited by hand.
        WriteFile("""{ "timeServers": ["https://a.example/", "http://b.example"], "probeUrl": "https://probe.example/", "requestTimeoutSeconds": 2.5, }""");
        var s = Load();
        Assert.False(s.UsesLocalClock);
        Assert.Equal(new[] { "https://a.example/", "http://b.example" }, s.TimeServers);
        Assert.Equal("https://probe.example/", s.ProbeUrl);
        Assert.Equal(2.5f, s.RequestTimeoutSeconds);
    }

    [Theory]
    [InlineData("https://a.example, https://b.example", new[] { "https://a.example", "https://b.example" })]
    [InlineData("https://a.example;https://b.example https://c.example", new[] { "https://a.example", "https://b.example", "https://c.example" })]
    [InlineData("", new string[0])]
    [InlineData("ftp://a.example file:///etc/passwd https://b.example", new[] { "https://b.example" })]
    public void The_environment_overrides_the_file(string servers, string[] expected)
    {
        WriteFile("""{ "timeServers": ["https://file.example"] }""");
        _env[NetworkTimeSettings.ServersVariable] = servers;
        Assert.Equal(expected, Load().TimeServers);
    }

    /// <summary>
    /// The rows go from a file that can't be parsed, through a wrong root or value type, to values
    /// out of range. For the timeout, 0 itself is refused.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "does not hold a JSON object")]
    [InlineData("""{ "timeServers": "https://a.example" }""", "not a known setting")]
    [InlineData("""{ "timeServers": ["mailto:x@y"] }""", "not an http or https address")]
    [InlineData("""{ "probeUrl": "probe" }""", "the probe stays")]
    [InlineData("""{ "requestTimeoutSeconds": 0 }""", "outside 0 to 60")]
    [InlineData("""{ "requestTimeoutSeconds": 600 }""", "outside 0 to 60")]
    public void A_bad_settings_file_keeps_the_defaults_and_says_why(string text, string message)
    {
        WriteFile(text);
        var s = Load();
        Assert.True(s.UsesLocalClock);
        Assert.Equal(NetworkTimeSettings.DefaultProbeUrl, s.ProbeUrl);
        Assert.Equal(NetworkTimeSettings.DefaultRequestTimeoutSeconds, s.RequestTimeoutSeconds);
        // The log is joined into the failure message, so a changed wording shows what was logged
        // instead.
        Assert.True(_host.Log.Contains(message, LogLevel.Warning), string.Join("\n", _host.Log.Entries.Select(e => e.Message)));
    }

    [Theory]
    [InlineData("3", 3f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("-1", NetworkTimeSettings.DefaultRequestTimeoutSeconds)]
    [InlineData("soon", NetworkTimeSettings.DefaultRequestTimeoutSeconds)]
    public void The_request_timeout_comes_from_the_environment_when_valid(string text, float expected)
    {
        // No file is written here, so a refused text such as "-1" or "soon" falls back to the
        // built-in default.
        _env[NetworkTimeSettings.TimeoutVariable] = text;
        Assert.Equal(expected, Load().RequestTimeoutSeconds);
    }

    public void Dispose() => _host.Dispose();
}
