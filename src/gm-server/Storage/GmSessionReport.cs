namespace Lustrava.GmServer.Storage;

/// <summary>One legacy session report (play seconds and ad counters).</summary>
public sealed record GmSessionReport(
    long Id,
    long PlayerId,
    long Duration,
    int RewardedWatched,
    int InterstitialWatched,
    int BannerWatched,
    DateTimeOffset ReceivedAt);
