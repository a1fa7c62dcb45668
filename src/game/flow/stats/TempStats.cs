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

    public static T GetMin<T>(string key) => StatBounds.Get<T>(_stats[key], true);

    public static T GetMax<T>(string key) => StatBounds.Get<T>(_stats[key], false);

}
