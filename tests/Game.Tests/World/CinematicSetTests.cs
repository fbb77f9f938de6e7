/*
 * Exercises the cinematic trigger, screen and controller on a headless host that is created and
 * disposed within each test. The trigger and skip tests add one bare component and call its
 * methods directly, while the title test loads the screen from its template once the menu is up.
 * The last test starts the drive scene and follows the whole sequence: trigger callback, camera
 * flight, skip, return to the HUD. Changes that unfold over frames are asserted only after the
 * host has been stepped.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.World;

/// <summary>The cinematic set: idle in the shipped drive, and its screen and controller when they are called.</summary>
[Collection("Game")]
public sealed class CinematicSetTests
{
    [Fact]
    public void Anything_entering_a_cinematic_trigger_only_switches_it_off()
    {
        using var host = GameStart.NewHost();
        var go = new GameObject("Trigger");
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var trigger = go.AddComponent<CinematicTrigger>();
        int raised = 0;
        CinematicTrigger.OnCarTrigger += _ => raised++;
        host.Step();
        // The handler is called directly, so no physics contact is needed. The entering object
        // carries only a collider, and the count staying at zero shows that the car event is not
        // raised for it.
        trigger.OnTriggerEnter(new GameObject("Anything").AddComponent<BoxCollider>());
        Assert.False(box.Enabled);
        Assert.True(trigger.disabled);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// A null title means the text is not checked: for the garage only the swap of the two roots is
    /// asserted.
    /// </summary>
    [Theory]
    [InlineData(Zone.Desert, "NEW ZONE", true)]
    [InlineData(Zone.Forest, "Off-road zone", true)]
    [InlineData(Zone.Mountain, "Airfield", true)]
    [InlineData(Zone.Garage, null, false)]
    public void The_screen_titles_the_zone_or_the_garage(Zone zone, string? title, bool zoneShown)
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        // The screen comes from its template, not from a bare component as in the skip test,
        // because the assertions read its two roots and its title text.
        var go = EngineObject.Instantiate(Resources.LoadTemplate(UINavigationManager.TemplatePath(typeof(CinematicCanvas)))!);
        var canvas = go.GetComponent<CinematicCanvas>()!;
        canvas.Setup(zone);
        Assert.Equal(zoneShown, canvas.rootZone!.ActiveSelf);
        Assert.Equal(!zoneShown, canvas.rootGarage!.ActiveSelf);
        if (title != null) Assert.Equal(title, canvas.txtZone!.Text);
    }

    [Fact]
    public void A_skip_before_the_skip_is_offered_does_nothing()
    {
        using var host = GameStart.NewHost();
        var canvas = new GameObject("Canvas").AddComponent<CinematicCanvas>();
        int skipped = 0;
        CinematicCanvas.OnCinematicSkip += () => skipped++;
        canvas.SkipCinematic();
        Assert.Equal(0, skipped);
        canvas.SkipMessageShown();
        canvas.SkipCinematic();
        // The second skip must not count: the total goes 0 before the offer, 1 after the first
        // skip and stays 1 here.
        canvas.SkipCinematic();
        Assert.Equal(1, skipped);
    }

    [Fact]
    public void In_the_shipped_drive_the_set_stands_idle_and_when_played_holds_the_car_flies_and_hands_back_after_a_skip()
    {
        using var host = World.DriveSceneTests.StartDrive();
        host.Step(40);
        var controller = EngineObject.FindFirstObjectOfType<CinematicController>()!;
        Assert.NotNull(controller.cinematicCameraAnimator);
        Assert.False(controller.cinematicCameraAnimator!.GameObject.ActiveSelf);
        Assert.False(controller.stopCar);

        var nav = UINavigationManager.instance!;
        var phase = ActionPhaseLogic.instance!;
        // The controller gets its HUD group, cinematic screen and car input by hand before the
        // callback, since the sequence switches between these screens and holds this input.
        controller.hudCanvas = nav.GetScreen<UIHUD>()!.GameObject.AddComponent<CanvasGroup>();
        controller.cinematicCanvas = nav.GetScreen<CinematicCanvas>();
        controller.CarInputChange(phase.currentCarInput!);
        var trigger = new GameObject("Trigger").AddComponent<CinematicTrigger>();
        trigger.initialReferencePoint = new GameObject("Reference").Transform;
        // The reference point is put where the car stands, so the flight starts from a known place
        // in the drive.
        trigger.initialReferencePoint.Position = phase.PlayerCar!.Transform.Position;
        controller.CinematicTriggeredCallback(trigger);
        host.StepSeconds(1);
        Assert.IsType<CinematicCanvas>(nav.currentScreen);
        Assert.False(phase.currentCarInput!.isActive);
        Assert.True(controller.stopCar);
        Assert.Equal("Fly", controller.cinematicCameraAnimator.CurrentStateName);
        Assert.True(controller.cinematicCameraAnimator.Camera()!.IsActiveAndEnabled);

        // The skip has to be offered first, otherwise SkipCinematic does nothing and the hand-back
        // below would not be caused by it.
        controller.cinematicCanvas!.SkipMessageShown();
        controller.cinematicCanvas.SkipCinematic();
        // The hand-back is given 3.5 simulated seconds to finish; input, screen, stop flag and
        // camera object are then all checked for their idle state.
        host.StepSeconds(3.5);
        Assert.True(phase.currentCarInput.isActive, "the car was not handed back");
        Assert.IsType<UIHUD>(nav.currentScreen);
        Assert.False(controller.stopCar);
        Assert.False(controller.cinematicCameraAnimator.GameObject.ActiveSelf);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

internal static class AnimatorCamera
{
    /// <summary>
    /// Looks only on the animator's own object and gives null when no camera sits beside it.
    /// </summary>
    public static Camera? Camera(this Animator a) => a.GetComponent<Camera>();
}
