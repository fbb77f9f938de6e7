/*
 * Checks the country lookup with real HTTP requests to two local services, and the reading of its
 * settings from environment values. A lookup test usually starts LoopbackServices, makes a lookup
 * with their settings, calls Request and waits in AwaitOutcome while the host is stepped. The
 * constructor hooks both outcome events to one list, _outcomes, so order and number of outcomes
 * can be checked together. The other evidence is the list of paths asked and the host's log.
 */
using System.Diagnostics;
using Zorq.Engine;
using Answer = Zorq.Game.Tests.Analytics.LoopbackServices.Answer;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The country lookup against two services on the loopback interface.</summary>
[Collection("Game")]
public sealed class IPLocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _outcomes = new();

    public IPLocationTests()
    {
        // The events are static, so this also hears lookups made later in the test. xUnit makes a
        // new instance for each test case, so the list starts empty.
        IPLocationUtil.OnIPLocated += c => _outcomes.Add("located " + c);
        IPLocationUtil.OnIPLocationFailed += () => _outcomes.Add("failed");
    }

    public void Dispose() => _host.Dispose();

    private IPLocationUtil NewLookup(IPLocationSettings settings)
    {
        // The settings are shared and static; they are set before the component exists, so that it
        // starts with this test's values and not with those of an earlier one.
        IPLocationSettings.Current = settings;
        return new GameObject("Lookup").AddComponent<IPLocationUtil>();
    }

    /// <summary>
    /// The count is the total since the test began, not the number still to come. The limit is in
    /// real time, because the services answer over a socket and not in step with the frames.
    /// </summary>
    private void AwaitOutcome(int count = 1)
        => Assert.True(_host.StepUntil(() => _outcomes.Count >= count, TimeSpan.FromSeconds(10)), "the lookup did not answer");

    private string[] Warnings => _host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>
    /// The columns are the first answer, the second answer, the expected outcome, the paths that
    /// reach the server and the number of warnings.
    /// </summary>
    public static TheoryData<Answer, Answer, string, string[], int> Services => new()
    {
        // a country from the first service: the second is never asked
        { Answer.Json("{\"country\":\"ES\"}"), Answer.Json("{\"ip\":{\"country\":\"PT\"}}"), "located ES", ["/json/"], 0 },
        // an HTTP error: one warning, then the second service's country inside "ip"
        { Answer.Error(403), Answer.Json("{\"ip\":{\"country\":\"Spain\"}}"), "located Spain", ["/json/", "/me.json"], 1 },
        // "ip" holding a text and no "country": no country, the second is asked
        { Answer.Json("{\"ip\":\"203.0.113.7\"}"), Answer.Json("{\"ip\":{\"country\":\"PT\"}}"), "located PT", ["/json/", "/me.json"], 0 },
        // an HTTP error, then a network error: failure
        { Answer.Error(500), Answer.NoServer, "failed", ["/json/"], 1 },
        // a number as the country is taken as its text
        { Answer.Json("{\"country\":34}"), Answer.Error(500), "located 34", ["/json/"], 0 },
        // an unparsable reply and the second's empty country: failure
        { Answer.Json("not json"), Answer.Json("{\"ip\":{\"country\":\"\"}}"), "failed", ["/json/", "/me.json"], 0 },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void The_services_are_asked_in_turn_until_one_gives_a_country(Answer first, Answer second, string outcome, string[] asked, int warnings)
    {
        using var services = new LoopbackServices(first, second);
        var lookup = NewLookup(services.Settings());
        lookup.Request();
        AwaitOutcome();
        // Further steps give a surplus outcome or warning time to appear before the exact
        // comparisons.
        _host.Step(5);

        Assert.Equal([outcome], _outcomes);
        // A closed port never reaches the server, so in the network error case the second service
        // is missing here although it was tried.
        Assert.Equal(asked, services.AskedPaths());
        Assert.Equal(warnings, Warnings.Length);
        Assert.All(Warnings, w =>
        {
            Assert.StartsWith("[IP Location] - There was an error getting the data: HTTP/1.1 ", w);
            // The address is logged up to the question mark, which keeps the key in the query out
            // of the log.
            Assert.EndsWith(" from: " + services.FirstUrl.Split('?')[0], w);
            Assert.DoesNotContain(LoopbackServices.Key, w);
        });
    }

    [Fact]
    public void A_silent_service_is_given_up_after_the_time_out_and_the_next_one_answers()
    {
        using var services = new LoopbackServices(Answer.Silence, Answer.Json("{\"ip\":{\"country\":\"FR\"}}"));
        var lookup = NewLookup(services.Settings(timeout: 0.5f));
        var clock = Stopwatch.StartNew();
        lookup.Request();
        AwaitOutcome();

        Assert.Equal(["located FR"], _outcomes);
        // The lower bound shows that the time-out was really waited for, with a little room for
        // clock differences; the upper one catches a lookup that hangs on the silent service.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.45, 5);
        // A time-out is logged as information, unlike an HTTP error, which is a warning.
        Assert.True(_host.Log.Contains("No answer within 0.5 s from: " + services.FirstUrl.Split('?')[0], LogLevel.Info));
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains(LoopbackServices.Key));
    }

    [Fact]
    public void A_request_after_the_outcome_repeats_it_and_asks_nothing_more()
    {
        using var services = new LoopbackServices(Answer.Json("{\"country\":\"ES\"}"), Answer.Error(500));
        var lookup = NewLookup(services.Settings());
        lookup.Request();
        AwaitOutcome();
        lookup.Request();
        _host.Step(3);
        Assert.Equal(["located ES", "located ES"], _outcomes);
        // Two requests but one path asked: the second was answered from the kept outcome.
        Assert.Single(services.AskedPaths());

        using var failing = new LoopbackServices(Answer.Error(500), Answer.Error(500));
        var second = NewLookup(failing.Settings());
        second.Request();
        // Two outcomes are already in the list, so the first failure is the third.
        AwaitOutcome(3);
        second.Request();
        // No step follows the second request, so a kept failure is repeated within the call
        // itself.
        Assert.Equal(["failed", "failed"], _outcomes.Skip(2));
        Assert.Equal(2, failing.AskedPaths().Length);
    }

    [Fact]
    public void Without_services_nothing_is_asked_and_the_lookup_fails_in_the_next_frame()
    {
        var settings = IPLocationSettings.FromEnvironment(_ => null);
        Assert.Empty(settings.Urls);
        var lookup = NewLookup(settings);
        lookup.Request();
        // The failure must not come inside Request, so a caller has the rest of the frame before
        // it hears of it.
        Assert.Empty(_outcomes);
        _host.Step();
        Assert.Equal(["failed"], _outcomes);
        Assert.Equal(0, HttpIPLookupTransport.Created);
    }

    /// <summary>
    /// One bad address empties the whole list, even with a good one beside it. A missing time-out
    /// gives 3 s silently; "soon" and "0" also give 3 s but cost a warning each, which makes two in
    /// the third case. Empty addresses are no error.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/json/?key=K, https://b.example/me.json", "0.75", 2, 0.75f, 0)]
    [InlineData("https://a.example/json/?key=K", null, 1, 3f, 0)]
    [InlineData("ftp://a.example/x?key=SECRET, https://b.example/me.json", "soon", 0, 3f, 2)]
    [InlineData("", "0", 0, 3f, 1)]
    public void The_settings_come_from_the_environment_and_a_bad_one_is_named_without_its_address(string? urls, string? timeout, int count, float seconds, int warnings)
    {
        var env = new Dictionary<string, string?> { [IPLocationSettings.UrlsVariable] = urls, [IPLocationSettings.TimeoutVariable] = timeout };
        // The reader is passed in, so the process's own environment is not touched; a name not in
        // the table reads as null.
        var s = IPLocationSettings.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(count, s.Urls.Length);
        Assert.Equal(seconds, s.TimeoutSeconds);
        Assert.Equal(warnings, Warnings.Length);
        Assert.All(Warnings, w => Assert.DoesNotContain("SECRET", w));
    }
}
