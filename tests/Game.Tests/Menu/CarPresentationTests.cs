/*
 * Plays the scene that presents a car, from ShowAnimation to the choice between later and
 * customise. ShowAnimation opens the UICameraCarPurchase screen at once; the view then changes
 * from the garage camera to the presentation camera while the director plays. Its end, a skip or
 * the back key switches back and shows customizationEntry, and FinishCameraCarPurchase takes the
 * choice. Order matters in the tests: they step past the opening before they press anything, and
 * past the director's duration before they choose.
 */
using Zorq.Engine;
using Zorq.Packages.VirtualCameras;
using Eco = Zorq.Game.Tests.EconomyRules.Economy;

namespace Zorq.Game.Tests.Menu;

/// <summary>The presentation of a new car: its fades and camera switch, skipping, the back key and the later or customise choice.</summary>
[Collection("Game")]
public sealed class CarPresentationTests
{
    /// <summary>
    /// Both cars cost 100, which the 1000 given in Bought covers, so the purchase goes through.
    /// </summary>
    private static readonly string Cars = Eco.WithCars(Eco.CarRow("car_011", 1, "currency", currency: 100), Eco.CarRow("car_017", 2, "currency", currency: 100));

    /// <summary>
    /// Returns with the presentation started and no step taken since, so a caller can check its
    /// very first state. The caller owns the world and has to dispose it.
    /// </summary>
    private static (MenuWorld m, CameraCarPurchase presentation, UICameraCarPurchase screen) Bought(CarID car = CarID.car_011)
    {
        var m = new MenuWorld(Cars);
        m.GarageOn(car);
        m.W.Currency = 1000;
        Assert.True(m.W.Cars.PurchaseCar(car));
        CameraCarPurchase.ShowAnimation(null);
        return (m, EngineObject.FindFirstObjectOfType<CameraCarPurchase>()!, m.Nav.GetScreen<UICameraCarPurchase>()!);
    }

    /// <summary>
    /// Inside this class the plain name GarageCamera means this property, so the type of that name
    /// has to be written with its namespace.
    /// </summary>
    private static Camera GarageCamera => Zorq.Game.GarageCamera.instance!.camera!;

    [Fact]
    public void The_presentation_fades_switches_to_its_camera_holds_input_while_it_opens_and_ends_on_the_choice()
    {
        var (m, presentation, screen) = Bought();
        using (m)
        {
            Assert.IsType<UICameraCarPurchase>(m.Nav.currentScreen);
            Assert.False(m.Nav.IsInputEnabled());
            Assert.False(screen.canClose);
            m.Host.StepSeconds(0.25);
            // The cameras must have changed places by 0.25 seconds and input must be back by 0.5,
            // while the choice is still hidden.
            Assert.False(GarageCamera.GameObject.ActiveSelf);
            Assert.True(presentation.carPurchase_Camera!.GameObject.ActiveSelf);
            Assert.Equal(PlayState.Playing, presentation.carPurchase_director!.state);
            // The brain has to show the first virtual camera found under the director, so the
            // order of those children matters.
            Assert.Same(presentation.carPurchase_director.GetComponentsInChildren<VirtualCamera>()[0], presentation.carPurchase_Camera.GetComponent<VirtualCameraBrain>()!.Live);
            m.Host.StepSeconds(0.25);
            Assert.True(m.Nav.IsInputEnabled());
            Assert.False(screen.customizationEntry!.ActiveSelf);

            // The extra half second leaves room for the switch back to the garage camera after the
            // director has ended.
            m.Host.StepSeconds(presentation.carPurchase_director.duration + 0.5);
            Assert.True(GarageCamera.GameObject.ActiveSelf);
            Assert.False(presentation.carPurchase_Camera.GameObject.ActiveSelf);
            Assert.True(screen.customizationEntry.ActiveSelf);
            Assert.True(screen.canClose);
            Assert.Equal("Garage_purchase_Common", Zorq.Game.GarageCamera.instance!.toVirtualCam!.Name);
        }
    }

    [Fact]
    public void A_skip_while_it_plays_closes_it_once_and_a_later_skip_does_nothing()
    {
        var (m, presentation, screen) = Bought();
        using (m)
        {
            // Past the half second in which the opening holds input, so the click reaches the
            // button.
            m.Host.StepSeconds(0.6);
            m.Click("Skip");
            CameraCarPurchase.ForceStopAnimation(); // a second skip in the same moment
            m.Host.StepSeconds(0.6);
            Assert.True(screen.customizationEntry!.ActiveSelf);
            Assert.True(GarageCamera.GameObject.ActiveSelf);
            // the cancelled end timer does not close it again, nor does another skip
            CameraCarPurchase.ForceStopAnimation();
            m.Host.StepSeconds(presentation.carPurchase_director!.duration + 0.5);
            Assert.True(GarageCamera.GameObject.ActiveSelf);
            // A fade left part way would keep covering the view, so each one on the garage camera
            // must be back at alpha 0.
            Assert.All(GarageCamera.GetComponents<ZORQ_Fade>(), f => Assert.Equal(0f, f.currentColor.a, 3));
        }
    }

    [Fact]
    public void Back_while_it_plays_ends_it_and_stays_on_the_screen_until_later_is_chosen()
    {
        var (m, _, screen) = Bought();
        using (m)
        {
            m.Host.StepSeconds(0.6);
            m.PressBack();
            Assert.IsType<UICameraCarPurchase>(m.Nav.currentScreen);
            // Ending it with the back key clears this flag, which is why the second back press
            // below changes nothing and the Later button is needed.
            Assert.False(screen.backButtonAllowed);
            Assert.True(m.Host.StepUntil(() => screen.customizationEntry!.ActiveSelf && m.Nav.IsInputEnabled(), 120));
            m.PressBack();
            Assert.IsType<UICameraCarPurchase>(m.Nav.currentScreen);
            m.Click("Later");
            Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage && m.Nav.IsInputEnabled(), 300));
        }
    }

    [Fact]
    public void After_a_presentation_that_ran_to_its_end_back_leaves_it()
    {
        var (m, presentation, screen) = Bought();
        using (m)
        {
            m.Host.StepSeconds(presentation.carPurchase_director!.duration + 1.0);
            // Nothing cut the presentation short, so the flag is set and one back press is enough
            // to reach the garage.
            Assert.True(screen.backButtonAllowed);
            m.PressBack();
            Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage && m.Nav.IsInputEnabled(), 300));
        }
    }

    [Fact]
    public void Later_runs_the_completion_once_and_customise_never()
    {
        using var m = new MenuWorld(Cars);
        m.GarageOn(CarID.car_011);
        int done = 0;
        CameraCarPurchase.ShowAnimation(() => done++);
        var presentation = EngineObject.FindFirstObjectOfType<CameraCarPurchase>()!;
        m.Host.StepSeconds(presentation.carPurchase_director!.duration + 1.0);
        // The argument false is customise, which leaves the completion unrun; true, further down,
        // is later.
        presentation.FinishCameraCarPurchase(false);
        Assert.Equal(0, done);

        m.Host.Step(30);
        CameraCarPurchase.ShowAnimation(() => done++);
        m.Host.StepSeconds(presentation.carPurchase_director.duration + 1.0);
        presentation.FinishCameraCarPurchase(true);
        // The completion was used up by the call before, so a repeated choice must not run it
        // again.
        presentation.FinishCameraCarPurchase(true);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_car_in_the_lens_table_widens_every_presentation_camera_and_the_next_one_gets_the_authored_lens_back()
    {
        using var m = new MenuWorld(Cars);
        var presentation = EngineObject.FindFirstObjectOfType<CameraCarPurchase>()!;
        // Copied before a car is selected, so the expected values cannot change along with the
        // cameras.
        var authored = presentation.virtualCamerasOriginalFOV.ToArray();
        presentation.OnCarSelected(CarID.car_017);
        // The factor for car_017 is 1.45, so an authored 40 would become 58. Products of floats
        // are compared with a tolerance.
        Assert.Equal(authored.Select(f => f * 1.45f), presentation.total_virtualCameras.Select(c => c.FieldOfView), new FloatClose());
        presentation.OnCarSelected(CarID.car_011);
        // Compared without a tolerance: the lens has to come from the stored values, because
        // dividing the widened one by 1.45 could leave a rounding error.
        Assert.Equal(authored, presentation.total_virtualCameras.Select(c => c.FieldOfView));
    }

    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that count as equal must have the same hash, and two floats within the tolerance
        /// would hash differently, so all of them share one.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
