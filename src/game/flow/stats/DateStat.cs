/*
 * Stores a date statistic as a tick count, so that clamping and comparing work on a plain long,
 * and builds a new DateTime for each Get; the DateTimeKind is not kept.
 */
namespace Quorvel.Plugins.QuorStats.Models;

/// <summary>A date held as ticks (100-ns units since 0001-01-01).</summary>
public class DateStat : BaseStat
{
    public long Min;
    public long Max;
    public long Current;

    public DateStat() : this(DateTime.MinValue)
    {
    }

    public DateStat(DateTime current)
    {
        Min = DateTime.MinValue.Ticks;
        Max = DateTime.MaxValue.Ticks;
        Current = current.Ticks;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)new DateTime(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        // The clamped ticks are what is compared, so a date beyond Max while Current equals Max
        // counts as no change.
        var ticks = Math.Clamp(((DateTime)(object)value!).Ticks, Min, Max);
        if (ticks == Current) return false;
        Current = ticks;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(DateTime);
}
