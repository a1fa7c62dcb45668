/*
 * Turns registered objects into a sorted list of debug entries and tracks whether the panel is
 * open. Containers, subscribers, the open flag and the cached list live together in one state
 * object per engine context, so a context reset drops them all. Adding or removing a container
 * discards the cache, and the next call to Entries rebuilds it by reflection. Entries hold
 * delegates to their container, so values are read live even though the list is cached.
 */
using System.ComponentModel;
using System.Reflection;

namespace Lustrava.Engine.Debugging;

/// <summary>
/// The debug panel's registry: options objects whose public properties and parameterless methods
/// become entries, grouped by <see cref="CategoryAttribute"/>, and whether the panel is open.
/// The window backend draws it; headless runs only keep the list.
/// </summary>
public static class DebugOptions
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static List<object> Containers => Slot.Value.Containers;

    public static event Action<bool>? PanelToggled
    {
        add => Slot.Value.PanelToggled += value;
        remove => Slot.Value.PanelToggled -= value;
    }

    public static bool IsPanelOpen
    {
        get => Slot.Value.IsPanelOpen;
        private set => Slot.Value.IsPanelOpen = value;
    }

    public static void AddOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // A container equal to a registered one is ignored, which keeps its entries from appearing
        // twice and leaves the cache intact.
        if (Containers.Contains(container)) return;
        Containers.Add(container);
        // Dropping the list instead of editing it leaves one already handed out to a caller
        // unchanged.
        Slot.Value.Entries = null;
    }

    public static void RemoveOptionContainer(object container)
    {
        if (Containers.Remove(container)) Slot.Value.Entries = null;
    }

    public static void TogglePanel() => SetPanelOpen(!IsPanelOpen);

    /// <summary>
    /// Raises the event only on a real change, and after the flag is stored, so a handler that
    /// reads IsPanelOpen sees the new value.
    /// </summary>
    public static void SetPanelOpen(bool open)
    {
        if (open == IsPanelOpen) return;
        IsPanelOpen = open;
        Slot.Value.PanelToggled?.Invoke(open);
    }

    /// <summary>
    /// Every entry: categories in the order they first appear, then by sort priority, then as declared.
    /// Read by reflection once per change of the containers, not on every frame the panel draws.
    /// </summary>
    public static IReadOnlyList<OptionEntry> Entries() => Slot.Value.Entries ??= ReadEntries();

    /// <summary>
    /// Collects entries in registration order, then sorts. The position in the combined list breaks
    /// ties, so with equal category and sort, an earlier container's entries come first. If the
    /// first entry is in "Video" and a later one in "Audio", the Video group leads despite the
    /// alphabet.
    /// </summary>
    private static List<OptionEntry> ReadEntries()
    {
        var all = new List<OptionEntry>();
        foreach (var c in Containers) all.AddRange(EntriesOf(c));
        var categories = all.Select(e => e.Category).Distinct().ToList();
        return [.. all.Select((e, i) => (e, i))
            .OrderBy(x => categories.IndexOf(x.e.Category)).ThenBy(x => x.e.Sort).ThenBy(x => x.i)
            .Select(x => x.e)];
    }

    /// <summary>
    /// Matches the member name, not the display name. If several containers share it, the first in
    /// sorted order wins; null means no match.
    /// </summary>
    public static OptionEntry? Find(string member) => Entries().FirstOrDefault(e => e.Member == member);

    private static IEnumerable<OptionEntry> EntriesOf(object container)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var type = container.GetType();
        // DeclaredOnly leaves out inherited members, and the special-name test drops property
        // accessors, which would otherwise count as methods. Members marked Browsable(false) are
        // skipped; those without the attribute stay.
        var members = type.GetProperties(flags).Cast<MemberInfo>()
            .Concat(type.GetMethods(flags).Where(m => !m.IsSpecialName && m.GetParameters().Length == 0 && m.ReturnType == typeof(void)))
            .Where(m => m.GetCustomAttribute<BrowsableAttribute>()?.Browsable != false)
            .OrderBy(DeclarationOrder)
            .ToList();
        var order = 0;
        foreach (var m in members)
        {
            // The counter also advances for members that yield no entry, so Order can have gaps:
            // int, bool, int properties give 0 and 2.
            var entry = ToEntry(container, m, order++);
            if (entry is not null) yield return entry;
        }
    }

    // Methods, property getters included, are emitted in source order, so their tokens give the
    // declaration order across properties and methods alike.
    private static int DeclarationOrder(MemberInfo m) => m is PropertyInfo p ? p.GetMethod?.MetadataToken ?? p.MetadataToken : m.MetadataToken;

    /// <summary>
    /// Maps readable string properties to text, readable int properties to numbers and methods to
    /// actions; a property of another type gives null and is left out. Missing attributes fall back
    /// to category "Default", sort 0, step 1 and the full int range.
    /// </summary>
    private static OptionEntry? ToEntry(object container, MemberInfo member, int order)
    {
        var category = member.GetCustomAttribute<CategoryAttribute>()?.Category ?? "Default";
        var name = member.GetCustomAttribute<OptionDisplayNameAttribute>()?.DisplayName ?? member.Name;
        var sort = member.GetCustomAttribute<OptionSortAttribute>()?.Priority ?? 0;
        var increment = member.GetCustomAttribute<OptionIncrementAttribute>()?.Increment ?? 1;
        var range = member.GetCustomAttribute<OptionNumberRangeAttribute>();
        var (min, max) = range is null ? (int.MinValue, int.MaxValue) : (range.Min, range.Max);
        switch (member)
        {
            case PropertyInfo p when p.PropertyType == typeof(string) && p.CanRead:
                return new OptionEntry(category, name, p.Name, sort, order, OptionKind.Text, () => p.GetValue(container), null, null, increment, min, max);
            case PropertyInfo p when p.PropertyType == typeof(int) && p.CanRead:
                // Without a public setter the delegate stays null, which makes the entry report
                // ReadOnly and SetInt throw.
                Action<object?>? set = p.CanWrite && p.SetMethod!.IsPublic ? v => p.SetValue(container, v) : null;
                return new OptionEntry(category, name, p.Name, sort, order, OptionKind.Integer, () => p.GetValue(container), set, null, increment, min, max);
            case MethodInfo m:
                return new OptionEntry(category, name, m.Name, sort, order, OptionKind.Action, null, null, () => m.Invoke(container, null), increment, min, max);
            default:
                return null;
        }
    }

    private sealed class State
    {
        public Action<bool>? PanelToggled;
        public bool IsPanelOpen;
        public readonly List<object> Containers = [];
        /// <summary>
        /// Null means the list must be rebuilt on the next read.
        /// </summary>
        public List<OptionEntry>? Entries;
    }
}
