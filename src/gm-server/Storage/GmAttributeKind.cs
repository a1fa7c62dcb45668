namespace Lustrava.GmServer.Storage;

/// <summary>What an attribute report holds.</summary>
public enum GmAttributeKind
{
    PushToken = 1,
    AbTest = 2,
    AdvertiserId = 3,
}
