namespace Lustrava.GmServer.Analytics;

/// <summary>
/// The analytics collector's paths, as the public collection API (version 2) lays them out, at
/// the server's root: a client's collector URL is the server's base URL.
/// </summary>
public static class CollectorPaths
{
    public const string Init = "/v2/{gameKey}/init";
    public const string Events = "/v2/{gameKey}/events";

    /// <summary>Request bodies above this size, as sent (compressed or not), are answered 413.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>A gzip body may not unpack to more than this.</summary>
    public const int MaxUnpackedBytes = 8 * 1024 * 1024;

    /// <summary>Fault paths for the collector; a fault reaches it only when it names one of them.</summary>
    public const string InitFault = "/v2/init";
    public const string EventsFault = "/v2/events";

    public static IReadOnlySet<string> FaultPaths { get; } = new HashSet<string>(StringComparer.Ordinal) { InitFault, EventsFault };

    public static string InitPath(string gameKey) => "/v2/" + Uri.EscapeDataString(gameKey) + "/init";

    public static string EventsPath(string gameKey) => "/v2/" + Uri.EscapeDataString(gameKey) + "/events";
}
