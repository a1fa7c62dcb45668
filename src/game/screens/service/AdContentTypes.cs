/*
 * Names the overlay that OverlayRewardedVideo opens while no video is ready.
 */
namespace Lustrava.Game.Screens.Service;

public static class AdContentTypes
{
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
}
