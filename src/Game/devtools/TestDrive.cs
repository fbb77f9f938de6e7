/*
 * Captures the car's steering, brake, throttle and handbrake, one list entry per FixedUpdate, and
 * feeds such lists back. The button bar finds the recorder and calls its start methods, which set
 * the recording and playing flags; FixedUpdate then appends the controller's inputs to
 * ControlSteepsRec or writes the entry at stepIndex into the controller. Starting one mode clears
 * the other. Playback switches the car's input component off and StopPlaying switches it on again.
 * ResetCar restores the pose captured in Start and pauses the car; starting a run or a recording
 * unpauses it.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.TestDrive;

/// <summary>The controller's four inputs of one physics step.</summary>
public sealed class InputData
{
    public float steerValue, brakeValue, accelValue, handBrakeValue;

    public InputData() { }

    /// <summary>
    /// The order is steer, brake, accel, handbrake. All four are plain floats, so swapping brake
    /// and accel still compiles and turns a full-throttle step into a braking one.
    /// </summary>
    public InputData(float steer, float brake, float accel, float handBrake)
    {
        steerValue = steer;
        brakeValue = brake;
        accelValue = accel;
        handBrakeValue = handBrake;
    }
}

/// <summary>One input sequence, a step per physics step.</summary>
public class TestDriveToolData : Behaviour
{
    public List<InputData> ControlSteeps = new();
}

/// <summary>
/// Records the player car's inputs once per physics step and replays a recording or an authored run into the car's
/// controller, so handling changes can be compared on identical input.
/// </summary>
public class TestDriveToolMain : Behaviour
{
    public TestDriveToolData? ControlSteepsRec, ControlSteepsStartBrake, ControlSteeps90Turn, ControlSteeps180Turn, ControlSteepsZigZag;
    public TestDriveToolData? CurrentTestDriveData;
    public ZORQ_VehicleControllerCustom? vehicleController;
    public ZORQ_CarInput? carInput;
    public bool testThat;
    public bool recording, playing;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public InputData? newtStep;
    public int stepIndex;
    public InputData? currentStep;

    protected override void Start()
    {
        vehicleController ??= EngineObject.FindFirstObjectOfType<ZORQ_VehicleControllerCustom>();
        // An assigned reference is kept; otherwise the input on the controller's own object is
        // preferred, with a scene-wide search as the fallback.
        carInput ??= vehicleController?.GetComponent<ZORQ_CarInput>() ?? EngineObject.FindFirstObjectOfType<ZORQ_CarInput>();
        if (vehicleController is null) return;
        initialPosition = vehicleController.Transform.Position;
        initialRotation = vehicleController.Transform.Rotation;
    }

    protected override void FixedUpdate()
    {
        if (recording) RecordStep();
        if (playing) PlayStep();
    }

    public void RecordStep()
    {
        if (!recording || vehicleController is null || ControlSteepsRec is null) return;
        // A new object per step, because the list keeps the reference: reusing one would make all
        // recorded steps show the last input.
        newtStep = new InputData(vehicleController.steerInput, vehicleController.brakeInput, vehicleController.throttleInput, vehicleController.handbrakeInput);
        ControlSteepsRec.ControlSteeps.Add(newtStep);
    }

    public void PlayStep()
    {
        if (!playing || CurrentTestDriveData is null) return;
        var steps = CurrentTestDriveData.ControlSteeps;
        // Ends an empty run before anything is indexed; a run that plays through is ended by the
        // check after the increment.
        if (stepIndex >= steps.Count)
        {
            StopPlaying();
            return;
        }
        currentStep = steps[stepIndex];
        if (vehicleController != null)
        {
            vehicleController.steerInput = currentStep.steerValue;
            vehicleController.throttleInput = currentStep.accelValue;
            vehicleController.brakeInput = currentStep.brakeValue;
            vehicleController.handbrakeInput = currentStep.handBrakeValue;
        }
        stepIndex++;
        // The run closes in the same physics step that writes its last entry: with 250 entries,
        // index 249 is written, stepIndex becomes 250 and StopPlaying sets it back to 0.
        if (stepIndex >= steps.Count) StopPlaying();
    }

    public void StartPlayingStepsStartBrake() => StartPlaying(ControlSteepsStartBrake);
    public void StartPlayingSteps90Turn() => StartPlaying(ControlSteeps90Turn);
    public void StartPlayingSteps180Turn() => StartPlaying(ControlSteeps180Turn);
    public void StartPlayingStepsZigZag() => StartPlaying(ControlSteepsZigZag);

    private void StartPlaying(TestDriveToolData? preset)
    {
        CurrentTestDriveData = preset;
        recording = false;
        stepIndex = 0;
        if (carInput != null)
        {
            // The car may still be paused from ResetCar. Its input component is then disabled so
            // that it doesn't compete with the played values.
            carInput.PauseVehicle(false);
            carInput.Enabled = false;
        }
        playing = true;
    }

    public void StartRecording()
    {
        // Works as a toggle: a second call ends the recording and keeps its steps, while a call
        // when idle or during playback empties the old list before recording begins.
        if (recording)
        {
            recording = false;
            stepIndex = 0;
            Release();
            return;
        }
        playing = false;
        stepIndex = 0;
        Release();
        ControlSteepsRec?.ControlSteeps.Clear();
        recording = true;
    }

    private void Release()
    {
        if (carInput is null) return;
        carInput.PauseVehicle(false);
        carInput.Enabled = true;
    }

    public void StopPlaying()
    {
        playing = false;
        stepIndex = 0;
        if (carInput != null) carInput.Enabled = true;
    }

    public void ClearAllSteps() => ControlSteepsRec?.ControlSteeps.Clear();

    public void ResetCar()
    {
        if (vehicleController is null) return;
        // The velocities are zeroed so that the car doesn't carry its motion into the start pose;
        // body and transform get the same pose so that they agree.
        if (vehicleController.Rigidbody is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Position = initialPosition;
            rb.Rotation = initialRotation;
        }
        vehicleController.Transform.SetPositionAndRotation(initialPosition, initialRotation);
        carInput?.PauseVehicle(true);
    }

    /// <summary>The four authored runs, a step per 0.02 s physics step.</summary>
    public static class Presets
    {
        /// <summary>
        /// Select builds a separate InputData for each step, so changing one entry of a finished
        /// list leaves its neighbours alone.
        /// </summary>
        private static IEnumerable<InputData> Repeat(int steps, float steer, float brake, float accel, float handBrake = 0f)
            => Enumerable.Range(0, steps).Select(_ => new InputData(steer, brake, accel, handBrake));

        /// <summary>3 s of full throttle, then 2 s of full brake.</summary>
        public static List<InputData> StartBrake() => [.. Repeat(150, 0, 0, 1), .. Repeat(100, 0, 1, 0)];

        /// <summary>2 s up to speed, then a right turn of a quarter circle at part throttle, then straight.</summary>
        public static List<InputData> Turn90() => [.. Repeat(100, 0, 0, 1), .. Repeat(75, 1, 0, 0.5f), .. Repeat(50, 0, 0, 0.5f)];

        /// <summary>2 s up to speed, then a half circle to the left, then a stop.</summary>
        public static List<InputData> Turn180() => [.. Repeat(100, 0, 0, 1), .. Repeat(150, -1, 0, 0.5f), .. Repeat(75, 0, 1, 0)];

        /// <summary>2 s up to speed, then four swings left and right of 1 s each.</summary>
        public static List<InputData> ZigZag()
        {
            var list = new List<InputData>(Repeat(100, 0, 0, 1));
            // Even swings steer -0.8 and odd ones 0.8, giving left, right, left, right. The whole
            // run is 100 + 4 × 50 = 300 steps, or 6 s at 0.02 s each.
            for (int i = 0; i < 4; i++) list.AddRange(Repeat(50, i % 2 == 0 ? -0.8f : 0.8f, 0, 0.7f));
            return list;
        }
    }
}

/// <summary>The test-drive button bar: each button asks the scene's recorder (found on first use).</summary>
public class TestDriveToolButton : Behaviour
{
    public GameObject? recordButton;
    public TestDriveToolMain? testDriveMain;

    protected override void Start() => recordButton?.SetActive(false);

    private void With(Action<TestDriveToolMain> act)
    {
        // A destroyed recorder can still be a non-null reference, hence the second test and the
        // new search. If none is found, the press does nothing.
        if (testDriveMain is null || testDriveMain.IsDestroyed) testDriveMain = EngineObject.FindFirstObjectOfType<TestDriveToolMain>();
        if (testDriveMain != null) act(testDriveMain);
    }

    public void StartDemoDrivingStartBrake() => With(m => m.StartPlayingStepsStartBrake());
    public void StartDemoDriving90Turn() => With(m => m.StartPlayingSteps90Turn());
    public void StartDemoDriving180Turn() => With(m => m.StartPlayingSteps180Turn());
    public void StartDemoDrivingZigZag() => With(m => m.StartPlayingStepsZigZag());
    public void StarRecordingDemoDriving() => With(m => m.StartRecording());
    public void ResetCar() => With(m => m.ResetCar());
}
