using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Effects;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Content;

/// <summary>
/// The lights and shadows fitted to a car: glowing flares on the head, tail and reverse lights, an interior light,
/// the "FrontLights" object (the pool of light the head lights throw on the road ahead), the blob shadow projected
/// under a driven car, and the ground shadow a display car drops onto the showroom floor.
/// </summary>
public static class CarLightsContent
{
    public const string FrontLightsPath = CarStatus_ActionPhase.FrontLightsTemplate;

    private static readonly Color HeadFlare = new(1f, 0.95f, 0.82f), TailFlare = new(1f, 0.12f, 0.08f), ReverseFlare = new(0.95f, 0.97f, 1f);

    /// <summary>A square facing both ways (a flare is seen from in front of its lens).</summary>
    private static readonly Lazy<Mesh> Quad = new(() =>
    {
        Vector3 a = new(-0.5f, -0.5f, 0), b = new(0.5f, -0.5f, 0), c = new(0.5f, 0.5f, 0), d = new(-0.5f, 0.5f, 0);
        Vector2 ua = new(0, 0), ub = new(1, 0), uc = new(1, 1), ud = new(0, 1);
        return new Mesh
        {
            Name = "FlareQuad",
            Vertices = [a, b, c, d, a, b, c, d],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [ua, ub, uc, ud, ua, ub, uc, ud],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
        };
    });

    public static void RegisterTemplates() => Resources.RegisterTemplate(FrontLightsPath, root => BuildFrontLights(root, 2.1f, 0.7f));

    /// <summary>
    /// The head lights' pool of light: a projector ahead of the nose (<paramref name="nose"/> metres in front of the
    /// car's centre, <paramref name="lampHeight"/> up) throwing a warm patch onto the road.
    /// </summary>
    public static void BuildFrontLights(GameObject root, float nose, float lampHeight)
    {
        var go = new GameObject("HeadLightPool");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, lampHeight + 0.4f, nose - 0.2f);
        go.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, -0.32f, 1f)), Vector3.UnitY);
        var p = go.AddComponent<Projector>();
        p.fieldOfView = 34f;
        p.aspectRatio = 1.6f;
        p.nearClipPlane = 0.3f;
        p.farClipPlane = 26f;
        p.material = new Material(ShaderAsset.ProjectorShadowShader)
        {
            Name = "HeadLightPool", Blend = MaterialBlend.Additive, Color = new Color(1f, 0.9f, 0.7f, 0.55f),
        };
        p.material.SetTexture(Projector.ShadowTextureProperty, EffectTextures.Glow);
    }

    private static Material FlareMaterial(Color c)
    {
        var m = new Material(ShaderAsset.FlareShader) { Name = "LightFlare", MainTexture = EffectTextures.Glow, Blend = MaterialBlend.Additive };
        m.Color = c with { a = 0f };
        return m;
    }

    /// <summary>A flare of <paramref name="size"/> metres on the lens at <paramref name="anchor"/>, turned with the car.</summary>
    private static T Flare<T>(Transform root, Transform anchor, string name, Color color, float size, bool back) where T : FrontFlareLight, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root, false);
        go.Transform.LocalPosition = root.InverseTransformPoint(anchor.Position + anchor.Forward * 0.04f);
        go.Transform.LocalScale = new Vector3(size, size, size);
        go.AddComponent<MeshFilter>().Mesh = Quad.Value;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = FlareMaterial(color);
        r.CastShadows = false;
        var flare = go.AddComponent<T>();
        flare.isBack = back;
        return flare;
    }

    /// <summary>Flares, interior light, front lights and blob shadow of a driven car.</summary>
    public static void FitDrivable(CarStatus_ActionPhase status, CarVisual visual, CarDesign d)
    {
        var root = visual.Root.Transform;
        var lights = new GameObject("LightFlares");
        lights.Transform.SetParent(root, false);
        float size = Math.Clamp(d.Width * 0.32f, 0.45f, 0.8f);
        foreach (var name in CarModelNames.HeadLights)
            if (visual.Anchor(name) is { } a) Flare<FrontFlareLight>(lights.Transform, a, "HeadFlare", HeadFlare, size, back: false);
        foreach (var name in CarModelNames.BrakeLights)
            if (visual.Anchor(name) is { } a) Flare<FrontFlareLight>(lights.Transform, a, "TailFlare", TailFlare, size * 0.7f, back: true);
        foreach (var name in CarModelNames.ReverseLights)
            if (visual.Anchor(name) is { } a) Flare<ReverseLight>(lights.Transform, a, "ReverseFlare", ReverseFlare, size * 0.6f, back: true);

        if (visual.Interior != null && visual.Anchor(CarModelNames.InteriorLight) is { } lamp)
        {
            var go = new GameObject("InteriorLight");
            go.Transform.SetParent(visual.Interior.Transform, false);
            go.Transform.LocalPosition = root.InverseTransformPoint(lamp.Position);
            go.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            go.Transform.LocalScale = new Vector3(0.22f, 0.12f, 1f);
            go.AddComponent<MeshFilter>().Mesh = Quad.Value;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material { Name = "InteriorLamp", Color = new Color(1f, 0.95f, 0.8f), EmissionColor = new Color(0.9f, 0.85f, 0.7f) };
            r.CastShadows = false;
            r.Enabled = false;
            go.AddComponent<InteriorLight>();
        }

        var front = new GameObject(CarStatus_ActionPhase.FrontLightsTemplate);
        front.Transform.SetParent(root, false);
        var head = visual.Anchor(CarModelNames.HeadLightLeft)?.LocalPosition ?? new Vector3(0, d.Height * 0.45f, d.Length * 0.5f);
        BuildFrontLights(front, head.Z, head.Y);
        front.SetActive(false);
        status.frontLights = front;

        status.shadow_projector = BlobShadow(root, d);
        // the projected shadow stands in for the flat one
        foreach (var r in visual.Shadow) r.GameObject.SetActive(false);
    }

    /// <summary>The projector of a driven car's blob shadow: above the car, looking down, as long and wide as the car.</summary>
    private static GameObject BlobShadow(Transform root, CarDesign d)
    {
        var go = new GameObject("ShadowProjector");
        go.Transform.SetParent(root, false);
        var p = go.AddComponent<Projector>();
        p.orthographic = true;
        // a little larger than the car, so its soft edge shows round the body
        p.orthographicSize = d.Length * 0.5f + 0.45f;
        p.aspectRatio = (d.Width + 0.9f) / (d.Length + 0.9f);
        p.material = BlobMaterial.Value;
        go.AddComponent<ShadowProjector>();
        return go;
    }

    private static readonly Lazy<Material> BlobMaterial = new(() =>
    {
        var m = new Material(ShaderAsset.ProjectorShadowShader) { Name = "CarBlobShadow", Color = new Color(0f, 0f, 0.02f, 0.62f) };
        m.SetTexture(Projector.ShadowTextureProperty, EffectTextures.Blob);
        m.SetFloat(ShadowProjector.LightProperty, 1f);
        return m;
    });

    /// <summary>
    /// A display car's ground shadow: its flat shadow goes under a holder that drops it onto the showroom floor
    /// once the car has found the floor.
    /// </summary>
    public static ForceShadowPos FitDisplayShadow(CarVisual visual)
    {
        var holder = new GameObject("GroundShadow");
        holder.Transform.SetParent(visual.Root.Transform, false);
        if (visual.Anchor(CarModelNames.ShadowAnchor) is { } anchor) holder.Transform.LocalPosition = anchor.LocalPosition;
        foreach (var r in visual.Shadow) r.Transform.SetParent(holder.Transform, true);
        return holder.AddComponent<ForceShadowPos>();
    }
}
