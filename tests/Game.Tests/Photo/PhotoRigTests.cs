/*
 * Tests the photo camera's movement without the whole drive, on a small stage of a car, a gameplay
 * camera and a touch area. Stage builds these and opens the rig; the tests then move it through
 * its own methods or through simulated fingers and mouse, stepping the host so that gestures are
 * read frame by frame. They cover the clock, zoom, roll, collision with a wall and coasting after
 * a drag. The last tests close the rig, which stays active for a moment to pass its view to the
 * gameplay camera, unless a pause cuts that short.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Photo;

/// <summary>The photo camera round a parked car on a small stage: a car, a gameplay camera behind it, the rig and its touch area.</summary>
[Collection("Game")]
public sealed class PhotoRigTests
{
    /// <summary>
    /// The host is a field initialiser, so it exists before the constructor creates any object.
    /// Car, gameplay camera and touch area come before the rig, with a step between, because the
    /// rig takes its first view from that camera and links itself to the area when it opens.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = GameStart.NewHost();
        public readonly CarStatus Car;
        public readonly Camera Gameplay;
        public readonly PhotoModeCamLogic Rig;
        public readonly PhotoModeRotateArea Area;

        public Stage(bool withActionPhase = false)
        {
            Car = new GameObject("Car").AddComponent<CarStatus>();
            Car.Transform.Position = new Vector3(0, 0.7f, 0);
            var camGo = new GameObject("VehicleCamera");
            camGo.Transform.Position = new Vector3(0, 3f, -7f);
            camGo.Transform.LookAt(Car.Transform.Position);
            Gameplay = camGo.AddComponent<Camera>();
            camGo.AddComponent<ZORQ_FindCamera>();
            // Added for the tests that check whether the view is handed to the gameplay camera on
            // closing.
            if (withActionPhase) new GameObject("ActionPhaseLogic").AddComponent<ActionPhaseLogic>();
            var canvas = ContentKit.Canvas("Canvas");
            Area = PhotoContent.RotateArea(canvas.Transform);
            Host.Step();
            var rigGo = EngineObject.Instantiate(Resources.LoadTemplate(PhotoContent.RigTemplate)!);
            Rig = rigGo.GetComponent<PhotoModeCamLogic>()!;
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Opening_nearly_stops_the_clock_and_closing_puts_back_the_rate_it_had(float before)
    {
        using var stage = new Stage();
        // The stage has already opened the rig at another rate. Switching it off, setting the rate
        // and switching it on makes it open again and remember the rate under test.
        stage.Rig.GameObject.SetActive(false);
        Time.timeScale = before;
        stage.Rig.GameObject.SetActive(true);
        Assert.Equal(PhotoModeCamLogic.FrozenTimeScale, Time.timeScale);
        Assert.False(stage.Gameplay.Enabled, "the gameplay camera still draws");
        Assert.Same(stage.Rig, stage.Area.camLogic);
        // the view starts exactly where the gameplay camera stood
        Assert.True(Vector3.Distance(stage.Gameplay.Transform.Position, stage.Rig.camera_T!.Position) < 1e-3f);
        stage.Rig.Close();
        Assert.Equal(before, Time.timeScale);
        // The clock is back as soon as Close returns, but the rig's end and the gameplay camera
        // take further frames.
        stage.Host.Step(2);
        Assert.False(stage.Rig.GameObject.ActiveSelf);
        Assert.True(stage.Gameplay.Enabled, "the gameplay camera is not back");
    }

    /// <summary>
    /// The zoom starts at -7 and the first value is added to it: 3 gives -4, while 9 would give 2
    /// and is held at -4. The field of view is 6 × (1 - zoom), so -7 gives 48 and -4 gives 30.
    /// </summary>
    [Theory]
    [InlineData(-2f, -9f, 60f)] // beyond the far limit
    [InlineData(0f, -7f, 48f)]
    [InlineData(3f, -4f, 30f)] // exactly the near limit
    [InlineData(9f, -4f, 30f)] // beyond it
    public void The_zoom_stays_within_its_range_and_the_field_of_view_follows(float zoomIn, float zoom, float fov)
    {
        using var stage = new Stage();
        stage.Rig.ZoomCam(-zoomIn);
        Assert.Equal(zoom, stage.Rig.zoom, 3);
        Assert.Equal(fov, stage.Rig.fov, 3);
        // The rig's fov is the goal and changes at once; the camera glides towards it, so it is
        // compared after two seconds and to one decimal.
        stage.Host.StepSeconds(2);
        Assert.Equal(fov, stage.Rig.cam!.FieldOfView, 1);
    }

    [Fact]
    public void Spreading_two_fingers_by_100_pixels_zooms_in_by_one()
    {
        using var stage = new Stage();
        var p = stage.Host.Pointer;
        // The first step records the distance of 200 pixels to measure from. At 300 pixels the
        // difference of 100 is one unit of zoom, well inside the range.
        p.SetFingers(new Vector2(500, 360), new Vector2(700, 360));
        stage.Host.Step();
        float before = stage.Rig.zoom;
        p.SetFingers(new Vector2(450, 360), new Vector2(750, 360));
        stage.Host.Step();
        Assert.Equal(before + 1f, stage.Rig.zoom, 3);
        p.SetFingers();
    }

    /// <summary>
    /// The roll begins only once the fingers have turned more than 20° from where they began, then follows them frame by
    /// frame (against their turn), at most 30° either way. The fingers turn in ten equal steps here.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(25f, -5f)]   // rolling from 22.5°
    [InlineData(80f, -30f)]  // 64° past the threshold step, held at 30°
    [InlineData(-80f, 30f)]
    public void Two_fingers_turning_roll_the_camera_after_20_degrees_and_at_most_30(float turn, float roll)
    {
        using var stage = new Stage();
        var p = stage.Host.Pointer;
        var centre = new Vector2(640, 360);
        // One finger rests on the centre and the other circles it at 150 pixels, so the distance
        // stays the same and no zoom mixes with the roll.
        Vector2 Finger(float degrees) => centre + 150f * new Vector2(MathF.Cos(degrees * MathUtil.Deg2Rad), MathF.Sin(degrees * MathUtil.Deg2Rad));
        p.SetFingers(centre, Finger(0));
        stage.Host.Step();
        // At 25° a step is 2.5°. The ninth reaches 22.5° and is the first past 20°, so it and the
        // tenth roll the camera, 5° together.
        for (int i = 1; i <= 10; i++)
        {
            p.SetFingers(centre, Finger(turn * i / 10f));
            stage.Host.Step();
        }
        p.SetFingers();
        Assert.Equal(roll, Roll(stage.Rig.pitchAxis!), 1);
    }

    [Fact]
    public void A_right_button_drag_round_the_window_centre_rolls_like_two_fingers()
    {
        using var stage = new Stage();
        var p = stage.Host.Pointer;
        var centre = new Vector2(640, 360);
        // The window's centre takes the place of the resting finger. The pointer is in position
        // and the button held for one step first, which fixes the angle the turn is measured from.
        p.MoveTo(centre + new Vector2(200, 0));
        p.HoldRight(true);
        stage.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            float a = 40f * i / 10f * MathUtil.Deg2Rad;
            p.MoveTo(centre + 200f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            stage.Host.Step();
        }
        p.HoldRight(false);
        stage.Host.Step();
        Assert.Equal(-20f, Roll(stage.Rig.pitchAxis!), 1); // from 24° on, by 4° a step
    }

    /// <summary>
    /// Turns an angle from 0 to 360 into a signed roll, so 330 reads as -30.
    /// </summary>
    private static float Roll(Transform t)
    {
        float z = t.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void A_wall_between_the_camera_and_where_it_would_go_refuses_the_turn()
    {
        using var stage = new Stage();
        stage.Host.StepSeconds(1.5); // the view settles on the orbit
        var wall = new GameObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        // just to the camera's left, across the way a turn takes it
        var camPos = stage.Rig.camera_T!.Position;
        // Sharing the camera's rotation, the wall stands across its left side. Its middle is 0.6
        // away and it is 0.2 thick, so the near face is 0.5 from the camera.
        wall.Transform.Position = camPos - stage.Rig.camera_T.Right * 0.6f;
        wall.Transform.Rotation = stage.Rig.camera_T.Rotation;
        box.Size = new Vector3(0.2f, 6f, 6f);
        stage.Host.Step();
        var yaw = stage.Rig.yawAxis!.LocalRotation;
        for (int i = 0; i < 10; i++) stage.Rig.RotateCam(new Vector2(-60f, 0f));
        Assert.Equal(yaw, stage.Rig.yawAxis.LocalRotation);
        // Both yawAxis and yaw_T must be unmoved: a refusal that undid the turn on just one of
        // them would fail here.
        Assert.Equal(yaw, stage.Rig.yaw_T!.LocalRotation);
        // the other way is free
        for (int i = 0; i < 10; i++) stage.Rig.RotateCam(new Vector2(60f, 0f));
        Assert.NotEqual(yaw, stage.Rig.yawAxis.LocalRotation);
    }

    [Fact]
    public void A_drag_let_go_at_speed_coasts_on_slowing_and_stops_turning_up_and_down_first()
    {
        using var stage = new Stage();
        var p = stage.Host.Pointer;
        p.MoveTo(new Vector2(640, 300));
        p.Press();
        stage.Host.Step();
        // Moves 20 pixels across and 8 upwards per frame, so both directions still have speed at
        // the release.
        for (int i = 1; i <= 6; i++)
        {
            p.MoveTo(new Vector2(640 + 20 * i, 300 + 8 * i));
            stage.Host.Step();
        }
        p.Release();
        stage.Host.Step(2); // the release, then the first frame without the finger
        Assert.False(stage.Area.isDraging);
        // What is left of the drag's speed. Later values are compared as shares of this one, which
        // makes the checks independent of its size and sign.
        var d0 = stage.Area.lastDelta;
        Assert.True(MathF.Abs(d0.X) > 0f && MathF.Abs(d0.Y) > 0f, $"no coasting ({d0})");
        float yaw0 = stage.Rig.yawAxis!.LocalEulerAngles.Y;
        stage.Host.Step(3);
        var d1 = stage.Area.lastDelta;
        Assert.True(MathF.Abs(d1.X) < MathF.Abs(d0.X) && MathF.Abs(d1.X) > 0f, "the turn does not slow down");
        Assert.NotEqual(yaw0, stage.Rig.yawAxis.LocalEulerAngles.Y);
        stage.Host.StepSeconds(0.2);
        var d2 = stage.Area.lastDelta;
        // The share left up and down must be under half the share left sideways: with 0.8 left of
        // the turn, less than 0.4 of the tilt.
        Assert.True(d2.Y / d0.Y < 0.5f * (d2.X / d0.X), $"up and down does not stop first ({d0} -> {d2})");
        Assert.True(d2.X / d0.X > 0.5f, "the turn stops too soon");
    }

    [Fact]
    public void A_pause_shown_while_the_rig_closes_ends_it_at_once_without_handing_the_pose_over()
    {
        using var stage = new Stage(withActionPhase: true);
        stage.Host.StepSeconds(1);
        // ZORQ_FindCamera sits on the gameplay camera's object, so this is the transform a
        // handover would move.
        var holder = ZORQ_FindCamera.instance!.Transform;
        var before = holder.Position;
        stage.Rig.Close();
        Assert.True(stage.Rig.GameObject.ActiveSelf, "the rig should stay for a frame to hand its pose over");
        var pause = new GameObject("Pause").AddComponent<UIPause>();
        // Raising the event by hand announces the pause without opening it as a screen. The rig
        // must end within this call, before any further step.
        UINavigationManager.ScreenShowed?.Invoke(pause);
        Assert.False(stage.Rig.GameObject.ActiveSelf);
        stage.Host.Step(3);
        Assert.Equal(before, holder.Position);
    }

    [Fact]
    public void Closing_hands_the_view_over_to_the_gameplay_camera()
    {
        using var stage = new Stage(withActionPhase: true);
        // Turns the view away from where the gameplay camera stands; without this the positions
        // would already agree and the check would prove nothing.
        stage.Rig.RotateCam(new Vector2(200f, 0f));
        stage.Host.StepSeconds(1);
        var pose = stage.Rig.camera_T!.Position;
        stage.Rig.Close();
        stage.Host.Step(2);
        // The tolerance of 0.2 leaves room for the gameplay camera to move on during the two steps
        // after the handover.
        Assert.True(Vector3.Distance(pose, ZORQ_FindCamera.instance!.Transform.Position) < 0.2f,
            $"the gameplay camera is at {ZORQ_FindCamera.instance.Transform.Position}, the view was at {pose}; phase {ActionPhaseLogic.instance}");
        Assert.False(stage.Rig.GameObject.ActiveSelf);
    }
}
