using Lustrava.Engine.Json;
using TavrinUtils;

namespace TavrinGM;

/// <summary>Progress steps by name or key, stored as its parallel key and value arrays.</summary>
public sealed class PlayerProgressDictionary : SerializableDictionary<string, PlayerProgress>
{
    /// <summary>The stored form: the key and value arrays as JSON.</summary>
    public string ToStoredJson()
    {
        OnBeforeSerialize();
        var stored = new StoredForm { m_keys = m_keys ?? [], m_values = m_values ?? [] };
        m_keys = null;
        m_values = null;
        return JsonFields.Serialize(stored);
    }

    /// <summary>Replaces the content with a stored form; false (content kept) when the text does not read.</summary>
    public bool LoadStoredJson(string? json)
    {
        if (!JsonFields.TryDeserialize<StoredForm>(json, out var stored, out _) || stored is null) return false;
        if (Array.Exists(stored.m_values, v => v is null)) return false;
        m_keys = stored.m_keys;
        m_values = stored.m_values;
        OnAfterDeserialize();
        m_keys = null;
        m_values = null;
        return true;
    }

    private sealed class StoredForm
    {
        public string[] m_keys = [];
        public PlayerProgress[] m_values = [];
    }
}
