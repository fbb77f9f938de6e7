/*
 * Registers a scene under a fixed name and builds its content in code rather than from a stored
 * asset. Register hands the catalog a delegate that ignores its argument, so objects are created
 * only when that delegate is invoked. Build then sets the shared RenderSettings, places the
 * camera, light and solids, and lays out the canvas from parent to child. After that, Spin is the
 * only code here that runs each frame.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;

namespace Zorq.App;

/// <summary>
/// A small test scene shown when the game's start scene is not installed: a camera, a floor, a few boxes and a
/// cylinder in fog under one light, and a canvas with a title, a line of accented text and a bar. It proves the
/// window, the scene shader and the UI draw.
/// </summary>
public static class DiagnosticScene
{
    public const string Name = "DiagnosticScene";

    public static void Register() => SceneCatalog.Register(Name, _ => Build());

    private static void Build()
    {
        // One colour serves as both fog and camera background, so distant solids fade into the
        // backdrop; changing only one would leave them as visible silhouettes.
        var sky = new Color(0.62f, 0.74f, 0.86f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = sky;
        // Linear fog rises from none at 12 to full at 70. By straight-line distance from the
        // camera, the red box at about 13.6 is some 3% fogged and the far box at about 58.4 some
        // 80%, so the row of solids shows the whole ramp.
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 70f;
        RenderSettings.ambientLight = new Color(0.35f, 0.37f, 0.42f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = sky;
        cam.FieldOfView = 55f;
        camGo.Transform.Position = new Vector3(-4f, 5f, -13f);
        camGo.Transform.LookAt(new Vector3(0f, 1f, 4f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);

        Solid("Floor", Mesh.Plane(160f, 160f, 8, 8), new Color(0.42f, 0.50f, 0.36f), Vector3.Zero);
        // The boxes share one unit mesh and differ by scale. Each solid's Y is half its height, so
        // it rests on the floor at 0: the red box is 2 high at Y 1.
        var boxMesh = Mesh.Box(Vector3.One);
        Solid("Red box", boxMesh, new Color(0.85f, 0.22f, 0.18f), new Vector3(-3f, 1f, 0f), new Vector3(2f, 2f, 2f)).AddComponent<Spin>();
        Solid("Blue box", boxMesh, new Color(0.20f, 0.40f, 0.85f), new Vector3(2.5f, 0.75f, 3f), new Vector3(1.5f, 1.5f, 1.5f));
        Solid("Yellow box", boxMesh, new Color(0.95f, 0.78f, 0.20f), new Vector3(8f, 1.5f, 18f), new Vector3(3f, 3f, 3f));
        Solid("Far box", boxMesh, new Color(0.80f, 0.30f, 0.70f), new Vector3(-10f, 2f, 45f), new Vector3(4f, 4f, 4f));
        Solid("Post", Mesh.Cylinder(0.5f, 3f, 24), new Color(0.90f, 0.90f, 0.92f), new Vector3(0.5f, 1.5f, 9f));

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        var c = canvas.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1280, 720);
        c.MatchWidthOrHeight = 0.5f;

        // Anchors (0, 1) to (1, 1) stretch the panel along the top edge, so the width given is
        // added to the parent's: 0 means full width.
        var panel = Rect("Title panel", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        panel.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.10f, 0.65f);
        panel.AddComponent<CanvasGroup>().Alpha = 0.95f;

        // Width -48 leaves 24 units free on each side. The title covers 16 to 80 below the panel's
        // top and the subtitle 84 to 114, within its 150.
        var title = Rect("Title", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-48, 64)).AddComponent<TextLabel>();
        title.Text = "Zorq Drive";
        title.FontSize = 56f;
        title.FontStyle = FontStyle.Bold;
        title.Alignment = TextAnchor.MiddleCenter;

        var line = Rect("Subtitle", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(-48, 30)).AddComponent<TextLabel>();
        // Accents, the euro sign, curly quotes, dash and ellipsis make a glyph missing from the
        // font visible here.
        line.Text = "Diagnostic scene · Conducción · Condução · Fahrvergnügen · Guida · Conduite — 1 250 € “ok” …";
        line.FontSize = 24f;
        line.Color = new Color(0.92f, 0.94f, 0.97f);
        line.Alignment = TextAnchor.MiddleCenter;

        var barBack = Rect("Bar", canvas.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(480, 22));
        barBack.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 0.8f);
        // Stretched over its parent with -6 on both axes, the fill keeps a 3 unit border: 474 by
        // 16 inside 480 by 22.
        var fill = Rect("Fill", barBack.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-6, -6)).AddComponent<Image>();
        fill.Color = new Color(0.30f, 0.80f, 0.40f);
        fill.FillAmount = 0.6f;
    }

    /// <summary>Turns its object slowly, so a running window is told apart from a frozen one.</summary>
    public sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 30f;
        /// <summary>
        /// Scaling by the frame's time keeps the speed independent of frame rate: 30 degrees a
        /// second is a full turn in 12 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.deltaTime, 0));
    }
}
