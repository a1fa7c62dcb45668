using TavrinNavigation;

namespace Lustrava.Game.Screens.Service;

/// <summary>Shown while something the player waits for is on its way.</summary>
public sealed class LoadingOverlay : OverlayView;

/// <summary>Says that no rewarded video can be shown right now.</summary>
public sealed class AdsNotReadyOverlay : OverlayView;
