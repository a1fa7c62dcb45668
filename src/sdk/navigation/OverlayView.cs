/*
 * Carries an overlay through opening and closing, and keeps its close button hidden while either
 * is in progress. OpenOverlay stores the parameters, shows the content and then reports OnOpened,
 * at once or when the scale tween ends. Close reads AnimationEnabled from those stored parameters
 * and reports OnClosed in the same two ways. A click goes through the overlay manager, which calls
 * back into CloseOverlay.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;

namespace TavrinNavigation;

/// <summary>A screen above panels and popups, opened and closed with or without a scale animation.</summary>
public abstract class OverlayView : ContentBase
{
    private const float OpenSeconds = 0.3f;
    private const float CloseSeconds = 0.2f;
    private const float ClosedScale = 0.3f;

    /// <summary>
    /// One delegate kept for the view's life, so SetVisibility gets the same instance on each call.
    /// An override of CloseButtonClicked is the one it runs.
    /// </summary>
    private readonly Action _onCloseButtonClicked;

    protected OverlayView() => _onCloseButtonClicked = CloseButtonClicked;

    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<GameObject> CloseButtonElements { get; set; } = [];

    /// <summary>The parameters of the current opening.</summary>
    public OverlayParams? OverlayParams { get; private set; }

    public void OpenOverlay(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        // An animated close leaves the scale at 0.3, so an opening without animation needs this
        // reset.
        Transform.LocalScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            // A closing tween still running would hide the reopened overlay when it completed;
            // Kill stops it without running its completion.
            ViewAnimations.Kill(this);
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }
        Transform.LocalScale = new Vector3(ClosedScale);
        ViewAnimations.ScaleTo(this, Vector3.One, OpenSeconds, Ease.OutBack, () =>
        {
            OnOpened();
            SetCloseButtonVisibility(true);
        });
    }

    /// <summary>Shows the overlay; a derived overlay fills its content here.</summary>
    protected virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    public void CloseOverlay() => Close();

    public virtual void CloseButtonClicked()
    {
        if (CloseButtonSet.IsShown(CloseButton)) Nav.Overlay?.Close();
    }

    public virtual void SetCloseButtonVisibility(bool visible) =>
        CloseButtonSet.SetVisibility(CloseButton, CloseButtonElements, visible, _onCloseButtonClicked);

    protected override void Close()
    {
        SetCloseButtonVisibility(false);
        // An overlay that has no parameters yet also closes without animation.
        if (OverlayParams is not { AnimationEnabled: true })
        {
            ViewAnimations.Kill(this);
            GameObject.SetActive(false);
            OnClosed();
            return;
        }
        ViewAnimations.ScaleTo(this, new Vector3(ClosedScale), CloseSeconds, Ease.InBack, () =>
        {
            GameObject.SetActive(false);
            OnClosed();
        });
    }
}
