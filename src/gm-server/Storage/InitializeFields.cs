namespace Lustrava.GmServer.Storage;

/// <summary>The checked fields of an initialization request.</summary>
public sealed record InitializeFields(
    int Platform,
    int Environment,
    string DeviceId,
    int UserAge,
    string Language,
    string DeviceModel,
    string DeviceOs,
    string ClientVersion,
    string? AdvertiserId,
    string RefSource,
    string AdjustId);
