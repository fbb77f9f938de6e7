using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>How the current quality profile was chosen.</summary>
public enum PerfomanceMode
{
    /// <summary>No profile policy yet.</summary>
    None = 0,
    /// <summary>A profile chosen by hand.</summary>
    Manual = 1,
    /// <summary>A measurement is running.</summary>
    Automatic = 2,
    /// <summary>The measurement has finished and its final profile is applied.</summary>
    Automatic_Final = 3,
}

/// <summary>
/// The quality-profile manager. It applies the first profile at its first frame; a measurement then steps one
/// profile down when the measured frame rate falls under the profile's band and one up when it rises over it,
/// until enough settled time has passed, and ends on the profile the game spent most (time-weighted) settled time
/// in. A profile chosen by the player is kept in the preferences and applied again at the next start; in that
/// manual mode the manager only steps down, and only when the frame rate drops under 15. Scene loads pause the
/// adjustment: a load start pauses it, and the hidden loading overlay lets it run again two real seconds later.
/// </summary>
public abstract partial class PerformanceManager : Singleton<PerformanceManager>
{
    private const string Tag = "#PERFORMANCE# ";
    /// <summary>Preference key of the profile the player chose (its name).</summary>
    public const string ManualProfileKey = "performance_profile";
    /// <summary>In manual mode the manager steps down only below this frame rate.</summary>
    public const int EmergencyFPS = 15;

    /// <summary>Raised after each applied profile, and when a measurement starts or restarts.</summary>
    public static event Action? OnPerformanceProfileChanged;

    static PerformanceManager() => EngineContext.RegisterStaticReset(() => OnPerformanceProfileChanged = null);

    public PerformanceTable? performanceTable;
    /// <summary>Starts a measurement at the first frame (unless the player has chosen a profile).</summary>
    public bool autoStartAutomaticProfile;
    /// <summary>Chooses the first profile by the device's hardware (else the first in the table).</summary>
    public bool setInitialProfileByHardware;
    /// <summary>Real seconds after a measurement starts before the first adjustment.</summary>
    public float waitForInitialAdjustment = 1f;
    /// <summary>Real seconds after each change of profile (or of focus) before the next adjustment.</summary>
    public float profileStabilizationTime = 1.5f;
    /// <summary>Settled seconds after which the final profile is chosen.</summary>
    public float totalStabilizationTime = 10f;

    public Profile? actualProfile { get; private set; }
    public int actualProfileIndex { get; private set; }
    /// <summary>The screen's size when the manager woke; the screen module scales from it.</summary>
    public Resolution initialResolution { get; private set; }

    private float[] profilesTimer = Array.Empty<float>();
    private int numProfiles;
    private bool adjustProfileWithFPS;
    private bool waitedStartInit;
    private bool justChangedProfile;
    private int timesLowered;
    private PerfomanceMode state = PerfomanceMode.None;
    private Routine? WaitForTotalStabilization_Routine, WaitForAdjustInitialization_Routine, WaitForStabilize_Routine, RestorePausedAdjustProfile_Routine;
    private float last_average;
    private bool subscribed;

    /// <summary>True while scene loading holds the automatic profile adjustment.</summary>
    public bool adjustProfilePaused { get; private set; }
    /// <summary>True while a measurement runs.</summary>
    public bool IsMeasuring => adjustProfileWithFPS;
    /// <summary>Accumulated weight of each profile in the current measurement.</summary>
    public IReadOnlyList<float> ProfileWeights => profilesTimer;
    public int TimesLowered => timesLowered;

    protected override void Awake()
    {
        actualProfile = null;
        if (Transform.Parent is null) EngineObject.DontDestroyOnLoad(GameObject);
        initialResolution = Screen.currentResolution;
    }

    protected override void Start()
    {
        DisplayModeSetting.ApplyStored();
        bool manual = false;
        if (performanceTable != null)
        {
            numProfiles = performanceTable.profiles?.Count ?? 0;
            if (!subscribed)
            {
                FPSMeasurement.OnFPSSample += CheckFPSRange;
                subscribed = true;
            }
            manual = ApplyStoredChoice();
            if (!manual)
            {
                if (setInitialProfileByHardware) SetProfileByHardware();
                else SetProfile(0);
            }
        }
        if (autoStartAutomaticProfile && !manual) StartMeasurement();
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        FPSMeasurement.OnFPSSample -= CheckFPSRange;
        subscribed = false;
    }

    // ---- choosing profiles -------------------------------------------------------------------------------

    /// <summary>Applies the table's profile at <paramref name="profileIndex"/>; outside the table the current profile becomes none and nothing is applied.</summary>
    public void SetProfile(int profileIndex)
    {
        actualProfile = performanceTable?.GetProfile(profileIndex);
        if (actualProfile is null) return;
        performanceTable!.ApplyProfile(actualProfile);
        actualProfileIndex = profileIndex;
        RaiseProfileChanged();
    }

    /// <summary>Applies <paramref name="profile"/> when it is one of the table's; otherwise nothing changes.</summary>
    public void SetProfile(Profile? profile)
    {
        var list = performanceTable?.profiles;
        if (profile is null || list is null) return;
        int index = list.IndexOf(profile);
        if (index < 0) return;
        actualProfile = profile;
        performanceTable!.ApplyProfile(profile);
        actualProfileIndex = index;
        RaiseProfileChanged();
    }

    /// <summary>The player's choice: stops any measurement, applies the profile and keeps it for the next start.</summary>
    public void SetManualProfile(int profileIndex)
    {
        StopMeasurement();
        state = PerfomanceMode.Manual;
        SetProfile(profileIndex);
        StoreChoice();
    }

    /// <inheritdoc cref="SetManualProfile(int)"/>
    public void SetManualProfile(Profile? profile)
    {
        StopMeasurement();
        state = PerfomanceMode.Manual;
        SetProfile(profile);
        StoreChoice();
    }

    public void SetFinalProfile(int profileIndex)
    {
        StopMeasurement();
        state = PerfomanceMode.Automatic_Final;
        SetProfile(profileIndex);
    }

    /// <summary>Lets the table choose by the device's memory, graphics memory and processor clock, and applies the choice.</summary>
    public void SetProfileByHardware()
    {
        if (performanceTable is null) return;
        var device = new ProfileHardwareParams
        {
            ram = SystemInfo.systemMemorySize,
            vRam = SystemInfo.graphicsMemorySize,
            processorFrequency = SystemInfo.processorFrequency,
        };
        var chosen = performanceTable.ApplyProfileByHardware(device);
        if (chosen is null) return;
        actualProfile = chosen;
        actualProfileIndex = performanceTable.profiles!.IndexOf(chosen);
        RaiseProfileChanged();
    }

    private void StoreChoice()
    {
        if (actualProfile is null) return;
        Prefs.SetString(ManualProfileKey, actualProfile.nameId);
        Prefs.Save();
    }

    /// <summary>Applies the profile the player chose in an earlier run; false when there is none (or it left the table).</summary>
    private bool ApplyStoredChoice()
    {
        if (!Prefs.HasKey(ManualProfileKey)) return false;
        string name = Prefs.GetString(ManualProfileKey);
        var profile = performanceTable?.profiles?.Find(p => string.Equals(p.nameId, name, StringComparison.Ordinal));
        if (profile is null)
        {
            Log.Warning($"{Tag}The chosen quality profile \"{name}\" is not in the table any more; the game chooses one itself.");
            Prefs.DeleteKey(ManualProfileKey);
            Prefs.Save();
            return false;
        }
        SetManualProfile(profile);
        return true;
    }

    // ---- measurement ---------------------------------------------------------------------------------------

    /// <summary>Starts adapting from the current profile: clears the weights and the step-down count and waits before the first step.</summary>
    public void StartMeasurement()
    {
        Stop(ref WaitForAdjustInitialization_Routine);
        Stop(ref WaitForTotalStabilization_Routine);
        adjustProfileWithFPS = true;
        adjustProfilePaused = false;
        waitedStartInit = false;
        justChangedProfile = false;
        profilesTimer = new float[numProfiles];
        timesLowered = 0;
        state = PerfomanceMode.Automatic;
        RaiseProfileChanged();
        if (!IsActiveAndEnabled) return;
        WaitForAdjustInitialization_Routine = StartRoutine(WaitForAdjustInitialization());
        WaitForTotalStabilization_Routine = StartRoutine(WaitForTotalStabilization());
    }

    /// <summary>Stops adjusting; the state and the current profile stay.</summary>
    public void StopMeasurement()
    {
        Stop(ref WaitForTotalStabilization_Routine);
        Stop(ref WaitForAdjustInitialization_Routine);
        Stop(ref WaitForStabilize_Routine);
        Stop(ref RestorePausedAdjustProfile_Routine);
        adjustProfileWithFPS = false;
        adjustProfilePaused = false;
        waitedStartInit = false;
        justChangedProfile = false;
    }

    /// <summary>Back to automatic mode: forgets the player's choice and starts a new measurement.</summary>
    public void ResetMeasurement()
    {
        if (Prefs.HasKey(ManualProfileKey))
        {
            Prefs.DeleteKey(ManualProfileKey);
            Prefs.Save();
        }
        StartMeasurement();
        RaiseProfileChanged();
    }

    /// <summary>True pauses the adjustment at once; false lets it run again after a short settling time.</summary>
    public void PausePerformanceChecker(bool pause)
    {
        if (pause)
        {
            adjustProfilePaused = true;
            return;
        }
        Stop(ref RestorePausedAdjustProfile_Routine);
        if (!IsActiveAndEnabled)
        {
            adjustProfilePaused = false;
            return;
        }
        RestorePausedAdjustProfile_Routine = StartRoutine(RestorePausedAdjustProfile());
    }

    /// <summary>Reacts to one sample of the average frame time (seconds per frame).</summary>
    public void CheckFPSRange(float average)
    {
        last_average = average;
        int fps = RoundedFrameRate(average);

        if (state == PerfomanceMode.Manual)
        {
            if (adjustProfilePaused || justChangedProfile) return;
            if (fps < EmergencyFPS && actualProfileIndex > 0) StepTo(actualProfileIndex - 1);
            if (justChangedProfile) RestartStabilize();
            return;
        }

        if (adjustProfilePaused || !adjustProfileWithFPS || !waitedStartInit || justChangedProfile) return;
        var p = performanceTable?.GetProfile(actualProfileIndex);
        if (p is null) return;
        if (fps < p.minFPS && actualProfileIndex > 0)
        {
            StepTo(actualProfileIndex - 1);
            timesLowered++;
        }
        else if (timesLowered <= 1 && fps > p.maxFPS && actualProfileIndex < numProfiles - 1)
            StepTo(actualProfileIndex + 1);
        if (justChangedProfile) RestartStabilize();
    }

    /// <summary>1 / average in single precision, rounded to a whole number with halves to even; no time at all counts as the lowest rate.</summary>
    public static int RoundedFrameRate(float average)
    {
        float rate = 1f / average;
        if (float.IsNaN(rate) || float.IsInfinity(rate)) return int.MinValue;
        double rounded = Math.Round(rate, MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }

    private void StepTo(int index)
    {
        SetProfile(index);
        justChangedProfile = true;
        FPSMeasurement.instance?.ResetStats();
    }

    private void RestartStabilize()
    {
        Stop(ref WaitForStabilize_Routine);
        if (IsActiveAndEnabled) WaitForStabilize_Routine = StartRoutine(WaitForStabilize());
    }

    protected override void OnApplicationFocus(bool focused)
    {
        justChangedProfile = true;
        FPSMeasurement.instance?.ResetStats();
        if (focused) RestartStabilize();
    }

    // ---- routines ----------------------------------------------------------------------------------------

    private IEnumerator WaitForAdjustInitialization()
    {
        yield return new WaitForSecondsRealtime(waitForInitialAdjustment);
        WaitForAdjustInitialization_Routine = null;
        waitedStartInit = true;
    }

    private IEnumerator WaitForStabilize()
    {
        yield return new WaitForSecondsRealtime(profileStabilizationTime);
        WaitForStabilize_Routine = null;
        justChangedProfile = false;
    }

    private IEnumerator WaitForTotalStabilization()
    {
        float timer = 0f;
        while (timer < totalStabilizationTime)
        {
            if (!adjustProfilePaused && adjustProfileWithFPS && waitedStartInit && !justChangedProfile)
            {
                // later settled time weighs more than the start of the period
                if (actualProfileIndex >= 0 && actualProfileIndex < profilesTimer.Length) profilesTimer[actualProfileIndex] += timer;
                timer += Time.unscaledDeltaTime;
            }
            yield return null;
        }
        WaitForTotalStabilization_Routine = null;
        StopMeasurement();
        int final = GetFinalProfile(profilesTimer);
        state = PerfomanceMode.Automatic_Final;
        // without profiles to weigh the current profile stays
        if (final >= 0) SetProfile(final);
    }

    private IEnumerator RestorePausedAdjustProfile()
    {
        yield return new WaitForSecondsRealtime(2f);
        if (state == PerfomanceMode.Manual)
            while (RoundedFrameRate(last_average) < EmergencyFPS) yield return null;
        FPSMeasurement.instance?.ResetStats();
        RestorePausedAdjustProfile_Routine = null;
        adjustProfilePaused = false;
    }

    private void Stop(ref Routine? routine)
    {
        StopRoutine(routine);
        routine = null;
    }

    // ---- reading -------------------------------------------------------------------------------------------

    /// <summary>The current profile's module of kind <typeparamref name="T"/> when that kind is in use; null without a current profile.</summary>
    public T? GetModule<T>() where T : ProfileModule
        => actualProfile is null ? null : performanceTable?.GetProfileModule<T>(actualProfile);

    public PerfomanceMode GetState() => state;
    public Profile? GetActualProfile() => actualProfile;
    public int GetActualProfileIndex() => actualProfileIndex;

    /// <summary>Index of the largest weight (the lowest index on a tie); -1 for none.</summary>
    public static int GetFinalProfile(float[] timerArray)
    {
        int best = -1;
        for (int i = 0; i < timerArray.Length; i++)
            if (best < 0 || timerArray[i] > timerArray[best]) best = i;
        return best;
    }

    /// <summary>The device's memory class in MB: 256 up to 256 MB, else rounded up to a multiple of 512.</summary>
    public static int GetSystemMemoryBlock() => GetSystemMemoryBlock(SystemInfo.systemMemorySize);

    internal static int GetSystemMemoryBlock(int memoryMb) => memoryMb <= 256 ? 256 : (memoryMb - 1) / 512 * 512 + 512;

    public static int GetAllocatedMemory() => (int)(Profiler.GetTotalAllocatedMemoryLong() >> 20);
    public static int GetReservedMemory() => (int)(Profiler.GetTotalReservedMemoryLong() >> 20);

    private static void RaiseProfileChanged()
    {
        var handlers = OnPerformanceProfileChanged;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, Tag + "Profile change listener"); }
        }
    }
}

/// <summary>The game's quality-profile manager on the start-up object (consent-independent, starts at once).</summary>
public class PerformanceManagerImpl : PerformanceManager, IManagerable
{
    private bool coppaDependency;
    private bool _initialized;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}

/// <summary>
/// Frame-time sampler: every frame it reports the average unscaled frame time of the last 100 frames (and of the
/// last 15), and it can average a window opened and closed by hand. A fresh ring reads as about 36 frames a second.
/// </summary>
public class FPSMeasurement : Behaviour
{
    public const int bufferSize = 100, bufferSize_fast = 15;
    public const float InitialFrameTime = 0.028f;

    public static FPSMeasurement? instance { get; private set; }

    public static event Action<float>? OnFPSSample;
    public static event Action<float>? OnFPSSample_fast;
    public static event Action<float>? OnFPSMeasuredSample;

    static FPSMeasurement() => EngineContext.RegisterStaticReset(() =>
    {
        instance = null;
        OnFPSSample = null;
        OnFPSSample_fast = null;
        OnFPSMeasuredSample = null;
    });

    public bool measuringFPS = true;
    public float fpsSUM, fpsCount;
    private float[] frameBuffer = Array.Empty<float>();
    private int frameCount;
    private float[] frameBuffer_fast = Array.Empty<float>();
    private int frameCount_fast;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Enabled = false; // no frames for a copy that is about to go
            EngineObject.Destroy(this);
            return;
        }
        instance = this;
        if (Transform.Parent is null) EngineObject.DontDestroyOnLoad(GameObject);
        fpsSUM = 0f;
        fpsCount = 0f;
        frameBuffer = Filled(bufferSize);
        frameBuffer_fast = Filled(bufferSize_fast);
        frameCount = 0;
        frameCount_fast = 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // a plain loop: the framework's generic fill over floats is compiled at its first call, on the main thread at start-up
    private static void FillWithInitial(float[] ring)
    {
        for (int i = 0; i < ring.Length; i++) ring[i] = InitialFrameTime;
    }

    private static float[] Filled(int size)
    {
        var ring = new float[size];
        FillWithInitial(ring);
        return ring;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        frameBuffer[frameCount] = dt;
        if (++frameCount >= bufferSize) frameCount = 0;
        frameBuffer_fast[frameCount_fast] = dt;
        if (++frameCount_fast >= bufferSize_fast) frameCount_fast = 0;

        float sum = 0f;
        for (int i = 0; i < bufferSize; i++) sum += frameBuffer[i];
        OnFPSSample?.Invoke(sum / bufferSize);
        float fast = 0f;
        for (int i = 0; i < bufferSize_fast; i++) fast += frameBuffer_fast[i];
        OnFPSSample_fast?.Invoke(fast / bufferSize_fast);

        if (!measuringFPS)
        {
            fpsSUM += dt;
            fpsCount += 1f;
        }
    }

    /// <summary>Refills the 100-frame ring with the fresh value (the 15-frame ring and the manual window stay).</summary>
    public void ResetStats()
    {
        FillWithInitial(frameBuffer);
        frameCount = 0;
    }

    /// <summary>Opens or closes the manual window; closing it reports its average frame time.</summary>
    public void AverageClick()
    {
        if (!measuringFPS)
        {
            OnFPSMeasuredSample?.Invoke(fpsSUM / fpsCount);
            fpsSUM = 0f;
            fpsCount = 0f;
        }
        measuringFPS = !measuringFPS;
    }
}
