using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A flat colour over the whole image of the camera it sits on, moving from the colour drawn now to a new one over
/// a given time of game time (it stands still while the time scale is 0). Every instance draws the same colour, so
/// one <see cref="Start(Color, float)"/> fades every camera that carries it.
/// </summary>
public class ZORQ_Fade : Behaviour, IPostRenderHandler
{
    public Color currentColor = Color.clear;
    public Color targetColor = Color.clear;
    /// <summary>Change per second of game time.</summary>
    public Color deltaColor = Color.clear;

    public static readonly List<ZORQ_Fade> instances = new();
    public static Material? fadeMaterial;
    public static int fadeMaterialColorID = -1;

    static ZORQ_Fade() => EngineContext.RegisterStaticReset(() =>
    {
        instances.Clear();
        fadeMaterial = null;
        fadeMaterialColorID = -1;
    });

    private static readonly Vector3 BottomLeft = new(-1, -1, 0), BottomRight = new(1, -1, 0), TopRight = new(1, 1, 0), TopLeft = new(-1, 1, 0);

    protected override void Awake()
    {
        if (!instances.Contains(this)) instances.Add(this);
        if (fadeMaterial is null && ShaderAsset.Find(ShaderAsset.FadeShader) is { } shader)
        {
            fadeMaterial = new Material(shader.Name) { Name = "Fade" };
            fadeMaterialColorID = ShaderAsset.PropertyToID("fadeColor");
        }
        // nothing is drawn until a fade starts
        Enabled = false;
    }

    protected override void OnDestroy() => instances.Remove(this);

    /// <summary>Every camera's fade moves towards <paramref name="newColor"/> over <paramref name="duration"/> seconds; 0 or less sets it at once.</summary>
    public static void Start(Color newColor, float duration)
    {
        foreach (var fade in instances) fade.OnStartFade(newColor, duration);
    }

    public Color GetCurrentColor() => currentColor;

    public void OnStartFade(Color newColor, float duration)
    {
        Enabled = true;
        if (duration > 0f)
        {
            targetColor = newColor;
            deltaColor = new Color((newColor.r - currentColor.r) / duration, (newColor.g - currentColor.g) / duration,
                (newColor.b - currentColor.b) / duration, (newColor.a - currentColor.a) / duration);
        }
        else
        {
            currentColor = newColor;
            targetColor = newColor;
        }
    }

    public void OnPostRender(Camera camera)
    {
        if (Distance(currentColor, targetColor) >= 1e-10f)
        {
            float dt = Time.deltaTime;
            if (Arrives(dt))
            {
                currentColor = targetColor;
                deltaColor = Color.clear;
            }
            else
            {
                currentColor = new Color(currentColor.r + deltaColor.r * dt, currentColor.g + deltaColor.g * dt,
                    currentColor.b + deltaColor.b * dt, currentColor.a + deltaColor.a * dt);
            }
        }
        if (currentColor.a > 0f && fadeMaterial != null)
        {
            fadeMaterial.SetColor(ShaderAsset.PropertyName(fadeMaterialColorID), currentColor);
            GL.DrawQuad(fadeMaterial, BottomLeft, BottomRight, TopRight, TopLeft);
        }
        // a fade still on its way from transparent (time stands still) stays on until it moves
        else if (fadeMaterial is null || Distance(currentColor, targetColor) < 1e-10f) Enabled = false;
    }

    /// <summary>
    /// True when this frame's step reaches the target. The alpha decides when it moves; a fade that changes only the
    /// colour (same alpha) is decided by the channels that move, so it ends too, and one that can't move any more
    /// snaps to its target.
    /// </summary>
    private bool Arrives(float dt)
    {
        if (deltaColor.a != 0f) return MathF.Abs(currentColor.a - targetColor.a) < MathF.Abs(deltaColor.a) * dt;
        return Reaches(currentColor.r, targetColor.r, deltaColor.r, dt)
            && Reaches(currentColor.g, targetColor.g, deltaColor.g, dt)
            && Reaches(currentColor.b, targetColor.b, deltaColor.b, dt);
    }

    private static bool Reaches(float current, float target, float delta, float dt)
        => delta == 0f || MathF.Abs(current - target) < MathF.Abs(delta) * dt;

    private static float Distance(Color a, Color b)
    {
        float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a;
        return r * r + g * g + bl * bl + al * al;
    }
}
