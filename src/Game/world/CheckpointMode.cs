using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The circuit of checkpoint mode: one checkpoint shows at a time; driving through it shows the next. Checkpoint 0
/// is a start gate shown once; after the last the circuit goes on at 1. It keeps no time and no score.
/// </summary>
public sealed class CheckpointController : Behaviour
{
    public Checkpoint[] checkpoints = Array.Empty<Checkpoint>();
    public int currentIndex;

    /// <summary>The editor's set-up step: the checkpoints of the root's children in order, each told its circuit and place.</summary>
    public void SetUp()
    {
        var list = new List<Checkpoint>();
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<Checkpoint>() is { } c)
            {
                c.controller = this;
                c.order = child.GetSiblingIndex();
                list.Add(c);
            }
        checkpoints = list.ToArray();
    }

    protected override void Awake() => Init(currentIndex);

    /// <summary>Shows only the checkpoint at <paramref name="index"/>.</summary>
    public void Init(int index)
    {
        for (int i = 0; i < checkpoints.Length; i++)
            checkpoints[i]?.GameObject.SetActive(i == index);
    }

    /// <summary>The checkpoint that follows <paramref name="index"/>: the next one, or 1 after the last (0 itself in a one-gate circuit).</summary>
    public int NextIndex(int index)
    {
        int next = index + 1;
        if (next < checkpoints.Length) return next;
        return checkpoints.Length > 1 ? 1 : 0;
    }

    public void PassCheckpoint(int index)
    {
        if (index < 0 || index >= checkpoints.Length) return;
        currentIndex = index;
        checkpoints[index]?.GameObject.SetActive(false);
        int next = NextIndex(index);
        if (next != index || checkpoints.Length > 1) checkpoints[next]?.GameObject.SetActive(true);
    }
}

/// <summary>One gate of the checkpoint circuit: whatever drives through it moves the circuit on.</summary>
public sealed class Checkpoint : Behaviour, ITriggerListener
{
    public CheckpointController? controller;
    public int order;

    protected override void Start() => GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;

    public void OnTriggerEnter(Collider other) => controller?.PassCheckpoint(order);
}

/// <summary>A checkpoint index kept across a scene load (nothing uses it).</summary>
public sealed class CheckpointTemp : Behaviour
{
    public int checkpointIndex;

    public void Init(int checkpointIndex)
    {
        if (Transform.Parent is null) EngineObject.DontDestroyOnLoad(GameObject);
        this.checkpointIndex = checkpointIndex;
    }
}
