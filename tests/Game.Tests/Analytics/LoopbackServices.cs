/*
 * Plays two web services with one HTTP listener, told apart by path. The constructor picks the
 * ports, starts the listener and runs Serve on the thread pool, where it answers requests one
 * after another until Dispose stops the listener. A test hands Settings to the lookup and
 * afterwards reads AskedPaths. Asked is shared by the serving task and the test thread and is
 * locked on itself.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorq.Game.Tests.Analytics;

/// <summary>
/// Two country-lookup services on the loopback interface, each answering with what the test sets: a status and a
/// body, silence (the request is held until the server stops), or a closed port (a network error).
/// </summary>
public sealed class LoopbackServices : IDisposable
{
    /// <summary>
    /// Part of the first address's query, so that tests can search the log for it.
    /// </summary>
    public const string Key = "AbCdEfGhIjKlMnOpQrSt";

    public sealed record Answer(int Status, string Body, bool Silent = false, bool Closed = false)
    {
        public static Answer Json(string body) => new(200, body);
        public static Answer Error(int status) => new(status, "");
        /// <summary>
        /// Status 0 is never sent: Serve skips a silent answer, and a closed one has an address
        /// that leads elsewhere.
        /// </summary>
        public static readonly Answer Silence = new(0, "", Silent: true);
        public static readonly Answer NoServer = new(0, "", Closed: true);
    }

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Answer _first, _second;
    private readonly int _port, _closedPort;

    /// <summary>The paths asked for, in order ("/json/" for the first service, "/me.json" for the second).</summary>
    public readonly List<string> Asked = new();

    public LoopbackServices(Answer first, Answer second)
    {
        (_first, _second) = (first, second);
        _port = FreePort();
        // Nothing listens on this port, so a connection to it fails.
        _closedPort = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        // Started before the task, so a request made right after construction waits in the
        // listener instead of being refused.
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string FirstUrl => $"http://127.0.0.1:{(_first.Closed ? _closedPort : _port)}/json/?key={Key}";
    public string SecondUrl => $"http://127.0.0.1:{(_second.Closed ? _closedPort : _port)}/me.json";

    public IPLocationSettings Settings(float timeout = 1f) => new() { Urls = [FirstUrl, SecondUrl], TimeoutSeconds = timeout };

    /// <summary>
    /// Port 0 lets the system choose an unused port, which is released at once for the caller's
    /// use.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and that ends the loop; the
            // token alone is looked at only between requests.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = context.Request.Url!.AbsolutePath;
            // Noted before the reply goes out, so a test that has its outcome also finds the path,
            // even for a silent service.
            lock (Asked) Asked.Add(path);
            var answer = path.StartsWith("/json", StringComparison.Ordinal) ? _first : _second;
            if (answer.Silent) continue; // held: never answered
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    /// <summary>
    /// Returns a copy, since the serving task may still add to the list.
    /// </summary>
    public string[] AskedPaths() { lock (Asked) return Asked.ToArray(); }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
