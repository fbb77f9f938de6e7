using System.Collections;
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The country lookup's two services and its time-out. The lookup is the game's only network request of its own and
/// is off unless ZORQ_IP_LOOKUP_URLS names the two services (addresses separated by commas, tried in that order; the
/// first one carries its API key in its query, "key=..."). ZORQ_IP_LOOKUP_TIMEOUT: seconds after which a service
/// that has not answered counts as failed (default 3). The addresses are never logged with their query.
/// </summary>
public sealed record IPLocationSettings
{
    public const string UrlsVariable = "ZORQ_IP_LOOKUP_URLS";
    public const string TimeoutVariable = "ZORQ_IP_LOOKUP_TIMEOUT";
    public const float DefaultTimeoutSeconds = 3f;
    public const float MaxTimeoutSeconds = 60f;
    private const string Tag = "[IP Location] - ";

    /// <summary>The services' addresses; empty: the lookup is off and fails at once.</summary>
    public string[] Urls { get; init; } = [];

    public float TimeoutSeconds { get; init; } = DefaultTimeoutSeconds;

    public TimeSpan Timeout => TimeSpan.FromSeconds(TimeoutSeconds);

    private static IPLocationSettings? _current;

    static IPLocationSettings() => EngineContext.RegisterStaticReset(() => _current = null);

    /// <summary>The settings in effect: read from the environment once per run unless set.</summary>
    public static IPLocationSettings Current
    {
        get => _current ??= FromEnvironment();
        set => _current = value;
    }

    /// <summary>The settings from the environment (<paramref name="read"/> replaces the process environment); problems are logged without the addresses.</summary>
    public static IPLocationSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var settings = new IPLocationSettings();
        var list = read(UrlsVariable);
        if (!string.IsNullOrWhiteSpace(list))
        {
            var urls = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (urls.Length > 2) Log.Warning($"{Tag}{UrlsVariable} names {urls.Length} addresses; the first two are used.");
            urls = urls.Take(2).ToArray();
            int bad = Array.FindIndex(urls, u => !NetworkTimeSettings.IsHttpUrl(u));
            if (bad >= 0) Log.Warning($"{Tag}{UrlsVariable}: address {bad + 1} is not an http or https address; the lookup is off.");
            else settings = settings with { Urls = urls };
        }
        var timeout = read(TimeoutVariable);
        if (!string.IsNullOrWhiteSpace(timeout))
        {
            if (float.TryParse(timeout.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= MaxTimeoutSeconds)
                settings = settings with { TimeoutSeconds = seconds };
            else Log.Warning($"{Tag}{TimeoutVariable}='{timeout}' is not a number of seconds above 0 and up to {MaxTimeoutSeconds}; {DefaultTimeoutSeconds} s are used.");
        }
        return settings;
    }

    /// <summary>An address as it may be logged: scheme, host, port and path, without the query (the key) or a user name.</summary>
    public static string Loggable(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri)
            ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : "(not an address)";
}

/// <summary>What one lookup request brought back: a body, an HTTP error status, or nothing (network error or time-out).</summary>
public readonly record struct IPLookupAnswer(string? Body, int Status, string? Error, bool TimedOut)
{
    public bool IsHttpError => Status >= 400;
}

/// <summary>The lookup's GET requests over .NET's HTTP client, each given up after the time-out; never throws.</summary>
public sealed class HttpIPLookupTransport : IDisposable
{
    private const int MaxBodyBytes = 64 * 1024;
    private readonly HttpClient _client;
    private static int _created;

    static HttpIPLookupTransport() => EngineContext.RegisterStaticReset(() => Interlocked.Exchange(ref _created, 0));

    /// <summary>How many transports this run has made (none while the lookup is off).</summary>
    public static int Created => Volatile.Read(ref _created);

    public HttpIPLookupTransport(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The request time-out must be positive.");
        Interlocked.Increment(ref _created);
        var handler = new SocketsHttpHandler { ConnectTimeout = timeout, AllowAutoRedirect = true, UseProxy = false };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = timeout, MaxResponseContentBufferSize = MaxBodyBytes };
    }

    public async Task<IPLookupAnswer> GetAsync(string url, CancellationToken cancel)
    {
        try
        {
            using var response = await _client.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400)
                return new IPLookupAnswer(null, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), false);
            return new IPLookupAnswer(await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false), status, null, false);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new IPLookupAnswer(null, 0, null, true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new IPLookupAnswer(null, 0, e.Message, false);
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>
/// Finds the player's country by asking two JSON web services in turn, and announces the outcome through
/// <see cref="OnIPLocated"/> or <see cref="OnIPLocationFailed"/> on the main thread. The analytics manager adds it to
/// its object when it starts. Each service is asked at most once and gives up after the time-out, so a silent service
/// holds nothing for long; with no services set nothing is asked and the lookup fails in the next frame. A further
/// request after the outcome repeats it.
/// </summary>
public class IPLocationUtil : Behaviour
{
    private const string Tag = "[IP Location] - ";

    /// <summary>The country found; empty until a service answers with one.</summary>
    public string userCountry = "";
    /// <summary>The two services, tried in this order.</summary>
    public string[] urls = [];
    /// <summary>The object of the last reply that parsed as a JSON object; none otherwise.</summary>
    public Dictionary<string, object?>? data;
    /// <summary>The service being tried.</summary>
    public int urlIndex;

    public static event Action<string>? OnIPLocated;
    public static event Action? OnIPLocationFailed;

    /// <summary>The query running now, if any.</summary>
    public Routine? CheckUrlRoutine;

    private HttpIPLookupTransport? transport;
    private float timeoutSeconds;
    private readonly CancellationTokenSource cancel = new();

    static IPLocationUtil() => EngineContext.RegisterStaticReset(() => { OnIPLocated = null; OnIPLocationFailed = null; });

    protected override void Awake()
    {
        var settings = IPLocationSettings.Current;
        urls = settings.Urls;
        timeoutSeconds = settings.TimeoutSeconds;
    }

    protected override void OnDestroy()
    {
        cancel.Cancel();
        transport?.Dispose();
        transport = null;
    }

    /// <summary>Starts the lookup, or goes on with the service at <see cref="urlIndex"/>; after the outcome, repeats it.</summary>
    public void Request()
    {
        if (string.IsNullOrEmpty(userCountry) && urlIndex < urls.Length)
        {
            CheckUrlRoutine?.Stop();
            CheckUrlRoutine = StartRoutine(CheckUrl(urls[urlIndex]));
        }
        else if (!string.IsNullOrEmpty(userCountry)) RaiseLocated(userCountry);
        else if (urls.Length == 0)
        {
            CheckUrlRoutine?.Stop();
            CheckUrlRoutine = StartRoutine(FailNextFrame());
        }
        else RaiseFailed();
    }

    private IEnumerator FailNextFrame()
    {
        yield return null;
        RaiseFailed();
    }

    private IEnumerator CheckUrl(string url)
    {
        transport ??= new HttpIPLookupTransport(TimeSpan.FromSeconds(timeoutSeconds));
        var request = transport.GetAsync(url, cancel.Token);
        while (!request.IsCompleted) yield return null;
        var answer = request.Result;
        if (answer.Body is null)
        {
            if (answer.IsHttpError) Log.Warning(Tag + "There was an error getting the data: " + answer.Error + " from: " + IPLocationSettings.Loggable(url));
            else if (answer.TimedOut) Log.Info($"{Tag}No answer within {timeoutSeconds.ToString(CultureInfo.InvariantCulture)} s from: {IPLocationSettings.Loggable(url)}");
            urlIndex++;
            Request();
            yield break;
        }
        ParseIPJson(answer.Body);
    }

    /// <summary>Reads the country from a reply: the first service's "country", the second's "country" inside "ip".</summary>
    public void ParseIPJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            data = doc.RootElement.ValueKind == JsonValueKind.Object ? ToMap(doc.RootElement) : null;
        }
        catch (JsonException e)
        {
            Log.Error(Tag + "Can't deserialize the json received. Error: " + e.Message);
            urlIndex++;
            Request();
            return;
        }

        string? country = null;
        if (data != null && (data.ContainsKey("country") || data.ContainsKey("ip")))
        {
            object? value = urlIndex switch
            {
                0 => data.GetValueOrDefault("country"),
                1 => data.GetValueOrDefault("ip") is Dictionary<string, object?> ip ? ip.GetValueOrDefault("country") : null,
                _ => null,
            };
            country = value is null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(country))
        {
            urlIndex++;
            Request();
            return;
        }
        userCountry = country;
        RaiseLocated(userCountry);
    }

    private static Dictionary<string, object?> ToMap(JsonElement element)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject()) map[p.Name] = ToValue(p.Value);
        return map;
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => ToMap(e),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static void RaiseLocated(string country)
    {
        try { OnIPLocated?.Invoke(country); }
        catch (Exception e) { Log.Exception(e, Tag + "OnIPLocated listener"); }
    }

    private static void RaiseFailed()
    {
        try { OnIPLocationFailed?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "OnIPLocationFailed listener"); }
    }
}
