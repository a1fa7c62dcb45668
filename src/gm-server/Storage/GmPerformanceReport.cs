namespace Lustrava.GmServer.Storage;

/// <summary>One performance report (the request carries no player id).</summary>
public sealed record GmPerformanceReport(
    long Id,
    string DeviceModel,
    string DeviceOs,
    int QualitySetting,
    int InitialFps,
    int FinalFps,
    DateTimeOffset ReceivedAt);
