using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorq.Engine;

namespace Zorq.Game.Tests.NetworkClock;

/// <summary>A scripted transport: answers each request at once from a table, and records every request.</summary>
internal sealed class FakeTransport : INetworkTimeTransport
{
    private readonly ConcurrentQueue<(string Method, string Url)> _calls = new();

    /// <summary>Answer of a HEAD request to a URL (default: no server).</summary>
    public Func<string, TimeServerAnswer> Head { get; set; } = _ => TimeServerAnswer.Failed;
    /// <summary>Status of a probe GET (default: no answer).</summary>
    public Func<string, int> Probe { get; set; } = _ => 0;
    /// <summary>When set, HEAD requests wait for it (a slow time server).</summary>
    public TaskCompletionSource? HeadGate { get; set; }

    public IReadOnlyList<(string Method, string Url)> Calls => _calls.ToArray();
    public int HeadCount => _calls.Count(c => c.Method == "HEAD");
    public int ProbeCount => _calls.Count(c => c.Method == "GET");

    /// <summary>Managed thread ids on which requests were made.</summary>
    public readonly ConcurrentBag<int> Threads = new();

    public async Task<TimeServerAnswer> HeadAsync(string url, CancellationToken cancel)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _calls.Enqueue(("HEAD", url));
        if (HeadGate is { } gate) await gate.Task.ConfigureAwait(false);
        return Head(url);
    }

    public Task<int> GetStatusAsync(string url, CancellationToken cancel)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _calls.Enqueue(("GET", url));
        return Task.FromResult(Probe(url));
    }

    public static TimeServerAnswer Date(string header) => new(true, header, 200);
    public static TimeServerAnswer NoDate() => new(true, null, 200);
    public static TimeServerAnswer Status(int code) => new(false, null, code);
}

/// <summary>What the clocks announced, in order.</summary>
internal sealed class ClockEvents
{
    public readonly List<string> Log = new();
    public readonly List<float> Elapsed = new();
    public int NewDays;
    public readonly List<bool> InternetAvailable = new();
    public int TimeReady;
    public readonly List<bool> StateChanged = new();
    public readonly List<float> TimeScales = new();

    public void Subscribe()
    {
        InternetTimeUtility.InternetAvailable += v => { InternetAvailable.Add(v); Log.Add("available:" + v); };
        InternetTimeUtility.InternetTimeIsReady += () => { TimeReady++; Log.Add("ready"); };
        TimeManager.OnElapsedTime += s => { Elapsed.Add(s); Log.Add("elapsed:" + s); };
        TimeManager.OnNewDay += () => { NewDays++; Log.Add("newday"); };
        TimeManager.OnInternetStateChanged += v => { StateChanged.Add(v); Log.Add("state:" + v); };
        TimeManager.OnTimeScaleChanged += s => TimeScales.Add(s);
    }

    /// <summary>Elapsed announcements other than the per-second ticks.</summary>
    public IEnumerable<float> TimeAway => Elapsed.Where(e => e != 1f);
}

/// <summary>
/// A headless game with the managers the clock needs and the clock object (network clock + time manager).
/// The device clock follows the engine's real-time clock from <see cref="Start"/>, like a wall clock would.
/// </summary>
internal sealed class ClockWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeTransport Transport = new();
    public readonly ClockEvents Events = new();
    public bool Reachable = true;
    public DateTime Start;
    public TimeSpan ClockShift;
    public ManagerData Data = null!;
    public ManagerSaveGame SaveGame = null!;
    public ManagerPlayerData PlayerData = null!;
    public InternetTimeUtility Utility = null!;
    public TimeManagerImpl Manager = null!;
    public GameObject ClockObject = null!;

    public ClockWorld(DateTime start, string[]? servers = null, float frameDelta = 0.125f, INetworkTimeTransport? transport = null,
        string probeUrl = NetworkTimeSettings.DefaultProbeUrl)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
        GameContent.RegisterAll();
        Start = start;
        DeviceClock.Use(() => Start + ClockShift + TimeSpan.FromSeconds(Host.Time.RealtimeSinceStartup));
        NetworkTimeServices.Current = new NetworkTimeServices
        {
            Settings = new NetworkTimeSettings { TimeServers = servers ?? [], ProbeUrl = probeUrl, RequestTimeoutSeconds = 0.3f },
            Transport = transport ?? Transport,
            IsNetworkReachable = () => Reachable,
        };
        Events.Subscribe();
    }

    /// <summary>Data, save and player managers, up and running.</summary>
    public ClockWorld WithManagers()
    {
        var go = new GameObject("Managers");
        Data = go.AddComponent<ManagerData>();
        SaveGame = go.AddComponent<ManagerSaveGame>();
        PlayerData = go.AddComponent<ManagerPlayerData>();
        Data.Initialize(null);
        SaveGame.Initialize(null);
        PlayerData.profilePlayerInfo.playerPersistentData ??= new PlayerInfo_DAO();
        return this;
    }

    /// <summary>A record from an earlier session whose last date is <paramref name="lastDate"/>.</summary>
    public ApplicationData_Persistent SavedRecord(DateTime lastDate, int playedDays = 1)
    {
        var record = new ApplicationData_Persistent();
        record.DAO.playedDays = playedDays;
        record.DAO.firstOpenedDate = lastDate.AddDays(-1);
        record.DAO.SetLastTime(lastDate);
        record.DAO.dirty = false;
        SaveGame.Add_PersistentData(record);
        return record;
    }

    /// <summary>Creates the clock object; the time manager is started at once unless asked otherwise.</summary>
    public ClockWorld WithClock(bool initialize = true)
    {
        ClockObject = new GameObject("Time");
        Utility = ClockObject.AddComponent<InternetTimeUtility>();
        Manager = ClockObject.AddComponent<TimeManagerImpl>();
        if (initialize) Manager.Initialize(null);
        return this;
    }

    /// <summary>Only the network clock, on its own object.</summary>
    public ClockWorld WithUtilityOnly()
    {
        ClockObject = new GameObject("Time");
        Utility = ClockObject.AddComponent<InternetTimeUtility>();
        return this;
    }

    /// <summary>One frame, with the requests sent before it and during it finished (bounded wait), so frames see results deterministically.</summary>
    public void Frame()
    {
        WaitForRequests();
        Host.Step();
        WaitForRequests();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(double seconds)
    {
        int n = (int)Math.Round(seconds / Host.FrameDelta);
        Frames(n);
    }

    public bool FramesUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void WaitForRequests()
    {
        if (Utility is null) return;
        // A gated (slow) time server is not waited for.
        var time = Transport.HeadGate is { Task.IsCompleted: false } ? null : Utility.PendingTimeRequest;
        var pending = new[] { time, Utility.PendingProbe }.Where(t => t != null).Cast<Task>().ToArray();
        if (pending.Length > 0 && !Task.WaitAll(pending, TimeSpan.FromSeconds(5)))
            throw new TimeoutException("A request of the network clock did not finish.");
    }

    public double RealTime => Host.Time.RealtimeSinceStartup;
    public double GameTime => Host.Time.Time;

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 for the real request path. Each path answers a fixed raw response; a
/// path mapped to null never answers (the connection is held open until the server stops).
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, string?> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly List<TcpClient> _held = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Request lines received ("HEAD /a"), in order.</summary>
    public string[] Requests => _requests.ToArray();

    public LoopbackHttpServer Route(string path, string? rawResponse)
    {
        lock (_routes) _routes[path] = rawResponse;
        return this;
    }

    public static string Response(int status, string reason, params string[] headers)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append("Content-Length: 0\r\nConnection: close\r\n\r\n");
        return sb.ToString();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read), _stop.Token);
                if (n == 0) break;
                read += n;
                if (Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n")) break;
            }
            var head = Encoding.ASCII.GetString(buffer, 0, read);
            var line = head.Split("\r\n")[0];
            var parts = line.Split(' ');
            if (parts.Length < 2) { client.Dispose(); return; }
            _requests.Enqueue(parts[0] + " " + parts[1]);
            string? response;
            lock (_routes) response = _routes.TryGetValue(parts[1], out var r) ? r : Response(404, "Not Found");
            if (response is null)
            {
                lock (_held) _held.Add(client);
                return;
            }
            var bytes = Encoding.ASCII.GetBytes(response);
            await stream.WriteAsync(bytes, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
