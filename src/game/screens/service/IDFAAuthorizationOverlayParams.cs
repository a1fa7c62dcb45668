using TavrinNavigation;

namespace Lustrava.Game.Screens.Service;

/// <summary>How the tracking pre-prompt was asked for: at the app's start, and whether for the first time.</summary>
public sealed class IDFAAuthorizationOverlayParams(bool openedAtStart, bool isInitial, string contentType, bool ignoreCloseButton, bool showBackgroundImage, bool animationEnabled)
    : OverlayParams(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
{
    public bool OpenedAtStart { get; } = openedAtStart;

    public bool IsInitial { get; } = isInitial;
}
