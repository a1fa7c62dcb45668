/*
 * Ties the overlay to the connection event while it is open. Open subscribes; Close and OnDestroy
 * both unsubscribe, so the static event doesn't keep a closed or destroyed overlay alive.
 */
using TavrinNavigation;
using TavrinUtils;

namespace Lustrava.Game.Screens.Service;

/// <summary>Waits for the network and closes itself as soon as a connection is back.</summary>
public sealed class NoInternetOverlay : OverlayView
{
    private readonly Action<bool> _onStatusChanged;

    public NoInternetOverlay() => _onStatusChanged = OnStatusChanged;

    protected override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        // Avoids a double subscription if Open runs again without Close.
        InternetConnectionController.StatusChanged -= _onStatusChanged;
        InternetConnectionController.StatusChanged += _onStatusChanged;
    }

    protected override void Close()
    {
        base.Close();
        InternetConnectionController.StatusChanged -= _onStatusChanged;
    }

    protected override void OnDestroy()
    {
        InternetConnectionController.StatusChanged -= _onStatusChanged;
        base.OnDestroy();
    }

    private void OnStatusChanged(bool connected)
    {
        // News of a lost connection is ignored, so the overlay stays.
        if (connected) CloseOverlay();
    }
}
