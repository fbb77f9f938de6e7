/*
 * Holds one table of cell numbers and colours and paints it into two small textures of identical
 * layout, one for day and one for night. BuildDay and BuildNight both go through Build and differ
 * only in the colour they pick from an entry, so a cell keeps its place in both. MeshData.AddModel
 * asks Uv for a triangle's cell and stores the result in the vertices. Since Uv and Build work out
 * column and row in the same way, either texture fits an already built mesh. A change to the
 * layout must therefore be made in both.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// The flat colours of all scenery, laid out as cells of one small texture: a model's triangle picks its colour by
/// pointing its texture coordinates at a cell, so a whole chunk of scenery draws with one material. The night set
/// has the same cells in night colours (lamps and windows lit).
/// </summary>
public static class Palette
{
    /// <summary>
    /// The texture is 16 * 4 = 64 pixels a side and has 256 cells, so any byte lands inside it. A
    /// cell's column is its number modulo Cells and its row is the number divided by Cells:
    /// DryBush, 18, is column 2, row 1. Build paints its pixels 8 to 11 across and 4 to 7 down the
    /// rows, and Uv returns (10/64, 6/64), the middle of that square.
    /// </summary>
    public const int Cells = 16, CellPixels = 4, TextureSize = Cells * CellPixels;

    // scenery colours, by cell
    public const byte Trunk = 0, PineDark = 1, Pine = 2, LeafDark = 3, Leaf = 4, LeafLight = 5, Bush = 6, FirDark = 7, Fir = 8, Snow = 9;
    public const byte Rock = 10, RockDark = 11, RockLight = 12, RockRed = 13, RockRedDark = 14, RockSand = 15;
    public const byte Cactus = 16, CactusDark = 17, DryBush = 18, Sand = 19;
    public const byte WallWhite = 20, WallCream = 21, WallYellow = 22, WallBlue = 23, WallPink = 24, WallStucco = 25, WallTerracotta = 26, WallSand = 27;
    public const byte RoofRed = 28, RoofBrown = 29, RoofGrey = 30, RoofSlate = 31, Door = 32, Window = 33, WindowFrame = 34, Chimney = 35;
    public const byte Metal = 36, MetalDark = 37, Concrete = 38, ConcreteDark = 39, Asphalt = 40, PaintWhite = 41, PaintYellow = 42, PaintRed = 43;
    public const byte LampPole = 44, LampHead = 45, SignBlue = 46, SignGreen = 47, SignBack = 48, KerbLight = 49, KerbRed = 50, Water = 51;
    public const byte WoodLight = 52, WoodDark = 53, BarrelRed = 54, BarrelBlue = 55, ConeOrange = 56, Crate = 57, Cardboard = 58, Hay = 59;
    public const byte Hangar = 60, HangarDoor = 61, Blueprint = 62, BlueprintGlow = 63, Gate = 64, GateBanner = 65, GarageWall = 66, GarageDoor = 67;
    public const byte GarageSign = 68, GarageFloor = 69, GarageInside = 70, RoofTop = 71, Glass = 72, BeaconLight = 73, LoopSide = 74, LoopTrack = 75;
    /// <summary>
    /// The numbers run from 0 to 80 without a gap. A further colour needs an unused number up to
    /// 255 and its own row in Entries, or its cell keeps the fill colour set in Build.
    /// </summary>
    public const byte Log = 76, LogEnd = 77, Awning = 78, AwningBlue = 79, RadarLamp = 80;

    /// <summary>
    /// A null night colour means that BuildNight derives it from the day colour through NightColor.
    /// A colour given here is used as it stands, for surfaces that glow and also for Water, whose
    /// night colour is dark. Row order does not place a cell, its number does. Numbers must be
    /// unique: with a duplicate, Build would keep the last row while DayColor returns the first.
    /// </summary>
    private static readonly (byte cell, Color day, Color? night)[] Entries =
    {
        (Trunk, C(0.36f, 0.25f, 0.16f), null), (PineDark, C(0.16f, 0.33f, 0.20f), null), (Pine, C(0.22f, 0.42f, 0.24f), null),
        (LeafDark, C(0.24f, 0.45f, 0.18f), null), (Leaf, C(0.33f, 0.55f, 0.22f), null), (LeafLight, C(0.48f, 0.64f, 0.26f), null),
        (Bush, C(0.30f, 0.48f, 0.22f), null), (FirDark, C(0.12f, 0.28f, 0.22f), null), (Fir, C(0.17f, 0.36f, 0.27f), null),
        (Snow, C(0.94f, 0.96f, 1.00f), null),
        (Rock, C(0.45f, 0.43f, 0.42f), null), (RockDark, C(0.33f, 0.32f, 0.32f), null), (RockLight, C(0.58f, 0.56f, 0.53f), null),
        (RockRed, C(0.70f, 0.42f, 0.28f), null), (RockRedDark, C(0.55f, 0.31f, 0.21f), null), (RockSand, C(0.80f, 0.62f, 0.42f), null),
        (Cactus, C(0.36f, 0.55f, 0.30f), null), (CactusDark, C(0.26f, 0.44f, 0.25f), null), (DryBush, C(0.58f, 0.55f, 0.32f), null),
        (Sand, C(0.85f, 0.72f, 0.48f), null),
        (WallWhite, C(0.93f, 0.92f, 0.88f), null), (WallCream, C(0.94f, 0.86f, 0.68f), null), (WallYellow, C(0.95f, 0.80f, 0.45f), null),
        (WallBlue, C(0.66f, 0.78f, 0.88f), null), (WallPink, C(0.92f, 0.70f, 0.66f), null), (WallStucco, C(0.90f, 0.80f, 0.62f), null),
        (WallTerracotta, C(0.80f, 0.50f, 0.34f), null), (WallSand, C(0.86f, 0.70f, 0.50f), null),
        (RoofRed, C(0.70f, 0.24f, 0.18f), null), (RoofBrown, C(0.48f, 0.30f, 0.20f), null), (RoofGrey, C(0.36f, 0.38f, 0.42f), null),
        (RoofSlate, C(0.26f, 0.30f, 0.36f), null), (Door, C(0.40f, 0.25f, 0.15f), null),
        (Window, C(0.42f, 0.56f, 0.68f), C(1.00f, 0.84f, 0.52f)), (WindowFrame, C(0.96f, 0.96f, 0.94f), null), (Chimney, C(0.55f, 0.32f, 0.26f), null),
        (Metal, C(0.70f, 0.72f, 0.74f), null), (MetalDark, C(0.30f, 0.31f, 0.33f), null), (Concrete, C(0.68f, 0.67f, 0.64f), null),
        (ConcreteDark, C(0.50f, 0.50f, 0.49f), null), (Asphalt, C(0.18f, 0.18f, 0.20f), null), (PaintWhite, C(0.95f, 0.95f, 0.90f), null),
        (PaintYellow, C(0.96f, 0.78f, 0.18f), null), (PaintRed, C(0.82f, 0.18f, 0.15f), null),
        (LampPole, C(0.28f, 0.30f, 0.33f), null), (LampHead, C(0.90f, 0.90f, 0.82f), C(1.00f, 0.92f, 0.66f)),
        (SignBlue, C(0.12f, 0.34f, 0.70f), null), (SignGreen, C(0.10f, 0.45f, 0.28f), null), (SignBack, C(0.55f, 0.57f, 0.60f), null),
        (KerbLight, C(0.80f, 0.80f, 0.78f), null), (KerbRed, C(0.78f, 0.20f, 0.17f), null), (Water, C(0.22f, 0.46f, 0.62f), C(0.05f, 0.09f, 0.18f)),
        (WoodLight, C(0.70f, 0.54f, 0.34f), null), (WoodDark, C(0.45f, 0.32f, 0.20f), null), (BarrelRed, C(0.80f, 0.20f, 0.16f), null),
        (BarrelBlue, C(0.18f, 0.36f, 0.72f), null), (ConeOrange, C(1.00f, 0.45f, 0.10f), null), (Crate, C(0.74f, 0.56f, 0.32f), null),
        (Cardboard, C(0.72f, 0.58f, 0.40f), null), (Hay, C(0.86f, 0.74f, 0.38f), null),
        (Hangar, C(0.62f, 0.66f, 0.68f), null), (HangarDoor, C(0.40f, 0.44f, 0.48f), null),
        (Blueprint, C(0.16f, 0.45f, 0.95f), C(0.30f, 0.60f, 1.00f)), (BlueprintGlow, C(0.70f, 0.88f, 1.00f), C(0.70f, 0.90f, 1.00f)),
        (Gate, C(0.20f, 0.22f, 0.26f), null), (GateBanner, C(1.00f, 0.62f, 0.10f), C(1.00f, 0.62f, 0.10f)),
        (GarageWall, C(0.82f, 0.84f, 0.86f), null), (GarageDoor, C(0.95f, 0.55f, 0.12f), null), (GarageSign, C(1.00f, 0.62f, 0.10f), C(1.00f, 0.70f, 0.25f)),
        (GarageFloor, C(0.45f, 0.46f, 0.48f), null), (GarageInside, C(0.30f, 0.32f, 0.36f), C(0.55f, 0.55f, 0.50f)),
        (RoofTop, C(0.50f, 0.51f, 0.52f), null), (Glass, C(0.36f, 0.50f, 0.62f), null), (BeaconLight, C(0.95f, 0.20f, 0.15f), C(1.00f, 0.25f, 0.20f)),
        (LoopSide, C(0.86f, 0.20f, 0.16f), null), (LoopTrack, C(0.24f, 0.24f, 0.27f), null),
        (Log, C(0.50f, 0.34f, 0.20f), null), (LogEnd, C(0.82f, 0.66f, 0.42f), null), (Awning, C(0.82f, 0.25f, 0.20f), null), (AwningBlue, C(0.20f, 0.42f, 0.72f), null),
        (RadarLamp, C(1.00f, 0.74f, 0.16f), C(1.00f, 0.80f, 0.32f)),
    };

    /// <summary>How night lights a surface that gives no light of its own: dim and blue.</summary>
    public static readonly Vector3 NightTint = new(0.13f, 0.16f, 0.28f);

    private static Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>Texture coordinates of the centre of a colour's cell.</summary>
    public static Vector2 Uv(byte cell) => new(((cell % Cells) * CellPixels + CellPixels * 0.5f) / TextureSize, ((cell / Cells) * CellPixels + CellPixels * 0.5f) / TextureSize);

    /// <summary>
    /// Searches the table from its start on each call, and throws InvalidOperationException for a
    /// number without a row, such as 81.
    /// </summary>
    public static Color DayColor(byte cell) => Entries.First(e => e.cell == cell).day;

    /// <summary>
    /// Multiplies channel by channel, so blue survives best: Snow (0.94, 0.96, 1.00) becomes about
    /// (0.12, 0.15, 0.28).
    /// </summary>
    public static Color NightColor(Color day) => new(day.r * NightTint.X, day.g * NightTint.Y, day.b * NightTint.Z);

    /// <summary>The day palette texture.</summary>
    public static Texture2D BuildDay() => Build("WorldPalette", e => e.day);

    /// <summary>The night palette: everything darkened and tinted, lights and windows glowing.</summary>
    public static Texture2D BuildNight() => Build("WorldPaletteNight", e => e.night ?? NightColor(e.day));

    /// <summary>
    /// Shared by day and night so that the two layouts cannot drift apart; only pick decides which
    /// colour goes into a cell.
    /// </summary>
    private static Texture2D Build(string name, Func<(byte cell, Color day, Color? night), Color> pick)
    {
        // Point filtering keeps each cell flat; blending between pixels would let neighbouring
        // colours run into each other at the cell edges.
        var t = new Texture2D(TextureSize, TextureSize) { Name = name, FilterMode = FilterMode.Point };
        // Magenta stays in the 175 cells that have no row, so a triangle with an unlisted number
        // stands out on screen.
        t.Fill(new Color(1, 0, 1));
        foreach (var e in Entries)
        {
            var c = pick(e);
            // Evaluated from left to right, so the whole-number division drops the remainder
            // before the scaling: Window, 33, gives cx = 1 * 4 = 4 and cy = 2 * 4 = 8.
            int cx = e.cell % Cells * CellPixels, cy = e.cell / Cells * CellPixels;
            for (int y = 0; y < CellPixels; y++)
                for (int x = 0; x < CellPixels; x++) t.SetPixel(cx + x, cy + y, c);
        }
        t.Apply();
        return t;
    }
}
