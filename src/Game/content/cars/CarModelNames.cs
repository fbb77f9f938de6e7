namespace Zorq.Game.Cars;

/// <summary>
/// Names of the objects every car model has under its root, so code finds them by name (Transform.Find) the
/// same way in drivable and display cars. Anchors are empty objects placed and turned for what uses them; parts
/// carry renderers.
/// </summary>
public static class CarModelNames
{
    // ---- groups -------------------------------------------------------------------------------------------

    /// <summary>Everything seen from outside (body, glass, trim, lights); off while the interior camera is on.</summary>
    public const string Exterior = "Exterior";
    /// <summary>The cabin seen from the interior camera (dashboard, seats, steering wheel); drivable cars only, off by default.</summary>
    public const string Interior = "Interior";
    public const string Wheels = "Wheels";
    public const string Callipers = "Callipers";
    public const string Anchors = "Anchors";

    // ---- parts (renderers) under Exterior -----------------------------------------------------------------

    /// <summary>The painted body with its painted add-ons (spoilers, scoops): the first renderer whose name contains "Body".</summary>
    public const string Body = "Body";
    /// <summary>The door mirrors, painted with the body.</summary>
    public const string Mirrors = "Mirrors";
    public const string Glass = "Glass";
    /// <summary>Dark grey trim: bumpers, grille, sills, window frames, racks.</summary>
    public const string Trim = "Trim";
    public const string Chrome = "Chrome";
    public const string LicensePlates = "LicensePlates";
    /// <summary>The lenses of head, tail, brake, reverse and indicator lights.</summary>
    public const string Lights = "Lights";
    /// <summary>The soft dark patch on the ground under the car.</summary>
    public const string Shadow = "Shadow";

    // ---- parts under Interior -----------------------------------------------------------------------------

    public const string Cabin = "Cabin";
    /// <summary>Turned about its local Z by the steering.</summary>
    public const string SteeringWheel = "SteeringWheel";

    // ---- wheel and calliper slots: each holds its current model as its first child ------------------------

    public const string WheelFrontLeft = "Wheel_FL", WheelFrontRight = "Wheel_FR", WheelRearLeft = "Wheel_RL", WheelRearRight = "Wheel_RR";
    public const string CalliperFrontLeft = "Calliper_FL", CalliperFrontRight = "Calliper_FR";

    /// <summary>Wheel slots in slot order (front left, front right, rear left, rear right; see <see cref="WheelSlot"/>).</summary>
    public static readonly string[] WheelSlots = [WheelFrontLeft, WheelFrontRight, WheelRearLeft, WheelRearRight];
    /// <summary>Calliper slots in slot order: the two front wheels.</summary>
    public static readonly string[] CalliperSlots = [CalliperFrontLeft, CalliperFrontRight];

    // ---- anchors under Anchors ----------------------------------------------------------------------------

    /// <summary>What the chase camera follows: the car's centre at mid height.</summary>
    public const string CameraTarget = "CameraTarget";
    /// <summary>Gameplay camera mounts, looking forward: beside the left front wheel, on the bonnet, at the driver's eyes.</summary>
    public const string CameraLeftFrontWheel = "Camera_LeftFrontWheel";
    public const string CameraHood = "Camera_Hood";
    public const string CameraInterior = "Camera_Interior";
    /// <summary>The centre of the instrument cluster's face on the dashboard, facing the driver (its forward axis points away from the driver, as a panel reads).</summary>
    public const string InstrumentCluster = "InstrumentCluster";
    /// <summary>Thumbnail camera poses, looking at the car: front three-quarter, side, rear three-quarter.</summary>
    public const string MiniatureCamera = "MiniatureCamera";
    public const string SkinThumbnailCamera = "SkinThumbnailCamera";
    public const string CustomSkinThumbnailCamera = "CustomSkinThumbnailCamera";

    /// <summary>Light anchors at the centre of each lens, their forward axis pointing out of the lens.</summary>
    public const string HeadLightLeft = "HeadLight_L", HeadLightRight = "HeadLight_R";
    public const string BrakeLightLeft = "BrakeLight_L", BrakeLightRight = "BrakeLight_R";
    public const string ReverseLightLeft = "ReverseLight_L", ReverseLightRight = "ReverseLight_R";
    /// <summary>Under the roof above the front seats.</summary>
    public const string InteriorLight = "InteriorLight";
    /// <summary>Centre of the ground shadow, on the ground under the car.</summary>
    public const string ShadowAnchor = "ShadowAnchor";

    public static readonly string[] HeadLights = [HeadLightLeft, HeadLightRight];
    public static readonly string[] BrakeLights = [BrakeLightLeft, BrakeLightRight];
    public static readonly string[] ReverseLights = [ReverseLightLeft, ReverseLightRight];

    /// <summary>Every anchor a car model has.</summary>
    public static readonly string[] AllAnchors =
    [
        CameraTarget, CameraLeftFrontWheel, CameraHood, CameraInterior, InstrumentCluster, MiniatureCamera, SkinThumbnailCamera,
        CustomSkinThumbnailCamera, HeadLightLeft, HeadLightRight, BrakeLightLeft, BrakeLightRight, ReverseLightLeft,
        ReverseLightRight, InteriorLight, ShadowAnchor,
    ];
}
