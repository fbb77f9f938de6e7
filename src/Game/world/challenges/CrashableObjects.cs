using System.Collections;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A loose prop that stands still (a kinematic body without gravity) until the player's car drives into its
/// trigger: then it is let go as a physics body. Once the car is far from where it lies and from where it stood, it
/// is put back there (or, with <see cref="reposition"/> off, hidden).
/// </summary>
public class ZORQ_CrashableObject : Behaviour, ITriggerListener, ICollisionListener
{
    public string playerColision_layer_name = GameLayers.PlayerCollision;
    public string crashables_layer_name = GameLayers.Crashable;
    /// <summary>The player's car; when missing, the action phase's current car is taken when the watch runs.</summary>
    public GameObject? carReference;
    /// <summary>Metres the car must be away (from the prop and from its place) before it is put back; squared at the first frame.</summary>
    public float minimunDistanceToRespawn = 30f;
    /// <summary>Seconds between two looks of the watch (scaled time).</summary>
    public float secondsToRefresh = 3f;
    public bool reposition = true;
    public bool conditionFlag_goodAsNew = true;
    public Vector3 originalGlobalPosition;
    public Quaternion originalGlobalRotation = Quaternion.Identity;
    public Rigidbody? rb;
    /// <summary>When set, its local position is the body's centre of mass.</summary>
    public Transform? COM;
    /// <summary>Played by a connected prop when it is let go.</summary>
    public ParticleSystem? particleEffect;
    public bool mustFreezeRotation;
    public static int layerNum = -1;
    public static int playerLayer = -1;
    public Rigidbody? enteredRigidbody;
    public WaitForSeconds? w;
    public float originalDrag, orginalAngularDrag;
    public ZORQ_CrashableObject_ConnectedParent? crashableParent;

    static ZORQ_CrashableObject() => EngineContext.RegisterStaticReset(() => { layerNum = -1; playerLayer = -1; });

    protected override void Awake() => WakeUpSetUp();

    /// <summary>The layers (the first prop fixes them for the game), the watch's wait and the group the prop belongs to.</summary>
    public virtual void WakeUpSetUp()
    {
        if (layerNum == -1) layerNum = LayerMask.NameToLayer(crashables_layer_name);
        if (playerLayer == -1) playerLayer = LayerMask.NameToLayer(playerColision_layer_name);
        w = new WaitForSeconds(secondsToRefresh);
        crashableParent = GetComponentInParent<ZORQ_CrashableObject_ConnectedParent>();
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            originalDrag = rb.Drag;
            orginalAngularDrag = rb.AngularDrag;
            if (COM != null) rb.CenterOfMass = COM.LocalPosition;
            rb.IsKinematic = true;
            rb.UseGravity = false;
            if (mustFreezeRotation) rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }
        originalGlobalPosition = Transform.Position;
        originalGlobalRotation = Transform.Rotation;
        if (layerNum >= 0) GameObject.Layer = layerNum;
        minimunDistanceToRespawn *= minimunDistanceToRespawn;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == playerLayer) TriggerEnterBehaviour(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer == playerLayer) TriggerExitBehaviour(other);
    }

    public void OnCollisionEnter(Collision collision) => CollisionEnterBehaviour(collision);

    /// <summary>True when the prop still rests and <paramref name="other"/> is a moving body's collider that may let it go.</summary>
    protected bool CanBeReleasedBy(Collider other)
        => rb is { IsDestroyed: false, IsKinematic: true } && other.AttachedRigidbody is { IsKinematic: false };

    /// <summary>Lets the prop go: a physics body from now on, watched until it can be put back.</summary>
    public virtual void TriggerEnterBehaviour(Collider collider)
    {
        if (!CanBeReleasedBy(collider)) return;
        rb!.IsKinematic = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        // a prop thrown off at speed must not pass through the ground
        rb.ContinuousCollisionDetection = true;
        enteredRigidbody = collider.AttachedRigidbody;
        conditionFlag_goodAsNew = false;
        StartRoutine(reposition ? CheckRepositionCondition() : CheckNoRepositionCondition());
    }

    /// <summary>Leaving the trigger changes nothing.</summary>
    public virtual void TriggerExitBehaviour(Collider collider) { }

    /// <summary>
    /// A touch by another body: gravity and drag come back (a prop still resting stays kinematic and does not move);
    /// a touch by the player's car counts its group as hit.
    /// </summary>
    public virtual void CollisionEnterBehaviour(Collision collision)
    {
        if (rb is not { IsDestroyed: false } body || collision.Rigidbody is null) return;
        body.Constraints = RigidbodyConstraints.None;
        body.UseGravity = true;
        body.Drag = originalDrag;
        body.AngularDrag = orginalAngularDrag;
        if (crashableParent != null && collision.Collider.GameObject.Layer == playerLayer) crashableParent.SetCrashed();
    }

    /// <summary>Back at the start pose, resting again.</summary>
    public virtual void RepositionObject()
    {
        if (rb is { IsDestroyed: false } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
            body.ContinuousCollisionDetection = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(originalGlobalPosition, originalGlobalRotation);
        if (rb is { IsDestroyed: false } placed)
        {
            placed.Position = originalGlobalPosition;
            placed.Rotation = originalGlobalRotation;
            if (mustFreezeRotation) placed.Constraints = RigidbodyConstraints.FreezeRotation;
        }
    }

    /// <summary>True once the car is farther than the limit from where the prop lies and from where it stood.</summary>
    private bool CarIsFar()
    {
        if (carReference is not { IsDestroyed: false }) carReference = ActionPhaseLogic.instance?.currentCarInput?.GameObject;
        if (carReference is not { IsDestroyed: false } car) return false;
        var c = car.Transform.Position;
        return Vector3.DistanceSquared(Transform.Position, c) > minimunDistanceToRespawn
            && Vector3.DistanceSquared(c, originalGlobalPosition) > minimunDistanceToRespawn;
    }

    private IEnumerator CheckRepositionCondition()
    {
        while (!conditionFlag_goodAsNew)
        {
            if (CarIsFar())
            {
                RepositionObject();
                conditionFlag_goodAsNew = true;
                yield break;
            }
            yield return w;
        }
    }

    private IEnumerator CheckNoRepositionCondition()
    {
        while (!conditionFlag_goodAsNew)
        {
            if (CarIsFar())
            {
                GameObject.SetActive(false);
                conditionFlag_goodAsNew = true;
                yield break;
            }
            yield return w;
        }
    }
}

/// <summary>
/// A prop that takes others with it: let go, it lets its listed props go too and plays its effect; touched, it
/// passes the touch on. Each prop is visited once per hit, so props that list each other (every prop of a heap
/// listing the rest) pass a hit round once.
/// </summary>
public class ZORQ_CrashableObject_Connected : ZORQ_CrashableObject
{
    public ZORQ_CrashableObject[] connectedCrashable = Array.Empty<ZORQ_CrashableObject>();

    // a hit's pass through the props: each prop it reaches is marked with the pass's number
    private static int _triggerPass, _collisionPass, _triggerDepth, _collisionDepth;
    private int _triggerVisit, _collisionVisit;

    static ZORQ_CrashableObject_Connected() => EngineContext.RegisterStaticReset(() => { _triggerPass = _collisionPass = _triggerDepth = _collisionDepth = 0; });

    public override void WakeUpSetUp()
    {
        base.WakeUpSetUp();
        crashableParent = GetComponentInParent<ZORQ_CrashableObject_ConnectedParent>();
    }

    public override void TriggerEnterBehaviour(Collider collider)
    {
        if (collider.GameObject.Layer != playerLayer || !CanBeReleasedBy(collider)) return;
        if (_triggerDepth == 0) _triggerPass++;
        if (_triggerVisit == _triggerPass) return;
        _triggerVisit = _triggerPass;
        _triggerDepth++;
        try
        {
            base.TriggerEnterBehaviour(collider);
            foreach (var c in connectedCrashable)
                if (c is { IsDestroyed: false }) c.TriggerEnterBehaviour(collider);
            if (particleEffect is { IsDestroyed: false } effect) effect.Play();
        }
        finally { _triggerDepth--; }
    }

    public override void CollisionEnterBehaviour(Collision collision)
    {
        if (_collisionDepth == 0) _collisionPass++;
        if (_collisionVisit == _collisionPass) return;
        _collisionVisit = _collisionPass;
        _collisionDepth++;
        try
        {
            base.CollisionEnterBehaviour(collision);
            foreach (var c in connectedCrashable)
                if (c is { IsDestroyed: false }) c.CollisionEnterBehaviour(collision);
            if (crashableParent != null && collision.Collider.GameObject.Layer == playerLayer) crashableParent.SetCrashed();
        }
        finally { _collisionDepth--; }
    }

    public override void TriggerExitBehaviour(Collider collider) => base.TriggerExitBehaviour(collider);

    public override void RepositionObject()
    {
        base.RepositionObject();
        if (crashableParent != null) crashableParent.Crashed = false;
    }
}

/// <summary>
/// The parent of a heap of connected props, counted as one target: the player's car's first hit marks it crashed
/// and tells <see cref="CrashableTriggered"/>; 0.3 s later the heap drops out of every collision and falls through
/// the ground, 3 s after that it is hidden.
/// </summary>
public class ZORQ_CrashableObject_ConnectedParent : Behaviour
{
    public const float PassThroughDelay = 0.3f, HideDelay = 3f;

    public bool Crashed { get; set; }
    /// <summary>Raised once per heap, at its first hit by the player's car.</summary>
    public static event Action<ZORQ_CrashableObject_ConnectedParent>? CrashableTriggered;
    public Collider[] colliders = Array.Empty<Collider>();
    public static string playerColision_layer_name = GameLayers.PlayerCollision;
    public static string crashables_layer_name_ = GameLayers.Crashable;
    public static string crashable_Challenge_layer_name = GameLayers.CrashableChallenge;
    public static int crashables_layer = -1, playerColision_layer = -1, crashable_Challenge_layer = -1;

    static ZORQ_CrashableObject_ConnectedParent() => EngineContext.RegisterStaticReset(() =>
    {
        CrashableTriggered = null;
        crashables_layer = playerColision_layer = crashable_Challenge_layer = -1;
    });

    protected override void Start()
    {
        Crashed = false;
        SetUpLayerCollision();
    }

    private void SetUpLayerCollision()
    {
        if (crashables_layer == -1) crashables_layer = LayerMask.NameToLayer(crashables_layer_name_);
        if (playerColision_layer == -1) playerColision_layer = LayerMask.NameToLayer(playerColision_layer_name);
        if (crashable_Challenge_layer == -1) crashable_Challenge_layer = LayerMask.NameToLayer(crashable_Challenge_layer_name);
        colliders = GetComponentsInChildren<Collider>();
        if (crashables_layer >= 0)
            foreach (var c in colliders) c.GameObject.Layer = crashables_layer;
        if (crashable_Challenge_layer < 0) return;
        // the table is the whole game's: every heap sets the same
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(crashable_Challenge_layer, layer);
        if (playerColision_layer >= 0) Physics.IgnoreLayerCollision(crashable_Challenge_layer, playerColision_layer);
    }

    /// <summary>The heap is hit: counted once, then it falls through the world and goes.</summary>
    public void SetCrashed()
    {
        if (Crashed) return;
        Crashed = true;
        StartRoutine(AvoidCollideWithGround());
        var handlers = CrashableTriggered;
        if (handlers is null) return;
        foreach (Action<ZORQ_CrashableObject_ConnectedParent> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Exception(e, ChallengeInGameManager.Tag + "CrashableTriggered listener"); }
        }
    }

    /// <summary>Clears the hit (nothing calls it).</summary>
    public void ResetCrashed() => Crashed = false;

    private IEnumerator AvoidCollideWithGround()
    {
        yield return new WaitForSeconds(PassThroughDelay);
        if (crashable_Challenge_layer >= 0)
            foreach (var c in colliders)
                if (c is { IsDestroyed: false }) c.GameObject.Layer = crashable_Challenge_layer;
        yield return new WaitForSeconds(HideDelay);
        GameObject.SetActive(false);
    }
}
