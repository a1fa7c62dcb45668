namespace Lustrava.Engine.UI.Pointer;

/// <summary>Receives a call when the pointer moved during a drag that began on this element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
