using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// The transport mission of the open world: from its lay-by the player takes the truck (car_017) to the mission's
/// start, picks up cargo at the packs standing round the airfield, drives it to the delivery point and unloads it.
/// Items that fall off are lost. A 90 s countdown starts at the truck's first move; when it runs out the mission
/// succeeds with <see cref="amountToComplete"/> items delivered, and the reward is paid by kind (items delivered by
/// the delivery that reaches the goal and after it count as bonus). One per driving scene, with its HUD.
/// </summary>
public class TransporterManager : Singleton<TransporterManager>
{
    public const string Tag = "#TRANSPORTER# ";
    /// <summary>Legacy-store key: set (protected) at the player's first delivery; until then the hints and pack arrows show.</summary>
    public const string FirstTimeKey = "Transporter_1_first_time";
    public const float MissionSeconds = 90f, BeaconDelaySeconds = 1f, LoadDelaySeconds = 0.15f, FadeSeconds = 0.5f;
    public const string NoTime = "--:--:--", DoneText = "DONE!";

    public enum transporterPack { LogSmall = 0, LogBig = 1, BarrelSmall = 2, BarrelBig = 3, BoxSmall = 4, BoxBig = 5, BarrelSerie = 6 }
    public enum SpawnCarType { startPoint = 0, packPoint = 1 }

    public int amountToComplete = 30;
    public bool transporterInit;
    public TransporterPackController? packController;
    public TransporterDeliveryPoint? deliveryPoint;
    public Transform? startPoint, finishPoint;
    public int amount;
    public bool filled;
    public int missionAmount;
    public int logValue = 5, BoxValue = 10, BarrelValue = 20;
    public int logQuantity, boxQuantity, barrelQuantity;
    public int logBonnusQuantity, boxBonusQuantity, barrelBonnusQuantity;
    public Image? hudFill;
    public TextLabel? lbAmount;
    public Canvas? hudCanvas;
    public TextLabel? lbChrono;
    public Canvas? firstTimeGo, firstTimeBack, cargoLost;
    public GameObject? lbBonusTitle;
    public Chronometer chronometer = new(MissionSeconds);
    public bool inChallenge;
    public transporterPack selectedType;
    public GameObject? packInstance;
    public ActionPhaseLogic? actionPhaseLogic;
    public Beacon? beacon;
    public CanvasGroup? incrementCanvasGroup;
    public TextLabel? lbIncrement;
    public RectTransform? incrementRT;
    public Sequence? toastSeq;
    public bool isBonus;
    public RectTransform? RT;
    public Vector2 origPosRT;
    public Canvas? canvasItem;
    public float carDragSaved;

    private Routine? _braking, _waitForGas, _beaconLater, _loadLater;

    /// <summary>True until the player's first delivery.</summary>
    public static bool FirstTime => !ZORQ_LegacyPrefs.HasKey(FirstTimeKey);

    protected override void Start()
    {
        incrementRT = lbIncrement?.Transform as RectTransform;
        actionPhaseLogic = ActionPhaseLogic.instance;
    }

    protected override void OnDisable()
    {
        toastSeq?.Kill();
        toastSeq = null;
    }

    // ---- start ---------------------------------------------------------------------------------------------------

    /// <summary>Starts the mission (the transport toast was accepted): the truck at the start, the packs drawn, the HUD reset, challenge mode on.</summary>
    public void Init()
    {
        actionPhaseLogic ??= ActionPhaseLogic.instance;
        deliveryPoint?.arrow?.SetActive(false);
        inChallenge = true;
        SetTransporterCar(SpawnCarType.startPoint);
        packController?.InitPacks();
        packController?.ShowPacks();
        ResetHud();
        actionPhaseLogic?.SetChallengeMode(ChallengeType.none);
        deliveryPoint?.GameObject.SetActive(true);
        if (FirstTime && firstTimeGo != null) firstTimeGo.Enabled = true;
    }

    private void ResetHud()
    {
        if (hudCanvas != null) hudCanvas.Enabled = true;
        if (hudFill != null) hudFill.FillAmount = 0f;
        missionAmount = 0;
        logQuantity = boxQuantity = barrelQuantity = 0;
        logBonnusQuantity = boxBonusQuantity = barrelBonnusQuantity = 0;
        SetText(lbAmount, "0/" + amountToComplete.ToString(CultureInfo.InvariantCulture));
        SetText(lbChrono, NoTime);
    }

    /// <summary>
    /// Puts a truck in: at the start (storing the finish point as the drive's way back), or a fresh one where the
    /// current truck is (it replaces the truck and drops what it carried). Nothing without a player car.
    /// </summary>
    public void SetTransporterCar(SpawnCarType type)
    {
        var phase = actionPhaseLogic ??= ActionPhaseLogic.instance;
        if (phase?.PlayerCar is not { IsDestroyed: false } car) return;
        if (type == SpawnCarType.startPoint)
        {
            if (finishPoint != null && ManagerScenes.instance is { } scenes)
            {
                // the drive reloads with the sector the finish point stands in, else the car would find no ground there
                var p = finishPoint.Position;
                var zone = World.WorldSectors.ZoneAt(p.X, p.Z);
                scenes.spawnPoint = new CarSpawnPoint
                {
                    loadMapSector = zone != Zone.None, mapSector = zone != Zone.None ? World.WorldSectors.Get(zone).Scene : Scenes.None,
                    cameFrom = CarSpawnPointType.ActionPhase,
                    globalPosition = p + Vector3.UnitY * 0.3f, globalRotation = finishPoint.Rotation,
                };
                scenes.overrideSpawnPoint = true;
            }
            var start = startPoint ?? car.Transform;
            phase.SpawnSecureCar(CarID.car_017, start.Position + Vector3.UnitY * 0.3f, start.Rotation);
        }
        else
        {
            var t = car.Transform;
            phase.SpawnSecureCar(CarID.car_017, t.Position + Vector3.UnitY * 0.3f, t.Rotation);
        }
    }

    /// <summary>A new truck has started: the countdown waits for its first move (a truck that starts while the countdown runs changes nothing).</summary>
    public void OnTruckStarted(TransporterCar truck)
    {
        if (!inChallenge || transporterInit) return;
        StopRoutine(_waitForGas);
        _waitForGas = StartRoutine(WaitForGas(truck.GetComponent<Rigidbody>()));
    }

    /// <summary>Game seconds a new truck is given to settle on its wheels before a move counts (its drop onto the ground is none).</summary>
    public const float SettleSeconds = 0.6f;

    private IEnumerator WaitForGas(Rigidbody? rb)
    {
        if (rb != null) yield return new WaitForSeconds(SettleSeconds);
        if (rb is { IsDestroyed: true }) yield break;
        if (rb != null)
        {
            float sq = rb.Velocity.LengthSquared();
            while (sq < ChallengeInGameManager.MoveSqrSpeed)
            {
                yield return null;
                if (rb.IsDestroyed) yield break;
                var v = rb.Velocity;
                sq = v.X * v.X + v.Z * v.Z;
            }
        }
        _waitForGas = null;
        if (transporterInit || !inChallenge) yield break;
        transporterInit = true;
        chronometer.Start();
    }

    protected override void Update()
    {
        if (!transporterInit) return;
        float left = chronometer.GetElapsedTime();
        SetText(lbChrono, Conversor.GetTimerMinutesSecondsFormat(MathF.Max(left, 0f)));
        if (left <= 0f)
        {
            EndMission();
            transporterInit = false;
        }
    }

    // ---- packs, losses, deliveries -------------------------------------------------------------------------------

    /// <summary>The truck drove into a pack: it is respawned loaded with the pack's cargo, and the delivery point is marked.</summary>
    public void PickUp(TransporterPack pack)
    {
        packInstance = pack.GameObject;
        PickUp(pack.packType);
        pack.GameObject.SetActive(false);
    }

    /// <summary>Test seam: a pick-up of a kind, without a pack object.</summary>
    internal void PickUpForTest(transporterPack type) => PickUp(type);

    private void PickUp(transporterPack type)
    {
        Log.Info(Tag + type);
        selectedType = type;
        deliveryPoint?.arrow?.SetActive(true);
        StopRoutine(_beaconLater);
        _beaconLater = StartRoutine(RegisterBeaconLater());
        SetTransporterCar(SpawnCarType.packPoint);
        StopRoutine(_loadLater);
        _loadLater = StartRoutine(LoadLater(selectedType));
        ZORQ_Fade.Start(Color.black, 0f);
        ZORQ_Fade.Start(Color.clear, FadeSeconds);
        Log.Info(Tag + "Loading: " + type);
        packController?.HidePacks();
        filled = true;
        if (firstTimeGo != null) firstTimeGo.Enabled = false;
        if (FirstTime && firstTimeBack != null) firstTimeBack.Enabled = true;
    }

    private IEnumerator RegisterBeaconLater()
    {
        yield return new WaitForSecondsRealtime(BeaconDelaySeconds);
        _beaconLater = null;
        if (beacon != null) BeaconManager.instance?.RegisterExistingBeacon(null, beacon, false);
    }

    private IEnumerator LoadLater(transporterPack type)
    {
        yield return new WaitForSecondsRealtime(LoadDelaySeconds);
        _loadLater = null;
        // the truck spawned for the load (one physics step after its floor): wait for it to be there
        for (int i = 0; i < 30 && CurrentTruck() is null; i++) yield return null;
        CurrentTruck()?.SetPack(type);
    }

    /// <summary>The driven truck's cargo component.</summary>
    public TransporterCar? CurrentTruck()
        => (actionPhaseLogic ?? ActionPhaseLogic.instance)?.PlayerCar is { IsDestroyed: false } car ? car.GetComponent<TransporterCar>() : null;

    /// <summary>An item joined the load (its first frame).</summary>
    public void ItemLoaded() => amount++;

    /// <summary>An item fell off; the last one empties the truck, which comes back empty where it is.</summary>
    public void ItemLost()
    {
        amount--;
        if (amount > 0) return;
        CancelBeacon();
        filled = false;
        SetTransporterCar(SpawnCarType.packPoint);
        packController?.ShowPacks();
        if (cargoLost != null) AnimateToast(cargoLost.Transform as RectTransform, cargoLost.GetComponent<CanvasGroup>(), "");
        ZORQ_Fade.Start(Color.black, 0f);
        ZORQ_Fade.Start(Color.clear, FadeSeconds);
    }

    /// <summary>The loaded truck reached the delivery point; counted only while the countdown runs (otherwise it stays loaded).</summary>
    public void Deliver()
    {
        if (!filled || !transporterInit) return;
        deliveryPoint?.arrow?.SetActive(false);
        CancelBeacon();
        ZORQ_Fade.Start(Color.white, 0f);
        ZORQ_Fade.Start(Color.clear, FadeSeconds);
        SetTransporterCar(SpawnCarType.packPoint);
        missionAmount += amount;
        isBonus = missionAmount >= amountToComplete;
        lbBonusTitle?.SetActive(isBonus);
        switch (selectedType)
        {
            case transporterPack.LogSmall or transporterPack.LogBig:
                if (isBonus) logBonnusQuantity += amount; else logQuantity += amount;
                break;
            case transporterPack.BarrelSmall or transporterPack.BarrelBig:
                if (isBonus) barrelBonnusQuantity += amount; else barrelQuantity += amount;
                break;
            case transporterPack.BoxSmall or transporterPack.BoxBig:
                if (isBonus) boxBonusQuantity += amount; else boxQuantity += amount;
                break;
        }
        AnimateToast(incrementRT, incrementCanvasGroup, "+" + amount.ToString(CultureInfo.InvariantCulture));
        SetText(lbAmount, isBonus ? DoneText : missionAmount.ToString(CultureInfo.InvariantCulture) + "/" + amountToComplete.ToString(CultureInfo.InvariantCulture));
        if (hudFill != null) hudFill.FillAmount = (float)missionAmount / amountToComplete;
        amount = 0;
        packController?.ShowPacks();
        filled = false;
        if (FirstTime)
        {
            if (firstTimeBack != null) firstTimeBack.Enabled = false;
            ZORQ_LegacyPrefs.SetBool(FirstTimeKey, true, true);
        }
    }

    /// <summary>The delivery point's beacon goes, and a registration still waiting is called off (that load is gone).</summary>
    private void CancelBeacon()
    {
        StopRoutine(_beaconLater);
        _beaconLater = null;
        if (beacon != null) BeaconManager.instance?.UnRegisterBeacon(beacon, false);
    }

    // ---- the end -------------------------------------------------------------------------------------------------

    private void EndMission()
    {
        CancelBeacon();
        StopRoutine(_braking);
        _braking = StartRoutine(Braking());
        bool success = missionAmount >= amountToComplete;
        SendAnalyticsEnd(success ? ChallangeResult_Original.success : ChallangeResult_Original.fail);
        transporterInit = false;
        chronometer.Stop();
        SetText(lbChrono, NoTime);
        UINavigationManager.instance?.ShowPopUp<UIPostChallenge>()?.CoinfigurePostChallengeTransporter(success);
    }

    public void SendAnalyticsEnd(ChallangeResult_Original result)
        => ManagerAnalytics.instance?.FireEndsChallenge(ChallengeID.transporter_1, missionAmount.ToString(CultureInfo.InvariantCulture), ChallengeType.transporter,
            CurrentZone(), result.ToString());

    private string CurrentZone() => ((actionPhaseLogic ?? ActionPhaseLogic.instance)?.currentZone ?? Zone.None).ToString();

    private IEnumerator Braking()
    {
        var input = (actionPhaseLogic ?? ActionPhaseLogic.instance)?.currentCarInput;
        var rb = input is { IsDestroyed: false } ? input.GetComponent<Rigidbody>() : null;
        if (rb != null)
        {
            carDragSaved = float.IsPositiveInfinity(rb.Drag) && input is ZORQ_CarInput_Vardos held ? held.lastDrag : rb.Drag;
            rb.Drag = ChallengeInGameManager.BrakeStartDrag;
        }
        if (input is { IsDestroyed: false }) input.isActive = false;
        while (rb is { IsDestroyed: false } && rb.Drag < ChallengeInGameManager.BrakeEndDrag)
        {
            yield return null;
            if (rb.IsDestroyed) break;
            rb.Drag += ChallengeInGameManager.BrakeDragPerSecond * Time.deltaTime;
        }
        _braking = null;
    }

    /// <summary>Ends the braking: the truck has its drag back and takes input again.</summary>
    public void UnbrakeCar()
    {
        StopRoutine(_braking);
        _braking = null;
        var input = (actionPhaseLogic ?? ActionPhaseLogic.instance)?.currentCarInput;
        if (input is not { IsDestroyed: false }) return;
        if (input.GetComponent<Rigidbody>() is { } rb && rb.Drag >= ChallengeInGameManager.BrakeStartDrag) rb.Drag = carDragSaved;
        input.isActive = true;
    }

    /// <summary>Restarts the mission in place: every counter cleared, the truck at the start; the countdown waits for its first move.</summary>
    public void ResetChallenge()
    {
        UnbrakeCar();
        chronometer.Stop();
        SetText(lbChrono, NoTime);
        transporterInit = false;
        StopRoutine(_waitForGas);
        _waitForGas = null;
        CancelBeacon();
        StopRoutine(_loadLater);
        _loadLater = null;
        packController?.InitPacks();
        packController?.ShowPacks();
        ResetHud();
        amount = 0;
        filled = false;
        isBonus = false;
        lbBonusTitle?.SetActive(false);
        CurrentTruck()?.DisablePack();
        ManagerAnalytics.instance?.FireStartChallenge(ChallengeID.transporter_1, ChallengeType.transporter, CurrentZone(), 0f);
        SetTransporterCar(SpawnCarType.startPoint);
    }

    // ---- the "+n" and cargo-lost notices -------------------------------------------------------------------------

    /// <summary>Fades the notice in while it rises 150 units into place, holds it, fades it out; a notice still playing is finished first.</summary>
    public void AnimateToast(RectTransform? rect, CanvasGroup? group, string text)
    {
        SetText(lbIncrement, text);
        if (rect is null) return;
        if (rect.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = true;
            canvasItem = canvas;
        }
        else canvasItem = null;
        if (toastSeq is { IsActive: true }) toastSeq.Complete();
        RT = rect;
        origPosRT = rect.AnchoredPosition;
        var s = Tweens.Sequence().SetUpdate(true).SetRecyclable();
        if (group != null) s.Append(group.TweenAlpha(1f, 2f).From(0f));
        s.Join(rect.TweenAnchoredPosition(origPosRT, 1f).From(new Vector2(0f, origPosRT.Y - 150f)));
        s.AppendInterval(0.25f);
        if (group != null) s.Append(group.TweenAlpha(0f, 1f));
        var target = rect;
        var pos = origPosRT;
        var item = canvasItem;
        s.OnComplete(() =>
        {
            if (!target.IsDestroyed) target.AnchoredPosition = pos;
            if (item is { IsDestroyed: false }) item.Enabled = false;
        });
        toastSeq = s;
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
