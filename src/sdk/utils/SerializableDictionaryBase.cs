using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Lustrava.Engine.Logging;

namespace TavrinUtils;

/// <summary>Marker base of every dictionary that scene data stores as two parallel arrays.</summary>
public abstract class SerializableDictionaryBase
{
}

/// <summary>
/// A dictionary whose stored form is a key array and a parallel value array. The arrays exist only
/// around saving and loading; a stored form whose arrays are missing or disagree in length is ignored.
/// A key stored twice keeps its last value; a null key is skipped with an error.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage>
    : SerializableDictionaryBase, IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IDictionary
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> m_dict = [];

    /// <summary>Stored keys; empty except around saving and loading.</summary>
    public TKey[]? m_keys;

    /// <summary>Stored values, parallel to <see cref="m_keys"/>.</summary>
    public TValueStorage[]? m_values;

    protected abstract TValue GetValue(TValueStorage[] storage, int index);

    protected abstract void SetValue(TValueStorage[] storage, int index, TValue value);

    /// <summary>Writes the live content into the stored arrays.</summary>
    public void OnBeforeSerialize()
    {
        var keys = new TKey[m_dict.Count];
        var values = new TValueStorage[m_dict.Count];
        var i = 0;
        foreach (var pair in m_dict)
        {
            keys[i] = pair.Key;
            SetValue(values, i, pair.Value);
            i++;
        }
        m_keys = keys;
        m_values = values;
    }

    /// <summary>Replaces the live content with the stored arrays, when both are present and of one length.</summary>
    public void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length) return;
        m_dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            var key = m_keys[i];
            if (key is null)
            {
                EngineLog.Error($"{GetType().Name}: stored key {i} is empty and was skipped");
                continue;
            }
            m_dict[key] = GetValue(m_values, i);
        }
        m_keys = null;
        m_values = null;
    }

    public Dictionary<TKey, TValue>.KeyCollection Keys => m_dict.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => m_dict.Values;

    public int Count => m_dict.Count;

    public bool IsReadOnly => false;

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    public void Add(KeyValuePair<TKey, TValue> item) => Pairs.Add(item);

    public bool Contains(KeyValuePair<TKey, TValue> item) => Pairs.Contains(item);

    public bool Remove(KeyValuePair<TKey, TValue> item) => Pairs.Remove(item);

    public void Clear() => m_dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => Pairs.CopyTo(array, arrayIndex);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    private ICollection<KeyValuePair<TKey, TValue>> Pairs => m_dict;

    private IDictionary Untyped => m_dict;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => m_dict.Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => m_dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dict.Values;

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    bool IDictionary.IsFixedSize => false;

    ICollection IDictionary.Keys => m_dict.Keys;

    ICollection IDictionary.Values => m_dict.Values;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => Untyped.SyncRoot;

    object? IDictionary.this[object key]
    {
        get => Untyped[key];
        set => Untyped[key] = value;
    }

    void IDictionary.Add(object key, object? value) => Untyped.Add(key, value);

    bool IDictionary.Contains(object key) => Untyped.Contains(key);

    IDictionaryEnumerator IDictionary.GetEnumerator() => Untyped.GetEnumerator();

    void IDictionary.Remove(object key) => Untyped.Remove(key);

    void ICollection.CopyTo(Array array, int index) => Untyped.CopyTo(array, index);
}
