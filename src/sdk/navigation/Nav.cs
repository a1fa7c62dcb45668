using Lustrava.Engine;
using Lustrava.Engine.Platform;

namespace TavrinNavigation;

/// <summary>The entry to the scene's three navigation managers and the back-button rule.</summary>
public sealed class Nav : QuorNavigation
{
    private const double QuitPressWindowMilliseconds = 1000;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static PopupManager? Popup => Resolve(ref Slot.Value.PopupManager);

    public static PanelManager? Panel => Resolve(ref Slot.Value.PanelManager);

    public static OverlayManager? Overlay => Resolve(ref Slot.Value.OverlayManager);

    /// <summary>The source of wall-clock UTC time; tests replace it.</summary>
    internal static TimeProvider TimeProvider
    {
        get => Slot.Value.TimeProvider;
        set => Slot.Value.TimeProvider = value;
    }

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
        if ((now - Slot.Value.LastQuitRequested).TotalMilliseconds < QuitPressWindowMilliseconds)
        {
            Application.Quit();
            return;
        }
        Slot.Value.LastQuitRequested = now;
    }

    private static T? Resolve<T>(ref T? cached) where T : ContentManagerBase
    {
        // A manager of a scene that has been replaced is not the scene's any more.
        if (cached.IsAlive() && ReferenceEquals(cached.GameObject.Scene, Scene.Current)) return cached;
        cached = Scene.Current.FindObjectOfType<T>();
        return cached;
    }

    private sealed class State
    {
        public TimeProvider TimeProvider = TimeProvider.System;
        public PopupManager? PopupManager;
        public PanelManager? PanelManager;
        public OverlayManager? OverlayManager;
        public DateTime LastQuitRequested = DateTime.MinValue;
    }
}
