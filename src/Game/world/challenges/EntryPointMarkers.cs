using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The one holder of every entry-point marker's parts: a group for the badges (sprites) and one for the text parts,
/// each made under it, at the world origin, the first time it is asked for.
/// </summary>
public sealed class Canvas3DHolder : Behaviour
{
    private Transform? _EntryPoints, _Sprites, _Texts;

    public Transform EntryPoints { get => Group(ref _EntryPoints, "EntryPoints"); set { } }
    public Transform Sprites { get => Group(ref _Sprites, "Sprites"); set { } }
    public Transform Texts { get => Group(ref _Texts, "Texts"); set { } }

    private Transform Group(ref Transform? slot, string name)
    {
        if (slot is { IsDestroyed: false }) return slot;
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = Vector3.Zero;
        return slot = go.Transform;
    }
}

/// <summary>
/// On the parent of every entry point: switches them all off during a challenge (or the transport mission, or a
/// series stage) and in checkpoint mode, and on again in free driving.
/// </summary>
public sealed class EntryPointGroup : Behaviour
{
    private bool _listening;

    protected override void OnEnable()
    {
        if (!_listening)
        {
            ActionPhaseLogic.NewGameState += OnNewGameState;
            _listening = true;
        }
        OnNewGameState(ActionPhaseLogic.instance?.gameState ?? ActionPhaseLogic.GameState.PlayMode);
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        ActionPhaseLogic.NewGameState -= OnNewGameState;
        _listening = false;
    }

    public void OnNewGameState(ActionPhaseLogic.GameState gameState)
    {
        if (gameState == ActionPhaseLogic.GameState.Paused) return;
        if (gameState == ActionPhaseLogic.GameState.ChallengeMode) BeaconManager.instance?.UnRegisterAllBeacons(false);
        if (ManagerScenes.instance is not { } scenes) return;
        bool on = gameState != ActionPhaseLogic.GameState.ChallengeMode && scenes.currentGameMode != GameMode.Checkpoint;
        // the markers' holder is one of the children: the badges go with their entry points
        foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(on);
        if (ActionPhaseLogic.instance is { } phase) phase.challengeEntryPointGroup = GameObject;
    }
}

/// <summary>
/// The marker over an entry point: a badge with the kind's icon turned toward the player's car, growing with the
/// distance and shrinking away beyond <see cref="__distance"/> (squared metres), hidden while the car is inside the
/// entry point; painted (badge and ground ring) by whether the challenge was completed, the not-completed text part
/// shown only then. Its parts live in the shared <see cref="Canvas3DHolder"/>.
/// </summary>
public sealed class EntryPointVisualCanvas : Behaviour
{
    public const float EPSILON = 0.01f, ScaleRate = 5f;

    /// <summary>The holder's template, made once for all markers.</summary>
    public ObjectTemplate? holderTemplate;
    /// <summary>The badge canvas (icon and completed look).</summary>
    public GameObject? CanvasContent;
    /// <summary>The not-completed part (moved under the text mirror on wake).</summary>
    public GameObject? notCompletedChallenge;
    public GameObject? completedChallenge;
    public Color notCompletedColor = new(1.0f, 0.62f, 0.10f), completedColor = new(0.30f, 0.80f, 0.40f);
    public Image? iconContainer;
    public Image? challengeIcon;
    public Sprite? radarIcon, destructionIcon, trialIcon;
    /// <summary>The entry point's ground ring, tinted through a property block.</summary>
    public MeshRenderer? entryPointRenderer;
    public float minScale = 0.01f, maxScale = 0.05f;
    public float minPlayerDistance = 10f, maxPlayerDistance = 100f;
    /// <summary>The squared distance (m²) beyond which the marker shrinks away (about 114 m).</summary>
    public float __distance = 13000f;

    private MaterialPropertyBlock? entryPointBlock;
    private const string colorPropId = Material.ColorProperty;
    private float sqrMinDistance, sqrMaxDistance;
    private ChallengeInfo? challengeInfo;
    private Transform? player;
    private ChallengeEntryPointTrigger? entryPoint;
    private bool UpdateCanvasOnDistance = true;
    private const float __EPSILON = EPSILON;
    public static Canvas3DHolder? CanvasHolder;
    private bool ChallengeCompleted;
    private Transform? MimicRef;
    private ActionPhaseLogic? _carSource;

    static EntryPointVisualCanvas() => EngineContext.RegisterStaticReset(() => CanvasHolder = null);

    public bool Completed => ChallengeCompleted;
    public Transform? Mirror => MimicRef;
    public Transform? Player => player;

    protected override void Awake()
    {
        if (CanvasHolder is not { IsDestroyed: false })
        {
            var group = GetComponentInParent<EntryPointGroup>(true);
            CanvasHolder = MarkerHolders.Make(holderTemplate, group?.Transform);
        }
        if (CanvasHolder != null && CanvasContent != null)
        {
            CanvasContent.Transform.SetParent(CanvasHolder.Sprites, true);
            var mimic = new GameObject("MimicRef");
            mimic.Transform.SetPositionAndRotation(CanvasContent.Transform.Position, CanvasContent.Transform.Rotation);
            mimic.Transform.LocalScale = CanvasContent.Transform.LocalScale;
            mimic.Transform.SetParent(CanvasHolder.Texts, true);
            MimicRef = mimic.Transform;
            notCompletedChallenge?.Transform.SetParent(MimicRef, true);
        }
        entryPoint = GetComponentInParent<ChallengeEntryPointTrigger>(true);
        entryPointBlock = new MaterialPropertyBlock();
    }

    protected override void Start()
    {
        sqrMinDistance = minPlayerDistance * minPlayerDistance;
        sqrMaxDistance = maxPlayerDistance * maxPlayerDistance;
    }

    protected override void OnEnable()
    {
        if (ActionPhaseLogic.instance is { } phase)
        {
            if (phase.PlayerCar is { IsDestroyed: false } car) player = car.Transform;
            else
            {
                phase.NewCarInput += UpdatePlayerCar;
                _carSource = phase;
            }
        }
        if (entryPoint != null)
        {
            entryPoint.OnInsideEntryPoint += DisableVisuals;
            entryPoint.OnOutsideEntryPoint += EnableVisuals;
        }
    }

    protected override void OnDisable()
    {
        if (_carSource != null) _carSource.NewCarInput -= UpdatePlayerCar;
        _carSource = null;
        if (entryPoint != null)
        {
            entryPoint.OnInsideEntryPoint -= DisableVisuals;
            entryPoint.OnOutsideEntryPoint -= EnableVisuals;
        }
        // its parts live outside it: a switched-off entry point must not leave its badge standing
        SetShown(false, false);
    }

    protected override void OnDestroy()
    {
        CanvasHolder = null;
        if (CanvasContent is { IsDestroyed: false } content) EngineObject.Destroy(content);
        if (MimicRef is { IsDestroyed: false } mimic) EngineObject.Destroy(mimic.GameObject);
    }

    public void UpdatePlayerCar(ZORQ_CarInput carInput) => player = carInput.Transform;

    /// <summary>The look of the challenge: completed or not (part, colour, ring) and the kind's icon; the mission's is never completed.</summary>
    public void ConfigureEntryPointVisuals(ChallengeID challengeID)
    {
        if (challengeID == ChallengeID.transporter_1)
        {
            notCompletedChallenge?.SetActive(true);
            completedChallenge?.SetActive(false);
            return;
        }
        challengeInfo = ManagerChallengeData.instance?.GetChallengeByID(challengeID);
        ChallengeCompleted = challengeInfo?.challengePersistentData is { completed: true };
        notCompletedChallenge?.SetActive(!ChallengeCompleted);
        completedChallenge?.SetActive(ChallengeCompleted);
        var colour = ChallengeCompleted ? completedColor : notCompletedColor;
        if (iconContainer != null) iconContainer.Color = colour;
        if (entryPointRenderer != null && entryPointBlock != null)
        {
            entryPointBlock.SetColor(colorPropId, colour);
            entryPointRenderer.SetPropertyBlock(entryPointBlock);
        }
        var icon = challengeInfo?.challengeType switch
        {
            ChallengeType.trial => trialIcon,
            ChallengeType.radar => radarIcon,
            ChallengeType.destruction => destructionIcon,
            _ => null,
        };
        if (challengeIcon != null && icon != null) challengeIcon.Sprite = icon;
    }

    public void EnableVisuals() => SetVisuals(true);
    public void DisableVisuals() => SetVisuals(false);

    private void SetVisuals(bool on)
    {
        UpdateCanvasOnDistance = on;
        SetShown(on, on && !ChallengeCompleted);
    }

    private void SetShown(bool content, bool mirror)
    {
        if (CanvasContent is { IsDestroyed: false } c && c.ActiveSelf != content) c.SetActive(content);
        if (MimicRef is { IsDestroyed: false } m && m.GameObject.ActiveSelf != mirror) m.GameObject.SetActive(mirror);
    }

    protected override void Update()
    {
        if (player is not { IsDestroyed: false } car || CanvasContent is not { IsDestroyed: false } content) return;
        var t = content.Transform;
        var p = t.Position;
        var look = p - car.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f)
        {
            var rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            t.Rotation = rotation;
            if (MimicRef is { IsDestroyed: false } m) m.Rotation = rotation;
        }
        float d2 = Vector3.DistanceSquared(p, car.Position);
        float s = t.LocalScale.X;
        bool apply = true;
        if (d2 <= __distance)
        {
            float span = sqrMaxDistance - sqrMinDistance;
            float k = span == 0f ? 0f : Math.Clamp((d2 - sqrMinDistance) / span, 0f, 1f);
            float target = minScale + k * (maxScale - minScale);
            s += (target - s) * MathF.Min(1f, ScaleRate * Time.deltaTime);
        }
        else if (s == 0f) apply = false;
        else if (s > __EPSILON) s += (0f - s) * MathF.Min(1f, ScaleRate * Time.deltaTime);
        else s = 0f;
        if (apply)
        {
            t.LocalScale = new Vector3(s, s, s);
            if (MimicRef is { IsDestroyed: false } m) m.LocalScale = new Vector3(s, s, s);
        }
        bool visible = UpdateCanvasOnDistance && s != 0f;
        SetShown(visible, visible && !ChallengeCompleted);
    }
}

/// <summary>
/// A reduced marker (no completed look, a holder of its own): it turns to the car, grows with the distance and
/// shrinks away beyond <see cref="__distance"/>. It follows the car that exists when it is switched on, and each new
/// car after.
/// </summary>
public sealed class EntryPointVisualCanvas_aux : Behaviour
{
    public ObjectTemplate? holderTemplate;
    public GameObject? CanvasContent;
    public Color notCompletedColor = new(1.0f, 0.62f, 0.10f), completedColor = new(0.30f, 0.80f, 0.40f);
    public Image? iconContainer;
    public Sprite? radarIcon, destructionIcon, trialIcon;
    public MeshRenderer? entryPointRenderer;
    public float minScale = 0.01f, maxScale = 0.05f;
    public float minPlayerDistance = 10f, maxPlayerDistance = 100f;
    public float __distance = 20000f;

    private float sqrMinDistance, sqrMaxDistance;
    private Transform? player;
    private ChallengeEntryPointTrigger? entryPoint;
    private bool UpdateCanvasOnDistance = true;
    public static Canvas3DHolder? CanvasHolderAux;
    private Transform? MimicRef;
    private ActionPhaseLogic? _carSource;

    static EntryPointVisualCanvas_aux() => EngineContext.RegisterStaticReset(() => CanvasHolderAux = null);

    public Transform? Player => player;

    protected override void Awake()
    {
        if (CanvasHolderAux is not { IsDestroyed: false }) CanvasHolderAux = MarkerHolders.Make(holderTemplate, Transform);
        if (CanvasHolderAux != null && CanvasContent != null)
        {
            CanvasContent.Transform.SetParent(CanvasHolderAux.Sprites, true);
            var mimic = new GameObject("MimicRef");
            mimic.Transform.SetPositionAndRotation(CanvasContent.Transform.Position, CanvasContent.Transform.Rotation);
            mimic.Transform.LocalScale = CanvasContent.Transform.LocalScale;
            mimic.Transform.SetParent(CanvasHolderAux.Texts, true);
            MimicRef = mimic.Transform;
        }
        entryPoint = GetComponentInParent<ChallengeEntryPointTrigger>(true);
    }

    protected override void Start()
    {
        sqrMinDistance = minPlayerDistance * minPlayerDistance;
        sqrMaxDistance = maxPlayerDistance * maxPlayerDistance;
    }

    protected override void OnEnable()
    {
        if (ActionPhaseLogic.instance is { } phase)
        {
            // the car that is there already, and each one after it
            if (phase.PlayerCar is { IsDestroyed: false } car) player = car.Transform;
            phase.NewCarInput += UpdatePlayerCar;
            _carSource = phase;
        }
        if (entryPoint != null)
        {
            entryPoint.OnInsideEntryPoint += DisableVisuals;
            entryPoint.OnOutsideEntryPoint += EnableVisuals;
        }
    }

    protected override void OnDisable()
    {
        if (_carSource != null) _carSource.NewCarInput -= UpdatePlayerCar;
        _carSource = null;
        if (entryPoint != null)
        {
            entryPoint.OnInsideEntryPoint -= DisableVisuals;
            entryPoint.OnOutsideEntryPoint -= EnableVisuals;
        }
        SetShown(false);
    }

    protected override void OnDestroy()
    {
        CanvasHolderAux = null;
        if (CanvasContent is { IsDestroyed: false } content) EngineObject.Destroy(content);
        if (MimicRef is { IsDestroyed: false } mimic) EngineObject.Destroy(mimic.GameObject);
    }

    public void UpdatePlayerCar(ZORQ_CarInput carInput) => player = carInput.Transform;

    public void EnableVisuals()
    {
        UpdateCanvasOnDistance = true;
        SetShown(true);
    }

    public void DisableVisuals()
    {
        UpdateCanvasOnDistance = false;
        SetShown(false);
    }

    private void SetShown(bool on)
    {
        if (CanvasContent is { IsDestroyed: false } c && c.ActiveSelf != on) c.SetActive(on);
        if (MimicRef is { IsDestroyed: false } m && m.GameObject.ActiveSelf != on) m.GameObject.SetActive(on);
    }

    protected override void Update()
    {
        if (player is not { IsDestroyed: false } car || CanvasContent is not { IsDestroyed: false } content) return;
        var t = content.Transform;
        var look = t.Position - car.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f)
        {
            var rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            t.Rotation = rotation;
            if (MimicRef is { IsDestroyed: false } m) m.Rotation = rotation;
        }
        float d2 = Vector3.DistanceSquared(t.Position, car.Position);
        float s = t.LocalScale.X;
        bool apply = true;
        if (d2 <= __distance)
        {
            float span = sqrMaxDistance - sqrMinDistance;
            float k = span == 0f ? 0f : Math.Clamp((d2 - sqrMinDistance) / span, 0f, 1f);
            s += (minScale + k * (maxScale - minScale) - s) * MathF.Min(1f, EntryPointVisualCanvas.ScaleRate * Time.deltaTime);
        }
        else if (s == 0f) apply = false;
        else if (s > EntryPointVisualCanvas.EPSILON) s += (0f - s) * MathF.Min(1f, EntryPointVisualCanvas.ScaleRate * Time.deltaTime);
        else s = 0f;
        if (apply)
        {
            t.LocalScale = new Vector3(s, s, s);
            if (MimicRef is { IsDestroyed: false } m) m.LocalScale = new Vector3(s, s, s);
        }
        SetShown(UpdateCanvasOnDistance && s != 0f);
    }
}

/// <summary>Makes a markers' holder from its template (an empty one without), under a parent, at the world origin.</summary>
internal static class MarkerHolders
{
    public static Canvas3DHolder Make(ObjectTemplate? template, Transform? parent)
    {
        var go = template != null ? EngineObject.Instantiate(template) : new GameObject("Canvas3DHolder");
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = Vector3.Zero;
        go.Transform.Rotation = Quaternion.Identity;
        return go.GetComponent<Canvas3DHolder>() ?? go.AddComponent<Canvas3DHolder>();
    }
}
