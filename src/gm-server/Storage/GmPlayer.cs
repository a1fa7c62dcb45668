namespace Lustrava.GmServer.Storage;

/// <summary>A player as the initialization requests of one device left it.</summary>
public sealed record GmPlayer(
    long PlayerId,
    string DeviceId,
    int Platform,
    int Environment,
    int UserAge,
    string Language,
    string DeviceModel,
    string DeviceOs,
    string ClientVersion,
    string? AdvertiserId,
    string RefSource,
    string AdjustId,
    int AbTestId,
    int AbTestGroup,
    int InitializeCount,
    DateTimeOffset CreatedAt,
    DateTimeOffset LastInitializedAt);
