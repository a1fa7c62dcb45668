namespace TavrinGM;

/// <summary>The kinds of ad the ad layer reports.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
