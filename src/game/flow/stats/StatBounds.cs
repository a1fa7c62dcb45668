/*
 * Reads the lower or upper bound of a numeric statistic by choosing the RangeStat cast from the
 * requested type. That type must be the statistic's own: asking for int on a RangeStat<float>
 * fails the cast instead of converting.
 */
using System.Globalization;

namespace Quorvel.Plugins.QuorStats.Models;

/// <summary>The bounds of a numeric statistic as the caller's type.</summary>
public static class StatBounds
{
    public static T Get<T>(BaseStat stat, bool min)
    {
        object value = typeof(T) switch
        {
            var t when t == typeof(int) => Pick((RangeStat<int>)stat, min),
            var t when t == typeof(float) => Pick((RangeStat<float>)stat, min),
            var t when t == typeof(long) => Pick((RangeStat<long>)stat, min),
            _ => throw new CustomStatException(string.Format(CultureInfo.InvariantCulture, "Given Type: {0} is NOT numerical", typeof(T))),
        };
        // Unboxing to T needs a box that holds exactly T, which the matching arm has already made.
        return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    private static object Pick<TValue>(RangeStat<TValue> stat, bool min) where TValue : struct, System.Numerics.INumber<TValue> =>
        min ? stat.Min : stat.Max;
}
