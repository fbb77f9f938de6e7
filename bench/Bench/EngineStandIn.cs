/*
 * Registers a scene under a fixed name and builds it on load from the meshes, poses, colours and
 * texts of a StandIn. Register only stores the callback; Build does the work when the catalog runs
 * it, creating the camera, light and fog first, then the scenery, the cars and the labels. Build
 * leaves the camera and canvas in two static fields for other code to reach. After that, a Driver
 * on each car's root sets its pose every frame, and the parts follow as children.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>
/// The stand-in built as a scene of the engine, the way the game's content would: terrain and props under a static
/// root (merged at load), trees, lamps, cabins and wheels with materials that ask for instancing, cars driven by a
/// component each frame, the labels on a canvas.
/// </summary>
internal static class EngineStandIn
{
    public const string SceneName = "BenchDrivingStandIn";

    /// <summary>Moves its car along its ring.</summary>
    private sealed class Driver : Behaviour
    {
        public int Car;
        protected override void Update()
        {
            // The pose is computed from the clock rather than added to the last one, so a long or
            // skipped frame causes no drift. The scale is dropped because Build already set it
            // through Place.
            Matrix4x4.Decompose(StandIn.CarPose(Car, Time.timeAsDouble), out _, out var rotation, out var position);
            Transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>
    /// Null until Build has run, and replaced each time it runs again, so read it after the scene
    /// has loaded.
    /// </summary>
    public static Camera? MainCamera;
    public static Canvas? Hud;

    public static void Register(StandIn content)
    {
        SceneCatalog.Register(SceneName, _ => Build(content));
    }

    private static void Place(Transform t, in Matrix4x4 world)
    {
        // The matrix ends up as the local pose, so it must be relative to the parent. World
        // matrices work for the statics because their root is left at its default pose.
        Matrix4x4.Decompose(world, out var scale, out var rotation, out var position);
        t.LocalScale = scale;
        t.LocalRotation = rotation;
        t.LocalPosition = position;
    }

    private static void Build(StandIn content)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = StandIn.Sky;
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 1000f;
        cam.Transform.Position = StandIn.Eye;
        cam.Transform.Rotation = StandIn.CameraRotation(false);
        MainCamera = cam;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Intensity = 1.1f;
        sun.Transform.EulerAngles = StandIn.SunEuler;
        RenderSettings.ambientLight = new Color(0.3f, 0.32f, 0.36f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = StandIn.Sky;
        RenderSettings.fogStartDistance = 200f;
        RenderSettings.fogEndDistance = 750f;

        var materials = new Dictionary<StandIn.Kind, Material>
        {
            [StandIn.Kind.Terrain] = new() { Name = "grass", Color = StandIn.Grass },
            [StandIn.Kind.Tree] = new() { Name = "tree", Color = StandIn.Bark, EnableInstancing = true },
            [StandIn.Kind.Rock] = new() { Name = "rock", Color = StandIn.Stone },
            [StandIn.Kind.Lamp] = new() { Name = "lamp", Color = StandIn.Steel, EnableInstancing = true },
        };
        var sector = new GameObject("Sector") { IsStatic = true };
        foreach (var s in content.Statics)
        {
            var go = new GameObject(s.Kind.ToString());
            go.Transform.SetParent(sector.Transform, false);
            Place(go.Transform, s.World);
            go.AddComponent<MeshFilter>().Mesh = s.Mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[s.Kind];
        }

        // The first StandIn.Cars entries are one per car and skip instancing; later entries are
        // shared between cars and ask for it. A part with a negative Colour on car 3 takes
        // shared[3].
        var shared = new Material[content.CarColours.Length];
        for (int i = 0; i < shared.Length; i++)
            shared[i] = new Material { Name = "car" + i, Color = content.CarColours[i], EnableInstancing = i >= StandIn.Cars };
        for (int c = 0; c < StandIn.Cars; c++)
        {
            var car = new GameObject("Car" + c);
            car.AddComponent<Driver>().Car = c;
            Place(car.Transform, StandIn.CarPose(c, 0));
            foreach (var part in content.Parts)
            {
                var go = new GameObject("Part");
                go.Transform.SetParent(car.Transform, false);
                Place(go.Transform, part.Local);
                go.AddComponent<MeshFilter>().Mesh = part.Mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = shared[part.Colour < 0 ? c : part.Colour];
            }
        }

        var hud = ContentKit.Canvas("Hud", 10);
        hud.MatchWidthOrHeight = 0f;
        for (int i = 0; i < StandIn.Labels; i++)
        {
            // Spots are worked out for 1280x720: label 0 lands at (80, 696), and label 17, in
            // column 1 of row 2, at (240, 24).
            var (x, y) = Floor.LabelSpot(i, 1280, 720);
            var label = ContentKit.Label("Label" + i, hud.Transform, content.LabelTexts[i], Floor.LabelSize, Vector2.Zero, new Vector2(x, y), new Vector2(160, 26));
            label.Color = Color.white;
        }
        Hud = hud;
    }
}
