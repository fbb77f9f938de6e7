/*
 * Builds the common objects of scenes made in code: coloured meshes, canvases, UI rectangles and
 * labels, a camera, a sun and fog. Each builder creates its object, adds and sets the components
 * and returns the object or its main component for the caller to adjust; LinearFog alone makes no
 * object and writes the static render settings. UI is built from the outside in: Canvas gives the
 * parent, and Fill and Label both go through Rect.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Small builders for authored content: solid shapes, canvases and UI rectangles.</summary>
public static class ContentKit
{
    /// <summary>
    /// Position and scale are local, so they count from the parent when there is one. Each call
    /// makes its own material, so recolouring one solid leaves the others alone.
    /// </summary>
    public static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, Vector3? scale = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = name, Color = color };
        go.Transform.LocalPosition = position;
        if (scale is { } s) go.Transform.LocalScale = s;
        return go;
    }

    /// <summary>
    /// A screen-space canvas scaled from a 1280x720 reference that takes the pointer (an event system is added to the
    /// scene when it has none).
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        // Made without a parent; a caller that wants the canvas under another object sets the
        // parent afterwards.
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ReferenceResolution = new Vector2(1280, 720);
        c.MatchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        if (EngineObject.FindFirstObjectOfType<EventSystem>(true) is null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return c;
    }

    /// <summary>
    /// The size is added to the span between the anchors. With equal anchors it is the whole size;
    /// with anchors 0 and 1 a size of zero fills the parent.
    /// </summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        // The cast holds because the object was created with a RectTransform.
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot; rt.AnchoredPosition = position; rt.SizeDelta = size;
        return go;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent) => Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// The box is centred on a point offset from the anchor. Anchor (1, 0), position (-60, 24) and
    /// box 110 by 32 leave 5 units to the parent's right edge and 8 to its bottom.
    /// </summary>
    public static TextLabel Label(string name, Transform parent, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, FontStyle style = FontStyle.Normal)
    {
        var label = Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, box).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    public static Camera MainCamera(Color background, Vector3 position, Vector3 lookAt, float fov = 55f)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = background;
        cam.FieldOfView = fov;
        camGo.Transform.Position = position;
        // Comes after the position, since the direction to the target depends on where the camera
        // stands.
        camGo.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// Sets only rotation, colour and strength; the kind of light is the component's default.
    /// </summary>
    public static Light Sun(Vector3 euler, Color color, float intensity = 1.1f)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = color;
        sun.Intensity = intensity;
        sun.Transform.EulerAngles = euler;
        return sun;
    }

    /// <summary>
    /// A later call replaces these values as a whole. With start 50 and end 250, fog is half thick
    /// at 150.
    /// </summary>
    public static void LinearFog(Color color, float start, float end, Color ambient)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = color;
        RenderSettings.fogStartDistance = start;
        RenderSettings.fogEndDistance = end;
        RenderSettings.ambientLight = ambient;
    }
}
