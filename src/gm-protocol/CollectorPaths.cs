namespace Lustrava.GmProtocol;

/// <summary>
/// The analytics collector's paths (the public collection API, version 2), under the collector's URL:
/// <c>/v2/GAME_KEY/init</c> and <c>/v2/GAME_KEY/events</c>.
/// </summary>
public static class CollectorPaths
{
    public const string Version = "/v2/";
    public const string Init = "init";
    public const string Events = "events";
}
