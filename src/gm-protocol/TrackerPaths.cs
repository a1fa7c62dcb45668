/*
 * Holds the tracker's URL parts as constants, each with its leading slash and none at the end, so
 * Base + Initialize joins to "/tracker/initialize".
 */
namespace Lustrava.GmProtocol;

/// <summary>The GM tracker's paths: the base a tracker URL ends in, and each endpoint under it.</summary>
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
    /// Holds the endpoints without Base, which is a prefix and no endpoint. The list is kept by
    /// hand: a new constant has to be added here as well, or code that walks All will miss it.
    /// </summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Initialize, UpdateSession, UpdateSessionData, UpdateSessionDataSuccess, UpdatePlayerProgress,
        Payment, Performance, UpdatePlayerPushAttributes, UpdatePlayerAbTestAttributes, UpdatePlayerAdvertiserId,
    ];
}
