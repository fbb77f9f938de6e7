using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Vehicle;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Content;

/// <summary>
/// The instrument cluster of a drivable car: a small panel on the dashboard, seen through the steering wheel, drawn
/// in the world, with the rev counter on the left, the speedometer on the right and between them the speed in digits,
/// its unit and the gear. It sits in the cabin the interior camera shows (open cars, which have no such cabin, carry
/// it on their dashboard outside).
/// </summary>
public static class InteriorDashboardContent
{
    /// <summary>Canvas units per metre: the panel is laid out in millimetres.</summary>
    private const float UnitsPerMetre = 1000f;
    public static readonly Vector2 Size = new Vector2(CarParts.ClusterWidth, CarParts.ClusterHeight) * UnitsPerMetre;
    private const float DialRadius = 61f, DialOffset = 114f;

    private static readonly Color Face = new(0.035f, 0.04f, 0.05f), Dial = new(0.09f, 0.10f, 0.12f), Rim = new(0.34f, 0.36f, 0.40f),
        Tick = new(0.86f, 0.88f, 0.90f), Needle = new(1f, 0.36f, 0.12f), Digits = new(0.94f, 0.96f, 0.98f), Dim = new(0.62f, 0.66f, 0.72f);

    /// <summary>
    /// The rest rotation of both needles. The dashboard turns a needle about its own z by its angle after this
    /// rotation: turned over, the needle swings clockwise as the angle grows, and the extra 40 degrees put the rev
    /// counter's sweep (-200 to 120) evenly about the top.
    /// </summary>
    private static Quaternion NeedleRest => MathUtil.AngleAxis(180f, Vector3.UnitY) * MathUtil.AngleAxis(40f, Vector3.UnitZ);

    /// <summary>The speedometer's needle frame is turned back 35 degrees: its sweep (-140 to 130, plus the rest's 40) is then even about the top.</summary>
    private const float SpeedFrameTurn = 35f;

    /// <summary>Builds the cluster at the car's instrument anchor with its dashboard component; null for a car without the anchor.</summary>
    public static ZORQ_CarDashboard_RichText_Interior? Fit(CarVisual visual)
    {
        var anchor = visual.Anchor(CarModelNames.InstrumentCluster);
        if (anchor is null) return null;
        var parent = (visual.Interior ?? visual.Exterior).Transform;
        var go = new GameObject("InstrumentCluster", typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SetPositionAndRotation(anchor.Position, anchor.Rotation);
        rt.SizeDelta = Size;
        rt.LocalScale = Vector3.One / UnitsPerMetre;
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;

        var face = UIKit.RoundedPanel("Face", rt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Face);
        face.RaycastTarget = false;
        var dash = go.AddComponent<ZORQ_CarDashboard_RichText_Interior>();

        // the rev counter: ticks at the needle's angle for every tenth of the rev range
        var revs = DialFace("RevCounter", rt, new Vector2(-DialOffset, 0f));
        for (int i = 0; i <= 10; i++) TickAt(revs, "Tick" + i, RevAngle(i / 10f), i >= 8 ? Needle : Tick, i % 2 == 0 ? 11f : 7f);
        dash.rpm_Needle = NeedleOn(revs, "RpmNeedle", 0f);

        // the speedometer: the same, at the speed needle's angles
        var speedo = DialFace("Speedometer", rt, new Vector2(DialOffset, 0f));
        for (int i = 0; i <= 10; i++) TickAt(speedo, "Tick" + i, SpeedAngle(i / 10f), Tick, i % 2 == 0 ? 11f : 7f);
        dash.speed_Neddle = NeedleOn(speedo, "SpeedNeedle", SpeedFrameTurn);

        dash.speedLabel_KM_1 = UIKit.Text("Speed", rt, dash.numbers[0], 50f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0f, 24f), new Vector2(120f, 54f), TextAnchor.MiddleCenter, bold: true, Digits);
        dash.speedUnitLabel = UIKit.Text("SpeedUnit", rt, Conversor.GetSpeedUnitBySystem(UnitSystem.Metric), 19f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0.5f, 0.5f), new Vector2(0f, -11f), new Vector2(120f, 24f), TextAnchor.MiddleCenter, color: Dim);
        dash.gearLabel = UIKit.Text("Gear", rt, dash.gear, 30f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0f, -44f), new Vector2(60f, 38f), TextAnchor.MiddleCenter, bold: true, UIKit.Accent);
        return dash;
    }

    /// <summary>Where the rev needle points (degrees clockwise from the top) at a share of the rev range.</summary>
    public static float RevAngle(float share) => 40f + ZORQ_CarDashboard_RichText_Interior.RpmAngle(share);

    /// <summary>Where the speed needle points (degrees clockwise from the top) at a share of the car's top speed.</summary>
    public static float SpeedAngle(float share) => 40f - SpeedFrameTurn + share * 270f - 140f;

    private static RectTransform DialFace(string name, RectTransform parent, Vector2 centre)
    {
        var dial = (RectTransform)Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, Vector2.Zero).Transform;
        Disc("Rim", dial, DialRadius * 2f, Rim);
        Disc("Dial", dial, DialRadius * 2f - 5f, Dial);
        return dial;
    }

    private static void Disc(string name, RectTransform parent, float diameter, Color color)
    {
        var img = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter, diameter)).AddComponent<Image>();
        img.Sprite = UISprites.Circle();
        img.Color = color;
        img.RaycastTarget = false;
    }

    /// <summary>A tick on a dial's edge at <paramref name="degrees"/> clockwise from the top.</summary>
    private static void TickAt(RectTransform dial, string name, float degrees, Color color, float length)
    {
        float a = degrees * MathF.PI / 180f, r = DialRadius - 6f - length * 0.5f;
        var t = Rect(name, dial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(MathF.Sin(a), MathF.Cos(a)) * r, new Vector2(2.5f, length));
        t.Transform.LocalRotation = MathUtil.AngleAxis(-degrees, Vector3.UnitZ);
        var img = t.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
    }

    /// <summary>A needle turning about the dial's centre (the returned pivot), in a frame turned back <paramref name="frameTurn"/> degrees, with a hub over it.</summary>
    private static Transform NeedleOn(RectTransform dial, string name, float frameTurn)
    {
        var frame = Rect(name + "Frame", dial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Transform;
        frame.LocalRotation = MathUtil.AngleAxis(frameTurn, Vector3.UnitZ);
        var pivot = Rect(name, frame, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Transform;
        pivot.LocalRotation = NeedleRest;
        var bar = Rect("Bar", pivot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, -8f), new Vector2(3.5f, DialRadius - 4f)).AddComponent<Image>();
        bar.Color = Needle;
        bar.RaycastTarget = false;
        Disc("Hub", dial, 12f, Rim);
        return pivot;
    }
}
