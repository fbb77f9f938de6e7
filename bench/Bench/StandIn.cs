using System.Numerics;
using Zorq.Engine;

namespace Zorq.Bench;

/// <summary>
/// A stand-in of a driving scene, as data both the plain raylib floor and the engine draw: a 512 m terrain of
/// 8 x 8 chunks (131,072 triangles), 200 props (trees, rocks, lamps), 30 cars of six meshes each going round
/// the terrain, and 40 HUD labels. The camera stands at the south-west corner looking at the centre (all of it in
/// view) or turned 45 degrees north (half of it out of view).
/// </summary>
internal sealed class StandIn
{
    public const int ChunksPerSide = 8, CellsPerChunk = 32, Cars = 30, Labels = 40;
    public const float ChunkSize = 64f, Side = ChunksPerSide * ChunkSize;

    public enum Kind { Terrain, Tree, Rock, Lamp }

    /// <summary>Something that never moves: its mesh, colour and place.</summary>
    public readonly record struct Placed(Kind Kind, Mesh Mesh, Color Color, Matrix4x4 World);

    /// <summary>One of a car's six meshes, placed on the car.</summary>
    public readonly record struct CarPart(Mesh Mesh, int Colour, Matrix4x4 Local);

    public readonly List<Placed> Statics = new();
    public readonly CarPart[] Parts;
    /// <summary>Car colours: 0..29 the paints, 30 the cabins' glass, 31 the tyres.</summary>
    public readonly Color[] CarColours = new Color[Cars + 2];
    public readonly string[] LabelTexts = new string[Labels];

    public static readonly Color Sky = new(0.75f, 0.85f, 0.95f);
    public static readonly Color Grass = new(0.35f, 0.55f, 0.25f);
    public static readonly Color Bark = new(0.30f, 0.42f, 0.20f);
    public static readonly Color Stone = new(0.45f, 0.43f, 0.42f);
    public static readonly Color Steel = new(0.55f, 0.57f, 0.60f);
    public static readonly Vector3 SunEuler = new(50f, -30f, 0f);
    public static readonly Vector3 Eye = new(-6f, 45f, -6f);

    public StandIn()
    {
        for (int cz = 0; cz < ChunksPerSide; cz++)
            for (int cx = 0; cx < ChunksPerSide; cx++)
            {
                var origin = new Vector3(cx * ChunkSize, 0, cz * ChunkSize);
                Statics.Add(new Placed(Kind.Terrain, TerrainChunk(origin), Grass, Matrix4x4.CreateTranslation(origin)));
            }

        var tree = Mesh.Cylinder(0.8f, 9f, 10);
        var rock = Mesh.Box(2.2f, 1.4f, 1.8f);
        var lamp = Mesh.Cylinder(0.15f, 7f, 8);
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var kind = i < 80 ? Kind.Tree : i < 160 ? Kind.Rock : Kind.Lamp;
            float x = 8f + (float)rng.NextDouble() * (Side - 16f), z = 8f + (float)rng.NextDouble() * (Side - 16f);
            float scale = 0.8f + (float)rng.NextDouble() * 0.5f;
            var (mesh, colour, lift) = kind switch
            {
                Kind.Tree => (tree, Bark, 4.5f),
                Kind.Rock => (rock, Stone, 0.5f),
                _ => (lamp, Steel, 3.5f),
            };
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f)
                        * Matrix4x4.CreateTranslation(x, Height(x, z) + lift * scale, z);
            Statics.Add(new Placed(kind, mesh, colour, world));
        }

        var body = Mesh.Box(1.8f, 0.6f, 4.4f);
        var cabin = Mesh.Box(1.5f, 0.5f, 2.1f);
        var wheel = Mesh.Cylinder(0.34f, 0.26f, 20);
        var wheelTurn = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        Parts =
        [
            new CarPart(body, -1, Matrix4x4.CreateTranslation(0, 0.65f, 0)),
            new CarPart(cabin, Cars, Matrix4x4.CreateTranslation(0, 1.2f, -0.3f)),
            new CarPart(wheel, Cars + 1, wheelTurn * Matrix4x4.CreateTranslation(-0.95f, 0.34f, 1.4f)),
            new CarPart(wheel, Cars + 1, wheelTurn * Matrix4x4.CreateTranslation(0.95f, 0.34f, 1.4f)),
            new CarPart(wheel, Cars + 1, wheelTurn * Matrix4x4.CreateTranslation(-0.95f, 0.34f, -1.4f)),
            new CarPart(wheel, Cars + 1, wheelTurn * Matrix4x4.CreateTranslation(0.95f, 0.34f, -1.4f)),
        ];
        for (int c = 0; c < Cars; c++)
        {
            float h = c / (float)Cars;
            CarColours[c] = new Color(0.5f + 0.5f * MathF.Sin(h * 6.28f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 2.1f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 4.2f));
        }
        CarColours[Cars] = new Color(0.12f, 0.14f, 0.18f);
        CarColours[Cars + 1] = new Color(0.06f, 0.06f, 0.07f);
        for (int i = 0; i < Labels; i++)
            LabelTexts[i] = (i % 4) switch { 0 => $"SPEED {40 + i * 3} km/h", 1 => $"LAP {i % 3 + 1}/3", 2 => $"+{i * 25} coins", _ => $"0:{i + 10:00}.{i * 7 % 100:00}" };
    }

    /// <summary>Rolling hills, the same on both sides of a chunk border.</summary>
    public static float Height(float x, float z)
        => 6f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f) + 2.5f * MathF.Sin(x * 0.07f + z * 0.05f) + 0.6f * MathF.Sin(x * 0.31f) * MathF.Sin(z * 0.27f);

    private static Mesh TerrainChunk(Vector3 origin)
    {
        var mesh = Mesh.Plane(ChunkSize, ChunkSize, CellsPerChunk, CellsPerChunk);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            v[i].X += ChunkSize * 0.5f;
            v[i].Z += ChunkSize * 0.5f;
            v[i].Y = Height(origin.X + v[i].X, origin.Z + v[i].Z);
        }
        mesh.MarkModified();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Where car <paramref name="car"/> is at <paramref name="time"/>: rings round the centre, alternate rings the other way.</summary>
    public static Matrix4x4 CarPose(int car, double time)
    {
        float radius = 40f + car * 6.5f, dir = car % 2 == 0 ? 1f : -1f;
        float angle = car * 0.7f + dir * (float)time * (14f / radius);
        float x = Side / 2 + radius * MathF.Cos(angle), z = Side / 2 + radius * MathF.Sin(angle);
        // facing along the ring: the tangent's direction in the engine's yaw (0 looks along +Z)
        float yaw = MathF.Atan2(-MathF.Sin(angle) * dir, MathF.Cos(angle) * dir);
        return Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(x, Height(x, z), z);
    }

    /// <summary>The camera's rotation: at the corner looking at the centre, or turned 45 degrees to look north.</summary>
    public static Quaternion CameraRotation(bool halfOutOfView)
    {
        var target = halfOutOfView ? Eye + new Vector3(0, -18f, 180f) : new Vector3(Side / 2, 0, Side / 2);
        return MathUtil.LookRotation(target - Eye, Vector3.UnitY);
    }
}
