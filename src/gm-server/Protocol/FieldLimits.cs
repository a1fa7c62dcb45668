namespace Lustrava.GmServer.Protocol;

/// <summary>
/// How much of each field the server stores: what a real client sends, with room to spare.
/// Beyond it a request is refused (400), so no client can fill the database with one field.
/// </summary>
public static class FieldLimits
{
    /// <summary>Names, versions, ids and the like.</summary>
    public const int Short = 256;

    /// <summary>A session-data key, as a delivery key.</summary>
    public const int Key = 200;

    /// <summary>One session-data entry's impressions (JSON).</summary>
    public const int Impressions = 16 * 1024;

    /// <summary>Progress records in one batch, session-data entries in one request (a client long offline sends many).</summary>
    public const int Records = 10_000;

    /// <summary>Keys confirmed in one request.</summary>
    public const int Keys = 10_000;

    private static readonly Dictionary<string, int> Longer = new(StringComparer.Ordinal)
    {
        ["pushToken"] = 4 * 1024,
        ["receipt"] = 64 * 1024,
        ["progress"] = 1024 * 1024,
        ["sessionData"] = 1024 * 1024,
        ["keys"] = 1024 * 1024,
    };

    /// <summary>The most characters the field may have.</summary>
    public static int Of(string name) => Longer.TryGetValue(name, out var limit) ? limit : Short;
}
