using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>One side of a skin change: a car and a skin id.</summary>
public sealed class PreviewState
{
    public CarID carID;
    public string? skinPresetID;

    public PreviewState(CarID car, string? skinID)
    {
        carID = car;
        skinPresetID = skinID;
    }

    /// <summary>A copy of <paramref name="other"/> (a missing state gives car_000 and no id).</summary>
    public PreviewState(PreviewState? other)
    {
        carID = other?.carID ?? CarID.car_000;
        skinPresetID = other?.skinPresetID;
    }

    public static bool operator ==(PreviewState? a, PreviewState? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.carID == b.carID && string.Equals(a.skinPresetID, b.skinPresetID, StringComparison.Ordinal);
    }

    public static bool operator !=(PreviewState? a, PreviewState? b) => !(a == b);

    /// <summary>Anything that is not a state counts as a missing one.</summary>
    public override bool Equals(object? obj) => this == obj as PreviewState;

    /// <summary>The same for every state: its type's name.</summary>
    public override int GetHashCode() => nameof(PreviewState).GetHashCode(StringComparison.Ordinal);

    public override string ToString() => $"{carID} {skinPresetID}";
}

/// <summary>
/// Animates a car's change from one skin to another: two display copies, one in each skin, are drawn with transition
/// materials that a moving plane cuts, so the new skin sweeps over the car; the mega-skin tag fades with it. Display
/// copies are kept by car from one transition to the next.
/// </summary>
public sealed class SkinSwap : Behaviour
{
    /// <summary>Material groups: body, extra bodies, details, interior, licence plate, glass, wheels and callipers, shadow.</summary>
    public const int Groups = 8;
    private const int WheelGroup = 6, GlassGroup = 5, ShadowGroup = 7;

    public Action? AnimationEnded;
    public Transform? planeRefStart, planeRefEnd;
    public float effectThickness = 0.33f;
    public Color thickColor = Color.white;
    public float transparencyThickness = 0.001f;
    public float transitionThickness = 0.001f;
    public Texture? perlinNoise;
    public CanvasGroup? megaSkinTag;

    public PreviewState? origPreview, nextPreview;
    public GameObject? origDummy, nextDummy;
    public CarStatus? origCarStatus, nextCarStatus;
    public List<Material?> origMaterials = new(), nextMaterials = new();
    public bool animActive;
    public bool animEndNotified = true;
    public float animFrequency = 1f;
    public float animStart;

    /// <summary>Starts the sweep from <paramref name="orig"/> to <paramref name="next"/> over <paramref name="seconds"/> (at least 0.001 s); nothing for a missing or unchanged state.</summary>
    public void StartTransition(CarStatus? origCStatus, PreviewState? orig, CarStatus? nextCStatus, PreviewState? next, float seconds)
    {
        if (orig is null || orig == next) return;
        SetPreviews(origCStatus, orig, nextCStatus, next);
        animFrequency = 1f / MathF.Max(seconds, 0.001f);
        animStart = Time.time;
        animActive = true;
        animEndNotified = false;
    }

    public void SetPreviews(CarStatus? origCStatus, PreviewState? orig, CarStatus? nextCStatus, PreviewState? next)
    {
        RecyclePreview(origCStatus, orig, nextCStatus, next);
        ShowCars(origCStatus, nextCStatus);
        ApplySkinsToPreview();
        PrepareMaterials();
    }

    /// <summary>Back to idle at once, without the end callback: the tag hidden, both copies hidden.</summary>
    public void CancelTransition()
    {
        if (megaSkinTag != null) megaSkinTag.Alpha = 0f;
        animActive = false;
        animEndNotified = true;
        HideCopies();
    }

    protected override void Update()
    {
        if (animActive)
        {
            float p = (Time.time - animStart) * animFrequency;
            animActive = p <= 1f;
            AnimState(Math.Clamp(p, 0f, 1f));
        }
        if (!animActive && !animEndNotified)
        {
            animEndNotified = true;
            HideCopies();
            AnimationEnded?.Invoke();
        }
    }

    private void HideCopies()
    {
        origDummy?.SetActive(false);
        nextDummy?.SetActive(false);
    }

    /// <summary>Puts the cutting plane and the tag at <paramref name="timePerc"/> of the transition.</summary>
    public void AnimState(float timePerc)
    {
        float p = Math.Clamp(timePerc, 0f, 1f);
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        if (planeRefStart != null && planeRefEnd != null)
        {
            pos = MathUtil.LerpUnclamped(planeRefStart.Position, planeRefEnd.Position, p);
            rot = Quaternion.Normalize(Quaternion.Lerp(planeRefStart.Rotation, planeRefEnd.Rotation, p));
        }
        var dir = Vector3.Transform(Vector3.UnitZ, rot);
        for (int i = 0; i < origMaterials.Count; i++)
        {
            if (origMaterials[i] is not { } o) continue;
            o.SetVector("_PlanePos", new Vector4(pos, 0f));
            o.SetVector("_PlaneDir", new Vector4(dir, 0f));
            if (i < nextMaterials.Count && nextMaterials[i] is { } n)
            {
                n.SetVector("_PlanePos", new Vector4(pos, 0f));
                n.SetVector("_PlaneDir", new Vector4(-dir, 0f));
            }
        }
        if (megaSkinTag != null) megaSkinTag.Alpha = TagAlpha(origPreview?.skinPresetID, nextPreview?.skinPresetID, p);
    }

    /// <summary>The mega-skin tag: shown between two skins, fading in from no skin, fading out to no skin.</summary>
    public static float TagAlpha(string? origSkin, string? nextSkin, float p)
    {
        bool origCustom = origSkin == ManagerCustomization.CUSTOM_SKIN_ID, nextCustom = nextSkin == ManagerCustomization.CUSTOM_SKIN_ID;
        if (!origCustom && !nextCustom) return 1f;
        if (origCustom) return p;
        return 1f - p;
    }

    // ---- the display copies ---------------------------------------------------------------------------------

    private void RecyclePreview(CarStatus? origCStatus, PreviewState? origNew, CarStatus? nextCStatus, PreviewState? nextNew)
    {
        var pool = new List<(CarID car, GameObject copy)>();
        if (origPreview != null && origDummy is { IsDestroyed: false }) pool.Add((origPreview.carID, origDummy));
        if (nextPreview != null && nextDummy is { IsDestroyed: false }) pool.Add((nextPreview.carID, nextDummy));
        GameObject? forOrig = null, forNext = null;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            if (forOrig is null && origNew != null && pool[i].car == origNew.carID) { forOrig = pool[i].copy; pool.RemoveAt(i); }
            else if (forNext is null && nextNew != null && pool[i].car == nextNew.carID) { forNext = pool[i].copy; pool.RemoveAt(i); }
        }
        foreach (var (_, copy) in pool) EngineObject.Destroy(copy);
        (origDummy, origCarStatus) = CreateSetPreview(origNew, forOrig);
        (nextDummy, nextCarStatus) = CreateSetPreview(nextNew, forNext);
        origPreview = origNew is null ? null : new PreviewState(origNew);
        nextPreview = nextNew is null ? null : new PreviewState(nextNew);
    }

    /// <summary>The display copy of the state's car (the one given when it can be reused), without its physics, its ground shadow fixed in place.</summary>
    private (GameObject? copy, CarStatus? status) CreateSetPreview(PreviewState? state, GameObject? reuse)
    {
        if (state is null) return (null, null);
        var copy = reuse;
        if (copy is null)
        {
            var template = PrefabLibraryManager.CarLibrary?.GetCarPrefabDummy(state.carID);
            if (template is null) return (null, null);
            copy = EngineObject.Instantiate(template, Transform);
            foreach (var wc in copy.GetComponentsInChildren<WheelCollider>(true)) EngineObject.DestroyImmediate(wc);
            if (copy.GetComponent<CarDummyPhysics>() is { } physics) EngineObject.DestroyImmediate(physics);
            if (copy.GetComponent<Rigidbody>() is { } rb) EngineObject.DestroyImmediate(rb);
            if (copy.GetComponentInChildren<ForceShadowPos>(true) is { } shadow)
            {
                shadow.GameObject.SetActive(true);
                EngineObject.DestroyImmediate(shadow);
            }
        }
        return (copy, copy.GetComponent<CarStatus>());
    }

    private void ShowCars(CarStatus? origCStatus, CarStatus? nextCStatus)
    {
        if (origCStatus != null && origCarStatus != null) CloneTransform(origCStatus, origCarStatus);
        if (nextCStatus != null && nextCarStatus != null) CloneTransform(nextCStatus, nextCarStatus);
        origDummy?.SetActive(true);
        nextDummy?.SetActive(true);
    }

    /// <summary>The copy stands where the car stands, its wheels turned as the car's, its shadow where the car's lies.</summary>
    public static void CloneTransform(CarStatus source, CarStatus copy)
    {
        copy.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        SetWheelsAngle(source.references.wheels, copy.references.wheels);
        SetWheelsAngle(source.references.callipers, copy.references.callipers);
        var shadowRenderer = copy.references.shadow.Length > 0 ? copy.references.shadow[0] : null;
        var sourceShadow = source.GetComponent<CarDummyPhysics>()?.shadow;
        if (shadowRenderer?.Transform.Parent is { } holder && sourceShadow is { IsDestroyed: false })
            holder.SetPositionAndRotation(sourceShadow.Transform.Position, sourceShadow.Transform.Rotation);
    }

    private static void SetWheelsAngle(GameObject[] from, GameObject[] to)
    {
        for (int i = 0; i < from.Length && i < to.Length; i++)
        {
            if (from[i] is null || to[i] is null) continue;
            to[i].Transform.LocalRotation = from[i].Transform.LocalRotation;
            to[i].Transform.LocalPosition = from[i].Transform.LocalPosition;
        }
    }

    private void ApplySkinsToPreview()
    {
        Apply(origCarStatus, origPreview);
        Apply(nextCarStatus, nextPreview);
    }

    private static void Apply(CarStatus? copy, PreviewState? state)
    {
        if (copy is null || state is null) return;
        var set = ManagerCustomization.SavedSetOf(copy);
        set[CustomizationModule.SKIN] = state.skinPresetID;
        ManagerCustomization.ApplySet(copy, set, dummyCar: true);
    }

    // ---- the transition materials ---------------------------------------------------------------------------

    private static Renderer[] Group(CarReferences r, int g) => g switch
    {
        0 => r.body, 1 => r.extraBodies, 2 => r.details, 3 => r.interior, 4 => r.licensePlate, 5 => r.glass, _ => r.shadow,
    };

    private void PrepareMaterials()
    {
        if (origCarStatus?.references is not { } o || nextCarStatus?.references is not { } n) return;
        origMaterials.Clear();
        nextMaterials.Clear();
        for (int g = 0; g < Groups; g++)
        {
            if (g == WheelGroup)
            {
                var ow = FirstRenderer(o.wheels);
                var nw = FirstRenderer(n.wheels);
                if (ow is null || nw is null) { SetEntry(origMaterials, g, null); SetEntry(nextMaterials, g, null); continue; }
                var om = CreateSetTransitionMaterial(SharedOf(ow), g, false, true);
                var nm = CreateSetTransitionMaterial(SharedOf(nw), g, false, false);
                AssignWheels(o, om);
                AssignWheels(n, nm);
                continue;
            }
            var og = Group(o, g);
            var ng = Group(n, g);
            if (og.Length == 0 || ng.Length == 0) { SetEntry(origMaterials, g, null); SetEntry(nextMaterials, g, null); continue; }
            bool front = g is GlassGroup or ShadowGroup;
            var origMat = CreateSetTransitionMaterial(SharedOf(og[0]), g, front, true);
            var nextMat = CreateSetTransitionMaterial(SharedOf(ng[0]), g, front, false);
            AssignMaterials(og, origMat);
            AssignMaterials(ng, nextMat);
            if (g == ShadowGroup)
                foreach (var m in new[] { origMat, nextMat })
                {
                    m?.SetFloat("_PlaneThick", 0.001f);
                    m?.SetColor("_PlaneCol", Color.black);
                }
        }
        AnimState(0f);
    }

    private static Material? SharedOf(Renderer? r) => (r as MeshRenderer)?.SharedMaterial;

    private static Renderer? FirstRenderer(GameObject[] slots) => slots.Length > 0 ? slots[0]?.GetComponentInChildren<Renderer>(true) : null;

    private static void AssignMaterials(Renderer[] renderers, Material? m)
    {
        if (m is null) return;
        foreach (var r in renderers) if (r is MeshRenderer mr) mr.SharedMaterial = m;
    }

    private static void AssignWheels(CarReferences r, Material? m)
    {
        if (m is null) return;
        foreach (var slot in r.wheels.Concat(r.callipers))
            if (slot?.GetComponentInChildren<MeshRenderer>(true) is { } mr) mr.SharedMaterial = m;
    }

    private static void SetEntry(List<Material?> list, int index, Material? m)
    {
        while (list.Count <= index) list.Add(null);
        list[index] = m;
    }

    /// <summary>The transition form of a shader: the name when it already has "Transition", else with "Transition/" after its last "/" (in front when it has none).</summary>
    public static string TransitionShaderName(string shader)
    {
        if (shader.Contains("Transition", StringComparison.Ordinal)) return shader;
        int slash = shader.LastIndexOf('/');
        return slash < 0 ? ShaderAsset.TransitionSegment + shader : shader[..(slash + 1)] + ShaderAsset.TransitionSegment + shader[(slash + 1)..];
    }

    /// <summary>
    /// The entry at <paramref name="resultingIndex"/> of one side's list: a new material of the source's transition
    /// shader with every property of the source and the cut's values, or empty without a source. When the transition
    /// shader does not exist the entry stays empty and the group keeps its own materials.
    /// </summary>
    public Material? CreateSetTransitionMaterial(Material? noTransitionMaterial, int resultingIndex, bool frontRenderQueue, bool isTransitionOrigin)
    {
        var list = isTransitionOrigin ? origMaterials : nextMaterials;
        if (noTransitionMaterial is null) { SetEntry(list, resultingIndex, null); return null; }
        string name = TransitionShaderName(noTransitionMaterial.ShaderName);
        if (ShaderAsset.Find(name) is null)
        {
            Log.Warning($"{CustomizationLog.Tag}There is no transition shader \"{name}\"; that part of the car is not swept.");
            SetEntry(list, resultingIndex, null);
            return null;
        }
        var m = new Material(name) { Name = noTransitionMaterial.Name + " (Transition)", Blend = noTransitionMaterial.Blend };
        m.CopyPropertiesFromMaterial(noTransitionMaterial);
        m.SetFloat("_PlaneThick", effectThickness);
        m.SetColor("_PlaneCol", thickColor);
        m.SetFloat("_ThickTrans", isTransitionOrigin ? transparencyThickness : transitionThickness);
        m.SetFloat("_ThickSolid", isTransitionOrigin ? transitionThickness : transparencyThickness);
        m.SetTexture("_PerlinNoise", perlinNoise);
        m.RenderQueue = frontRenderQueue ? 3300 : 3200;
        SetEntry(list, resultingIndex, m);
        return m;
    }
}
