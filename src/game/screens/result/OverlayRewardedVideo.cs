using TavrinNavigation;

namespace Lustrava.Game.Screens;

/// <summary>Plays the stand-in video through the overlay manager.</summary>
public sealed class OverlayRewardedVideo : IRewardedVideo
{
    public void Show(Action<bool> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var overlays = Nav.Overlay;
        if (overlays is null || overlays.ActiveOverlayView is not null)
        {
            onFinished(false);
            return;
        }
        var done = false;
        var p = new OverlayParams(RewardedVideoOverlay.OverlayContentType, ignoreCloseButton: true, showBackgroundImage: true, animationEnabled: false)
        {
            CloseCallback = watched =>
            {
                if (done) return;
                done = true;
                onFinished(watched);
            },
        };
        if (overlays.Open(p) is null && !done)
        {
            done = true;
            onFinished(false);
        }
    }
}
