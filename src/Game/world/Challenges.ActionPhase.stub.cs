using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for the challenge runs, the series run and the zone tour: the driving scene's controller and HUD
// tell by their presence what is running, and read the running challenge's kind and state.

/// <summary>The state of a running challenge.</summary>
public enum ChallengeState { TravellingCam = 0, PreChallenge = 1, WaitForGas = 2, Playing = 3, PostChallenge = 4, CarStationary = 5 }

/// <summary>Base of a running challenge; exists only while a challenge scene is loaded.</summary>
public class ChallengeInGameManager : SceneSingleton<ChallengeInGameManager>
{
    /// <summary>Raised when the running challenge changes state.</summary>
    public static event Action<ChallengeID, ChallengeState>? ChallangeStateChanged;

    static ChallengeInGameManager() => EngineContext.RegisterStaticReset(() => ChallangeStateChanged = null);

    public ChallengeID challengeID;
    public ChallengeType challengeType;
    public ChallengeState currentState;
    public bool RespawningPlayer;

    public ChallengeType GetChallengeType() => challengeType;

    /// <summary>Moves the challenge to <paramref name="state"/> and tells the listeners.</summary>
    public void SetState(ChallengeState state)
    {
        currentState = state;
        ChallangeStateChanged?.Invoke(challengeID, state);
    }
}

/// <summary>A running radar challenge.</summary>
public class RadarInGameManager : ChallengeInGameManager
{
    public RadarInGameManager() => challengeType = ChallengeType.radar;
}

/// <summary>Exists only while a series run is loaded.</summary>
public sealed class ActionPhaseSerieLogic : SceneSingleton<ActionPhaseSerieLogic>
{
    public bool carInstantiated;
    public void CarInstantiated() => carInstantiated = true;
}

/// <summary>Exists only in a trial challenge.</summary>
public sealed class ZORQ_WayPointManager : SceneSingleton<ZORQ_WayPointManager>
{
    public int restores;
    public void RestoreCarLastCheckPoint() => restores++;
}

/// <summary>The zone tour's beacons.</summary>
public class ZoneBeacons : Behaviour
{
    public bool initialised;
    public void Init() => initialised = true;
}
