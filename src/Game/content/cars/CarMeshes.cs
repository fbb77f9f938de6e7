using System.Collections.Concurrent;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Cars;

/// <summary>A pose relative to the car's root.</summary>
internal readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    public static Pose Looking(Vector3 position, Vector3 forward, Vector3? up = null)
        => new(position, MathUtil.LookRotation(forward, up ?? Vector3.UnitY));
}

/// <summary>
/// The generated meshes of one car and where its anchors go, built once per car and shared by its display
/// copies (drivable copies take their own copies of the body meshes).
/// </summary>
internal sealed class CarMeshes
{
    public required Mesh Body, Mirrors, Glass, Trim, Chrome, Lights, Plates, Shadow, SteeringWheel;
    /// <summary>The interior for the interior camera (closed cars).</summary>
    public Mesh? Cabin;
    /// <summary>Seats and dashboard seen from outside (open cars).</summary>
    public Mesh? OpenCabin;
    public Pose SteeringWheelPose;
    public (Vector3 position, Quaternion rotation, Vector3 scale)? SpareWheel;
    public required List<(string name, Pose pose)> Anchors;

    private static readonly ConcurrentDictionary<CarID, Lazy<CarMeshes>> Cache = new();

    public static CarMeshes Get(CarID id) => Cache.GetOrAdd(id, k => new Lazy<CarMeshes>(() => Create(CarDesigns.Get(k)!))).Value;

    /// <summary>Generates a car's meshes afresh (<see cref="Get"/> keeps them once made).</summary>
    public static CarMeshes Create(CarDesign d)
    {
        var shell = new BodyShell(d);
        var parts = new CarParts(shell);
        parts.AddAll();
        var id = d.Id.ToString();
        return new CarMeshes
        {
            Body = shell.Loft.Paint.ToMesh(id + "_Body", 42f),
            Mirrors = parts.Mirrors.ToMesh(id + "_Mirrors", 0f),
            Glass = shell.Loft.Glass.ToMesh(id + "_Glass", 35f),
            Trim = shell.Loft.Trim.ToMesh(id + "_Trim", 35f),
            Chrome = shell.Loft.Chrome.ToMesh(id + "_Chrome", 40f),
            Lights = LitFromAbove(parts.Lights.ToMesh(id + "_Lights", 0f)),
            Plates = parts.Plates.ToMesh(id + "_Plates", 0f),
            Shadow = ShadowQuad(d),
            Cabin = parts.Cabin?.ToMesh(id + "_Cabin", 30f),
            OpenCabin = parts.OpenCabin?.ToMesh(id + "_OpenCabin", 30f),
            SteeringWheel = parts.SteeringWheel.ToMesh(id + "_SteeringWheel", 40f),
            SteeringWheelPose = parts.SteeringWheelPose,
            SpareWheel = parts.SpareWheel,
            Anchors = parts.Anchors,
        };
    }

    /// <summary>
    /// Turns the lenses' normals most of the way up, so they catch the sky's light whichever way the car faces and
    /// read as lit lamps under the standard shader, which has no glow of its own.
    /// </summary>
    private static Mesh LitFromAbove(Mesh lights)
    {
        var n = lights.Normals;
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.Normalize(n[i] * 0.4f + Vector3.UnitY);
        lights.Normals = n;
        return lights;
    }

    /// <summary>
    /// The ground shadow: a soft patch reaching well past the body (its soft edge is what shows round the car when
    /// seen from above), just above the ground.
    /// </summary>
    private static Mesh ShadowQuad(CarDesign d)
    {
        float hx = d.Width * 0.5f + 0.45f, hz = d.Length * 0.5f + 0.45f, y = 0.012f;
        return new Mesh
        {
            Name = d.Id + "_Shadow",
            Vertices = [new(-hx, y, -hz), new(hx, y, -hz), new(hx, y, hz), new(-hx, y, hz)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            // faces up: (b - a) x (c - a) along +Y
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }
}
