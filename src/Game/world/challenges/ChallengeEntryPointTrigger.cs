using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A challenge's lay-by: a trigger volume in the open world. While the player's car is inside, the challenge toast
/// shows on the HUD in place of the dashboard (the transport mission's toast for the mission's lay-by); leaving hides
/// it <see cref="waitToHideToast"/> seconds later. It tells its marker which challenge it stands for and when the car
/// is inside, and the leaderboard button which challenge is at hand.
/// </summary>
public sealed class ChallengeEntryPointTrigger : Behaviour, ITriggerListener
{
    public ChallengeID challenge;
    /// <summary><see cref="ChallengeType.transporter"/> makes it the transport mission's lay-by.</summary>
    public ChallengeType type;
    /// <summary>The transport mission's start and the place the drive comes back to after it (its lay-by only).</summary>
    public Transform? startPoint, finishPoint;
    /// <summary>Seconds of game time between leaving and the toast hiding.</summary>
    public float waitToHideToast = 1f;
    /// <summary>The player car's physics layer (looked up by the name "Player").</summary>
    public int playerLayer = GameLayers.PlayerLayer;
    /// <summary>The toast found on the HUD at the last entry.</summary>
    public UIChallengeToast? challengePopup;

    /// <summary>Raised with the entry point when the player enters one; with null when the player leaves one or one is switched off.</summary>
    public static event Action<ChallengeEntryPointTrigger?>? InsideChallengeEntryPoint;

    public event Action? OnInsideEntryPoint;
    public event Action? OnOutsideEntryPoint;

    private Routine? _hideLater;

    static ChallengeEntryPointTrigger() => EngineContext.RegisterStaticReset(() => InsideChallengeEntryPoint = null);

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
        GetComponentInChildren<EntryPointVisualCanvas>(true)?.ConfigureEntryPointVisuals(challenge);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer) return;
        RaiseInside(this);
        OnInsideEntryPoint?.Invoke();
        if (startPoint != null && TransporterManager.instance is { } transporter)
        {
            transporter.startPoint = startPoint;
            transporter.finishPoint = finishPoint;
        }
        StopHide();
        var hud = UINavigationManager.instance?.GetScreen<UIHUD>();
        challengePopup = hud?.GetComponentInChildren<UIChallengeToast>(true);
        if (challengePopup is null) return;
        if (type == ChallengeType.transporter) challengePopup.FillTransporterChallenge();
        else challengePopup.FillInfo(challenge);
        hud?.carDashboard?.GameObject.SetActive(false);
        challengePopup.Show();
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != playerLayer) return;
        if (challengePopup is { IsDestroyed: false, showed: true })
        {
            StopHide();
            _hideLater = IsActiveAndEnabled ? StartRoutine(HideLater()) : null;
        }
        OnOutsideEntryPoint?.Invoke();
        RaiseInside(null);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(waitToHideToast);
        _hideLater = null;
        if (challengePopup is { IsDestroyed: false } toast) toast.Hide();
        UINavigationManager.instance?.GetScreen<UIHUD>()?.carDashboard?.GameObject.SetActive(true);
    }

    private void StopHide()
    {
        StopRoutine(_hideLater);
        _hideLater = null;
    }

    protected override void OnDisable()
    {
        StopHide();
        if (challengePopup is { IsDestroyed: false, showed: true } toast) toast.Hide();
        RaiseInside(null);
    }

    private static void RaiseInside(ChallengeEntryPointTrigger? entry)
    {
        var handlers = InsideChallengeEntryPoint;
        if (handlers is null) return;
        foreach (Action<ChallengeEntryPointTrigger?> h in handlers.GetInvocationList())
        {
            try { h(entry); }
            catch (Exception e) { Log.Exception(e, ChallengeInGameManager.Tag + "InsideChallengeEntryPoint listener"); }
        }
    }
}
