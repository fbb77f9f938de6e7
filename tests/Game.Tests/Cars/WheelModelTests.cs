/*
 * Checks the wheel models, their icons and the car preview scenes by measuring their data. The
 * wheel tests read WheelModels and WheelThumbnails directly and open no host; palette colours are
 * held against the design of the same WheelID, with ColorNear allowing for 8-bit rounding. The
 * lineup test registers the game content, runs the scene in a host and projects each car's box
 * through the main camera. The close-up test just calls the function that picks cars from a text
 * list.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Zorq.Engine;
using Zorq.Game.Cars;

namespace Zorq.Game.Tests.Cars;

/// <summary>The 17 wheels: each its own rim, one palette material for wheel and calliper, an icon drawn from the rim.</summary>
public class WheelModelTests
{
    [Fact]
    public void Every_wheel_has_a_rim_of_its_own_with_five_to_ten_spokes()
    {
        var ids = Enum.GetValues<WheelID>();
        Assert.Equal(ids.Length, WheelModels.Designs.Count);
        Assert.All(WheelModels.Designs.Values, d => Assert.InRange(d.Spokes, 5, 10));
        Assert.Equal(ids.Length, WheelModels.Designs.Values.Distinct().Count());
        // and their shapes differ, not only their colours
        var shapes = ids.Select(id => WheelModels.Get(id).Display)
            .Select(m => Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(m.Vertices.AsSpan())))).ToArray();
        // The vertex bytes are hashed to strings because Distinct would compare arrays by
        // reference.
        Assert.Equal(ids.Length, shapes.Distinct().Count());
    }

    [Theory]
    [InlineData(WheelID.WHEEL_000)]
    [InlineData(WheelID.WHEEL_010)]
    [InlineData(WheelID.WHEEL_016)]
    public void A_wheel_is_a_unit_tyre_round_its_axle_and_the_calliper_sits_inside_the_rim(WheelID id)
    {
        var set = WheelModels.Get(id);
        foreach (var mesh in new[] { set.Driving, set.Display })
        {
            var (min, max) = mesh.GetBounds();
            // The axle runs along X: radius 1 in Y and Z, width 1 from -0.5 to 0.5. The last
            // argument is the number of decimals compared.
            Assert.Equal(-1f, min.Y, 3); Assert.Equal(1f, max.Y, 3);
            Assert.Equal(-1f, min.Z, 3); Assert.Equal(1f, max.Z, 3);
            Assert.Equal(-0.5f, min.X, 3); Assert.Equal(0.5f, max.X, 3);
        }
        var (cmin, cmax) = set.Calliper.GetBounds();
        float rim = WheelModels.Designs[id].RimRadius;
        Assert.True(cmax.Y < rim && cmin.Y > 0, "the calliper sits at the top of the disc, inside the rim");
        Assert.True(cmax.X < 0.3f, "the calliper stays behind the spokes");
        // the palette holds the design's colours, and every corner points into one of its cells, the calliper's into its own
        var palette = (Texture2D)set.Material.MainTexture!;
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(1f, palette.GetPixel(i, 0).a));
        Assert.Equal(WheelModels.Designs[id].Rim, palette.GetPixel((int)WheelModels.Cell.Rim, 0), new ColorNear());
        Assert.Equal(WheelModels.Designs[id].Calliper, palette.GetPixel((int)WheelModels.Cell.Calliper, 0), new ColorNear());
        // Membership is exact, so a corner must carry the very coordinate Uv gives for a cell, not
        // just land within it.
        var cells = Enumerable.Range(0, 8).Select(i => WheelModels.Uv((WheelModels.Cell)i)).ToHashSet();
        Assert.All(set.Display.UV, uv => Assert.Contains(uv, cells));
        Assert.All(set.Calliper.UV, uv => Assert.Equal(WheelModels.Uv(WheelModels.Cell.Calliper), uv));
    }

    [Fact]
    public void Each_icon_shows_its_rim_round_and_centred_on_a_clear_background()
    {
        var icons = Enum.GetValues<WheelID>().Select(WheelThumbnails.Render).ToArray();
        const int n = WheelThumbnails.Size;
        foreach (var icon in icons)
        {
            Assert.Equal(0f, icon.GetPixel(0, 0).a);
            Assert.Equal(0f, icon.GetPixel(n - 1, n - 1).a);
            Assert.Equal(1f, icon.GetPixel(n / 2, n / 2).a);
            // near the edge of the circle: the dark tyre, all the way round
            foreach (var angle in new[] { 0f, 90f, 180f, 270f })
            {
                var a = angle * MathF.PI / 180f;
                // Samples 90% of the way from centre to edge; at angle 0 that is x = 0.95n, y =
                // 0.5n.
                var p = icon.GetPixel((int)(n / 2 + MathF.Cos(a) * n * 0.45f), (int)(n / 2 + MathF.Sin(a) * n * 0.45f));
                Assert.True(p.a == 1f && p.r < 0.25f, $"{icon.Name} has no tyre at {angle} degrees");
            }
        }
        // and no two icons are the same picture
        var pictures = icons.Select(i => Convert.ToBase64String(i.RawData)).ToArray();
        Assert.Equal(icons.Length, pictures.Distinct().Count());
    }
}

/// <summary>Colours equal to 8-bit precision.</summary>
internal sealed class ColorNear : IEqualityComparer<Color>
{
    /// <summary>
    /// An 8-bit channel moves in steps of 1/255, about 0.0039: rounding is off by at most 0.002 and
    /// passes, a whole step fails.
    /// </summary>
    public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.003f && MathF.Abs(a.g - b.g) < 0.003f && MathF.Abs(a.b - b.b) < 0.003f && MathF.Abs(a.a - b.a) < 0.003f;
    /// <summary>
    /// Equal colours must share a hash, and nearness is not transitive, so a constant is returned
    /// and Equals decides.
    /// </summary>
    public int GetHashCode(Color c) => 0;
}

/// <summary>The preview scenes of the car models.</summary>
[Collection("Game")]
public class CarLineupSceneTests
{
    [Fact]
    public void The_lineup_shows_every_display_car_inside_the_camera_view_without_errors()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene(CarLineupScenes.Lineup);
        host.Step(2);
        var cars = EngineObject.FindObjectsOfType<Transform>().Where(t => t.Parent is null && t.GameObject.Name.EndsWith("_Dummy", StringComparison.Ordinal)).ToArray();
        // Sorting both sides makes scene order irrelevant, while a missing, extra or doubled car
        // still fails.
        Assert.Equal(CarDesigns.Cars.Select(c => c + "_Dummy").Order(), cars.Select(c => c.GameObject.Name).Order());
        var cam = Camera.main!;
        foreach (var car in cars)
        {
            var d = CarDesigns.Get(Enum.Parse<CarID>(car.GameObject.Name[..^"_Dummy".Length]))!;
            // The three bits of i pick the side in X, Y and Z: i = 5 (binary 101) gives +Width/2,
            // 0, +Length/2. Y starts at 0 because the box stands on the car's origin.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -d.Width / 2 : d.Width / 2, (i & 2) == 0 ? 0 : d.Height, (i & 4) == 0 ? -d.Length / 2 : d.Length / 2);
                var v = cam.WorldToViewportPoint(car.TransformPoint(corner));
                // Z must be checked too, as a point behind the camera can still project into the 0
                // to 1 range.
                Assert.True(v.X is > 0 and < 1 && v.Y is > 0 and < 1 && v.Z > 0, $"{car.GameObject.Name} is not wholly in view");
            }
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Names are trimmed, unusable ones dropped and repeats removed, keeping the order of first
    /// appearance. If none is left, the default three are used, just as for null or an empty list:
    /// "bogus" gives car_001, car_022, car_013.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { CarID.car_001, CarID.car_022, CarID.car_013 })]
    [InlineData("", new[] { CarID.car_001, CarID.car_022, CarID.car_013 })]
    [InlineData("car_017", new[] { CarID.car_017 })]
    [InlineData(" car_005 , car_extra,car_005", new[] { CarID.car_005, CarID.car_extra })]
    [InlineData("car_999,none,car_ENV,bogus,car_003", new[] { CarID.car_003 })]
    [InlineData("bogus", new[] { CarID.car_001, CarID.car_022, CarID.car_013 })]
    public void The_closeup_takes_the_named_cars_that_exist(string? list, CarID[] expected)
        => Assert.Equal(expected, CarLineupScenes.CloseupCars(list));
}
