using Lustrava.Engine;
using Lustrava.Game.Flow;
using TavrinGM;
using TavrinNavigation;
using TavrinUtils;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// Opens the no-internet screen when the network goes away while the loading screen waits for
/// the GM server, so a player stuck on it knows why.
/// </summary>
public sealed class NoInternetWatcher : Behaviour
{
    private readonly Action<bool> _onStatusChanged;

    public NoInternetWatcher() => _onStatusChanged = OnStatusChanged;

    protected override void OnEnable() => InternetConnectionController.StatusChanged += _onStatusChanged;

    protected override void OnDisable() => InternetConnectionController.StatusChanged -= _onStatusChanged;

    protected override void Start() => OnStatusChanged(InternetConnectionController.HasConnection);

    private static void OnStatusChanged(bool connected)
    {
        if (connected || !LoadingWaitsForNetwork()) return;
        if (Nav.Overlay is { ActiveOverlayView: null } overlays) overlays.Open(CommonContentTypes.NoInternetOverlay);
    }

    private static bool LoadingWaitsForNetwork() =>
        !TavGm.IsInitialized && Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.LoadingPanel && TavGm.TavGmTrackerUrl.Length > 0;
}
