using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Engine.UI;

/// <summary>
/// A clickable element: needs a raycast-target <see cref="Graphic"/> on its object or a child to be
/// hit. A press that turns into a drag does not click.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerCancelHandler
{
    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    /// <summary>True while the pointer is pressed on it; the backend draws it slightly smaller.</summary>
    public bool IsPressed { get; internal set; }

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }

    public void RemoveAllListeners() => Clicked = null;

    public virtual void OnPointerDown(PointerEventData eventData) => IsPressed = Interactable;

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    public virtual void OnPointerCancel(PointerEventData eventData) => IsPressed = false;

    protected internal override void OnDisable() => IsPressed = false;
}
