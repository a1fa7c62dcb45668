/*
 * Keeps a live dictionary and its JSON text side by side: callers edit Dict, the Changed handler
 * rewrites Current and marks the stat dirty, and PlayerStats saves that text. Reconstruct goes the
 * other way when a stored value is loaded.
 */
using System.Text.Json;
using Plugins.Utility;
using Quorvel.Plugins.QuorStats.Models;

namespace Plugins.QuorStats.Models;

/// <summary>A dictionary persisted as its JSON object text; the text follows every change.</summary>
public class DictStat<TKey, TValue> : StringStat where TKey : notnull
{
    private ObservableDict<TKey, TValue> _observableDict = new();

    public DictStat() : base("{}") => Attach();

    public ObservableDict<TKey, TValue> Dict => _observableDict;

    public override Type GetStatType() => typeof(ObservableDict<TKey, TValue>);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_observableDict;
    }

    public override void Reconstruct(string value)
    {
        Dictionary<TKey, TValue>? items;
        try
        {
            items = JsonSerializer.Deserialize<Dictionary<TKey, TValue>>(value);
        }
        catch (JsonException)
        {
            items = null;
        }
        // Filled before Attach, so loading neither rewrites the text nor marks the stat dirty.
        // Malformed JSON or the text null gives an empty dictionary.
        _observableDict = new ObservableDict<TKey, TValue>();
        foreach (var kv in items ?? []) _observableDict.Add(kv.Key, kv.Value);
        Current = value;
        Attach();
    }

    private void Attach() => _observableDict.Changed += () =>
    {
        Current = JsonSerializer.Serialize(_observableDict);
        IsDirty = true;
    };
}
