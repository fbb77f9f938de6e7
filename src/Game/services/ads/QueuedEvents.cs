namespace Brontel.Ads;

/// <summary>
/// A call put off to the main thread: an SDK callback (or a simulated load outcome) wrapped with the handler it had
/// when it was queued. Later changes to that handler do not reach a record already queued.
/// </summary>
public abstract class QueuedEvent
{
    public abstract void Launch();
}

public sealed class QueuedEventVoid(Action? action) : QueuedEvent
{
    public readonly Action? action = action;

    public override void Launch() => action?.Invoke();
}

public sealed class QueuedEventSingle<T>(Action<T>? action, T param) : QueuedEvent
{
    public readonly Action<T>? action = action;
    public readonly T param = param;

    public override void Launch() => action?.Invoke(param);
}

public sealed class QueuedEventDouble<T1, T2>(Action<T1, T2>? action, T1 param1, T2 param2) : QueuedEvent
{
    public readonly Action<T1, T2>? action = action;
    public readonly T1 param1 = param1;
    public readonly T2 param2 = param2;

    public override void Launch() => action?.Invoke(param1, param2);
}
