using System.Collections;

namespace Zorq.Engine;

/// <summary>
/// A scripted component. The engine calls its hooks in a fixed order each frame (see <see cref="PlayerLoop"/>):
/// Awake and OnEnable when it becomes active, Start once before its first Update, FixedUpdate per physics step,
/// Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;   // OnEnable ran without a matching OnDisable
    internal bool InUpdateList;
    private List<Routine>? _ownedRoutines; // made at the first routine: most components never start one
    internal List<Routine> OwnedRoutines => _ownedRoutines ??= new List<Routine>();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || Owner is null || !Awoken) return;
            if (value && GameObject.ActiveInHierarchy) InvokeEnable();
            else if (!value) InvokeDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && OwnerActive && Awoken;

    // ---- hooks -------------------------------------------------------------------------------------------
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>A renderer on this object came into the view of some enabled camera.</summary>
    protected virtual void OnBecameVisible() { }
    /// <summary>A renderer on this object left the view of every enabled camera (or stopped drawing).</summary>
    protected virtual void OnBecameInvisible() { }

    // The loop calls the hooks through these, so every assembly overrides them as plain protected members.
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallStart() => Start();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();
    internal void CallBecameVisible() => OnBecameVisible();
    internal void CallBecameInvisible() => OnBecameInvisible();

    // ---- routines ----------------------------------------------------------------------------------------
    /// <summary>Starts a routine owned by this component. Its first step runs at once, up to the first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Routine can't be started on inactive or disabled {this}.");
        return EngineContext.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_ownedRoutines is not { Count: > 0 } owned) return;
        foreach (var r in owned.ToArray()) r.Stop();
        owned.Clear();
    }

    // ---- engine plumbing ---------------------------------------------------------------------------------
    internal override void InvokeAwake()
    {
        var ctx = EngineContext.Current;
        ctx.Guard(this, "Awake", Awake);
    }

    internal override void InvokeEnable()
    {
        if (EnabledCalled || IsDestroyed) return;
        EnabledCalled = true;
        var ctx = EngineContext.Current;
        ctx.Guard(this, "OnEnable", OnEnable);
        if (!Started && !StartQueued && EnabledCalled)
        {
            StartQueued = true;
            ctx.Loop.QueueStart(this);
        }
    }

    internal override void InvokeDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        StopAllRoutines();
        EngineContext.Current.Guard(this, "OnDisable", OnDisable);
    }

    internal override void InvokeDestroy()
    {
        EngineContext.Current.Loop.NoteDestroyed(this);
        StopAllRoutines();
        EngineContext.Current.Guard(this, "OnDestroy", OnDestroy);
    }
}
