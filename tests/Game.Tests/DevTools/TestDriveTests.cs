/*
 * Exercises TestDriveToolMain on a real car with physics. Rig puts the car on the track, lets it
 * settle and wires a recorder with one list for recordings and four for prepared runs. Recording
 * adds an entry per physics step; a replay switches the car input off, writes one entry per step
 * and hands control back at the end. Each test steps the host by exact counts, so entries and step
 * index can be compared with the steps taken. The last test needs no car and covers the button bar
 * alone.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.TestDrive;
using Zorq.Game.Tests.Vehicle;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The test-drive recorder on a car of the test track: recording, replay and the reset.</summary>
[Collection("Game")]
public sealed class TestDriveTests
{
    private static TestDriveToolData Data(GameObject on, IEnumerable<InputData>? steps = null)
    {
        var d = on.AddComponent<TestDriveToolData>();
        if (steps != null) d.ControlSteeps.AddRange(steps);
        return d;
    }

    /// <summary>
    /// Returns a started recorder and its car; the caller must dispose the rig. A preset, when
    /// given, replaces only the start-and-brake run, so a test can replay a short list of its own.
    /// </summary>
    private static (DriveRig rig, TestDriveToolMain main) Rig(List<InputData>? preset = null)
    {
        var rig = new DriveRig().OnTrack();
        // the track's own keyboard input stands aside: in a drive only the car input writes the pedals
        rig.Pedals.Enabled = false;
        rig.Place(new Vector3(-200f, 0.6f, -250f), Quaternion.Identity); // open grass
        // The car settles on the ground before the recorder exists, so that the recorder starts
        // with a car at rest.
        rig.Host.Step(20);
        var go = new GameObject("TestDriveMain");
        TestDriveToolMain main;
        using (EngineContext.Current.SuspendActivation())
        {
            main = go.AddComponent<TestDriveToolMain>();
            main.vehicleController = (ZORQ_VehicleControllerCustom)rig.Car;
            main.carInput = rig.Input;
            main.ControlSteepsRec = Data(go);
            main.ControlSteepsStartBrake = Data(go, preset ?? TestDriveToolMain.Presets.StartBrake());
            main.ControlSteeps90Turn = Data(go, TestDriveToolMain.Presets.Turn90());
            main.ControlSteeps180Turn = Data(go, TestDriveToolMain.Presets.Turn180());
            main.ControlSteepsZigZag = Data(go, TestDriveToolMain.Presets.ZigZag());
        }
        rig.Host.Step();
        return (rig, main);
    }

    [Fact]
    public void A_hundred_recorded_steps_leave_a_hundred_entries_and_a_new_recording_starts_empty()
    {
        var (rig, main) = Rig();
        using var _ = rig;
        // The same method starts and stops: the second call ends the recording and leaves its
        // entries in place, and the third clears them for a new one.
        main.StartRecording();
        rig.Host.Step(100);
        main.StartRecording(); // stop
        Assert.Equal(100, main.ControlSteepsRec!.ControlSteeps.Count);
        Assert.True(rig.Input.Enabled);
        main.StartRecording();
        Assert.Empty(main.ControlSteepsRec.ControlSteeps);
    }

    [Fact]
    public void A_three_step_run_is_written_on_three_physics_steps_then_the_car_input_drives_again()
    {
        var steps = new List<InputData> { new(0.1f, 0f, 1f, 0f), new(0.2f, 0f, 0.9f, 0f), new(0.3f, 0.5f, 0f, 1f) };
        var (rig, main) = Rig(steps);
        using var _ = rig;
        var seen = new List<float>();
        main.StartPlayingStepsStartBrake();
        Assert.False(rig.Input.Enabled);
        // The replay must end on the very step that writes its last entry: after three steps
        // playing is already false and the car input is back on, while the last entry's handbrake
        // value of 1 is still on the car.
        for (int i = 0; i < 3; i++)
        {
            rig.Host.Step(1);
            seen.Add(main.currentStep!.steerValue);
        }
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, seen);
        Assert.False(main.playing);
        Assert.True(rig.Input.Enabled);
        Assert.Equal(1f, rig.Car.handbrakeInput);
    }

    [Fact]
    public void A_reset_during_a_replay_puts_the_car_back_and_holds_it_while_the_replay_goes_on()
    {
        var (rig, main) = Rig();
        using var _ = rig;
        var start = main.initialPosition;
        main.StartPlayingStepsStartBrake();
        rig.Host.Step(100);
        // Makes sure the car really left its start; without this the distance check after the
        // reset would prove nothing.
        Assert.True(Vector3.Distance(start, rig.Body.Position) > 2f, $"the run did not move the car: {rig.Car.throttleInput} {rig.Body.Drag} {rig.Body.IsKinematic} {start} {rig.Body.Position} {main.stepIndex}");
        main.ResetCar();
        // The reset holds the car by infinite drag, so the replay's pedal values keep coming but
        // do not move it.
        Assert.True(float.IsPositiveInfinity(rig.Body.Drag));
        int before = main.stepIndex;
        rig.Host.Step(20);
        Assert.True(main.playing);
        // The index still advances by one per step. The prepared run has to outlast the 120 steps
        // taken here, or playing would be false above.
        Assert.Equal(before + 20, main.stepIndex);
        Assert.True(Vector3.Distance(start, rig.Body.Position) < 0.5f);
    }

    [Fact]
    public void The_button_bar_hides_its_record_button_and_does_nothing_without_a_recorder()
    {
        using var host = new HeadlessHost();
        var bar = new GameObject("bar").AddComponent<TestDriveToolButton>();
        bar.recordButton = new GameObject("record");
        host.Step();
        Assert.False(bar.recordButton.ActiveSelf);
        // With no recorder in the scene these calls must return without throwing and leave
        // testDriveMain null.
        bar.StartDemoDrivingZigZag();
        bar.ResetCar();
        Assert.Null(bar.testDriveMain);
    }
}
