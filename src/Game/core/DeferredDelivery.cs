using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Deferred delivery: how a manager holds back its completion callback and its events while the app is in the
/// background (some always, until its next frame update) and hands them out from its frame update, in a fixed order.
///
/// A manager keeps its own paused flag and one slot per held item: <see cref="HeldCallback"/> for the completion
/// callback, <see cref="HeldEvent"/>, <see cref="HeldEvent{T}"/> or <see cref="HeldEvent{T1,T2}"/> for an event
/// (static slots for static events), <see cref="PendingQueue{T}"/> when every item must be kept. Where it would
/// call or raise, it calls the slot with <c>hold</c> (its paused flag, or true for what always waits); its frame
/// update hands the slots to <see cref="Deliver"/> in delivery order:
/// <code>
/// public class ManagerGarage : PLTX.Singleton&lt;ManagerGarage&gt;, IManagerable
/// {
///     public static event Action&lt;CarID&gt;? CarShown;
///     public static readonly HeldEvent&lt;CarID&gt; pendingCarShown = new("ManagerGarage.CarShown", car => CarShown?.Invoke(car));
///     private readonly HeldCallback onInitialized = new("ManagerGarage.Initialize");
///     private bool paused;
///
///     public void Initialize(Action? onInitialize)
///     {
///         _initialized = true;
///         onInitialized.Complete(onInitialize, hold: paused);
///     }
///     public void ApplicationPause() => paused = true;
///     public void ApplicationResume() => paused = false;
///     public void ShowCar(CarID car) => pendingCarShown.Raise(car, hold: paused);
///     protected override void Update() => DeferredDelivery.Deliver(paused, onInitialized, pendingCarShown);
/// }
/// </code>
/// A slot holds one delivery: a second raise before the next frame update overwrites the held argument, so
/// listeners see only the last one. A slot is cleared before it delivers, and a listener that throws is logged
/// without keeping the slots after it from being delivered. Static slots are cleared by the class's static reset.
/// </summary>
public static class DeferredDelivery
{
    /// <summary>
    /// Called from the manager's frame update: unless <paramref name="paused"/>, each slot in the given order that
    /// holds something delivers it (a queue hands out its oldest item).
    /// </summary>
    public static void Deliver(bool paused, params ReadOnlySpan<IHeldDelivery> slots)
    {
        if (paused) return;
        foreach (var slot in slots) slot.DeliverHeld();
    }

    /// <summary>Runs one delivery; a listener that throws is logged under <paramref name="where"/>.</summary>
    internal static void Run(string where, Action delivery)
    {
        try { delivery(); }
        catch (Exception e) { Log.Exception(e, where); }
    }

    // the argument goes to the listener as it is: a lambda capturing it would allocate on every call of the
    // method that holds it (delivery runs in every manager's frame update)
    internal static void Run<T>(string where, Action<T> delivery, T arg)
    {
        try { delivery(arg); }
        catch (Exception e) { Log.Exception(e, where); }
    }

    internal static void Run<T1, T2>(string where, Action<T1, T2> delivery, T1 arg1, T2 arg2)
    {
        try { delivery(arg1, arg2); }
        catch (Exception e) { Log.Exception(e, where); }
    }
}

/// <summary>One held-back item of a manager, delivered from its frame update by <see cref="DeferredDelivery.Deliver"/>.</summary>
public interface IHeldDelivery
{
    /// <summary>Something is held for the next delivery.</summary>
    bool IsPending { get; }

    /// <summary>Clears the slot and delivers what it held; false when it held nothing.</summary>
    bool DeliverHeld();

    /// <summary>Drops what is held without delivering it.</summary>
    void Clear();
}

/// <summary>The completion callback of a manager's <c>Initialize</c>, invoked exactly once: at once, or from a frame update.</summary>
public sealed class HeldCallback(string name) : IHeldDelivery
{
    private Action? _callback;

    public bool IsPending { get; private set; }

    /// <summary>Invokes <paramref name="onInitialize"/> now, or, with <paramref name="hold"/>, keeps it for the next delivery.</summary>
    public void Complete(Action? onInitialize, bool hold)
    {
        if (!hold)
        {
            onInitialize?.Invoke();
            return;
        }
        _callback = onInitialize;
        IsPending = true;
    }

    public bool DeliverHeld()
    {
        if (!IsPending) return false;
        var callback = _callback;
        Clear();
        if (callback != null) DeferredDelivery.Run(name, callback);
        return true;
    }

    public void Clear()
    {
        IsPending = false;
        _callback = null;
    }

    public static implicit operator bool(HeldCallback slot) => slot.IsPending;
}

/// <summary>A held event without arguments.</summary>
public sealed class HeldEvent(string name, Action raise) : IHeldDelivery
{
    public bool IsPending { get; private set; }

    /// <summary>Raises the event now, or, with <paramref name="hold"/>, at the next delivery.</summary>
    public void Raise(bool hold)
    {
        if (hold) IsPending = true;
        else DeferredDelivery.Run(name, raise);
    }

    public bool DeliverHeld()
    {
        if (!IsPending) return false;
        IsPending = false;
        DeferredDelivery.Run(name, raise);
        return true;
    }

    public void Clear() => IsPending = false;

    public static implicit operator bool(HeldEvent slot) => slot.IsPending;
}

/// <summary>A held event with one argument.</summary>
public sealed class HeldEvent<T>(string name, Action<T> raise) : IHeldDelivery
{
    public bool IsPending { get; private set; }

    /// <summary>The argument held for the next delivery (the last one raised).</summary>
    public T Arg { get; private set; } = default!;

    /// <summary>Raises the event now, or, with <paramref name="hold"/>, keeps <paramref name="arg"/> for the next delivery.</summary>
    public void Raise(T arg, bool hold)
    {
        if (!hold)
        {
            DeferredDelivery.Run(name, raise, arg);
            return;
        }
        Arg = arg;
        IsPending = true;
    }

    public bool DeliverHeld()
    {
        if (!IsPending) return false;
        var arg = Arg;
        IsPending = false;
        DeferredDelivery.Run(name, raise, arg);
        return true;
    }

    public void Clear()
    {
        IsPending = false;
        Arg = default!;
    }

    public static implicit operator bool(HeldEvent<T> slot) => slot.IsPending;
}

/// <summary>A held event with two arguments.</summary>
public sealed class HeldEvent<T1, T2>(string name, Action<T1, T2> raise) : IHeldDelivery
{
    public bool IsPending { get; private set; }
    public T1 Arg1 { get; private set; } = default!;
    public T2 Arg2 { get; private set; } = default!;

    /// <summary>Raises the event now, or, with <paramref name="hold"/>, keeps the arguments for the next delivery.</summary>
    public void Raise(T1 arg1, T2 arg2, bool hold)
    {
        if (!hold)
        {
            DeferredDelivery.Run(name, raise, arg1, arg2);
            return;
        }
        Arg1 = arg1;
        Arg2 = arg2;
        IsPending = true;
    }

    public bool DeliverHeld()
    {
        if (!IsPending) return false;
        var (a, b) = (Arg1, Arg2);
        IsPending = false;
        DeferredDelivery.Run(name, raise, a, b);
        return true;
    }

    public void Clear()
    {
        IsPending = false;
        Arg1 = default!;
        Arg2 = default!;
    }

    public static implicit operator bool(HeldEvent<T1, T2> slot) => slot.IsPending;
}

/// <summary>
/// The queued form: every held item is kept and at most one is delivered per frame update, oldest first. Built with
/// a delivery action it is a slot of <see cref="DeferredDelivery.Deliver"/>; without one, the frame update hands
/// the items out itself with <see cref="DeliverOne"/>.
/// </summary>
public sealed class PendingQueue<T>(string name = "PendingQueue", Action<T>? deliver = null) : IHeldDelivery
{
    private readonly CustomQueue<T> _queue = new();

    public int Count => _queue.Count;

    public bool IsPending => _queue.Count > 0;

    /// <summary>Holds an item for a later frame update.</summary>
    public void Hold(T item) => _queue.Enqueue(item);

    /// <summary>
    /// Called once per frame update: unless <paramref name="paused"/>, takes the oldest item off the queue and
    /// hands it to <paramref name="deliverTo"/>. Returns whether an item was delivered.
    /// </summary>
    public bool DeliverOne(bool paused, Action<T> deliverTo)
    {
        if (paused || _queue.Count == 0) return false;
        var item = _queue.Dequeue();
        DeferredDelivery.Run(name, deliverTo, item!);
        return true;
    }

    public bool DeliverHeld() => deliver != null && DeliverOne(false, deliver);

    public void Clear() => _queue.Clear();
}
