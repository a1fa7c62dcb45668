namespace Quorvel.Plugins.QuorStats.Models;

public class LongStat : BaseStat
{
    public long Min;
    public long Max;
    public long Current;

    public LongStat(long min, long max) : this(min, max, min)
    {
    }

    public LongStat(long min, long max, long current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return ConvertTo<T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = Math.Min(Max, Math.Max(Min, ConvertTo<long>(value!)));
        if (v == Current) return false;
        Current = v;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(long);
}
