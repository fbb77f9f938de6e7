/*
 * Draws small vector shapes on a square canvas and hands them out as sprites. Get looks in a cache
 * kept per UI system; on a miss it has Paint fill a fresh canvas, adds the image to that system's
 * atlas and remembers the sprite. Paint holds the shapes of each icon, leaving the lamp variants
 * to Headlight and ring segments to Arc. Within a case every Fill paints over the ones before it,
 * so their order matters. The y axis points up.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Content;

/// <summary>
/// The HUD's icons, painted by the game into the UI atlas the first time they are asked for (white shapes, tinted
/// by the image that shows them): pause, camera, headlights (automatic, on, off), respawn, repair, drift, the
/// steering wheel, the arrows and the pedals.
/// </summary>
public static class HudIcons
{
    /// <summary>
    /// Each member needs its own case in Paint, which has no default: without one, Get would cache
    /// a blank sprite. The lower-cased name also ends up in the atlas name, as in "hud_lightsauto".
    /// </summary>
    public enum Icon { Pause, Camera, LightsAuto, LightsOn, LightsOff, Respawn, Repair, Drift, DriftOff, Wheel, ArrowLeft, ArrowRight, Gas, Brake, HandBrake, Tilt, Arrows }

    /// <summary>
    /// Paint's coordinates are plain numbers on this 96 grid, centred on (48, 48), so changing the
    /// size alone would not scale the drawings.
    /// </summary>
    private const int Size = 96;
    private static readonly Color W = Color.white;

    /// <summary>
    /// Weak keys let a discarded UI system go together with its sprites. Another system starts with
    /// an empty dictionary, because a sprite belongs to the atlas it was added to.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UISystem, Dictionary<Icon, Sprite>> Cache = new();

    public static Sprite Get(Icon icon)
    {
        var ui = EngineContext.Current.UI;
        var sprites = Cache.GetValue(ui, _ => new Dictionary<Icon, Sprite>());
        if (sprites.TryGetValue(icon, out var s)) return s;
        var canvas = new VectorCanvas(Size, Size);
        // One path serves all fills of an icon, so the cases count on Fill leaving it empty;
        // otherwise a later colour would also cover the earlier shapes.
        var p = new VectorPath();
        Paint(icon, canvas, p);
        s = ui.Atlas.Add(canvas.Image, default, 1f, "hud_" + icon.ToString().ToLowerInvariant());
        sprites[icon] = s;
        return s;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Paint(Icon icon, VectorCanvas c, VectorPath p)
    {
        switch (icon)
        {
            case Icon.Pause:
                p.RoundedRect(new Rect(26, 18, 16, 60), 4); p.RoundedRect(new Rect(54, 18, 16, 60), 4);
                c.Fill(p, W);
                break;
            case Icon.Camera:
                p.RoundedRect(new Rect(10, 22, 76, 50), 10); p.Polygon([V(34, 72), V(40, 82), V(60, 82), V(66, 72)]);
                c.Fill(p, W);
                p.Circle(V(48, 47), 17, clockwise: true); p.Circle(V(48, 47), 10);
                c.Fill(p, W);
                break;
            case Icon.LightsAuto or Icon.LightsOn or Icon.LightsOff:
                Headlight(c, p, icon);
                break;
            case Icon.Respawn:
                // The arc leaves an 80 degree gap on the right; the arrowhead then covers its 40
                // degree end, near (71, 67).
                Arc(p, V(48, 48), 30, 9, 40f, 320f);
                c.Fill(p, W);
                p.Polygon([V(58, 86), V(82, 70), V(58, 58)]);
                c.Fill(p, W);
                break;
            case Icon.Repair:
                p.Line(V(24, 24), V(60, 60), 12);
                c.Fill(p, W);
                // The hole's centre lies about 8.5 from the head's, so its far edge reaches 17.5
                // of the radius 18 and the jaw stays just closed.
                p.Circle(V(66, 66), 18); p.Circle(V(72, 72), 9, clockwise: true);
                c.Fill(p, W);
                break;
            case Icon.Drift or Icon.DriftOff:
                // a car seen from above sliding sideways, with its tyre marks
                p.RoundedRect(new Rect(34, 30, 28, 46), 8);
                c.Fill(p, W);
                for (int i = 0; i < 3; i++) { float y = 22 + i * 8; p.Line(V(12 + i * 4, y), V(30, y + 14), 4); }
                c.Fill(p, new Color(1, 1, 1, icon == Icon.Drift ? 1f : 0.35f));
                if (icon == Icon.DriftOff) { p.Line(V(16, 16), V(80, 80), 7); c.Fill(p, W); }
                break;
            case Icon.Wheel:
                // The inner circle runs the other way round, which cuts it out of the outer one
                // and leaves a rim 10 wide.
                p.Circle(V(48, 48), 44); p.Circle(V(48, 48), 34, clockwise: true);
                c.Fill(p, W);
                p.Circle(V(48, 48), 11);
                p.Line(V(14, 52), V(82, 52), 10); p.Line(V(48, 48), V(48, 14), 10);
                c.Fill(p, W);
                break;
            case Icon.ArrowLeft:
                p.Polygon([V(18, 48), V(58, 84), V(58, 12)]);
                c.Fill(p, W);
                break;
            case Icon.ArrowRight:
                p.Polygon([V(78, 48), V(38, 12), V(38, 84)]);
                c.Fill(p, W);
                break;
            case Icon.Arrows:
                p.Polygon([V(6, 48), V(40, 78), V(40, 18)]); p.Polygon([V(90, 48), V(56, 18), V(56, 78)]);
                c.Fill(p, W);
                break;
            case Icon.Gas:
                p.RoundedRect(new Rect(26, 8, 44, 80), 10);
                c.Fill(p, W);
                for (int i = 0; i < 4; i++) p.RoundedRect(new Rect(34, 18 + i * 17, 28, 7), 3);
                // Translucent black over white gives grey, so the bars show as a darker shade of
                // whatever tint is applied.
                c.Fill(p, new Color(0, 0, 0, 0.45f));
                break;
            case Icon.Brake:
                p.RoundedRect(new Rect(14, 24, 68, 48), 10);
                c.Fill(p, W);
                for (int i = 0; i < 3; i++) p.RoundedRect(new Rect(22, 32 + i * 12, 52, 6), 3);
                c.Fill(p, new Color(0, 0, 0, 0.45f));
                break;
            case Icon.HandBrake:
                p.Circle(V(48, 48), 40); p.Circle(V(48, 48), 31, clockwise: true);
                c.Fill(p, W);
                p.RoundedRect(new Rect(36, 26, 10, 44), 3); p.RoundedRect(new Rect(36, 52, 26, 18), 9); p.RoundedRect(new Rect(44, 57, 10, 8), 3, clockwise: true);
                c.Fill(p, W);
                break;
            case Icon.Tilt:
                p.RoundedRect(new Rect(30, 12, 36, 72), 8); p.RoundedRect(new Rect(36, 22, 24, 50), 3, clockwise: true);
                c.Fill(p, W);
                // The two arcs mirror each other about x = 48: 200 to 250 degrees lies lower left,
                // -70 to -20 lower right.
                Arc(p, V(48, 48), 42, 5, 200f, 250f); Arc(p, V(48, 48), 42, 5, -70f, -20f);
                c.Fill(p, W);
                break;
        }
    }

    /// <summary>A lamp with its beams: straight ones when on, an "A" beside it for automatic, crossed when off.</summary>
    private static void Headlight(VectorCanvas c, VectorPath p, Icon icon)
    {
        p.MoveTo(V(40, 20)); p.QuadTo(V(6, 48), V(40, 76)); p.Close();
        c.Fill(p, W);
        if (icon != Icon.LightsOff)
        {
            for (int i = 0; i < 3; i++) { float y = 30 + i * 18; p.Line(V(50, y), V(74, y), 7); }
            c.Fill(p, W);
        }
        if (icon == Icon.LightsAuto)
        {
            // At height 16 the legs stand at about x = 77 and 87, which is where the crossbar
            // starts and ends.
            p.Line(V(74, 8), V(82, 30), 5); p.Line(V(90, 8), V(82, 30), 5); p.Line(V(77, 16), V(87, 16), 4);
            c.Fill(p, W);
        }
        if (icon == Icon.LightsOff) { p.Line(V(14, 14), V(82, 82), 8); c.Fill(p, W); }
    }

    /// <summary>A ring segment from <paramref name="from"/> to <paramref name="to"/> degrees (anticlockwise from +x).</summary>
    private static void Arc(VectorPath p, Vector2 centre, float radius, float width, float from, float to)
    {
        const int Steps = 24;
        var pts = new Vector2[(Steps + 1) * 2];
        for (int i = 0; i <= Steps; i++)
        {
            float a = (from + (to - from) * i / Steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts[i] = centre + d * (radius + width * 0.5f);
            // The inner edge is filled from the back, so the outline runs out along one edge and
            // returns along the other without crossing itself: step 0 writes points 0 and 49, step
            // 24 writes 24 and 25.
            pts[pts.Length - 1 - i] = centre + d * (radius - width * 0.5f);
        }
        p.Polygon(pts);
    }
}
