using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Spins its object about its own forward axis, only while its renderer is in some camera's view.</summary>
public sealed class AnimYaw : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;
    public Renderer? mRenderer;

    protected override void Start() => mRenderer = GetComponent<Renderer>();

    protected override void Update()
    {
        if (mRenderer is not { IsVisible: true }) return;
        Transform.Rotate(new Vector3(0f, 0f, speed * Time.deltaTime));
    }
}

/// <summary>No collisions between any collider of one object (and its active children) and any of another's.</summary>
public sealed class IgnoreAllCollidersInObject : Behaviour
{
    public GameObject? myObject;
    public GameObject? targetObject;
    public Collider[] myColliders = Array.Empty<Collider>();
    public Collider[] otherObjectColliders = Array.Empty<Collider>();

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        myColliders = myObject?.GetComponentsInChildren<Collider>() ?? Array.Empty<Collider>();
        otherObjectColliders = targetObject?.GetComponentsInChildren<Collider>() ?? Array.Empty<Collider>();
        foreach (var mine in myColliders)
            foreach (var other in otherObjectColliders)
                Physics.IgnoreCollision(mine, other);
    }
}

/// <summary>No collisions between this object's colliders and those of the listed colliders' objects (set each time it is enabled).</summary>
public sealed class IgnoreCollider : Behaviour
{
    public Collider[] ignoreColliders = Array.Empty<Collider>();

    protected override void OnEnable()
    {
        var own = GetComponents<Collider>();
        if (own.Length == 0) return;
        foreach (var entry in ignoreColliders)
        {
            if (entry is null || entry.IsDestroyed) continue;
            SelfIfnore(entry.GameObject.GetComponents<Collider>(), own);
        }
    }

    public void SelfIfnore(Collider[] externalColliders, Collider[] ownColliders)
    {
        foreach (var e in externalColliders)
            foreach (var o in ownColliders)
                if (e != null && o != null) Physics.IgnoreCollision(e, o);
    }
}

/// <summary>Its object's layer collides with no layer at all, its own included.</summary>
public sealed class IgnoreLayerCollider : Behaviour
{
    protected override void Start()
    {
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(GameObject.Layer, layer);
    }
}

/// <summary>Its object's layer does not collide with itself.</summary>
public sealed class IgnoreOwnLayerCollider : Behaviour
{
    protected override void Start() => Physics.IgnoreLayerCollision(GameObject.Layer, GameObject.Layer);
}

/// <summary>A light flare that is hidden by day and shown at dusk, at night and at dawn.</summary>
public sealed class DisableFlareIfDay : Behaviour
{
    protected override void OnEnable()
    {
        DayNightManager.StateChanged += OnDayNighChanged;
        OnDayNighChanged(DayNightManager.state);
    }

    protected override void OnDisable() => DayNightManager.StateChanged -= OnDayNighChanged;

    public void OnDayNighChanged(DayNightManager.DayNightState state)
    {
        if (GetComponent<Renderer>() is { } r) r.Enabled = state != DayNightManager.DayNightState.Day;
    }
}

/// <summary>
/// Swaps the low-detail version of a scenery segment for the full segment while the player's car is inside its
/// trigger: the segment is built when the car's first collider comes in and removed when its last one has left.
/// </summary>
public sealed class DLS_ScenerySpawner : Behaviour, ITriggerListener
{
    public ObjectTemplate? PlaceableObject;
    public Transform? PositionObject;
    public GameObject? DeleteThisObject;
    public GameObject? LOD3_Reference;
    public bool resetPosition;

    private readonly HashSet<Collider> _inside = new();

    protected override void Start()
    {
        if (DeleteThisObject != null)
        {
            EngineObject.Destroy(DeleteThisObject);
            DeleteThisObject = null;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        // only the player's car: traffic, props and other triggers passing through must not build or remove it
        if (!PlayerCar.Is(other) || !_inside.Add(other)) return;
        if (_inside.Count == 1) InstantiateSegment();
    }

    public void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other)) return;
        _inside.RemoveWhere(static c => c.IsDestroyed);
        if (_inside.Count == 0) DeInstantiateSegment();
    }

    public void InstantiateSegment()
    {
        if (DeleteThisObject is { IsDestroyed: false } || PlaceableObject is null) return;
        DeleteThisObject = EngineObject.Instantiate(PlaceableObject, Transform);
        if (resetPosition)
        {
            DeleteThisObject.Transform.LocalPosition = Vector3.Zero;
            DeleteThisObject.Transform.LocalRotation = Quaternion.Identity;
        }
        LOD3_Reference?.SetActive(false);
    }

    public void DeInstantiateSegment()
    {
        if (DeleteThisObject is { IsDestroyed: false } segment) EngineObject.Destroy(segment);
        DeleteThisObject = null;
        LOD3_Reference?.SetActive(true);
    }

    // editor tools: nothing in the game
    public void SaveSegment() { }
    public void LoadSegment() { }
    public void ClearSegment() { }
    public void SelectSegment() { }
}

/// <summary>Editor helpers of the scenery spawners; they change nothing in the running game.</summary>
public static class DLS_ScenerySpawnerUtils
{
    public static void SpawnAllScenerySegments() => ScenesOfAllSpawners();
    public static void DeSpawnAllScenerySegments() => ScenesOfAllSpawners();

    private static List<string> ScenesOfAllSpawners()
        => EngineObject.FindObjectsOfType<DLS_ScenerySpawner>(includeInactive: true).Select(s => s.GameObject.Scene.Name).ToList();
}

public sealed class SceneryObjectSpawner : Behaviour;
public sealed class DLS_StoreLightmap : Behaviour;
