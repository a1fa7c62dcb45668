/*
 * Keeps popup registrations in a double-ended list and opens the front one when conditions allow.
 * Register and Restore add an entry and start a coroutine, which waits for permission, for the
 * shown popup to go and for the active panel's animations before it removes and opens the entry. A
 * barred entry makes the coroutine stop until a panel opens. Each close starts the coroutine
 * again, so the list drains one popup at a time and AllPopupsClosed follows when it is empty. Open
 * bypasses the list.
 */
using System.Collections;
using Lustrava.Engine.Routines;
using Lustrava.Engine.UI;
using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;

namespace TavrinNavigation;

/// <summary>
/// Shows one popup at a time from a waiting list. A registration waits at the back (queue) or
/// goes to the front (stack); the front entry opens when no popup is shown, popups are on and the
/// active panel does not bar it.
/// </summary>
public class PopupManager : ContentManagerBase
{
    private const int OrderAboveParent = 5;

    private readonly StackQueue<ViewInfo> _queue = new();
    /// <summary>
    /// The newest opening routine, the only one StopOpenRoutine can stop.
    /// </summary>
    private IEnumerator? _currentRoutine;
    /// <summary>
    /// The panel and the panel manager subscribed to are remembered, so the handlers can be removed
    /// from those same objects even when another panel has become active since.
    /// </summary>
    private IPanelAnimationsHandler? _awaitedPanel;
    private PanelManager? _awaitedPanelManager;
    /// <summary>
    /// The sorting order of this object's canvas, read in Start; zero before that or without a
    /// canvas.
    /// </summary>
    private int _parentOrder;

    /// <summary>Panel content type to the popups that must not open over it.</summary>
    public sealed class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>
    {
    }

    /// <summary>One waiting registration.</summary>
    public sealed class ViewInfo
    {
        public ViewInfo(PopupParams? popupParams, bool restore, object? restoreArgs)
        {
            Params = popupParams;
            Restore = restore;
            RestoreArgs = restoreArgs;
        }

        public PopupParams? Params { get; }

        /// <summary>Reopen by restore rather than open.</summary>
        public bool Restore { get; }

        public object? RestoreArgs { get; }
    }

    /// <summary>
    /// Raised by Register and Restore just before the entry joins the list. A discarded duplicate
    /// and a direct Open do not raise it.
    /// </summary>
    public event Action? IncomingPopupScreen;

    /// <summary>
    /// Raised when the opening routine gets through its checks with no popup shown and finds the
    /// list empty.
    /// </summary>
    public event Action? AllPopupsClosed;

    /// <summary>Popups behind which the dimming is fully transparent.</summary>
    public List<string> PopupsWithTransparentBackground { get; set; } = [];

    public PanelBlackListDictionary PanelBlackList { get; set; } = new();

    /// <summary>Popups that may not be registered while one of the same type is shown or waiting.</summary>
    public ListContainer NoDuplicates { get; set; } = new();

    /// <summary>False holds all waiting popups back.</summary>
    public bool ShouldOpenPopup { get; set; } = true;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    /// <summary>
    /// With a parent canvas at order 10, popups get 15.
    /// </summary>
    public int CurrentOrder => _parentOrder + OrderAboveParent;

    public bool IsQueueStackEmpty => _queue.Count == 0;

    protected internal new TavLog Log { get; } = new("PopupManager", DebugLevels.Info);

    protected override void Start()
    {
        base.Start();
        _parentOrder = GetComponent<Canvas>()?.SortingOrder ?? 0;
    }

    public static ViewInfo CreateOpenInfo(PopupParams popupParams) => new(popupParams, restore: false, restoreArgs: null);

    /// <summary>A restore entry with the parameters the view was last opened with (none if it never was).</summary>
    public ViewInfo CreateRestoreInfo(string contentType, object? restoreArgs)
    {
        // An undefined type, or a view without popup parameters, gives null here, which Restore
        // takes as never opened.
        var last = Definitions.TryGetValue(contentType, out var view) && view is not null ? view.Params as PopupParams : null;
        return new ViewInfo(last, restore: true, restoreArgs);
    }

    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType));

    public void Register(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        Log.Debug("REGISTER POPUP: " + popupParams);
        var info = CreateOpenInfo(popupParams);
        var contentType = popupParams.ContentType;
        if (NoDuplicates.Contains(contentType) && (CompareActiveContentType(contentType) || ExistsInQueue(contentType)))
        {
            Log.Error("Same content with type " + contentType + " exists in queue. Discarding...");
            return;
        }
        IncomingPopupScreen?.Invoke();
        // Moves a newcomer to the front when it is barred itself or the list is held up. With A
        // barred at the front, B registered as Queue goes before it, giving B, A, so B need not
        // wait for A's panel to change. This writes to the caller's parameters object.
        if (IsBarred(contentType) || !ShouldOpen(false)) popupParams.NavigationType = NavigationType.Stack;
        if (popupParams.NavigationType == NavigationType.Stack) _queue.Push(info);
        else _queue.Enqueue(info);
        StartOpenRoutine(skipAnimations: false);
    }

    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var info = CreateRestoreInfo(contentType, restoreArgs);
        if (info.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }
        Log.Debug("REGISTER POPUP FOR RESTORE: " + info.Params);
        IncomingPopupScreen?.Invoke();
        _queue.Push(info);
        StartOpenRoutine(skipAnimations: false);
        // True means the entry was registered; the popup itself opens later, from the routine.
        return true;
    }

    /// <summary>Opens the popup at once, bypassing the waiting list.</summary>
    public PopupView? Open(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        OpenEntry(new PopupParams(contentType, navigationType));

    public void Close(string contentType)
    {
        // With nothing active this still calls Close, so the base close runs whatever the content
        // type.
        if (ActiveView is null || ActiveView.ContentType == contentType) Close();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is not { } popup) return;
        Log.Warning("Closing active view...", "Close");
        popup.ClosePopup();
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView is null || ActiveView.ContentType == contentType) CloseNow();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        // Calls the base directly, because this class's own Close would start the popup's closing
        // animation.
        base.Close();
        if (ActivePopupView is not { } popup) return;
        Log.Warning("Closing active view Now!", "Close");
        popup.ClosePopupNow();
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } popup)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        popup.CloseButtonClicked();
    }

    public PopupView? GetPopupView(string contentType) =>
        Definitions.TryGetValue(contentType, out var view) ? view as PopupView : null;

    /// <summary>
    /// Drops the waiting entries only; a shown popup stays open.
    /// </summary>
    public void EmptyQueue() => _queue.Clear();

    public bool ExistsInQueue(string contentType)
    {
        foreach (var info in _queue)
            if (info.Params?.ContentType == contentType) return true;
        return false;
    }

    /// <summary>Whether the front of the waiting list may open now. With <paramref name="shouldRegisterForPanelOpen"/>,
    /// a barred front entry stops the waiting routine until the next panel starts opening.</summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen = false)
    {
        var front = _queue.PeekStack();
        // ForceShow gets past the panel's black list but not past ShouldOpenPopup, so it is tested
        // before the bars below.
        if (ShouldOpenPopup && front?.Params is { ForceShow: true }) return true;
        // A shown popup that the active panel bars holds up the whole list, whatever is at the
        // front.
        if (ActiveView is { } shown && IsBarred(shown.ContentType))
        {
            if (!shouldRegisterForPanelOpen) return false;
            return WaitForNextPanel();
        }
        // An empty list may proceed too: the routine has to reach its end to raise
        // AllPopupsClosed.
        if (front is null) return ShouldOpenPopup;
        var barred = front.Params is { } p && IsBarred(p.ContentType);
        // A caller that only asks gets a plain answer. The routine goes on to the wait below when
        // the front entry is barred.
        if (!shouldRegisterForPanelOpen || !barred) return ShouldOpenPopup && !barred;
        return WaitForNextPanel();
    }

    protected override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        // Runs after every close, whether or not it succeeded, and brings up the next entry or the
        // AllPopupsClosed event.
        CoroutineController.DoAfterFixedUpdate(() => StartOpenRoutine(skipAnimations: false));
    }

    protected override void OnDestroy()
    {
        // Without these removals the panel manager or panel would go on calling a destroyed popup
        // manager.
        if (_awaitedPanelManager is not null) _awaitedPanelManager.Opening -= PanelOnOpened;
        if (_awaitedPanel is not null) _awaitedPanel.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
        StopOpenRoutine();
    }

    /// <summary>
    /// Without an active panel, or without a list for that panel's type, nothing is barred.
    /// </summary>
    private bool IsBarred(string contentType)
    {
        var panel = Nav.Panel?.ActiveView;
        return panel is not null
            && PanelBlackList.TryGetValue(panel.ContentType, out var barred)
            && barred is not null
            && barred.Contains(contentType);
    }

    private bool WaitForNextPanel()
    {
        var panels = Nav.Panel;
        if (panels is not null)
        {
            // Removing first keeps a single subscription when several waits begin before a panel
            // opens.
            panels.Opening -= PanelOnOpened;
            panels.Opening += PanelOnOpened;
            _awaitedPanelManager = panels;
        }
        // Ends the routine that is asking, which would otherwise test again every frame;
        // PanelOnOpened starts a new one.
        StopOpenRoutine();
        return false;
    }

    private void PanelOnOpened(string contentType)
    {
        // Serves one wait only; the new routine subscribes again if its front entry is still
        // barred.
        if (_awaitedPanelManager is not null) _awaitedPanelManager.Opening -= PanelOnOpened;
        _awaitedPanelManager = null;
        StartOpenRoutine(skipAnimations: false);
    }

    private void OnAllPanelAnimationsFinished()
    {
        if (_awaitedPanel is not null) _awaitedPanel.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
        _awaitedPanel = null;
        // The animations have just finished, so that check is skipped; permission and the shown
        // popup are still checked.
        StartOpenRoutine(skipAnimations: true);
    }

    private void StartOpenRoutine(bool skipAnimations)
    {
        // Each start makes a fresh iterator, so the checks begin again from the top.
        _currentRoutine = OpenFromWaitingList(skipAnimations);
        CoroutineController.StartCoroutine(_currentRoutine, overrideIfExists: true);
    }

    private void StopOpenRoutine()
    {
        if (_currentRoutine is not null && CoroutineController.IsCoroutineRunning(_currentRoutine))
            CoroutineController.StopCoroutine(_currentRoutine);
    }

    private IEnumerator OpenFromWaitingList(bool skipAnimations)
    {
        // While ShouldOpenPopup is false this asks again each frame. The answer is taken before
        // the wait, so even a permitted popup opens no earlier than the end of the frame.
        while (true)
        {
            var may = ShouldOpen(true);
            yield return Wait.EndOfFrame;
            if (may) break;
        }
        // The entry stays in the list, and ContentClosed starts a new routine when the shown popup
        // closes.
        if (ActiveView is not null) yield break;
        if (!skipAnimations && Nav.Panel?.ActivePanelView is IPanelAnimationsHandler panel && !panel.IsAnimationsFinished())
        {
            // Drops the subscription to an earlier panel, so only the current one can resume the
            // opening.
            if (_awaitedPanel is not null) _awaitedPanel.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
            _awaitedPanel = panel;
            panel.AllAnimationsFinished += OnAllPanelAnimationsFinished;
            yield break;
        }
        // Removed only after all the checks, so the early exits above leave the entry waiting.
        if (_queue.Pop() is { } next)
        {
            if (next.Restore) OpenRestoreEntry(next);
            else OpenEntry(next.Params);
        }
        else
        {
            AllPopupsClosed?.Invoke();
        }
    }

    private PopupView? OpenEntry(PopupParams? popupParams)
    {
        if (popupParams is not null && Definitions.TryGetValue(popupParams.ContentType, out var defined) && defined is not null and not PopupView)
        {
            Log.Error(popupParams.ContentType + " is not a popup view!");
            return null;
        }
        if (Initialize(popupParams) is not PopupView popup || popupParams is null) return null;
        // Set before OpenPopup so that the view can read its order while opening.
        popupParams.SortingOrder = CurrentOrder;
        return popup.OpenPopup(popupParams) ? popup : null;
    }

    private PopupView? OpenRestoreEntry(ViewInfo info)
    {
        if (info.Params is not { } popupParams || Initialize(popupParams) is not PopupView popup) return null;
        popupParams.SortingOrder = CurrentOrder;
        // RestorePopup receives only the restore arguments; the view works with the parameters of
        // its last opening.
        return popup.RestorePopup(info.RestoreArgs) ? popup : null;
    }
}
