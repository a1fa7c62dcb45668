/*
 * An int RangeStat that starts at min unless given a current value.
 */
namespace Quorvel.Plugins.QuorStats.Models;

public class IntStat : RangeStat<int>
{
    public IntStat(int min, int max) : base(min, max, min)
    {
    }

    public IntStat(int min, int max, int current) : base(min, max, current)
    {
    }
}
