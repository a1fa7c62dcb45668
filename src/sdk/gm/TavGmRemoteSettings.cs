/*
 * Serves typed settings out of a key-value set that arrives as JSON text. The constructor
 * subscribes to two TavGm events: the initialization answer parses and stores a fresh set, while a
 * status of no internet or failure loads the stored text instead. Both paths fill the State in
 * Slot and then raise the base class's received flag. A getter first asks Received, then looks the
 * key up; the scalar getters turn the value into text through TryText and TextOf and parse that.
 * Until a set is received, the getters return the caller's default.
 */
using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Json;
using Lustrava.Engine.Storage;

namespace TavrinGM;

/// <summary>
/// Remote settings from the GM server's initialization answer, kept in the store so that a launch
/// without a network, or with a failing server, works with the last set received.
/// </summary>
public sealed class TavGmRemoteSettings : TavRemoteSettingsProvider
{
    /// <summary>
    /// Names both the field in the server's answer and the entry in Prefs, so changing it also cuts
    /// the client off from sets already stored.
    /// </summary>
    private const string _remoteSettingsKey = "settings";
    private const string NotReceived = "QuorRemoteSettings did NOT received!";

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public TavGmRemoteSettings()
    {
        TavGm.Initialized += QuorGmOnInitialized;
        TavGm.StatusChanged += QuorGmOnStatusChanged;
    }

    /// <summary>
    /// A key whose stored value is null still counts as present; GetString then returns an empty
    /// string for it, not the default.
    /// </summary>
    public override bool HasKey(string key)
    {
        if (!Received()) return false;
        return Slot.Value.Settings?.ContainsKey(key) == true;
    }

    public override int GetInt(string key, int defaultValue)
    {
        if (!Received() || !TryText(key, out var text)) return defaultValue;
        // The default covers only a missing set or key. Text that is present but not a whole
        // number in int range gives 0, so "2.5" reads as 0.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!Received() || !TryText(key, out var text)) return defaultValue;
        // Thousands separators are accepted, so "1,500" reads as 1500; unreadable text gives 0,
        // not the default.
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!Received() || !TryText(key, out var text)) return defaultValue;
        // Only "true", in any letter case, counts as true. A stored number 1 becomes the text "1",
        // which does not parse, and gives false.
        return bool.TryParse(text, out var v) && v;
    }

    public override string GetString(string key, string defaultValue)
    {
        if (!Received() || !TryText(key, out var text)) return defaultValue;
        return text;
    }

    public override IDictionary<string, object?> GetObject(string key, IDictionary<string, object?> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        var copy = new Dictionary<string, object?>(defaultValue);
        if (!Received()) return copy;
        // A hit returns the stored dictionary itself, so changes made by the caller show in later
        // reads; a miss or a value of another type returns the copy of the default.
        return Slot.Value.Settings!.TryGetValue(key, out var value) && value is IDictionary<string, object?> stored ? stored : copy;
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        var copy = new List<T>(defaultValue);
        if (!Received() || !Slot.Value.Settings!.TryGetValue(key, out var value)) return copy;
        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return copy;
        }
        var converted = new List<T>(list.Count);
        foreach (var element in list)
        {
            // Elements that cannot be converted are dropped, so for int the list 1, "2", "x", null
            // gives 1, 2. If nothing is left, or the stored list was empty, the default's copy is
            // returned.
            if (TryConvert<T>(element, out var item)) converted.Add(item);
        }
        return converted.Count > 0 ? converted : copy;
    }

    /// <summary>
    /// The text form the typed getters read: booleans as True/False, numbers culture-invariant, so
    /// "2.5" reads as 2.5 on a device set to a language that writes 2,5.
    /// </summary>
    internal static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static bool TryConvert<T>(object? element, out T item)
    {
        item = default!;
        if (element is null) return false;
        if (element is T same)
        {
            item = same;
            return true;
        }
        try
        {
            // Convert.ChangeType cannot target a nullable type, so for int? the element is
            // converted to int and the cast to T wraps it again.
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            item = (T)Convert.ChangeType(element, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    private bool Received()
    {
        // Settings is null when the parsed text was not a JSON object. That case returns false
        // without a log line, and the check is what lets callers use Settings without a null test.
        if (IsRemoteSettingsReceived && Slot.Value.Settings is not null) return true;
        if (!IsRemoteSettingsReceived) Log.Error(NotReceived);
        return false;
    }

    /// <summary>
    /// Call it only after Received has returned true, because it reads Settings without checking
    /// for null.
    /// </summary>
    private static bool TryText(string key, out string text)
    {
        if (Slot.Value.Settings!.TryGetValue(key, out var value))
        {
            text = TextOf(value);
            return true;
        }
        text = string.Empty;
        return false;
    }

    private void QuorGmOnInitialized(IDictionary<string, object?> parameters, TavGmGameSettings settings)
    {
        TavGm.Initialized -= QuorGmOnInitialized;
        // Dropping the status handler as well keeps a later failure from replacing the fresh set
        // with the stored one.
        TavGm.StatusChanged -= QuorGmOnStatusChanged;
        if (!parameters.TryGetValue(_remoteSettingsKey, out var value))
        {
            // An answer without a set means the server has no remote settings: an empty set, received.
            Log.Debug("Server did NOT return any RemoteSettings");
            Slot.Value.Settings = new Dictionary<string, object?>();
            SetRemoteSettingsReceived(true);
            return;
        }
        var text = TavGmHelper.TextOf(value);
        Slot.Value.Settings = JsonReader.Parse(text) as IDictionary<string, object?>;
        // The text is stored, not the parsed set, so the offline path reads it back with the same
        // parser.
        Prefs.SetString(_remoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void QuorGmOnStatusChanged(InitializationStatus status)
    {
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed)) return;
        // The first of these two statuses uses up this subscription. Initialized stays subscribed,
        // so an answer that comes later still replaces the stored set.
        TavGm.StatusChanged -= QuorGmOnStatusChanged;
        if (Prefs.HasKey(_remoteSettingsKey))
        {
            Slot.Value.Settings = JsonReader.Parse(Prefs.GetString(_remoteSettingsKey)) as IDictionary<string, object?>;
            SetRemoteSettingsReceived(true);
        }
        else
        {
            SetRemoteSettingsReceived(false);
        }
    }

    private sealed class State
    {
        public IDictionary<string, object?>? Settings = new Dictionary<string, object?>();
    }
}
