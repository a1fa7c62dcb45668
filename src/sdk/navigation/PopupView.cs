using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;

namespace TavrinNavigation;

/// <summary>A dialog over the panels. It grows in when opened, shrinks out when closed, and
/// shows its close button only once it has opened.</summary>
public abstract class PopupView : ContentBase
{
    private const float OpenSeconds = 0.3f;
    private const float CloseSeconds = 0.2f;
    private const float ClosedScale = 0.3f;

    private readonly Action _onCloseButtonClicked;

    protected PopupView() => _onCloseButtonClicked = CloseButtonClicked;

    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<GameObject> CloseButtonElements { get; set; } = [];

    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual bool RestorePopup(object? restoreArgs)
    {
        Restore(restoreArgs);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the popup again with the parameters of its last opening.</summary>
    protected virtual void Restore(object? restoreArgs) => InternalActivateContent();

    protected virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    public virtual void ClosePopup() => Close();

    /// <summary>Hides and reports the close at once, without animation.</summary>
    public virtual void ClosePopupNow()
    {
        ViewAnimations.Kill(this);
        SetCloseButtonVisibility(false);
        GameObject.SetActive(false);
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButtonSet.IsShown(CloseButton)) Nav.Popup?.Close();
    }

    public void CleanCloseCallback() => CloseCallback = null;

    public void SetCloseButtonVisibility(bool visible) =>
        CloseButtonSet.SetVisibility(CloseButton, CloseButtonElements, visible, _onCloseButtonClicked);

    protected override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    protected virtual void OpeningAnimation() =>
        ViewAnimations.ScaleTo(this, Vector3.One, OpenSeconds, Ease.OutBack, () =>
        {
            OnOpened();
            SetCloseButtonVisibility(true);
        });

    protected virtual void ClosingAnimation() =>
        ViewAnimations.ScaleTo(this, new Vector3(ClosedScale), CloseSeconds, Ease.InBack, () =>
        {
            GameObject.SetActive(false);
            OnClosed();
        });
}
