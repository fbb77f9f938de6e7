namespace Zorq.Game;

/// <summary>First-in-first-out queue that yields the empty value instead of failing when it is empty.</summary>
public class CustomQueue<T>
{
    private readonly List<T> queueList = new();

    public int Count => queueList?.Count ?? 0;

    /// <summary>Appends at the tail; an empty item may be queued.</summary>
    public void Enqueue(T item) => queueList.Add(item);

    /// <summary>Removes and returns the head, or the empty value when the queue is empty.</summary>
    public T? Dequeue()
    {
        if (queueList.Count == 0) return default;
        var head = queueList[0];
        queueList.RemoveAt(0);
        return head;
    }

    /// <summary>The head without removing it, or the empty value when the queue is empty.</summary>
    public T? Peek() => queueList.Count == 0 ? default : queueList[0];

    public void Clear() => queueList.Clear();

    public bool Contains(T item) => queueList.Contains(item);

    /// <summary>A copy of the items from head to tail.</summary>
    public T[] ToArray() => queueList.ToArray();
}
