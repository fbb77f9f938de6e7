using System.Net.Http;

namespace Zorq.Game;

/// <summary>What one time-server request brought back.</summary>
/// <param name="Succeeded">The request ended without a network error and without an HTTP error status (400 or more).</param>
/// <param name="Date">The raw "date" header, or null when the response had none.</param>
/// <param name="StatusCode">The HTTP status, or 0 when no response arrived.</param>
public readonly record struct TimeServerAnswer(bool Succeeded, string? Date, int StatusCode)
{
    public static readonly TimeServerAnswer Failed = new(false, null, 0);
}

/// <summary>
/// The two requests of the network clock. Implementations never throw: a failure is reported in the result.
/// They are called on a worker thread; the results are read on the main thread.
/// </summary>
public interface INetworkTimeTransport
{
    /// <summary>HEAD request to a time server.</summary>
    Task<TimeServerAnswer> HeadAsync(string url, CancellationToken cancel);

    /// <summary>GET request to the connectivity probe; the HTTP status, or 0 when the request failed.</summary>
    Task<int> GetStatusAsync(string url, CancellationToken cancel);
}

/// <summary>The requests over .NET's HTTP client, each given up after the configured timeout.</summary>
public sealed class HttpNetworkTimeTransport : INetworkTimeTransport, IDisposable
{
    private readonly HttpClient _client;

    public HttpNetworkTimeTransport(TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The request timeout must be positive.");
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = timeout };
        Timeout = timeout;
    }

    public TimeSpan Timeout { get; }

    public async Task<TimeServerAnswer> HeadAsync(string url, CancellationToken cancel)
    {
        if (!NetworkTimeSettings.IsHttpUrl(url)) return TimeServerAnswer.Failed;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400) return new TimeServerAnswer(false, null, status);
            string? date = null;
            if (response.Headers.NonValidated.TryGetValues("date", out var values))
                foreach (var v in values) { date = v; break; }
            return new TimeServerAnswer(true, date, status);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Network errors, timeouts and cancellations all count as a failed server.
            return TimeServerAnswer.Failed;
        }
    }

    public async Task<int> GetStatusAsync(string url, CancellationToken cancel)
    {
        if (!NetworkTimeSettings.IsHttpUrl(url)) return 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Only the status matters: the body is not downloaded.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return 0;
        }
    }

    public void Dispose() => _client.Dispose();
}
