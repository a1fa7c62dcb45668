/*
 * A long RangeStat that starts at min unless given a current value.
 */
namespace Quorvel.Plugins.QuorStats.Models;

public class LongStat : RangeStat<long>
{
    public LongStat(long min, long max) : base(min, max, min)
    {
    }

    public LongStat(long min, long max, long current) : base(min, max, current)
    {
    }
}
