using Lustrava.Engine;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using TavrinGM;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Service;

/// <summary>Opens the service layer's own screens when the GM client asks for them.</summary>
public static class CommonUiController
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Run once at start-up, before the first scene is built.</summary>
    public static void Initialize()
    {
        TavGmControllerBase.UpdateRequired -= OnUpdateRequired;
        TavGmControllerBase.UpdateRequired += OnUpdateRequired;
        TavGmIDFAController.IDFACustomUiAuthorizationInitiated -= OnIDFACustomUiAuthorizationInitiated;
        TavGmIDFAController.IDFACustomUiAuthorizationInitiated += OnIDFACustomUiAuthorizationInitiated;
    }

    private static void OnUpdateRequired() => Nav.Popup?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);

    private static void OnIDFACustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        var state = Slot.Value;
        state.OpenedAtStart = openedAtStart;
        state.IsInitial = isInitial;
        var overlays = Nav.Overlay;
        if (overlays is null) return;
        if (overlays.ActiveView is null)
        {
            Open(overlays);
            return;
        }
        // A later request while waiting keeps one subscription and the latest flags.
        if (state.WaitingForClose) return;
        state.WaitingForClose = true;
        void OnClosed(string _)
        {
            overlays.Closed -= OnClosed;
            state.WaitingForClose = false;
            Open(overlays);
        }
        overlays.Closed += OnClosed;
    }

    private static void Open(OverlayManager overlays) =>
        overlays.Open(new IDFAAuthorizationOverlayParams(Slot.Value.OpenedAtStart, Slot.Value.IsInitial, CommonContentTypes.IDFAAuthorizationOverlay,
            ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));

    // The flags of the latest request, kept for an opening that waits for another overlay.
    private sealed class State
    {
        public bool OpenedAtStart;
        public bool IsInitial;
        public bool WaitingForClose;
    }
}
