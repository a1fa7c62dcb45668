using System.Numerics;

namespace Quorvel.Plugins.QuorStats.Models;

/// <summary>A numeric statistic kept within [<see cref="Min"/>, <see cref="Max"/>] by every write.</summary>
public abstract class RangeStat<TValue> : BaseStat where TValue : struct, INumber<TValue>
{
    public TValue Min;
    public TValue Max;
    public TValue Current;

    /// <summary>The current value is taken as given, not clamped: a stored value stays until the next write.</summary>
    protected RangeStat(TValue min, TValue max, TValue current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return ConvertTo<TValue, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = TValue.Min(Max, TValue.Max(Min, ConvertTo<T, TValue>(value)));
        if (!Differs(v)) return false;
        Current = v;
        return base.Set(value);
    }

    protected virtual bool Differs(TValue v) => v != Current;

    public override Type GetStatType() => typeof(TValue);
}
