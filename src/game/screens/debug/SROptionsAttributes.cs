/*
 * Nests thin attributes in SROptions that only pass their arguments to the panel's base
 * attributes. Nested names win the lookup inside the class, so DisplayName there means this type
 * and not the one in System.ComponentModel.
 */
using Lustrava.Engine.Debugging;

namespace Lustrava.Game.Screens.Debug;

public sealed partial class SROptions
{
    // The panel's own attributes under the names the options are written with.
    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class DisplayNameAttribute(string displayName) : OptionDisplayNameAttribute(displayName);

    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class SortAttribute(int priority) : OptionSortAttribute(priority);

    /// <summary>
    /// Properties only, since a method has no value to step.
    /// </summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class IncrementAttribute(double increment) : OptionIncrementAttribute(increment);

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class NumberRangeAttribute(double min, double max) : OptionNumberRangeAttribute(min, max);
}
