using Wire = Lustrava.GmProtocol.CollectorPaths;

namespace Lustrava.GmServer.Analytics;

/// <summary>
/// The analytics collector's paths, as the public collection API (version 2) lays them out, at
/// the server's root: a client's collector URL is the server's base URL.
/// </summary>
public static class CollectorPaths
{
    public const string Init = Wire.Version + "{gameKey}/" + Wire.Init;
    public const string Events = Wire.Version + "{gameKey}/" + Wire.Events;

    /// <summary>Request bodies above this size, as sent (compressed or not), are answered 413.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>A gzip body may not unpack to more than this.</summary>
    public const int MaxUnpackedBytes = 8 * 1024 * 1024;

    /// <summary>Fault paths for the collector; a fault reaches it only when it names one of them.</summary>
    public const string InitFault = Wire.Version + Wire.Init;
    public const string EventsFault = Wire.Version + Wire.Events;

    public static IReadOnlySet<string> FaultPaths { get; } = new HashSet<string>(StringComparer.Ordinal) { InitFault, EventsFault };

    public static string InitPath(string gameKey) => Wire.Version + Uri.EscapeDataString(gameKey) + "/" + Wire.Init;

    public static string EventsPath(string gameKey) => Wire.Version + Uri.EscapeDataString(gameKey) + "/" + Wire.Events;
}
