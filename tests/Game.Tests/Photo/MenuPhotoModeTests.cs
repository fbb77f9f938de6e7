/*
 * Drives the menu's photo mode in a headless game through pointer and key input, with some direct
 * calls to the rig. StartGarage brings the garage up with a car selected, and OpenByDrag then
 * opens the UIFreeCamMode screen and returns it with its PhotoModeCamLogic_Menu rig. Input and
 * camera changes take effect as the host steps, so the tests step or wait between an action and
 * its check. While the rig is open it moves the garage's virtual camera, and closing gives that
 * camera back.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Menu;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.Photo;

/// <summary>Menu photo mode over the shipped garage stage (the developer garage scene, which needs no terms).</summary>
[Collection("Game")]
public sealed class MenuPhotoModeTests
{
    /// <summary>
    /// Sets the scene name before loading the start scene, then waits up to 60 seconds until the
    /// garage is the current screen, a car is selected and the loading overlay is gone. A click
    /// sent earlier could land on the overlay or find no car.
    /// </summary>
    private static HeadlessHost StartGarage()
    {
        var host = GameStart.NewHost();
        DeveloperStartScene.Name = MenuPreviewScenes.Garage;
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentScreen is UIGarage { currentSelectedCar: not null } && GameObject.Find("LoadingOverlay") is null,
            TimeSpan.FromSeconds(60)), "the garage did not come up");
        host.StepSeconds(1.5);
        return host;
    }

    /// <summary>
    /// The component must sit on a RectTransform; the cast throws for any other transform.
    /// </summary>
    private static Vector2 Centre(Component c) => ((RectTransform)c.Transform).GetScreenRect().center;

    /// <summary>Opens the free camera by a press on the garage's car that goes on as a drag; returns the screen and its rig.</summary>
    private static (UIFreeCamMode screen, PhotoModeCamLogic_Menu rig) OpenByDrag(HeadlessHost host)
    {
        var garage = UINavigationManager.instance!.GetScreen<UIGarage>()!;
        var area = garage.GetComponentInChildren<UIEnterFreeCameraClickable>()!;
        var start = Centre(area);
        // The pointer has to be over the car's area before the press. One step opens the screen
        // while the button is still down, so the same press can go on as a drag.
        host.Pointer.MoveTo(start);
        host.Pointer.Press();
        host.Step();
        var screen = Assert.IsType<UIFreeCamMode>(UINavigationManager.instance.currentScreen);
        var rig = screen.photoModeGameObjectInstance!.GetComponent<PhotoModeCamLogic_Menu>()!;
        var yaw = rig.yawAxis!.LocalRotation;
        // Eight moves of 25 pixels make 200 pixels to the left, with a step after each so that the
        // rig sees motion frame by frame.
        for (int i = 1; i <= 8; i++)
        {
            host.Pointer.MoveTo(start + new Vector2(-25 * i, 0));
            host.Step();
        }
        host.Pointer.Release();
        host.Step(2);
        Assert.NotEqual(yaw, rig.yawAxis.LocalRotation); // the press that opened the screen dragged the camera
        return (screen, rig);
    }

    [Fact]
    public void A_press_on_the_garage_car_opens_photo_mode_over_the_stage_and_drives_its_virtual_camera_and_back_hands_it_back()
    {
        using var host = StartGarage();
        var garageCamera = GarageCamera.instance!;
        var virtualCam = garageCamera.toVirtualCam!;
        // Taken before the rig opens, because from then on the rig moves this camera. The local
        // position is compared again after closing.
        var before = (virtualCam.Transform.LocalPosition, virtualCam.Transform.LocalRotation);
        var (screen, rig) = OpenByDrag(host);
        Assert.Equal(1f, Time.timeScale); // the clock runs on
        Assert.Same(virtualCam, rig.virtualCam);
        Assert.Equal(GarageCamera.CameraMode.Inmediate, garageCamera.mode);
        // Gives the camera time to settle before the two positions are held to a distance of 0.01.
        host.StepSeconds(1.5);
        Assert.True(Vector3.Distance(virtualCam.Transform.Position, rig.camera_T!.Position) < 0.01f, "the virtual camera does not follow the photo camera");
        Assert.True(screen.backButton!.ActiveSelf);

        // Escape is the way back here. The two seconds cover the swing back and the change of
        // screen, after which the mode is Tween again and the position is exactly the old one.
        host.Pointer.TapKey(KeyCode.Escape);
        host.StepSeconds(2);
        Assert.IsType<UIGarage>(UINavigationManager.instance!.currentScreen);
        Assert.False(rig.GameObject.ActiveSelf);
        Assert.Equal(GarageCamera.CameraMode.Tween, garageCamera.mode);
        Assert.Equal(before.LocalPosition, virtualCam.Transform.LocalPosition);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_tilt_stays_within_minus_5_and_60_degrees_while_the_turn_goes_on_and_the_zoom_within_minus_7_and_minus_4()
    {
        using var host = StartGarage();
        var (_, rig) = OpenByDrag(host);
        // Folds an angle from 0 to 360 into a signed one, so 355 reads as -5 and can be compared
        // with the lower limit.
        float Pitch() { float x = rig.pitchAxis!.LocalEulerAngles.X; return x > 180f ? x - 360f : x; }
        // Far more turning than the range needs. The lower bound of 50 shows that the tilt really
        // went up towards its limit.
        for (int i = 0; i < 200; i++) rig.RotateCam(new Vector2(20f, 300f));
        Assert.InRange(Pitch(), 50f, 60f);
        // With the tilt at its stop, a turn that also pushes upwards must still change the yaw:
        // the limit holds back one axis and does not refuse the whole movement.
        var yaw = rig.yawAxis!.LocalRotation;
        rig.RotateCam(new Vector2(20f, 300f));
        Assert.NotEqual(yaw, rig.yawAxis.LocalRotation);
        for (int i = 0; i < 400; i++) rig.RotateCam(new Vector2(0f, -300f));
        Assert.InRange(Pitch(), -5f, 5f);

        float fov = rig.fov;
        // A negative amount moves nearer: -10 ends at -4 and +10 at -7. The field of view stays as
        // it was, unlike in the drive's rig, where it follows the zoom.
        rig.ZoomCam(-10f);
        Assert.Equal(-4f, rig.zoom);
        rig.ZoomCam(10f);
        Assert.Equal(-7f, rig.zoom);
        Assert.Equal(fov, rig.fov);
    }

    /// <summary>
    /// At 45 degrees the rig is already within 90 and is gone after two steps. At 150 it must first
    /// swing back at least 60 degrees, so it is still active then.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(45f, true)]
    public void Closing_far_from_the_start_swings_back_within_90_degrees_before_handing_over(float turned, bool afterOneStep)
    {
        using var host = StartGarage();
        var (screen, rig) = OpenByDrag(host);
        host.StepSeconds(1);
        // Setting the yaw from the start yaw makes the angle exactly the row's value, whatever the
        // opening drag had turned.
        rig.yawAxis!.LocalRotation = rig.start_localEulerYaw * MathUtil.FromEuler(0, turned, 0);
        rig.Close();
        host.Step(2); // the first step, then the frame after it
        Assert.Equal(!afterOneStep, rig.GameObject.ActiveSelf);
        if (!afterOneStep)
        {
            // The limit of 200 makes a rig that does not close fail the test instead of looping
            // on.
            Assert.True(host.StepUntil(() => !rig.GameObject.ActiveSelf, 200), "the rig never handed over");
            Assert.True(PhotoModeCamLogic_Menu.AngleBetween(rig.yawAxis.LocalRotation, rig.start_localEulerYaw) <= 90f);
        }
        Assert.NotNull(screen);
    }

    [Fact]
    public void A_camera_drag_brings_the_simple_layout_back_and_the_hour_label_matches_the_drive()
    {
        using var host = StartGarage();
        var (screen, rig) = OpenByDrag(host);
        Assert.True(screen.SimpleShown);
        host.StepSeconds(0.5); // the screen's transition
        host.Click(Centre(screen.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "AdvancedButton")));
        host.StepSeconds(0.5);
        Assert.False(screen.SimpleShown);
        Assert.Equal(1f, screen.advanceMode!.Alpha, 2);
        // 0.125 is the half-hour case, 13.5, which the drive's label test expects as 14:00, so
        // both screens must round alike.
        screen.ChangeTimeUI(0.125f);
        Assert.Equal(UIPhotoMode.HourLabel(0.125f), screen.hourText!.Text);
        // a drag on the stage
        host.Pointer.MoveTo(new Vector2(640, 420));
        // Press and move are in separate steps, so the 40 pixels count as a drag from a known
        // start and not as a tap.
        host.Pointer.Press();
        host.Step();
        host.Pointer.MoveTo(new Vector2(600, 420));
        host.Step();
        host.Pointer.Release();
        host.StepSeconds(0.5);
        Assert.True(screen.SimpleShown);
        Assert.Equal(1f, screen.simpleMode!.Alpha, 2);
        Assert.NotNull(rig);
    }
}
