using Lustrava.Game.Screens.Service;
using TavrinNavigation;
using TavrinUtils;

namespace Lustrava.Game.Screens.Result;

/// <summary>
/// Plays the stand-in video through the overlay manager. Without a network it shows the
/// no-internet screen instead, and while no video is ready the ads-not-ready screen; both end
/// the request without a reward when they close.
/// </summary>
public sealed class OverlayRewardedVideo : IRewardedVideo
{
    /// <summary>Whether a video is loaded; the stand-in has one unless told otherwise.</summary>
    public Func<bool> IsReady { get; init; } = static () => true;

    /// <summary>The stand-in ad network's name in the impression aggregates.</summary>
    public const string AdNetwork = "LustravaStandIn";

    public void Show(Action<bool> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var overlays = Nav.Overlay;
        if (overlays is null || overlays.ActiveOverlayView is not null)
        {
            onFinished(false);
            return;
        }
        var contentType = !InternetConnectionController.HasConnection ? CommonContentTypes.NoInternetOverlay
            : !IsReady() ? AdContentTypes.AdsNotReadyOverlay
            : RewardedVideoOverlay.OverlayContentType;
        var playing = contentType == RewardedVideoOverlay.OverlayContentType;
        var done = false;
        var p = new OverlayParams(contentType, ignoreCloseButton: playing, showBackgroundImage: true, animationEnabled: !playing)
        {
            CloseCallback = watched =>
            {
                if (done) return;
                done = true;
                if (playing && watched) ReportImpression();
                onFinished(playing && watched);
            },
        };
        if (overlays.Open(p) is null && !done)
        {
            done = true;
            onFinished(false);
        }
    }

    // One watched video is one impression: the older reports count formats, the newer the network's
    // aggregates, and counting by format also adds an aggregate, so only one of the two is told.
    private static void ReportImpression()
    {
        if (TavrinGM.TavGm.Reporting is not { } reporting) return;
        if (TavrinGM.TavGm.GameSettings.LegacyMarketingEnabled) reporting.SaveAdWatched(TavrinGM.AdFormat.RewardedVideo);
        else reporting.SaveAdWatched(new TavrinGM.ImpressionData("RewardedVideo", AdNetwork, "REWARDED", 1, 0));
    }
}
