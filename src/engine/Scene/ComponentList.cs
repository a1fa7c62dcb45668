using System.Collections;

namespace Lustrava.Engine;

/// <summary>
/// The components of an object. A foreach over it takes the list's own enumerator, where one
/// over the interface would box an enumerator: physics and the pointer walk components many
/// times a frame.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> _items;

    internal ComponentList(List<Component> items) => _items = items;

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public List<Component>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
