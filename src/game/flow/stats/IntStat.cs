namespace Quorvel.Plugins.QuorStats.Models;

public class IntStat : BaseStat
{
    public int Min;
    public int Max;
    public int Current;

    public IntStat(int min, int max) : this(min, max, min)
    {
    }

    public IntStat(int min, int max, int current)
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
        var v = Math.Clamp(ConvertTo<int>(value!), Min, Max);
        if (v == Current) return false;
        Current = v;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(int);
}
