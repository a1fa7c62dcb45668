/*
 * Keeps a live list and its JSON text side by side: edits to List raise Changed, whose handler
 * rewrites Current and marks the stat dirty, while Reconstruct rebuilds the list from stored text.
 */
using System.Text.Json;
using Plugins.Utility;
using Quorvel.Plugins.QuorStats.Models;

namespace Plugins.QuorStats.Models;

/// <summary>A list persisted as its JSON array text; the text follows every change.</summary>
public class ListStat<T> : StringStat
{
    private ObservableList<T> _observableList = [];

    public ListStat() : base("[]") => Attach();

    public ObservableList<T> List => _observableList;

    public override Type GetStatType() => typeof(ObservableList<T>);

    public override TValue Get<TValue>()
    {
        ValidateType(typeof(TValue));
        return (TValue)(object)_observableList;
    }

    public override void Reconstruct(string value)
    {
        List<T>? items;
        try
        {
            items = JsonSerializer.Deserialize<List<T>>(value);
        }
        catch (JsonException)
        {
            items = null;
        }
        // A new list replaces the old one, so a reference taken from List earlier no longer feeds
        // this stat. Unreadable JSON gives an empty list.
        _observableList = new ObservableList<T>(items ?? []);
        Current = value;
        Attach();
    }

    private void Attach() => _observableList.Changed += () =>
    {
        Current = JsonSerializer.Serialize(_observableList);
        IsDirty = true;
    };
}
