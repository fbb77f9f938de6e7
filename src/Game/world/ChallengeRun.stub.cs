using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for the challenge kinds until they come: every challenge is a drive from its start beside the lay-by
// through a finish gate down the road. The run pays the challenge's currency and keeps no best and no completed
// flag, so nothing of a stand-in run outlives it.

/// <summary>A stand-in run: success at the finish gate, the row's currency credited.</summary>
public class StandInChallengeRun : ChallengeInGameManager, IDestructionRun
{
    /// <summary>The least count a destruction briefing shows: the challenge's target.</summary>
    public int minCrashables => ChallengeRow()?.target ?? 0;

    public override void FinishChallenge(out bool success, out bool rewardWithCurrency)
    {
        base.FinishChallenge(out _, out _);
        success = true;
        instanceCompleted = true;
        int reward = ChallengeRow()?.currency_reward ?? 0;
        rewardWithCurrency = reward > 0 && ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(reward) == true;
        ManagerSaveGame.instance?.SaveGame(false);
        ManagerAnalytics.instance?.FireEndsChallenge(challengeID, chronometer.GetElapsedTime().ToString(System.Globalization.CultureInfo.InvariantCulture),
            challengeType, (actionPhaseLogic?.currentZone ?? Zone.None).ToString(), nameof(ChallangeResult_Original.success));
    }
}

/// <summary>The stand-in's finish: the player's car driving through ends the run.</summary>
public sealed class StandInFinishGate : Behaviour, ITriggerListener
{
    public ChallengeInGameManager? run;

    protected override void Start() => PlayerCar.SetUpDetector(GameObject);

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != GameLayers.PlayerLayer || run is not { IsDestroyed: false } r) return;
        if (r.GetState() == ChallengeState.Playing) r.EndChallenge();
    }
}
