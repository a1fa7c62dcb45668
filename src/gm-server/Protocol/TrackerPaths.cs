/*
 * Names the endpoint paths and gathers them in one set for lookups. The constants are also the
 * case labels of the switch in TrackerProtocol.Handle, so a new endpoint needs a constant, an
 * entry in the set and a case there; without the case it is answered as unknown.
 */
namespace Lustrava.GmServer;

/// <summary>The endpoint paths under the tracker base.</summary>
public static class TrackerPaths
{
    public const string Base = "/tracker";
    public const string Initialize = "/initialize";
    public const string UpdateSession = "/updateSession";
    public const string UpdateSessionData = "/updateSessionData";
    public const string UpdateSessionDataSuccess = "/updateSessionDataSuccess";
    public const string UpdatePlayerProgress = "/updatePlayerProgress";
    public const string Payment = "/payment";
    public const string Performance = "/performance";
    public const string UpdatePlayerPushAttributes = "/updatePlayerPushAttributes";
    public const string UpdatePlayerAbTestAttributes = "/updatePlayerAbTestAttributes";
    public const string UpdatePlayerAdvertiserId = "/updatePlayerAdvertiserId";

    /// <summary>
    /// Ordinal comparison makes membership case-sensitive, so "/Payment" is not found. Base is a
    /// prefix, not an endpoint, and stays out.
    /// </summary>
    public static IReadOnlySet<string> All { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        Initialize, UpdateSession, UpdateSessionData, UpdateSessionDataSuccess, UpdatePlayerProgress,
        Payment, Performance, UpdatePlayerPushAttributes, UpdatePlayerAbTestAttributes, UpdatePlayerAdvertiserId,
    };
}
