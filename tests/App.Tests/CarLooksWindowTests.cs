using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Engine.Raylib.Tests;
using Zorq.Game;
using Zorq.Game.Cars;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.App.Tests;

/// <summary>
/// The shipped cars drawn in the real window on a private virtual display: two customizations of one car differ
/// where its paint is and nowhere else, the sun's shadows darken the floor beside the car and nothing else, and the
/// car's own ground shadow shows round its body without them.
/// Needs Xvfb; without it the tests say so.
/// </summary>
public sealed class CarLooksWindowTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;

    private static CarCustomizationSet Look(string body, string wheel, string wheelPaint, string skin)
        => CarCustomizationSet.Of(body, wheel, wheelPaint, skin);

    /// <summary>A display car on a light floor in the sun, seen three-quarters from the front.</summary>
    private static WindowShot Shoot(string dir, string name, CarCustomizationSet look, bool shadows, bool groundShadow = true)
        => WindowShot.Take(dir, name, new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false }, () =>
        {
            GameContent.RegisterAll();
            QualitySettings.shadows = shadows ? ShadowQuality.All : ShadowQuality.Disable;
            QualitySettings.shadowDistance = 40f;
            RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.52f);
            var sun = ContentKit.Sun(new Vector3(45f, 60f, 0f), new Color(1f, 0.97f, 0.9f), 1f);
            sun.Shadows = LightShadows.Soft;
            var floor = ContentKit.Solid("Floor", Mesh.Plane(60f, 60f), new Color(0.75f, 0.75f, 0.73f), Vector3.Zero);
            Showroom.MakeFloor(floor, new Vector3(60f, 0.2f, 60f), new Vector3(0, -0.1f, 0));
            var cam = ContentKit.MainCamera(new Color(0.62f, 0.76f, 0.92f), new Vector3(-4.2f, 2.6f, 5.2f), new Vector3(0f, 0.6f, 0f), 40f);
            var car = EngineObject.Instantiate(PrefabLibraryManager.CarLibrary!.GetCarPrefabDummy(CarID.car_001)!);
            car.GetComponent<CarStatus>()!.StopRigidbody(true);
            ManagerCustomization.ApplySet(car.GetComponent<CarStatus>()!, look, dummyCar: true);
            if (!groundShadow) car.GetComponentInChildren<ForceShadowPos>(true)!.GameObject.SetActive(false);
            _ = cam;
        });

    private static void WithDisplay(ITestOutputHelper output, Action<string> test)
    {
        using var display = PrivateDisplay.TryStart(Width, Height);
        if (display is null) { output.WriteLine("Xvfb is not installed: the window was not checked."); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zorq-looks-" + Guid.NewGuid().ToString("N"));
        try { test(dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Pixels of the box (image rows from the top) where the two shots differ by more than the tolerance.</summary>
    private static int Differing(WindowShot a, WindowShot b, int x0, int y0, int x1, int y1, int tolerance = 30)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = a.Image.GetPixel(x, y);
                var q = b.Image.GetPixel(x, y);
                if (MathF.Abs(p.r - q.r) * 255 > tolerance || MathF.Abs(p.g - q.g) * 255 > tolerance || MathF.Abs(p.b - q.b) * 255 > tolerance) n++;
            }
        return n;
    }

    /// <summary>Pixels of the whole picture that are darker, and brighter, in <paramref name="a"/> than in <paramref name="b"/> by more than <paramref name="threshold"/> (0-255, mean of the channels).</summary>
    private static (int darker, int brighter) DarkerAndBrighter(WindowShot a, WindowShot b, float threshold)
    {
        int darker = 0, brighter = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = a.Image.GetPixel(x, y);
                var q = b.Image.GetPixel(x, y);
                float d = (p.r + p.g + p.b - q.r - q.g - q.b) / 3f * 255f;
                if (d < -threshold) darker++;
                else if (d > threshold) brighter++;
            }
        return (darker, brighter);
    }

    [Fact]
    public void Two_customizations_of_a_car_differ_where_its_paint_is_and_nowhere_else()
    {
        WithDisplay(output, dir =>
        {
            var red = Shoot(dir, "red", Look("METALLIC_06_RED", "WHEEL_004", "CHROME_02", "CUSTOM_SKIN"), shadows: false);
            var navy = Shoot(dir, "navy", Look("MATTE_05_NAVY", "WHEEL_004", "CHROME_02", "CUSTOM_SKIN"), shadows: false);
            var flames = Shoot(dir, "flames", Look("METALLIC_06_RED", "WHEEL_004", "CHROME_02", "SKIN_01_FLAMES"), shadows: false);

            // the car stands in the middle of the picture: there the paint changes the picture a lot
            int car = Differing(red, navy, Width / 2 - 110, Height / 2 - 70, Width / 2 + 110, Height / 2 + 70);
            output.WriteLine($"{car} pixels differ on the car");
            Assert.True(car > 3000, $"only {car} pixels of the car differ between red and navy paint");
            var redPaint = red.Image.GetPixel(Width / 2 + 20, Height / 2 - 5);
            Assert.True(redPaint.r > 2 * redPaint.b, $"no red paint where the bonnet is: {redPaint}");
            // sky and floor far from the car are the same
            Assert.Equal(0, Differing(red, navy, 0, 0, Width, 40));
            Assert.Equal(0, Differing(red, navy, 0, Height - 40, Width, Height));
            // a skin over the same paint changes the car too
            Assert.True(Differing(red, flames, Width / 2 - 110, Height / 2 - 70, Width / 2 + 110, Height / 2 + 70) > 1500);
        });
    }

    [Fact]
    public void The_suns_shadows_darken_the_floor_by_the_car_when_on_and_leave_the_rest_alone()
    {
        WithDisplay(output, dir =>
        {
            var look = Look("SOLID_01_WHITE", "WHEEL_000", "DEFAULT_01", "CUSTOM_SKIN");
            var on = Shoot(dir, "shadows-on", look, shadows: true);
            var off = Shoot(dir, "shadows-off", look, shadows: false);
            var (darker, brighter) = DarkerAndBrighter(on, off, 25f);
            output.WriteLine($"{darker} pixels darker, {brighter} brighter with shadows");
            Assert.True(darker > 1500, $"only {darker} pixels are in shadow");
            Assert.True(brighter < darker / 20, $"{brighter} pixels got brighter with shadows");
            Assert.Equal(0, Differing(on, off, 0, 0, Width, 30)); // the sky has no shadow
        });
    }

    [Fact]
    public void Without_the_suns_shadows_a_display_cars_ground_shadow_still_darkens_the_floor_round_its_body()
    {
        WithDisplay(output, dir =>
        {
            var look = Look("SOLID_01_WHITE", "WHEEL_000", "DEFAULT_01", "CUSTOM_SKIN");
            var with = Shoot(dir, "ground-shadow", look, shadows: false);
            var without = Shoot(dir, "no-ground-shadow", look, shadows: false, groundShadow: false);
            var (darker, brighter) = DarkerAndBrighter(with, without, 20f);
            output.WriteLine($"{darker} pixels darker, {brighter} brighter with the ground shadow");
            Assert.True(darker > 800, $"only {darker} pixels of floor are darkened by the ground shadow");
            Assert.Equal(0, brighter);
            Assert.Equal(0, Differing(with, without, 0, 0, Width, 40)); // the sky is untouched
        });
    }
}
