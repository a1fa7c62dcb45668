using System.Globalization;

namespace Lustrava.Engine.Storage;

/// <summary>
/// The player's persistent key-value store as game code sees it: a view onto the run's store
/// (<see cref="RunServices.Store"/>); a run made without one throws instead of keeping its data
/// nowhere. Bools are kept as ints (0/1), longs as invariant strings.
/// </summary>
public static class Prefs
{
    public static KeyValueStore Store => RunServices.Current.Store;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="KeyValueStore.WipeForFirstLaunch"/>
    public static void WipeForFirstLaunch() => Store.WipeForFirstLaunch();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool GetBool(string key, bool defaultValue = false) => Store.GetInt(key, defaultValue ? 1 : 0) != 0;

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static long GetLong(string key, long defaultValue = 0) =>
        long.TryParse(Store.GetString(key, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetLong(string key, long value) => Store.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Makes every write so far durable.</summary>
    public static void Save() => TrySave();

    /// <summary>As <see cref="Save"/>; false when some writes could not be saved (the store's
    /// <see cref="KeyValueStore.SaveProblem"/> says why).</summary>
    public static bool TrySave()
    {
        var services = RunServices.Current;
        if (!services.HasStore) return true;
        var store = services.Store;
        return store.HasUnsavedChanges ? store.Save() : store.SaveProblem is null;
    }
}
