using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// The free camera of the world preview scenes. It starts at the viewpoint named by ZORQ_WORLD_VIEW (a number,
/// default 0), by night when ZORQ_WORLD_NIGHT is 1. Tab goes to the next viewpoint, N switches day and night;
/// W/S fly forward and back, A/D sideways, Q/E down and up (Shift faster), the arrow keys turn.
/// </summary>
public sealed class WorldPreviewCamera : Behaviour
{
    public (Vector3 eye, Vector3 target)[] viewpoints = Array.Empty<(Vector3, Vector3)>();
    public float speed = 40f;
    public float turnSpeed = 70f;

    private int _view;
    private bool _night;
    private float _yaw, _pitch;

    public bool Night => _night;

    protected override void Start()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("ZORQ_WORLD_VIEW"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v)) _view = v;
        GoTo(_view);
        if (Environment.GetEnvironmentVariable("ZORQ_WORLD_NIGHT") == "1") SetNight(true);
    }

    public void GoTo(int view)
    {
        if (viewpoints.Length == 0) return;
        _view = ((view % viewpoints.Length) + viewpoints.Length) % viewpoints.Length;
        var (eye, target) = viewpoints[_view];
        Transform.Position = eye;
        var d = Vector3.Normalize(target - eye);
        _yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        _pitch = -MathF.Asin(d.Y) * MathUtil.Rad2Deg;
        Transform.EulerAngles = new Vector3(_pitch, _yaw, 0);
    }

    /// <summary>Swaps every world renderer of the loaded scenes to its night (or day) lightmap stand-in and sets the sky and light to match.</summary>
    public void SetNight(bool night)
    {
        _night = night;
        foreach (var set in EngineObject.FindObjectsOfType<SceneLightmaps>())
        {
            var textures = night ? set.nightLightmaps : set.dayLightmaps;
            foreach (var r in set.GetComponentsInChildren<MeshRenderer>(true))
                if (r.LightmapIndex >= 0 && r.LightmapIndex < textures.Length && r.SharedMaterial is { } m) m.MainTexture = textures[r.LightmapIndex];
        }
        foreach (var light in EngineObject.FindObjectsOfType<Light>()) light.Intensity = night ? 0f : 1.1f;
        if (night)
        {
            ContentKit.LinearFog(WorldScenes.NightHorizon, WorldScenes.FogStart * 0.5f, WorldScenes.FogEnd * 0.8f, Color.white);
            RenderSettings.skyZenithColor = WorldScenes.NightZenith;
        }
        else WorldScenes.DayLighting();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) GoTo(_view + 1);
        if (Input.GetKeyDown(KeyCode.N)) SetNight(!_night);
        float dt = Time.unscaledDeltaTime;
        if (Input.GetKey(KeyCode.LeftArrow)) _yaw -= turnSpeed * dt;
        if (Input.GetKey(KeyCode.RightArrow)) _yaw += turnSpeed * dt;
        if (Input.GetKey(KeyCode.UpArrow)) _pitch -= turnSpeed * dt;
        if (Input.GetKey(KeyCode.DownArrow)) _pitch += turnSpeed * dt;
        _pitch = Math.Clamp(_pitch, -85f, 85f);
        Transform.EulerAngles = new Vector3(_pitch, _yaw, 0);
        float v = speed * (Input.GetKey(KeyCode.LeftShift) ? 4f : 1f) * dt;
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += Transform.Forward;
        if (Input.GetKey(KeyCode.S)) move -= Transform.Forward;
        if (Input.GetKey(KeyCode.D)) move += Transform.Right;
        if (Input.GetKey(KeyCode.A)) move -= Transform.Right;
        if (Input.GetKey(KeyCode.E)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
        if (move != Vector3.Zero) Transform.Position += move * v;
    }
}
