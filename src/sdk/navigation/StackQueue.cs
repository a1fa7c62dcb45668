using System.Collections;

namespace TavrinNavigation;

/// <summary>A double-ended list: <see cref="Push"/> and <see cref="Pop"/> work at the front,
/// <see cref="Enqueue"/> and <see cref="Dequeue"/> at the back.</summary>
public sealed class StackQueue<T> : IEnumerable<T>
{
    private readonly LinkedList<T> _items;

    public StackQueue() => _items = new LinkedList<T>();

    public StackQueue(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = new LinkedList<T>(items);
    }

    public int Count => _items.Count;

    public void Push(T item) => _items.AddFirst(item);

    public void Enqueue(T item) => _items.AddLast(item);

    /// <summary>Removes and returns the front element; default when empty.</summary>
    public T? Pop()
    {
        if (_items.First is not { } node) return default;
        _items.RemoveFirst();
        return node.Value;
    }

    /// <summary>Removes and returns the back element, the end that <see cref="Enqueue"/> adds to; default when empty.</summary>
    public T? Dequeue()
    {
        if (_items.Last is not { } node) return default;
        _items.RemoveLast();
        return node.Value;
    }

    public T? PeekStack() => _items.First is { } node ? node.Value : default;

    public T? PeekQueue() => _items.Last is { } node ? node.Value : default;

    public bool CheckIfExists(T item) => _items.Contains(item);

    public void Clear() => _items.Clear();

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
