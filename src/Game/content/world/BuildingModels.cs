using System.Numerics;
using static Zorq.Game.World.Palette;

namespace Zorq.Game.World;

/// <summary>
/// Buildings and structures, each in its own space with the ground at y = 0 and its front facing +Z: village
/// houses with pitched roofs, flat-roofed desert houses, city towers (their walls drawn with the window texture),
/// the hangar, the world garage, the loop and the checkpoint gate.
/// </summary>
public static class BuildingModels
{
    private static readonly byte[] VillageWalls = { WallWhite, WallCream, WallYellow, WallBlue, WallPink };
    private static readonly byte[] VillageRoofs = { RoofRed, RoofBrown, RoofGrey, RoofRed };
    private static readonly byte[] TownWalls = { WallStucco, WallTerracotta, WallSand, WallWhite, WallCream };

    /// <summary>A house with a pitched roof: <paramref name="w"/> along its front, <paramref name="d"/> deep.</summary>
    public static Model House(float w, float d, int storeys, WorldRandom rng)
    {
        var b = new ModelBuilder();
        byte wall = rng.Pick(VillageWalls), roof = rng.Pick(VillageRoofs);
        float wh = storeys * 3f;
        b.Box(new Vector3(0, -2f, 0), new Vector3(w, wh + 2f, d), wall);
        // the ridge runs along the front; gables at both ends
        float rh = d * 0.42f, over = 0.45f;
        var ridgeL = new Vector3(-w / 2 - over * 0.5f, wh + rh, 0); var ridgeR = new Vector3(w / 2 + over * 0.5f, wh + rh, 0);
        foreach (float side in new[] { 1f, -1f })
        {
            var e0 = new Vector3(-w / 2 - over * 0.5f, wh - 0.25f, side * (d / 2 + over));
            var e1 = new Vector3(w / 2 + over * 0.5f, wh - 0.25f, side * (d / 2 + over));
            b.Quad(e0, e1, ridgeR, ridgeL, roof, new Vector3(0, 1, side));
            b.Quad(e0 + new Vector3(0, -0.15f, 0), e1 + new Vector3(0, -0.15f, 0), ridgeR + new Vector3(0, -0.15f, 0), ridgeL + new Vector3(0, -0.15f, 0), RoofBrown, new Vector3(0, -1, -side));
            // gable
            float gx = side * w / 2;
            b.Tri(new Vector3(gx, wh, -d / 2), new Vector3(gx, wh, d / 2), new Vector3(gx, wh + rh, 0), wall, new Vector3(side, 0, 0));
        }
        if (rng.Chance(0.7f))
            b.Box(new Vector3(w * 0.25f, wh + rh * 0.4f, -d * 0.15f), new Vector3(0.7f, rh * 0.9f, 0.7f), Chimney);
        // door and windows on the front, windows round the other sides
        float doorX = rng.Range(-w * 0.25f, w * 0.25f);
        Door(b, new Vector3(doorX, 0, d / 2), 1.1f, 2.1f);
        WindowRows(b, w, d, storeys, 3f, 3.2f, doorX, 1.4f, 1.1f, 1.2f, 1.0f);
        return b.ToModel("House");
    }

    /// <summary>A flat-roofed desert house with a parapet, an awning over the door and sometimes an upper room.</summary>
    public static Model FlatHouse(float w, float d, int storeys, WorldRandom rng)
    {
        var b = new ModelBuilder();
        byte wall = rng.Pick(TownWalls);
        float wh = storeys * 3.1f;
        b.Box(new Vector3(0, -2f, 0), new Vector3(w, wh + 2f, d), wall, top: RoofTop);
        // parapet
        b.Box(new Vector3(0, wh, d / 2 - 0.15f), new Vector3(w, 0.6f, 0.3f), wall);
        b.Box(new Vector3(0, wh, -d / 2 + 0.15f), new Vector3(w, 0.6f, 0.3f), wall);
        b.Box(new Vector3(w / 2 - 0.15f, wh, 0), new Vector3(0.3f, 0.6f, d - 0.6f), wall);
        b.Box(new Vector3(-w / 2 + 0.15f, wh, 0), new Vector3(0.3f, 0.6f, d - 0.6f), wall);
        if (rng.Chance(0.45f))
        {
            float uw = w * 0.45f, ud = d * 0.5f;
            b.Box(new Vector3(-w * 0.2f, wh, -d * 0.15f), new Vector3(uw, 2.8f, ud), wall, top: RoofTop);
            WindowPane(b, new Vector3(-w * 0.2f, wh + 1.2f, -d * 0.15f + ud / 2), Vector3.UnitZ, 1.0f, 1.0f);
        }
        float doorX = rng.Range(-w * 0.2f, w * 0.2f);
        Door(b, new Vector3(doorX, 0, d / 2), 1.2f, 2.2f);
        // awning over the door
        byte awning = rng.Chance(0.5f) ? Awning : AwningBlue;
        b.Quad(new Vector3(doorX - 1.4f, 2.7f, d / 2), new Vector3(doorX + 1.4f, 2.7f, d / 2), new Vector3(doorX + 1.4f, 2.3f, d / 2 + 1.3f), new Vector3(doorX - 1.4f, 2.3f, d / 2 + 1.3f), awning, new Vector3(0, 1, 0.3f));
        b.Quad(new Vector3(doorX - 1.4f, 2.68f, d / 2), new Vector3(doorX + 1.4f, 2.68f, d / 2), new Vector3(doorX + 1.4f, 2.28f, d / 2 + 1.3f), new Vector3(doorX - 1.4f, 2.28f, d / 2 + 1.3f), awning, new Vector3(0, -1, -0.3f));
        WindowRows(b, w, d, storeys, 3.1f, 3.5f, doorX, 1.6f, 0.9f, 1.0f, 0.9f);
        return b.ToModel("FlatHouse");
    }

    /// <summary>The palette parts of a city tower: its roof, parapet and roof-top plant (the walls go in the window mesh).</summary>
    public static Model TowerTop(float w, float d, float h, WorldRandom rng)
    {
        var b = new ModelBuilder();
        b.Quad(new Vector3(-w / 2, h, -d / 2), new Vector3(w / 2, h, -d / 2), new Vector3(w / 2, h, d / 2), new Vector3(-w / 2, h, d / 2), RoofTop, Vector3.UnitY);
        b.Box(new Vector3(0, h, d / 2 - 0.2f), new Vector3(w + 0.2f, 0.9f, 0.4f), ConcreteDark);
        b.Box(new Vector3(0, h, -d / 2 + 0.2f), new Vector3(w + 0.2f, 0.9f, 0.4f), ConcreteDark);
        b.Box(new Vector3(w / 2 - 0.2f, h, 0), new Vector3(0.4f, 0.9f, d - 0.8f), ConcreteDark);
        b.Box(new Vector3(-w / 2 + 0.2f, h, 0), new Vector3(0.4f, 0.9f, d - 0.8f), ConcreteDark);
        b.Box(new Vector3(rng.Range(-w * 0.2f, w * 0.2f), h, rng.Range(-d * 0.2f, d * 0.2f)), new Vector3(w * 0.3f, 2.4f, d * 0.25f), Metal);
        if (h > 40f) b.Frustum(new Vector3(w * 0.25f, h, d * 0.25f), 0.15f, 0.08f, 6f, 4, MetalDark, topCap: true, capColor: BeaconLight);
        // a canopy over the entrance
        b.Box(new Vector3(0, 3.4f, d / 2 + 1f), new Vector3(w * 0.4f, 0.25f, 2f), ConcreteDark, bottom: true);
        return b.ToModel("TowerTop");
    }

    /// <summary>Adds a tower's four walls (window texture, repeated per floor and bay) to a mesh, placed by a transform.</summary>
    public static void TowerWalls(MeshData mesh, float w, float d, float h, Matrix4x4 place)
    {
        const float Bay = 3.2f, Floor = 3.4f, Tile = 4f; // the window texture holds 4 x 4 windows
        float v0 = -2f / (Floor * Tile), v1 = h / (Floor * Tile);
        void Wall(Vector3 a, Vector3 b, float width)
        {
            float u1 = width / (Bay * Tile);
            var p0 = Vector3.Transform(a + new Vector3(0, -2f, 0), place);
            var p1 = Vector3.Transform(b + new Vector3(0, -2f, 0), place);
            var p2 = Vector3.Transform(b + new Vector3(0, h, 0), place);
            var p3 = Vector3.Transform(a + new Vector3(0, h, 0), place);
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p3 - p0));
            int i0 = mesh.Vertex(p0, n, new Vector2(0, v0));
            mesh.Vertex(p1, n, new Vector2(u1, v0));
            mesh.Vertex(p2, n, new Vector2(u1, v1));
            mesh.Vertex(p3, n, new Vector2(0, v1));
            mesh.Triangle(i0, i0 + 1, i0 + 2);
            mesh.Triangle(i0, i0 + 2, i0 + 3);
        }
        // corners wound so every wall faces out (clockwise seen from outside)
        var c0 = new Vector3(-w / 2, 0, d / 2); var c1 = new Vector3(w / 2, 0, d / 2);
        var c2 = new Vector3(w / 2, 0, -d / 2); var c3 = new Vector3(-w / 2, 0, -d / 2);
        Wall(c0, c1, w);
        Wall(c1, c2, d);
        Wall(c2, c3, w);
        Wall(c3, c0, d);
    }

    /// <summary>An arched hangar, its big door on the front.</summary>
    public static Model HangarModel(float w, float d, float h)
    {
        var b = new ModelBuilder();
        const int Seg = 9;
        var arc = new Vector2[Seg + 1];
        for (int i = 0; i <= Seg; i++)
        {
            float a = MathF.PI * i / Seg;
            arc[i] = new Vector2(MathF.Cos(a) * w / 2, MathF.Sin(a) * h);
        }
        for (int i = 0; i < Seg; i++)
        {
            var a = arc[i]; var c = arc[i + 1];
            var mid = (a + c) * 0.5f;
            b.Quad(new Vector3(a.X, a.Y, -d / 2), new Vector3(c.X, c.Y, -d / 2), new Vector3(c.X, c.Y, d / 2), new Vector3(a.X, a.Y, d / 2), Hangar, new Vector3(mid.X, mid.Y, 0));
        }
        foreach (float side in new[] { 1f, -1f })
        {
            var centre = new Vector3(0, 0, side * d / 2);
            for (int i = 0; i < Seg; i++)
                b.Tri(centre, new Vector3(arc[i].X, arc[i].Y, side * d / 2), new Vector3(arc[i + 1].X, arc[i + 1].Y, side * d / 2), Hangar, new Vector3(0, 0, side));
        }
        b.Quad(new Vector3(-w * 0.32f, 0, d / 2 + 0.05f), new Vector3(w * 0.32f, 0, d / 2 + 0.05f), new Vector3(w * 0.32f, h * 0.7f, d / 2 + 0.05f), new Vector3(-w * 0.32f, h * 0.7f, d / 2 + 0.05f), HangarDoor, Vector3.UnitZ);
        b.Box(new Vector3(0, -1f, 0), new Vector3(w, 1.05f, d), ConcreteDark);
        return b.ToModel("Hangar");
    }

    /// <summary>The world garage's shell: walls round a drive-in opening on the front, roof, sign and a ramp.</summary>
    public static Model GarageShell(float w, float d, float h, float doorW, float doorH)
    {
        var b = new ModelBuilder();
        float t = 0.4f;
        // back and sides
        b.Box(new Vector3(0, -1.5f, -d / 2 + t / 2), new Vector3(w, h + 1.5f, t), GarageWall);
        b.Box(new Vector3(w / 2 - t / 2, -1.5f, 0), new Vector3(t, h + 1.5f, d), GarageWall);
        b.Box(new Vector3(-w / 2 + t / 2, -1.5f, 0), new Vector3(t, h + 1.5f, d), GarageWall);
        // front either side of the opening, and the lintel over it
        float side = (w - doorW) / 2;
        b.Box(new Vector3(-w / 2 + side / 2, -1.5f, d / 2 - t / 2), new Vector3(side, h + 1.5f, t), GarageWall);
        b.Box(new Vector3(w / 2 - side / 2, -1.5f, d / 2 - t / 2), new Vector3(side, h + 1.5f, t), GarageWall);
        b.Box(new Vector3(0, doorH, d / 2 - t / 2), new Vector3(doorW, h - doorH, t), GarageWall);
        // roof with a little overhang, orange stripe and sign
        b.Box(new Vector3(0, h, 0), new Vector3(w + 0.8f, 0.5f, d + 0.8f), RoofGrey, bottom: true);
        b.Box(new Vector3(0, h - 0.9f, d / 2 + 0.02f), new Vector3(w, 0.5f, 0.1f), GarageSign);
        b.Box(new Vector3(0, h + 0.5f, d / 2 - 0.5f), new Vector3(w * 0.5f, 1.6f, 0.3f), GarageSign);
        b.Quad(new Vector3(-w * 0.2f, h + 0.8f, d / 2 - 0.34f), new Vector3(w * 0.2f, h + 0.8f, d / 2 - 0.34f), new Vector3(w * 0.2f, h + 1.8f, d / 2 - 0.34f), new Vector3(-w * 0.2f, h + 1.8f, d / 2 - 0.34f), PaintWhite, Vector3.UnitZ);
        // door frame
        b.Box(new Vector3(-doorW / 2 - 0.15f, 0, d / 2 + 0.05f), new Vector3(0.3f, doorH, 0.2f), MetalDark);
        b.Box(new Vector3(doorW / 2 + 0.15f, 0, d / 2 + 0.05f), new Vector3(0.3f, doorH, 0.2f), MetalDark);
        return b.ToModel("GarageShell");
    }

    /// <summary>The garage's inside, shown while its door is open: floor markings, a lit back wall, a tool bench.</summary>
    public static Model GarageInterior(float w, float d, float h)
    {
        var b = new ModelBuilder();
        float t = 0.41f;
        b.Quad(new Vector3(-w / 2 + t, 0.03f, -d / 2 + t), new Vector3(w / 2 - t, 0.03f, -d / 2 + t), new Vector3(w / 2 - t, 0.03f, d / 2 - t), new Vector3(-w / 2 + t, 0.03f, d / 2 - t), GarageFloor, Vector3.UnitY);
        b.Quad(new Vector3(-w / 2 + t, 0, -d / 2 + t), new Vector3(w / 2 - t, 0, -d / 2 + t), new Vector3(w / 2 - t, h, -d / 2 + t), new Vector3(-w / 2 + t, h, -d / 2 + t), GarageInside, Vector3.UnitZ);
        b.Quad(new Vector3(w / 2 - t, 0, -d / 2), new Vector3(w / 2 - t, 0, d / 2), new Vector3(w / 2 - t, h, d / 2), new Vector3(w / 2 - t, h, -d / 2), GarageInside, -Vector3.UnitX);
        b.Quad(new Vector3(-w / 2 + t, 0, -d / 2), new Vector3(-w / 2 + t, 0, d / 2), new Vector3(-w / 2 + t, h, d / 2), new Vector3(-w / 2 + t, h, -d / 2), GarageInside, Vector3.UnitX);
        b.Quad(new Vector3(-w / 2, h - 0.01f, -d / 2), new Vector3(w / 2, h - 0.01f, -d / 2), new Vector3(w / 2, h - 0.01f, d / 2), new Vector3(-w / 2, h - 0.01f, d / 2), ConcreteDark, -Vector3.UnitY);
        for (int i = -1; i <= 1; i += 2)
            b.Quad(new Vector3(i * 1.6f - 0.08f, 0.04f, -d / 2 + 1), new Vector3(i * 1.6f + 0.08f, 0.04f, -d / 2 + 1), new Vector3(i * 1.6f + 0.08f, 0.04f, d / 2 - 1), new Vector3(i * 1.6f - 0.08f, 0.04f, d / 2 - 1), PaintYellow, Vector3.UnitY);
        b.Box(new Vector3(-w / 2 + 1.2f, 0, -d / 2 + 1.5f), new Vector3(1.4f, 1f, 2.4f), BarrelRed);
        b.Box(new Vector3(w / 2 - 1.0f, 0, -d / 4), new Vector3(1.0f, 1.8f, 3f), MetalDark);
        return b.ToModel("GarageInterior");
    }

    /// <summary>The garage's roll-up door panel (the door object moves it).</summary>
    public static Model GarageDoorPanel(float doorW, float doorH)
    {
        var b = new ModelBuilder();
        b.Box(Vector3.Zero, new Vector3(doorW, doorH, 0.12f), GarageDoor);
        for (int i = 1; i < 5; i++)
            b.Quad(new Vector3(-doorW / 2, doorH * i / 5f, 0.065f), new Vector3(doorW / 2, doorH * i / 5f, 0.065f), new Vector3(doorW / 2, doorH * i / 5f + 0.06f, 0.065f), new Vector3(-doorW / 2, doorH * i / 5f + 0.06f, 0.065f), WoodDark, Vector3.UnitZ);
        return b.ToModel("GarageDoor");
    }

    /// <summary>A checkpoint gate: two posts and a banner over a road <paramref name="width"/> wide.</summary>
    public static Model CheckpointGate(float width, bool start)
    {
        var b = new ModelBuilder();
        float h = 5.5f;
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * width / 2, -0.3f, 0), new Vector3(0.5f, h + 0.3f, 0.5f), Gate);
            b.Box(new Vector3(s * width / 2, h - 0.1f, 0), new Vector3(0.7f, 0.4f, 0.7f), GateBanner);
        }
        b.Box(new Vector3(0, h - 1.1f, 0), new Vector3(width, 1.1f, 0.25f), start ? PaintWhite : GateBanner, bottom: true);
        if (start)
            for (int i = 0; i < 8; i++)
                b.Box(new Vector3(-width / 2 + width * (i + 0.5f) / 8f, h - 1.1f + (i % 2) * 0.55f, 0), new Vector3(width / 8f, 0.55f, 0.27f), MetalDark);
        return b.ToModel(start ? "StartGate" : "CheckpointGate");
    }

    /// <summary>A blueprint pickup: a rolled blue plan standing in a soft ring.</summary>
    public static Model BlueprintPickup()
    {
        var b = new ModelBuilder();
        var roll = new ModelBuilder();
        roll.Frustum(new Vector3(0, -0.55f, 0), 0.16f, 0.16f, 1.1f, 8, Blueprint, topCap: true, bottomCap: true, capColor: BlueprintGlow);
        b.Append(roll.ToModel("roll"), Matrix4x4.CreateRotationZ(0.5f));
        b.Box(new Vector3(0.05f, -0.45f, 0), new Vector3(0.9f, 0.03f, 0.7f), Blueprint);
        const int Seg = 12;
        for (int i = 0; i < Seg; i++)
        {
            float a0 = i * MathF.PI * 2f / Seg, a1 = (i + 1) * MathF.PI * 2f / Seg;
            var p0 = new Vector3(MathF.Cos(a0), -0.9f, MathF.Sin(a0)) * new Vector3(0.9f, 1, 0.9f);
            var p1 = new Vector3(MathF.Cos(a1), -0.9f, MathF.Sin(a1)) * new Vector3(0.9f, 1, 0.9f);
            b.Quad(p0, p1, p1 * new Vector3(0.8f, 1, 0.8f), p0 * new Vector3(0.8f, 1, 0.8f), BlueprintGlow, Vector3.UnitY);
        }
        return b.ToModel("BlueprintPickup");
    }

    /// <summary>
    /// Windows on every storey: a row along the front and the back (one per <paramref name="bay"/> metres, none beside
    /// the door at <paramref name="doorX"/> on the ground floor) and one in the middle of each end wall.
    /// </summary>
    private static void WindowRows(ModelBuilder b, float w, float d, int storeys, float storeyHeight, float bay, float doorX, float doorGap,
        float paneW, float paneH, float endPaneW)
    {
        int n = Math.Max(1, (int)(w / bay));
        for (int s = 0; s < storeys; s++)
        {
            float y = s * storeyHeight + 1.2f;
            for (int i = 0; i < n; i++)
            {
                float x = -w / 2 + w * (i + 0.5f) / n;
                if (s == 0 && MathF.Abs(x - doorX) < doorGap) continue;
                WindowPane(b, new Vector3(x, y, d / 2), Vector3.UnitZ, paneW, paneH);
                WindowPane(b, new Vector3(x, y, -d / 2), -Vector3.UnitZ, paneW, paneH);
            }
            WindowPane(b, new Vector3(w / 2, y, 0), Vector3.UnitX, endPaneW, paneH);
            WindowPane(b, new Vector3(-w / 2, y, 0), -Vector3.UnitX, endPaneW, paneH);
        }
    }

    private static void Door(ModelBuilder b, Vector3 bottomCenter, float w, float h)
    {
        var n = Vector3.UnitZ;
        var o = bottomCenter + n * 0.03f;
        b.Quad(o + new Vector3(-w / 2, 0, 0), o + new Vector3(w / 2, 0, 0), o + new Vector3(w / 2, h, 0), o + new Vector3(-w / 2, h, 0), Palette.Door, n);
    }

    /// <summary>A window on a wall: a white frame and the pane (lit at night).</summary>
    private static void WindowPane(ModelBuilder b, Vector3 center, Vector3 normal, float w, float h)
    {
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        var up = Vector3.UnitY;
        var f = center + normal * 0.03f;
        var p = center + normal * 0.05f;
        b.Quad(f - side * (w / 2 + 0.1f) - up * (h / 2 + 0.1f), f + side * (w / 2 + 0.1f) - up * (h / 2 + 0.1f), f + side * (w / 2 + 0.1f) + up * (h / 2 + 0.1f), f - side * (w / 2 + 0.1f) + up * (h / 2 + 0.1f), WindowFrame, normal);
        b.Quad(p - side * w / 2 - up * h / 2, p + side * w / 2 - up * h / 2, p + side * w / 2 + up * h / 2, p - side * w / 2 + up * h / 2, Window, normal);
    }
}

/// <summary>
/// The drivable loop: a track that rises from the ground, turns over in a vertical circle and comes down beside
/// where it went in. Its own space: the way in runs along +Z from the origin and the track shifts towards +X; the
/// loop stands turned by <see cref="TwistDegrees"/> about the vertical, so a car that drives straight in rides the
/// slight helix round and comes out parallel to where it went in.
/// </summary>
public static class LoopShape
{
    public const float Radius = 18f, Width = 8f, Shift = 10f;
    public const int Segments = 96;

    /// <summary>How far the loop is turned so a straight drive follows its helix.</summary>
    public static float TwistDegrees => MathF.Atan(Shift / (2f * MathF.PI * Radius)) * 180f / MathF.PI;

    /// <summary>The loop's turn about the vertical in its placement.</summary>
    public static Quaternion Twist => Zorq.Engine.MathUtil.AngleAxis(-TwistDegrees, Vector3.UnitY);

    /// <summary>The track's centre, its inward normal and its direction at angle <paramref name="theta"/> (radians, 0..2 pi).</summary>
    public static (Vector3 point, Vector3 normal, Vector3 tangent) At(float theta)
    {
        float x = Shift * theta / (MathF.PI * 2f);
        var p = new Vector3(x, Radius * (1f - MathF.Cos(theta)), Radius * MathF.Sin(theta));
        var n = new Vector3(0, MathF.Cos(theta), -MathF.Sin(theta));
        var t = Vector3.Normalize(new Vector3(Shift / (MathF.PI * 2f), Radius * MathF.Sin(theta), Radius * MathF.Cos(theta)));
        return (p, n, t);
    }

    /// <summary>The surface a car drives on, facing the loop's axis (for the collider).</summary>
    public static Zorq.Engine.Mesh Track()
    {
        var m = new MeshData();
        for (int i = 0; i <= Segments; i++)
        {
            var (p, n, _) = At(MathF.PI * 2f * i / Segments);
            m.Vertex(p - Vector3.UnitX * Width / 2, n, Vector2.Zero);
            m.Vertex(p + Vector3.UnitX * Width / 2, n, Vector2.Zero);
        }
        for (int i = 0; i < Segments; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            var n = m.Normals[a];
            // front towards the axis
            var face = Vector3.Cross(m.Positions[c] - m.Positions[a], m.Positions[d] - m.Positions[a]);
            if (Vector3.Dot(face, n) >= 0) { m.Triangle(a, c, d); m.Triangle(a, d, b); }
            else { m.Triangle(a, d, c); m.Triangle(a, b, d); }
        }
        return m.ToMesh("LoopTrack");
    }

    public static Model Build()
    {
        var b = new ModelBuilder();
        var rows = new List<(Vector3 p, Vector3 n, Vector3 r)>();
        for (int i = 0; i <= Segments; i++)
        {
            var (p, n, t) = At(MathF.PI * 2f * i / Segments);
            rows.Add((p, n, Vector3.Normalize(Vector3.Cross(n, t))));
        }
        float hw = Width / 2;
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            var (p0, n0, r0) = rows[i];
            var (p1, n1, r1) = rows[i + 1];
            var n = Vector3.Normalize(n0 + n1);
            byte track = (i / 4) % 2 == 0 ? Palette.LoopTrack : Palette.Asphalt;
            b.Quad(p0 - r0 * hw, p0 + r0 * hw, p1 + r1 * hw, p1 - r1 * hw, track, n);
            var d0 = -n0 * 0.5f; var d1 = -n1 * 0.5f;
            b.Quad(p0 - r0 * hw + d0, p0 + r0 * hw + d0, p1 + r1 * hw + d1, p1 - r1 * hw + d1, Palette.LoopSide, -n);
            foreach (float s in new[] { -1f, 1f })
            {
                var e0 = p0 + r0 * s * hw; var e1 = p1 + r1 * s * hw;
                var side = r0 * s;
                b.Quad(e0 + d0, e1 + d1, e1 + n1 * 0.8f, e0 + n0 * 0.8f, Palette.LoopSide, side);
                b.Quad(e0, e1, e1 + n1 * 0.8f, e0 + n0 * 0.8f, (i / 2) % 2 == 0 ? Palette.PaintWhite : Palette.PaintRed, -side);
            }
        }
        foreach (var (x, z, h) in LegPositions)
        {
            b.Box(new Vector3(x, -0.5f, z), new Vector3(1.2f, h + 0.5f, 1.2f), Palette.MetalDark);
            b.Box(new Vector3(x, -0.3f, z), new Vector3(3f, 0.5f, 3f), Palette.ConcreteDark);
        }
        return b.ToModel("Loop");
    }

    /// <summary>
    /// The columns that hold the loop up: behind its front and back, where the track stands upright a radius
    /// above the ground (x, z of each column and its height).
    /// </summary>
    public static IEnumerable<(float x, float z, float h)> LegPositions
    {
        get
        {
            yield return (Shift * 0.25f, Radius + 1.1f, Radius);
            yield return (Shift * 0.75f, -Radius - 1.1f, Radius);
        }
    }
}
