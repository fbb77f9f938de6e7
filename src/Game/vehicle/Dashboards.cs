/*
 * Shows the car's speed, gear, engine speed and distance driven on labels, bars and needles.
 * CarInputDashboard subscribes on enable to the action phase's car input and to the player's unit
 * changes, and its subclasses poll that input each frame in UpdateDashboardValues. Speed, gear and
 * odometer texts are rewritten only when a last-shown value differs enough, while the bar and the
 * needles move on every update. OnEnable has to run before the values mean anything, since it sets
 * the units and hooks up the events. ZORQ_SimpleDashboard stands apart: it follows the vehicle
 * manager's current vehicle and reads the controller's speed directly.
 */
using System.Globalization;
using Zorq.Engine;
using Zorq.Packages.Vehicle;

namespace Zorq.Game.Vehicle;

/// <summary>What the car-input dashboards share: the action phase's car input, the unit system and the texts.</summary>
public abstract class CarInputDashboard : Behaviour
{
    /// <summary>
    /// Null until CarInputChange accepts an input. Until then speed and engine speed read as 0, and
    /// CheckGear leaves the gear text alone.
    /// </summary>
    protected ZORQ_CarInput? carInput;
    public UnitSystem units;
    public string gear = "N";
    /// <summary>
    /// The last-shown values start where no real reading can be: ShownSpeed is never negative, so
    /// -1 makes the first comparison differ, and int.MinValue does the same for the gear.
    /// </summary>
    public int currentSpeed, lastSpeed = -1, currentGear, lastGear = int.MinValue;
    private ActionPhaseLogic? _actionPhase;
    /// <summary>
    /// The record the handler was added to. Player is looked up afresh on each access and could
    /// return another record later, so OnDisable must unsubscribe from this one.
    /// </summary>
    private PlayerInfo_DAO? _subscribedPlayer;

    protected static PlayerInfo_DAO? Player => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;

    protected override void OnEnable()
    {
        _actionPhase = ActionPhaseLogic.instance;
        if (_actionPhase != null) _actionPhase.NewCarInput += CarInputChange;
        _subscribedPlayer = Player;
        if (_subscribedPlayer != null) _subscribedPlayer.UnitSystemChanged += UpdateUnits;
        // The event reports only later changes, so the present units are pushed once here; with no
        // player record they are metric.
        UpdateUnits(_subscribedPlayer?.units ?? UnitSystem.Metric);
    }

    protected override void OnDisable()
    {
        if (_actionPhase is { IsDestroyed: false }) _actionPhase.NewCarInput -= CarInputChange;
        if (_subscribedPlayer != null) _subscribedPlayer.UnitSystemChanged -= UpdateUnits;
    }

    public virtual void CarInputChange(ZORQ_CarInput input) => carInput = input;
    public abstract void UpdateUnits(UnitSystem system);

    public void OnUnitsChanged()
    {
        units = Player?.units ?? UnitSystem.Metric;
        UpdateUnits(units);
    }

    /// <summary>
    /// Converts the input's metres per second into the chosen unit: 10 m/s reads as 36 in metric
    /// and about 22.4 otherwise. Any system other than Metric counts as miles per hour.
    /// </summary>
    public float Get_CurrentSpeed()
    {
        if (carInput is null) return 0f;
        float s = carInput.Get_CurrentSpeed();
        return units == UnitSystem.Metric ? Conversor.FromMSToKmH(s) : Conversor.FromMSToMPH(s);
    }

    public int Get_CurrentGear() => carInput?.Get_CurrentGear() ?? 0;
    public float Get_Normalized_RPM() => carInput?.Get_NormalizedRPM() ?? 0f;

    /// <summary>
    /// True once per gear change, with the new text left in gear. The comparison is on the gear
    /// number and not the text, so a change that affects only GearText shows at the next shift.
    /// </summary>
    public bool CheckGear()
    {
        if (carInput is null) return false;
        currentGear = Get_CurrentGear();
        if (currentGear == lastGear) return false;
        gear = GearText(currentGear);
        lastGear = currentGear;
        return true;
    }

    /// <summary>
    /// False when the input is of another type or has no vehicle controller, so the gear then falls
    /// back to its number.
    /// </summary>
    protected bool IsElectric => (carInput as ZORQ_CarInput_Vardos)?.vehicleController?.isElectricMotor ?? false;

    protected virtual string GearText(int g) => g < 0 ? "R" : g == 0 ? "N" : g.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shown speed: the reported speed truncated toward zero, never negative.</summary>
    protected int ShownSpeed() => Math.Abs((int)Get_CurrentSpeed());

    /// <summary>The odometer text: kilometres or miles with two decimals, in the game's fixed number format.</summary>
    public static string DistanceText(UnitSystem system, float metres)
        => (system == UnitSystem.Metric ? Conversor.FromMToKm(metres) : Conversor.FromMetersToMiles(metres)).ToString("0.00", Conversor.ci);
}

/// <summary>Screen dashboard with plain labels and an engine-speed bar.</summary>
public sealed class ZORQ_CarDashboard : CarInputDashboard
{
    public TextLabel? speedLabel, speedUnitLabel, gearLabel, odometerLabel, odometerUnitLabel;
    /// <summary>The engine-speed bar (its fill is the normalized engine speed).</summary>
    public Image? rpmSlider;
    public string distanceString = "";
    public float lastDistance = -1f, currentDistance;

    public override void UpdateUnits(UnitSystem system)
    {
        units = system;
        if (speedUnitLabel != null) speedUnitLabel.Text = Conversor.GetSpeedUnitBySystem(system);
        if (odometerUnitLabel != null) odometerUnitLabel.Text = Conversor.GetDistanceUnitBySystem(system);
    }

    protected override void Start()
    {
        if (speedLabel != null) speedLabel.Text = currentSpeed.ToString(CultureInfo.InvariantCulture);
        if (gearLabel != null) gearLabel.Text = gear;
        if (rpmSlider != null) rpmSlider.FillAmount = Get_Normalized_RPM();
        UpdateDistanceDriven();
        if (odometerLabel != null) odometerLabel.Text = distanceString;
        units = Player?.units ?? UnitSystem.Metric;
    }

    protected override void Update() => UpdateDashboardValues();

    public void UpdateDashboardValues()
    {
        currentSpeed = ShownSpeed();
        if (currentSpeed != lastSpeed)
        {
            if (speedLabel != null) speedLabel.Text = currentSpeed.ToString(CultureInfo.InvariantCulture);
            lastSpeed = currentSpeed;
        }
        // CheckGear stands first so that its gear state advances even when there is no label.
        if (CheckGear() && gearLabel != null) gearLabel.Text = gear;
        if (rpmSlider != null) rpmSlider.FillAmount = Get_Normalized_RPM();
        if (CheckDistanceDriven())
        {
            UpdateDistanceDriven();
            if (odometerLabel != null) odometerLabel.Text = distanceString;
        }
    }

    /// <summary>
    /// Lets the odometer text be rebuilt only after more than 10 m, which is one step of its second
    /// decimal in kilometres. With lastDistance at 100, 110 is refused and 110.5 passes and becomes
    /// the new mark. It also refreshes currentDistance, which UpdateDistanceDriven reads, so it
    /// must run first.
    /// </summary>
    public bool CheckDistanceDriven()
    {
        currentDistance = Player?.totalMetersDriven ?? 0f;
        if (currentDistance - lastDistance <= 10f) return false;
        lastDistance = currentDistance;
        return true;
    }

    public void UpdateDistanceDriven() => distanceString = DistanceText(units, currentDistance);
}

/// <summary>The HUD dashboard: speed as three digits with the leading zeros dimmed, gear ("D" for electric cars) and odometer.</summary>
public sealed class ZORQ_CarDashboard_RichText : CarInputDashboard
{
    public readonly string[] numbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    public TextLabel? speedLabel_KM_1, speedLabel_KM_2, speedLabel_KM_3, speedUnitLabel, gearLabel, odometerLabel, odometerUnitLabel;
    public Color BaseColor = Color.white;
    public Color DisabledColor = new(1f, 1f, 1f, 0.3f);
    public string distanceString = "";
    public float lastDistance = -1f, currentDistance;
    public int index1, index2, index3;
    /// <summary>
    /// Set by UpdateUnits and cleared by CheckDistanceDriven. It forces one odometer refresh after
    /// a unit change, as the number would otherwise stay in the old unit until another 10 m were
    /// driven.
    /// </summary>
    public bool flagFromSettings;

    public override void CarInputChange(ZORQ_CarInput input)
    {
        // A refused input leaves the previous one in place, so the dashboard goes on showing that
        // car.
        if (input is not ZORQ_CarInput_Vardos) { Log.Error("The HUD dashboard only takes the vehicle package's car input."); return; }
        carInput = input;
    }

    public override void UpdateUnits(UnitSystem system)
    {
        units = system;
        if (speedUnitLabel != null) speedUnitLabel.Text = Conversor.GetSpeedUnitBySystem(system);
        if (odometerUnitLabel != null) odometerUnitLabel.Text = Conversor.GetDistanceUnitBySystem(system);
        flagFromSettings = true;
    }

    protected override void Start()
    {
        UpdateCurrentSpeedString(currentSpeed);
        if (gearLabel != null) gearLabel.Text = gear;
        UpdateDistanceDriven();
        if (odometerLabel != null) odometerLabel.Text = distanceString;
        units = Player?.units ?? UnitSystem.Metric;
    }

    protected override void Update() => UpdateDashboardValues();

    /// <summary>
    /// Reverse and neutral are tested before the electric case, so an electric car still shows R
    /// and N, and D only for forward gears. Gears past the table are formatted directly instead of
    /// overrunning it.
    /// </summary>
    protected override string GearText(int g) => g < 0 ? "R" : g == 0 ? "N" : IsElectric ? "D" : g < numbers.Length ? numbers[g] : g.ToString(CultureInfo.InvariantCulture);

    public void UpdateDashboardValues()
    {
        currentSpeed = ShownSpeed();
        if (currentSpeed != lastSpeed)
        {
            UpdateCurrentSpeedString(currentSpeed);
            lastSpeed = currentSpeed;
        }
        if (CheckGear() && gearLabel != null) gearLabel.Text = gear;
        if (CheckDistanceDriven())
        {
            UpdateDistanceDriven();
            if (odometerLabel != null) odometerLabel.Text = distanceString;
        }
    }

    public bool CheckDistanceDriven()
    {
        currentDistance = Player?.totalMetersDriven ?? 0f;
        if (currentDistance - lastDistance <= 10f && !flagFromSettings) return false;
        lastDistance = currentDistance;
        flagFromSettings = false;
        return true;
    }

    public void UpdateDistanceDriven() => distanceString = DistanceText(units, currentDistance);

    /// <summary>Three digits (units, tens, hundreds); leading zeros dimmed; 1000 or more shows 000 undimmed.</summary>
    public void UpdateCurrentSpeedString(int speed)
    {
        // Splits the speed from the right: 87 gives 7, 8 and 0. The speed must not be negative,
        // because the remainder would be negative too and index outside numbers; ShownSpeed
        // ensures this for the per-frame call.
        if (speed < 1000) { index1 = speed % 10; index2 = speed / 10 % 10; index3 = speed / 100 % 10; }
        else index1 = index2 = index3 = 0;
        Set(speedLabel_KM_1, numbers[index1], BaseColor);
        Set(speedLabel_KM_2, numbers[index2], BaseColor);
        Set(speedLabel_KM_3, numbers[index3], BaseColor);
        // Dimming comes after Set, which has just restored BaseColor on all three labels. At 87
        // only the hundreds are dimmed, at 7 the tens as well, and at 0 all three.
        if (speed == 0) { Dim(speedLabel_KM_1); Dim(speedLabel_KM_2); Dim(speedLabel_KM_3); }
        else if (speed < 10) { Dim(speedLabel_KM_2); Dim(speedLabel_KM_3); }
        else if (speed < 100) Dim(speedLabel_KM_3);
    }

    private static void Set(TextLabel? l, string text, Color c) { if (l is null) return; l.Text = text; l.Color = c; }
    private void Dim(TextLabel? l) { if (l != null) l.Color = DisabledColor; }
}

/// <summary>The dashboard inside the car: speed from a table, gear, and needles that turn smoothly.</summary>
public sealed class ZORQ_CarDashboard_RichText_Interior : CarInputDashboard
{
    /// <summary>
    /// The texts 000 to 499, built once and indexed by the speed itself, so a speed change needs no
    /// formatting.
    /// </summary>
    public readonly string[] numbers = Enumerable.Range(0, 500).Select(i => i.ToString("000", CultureInfo.InvariantCulture)).ToArray();
    public readonly string[] numbers_gears = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    public TextLabel? speedLabel_KM_1, speedUnitLabel, gearLabel;
    public Transform? rpm_Needle, speed_Neddle;
    public int DashboardMaterialRenderQueue;
    public float currentSpeed_normalized;
    public System.Numerics.Quaternion initLocalRot_rpm_Needle = System.Numerics.Quaternion.Identity;
    public float angle_rpm;

    protected override void OnEnable()
    {
        // The event announces only later inputs, so a car that is already present is picked up
        // here, through the same type check.
        var current = ActionPhaseLogic.instance?.currentCarInput;
        if (current != null) CarInputChange(current);
        base.OnEnable();
    }

    public override void CarInputChange(ZORQ_CarInput input)
    {
        if (input is not ZORQ_CarInput_Vardos) { Log.Error("The interior dashboard only takes the vehicle package's car input."); return; }
        carInput = input;
    }

    public override void UpdateUnits(UnitSystem system)
    {
        units = system;
        if (speedUnitLabel != null) speedUnitLabel.Text = Conversor.GetSpeedUnitBySystem(system);
    }

    protected override void Start()
    {
        if (speedLabel_KM_1 != null) speedLabel_KM_1.Text = SpeedText(currentSpeed);
        if (gearLabel != null) gearLabel.Text = gear;
        units = Player?.units ?? UnitSystem.Metric;
        // The rest pose has to be taken before Update turns the needle. Angles are applied to this
        // fixed pose; taken later, it would already contain a turn.
        if (rpm_Needle != null) initLocalRot_rpm_Needle = rpm_Needle.LocalRotation;
    }

    protected override string GearText(int g) => g < 0 ? "R" : g == 0 ? "N" : IsElectric ? "D" : g < numbers_gears.Length ? numbers_gears[g] : g.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Speeds of 500 and above stay at 499, the last entry, and negative ones give 000.
    /// </summary>
    public string SpeedText(int speed) => numbers[Math.Clamp(speed, 0, 499)];

    /// <summary>The engine-speed needle angle: -200 at rest, 120 at full.</summary>
    public static float RpmAngle(float normalizedRpm) => normalizedRpm < 0f ? -200f : MathF.Min(normalizedRpm, 1f) * 320f - 200f;

    protected override void Update() => UpdateDashboardValues();

    public void UpdateDashboardValues()
    {
        currentSpeed = ShownSpeed();
        if (currentSpeed != lastSpeed)
        {
            if (speedLabel_KM_1 != null) speedLabel_KM_1.Text = SpeedText(currentSpeed);
            lastSpeed = currentSpeed;
        }
        if (CheckGear() && gearLabel != null) gearLabel.Text = gear;
        // The share of the remaining turn made this frame: 0.02 s gives 0.2, and from 0.1 s on the
        // needle reaches its target at once. The clamp prevents overshoot on long frames.
        float k = Math.Clamp(Time.deltaTime * 10f, 0f, 1f);
        // Half engine speed gives 0.5 * 320 - 200 = -40. Without a car input the reading is 0, so
        // this needle returns to -200, while the speed needle below is left where it stands.
        angle_rpm = RpmAngle(Get_Normalized_RPM());
        if (rpm_Needle != null)
            rpm_Needle.LocalRotation = System.Numerics.Quaternion.Lerp(rpm_Needle.LocalRotation, initLocalRot_rpm_Needle * MathUtil.AngleAxis(angle_rpm, System.Numerics.Vector3.UnitZ), k);
        if (carInput != null && speed_Neddle != null)
        {
            // Normalized speed 0 maps to -140, 0.5 to -5 and 1 to 130. The absolute value turns
            // the needle the same way for negative speeds.
            currentSpeed_normalized = MathF.Abs(carInput.Get_CurrentSpeed_Normalized()) * 270f - 140f;
            speed_Neddle.LocalRotation = System.Numerics.Quaternion.Lerp(speed_Neddle.LocalRotation, initLocalRot_rpm_Needle * MathUtil.AngleAxis(currentSpeed_normalized, System.Numerics.Vector3.UnitZ), k);
        }
    }
}

/// <summary>A plain km/h read-out of the vehicle manager's current vehicle (test scenes).</summary>
public sealed class ZORQ_SimpleDashboard : Behaviour
{
    public TextLabel? kmh;
    public VehicleController? controller;
    private VehicleManager? _manager;
    private VehicleController? _selected;
    public int value;

    protected override void OnEnable()
    {
        _manager = EngineObject.FindFirstObjectOfType<VehicleManager>();
        if (_manager is null) return;
        _selected = _manager.currentVehicle;
        _manager.OnVehicleChanged += OnVehicleChanged;
        if (_selected != null) controller = _selected;
    }

    protected override void OnDisable() { if (_manager != null) _manager.OnVehicleChanged -= OnVehicleChanged; }

    /// <summary>
    /// A null vehicle leaves controller unchanged, so the read-out stays with the last car.
    /// </summary>
    public void OnVehicleChanged(VehicleController? v)
    {
        _selected = v;
        if (v != null) controller = v;
    }

    protected override void Update()
    {
        // Repeats the search each frame until a manager is found. OnEnable then sets _manager,
        // which ends the retries and keeps the handler from being added twice.
        if (_manager is null && IsActiveAndEnabled) OnEnable(); // a vehicle scene loaded after this one
        if (controller is null) return;
        // A speed of 5.5 m/s gives 39.6 and shows 39; -5.5 shows -39.
        value = SpeedShown(controller.speed);
        if (kmh != null) kmh.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Twice the speed in km/h, truncated toward zero, sign kept.</summary>
    public static int SpeedShown(float metresPerSecond) => (int)(metresPerSecond * 2f * 3.6f);
}
