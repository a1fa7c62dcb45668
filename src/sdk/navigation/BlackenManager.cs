/*
 * Moves a single dimming background between the popup and overlay roots as the managers report
 * views opening and closing. An overlay takes precedence: while one is active, an opening popup
 * leaves the background where it is, and once it closes the background returns to the popup root
 * or is hidden. Each opening or closing also runs Elevate, which reparents the listed objects onto
 * the background or back to the parents recorded in Awake. The managers are cached when subscribed
 * to, so OnDestroy detaches from those same instances.
 */
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace TavrinNavigation;

/// <summary>
/// Dims everything behind the shown popup or overlay with one shared background, and lifts chosen
/// objects above the dimming while certain popups or overlays are shown.
/// </summary>
public sealed class BlackenManager : Behaviour
{
    private PopupManager? _popups;
    private OverlayManager? _overlays;
    private float _initialAlpha;

    /// <summary>Parent under which popups are drawn.</summary>
    public Transform? PopupRoot { get; set; }

    /// <summary>Parent under which overlays are drawn.</summary>
    public Transform? OverlayRoot { get; set; }

    /// <summary>The dimming layer, a full-screen image.</summary>
    public GameObject? Background { get; set; }

    /// <summary>Its colour's alpha is the dimming strength.</summary>
    public Image? BackgroundImage { get; set; }

    public List<NonBlockedObjectInfo> NonBlockedObjects { get; set; } = [];

    public float InitialAlpha => _initialAlpha;

    protected override void Awake()
    {
        // Recorded before Subscribe, since the first event may already move the objects.
        foreach (var info in NonBlockedObjects)
            if (info.Object is { } item) info.OriginalParent = item.Parent;
        _initialAlpha = BackgroundImage?.Color.A ?? 0f;
        Subscribe();
    }

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        if (_overlays is not null)
        {
            _overlays.Opening -= OnOverlayOpening;
            _overlays.Closed -= OnOverlayClosed;
        }
        if (_popups is not null)
        {
            _popups.Opening -= OnPopupOpening;
            _popups.Closed -= OnPopupClosed;
            _popups.AllPopupsClosed -= OnAllPopupsClosed;
        }
        _overlays = null;
        _popups = null;
    }

    /// <summary>Subscribes to the managers found so far; a scene that adds a manager after this
    /// component is picked up when it starts.</summary>
    private void Subscribe()
    {
        // The null checks make a second call harmless: a manager already subscribed to is skipped,
        // so its handlers are not added twice.
        if (_overlays is null && Nav.Overlay is { } overlays)
        {
            _overlays = overlays;
            overlays.Opening += OnOverlayOpening;
            overlays.Closed += OnOverlayClosed;
        }
        if (_popups is null && Nav.Popup is { } popups)
        {
            _popups = popups;
            popups.Opening += OnPopupOpening;
            popups.Closed += OnPopupClosed;
            popups.AllPopupsClosed += OnAllPopupsClosed;
        }
    }

    private void OnOverlayOpening(string contentType)
    {
        ShowBackground();
        // Opening is raised before the manager sets ActiveView, so the new type has to be passed
        // in.
        Elevate(new ViewState(null, contentType));
        PutBackgroundUnder(OverlayRoot);
    }

    private void OnPopupOpening(string contentType)
    {
        if (_popups is not null && _popups.PopupsWithTransparentBackground.Contains(contentType)) SetAlpha(0f);
        Elevate(new ViewState(contentType, null));
        if (_overlays?.ActiveView is not null) return;
        ShowBackground();
        PutBackgroundUnder(PopupRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        // By now the manager has cleared ActiveView, so default leaves only a remaining popup to
        // count. Objects are put back before the background may be hidden.
        Elevate(default);
        if (_popups?.ActiveView is null) HideBackground();
        else PutBackgroundUnder(PopupRoot);
    }

    private void OnPopupClosed(string contentType)
    {
        // Undoes the zero alpha a transparent popup may have set; hiding the background is left to
        // OnAllPopupsClosed.
        SetAlpha(_initialAlpha);
        Elevate(default);
    }

    private void OnAllPopupsClosed()
    {
        if (_overlays?.ActiveView is null) HideBackground();
    }

    private void Elevate(ViewState activating)
    {
        // The type being opened wins over the manager's active view; with neither, the type is
        // empty.
        var overlayType = !string.IsNullOrWhiteSpace(activating.Overlay) ? activating.Overlay : _overlays?.ActiveView?.ContentType ?? string.Empty;
        var popupType = !string.IsNullOrWhiteSpace(activating.Popup) ? activating.Popup : _popups?.ActiveView?.ContentType ?? string.Empty;
        foreach (var info in NonBlockedObjects)
        {
            if (info.Object is not { } item || item.IsDestroyed) continue;
            // A popup type counts only while no overlay is up. With popup "Shop" open and overlay
            // "Loading" opening, an object listing just "Shop" goes back, while one listing
            // "Loading" is lifted.
            var lift = (string.IsNullOrWhiteSpace(overlayType) && info.ContentTypes.Contains(popupType))
                || info.ContentTypes.Contains(overlayType);
            if (lift)
            {
                if (Background.IsAlive()) UiReparenting.MoveKeepingPlace(item, Background.Transform);
                // Objects after the first lifted one stay where they are.
                return;
            }
            // Only the parent was recorded, not the position among siblings, so a returned object
            // becomes the first child.
            UiReparenting.MoveKeepingPlace(item, info.OriginalParent);
            item.SetAsFirstSibling();
        }
    }

    private void ShowBackground()
    {
        if (Background.IsAlive() && !Background.ActiveSelf) Background.SetActive(true);
    }

    private void HideBackground()
    {
        if (Background.IsAlive()) Background.SetActive(false);
    }

    private void PutBackgroundUnder(Transform? root)
    {
        if (!Background.IsAlive() || !root.IsAlive()) return;
        Background.Transform.SetParent(root, keepWorldPose: false);
        // As first sibling the background is drawn behind the views under the same root; lifted
        // objects are its children and move with it.
        Background.Transform.SetAsFirstSibling();
    }

    private void SetAlpha(float alpha)
    {
        if (BackgroundImage.IsAlive()) BackgroundImage.Color = BackgroundImage.Color.WithAlpha(alpha);
    }
}
