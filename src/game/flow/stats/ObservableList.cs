/*
 * Raises Changed after each edit by overriding the four hooks through which Collection routes its
 * public Add, Insert, indexer, Remove and Clear, so that ListStat can follow them.
 */
using System.Collections.ObjectModel;

namespace Plugins.Utility;

/// <summary>A list that raises <see cref="Changed"/> on every modification.</summary>
public sealed class ObservableList<T> : Collection<T>
{
    public ObservableList()
    {
    }

    /// <summary>
    /// The items are copied into a new list without passing through InsertItem, so construction
    /// raises nothing.
    /// </summary>
    public ObservableList(IEnumerable<T> items) : base([.. items])
    {
    }

    public event Action? Changed;

    protected override void InsertItem(int index, T item)
    {
        base.InsertItem(index, item);
        Changed?.Invoke();
    }

    protected override void SetItem(int index, T item)
    {
        base.SetItem(index, item);
        Changed?.Invoke();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Changed?.Invoke();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Changed?.Invoke();
    }
}
