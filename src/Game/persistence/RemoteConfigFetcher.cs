using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The fetch state machine of the remote parameters. This build has no remote-parameter service: the first
/// (failed) fetch hands the default parameters to <see cref="RemoteConfig.LoadData"/>, and after one cooldown
/// the machine settles in <see cref="InnerState.Fetching"/> with the network, without making any request.
/// </summary>
public sealed class RemoteConfigFetcher : Behaviour
{
    public const float MAX_COOLDOWN_LAPSE = 5.0f;

    public enum InnerState
    {
        None = 0,
        NotReady = 1,
        SetupCooldown = 2,
        Accessing = 3,
        ReadyToFetch = 4,
        Fetching = 5,
        Fetched = 6,
        FailedToFetch = 7,
        FetchCooldown = 8,
    }

    private InnerState _currentState = InnerState.None;
    private float lastFetchAttempt;
    private float lastFetchCooldownLapse = 0.5f;
    private bool paused;
    private bool hasStarted;
    private RemoteData? remoteData;
    private bool fetchInitFail;
    private bool launchRemoteSecureThread = true;

    public InnerState currentState => _currentState;

    /// <summary>Keeps <paramref name="data"/> and handles the first failed fetch at once, which loads it.</summary>
    public void Init(RemoteData data)
    {
        remoteData = data;
        _currentState = InnerState.NotReady;
        HandleFailedFetch();
    }

    /// <summary>Hands the kept parameters to the remote-parameter manager (nothing before <see cref="Init"/>).</summary>
    public void ReadAllData()
    {
        if (remoteData is null) return;
        RemoteConfig.instance?.LoadData(remoteData);
    }

    public void HandleFailedFetch()
    {
        _currentState = lastFetchCooldownLapse == MAX_COOLDOWN_LAPSE ? InnerState.None : InnerState.FetchCooldown;
        lastFetchAttempt = Time.realtimeSinceStartup;
        lastFetchCooldownLapse = Math.Min(lastFetchCooldownLapse * 2f, MAX_COOLDOWN_LAPSE);
        if (!fetchInitFail)
        {
            fetchInitFail = true;
            ReadAllData();
        }
    }

    public void CheckCurrentState()
    {
        switch (_currentState)
        {
            case InnerState.FetchCooldown:
                if (Time.realtimeSinceStartup - lastFetchAttempt > lastFetchCooldownLapse) _currentState = InnerState.ReadyToFetch;
                break;
            case InnerState.ReadyToFetch:
                if (TimeManager.instance?.isInternetAvailable == true) _currentState = InnerState.Fetching;
                break;
        }
    }

    protected override void Start() => hasStarted = true;

    protected override void OnApplicationPause(bool pause)
    {
        if (!hasStarted) return;
        paused = pause;
    }

    protected override void Update()
    {
        if (paused) return;
        if (launchRemoteSecureThread)
        {
            launchRemoteSecureThread = false;
            ReadAllData();
        }
        CheckCurrentState();
    }
}
