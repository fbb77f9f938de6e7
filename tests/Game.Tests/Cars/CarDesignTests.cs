/*
 * Checks the table of car designs as plain data, without an engine host: which identifiers have a
 * design, whether sizes fit their body type, whether the wheels fit inside the body, and that no
 * design repeats. AllCars feeds every identifier in CarDesigns.Cars to the wheel theory, so a new
 * car is checked there by itself. The catalogue test spells out the expected list and has to
 * change together with it.
 */
using Zorq.Game.Cars;

namespace Zorq.Game.Tests.Cars;

/// <summary>The car designs: one per car, to the game's scale, wheels placed where a body can hold them.</summary>
public class CarDesignTests
{
    public static TheoryData<CarID> AllCars()
    {
        var data = new TheoryData<CarID>();
        foreach (var id in CarDesigns.Cars) data.Add(id);
        return data;
    }

    [Fact]
    public void Every_car_of_the_catalogue_and_no_other_identifier_has_a_design()
    {
        // Identifiers 0 to 31 and then car_extra, 33 in all. The sequences are compared item by
        // item, so the order of CarDesigns.Cars counts too.
        var expected = Enumerable.Range(0, 32).Select(i => (CarID)i).Append(CarID.car_extra).ToArray();
        Assert.Equal(expected, CarDesigns.Cars);
        Assert.All(expected, id => Assert.Equal(id, CarDesigns.Get(id)!.Id));
        Assert.Null(CarDesigns.Get(CarID.none));
        Assert.Null(CarDesigns.Get(CarID.car_ENV));
    }

    [Theory]
    // length, width, height ranges per body type, from the game's scale table (with room for each car's proportions)
    [InlineData(CarBodyType.Hatchback, 3.4f, 4.2f, 1.6f, 1.85f, 1.35f, 1.6f)]
    [InlineData(CarBodyType.Sedan, 4.4f, 5.2f, 1.7f, 1.95f, 1.35f, 1.5f)]
    [InlineData(CarBodyType.Coupe, 4.2f, 4.7f, 1.75f, 1.9f, 1.25f, 1.35f)]
    [InlineData(CarBodyType.Sports, 4.2f, 4.6f, 1.85f, 2.0f, 1.1f, 1.25f)]
    [InlineData(CarBodyType.SUV, 4.4f, 5.0f, 1.8f, 2.0f, 1.6f, 1.9f)]
    [InlineData(CarBodyType.Pickup, 4.8f, 5.5f, 1.75f, 2.05f, 1.65f, 1.95f)]
    [InlineData(CarBodyType.Van, 4.7f, 5.4f, 1.85f, 2.05f, 1.75f, 2.35f)]
    [InlineData(CarBodyType.Truck, 7.0f, 8.0f, 2.3f, 2.55f, 2.8f, 3.3f)]
    public void Each_body_type_keeps_to_the_scale_of_its_kind(CarBodyType type, float minL, float maxL, float minW, float maxW, float minH, float maxH)
    {
        var cars = CarDesigns.All.Where(d => d.BodyType == type).ToArray();
        // Assert.All passes on an empty list, so without this a body type that no car uses would
        // count as tested.
        Assert.NotEmpty(cars);
        Assert.All(cars, d =>
        {
            Assert.InRange(d.Length, minL, maxL);
            Assert.InRange(d.Width, minW, maxW);
            Assert.InRange(d.Height, minH, maxH);
        });
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Wheels_sit_inside_the_body_at_their_radius(CarID id)
    {
        var d = CarDesigns.Get(id)!;
        bool truck = d.BodyType == CarBodyType.Truck;
        Assert.InRange(d.WheelRadius, truck ? 0.45f : 0.28f, truck ? 0.5f : 0.36f);
        // The axle height equals the wheel radius. A truck may ride up to 1.2 radii high: with a
        // radius of 0.5 m, its underside has to stay below 0.6 m.
        Assert.True(d.RideHeight < d.WheelRadius * (truck ? 1.2f : 1f), "the body's underside sits below the axle height");
        foreach (var slot in Enum.GetValues<WheelSlot>())
        {
            var c = d.WheelCentre(slot);
            Assert.Equal(d.WheelRadius, c.Y);
            // the tyre stays within the body's length and (but for the buggy's open wheels) its width
            Assert.InRange(MathF.Abs(c.Z) + d.WheelRadius, 0f, d.Length * 0.5f - 0.1f);
            // The tyre's outer side may lie flush with the design width; the extra 0.0001 only
            // absorbs float rounding.
            Assert.InRange(MathF.Abs(c.X) + d.WheelWidth(slot) * 0.5f, 0f, d.Width * 0.5f + 1e-4f);
            // Left wheels lie at negative X and right wheels at positive X, a rule the models rely
            // on to turn the rims outward.
            Assert.Equal(slot is WheelSlot.FrontLeft or WheelSlot.RearLeft, c.X < 0);
        }
        Assert.True(d.Wheelbase > d.Length * 0.5f);
        Assert.InRange(d.Sportiness, 0f, 1f);
    }

    [Fact]
    public void Dearer_cars_are_sportier_and_the_named_cars_are_what_the_game_expects()
    {
        // Leaves out car 0 and car_extra. The comparison below takes the order of identifiers as
        // the order of price.
        var line = Enumerable.Range(1, 31).Select(i => CarDesigns.Get((CarID)i)!).ToArray();
        float cheap = line.Take(10).Average(d => d.Sportiness), dear = line.TakeLast(10).Average(d => d.Sportiness);
        Assert.True(dear > cheap + 0.4f, $"cheap cars {cheap:0.00}, dear cars {dear:0.00}");
        Assert.Equal(CarBodyType.Truck, CarDesigns.Get(CarID.car_017)!.BodyType);
        Assert.Equal(CarMassClass.Truck, CarDesigns.Get(CarID.car_017)!.MassClass);
        Assert.All(line.TakeLast(4), d => Assert.Equal(CarBodyType.Supercar, d.BodyType));
        // every rim design is some car's default
        Assert.Equal(Enum.GetValues<WheelID>().Length, CarDesigns.All.Select(d => d.DefaultWheel).Distinct().Count());
    }

    [Fact]
    public void No_two_cars_share_a_design()
    {
        var seen = new HashSet<CarDesign>();
        // Designs compare by value, so the identifier is blanked first; with it in place no two
        // would ever be equal and the check could not fail.
        foreach (var d in CarDesigns.All) Assert.True(seen.Add(d with { Id = CarID.none }), $"{d.Id} repeats another car's design");
        Assert.Equal(CarDesigns.All.Count, CarDesigns.All.Select(d => d.DefaultPaint).Distinct().Count());
    }
}
