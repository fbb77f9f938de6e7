using System.Numerics;

namespace Zorq.Engine;

/// <summary>A parameter of an animation state machine: a bool that stays as set, or a trigger that a transition uses up.</summary>
public enum AnimatorParameterType { Bool, Trigger }

/// <summary>What a transition condition asks of its parameter: set (a bool true, a trigger pending) or not set.</summary>
public enum AnimatorConditionMode { If, IfNot }

/// <summary>One key of a transform track: at <see cref="Time"/> seconds into the state, the local position and Euler angles.</summary>
public readonly record struct TransformKey(float Time, Vector3 LocalPosition, Vector3 LocalEuler);

/// <summary>
/// The movement of one transform during a state: keys of local position and rotation, straight blends between them
/// (rotations by spherical interpolation). <see cref="Path"/> names the child of the animator's object the track
/// moves ("" the object itself, "A/B" a grandchild).
/// </summary>
public sealed class TransformTrack(string path, params TransformKey[] keys)
{
    public string Path { get; } = path;
    public TransformKey[] Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    public (Vector3 position, Quaternion rotation) Sample(float t)
    {
        if (Keys.Length == 0) return (Vector3.Zero, Quaternion.Identity);
        if (t <= Keys[0].Time) return Pose(Keys[0]);
        for (int i = 1; i < Keys.Length; i++)
        {
            if (t > Keys[i].Time) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            float u = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
            return (Vector3.Lerp(a.LocalPosition, b.LocalPosition, u), Quaternion.Slerp(MathUtil.FromEuler(a.LocalEuler), MathUtil.FromEuler(b.LocalEuler), u));
        }
        return Pose(Keys[^1]);
    }

    private static (Vector3, Quaternion) Pose(TransformKey k) => (k.LocalPosition, MathUtil.FromEuler(k.LocalEuler));
}

/// <summary>
/// Told when the state machine enters and leaves the states it is placed on (the state's behaviours, in order). One
/// instance may sit on several states of one machine.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>The state a behaviour is told about, and how far into it the machine is (seconds and a share of its length).</summary>
public readonly record struct AnimatorStateInfo(string Name, float Time, float Length)
{
    public float NormalizedTime => Length > 0f ? Time / Length : 1f;
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>A state: its length, whether it loops, the tracks it moves and the behaviours told of it.</summary>
public sealed class AnimatorState(string name, float length = 0f)
{
    public string Name { get; } = name;
    public float Length { get; set; } = length;
    public bool Loop { get; set; }
    public List<TransformTrack> Tracks { get; } = new();
    public List<StateMachineBehaviour> Behaviours { get; } = new();
}

/// <summary>
/// A transition from <see cref="From"/> (null: from any state) to <see cref="To"/>: taken when all its conditions hold
/// and, with <see cref="HasExitTime"/>, once the state has run its length.
/// </summary>
public sealed class AnimatorTransition(string? from, string to)
{
    public string? From { get; } = from;
    public string To { get; } = to;
    public bool HasExitTime { get; set; }
    public List<(string parameter, AnimatorConditionMode mode)> Conditions { get; } = new();

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If)
    {
        Conditions.Add((parameter, mode));
        return this;
    }

    public AnimatorTransition AfterExitTime()
    {
        HasExitTime = true;
        return this;
    }
}

/// <summary>A state machine: its parameters, states (the first is where it starts unless set) and transitions.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimatorParameterType> Parameters { get; } = new(StringComparer.Ordinal);
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, float length = 0f)
    {
        var s = new AnimatorState(name, length);
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string? from, string to)
    {
        var t = new AnimatorTransition(from, to);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState? Find(string name) => States.FirstOrDefault(s => s.Name == name);
}

/// <summary>
/// Runs an animation state machine on its object, headless: each frame (while enabled) the current state moves its
/// tracks, then the first transition whose conditions hold is taken at once (no blending), leaving the state (its
/// behaviours are told, in order), then entering the next (told likewise). Triggers are used up by the transition that
/// takes them; a trigger set while no transition wants it stays pending. A state without a transition out holds its
/// last pose. The machine enters its default state at its first frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time;
    private readonly Dictionary<string, Transform?> _targets = new(StringComparer.Ordinal);

    /// <summary>Runs on unscaled time (UI and camera animations that go on while the game stands still).</summary>
    [field: SerializeField] public bool UnscaledTime { get; set; }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
            _time = 0f;
            _targets.Clear();
            _values.Clear();
        }
    }

    public string? CurrentStateName => _state?.Name;
    public AnimatorStateInfo CurrentStateInfo => new(_state?.Name ?? "", _time, _state?.Length ?? 0f);

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => Set(name, value);
    public void SetTrigger(string name) => Set(name, true);
    public void ResetTrigger(string name) => Set(name, false);

    private void Set(string name, bool value)
    {
        if (_controller is { } c && !c.Parameters.ContainsKey(name))
        {
            Log.Warning($"Animator on '{GameObject.Name}': no parameter \"{name}\".");
            return;
        }
        _values[name] = value;
    }

    /// <summary>Goes to <paramref name="state"/> at once, telling the behaviours of the state left and of the one entered.</summary>
    public void Play(string state)
    {
        var next = _controller?.Find(state);
        if (next is null)
        {
            Log.Warning($"Animator on '{GameObject.Name}': no state \"{state}\".");
            return;
        }
        Enter(next);
    }

    /// <summary>Moves the machine on by <paramref name="dt"/> seconds now (the frame update does this with the frame's time).</summary>
    public void Tick(float dt)
    {
        if (_controller is null) return;
        if (_state is null)
        {
            var first = (_controller.DefaultState is { } d ? _controller.Find(d) : null) ?? _controller.States.FirstOrDefault();
            if (first is null) return;
            Enter(first);
        }
        _time += dt;
        Sample();
        // one transition a frame, as a state entered must show at least once
        foreach (var t in _controller.Transitions)
        {
            if (t.From is { } from && from != _state!.Name) continue;
            if (t.From is null && t.To == _state!.Name) continue;
            if (t.HasExitTime && _time < _state!.Length) continue;
            if (!t.Conditions.All(c => GetBool(c.parameter) == (c.mode == AnimatorConditionMode.If))) continue;
            foreach (var (p, _) in t.Conditions)
                if (_controller.Parameters.TryGetValue(p, out var type) && type == AnimatorParameterType.Trigger) _values[p] = false;
            if (_controller.Find(t.To) is { } next) Enter(next);
            break;
        }
    }

    protected override void Update() => Tick(UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    private void Enter(AnimatorState next)
    {
        if (_state is { } left)
        {
            var info = new AnimatorStateInfo(left.Name, _time, left.Length);
            foreach (var b in left.Behaviours) Tell(() => b.OnStateExit(this, info, 0), b);
        }
        _state = next;
        _time = 0f;
        Sample();
        var entered = new AnimatorStateInfo(next.Name, 0f, next.Length);
        foreach (var b in next.Behaviours) Tell(() => b.OnStateEnter(this, entered, 0), b);
    }

    private Transform? FindPath(string path)
    {
        Transform? t = Transform;
        if (path.Length == 0) return t;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private void Tell(Action call, StateMachineBehaviour b)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name} on '{GameObject.Name}'"); }
    }

    private void Sample()
    {
        if (_state is null || _state.Tracks.Count == 0) return;
        float t = _state.Loop && _state.Length > 0f ? _time % _state.Length : MathF.Min(_time, _state.Length);
        foreach (var track in _state.Tracks)
        {
            if (!_targets.TryGetValue(track.Path, out var target))
                _targets[track.Path] = target = FindPath(track.Path);
            if (target is not { IsDestroyed: false }) continue;
            var (pos, rot) = track.Sample(t);
            target.LocalPosition = pos;
            target.LocalRotation = rot;
        }
    }
}
