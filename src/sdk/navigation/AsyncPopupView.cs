/*
 * Runs a popup's content preparation as a coroutine next to a timer that closes the popup once a
 * deadline passes. OpenPopup starts both; when the content routine ends by itself,
 * OnContentPrepared stops the timer, closes the loading overlay if one is up, and Show opens the
 * view after that overlay has closed. Closing during preparation goes through AbandonPreparation,
 * which stops both routines and detaches from the overlay. The prepared and opened flags are reset
 * at each OpenPopup and decide what a close or a button click may do.
 */
using System.Collections;
using Lustrava.Engine.Routines;
using TavrinCoroutine;
using TavrinLog;

namespace TavrinNavigation;

/// <summary>
/// A popup that prepares its content first, behind a loading overlay, and gives up when the
/// preparation outlasts its time limit. A derived popup overrides <see cref="InitializeContent"/>.
/// </summary>
public abstract class AsyncPopupView : PopupView
{
    private const float TimerPollSeconds = 0.1f;

    private IEnumerator? _contentRoutine;
    private IEnumerator? _waitTimerRoutine;
    private bool _isContentPrepared;
    private bool _isPopupOpened;
    private DateTime _closeDeadline;

    /// <summary>The parameters of the current opening.</summary>
    public AsyncPopupParams? PopupParams { get; private set; }

    protected bool IsContentPrepared => _isContentPrepared;

    protected bool IsPopupOpened => _isPopupOpened;

    protected internal TavLog Log { get; } = new("AsyncPopupView", DebugLevels.Info);

    public override bool OpenPopup(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        _isContentPrepared = false;
        _isPopupOpened = false;
        var given = popupParams as AsyncPopupParams;
        // Plain parameters are wrapped with no time limit and with the overlay on;
        // CheckRequiredConditions still receives null for them.
        var asyncParams = given ?? new AsyncPopupParams(popupParams, -1);
        PopupParams = asyncParams;
        Initialize(asyncParams);
        if (!CheckRequiredConditions(given))
        {
            Close();
            return false;
        }
        if (asyncParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(
                asyncParams.LoadingOverlayContentType, ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        }
        // A limit of 5 set at 12:00:00 closes the popup at the first poll after 12:00:05; with -1
        // the timer keeps polling but never fires.
        _closeDeadline = asyncParams.WaitTimeInSeconds == -1 ? DateTime.MaxValue : Nav.UtcNow.AddSeconds(asyncParams.WaitTimeInSeconds);
        // Stored and started before the content routine, so OnContentPrepared finds a timer to
        // stop.
        _waitTimerRoutine = WaitTimer();
        CoroutineController.StartCoroutine(_waitTimerRoutine);
        _contentRoutine = InitializeContent();
        CoroutineController.StartCoroutine(_contentRoutine, onFinished: OnContentPrepared);
        return true;
    }

    public override void ClosePopup()
    {
        // Must precede the reset below, because the flag tells whether routines and overlay still
        // need cleaning up.
        if (!_isContentPrepared) AbandonPreparation();
        Close();
        _isContentPrepared = false;
    }

    /// <summary>Closed at once while still preparing, the popup must not show itself later.</summary>
    public override void ClosePopupNow()
    {
        if (!_isContentPrepared) AbandonPreparation();
        base.ClosePopupNow();
        _isContentPrepared = false;
    }

    public override void CloseButtonClicked()
    {
        // Clicks are ignored until OnOpened has run, so the button cannot interrupt the
        // preparation.
        if (_isPopupOpened) base.CloseButtonClicked();
    }

    /// <summary>Whether the popup may open at all; the caller's parameters when they were asynchronous.</summary>
    protected virtual bool CheckRequiredConditions(AsyncPopupParams? asyncParams) => true;

    /// <summary>Prepares the content; the popup shows when this routine has ended.</summary>
    protected virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    protected override void OnOpened()
    {
        base.OnOpened();
        _isPopupOpened = true;
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            yield return Wait.RealSeconds(TimerPollSeconds);
            if (Nav.UtcNow > _closeDeadline)
            {
                Log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }
        }
    }

    private void OnContentPrepared(bool isStopped)
    {
        // A stopped routine means the preparation was abandoned, so nothing may be shown.
        if (isStopped) return;
        StopRoutine(ref _waitTimerRoutine);
        _isContentPrepared = true;
        var overlays = Nav.Overlay;
        if (PopupParams is not { ShowLoadingOverlay: true } || overlays?.ActiveView is null)
        {
            Show();
            return;
        }
        // Removing before adding keeps one subscription when the popup is opened repeatedly.
        overlays.Closed -= OnOverlayClosed;
        overlays.Closed += OnOverlayClosed;
        overlays.Close();
    }

    private void OnOverlayClosed(string contentType)
    {
        // Another overlay's closing leaves the subscription in place, still waiting for the
        // loading overlay.
        if (contentType != PopupParams?.LoadingOverlayContentType) return;
        if (Nav.Overlay is { } overlays) overlays.Closed -= OnOverlayClosed;
        Show();
    }

    private void Show()
    {
        // A popup closed after its content was ready, but before the overlay finished closing, has
        // its flag cleared and stops here.
        if (!_isContentPrepared || PopupParams is null) return;
        Open(PopupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    private void AbandonPreparation()
    {
        StopRoutine(ref _waitTimerRoutine);
        StopRoutine(ref _contentRoutine);
        var overlays = Nav.Overlay;
        if (overlays is null) return;
        // Detached before the overlay is closed below, otherwise its Closed event would lead to
        // Show.
        overlays.Closed -= OnOverlayClosed;
        // Only our own loading overlay: an unrelated one (no internet) stays.
        if (PopupParams is { ShowLoadingOverlay: true } p && overlays.CompareActiveContentType(p.LoadingOverlayContentType))
            overlays.Close();
    }

    private static void StopRoutine(ref IEnumerator? routine)
    {
        if (routine is not null && CoroutineController.IsCoroutineRunning(routine)) CoroutineController.StopCoroutine(routine);
        routine = null;
    }
}
