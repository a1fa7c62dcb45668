using Lustrava.Engine;

namespace TavrinNavigation;

/// <summary>The entry to the scene's three navigation managers and the back-button rule.</summary>
public sealed class Nav : QuorNavigation
{
    private const double QuitPressWindowMilliseconds = 1000;

    private static PopupManager? _popupManager;
    private static PanelManager? _panelManager;
    private static OverlayManager? _overlayManager;
    private static DateTime _lastQuitRequested = DateTime.MinValue;

    public static PopupManager? Popup => Resolve(ref _popupManager);

    public static PanelManager? Panel => Resolve(ref _panelManager);

    public static OverlayManager? Overlay => Resolve(ref _overlayManager);

    /// <summary>The source of wall-clock UTC time; tests replace it.</summary>
    internal static TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    internal static DateTime UtcNow => TimeProvider.GetUtcNow().UtcDateTime;

    /// <summary>The back button: close a closable popup, go back to the main menu, or quit on a
    /// second press within a second on the main menu.</summary>
    public static void HandleEscapeButton()
    {
        var popups = Popup;
        if (popups?.ActivePopupView is { } popup && popup.CloseButton.IsAlive()) popups.Close();

        var panels = Panel;
        if (panels?.ActivePanelView is not { } panel) return;
        if (panel.ContentType != CommonContentTypes.MainMenuPanel)
        {
            panels.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }
        var now = UtcNow;
        if ((now - _lastQuitRequested).TotalMilliseconds < QuitPressWindowMilliseconds)
        {
            Application.Quit();
            return;
        }
        _lastQuitRequested = now;
    }

    internal static void ResetStatics()
    {
        _popupManager = null;
        _panelManager = null;
        _overlayManager = null;
        _lastQuitRequested = DateTime.MinValue;
        TimeProvider = TimeProvider.System;
    }

    private static T? Resolve<T>(ref T? cached) where T : ContentManagerBase
    {
        // A manager of a scene that has been replaced is not the scene's any more.
        if (cached.IsAlive() && ReferenceEquals(cached.GameObject.Scene, Scene.Current)) return cached;
        cached = Scene.Current.FindObjectOfType<T>();
        return cached;
    }
}
