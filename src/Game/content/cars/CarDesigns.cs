/*
 * Builds the fixed table of car designs once and serves it by identifier. Build lists one row per
 * car and passes each through Car, which joins the row's own dimensions, paint and look with the
 * proportions Defaults gives for its body type. The results are kept in Table, which Get and All
 * read. Cars is computed separately from the CarID enum, so the two agree only while each
 * identifier from car_000 up has a row in Build. Library registration and the line-up scene walk
 * Cars and use Get's result without a null check, so a new identifier needs its row at the same
 * time.
 */
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>
/// The design of every car of the catalogue. Cheap cars are humble runabouts, the dearest ones wild supercars;
/// car_000 is the rally hatch every challenge is driven in, car_017 the transport truck with its cargo bed and
/// car_extra a dune buggy.
/// </summary>
public static class CarDesigns
{
    /// <summary>Every car that has a model, in catalogue order (car_000 .. car_031, then car_extra).</summary>
    public static IReadOnlyList<CarID> Cars { get; } =
        Enum.GetValues<CarID>().Where(c => c >= CarID.car_000).OrderBy(c => (int)c).ToArray();

    /// <summary>
    /// Filled once, when the class is initialised, and only read afterwards. Keep it that way:
    /// PrepareMeshes calls Get and is meant to be usable on a worker thread, and a Dictionary
    /// allows concurrent readers only while nothing writes to it. Callers share the stored records,
    /// whose properties are init-only, so a variant of a design has to be made as a copy using
    /// "with".
    /// </summary>
    private static readonly Dictionary<CarID, CarDesign> Table = Build();

    /// <summary>The car's design, or null for an identifier without a car (none, car_ENV).</summary>
    public static CarDesign? Get(CarID id) => Table.TryGetValue(id, out var d) ? d : null;

    /// <summary>
    /// This is the dictionary's own value collection, not a copy, and a Dictionary promises no
    /// enumeration order. Where catalogue order matters, go through Cars and look each one up with
    /// Get.
    /// </summary>
    public static IReadOnlyCollection<CarDesign> All => Table.Values;

    // ---- per body type: nominal length, wheel radius, front and rear tyre width, ride height, overhangs, mass

    private sealed record TypeDefaults(float Length, float WheelRadius, float FrontWidth, float RearWidth, float Ride,
        float FrontOverhang, float RearOverhang, float TyreInset, CarMassClass Mass);

    /// <summary>
    /// The overhangs run from an axle to the nearer end of the body and belong to the nominal
    /// length in the first column, so changing that length alone moves the axles of every car of
    /// the type. The inset is the gap on each side between the tyre's outer face and half the car's
    /// width; the buggy's 0 puts its tyres flush with the full width. A body type without a row
    /// here throws, and if Build uses that type the whole class fails to initialise.
    /// </summary>
    private static TypeDefaults Defaults(CarBodyType type) => type switch
    {
        CarBodyType.Hatchback => new(4.0f, 0.31f, 0.195f, 0.195f, 0.15f, 0.80f, 0.62f, 0.035f, CarMassClass.Light),
        CarBodyType.Sedan => new(4.7f, 0.32f, 0.215f, 0.215f, 0.15f, 0.92f, 1.02f, 0.035f, CarMassClass.Medium),
        CarBodyType.Wagon => new(4.7f, 0.32f, 0.215f, 0.215f, 0.16f, 0.92f, 1.00f, 0.035f, CarMassClass.Medium),
        CarBodyType.Coupe => new(4.4f, 0.33f, 0.225f, 0.235f, 0.13f, 0.92f, 0.95f, 0.035f, CarMassClass.Medium),
        CarBodyType.Muscle => new(4.8f, 0.34f, 0.235f, 0.265f, 0.14f, 0.98f, 1.12f, 0.035f, CarMassClass.Heavy),
        CarBodyType.Sports => new(4.4f, 0.34f, 0.235f, 0.275f, 0.11f, 0.96f, 0.86f, 0.03f, CarMassClass.Medium),
        CarBodyType.Supercar => new(4.5f, 0.35f, 0.245f, 0.30f, 0.10f, 1.02f, 0.98f, 0.03f, CarMassClass.Medium),
        CarBodyType.Roadster => new(4.0f, 0.32f, 0.205f, 0.215f, 0.12f, 0.78f, 0.72f, 0.035f, CarMassClass.Light),
        CarBodyType.SUV => new(4.7f, 0.36f, 0.235f, 0.235f, 0.22f, 0.90f, 0.95f, 0.035f, CarMassClass.Heavy),
        CarBodyType.Pickup => new(5.3f, 0.36f, 0.245f, 0.245f, 0.24f, 0.92f, 1.18f, 0.035f, CarMassClass.Heavy),
        CarBodyType.Van => new(5.0f, 0.33f, 0.215f, 0.215f, 0.17f, 0.82f, 0.92f, 0.04f, CarMassClass.Heavy),
        CarBodyType.Truck => new(7.6f, 0.48f, 0.30f, 0.30f, 0.42f, 1.25f, 1.95f, 0.12f, CarMassClass.Truck),
        CarBodyType.Buggy => new(3.6f, 0.36f, 0.28f, 0.30f, 0.28f, 0.55f, 0.50f, 0f, CarMassClass.Light),
        CarBodyType.Bus => new(12.0f, 0.50f, 0.30f, 0.30f, 0.34f, 2.55f, 3.10f, 0.10f, CarMassClass.Truck),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>A design of <paramref name="type"/> with the type's proportions, scaled to the given length.</summary>
    internal static CarDesign Car(CarID id, CarBodyType type, float length, float width, float height, WheelID wheel,
        Color paint, float sportiness, CarLook? look = null, float? wheelRadius = null, float? ride = null)
    {
        // Tyre widths, overhangs, inset and mass class come only from here, with no parameter to
        // override them, so editing them in Defaults alters each car of that body type.
        var t = Defaults(type);
        // Only the overhangs are multiplied by this ratio; wheel radius, tyre widths and ride
        // height keep their metre values however long the car is. The van car_016 is 5.30 long
        // against a nominal 5.0, so the scale is 1.06 and its front overhang grows from 0.82 to
        // about 0.87, while its wheel radius stays 0.33.
        float scale = length / t.Length;
        // Only null falls back to the type's radius; an explicit 0 would be kept. The radius is
        // also the height of the wheel centres above the ground, so car_002's 0.29 instead of 0.31
        // lowers them by 2 cm.
        float r = wheelRadius ?? t.WheelRadius;
        // Axles are measured from the car's centre, so the rear one is negated. For car_000, 4.05
        // long with scale 1.0125, the front axle lies at 2.025 - 0.81 = 1.215 and the rear at
        // about -1.397, a wheelbase of about 2.61. Track is the distance between wheel centres:
        // half a tyre and one inset come off each side, giving 1.80 - 0.195 - 0.07 = 1.535. The
        // tyres' outer faces then stand 0.865 from the centre line, 0.035 inside the body's
        // half-width of 0.90.
        return new CarDesign
        {
            Id = id,
            BodyType = type,
            Length = length,
            Width = width,
            Height = height,
            FrontAxleZ = length * 0.5f - t.FrontOverhang * scale,
            RearAxleZ = -(length * 0.5f - t.RearOverhang * scale),
            FrontTrack = width - t.FrontWidth - 2f * t.TyreInset,
            RearTrack = width - t.RearWidth - 2f * t.TyreInset,
            WheelRadius = r,
            FrontWheelWidth = t.FrontWidth,
            RearWheelWidth = t.RearWidth,
            RideHeight = ride ?? t.Ride,
            DefaultWheel = wheel,
            DefaultPaint = paint,
            MassClass = t.Mass,
            Sportiness = sportiness,
            Look = look ?? new CarLook(),
        };
    }

    /// <summary>
    /// Runs from Table's initialiser, so an exception in here surfaces as a
    /// TypeInitializationException at the first use of the class, and later uses fail the same way.
    /// </summary>
    private static Dictionary<CarID, CarDesign> Build()
    {
        // Short local names that keep the rows below readable. Bus has none because no row here
        // uses it.
        const CarBodyType Hatch = CarBodyType.Hatchback, Sedan = CarBodyType.Sedan, Wagon = CarBodyType.Wagon,
            Coupe = CarBodyType.Coupe, Muscle = CarBodyType.Muscle, Sports = CarBodyType.Sports,
            Super = CarBodyType.Supercar, Roadster = CarBodyType.Roadster, Suv = CarBodyType.SUV,
            Pickup = CarBodyType.Pickup, Van = CarBodyType.Van, Truck = CarBodyType.Truck, Buggy = CarBodyType.Buggy;
        // Length, width and height are neighbouring floats in metres, so swapped values still
        // compile. The two optional overrides are named because both are floats as well: car_013
        // gives only ride, 0.30 in place of the SUV's 0.22, and keeps the type's wheel radius.
        // Look properties left out take CarLook's defaults, such as one door per side and a cabin
        // length factor of 1.
        var list = new[]
        {
            // the challenge car: a rally hatch with a roof spoiler and flared arches
            Car(CarID.car_000, Hatch, 4.05f, 1.80f, 1.42f, WheelID.WHEEL_015, new Color(0.98f, 0.78f, 0.12f), 0.70f,
                new CarLook { Spoiler = SpoilerKind.RoofSpoiler, Flare = 0.04f, SideSkirts = true }),
            // the first car: a plain three-door runabout
            Car(CarID.car_001, Hatch, 3.85f, 1.72f, 1.45f, WheelID.WHEEL_006, new Color(0.80f, 0.16f, 0.14f), 0.20f,
                new CarLook { Bumpers = BumperKind.Black }),
            Car(CarID.car_002, Hatch, 3.45f, 1.64f, 1.55f, WheelID.WHEEL_000, new Color(0.55f, 0.82f, 0.72f), 0.10f,
                new CarLook { Bumpers = BumperKind.Black, RoofWidth = 0.88f, NoseHeight = 0.5f, CabinLength = 1.12f }, wheelRadius: 0.29f),
            Car(CarID.car_003, Sedan, 4.55f, 1.74f, 1.42f, WheelID.WHEEL_001, new Color(0.86f, 0.78f, 0.58f), 0.15f,
                new CarLook { Bumpers = BumperKind.Chrome, DoorsPerSide = 2, Boxy = true }),
            Car(CarID.car_004, Wagon, 4.65f, 1.76f, 1.48f, WheelID.WHEEL_006, new Color(0.27f, 0.46f, 0.30f), 0.20f,
                new CarLook { Bumpers = BumperKind.Black, DoorsPerSide = 2, Boxy = true, RoofRack = true }),
            Car(CarID.car_005, Pickup, 4.85f, 1.76f, 1.68f, WheelID.WHEEL_000, new Color(0.45f, 0.62f, 0.80f), 0.15f,
                new CarLook { Bumpers = BumperKind.Chrome, Boxy = true, CabinLength = 0.85f }, wheelRadius: 0.33f, ride: 0.22f),
            Car(CarID.car_006, Hatch, 4.15f, 1.78f, 1.47f, WheelID.WHEEL_002, new Color(0.62f, 0.68f, 0.76f), 0.30f,
                new CarLook { DoorsPerSide = 2, CabinLength = 1.05f }),
            Car(CarID.car_007, Sedan, 4.75f, 1.82f, 1.45f, WheelID.WHEEL_004, new Color(0.13f, 0.23f, 0.47f), 0.30f,
                new CarLook { DoorsPerSide = 2 }),
            Car(CarID.car_008, Suv, 4.45f, 1.84f, 1.62f, WheelID.WHEEL_007, new Color(0.92f, 0.46f, 0.12f), 0.35f,
                new CarLook { Cladding = true, RoofRack = true, DoorsPerSide = 2, Flare = 0.02f }, wheelRadius: 0.34f, ride: 0.20f),
            Car(CarID.car_009, Van, 4.80f, 1.90f, 1.78f, WheelID.WHEEL_001, new Color(0.93f, 0.93f, 0.91f), 0.15f,
                new CarLook { DoorsPerSide = 2, CabinShift = -0.05f, NoseHeight = 0.47f }, wheelRadius: 0.32f),
            Car(CarID.car_010, Hatch, 4.10f, 1.82f, 1.42f, WheelID.WHEEL_003, new Color(0.10f, 0.40f, 0.86f), 0.65f,
                new CarLook { Spoiler = SpoilerKind.RoofSpoiler, SideSkirts = true, Flare = 0.03f, DarkRoof = true }, ride: 0.13f),
            Car(CarID.car_011, Coupe, 4.35f, 1.78f, 1.32f, WheelID.WHEEL_005, new Color(0.56f, 0.76f, 0.16f), 0.55f,
                new CarLook { Spoiler = SpoilerKind.Lip }),
            Car(CarID.car_012, Pickup, 5.40f, 1.92f, 1.85f, WheelID.WHEEL_013, new Color(0.22f, 0.28f, 0.36f), 0.35f,
                new CarLook { DoorsPerSide = 2, Cladding = true, CabinLength = 1.3f, Flare = 0.03f }, ride: 0.26f),
            Car(CarID.car_013, Suv, 4.50f, 1.88f, 1.88f, WheelID.WHEEL_013, new Color(0.66f, 0.58f, 0.40f), 0.30f,
                new CarLook { Boxy = true, SpareWheel = true, RoofRack = true, BullBar = true, Flare = 0.05f, Cladding = true, RoofWidth = 0.9f }, ride: 0.30f),
            Car(CarID.car_014, Sedan, 4.78f, 1.86f, 1.40f, WheelID.WHEEL_009, new Color(0.26f, 0.28f, 0.31f), 0.60f,
                new CarLook { Spoiler = SpoilerKind.Lip, SideSkirts = true, DoorsPerSide = 2 }, wheelRadius: 0.33f, ride: 0.13f),
            Car(CarID.car_015, Muscle, 4.90f, 1.90f, 1.32f, WheelID.WHEEL_004, new Color(0.94f, 0.42f, 0.06f), 0.70f,
                new CarLook { HoodScoop = true, Bumpers = BumperKind.Chrome, Spoiler = SpoilerKind.Ducktail, Boxy = true }),
            Car(CarID.car_016, Van, 5.30f, 2.00f, 2.30f, WheelID.WHEEL_006, new Color(0.96f, 0.82f, 0.22f), 0.10f,
                new CarLook { Boxy = true, Bumpers = BumperKind.Black, RoofRack = true }),
            // the transport truck: a cab-over with a flat cargo bed
            Car(CarID.car_017, Truck, 7.60f, 2.40f, 3.05f, WheelID.WHEEL_006, new Color(0.16f, 0.32f, 0.62f), 0.05f,
                new CarLook { Bumpers = BumperKind.Black, Boxy = true }),
            Car(CarID.car_018, Coupe, 4.65f, 1.88f, 1.30f, WheelID.WHEEL_014, new Color(0.76f, 0.77f, 0.79f), 0.70f,
                new CarLook { Spoiler = SpoilerKind.Ducktail, CabinShift = -0.05f }),
            Car(CarID.car_019, Pickup, 5.25f, 2.02f, 1.92f, WheelID.WHEEL_013, new Color(0.92f, 0.28f, 0.12f), 0.55f,
                new CarLook { LightBar = true, RollBar = true, Flare = 0.07f, Cladding = true }, ride: 0.32f),
            Car(CarID.car_020, Roadster, 4.10f, 1.76f, 1.22f, WheelID.WHEEL_010, new Color(0.10f, 0.38f, 0.22f), 0.75f,
                new CarLook { Bumpers = BumperKind.Chrome }),
            Car(CarID.car_021, Sedan, 5.15f, 1.92f, 1.48f, WheelID.WHEEL_012, new Color(0.07f, 0.07f, 0.08f), 0.50f,
                new CarLook { DoorsPerSide = 2, CabinLength = 1.08f }, wheelRadius: 0.34f),
            Car(CarID.car_022, Sports, 4.45f, 1.92f, 1.22f, WheelID.WHEEL_011, new Color(0.86f, 0.10f, 0.08f), 0.80f,
                new CarLook { Spoiler = SpoilerKind.Lip }),
            Car(CarID.car_023, Suv, 4.95f, 1.98f, 1.78f, WheelID.WHEEL_007, new Color(0.56f, 0.40f, 0.24f), 0.50f,
                new CarLook { DoorsPerSide = 2, RoofRack = true, CabinLength = 1.05f }),
            Car(CarID.car_024, Sports, 4.50f, 1.95f, 1.20f, WheelID.WHEEL_008, new Color(0.95f, 0.95f, 0.95f), 0.85f,
                new CarLook { Spoiler = SpoilerKind.Wing, SideSkirts = true, Flare = 0.04f, DarkRoof = true }),
            Car(CarID.car_025, Muscle, 4.85f, 1.96f, 1.36f, WheelID.WHEEL_009, new Color(0.42f, 0.16f, 0.58f), 0.80f,
                new CarLook { HoodScoop = true, Spoiler = SpoilerKind.Lip, Flare = 0.03f }),
            Car(CarID.car_026, Sports, 4.30f, 1.90f, 1.16f, WheelID.WHEEL_011, new Color(0.35f, 0.65f, 0.95f), 0.88f,
                new CarLook { Spoiler = SpoilerKind.Ducktail, CabinShift = 0.07f }),
            Car(CarID.car_027, Wagon, 4.85f, 1.90f, 1.40f, WheelID.WHEEL_015, new Color(0.10f, 0.50f, 0.52f), 0.75f,
                new CarLook { Spoiler = SpoilerKind.RoofSpoiler, SideSkirts = true, DoorsPerSide = 2 }, wheelRadius: 0.34f, ride: 0.13f),
            Car(CarID.car_028, Super, 4.50f, 2.00f, 1.10f, WheelID.WHEEL_016, new Color(0.22f, 0.72f, 0.30f), 0.92f,
                new CarLook { Spoiler = SpoilerKind.Wing, Boxy = true }),
            Car(CarID.car_029, Super, 4.70f, 2.00f, 1.15f, WheelID.WHEEL_003, new Color(0.62f, 0.04f, 0.08f), 0.95f,
                new CarLook { Spoiler = SpoilerKind.Ducktail, CabinShift = -0.02f }),
            Car(CarID.car_030, Super, 4.60f, 2.02f, 1.10f, WheelID.WHEEL_008, new Color(0.88f, 0.88f, 0.90f), 0.97f,
                new CarLook { Spoiler = SpoilerKind.Wing, DarkRoof = true, SideSkirts = true }),
            Car(CarID.car_031, Super, 4.95f, 2.05f, 1.08f, WheelID.WHEEL_016, new Color(0.88f, 0.14f, 0.38f), 1.00f,
                new CarLook { Spoiler = SpoilerKind.Wing, SideSkirts = true, Flare = 0.03f, CabinLength = 0.92f }),
            Car(CarID.car_extra, Buggy, 3.60f, 1.85f, 1.50f, WheelID.WHEEL_013, new Color(0.10f, 0.75f, 0.85f), 0.60f,
                new CarLook { RollBar = true }),
        };
        // A repeated identifier makes ToDictionary throw, so a row copied without changing its
        // CarID is caught at first use. A forgotten row is not caught here: Get just returns null
        // for that car.
        return list.ToDictionary(d => d.Id);
    }
}
