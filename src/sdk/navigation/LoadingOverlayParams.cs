/*
 * Presets overlay parameters for the loading content type, with the background image shown.
 */
namespace TavrinNavigation;

public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled)
    {
    }
}
