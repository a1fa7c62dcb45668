/*
 * Looks up statistics by name in one table and moves them between memory and Prefs. Initialize
 * must run first: it adopts the caller's table, loads stored values, writes missing ones and
 * starts the save loop. Afterwards Get and Set work on the stat objects in memory, and
 * SaveDirtyStats carries changed ones to Prefs from the loop and from the pause and quit hooks.
 * The Held flag in State blocks all three routes. GetStatType picks the branch for both
 * directions, so a new kind of stat needs one in PopulateFromStore and one in SaveToStore.
 */
using System.Collections;
using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Storage;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Quorvel.Plugins.QuorStats.Models;
using TavrinCoroutine;
using TavrinLog;

namespace Plugins.QuorStats;

/// <summary>
/// The persisted statistics: held in memory, written to the key-value store when dirty,
/// every 15 s of real time, and when the app pauses or quits.
/// </summary>
public static class PlayerStats
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static TavLog Log { get; } = new("PlayerStats", DebugLevels.Info);

    /// <summary>
    /// Keeps the given dictionary itself, not a copy, so the caller sees the loaded entries in its
    /// own table.
    /// </summary>
    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        Slot.Value.Stats = stats;
        // The keys are copied first because PopulateFromStore assigns entries of the same
        // dictionary during the loop.
        var keys = Slot.Value.Stats.Keys.ToArray();
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            // A key missing from the store gets its default written at once, so the next start
            // finds it there. This write goes straight to SaveToStore and is not subject to a
            // hold.
            if (Prefs.HasKey(key)) PopulateFromStore(key);
            else SaveToStore(key, Slot.Value.Stats[key].GetStatType());
        }
        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(15f), overrideIfExists: false);
    }

    public static bool HasStat(string key) => Slot.Value.Stats.ContainsKey(key);

    public static T Get<T>(string key) => Slot.Value.Stats[key].Get<T>();

    /// <summary>
    /// Changes the stat in place. A RangeStat or StringStat returns false when the value, after
    /// clamping or conversion to text, equals the current one. An unknown key throws, as in Get.
    /// </summary>
    public static bool Set<T>(string key, T value) => Slot.Value.Stats[key].Set(value);

    public static T GetMin<T>(string key) => StatBounds.Get<T>(Slot.Value.Stats[key], min: true);

    public static T GetMax<T>(string key) => StatBounds.Get<T>(Slot.Value.Stats[key], min: false);

    /// <summary>
    /// Keeps the statistics off the store from a level's end until its result is credited and the
    /// level moved on, which then save together: a kill in between replays the level unpaid
    /// instead of paying its coins twice.
    /// </summary>
    public static void HoldSaves() => Slot.Value.Held = true;

    /// <summary>
    /// Only lifts the block and writes nothing itself; stats changed during the hold are saved by
    /// the next SaveDirtyStats call.
    /// </summary>
    public static void ReleaseSaves() => Slot.Value.Held = false;

    public static bool SavesHeld => Slot.Value.Held;

    public static void SaveDirtyStats()
    {
        // Returning before the loop leaves the dirty flags set, so changes made during a hold are
        // not lost to later saves.
        if (Slot.Value.Held) return;
        foreach (var (key, stat) in Slot.Value.Stats)
        {
            if (!stat.IsDirty) continue;
            var type = stat.GetStatType();
            SaveToStore(key, type);
            // Cleared only after SaveToStore returns, so a write that throws leaves the stat dirty
            // for another attempt.
            stat.IsDirty = false;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, type), "SaveTimerCoroutine");
        }
    }

    /// <summary>
    /// Obeys the hold too: quitting while saves are held leaves the store as it was.
    /// </summary>
    public static void OnAppQuit() => SaveDirtyStats();

    public static void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused) SaveDirtyStats();
    }

    /// <summary>
    /// Needs an existing entry under the key, since the old stat supplies the type and, for
    /// numbers, the bounds. Most branches put a new stat in the table.
    /// </summary>
    internal static void PopulateFromStore(string key)
    {
        var old = Slot.Value.Stats[key];
        var type = old.GetStatType();
        Log.Debug("Populating " + key);
        const string prefix = nameof(PopulateFromStore);
        if (type == typeof(int))
        {
            var v = LoadValueFromStore<int>(key);
            var s = (IntStat)old;
            Slot.Value.Stats[key] = new IntStat(s.Min, s.Max, v);
            Log.Debug(Fmt("Value {0} with Key {1} Loaded", v, key), prefix);
        }
        else if (type == typeof(float))
        {
            var v = LoadValueFromStore<float>(key);
            var s = (FloatStat)old;
            // Bounds come from the default and the value from the store. It is not clamped here:
            // with bounds 0 to 1, a stored 5 reads as 5 until the next Set.
            Slot.Value.Stats[key] = new FloatStat(s.Min, s.Max, v);
            Log.Debug(Fmt("Value {0} with Key {1} Loaded", v, key), prefix);
        }
        else if (type == typeof(string))
        {
            var v = LoadValueFromStore<string>(key);
            Slot.Value.Stats[key] = new StringStat(v);
            Log.Debug(Fmt("Value {0} with Key {1} Loaded", v, key), prefix);
        }
        else if (type.Name.Contains("ObservableList", StringComparison.Ordinal) ||
                 type.Name.Contains("ObservableDict", StringComparison.Ordinal) ||
                 type == typeof(Plugins.Utility.IObservableModel))
        {
            // Containers are stored as text. The existing object stays in the table and rebuilds
            // itself, so its subclass and references to it survive loading.
            var v = LoadValueFromStore<string>(key);
            ((StringStat)old).Reconstruct(v);
            Log.Debug(Fmt("Value {0} with Key {1} Loaded", v, key), prefix);
        }
        else if (type == typeof(bool))
        {
            var v = LoadValueFromStore<bool>(key);
            Slot.Value.Stats[key] = new BoolStat(v);
            Log.Debug(Fmt("Value {0} with Key {1} Loaded", v, key), prefix);
        }
        else if (type == typeof(long))
        {
            var v = LoadValueFromStore<long>(key);
            var s = (LongStat)old;
            Slot.Value.Stats[key] = new LongStat(s.Min, s.Max, v);
            Log.Debug(Fmt("Value {0} with key {1} Loaded", v, key), prefix);
        }
        else if (type == typeof(DateTime))
        {
            // Dates are stored as ticks. The clamp keeps the DateTime constructor from throwing on
            // a value out of range: a stored -5 becomes 0, the first instant of year 1. The kind
            // is not stored, so this date has kind Unspecified.
            var date = new DateTime(Math.Clamp(LoadValueFromStore<long>(key), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
            Slot.Value.Stats[key] = new DateStat(date);
            Log.Debug(Fmt("Value {0} with key {1} Loaded", date.ToString("G", CultureInfo.InvariantCulture), key), prefix);
        }
        else
        {
            throw new InvalidCastException(Fmt("Wrong Type {0} in default player data dictionary ", type.Name));
        }
    }

    /// <summary>
    /// Writes whether or not the stat is dirty and leaves the flag alone; SaveDirtyStats does both
    /// jobs around it. The type must be the stat's own GetStatType, as it selects the Get call.
    /// </summary>
    internal static void SaveToStore(string key, Type type)
    {
        const string prefix = nameof(SaveToStore);
        var stat = Slot.Value.Stats[key];
        if (type == typeof(int))
        {
            var v = stat.Get<int>();
            Prefs.SetInt(key, v);
            Log.Debug(Fmt("Value {0} with Key {1} Saved", v, key), prefix);
        }
        else if (type == typeof(float))
        {
            var v = stat.Get<float>();
            Prefs.SetFloat(key, v);
            Log.Debug(Fmt("Value {0} with Key {1} Saved", v, key), prefix);
        }
        else if (type == typeof(string))
        {
            var v = stat.Get<string>();
            Prefs.SetString(key, v);
            Log.Debug(Fmt("Value {0} with Key {1} Saved", v, key), prefix);
        }
        else if (type.Name.Contains("ObservableList", StringComparison.Ordinal) ||
                 type.Name.Contains("ObservableDict", StringComparison.Ordinal) ||
                 type == typeof(Plugins.Utility.IObservableModel))
        {
            if (stat is StringStat s) Prefs.SetString(key, s.Current);
        }
        else if (type == typeof(bool))
        {
            var v = stat.Get<bool>();
            Prefs.SetBool(key, v);
            Log.Debug(Fmt("Value {0} with Key {1} Saved", v, key), prefix);
        }
        else if (type == typeof(long))
        {
            var v = stat.Get<long>();
            Prefs.SetLong(key, v);
            Log.Debug(Fmt("Value {0} with Key {1} Saved", v, key), prefix);
        }
        else if (type == typeof(DateTime))
        {
            var date = stat.Get<DateTime>();
            Prefs.SetLong(key, date.Ticks);
            // The ticks are already stored here, so a FormatException costs only the log line.
            try
            {
                Log.Debug(Fmt("Value {0} with Key {1} Saved", date.ToString("G", CultureInfo.InvariantCulture), key), prefix);
            }
            catch (FormatException)
            {
                Log.Warning(key + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
            }
        }
        else
        {
            throw new InvalidCastException();
        }
    }

    internal static T LoadValueFromStore<T>(string key)
    {
        // The arms have no common type, so each result is boxed as its own type and the cast below
        // unboxes exactly that type. DateTime has no arm because its caller reads a long.
        object value = typeof(T) switch
        {
            var t when t == typeof(int) => Prefs.GetInt(key),
            var t when t == typeof(float) => Prefs.GetFloat(key),
            var t when t == typeof(string) => Prefs.GetString(key),
            var t when t == typeof(bool) => Prefs.GetBool(key),
            var t when t == typeof(long) => Prefs.GetLong(key),
            _ => throw new InvalidCastException(),
        };
        return (T)value;
    }

    internal static IEnumerator SavePlayerStatsCoroutine(float waitTime)
    {
        var wait = new WaitRealSeconds(waitTime);
        while (true)
        {
            // Saving comes before the wait, so the first pass runs as soon as the coroutine does,
            // not 15 seconds later.
            SaveDirtyStats();
            yield return wait;
        }
    }

    private static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private sealed class State
    {
        public Dictionary<string, BaseStat> Stats = [];
        public bool Held;
    }
}
