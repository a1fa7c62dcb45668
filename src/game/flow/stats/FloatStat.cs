namespace Quorvel.Plugins.QuorStats.Models;

public class FloatStat : RangeStat<float>
{
    public FloatStat(float min, float max) : base(min, max, min)
    {
    }

    public FloatStat(float min, float max, float current) : base(min, max, current)
    {
    }

    /// <summary>Differences below the smallest positive float are no change.</summary>
    protected override bool Differs(float v) => Math.Abs(v - Current) >= float.Epsilon;
}
