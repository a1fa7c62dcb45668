using System.Numerics;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// The game's button: it shrinks while pressed and clicks when the finger comes up on it. Leaving
/// the button ends the press, so a finger that slides off and back does not click.
/// </summary>
public sealed class TavButton : Button, IPointerEnterHandler, IPointerExitHandler
{
    private const float PressedScale = 0.9f;
    private const float ScaleSeconds = 0.2f;

    public bool isTargeted { get; private set; }

    public bool isPressed { get; private set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable) return;
        // A press reaches only the button under the pointer, even when no enter came first
        // (the button was switched on under a pointer that has not moved since).
        isTargeted = true;
        isPressed = true;
        ScaleTo(PressedScale);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!isPressed || !isTargeted) return;
        Feel.Feedback.Button();
        Click();
        EndInteraction();
    }

    // The click comes from pointer up instead.
    public override void OnPointerClick(PointerEventData eventData)
    {
    }

    public override void OnPointerCancel(PointerEventData eventData) => EndInteraction();

    public void OnPointerEnter(PointerEventData eventData) => isTargeted = true;

    public void OnPointerExit(PointerEventData eventData)
    {
        isTargeted = false;
        EndInteraction();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isTargeted = false;
        if (isPressed) EndInteraction();
    }

    private void EndInteraction()
    {
        isPressed = false;
        ScaleTo(1f);
    }

    private void ScaleTo(float scale)
    {
        var t = Transform;
        Tweens.Kill(t);
        t.ScaleTo(new Vector3(scale, scale, 1f), ScaleSeconds).SetTarget(t).SetUnscaled();
    }
}
