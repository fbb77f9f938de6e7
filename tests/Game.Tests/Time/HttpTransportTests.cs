/*
 * Checks HttpNetworkTimeTransport over real sockets: a HEAD request must yield a TimeServerAnswer
 * and a probe a bare status code, with failures returned as values instead of exceptions. The
 * constructor gives a loopback server one route per kind of answer; the tests pick a route by its
 * path, then compare the result and the request the server recorded. xUnit builds a new instance
 * for each test case, so the server, the transport and the request log start fresh, and
 * Requests[0] is the first request of the running case.
 */
namespace Zorq.Game.Tests.NetworkClock;

/// <summary>The real HTTP requests against a server on 127.0.0.1.</summary>
public sealed class HttpTransportTests : IDisposable
{
    private const string GoodDate = "Fri, 18 Dec 2026 03:00:48 GMT";
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// The short timeout bounds the wait on /silent, yet it must leave enough time for a loopback
    /// answer to arrive.
    /// </summary>
    private readonly HttpNetworkTimeTransport _transport = new(TimeSpan.FromMilliseconds(300));

    public HttpTransportTests()
    {
        _server
            .Route("/date", LoopbackHttpServer.Response(200, "OK", "Date: " + GoodDate))
            .Route("/nodate", "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")
            .Route("/baddate", LoopbackHttpServer.Response(200, "OK", "Date: Friday 18 December 2026"))
            .Route("/nocontent", LoopbackHttpServer.Response(204, "No Content", "Date: " + GoodDate))
            .Route("/moved", LoopbackHttpServer.Response(301, "Moved", "Location: /date"))
            .Route("/missing", LoopbackHttpServer.Response(404, "Not Found", "Date: " + GoodDate))
            .Route("/error", LoopbackHttpServer.Response(500, "Internal Server Error", "Date: " + GoodDate))
            .Route("/busy", LoopbackHttpServer.Response(503, "Service Unavailable"))
            .Route("/silent", null);
    }

    /// <summary>
    /// Success follows the final status: 204 counts, and /moved ends as 200 with the date of /date
    /// because the redirect is followed. A failure drops the date, though /missing and /error send
    /// one, and 0 stands for no status. /baddate comes back as raw text, since the transport does
    /// not judge the date.
    /// </summary>
    public static TheoryData<string, bool, string?, int> HeadCases => new()
    {
        { "/date", true, GoodDate, 200 },
        { "/nodate", true, null, 200 },
        { "/baddate", true, "Friday 18 December 2026", 200 },
        { "/nocontent", true, GoodDate, 204 },
        { "/moved", true, GoodDate, 200 },
        { "/missing", false, null, 404 },
        { "/error", false, null, 500 },
        { "/busy", false, null, 503 },
        { "/silent", false, null, 0 },
    };

    [Theory]
    [MemberData(nameof(HeadCases))]
    public async Task Head_request_reports_success_the_raw_date_header_and_the_status(string path, bool succeeded, string? date, int status)
    {
        var answer = await _transport.HeadAsync(_server.Url(path), CancellationToken.None);

        Assert.Equal(new TimeServerAnswer(succeeded, date, status), answer);
        // Index 0 is the original request, so for /moved this checks the first path and not the
        // redirect's target.
        Assert.StartsWith("HEAD " + path, _server.Requests[0]);
    }

    [Theory]
    [InlineData("/date", 200)]
    [InlineData("/nocontent", 204)]
    [InlineData("/moved", 200)]
    [InlineData("/missing", 404)]
    [InlineData("/error", 500)]
    [InlineData("/silent", 0)]
    public async Task Probe_is_a_get_that_reports_the_status_or_0_without_answer(string path, int status)
    {
        Assert.Equal(status, await _transport.GetStatusAsync(_server.Url(path), CancellationToken.None));
        Assert.StartsWith("GET " + path, _server.Requests[0]);
    }

    [Fact]
    public async Task A_closed_port_or_an_address_that_is_not_http_fails_without_throwing()
    {
        // Port 0 lets the system pick a free port. It is read before Stop, after which nothing
        // listens there and a connection is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        Assert.Equal(TimeServerAnswer.Failed, await _transport.HeadAsync($"http://127.0.0.1:{port}/", CancellationToken.None));
        Assert.Equal(0, await _transport.GetStatusAsync($"http://127.0.0.1:{port}/", CancellationToken.None));
        Assert.Equal(TimeServerAnswer.Failed, await _transport.HeadAsync("file:///etc/hostname", CancellationToken.None));
        Assert.Equal(TimeServerAnswer.Failed, await _transport.HeadAsync("not a url", CancellationToken.None));
    }

    [Fact]
    public async Task A_cancelled_request_fails_at_once()
    {
        using var cancel = new CancellationTokenSource();
        var request = _transport.HeadAsync(_server.Url("/silent"), cancel.Token);
        // The request has already been started, and awaiting it must give Failed where a plain
        // HttpClient call would throw.
        cancel.Cancel();
        Assert.Equal(TimeServerAnswer.Failed, await request);
    }

    public void Dispose()
    {
        _transport.Dispose();
        _server.Dispose();
    }
}
