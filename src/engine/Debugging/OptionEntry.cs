namespace Lustrava.Engine.Debugging;

public enum OptionKind
{
    /// <summary>Read-only text.</summary>
    Text,

    /// <summary>An editable whole number.</summary>
    Integer,

    /// <summary>A method without parameters, shown as a button.</summary>
    Action,
}

/// <summary>One line of the debug panel: a property or a method of a registered options object.</summary>
public sealed class OptionEntry
{
    private readonly Func<object?>? _get;
    private readonly Action<object?>? _set;
    private readonly Action? _invoke;

    internal OptionEntry(string category, string name, string member, int sort, int order, OptionKind kind,
        Func<object?>? get, Action<object?>? set, Action? invoke, double increment, double min, double max)
    {
        Category = category;
        Name = name;
        Member = member;
        Sort = sort;
        Order = order;
        Kind = kind;
        _get = get;
        _set = set;
        _invoke = invoke;
        Increment = increment;
        Min = min;
        Max = max;
    }

    public string Category { get; }

    /// <summary>The display name, or the member name without one.</summary>
    public string Name { get; }

    public string Member { get; }

    public int Sort { get; }

    /// <summary>Declaration order within its options object.</summary>
    public int Order { get; }

    public OptionKind Kind { get; }

    public bool ReadOnly => Kind == OptionKind.Integer && _set is null;

    public double Increment { get; }

    public double Min { get; }

    public double Max { get; }

    public string Text => Kind == OptionKind.Text ? _get?.Invoke() as string ?? "" : Convert.ToString(_get?.Invoke(), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    public int IntValue => Kind == OptionKind.Integer && _get?.Invoke() is int v ? v : 0;

    /// <summary>Sets a whole-number option, clamped to its range.</summary>
    public void SetInt(int value)
    {
        if (Kind != OptionKind.Integer || _set is null) throw new InvalidOperationException($"option {Member} cannot be set");
        _set((int)Math.Clamp(value, Math.Max(int.MinValue, Min), Math.Min(int.MaxValue, Max)));
    }

    public void Invoke()
    {
        if (Kind != OptionKind.Action || _invoke is null) throw new InvalidOperationException($"option {Member} is not an action");
        _invoke();
    }
}
