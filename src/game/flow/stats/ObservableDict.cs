/*
 * Wraps a dictionary and raises Changed after each edit, so that DictStat can keep its JSON text
 * in step. Reads go straight to the inner dictionary, and handlers run synchronously, when the
 * edit is already visible.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Plugins.Utility;

/// <summary>A dictionary that raises <see cref="Changed"/> on every modification.</summary>
public sealed class ObservableDict<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _inner = [];

    public event Action? Changed;

    public TValue this[TKey key]
    {
        get => _inner[key];
        set
        {
            // Replacing a value with an equal one still raises Changed.
            _inner[key] = value;
            Changed?.Invoke();
        }
    }

    public ICollection<TKey> Keys => _inner.Keys;

    public ICollection<TValue> Values => _inner.Values;

    public int Count => _inner.Count;

    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value)
    {
        // A duplicate key throws ArgumentException here, before Changed is raised.
        _inner.Add(key, value);
        Changed?.Invoke();
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public void Clear()
    {
        _inner.Clear();
        // Raised even if the dictionary was empty already.
        Changed?.Invoke();
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_inner).Contains(item);

    public bool ContainsKey(TKey key) => _inner.ContainsKey(key);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_inner).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _inner.GetEnumerator();

    public bool Remove(TKey key)
    {
        var removed = _inner.Remove(key);
        // A missing key changes nothing, so it raises nothing and returns false.
        if (removed) Changed?.Invoke();
        return removed;
    }

    public bool Remove(KeyValuePair<TKey, TValue> item)
    {
        // Removes only if key and value both match: with a=1 stored, removing a=2 returns false
        // and keeps the entry.
        var removed = ((ICollection<KeyValuePair<TKey, TValue>>)_inner).Remove(item);
        if (removed) Changed?.Invoke();
        return removed;
    }

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _inner.TryGetValue(key, out value);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
