using Wire = Lustrava.GmProtocol.TrackerPaths;

namespace Lustrava.GmServer.Protocol;

/// <summary>The endpoint paths under the tracker base, as the server routes them.</summary>
public static class TrackerPaths
{
    public const string Base = Wire.Base;
    public const string Initialize = Wire.Initialize;
    public const string UpdateSession = Wire.UpdateSession;
    public const string UpdateSessionData = Wire.UpdateSessionData;
    public const string UpdateSessionDataSuccess = Wire.UpdateSessionDataSuccess;
    public const string UpdatePlayerProgress = Wire.UpdatePlayerProgress;
    public const string Payment = Wire.Payment;
    public const string Performance = Wire.Performance;
    public const string UpdatePlayerPushAttributes = Wire.UpdatePlayerPushAttributes;
    public const string UpdatePlayerAbTestAttributes = Wire.UpdatePlayerAbTestAttributes;
    public const string UpdatePlayerAdvertiserId = Wire.UpdatePlayerAdvertiserId;

    public static IReadOnlySet<string> All { get; } = new HashSet<string>(Wire.All, StringComparer.Ordinal);
}
