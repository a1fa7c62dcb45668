/*
 * Keeps a table from picture name to drawing delegate, which Register fills and TryGet reads;
 * names compare ordinally, so "Coin" and "coin" are two entries.
 */
namespace Lustrava.Engine.UI;

/// <summary>Pictures drawn by code, by <see cref="Sprite.Name"/>. Game code registers them; the backend calls them.</summary>
public static class SpritePainters
{
    private static readonly ContextSlot<Dictionary<string, SpritePainter>> Slot = new(static () => new(StringComparer.Ordinal));

    private static Dictionary<string, SpritePainter> Painters => Slot.Value;

    public static void Register(string name, SpritePainter painter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(painter);
        // Registering a name again replaces its painter without an error.
        Painters[name] = painter;
    }

    public static bool Unregister(string name) => Painters.Remove(name);

    public static bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SpritePainter? painter) =>
        Painters.TryGetValue(name, out painter);

    /// <summary>
    /// A live view of the table: registering a new name while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Painters.Keys;
}
