namespace Zorq.Game;

/// <summary>
/// Held-back deliveries of a manager, queued form. Managers hold their completion callback and some events
/// while the app is in the background (some always until their next frame update) and deliver them from
/// their frame update. The single-slot form is a pending flag plus argument fields on the manager itself
/// (<c>pendingMainSceneLoaded</c>, <c>pendingMainSceneLoadedArg</c>): a second raise before the next frame
/// update overwrites the argument. This queued form keeps every item and delivers at most one per frame
/// update, oldest first.
/// </summary>
public sealed class PendingQueue<T>
{
    private readonly CustomQueue<T> _queue = new();

    public int Count => _queue.Count;

    /// <summary>Holds an item for a later frame update.</summary>
    public void Hold(T item) => _queue.Enqueue(item);

    /// <summary>
    /// Called once per frame update: unless <paramref name="paused"/>, takes the oldest item off the queue and
    /// hands it to <paramref name="deliver"/>. Returns whether an item was delivered.
    /// </summary>
    public bool DeliverOne(bool paused, Action<T> deliver)
    {
        if (paused || _queue.Count == 0) return false;
        var item = _queue.Dequeue();
        deliver(item!);
        return true;
    }

    public void Clear() => _queue.Clear();
}
