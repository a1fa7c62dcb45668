namespace Lustrava.Engine.Debugging;

/// <summary>The name the debug panel shows for an option instead of its member name.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public class OptionDisplayNameAttribute(string displayName) : Attribute
{
    public string DisplayName { get; } = displayName;
}

/// <summary>Where an option stands in its category: lower first; options without one count as 0.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public class OptionSortAttribute(int priority) : Attribute
{
    public int Priority { get; } = priority;
}

/// <summary>The step of a number option's minus and plus buttons.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class OptionIncrementAttribute(double increment) : Attribute
{
    public double Increment { get; } = increment;
}

/// <summary>The values a number option may take; edits outside are clamped.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class OptionNumberRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
