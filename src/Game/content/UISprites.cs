/*
 * Paints the UI icons and a few plain shapes as vectors and hands them out as sprites in the UI
 * atlas of the running context. The static constructor registers Build under the icon set's name;
 * when the set is built, Build takes the pictures left by PaintAhead, or runs PaintIcons itself,
 * and adds each one to the atlas. The icon constants, IconNames and the painter list in PaintIcons
 * share one order, and a change to one needs the same change in the others. Rounded and Circle
 * bypass the icon set: they draw on first request and keep the sprite in a table held per UI
 * system.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The game's UI pictures, drawn as filled vector shapes into the UI atlas the first time a context asks for them:
/// the icon set "SpriteAtlas" that rich text shows with &lt;sprite="SpriteAtlas" index=N&gt;, and the rounded
/// panel and button shapes the screens slice.
/// <para>Icon indices of "SpriteAtlas":</para>
/// <list type="table">
/// <item><term>0</term><description>distance (a road)</description></item>
/// <item><term>1</term><description>blueprint</description></item>
/// <item><term>2</term><description>star</description></item>
/// <item><term>3</term><description>currency (a coin)</description></item>
/// <item><term>4</term><description>starter currency (a gem)</description></item>
/// <item><term>5</term><description>trophy</description></item>
/// <item><term>6</term><description>destruction (a traffic cone)</description></item>
/// <item><term>7</term><description>lock</description></item>
/// <item><term>8</term><description>gear (settings)</description></item>
/// <item><term>9</term><description>video (a play button)</description></item>
/// <item><term>10</term><description>cart (store)</description></item>
/// <item><term>11</term><description>home</description></item>
/// <item><term>12</term><description>back arrow</description></item>
/// <item><term>13</term><description>clock (time)</description></item>
/// <item><term>14</term><description>check mark</description></item>
/// <item><term>15</term><description>car</description></item>
/// <item><term>16</term><description>radar (a speed gauge)</description></item>
/// <item><term>17</term><description>trial (a chequered flag)</description></item>
/// <item><term>18</term><description>transport (a truck)</description></item>
/// </list>
/// Icons are white where they are meant to be tinted (lock, gear, video, cart, home, back, clock, check, car)
/// and in their own colours otherwise.
/// </summary>
public static class UISprites
{
    public const string AtlasName = "SpriteAtlas";
    /// <summary>
    /// Each number is a position in both IconNames and the painter list. Lock = 7, for example,
    /// picks the name "lock" and the picture of PaintLock. A new icon is simplest to append, since
    /// inserting one shifts the index that rich text uses for those after it.
    /// </summary>
    public const int Distance = 0, Blueprint = 1, Star = 2, Currency = 3, StarterCurrency = 4, Trophy = 5, Destruction = 6,
        Lock = 7, Gear = 8, Video = 9, Cart = 10, Home = 11, Back = 12, Clock = 13, Check = 14, Car = 15, Radar = 16, Trial = 17, Transport = 18;
    /// <summary>
    /// Build reads one name for each painted picture, so a list shorter than the painter list ends
    /// in an index exception while the icon set is being built.
    /// </summary>
    public static readonly string[] IconNames =
    [
        "distance", "blueprint", "star", "currency", "starter_currency", "trophy", "destruction", "lock", "gear", "video",
        "cart", "home", "back", "clock", "check", "car", "radar", "trial", "transport",
    ];

    /// <summary>
    /// The painters use literal coordinates on a 96 by 96 grid. Changing this number alone resizes
    /// the canvas but does not scale the drawings.
    /// </summary>
    private const int IconSize = 96;

    private static readonly Color Gold = new(1.0f, 0.78f, 0.18f), GoldDark = new(0.85f, 0.55f, 0.08f), White = Color.white;

    /// <summary>
    /// An explicit static constructor runs at the first call of a method or first read of a
    /// non-constant field here, which is why the empty Register is enough to trigger it. Reading a
    /// constant such as Lock does not run it. The field initialisers finish before this body.
    /// </summary>
    static UISprites() => SpriteAssets.Provide(AtlasName, Build);

    /// <summary>Makes sure rich text finds the icon set (call once at start-up).</summary>
    public static void Register() { }

    /// <summary>The icon set of the running context.</summary>
    public static SpriteAsset Atlas => SpriteAssets.Find(AtlasName)!;

    /// <summary>
    /// An index without a sprite falls back to the atlas's white sprite, so a caller gets something
    /// to draw instead of null.
    /// </summary>
    public static Sprite Icon(int index) => Atlas.Get(index) ?? EngineContext.Current.UI.Atlas.White;

    /// <summary>A rounded rectangle for sliced panels and buttons: corner radius <paramref name="radius"/> canvas units.</summary>
    public static Sprite Rounded(int radius)
    {
        var ui = EngineContext.Current.UI;
        string key = "rounded" + radius;
        if (Shapes(ui).TryGetValue(key, out var s)) return s;
        // Two corners plus four pixels between them. A radius of 12 gives a 28 pixel square with
        // borders of 13, which leaves a 2 pixel middle to stretch; the extra pixel in each border
        // keeps the curve out of the stretched part.
        int size = radius * 2 + 4;
        var c = new VectorCanvas(size, size);
        var p = new VectorPath();
        p.RoundedRect(new Rect(0, 0, size, size), radius);
        c.Fill(p, White);
        s = ui.Atlas.Add(c.Image, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), 1f, key);
        // Stored under the radius, so a second request for the same radius returns this sprite and
        // takes no more room in the atlas.
        Shapes(ui)[key] = s;
        return s;
    }

    /// <summary>A filled circle (dots, round buttons, slider knobs).</summary>
    public static Sprite Circle()
    {
        var ui = EngineContext.Current.UI;
        if (Shapes(ui).TryGetValue("circle", out var s)) return s;
        var c = new VectorCanvas(64, 64);
        var p = new VectorPath();
        // Radius 31 around the centre of a 64 pixel canvas reaches from 1 to 63, which leaves one
        // pixel clear at each side.
        p.Circle(new Vector2(32, 32), 31);
        c.Fill(p, White);
        s = ui.Atlas.Add(c.Image, default, 1f, "circle");
        Shapes(ui)["circle"] = s;
        return s;
    }

    /// <summary>
    /// Sprites belong to the atlas of one UI system, so each system gets its own dictionary. The
    /// table holds its keys weakly: once a UI system is collected, its entry goes too and does not
    /// keep the old atlas alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UISystem, Dictionary<string, Sprite>> ShapeCache = new();
    private static Dictionary<string, Sprite> Shapes(UISystem ui) => ShapeCache.GetValue(ui, _ => new Dictionary<string, Sprite>());

    private static SpriteAsset Build()
    {
        var atlas = EngineContext.Current.UI.Atlas;
        var asset = new SpriteAsset(AtlasName);
        // The exchange reads the waiting pictures and clears the field in one step, so two
        // contexts cannot take the same set. The first gets the pictures painted ahead; a later
        // one finds null and paints its own.
        var icons = Interlocked.Exchange(ref _paintedIcons, null) ?? PaintIcons();
        for (int i = 0; i < icons.Length; i++)
            asset.Set(i, atlas.Add(icons[i], default, 1f, IconNames[i]), IconNames[i]);
        return asset;
    }

    /// <summary>
    /// Null means that nothing is waiting. PaintAhead fills it, possibly on a worker thread, and
    /// Build empties it, hence the volatile and interlocked access. The array is published only
    /// after all its pictures are painted.
    /// </summary>
    private static Engine.Imaging.PixelImage[]? _paintedIcons;

    /// <summary>
    /// Paints the icons ahead (any thread; start-up runs it on a worker while the window opens): the first context that
    /// asks for the icon set takes the pictures instead of painting them itself.
    /// </summary>
    public static void PaintAhead() => Volatile.Write(ref _paintedIcons, PaintIcons());

    /// <summary>True while icons painted ahead wait for a context to take them.</summary>
    internal static bool IconsPaintedAhead => Volatile.Read(ref _paintedIcons) is not null;

    /// <summary>Every icon's picture, in index order.</summary>
    internal static Engine.Imaging.PixelImage[] PaintIcons()
    {
        // The position in this list is the icon index, so the order has to follow the constants at
        // the top of the class.
        Action<VectorCanvas, VectorPath>[] painters =
        [
            PaintDistance, PaintBlueprint, PaintStar, PaintCoin, PaintGem, PaintTrophy, PaintCone, PaintLock, PaintGear, PaintVideo,
            PaintCart, PaintHome, PaintBack, PaintClock, PaintCheck, PaintCar, PaintRadar, PaintTrial, PaintTransport,
        ];
        var icons = new Engine.Imaging.PixelImage[painters.Length];
        // One path serves all painters. They rely on Fill leaving it empty: each painter ends with
        // a Fill, and shapes added after a Fill are meant to take only the next colour. A painter
        // that left shapes unfilled would leak them into the next icon.
        var path = new VectorPath();
        for (int i = 0; i < painters.Length; i++)
        {
            var canvas = new VectorCanvas(IconSize, IconSize);
            painters[i](canvas, path);
            icons[i] = canvas.Image;
        }
        return icons;
    }

    // ---- icons (96 x 96, y up) ----------------------------------------------------------------------------------

    private static Vector2 V(float x, float y) => new(x, y);

    private static void PaintDistance(VectorCanvas c, VectorPath p)
    {
        // The road narrows from 36 units at the bottom to 16 at the top, which gives the look of
        // distance.
        p.Polygon([V(30, 6), V(66, 6), V(56, 90), V(40, 90)]);
        c.Fill(p, new Color(0.55f, 0.6f, 0.66f));
        // Three lane dashes, each 14 high, start at y = 14, 40 and 66. They gather in the path and
        // are filled together.
        for (int i = 0; i < 3; i++) { float y = 14 + i * 26; p.Polygon([V(46.5f, y), V(49.5f, y), V(49f, y + 14), V(47f, y + 14)]); }
        c.Fill(p, White);
    }

    private static void PaintBlueprint(VectorCanvas c, VectorPath p)
    {
        p.RoundedRect(new Rect(10, 14, 76, 68), 8);
        c.Fill(p, new Color(0.20f, 0.48f, 0.90f));
        var line = new Color(0.85f, 0.93f, 1f);
        // Four strokes draw the outline of a car: the base line, the windscreen, the roof and the
        // rear. Neighbouring strokes share end points so that the outline closes.
        p.Line(V(22, 40), V(74, 40), 4); p.Line(V(30, 40), V(36, 58), 4); p.Line(V(36, 58), V(62, 58), 4); p.Line(V(62, 58), V(70, 40), 4);
        c.Fill(p, line);
        p.Circle(V(34, 34), 7); p.Circle(V(64, 34), 7);
        c.Fill(p, line);
    }

    /// <summary>
    /// Adds a five-pointed star to the path without filling it. Ten points, 36 degrees apart,
    /// alternate between the outer and the inner radius. The first sits at 90 degrees, straight
    /// above the centre, so one tip points up.
    /// </summary>
    private static void StarPath(VectorPath p, Vector2 centre, float outer, float inner)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        p.Polygon(pts);
    }

    private static void PaintStar(VectorCanvas c, VectorPath p)
    {
        StarPath(p, V(48, 46), 44, 19);
        c.Fill(p, GoldDark);
        // The smaller gold star lies over the dark one and leaves a dark rim. Its centre is one
        // unit higher, so its top tip is at 85 against 90 for the star beneath.
        StarPath(p, V(48, 47), 38, 16);
        c.Fill(p, Gold);
    }

    private static void PaintCoin(VectorCanvas c, VectorPath p)
    {
        p.Circle(V(48, 48), 44);
        c.Fill(p, GoldDark);
        // The gold face sits two units above the centre of the dark disc, so the rim is 4 units
        // thick at the top and 8 at the bottom and reads as the coin's edge.
        p.Circle(V(48, 50), 38);
        c.Fill(p, Gold);
        // The second circle runs clockwise, against the first, and cuts a hole: what is left is a
        // ring from radius 22 to 28.
        p.Circle(V(48, 50), 28); p.Circle(V(48, 50), 22, clockwise: true);
        c.Fill(p, new Color(1f, 0.9f, 0.5f));
        p.RoundedRect(new Rect(44, 36, 8, 28), 3);
        c.Fill(p, GoldDark);
    }

    private static void PaintGem(VectorCanvas c, VectorPath p)
    {
        p.Polygon([V(48, 8), V(88, 56), V(72, 82), V(24, 82), V(8, 56)]);
        c.Fill(p, new Color(0.18f, 0.70f, 0.45f));
        // This lower facet and the upper one below share the edge from (26, 56) to (70, 56).
        // Moving one without the other opens a gap where the body colour shows.
        p.Polygon([V(48, 8), V(70, 56), V(26, 56)]);
        c.Fill(p, new Color(0.35f, 0.85f, 0.60f));
        p.Polygon([V(26, 56), V(70, 56), V(60, 82), V(36, 82)]);
        c.Fill(p, new Color(0.55f, 0.95f, 0.75f));
    }

    private static void PaintTrophy(VectorCanvas c, VectorPath p)
    {
        // The handles are rings, each with a clockwise inner circle as its hole. They are painted
        // first so that the cup covers the halves that reach into it.
        p.Circle(V(22, 64), 14); p.Circle(V(22, 64), 8, clockwise: true);
        p.Circle(V(74, 64), 14); p.Circle(V(74, 64), 8, clockwise: true);
        c.Fill(p, GoldDark);
        p.Polygon([V(20, 86), V(76, 86), V(70, 52), V(58, 40), V(38, 40), V(26, 52)]);
        c.Fill(p, Gold);
        // The stem overlaps the cup and the foot by two units each, so no gap shows between the
        // parts.
        p.RoundedRect(new Rect(42, 20, 12, 22), 2);
        p.RoundedRect(new Rect(28, 8, 40, 14), 4);
        c.Fill(p, GoldDark);
    }

    private static void PaintCone(VectorCanvas c, VectorPath p)
    {
        p.RoundedRect(new Rect(12, 6, 72, 12), 4);
        c.Fill(p, new Color(0.9f, 0.38f, 0.08f));
        p.Polygon([V(22, 16), V(74, 16), V(54, 90), V(42, 90)]);
        c.Fill(p, new Color(1f, 0.55f, 0.12f));
        // The white band narrows with the cone, from 32 units at its lower edge to 24 at its upper
        // one, and stays inside the orange sides.
        p.Polygon([V(32, 44), V(64, 44), V(60, 58), V(36, 58)]);
        c.Fill(p, White);
    }

    private static void PaintLock(VectorCanvas c, VectorPath p)
    {
        // The shackle is a rounded shape with a clockwise one cut out of it, 10 units thick at the
        // sides and the top. Both shapes end at y = 44, and the body, which reaches up to 56,
        // covers those ends.
        p.RoundedRect(new Rect(24, 44, 48, 44), 22); p.RoundedRect(new Rect(34, 44, 28, 34), 14, clockwise: true);
        c.Fill(p, White);
        p.RoundedRect(new Rect(16, 8, 64, 48), 10);
        c.Fill(p, White);
        p.Circle(V(48, 34), 7);
        p.RoundedRect(new Rect(45, 16, 6, 18), 2);
        c.Fill(p, new Color(0.3f, 0.34f, 0.4f));
    }

    private static void PaintGear(VectorCanvas c, VectorPath p)
    {
        Span<Vector2> pts = stackalloc Vector2[32];
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.Tau / 32;
            // The points go in pairs: 0 and 1 on the outer radius, 2 and 3 on the inner, 4 and 5
            // on the outer again. With 32 points that makes eight teeth with flat tops.
            float r = (i / 2) % 2 == 0 ? 44 : 34;
            pts[i] = V(48, 48) + r * new Vector2(MathF.Cos(a + MathF.Tau / 64), MathF.Sin(a + MathF.Tau / 64));
        }
        p.Polygon(pts);
        p.Circle(V(48, 48), 14, clockwise: true);
        c.Fill(p, White);
    }

    private static void PaintVideo(VectorCanvas c, VectorPath p)
    {
        p.RoundedRect(new Rect(6, 14, 84, 68), 16);
        p.Polygon([V(38, 30), V(38, 66), V(68, 48)]); // turned the other way: cut out of the screen
        c.Fill(p, White);
    }

    private static void PaintCart(VectorCanvas c, VectorPath p)
    {
        p.Line(V(6, 80), V(20, 80), 8);
        p.Line(V(20, 80), V(30, 34), 8);
        p.Polygon([V(26, 70), V(90, 70), V(80, 38), V(32, 38)]);
        p.Circle(V(36, 20), 9); p.Circle(V(74, 20), 9);
        c.Fill(p, White);
    }

    private static void PaintHome(VectorCanvas c, VectorPath p)
    {
        // One outline goes round the roof, the walls and the doorway. The door is a notch from x =
        // 38 to 58 up to y = 34, so no shape has to be cut out.
        p.Polygon([V(48, 90), V(92, 50), V(80, 50), V(80, 8), V(58, 8), V(58, 34), V(38, 34), V(38, 8), V(16, 8), V(16, 50), V(4, 50)]);
        c.Fill(p, White);
    }

    private static void PaintBack(VectorCanvas c, VectorPath p)
    {
        // The arrow mirrors about y = 48: 86 pairs with 10, and 62 with 34. Move both of a pair to
        // keep it straight.
        p.Polygon([V(8, 48), V(46, 86), V(46, 62), V(88, 62), V(88, 34), V(46, 34), V(46, 10)]);
        c.Fill(p, White);
    }

    private static void PaintClock(VectorCanvas c, VectorPath p)
    {
        p.Circle(V(48, 48), 42); p.Circle(V(48, 48), 34, clockwise: true);
        c.Fill(p, White);
        // The hands are 26 and about 20 units long, so both stay clear of the ring, whose inner
        // radius is 34.
        p.Line(V(48, 48), V(48, 74), 7); p.Line(V(48, 48), V(66, 40), 7);
        c.Fill(p, White);
    }

    private static void PaintCheck(VectorCanvas c, VectorPath p)
    {
        // Both strokes use (38, 24) as an end point, which joins them into one tick.
        p.Line(V(14, 50), V(38, 24), 14); p.Line(V(38, 24), V(84, 74), 14);
        c.Fill(p, White);
    }

    private static void PaintCar(VectorCanvas c, VectorPath p)
    {
        p.Polygon([V(4, 26), V(92, 26), V(92, 46), V(72, 52), V(60, 72), V(30, 72), V(18, 52), V(4, 48)]);
        c.Fill(p, White);
        // Wheels and windows are painted over the white body in a dark grey. A tint therefore
        // colours the body most and leaves these parts dark.
        p.Circle(V(26, 26), 12); p.Circle(V(70, 26), 12);
        c.Fill(p, new Color(0.25f, 0.28f, 0.33f));
        p.Polygon([V(34, 54), V(48, 54), V(48, 66), V(36, 66)]); p.Polygon([V(54, 54), V(66, 54), V(58, 66), V(54, 66)]);
        c.Fill(p, new Color(0.25f, 0.28f, 0.33f));
    }

    /// <summary>
    /// Adds a curved band to the path without filling it. The radius is the middle of the band: 36
    /// with width 10 covers 31 to 41. Angles are in degrees, counted counter-clockwise from the
    /// right.
    /// </summary>
    private static void Arc(VectorPath p, Vector2 centre, float radius, float width, float fromDegrees, float toDegrees)
    {
        const int Steps = 24;
        Span<Vector2> pts = stackalloc Vector2[(Steps + 1) * 2];
        for (int i = 0; i <= Steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / Steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts[i] = centre + d * (radius + width * 0.5f);
            // The inner edge is filled in from the end of the list, so the points run out along
            // the outer edge and back along the inner one. Step 0 writes points 0 and 49, step 24
            // writes 24 and 25. In the same order on both edges the outline would cross itself.
            pts[pts.Length - 1 - i] = centre + d * (radius - width * 0.5f);
        }
        p.Polygon(pts);
    }

    /// <summary>A speed gauge: a dial with its red end, ticks and a needle well past the middle.</summary>
    private static void PaintRadar(VectorCanvas c, VectorPath p)
    {
        // White covers 150 down to 0 degrees and red goes on to -30, so the whole dial spans 180
        // degrees with its middle at 60.
        Arc(p, V(48, 40), 36, 10, 0f, 150f);
        c.Fill(p, White);
        Arc(p, V(48, 40), 36, 10, -30f, 0f);
        c.Fill(p, new Color(0.95f, 0.30f, 0.25f));
        for (int i = 0; i <= 4; i++)
        {
            // Ticks fall at 150, 105, 60, 15 and -30 degrees, from one end of the dial to the
            // other, and end at radius 26, inside the band.
            float a = (150f - i * 45f) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(V(48, 40) + d * 20, V(48, 40) + d * 26, 4);
        }
        c.Fill(p, White);
        // At 20 degrees the needle has covered 130 of the dial's 180 degrees. Its length of 30
        // stops just short of the band's inner edge at 31.
        var needle = new Vector2(MathF.Cos(20f * MathF.PI / 180f), MathF.Sin(20f * MathF.PI / 180f));
        p.Line(V(48, 40), V(48, 40) + needle * 30, 6);
        p.Circle(V(48, 40), 8);
        c.Fill(p, new Color(1.0f, 0.62f, 0.10f));
    }

    /// <summary>A chequered flag on its pole.</summary>
    private static void PaintTrial(VectorCanvas c, VectorPath p)
    {
        p.RoundedRect(new Rect(12, 6, 7, 86), 3);
        c.Fill(p, White);
        p.Polygon([V(19, 88), V(86, 88), V(86, 46), V(19, 46)]);
        c.Fill(p, new Color(0.12f, 0.13f, 0.16f));
        // The flag is 67 wide and 42 high, so five columns and three rows give cells of 13.4 by
        // 14. These sizes have to follow the dark rectangle above.
        const float Cell = 67f / 5f, Row = 42f / 3f;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5; col++)
            {
                // Squares whose row and column add up to an even number are white, which makes 8
                // of the 15 and puts white in all four corners. The rest keep the dark flag
                // beneath.
                if ((row + col) % 2 != 0) continue;
                float x = 19 + col * Cell, y = 46 + row * Row;
                p.Polygon([V(x, y), V(x + Cell, y), V(x + Cell, y + Row), V(x, y + Row)]);
            }
        c.Fill(p, White);
    }

    /// <summary>A truck: cab, cargo bed with its load and the wheels.</summary>
    private static void PaintTransport(VectorCanvas c, VectorPath p)
    {
        p.RoundedRect(new Rect(6, 24, 56, 44), 4);
        c.Fill(p, new Color(1.0f, 0.62f, 0.10f));
        p.Polygon([V(62, 24), V(90, 24), V(90, 50), V(80, 64), V(62, 64)]);
        c.Fill(p, White);
        p.Polygon([V(68, 50), V(80, 50), V(76, 58), V(68, 58)]);
        c.Fill(p, new Color(0.25f, 0.28f, 0.33f));
        // The wheels are painted after the bed and the cab so that they cover the lower edges of
        // both; the white hubs come last.
        p.Circle(V(24, 22), 11); p.Circle(V(74, 22), 11);
        c.Fill(p, new Color(0.25f, 0.28f, 0.33f));
        p.Circle(V(24, 22), 4); p.Circle(V(74, 22), 4);
        c.Fill(p, White);
    }
}
