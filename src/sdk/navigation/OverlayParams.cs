/*
 * Carries the choices for opening one overlay, handing the content type to the base. Given only a
 * content type, the close button is not ignored, and background image and animation are on.
 */
namespace TavrinNavigation;

public class OverlayParams : ContentParams
{
    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    public bool IgnoreCloseButton { get; set; }

    public bool ShowBackgroundImage { get; set; }

    /// <summary>Animate opening and closing.</summary>
    public bool AnimationEnabled { get; set; }
}
