using System.Globalization;
using Quorvel.Plugins.QuorStats.Models;
using TavrinLog;

namespace Plugins.QuorStats;

/// <summary>The in-memory twin of <see cref="PlayerStats"/>, without storage.</summary>
public static class TempStats
{
    private static Dictionary<string, BaseStat> _stats = [];

    public static TavLog Log { get; } = new("PlayerStats", DebugLevels.Info);

    public static void Initialize(Dictionary<string, BaseStat> stats) => _stats = stats;

    public static T Get<T>(string key) => _stats[key].Get<T>();

    public static bool Set<T>(string key, T value) => _stats[key].Set(value);

    public static T GetMin<T>(string key) => Bound<T>(key, true);

    public static T GetMax<T>(string key) => Bound<T>(key, false);

    private static T Bound<T>(string key, bool min)
    {
        var stat = _stats[key];
        object value = typeof(T) switch
        {
            var t when t == typeof(int) => min ? ((IntStat)stat).Min : (object)((IntStat)stat).Max,
            var t when t == typeof(float) => min ? ((FloatStat)stat).Min : (object)((FloatStat)stat).Max,
            var t when t == typeof(long) => min ? ((LongStat)stat).Min : (object)((LongStat)stat).Max,
            _ => throw new CustomStatException(string.Format(CultureInfo.InvariantCulture, "Given Type: {0} is NOT numerical", typeof(T))),
        };
        return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }
}
