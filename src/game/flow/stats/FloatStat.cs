namespace Quorvel.Plugins.QuorStats.Models;

public class FloatStat : BaseStat
{
    public float Min;
    public float Max;
    public float Current;

    public FloatStat(float min, float max) : this(min, max, min)
    {
    }

    public FloatStat(float min, float max, float current)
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
        var v = Math.Clamp(ConvertTo<float>(value!), Min, Max);
        if (!(Math.Abs(v - Current) >= float.Epsilon)) return false;
        Current = v;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(float);
}
