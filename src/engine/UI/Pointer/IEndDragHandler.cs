namespace Lustrava.Engine.UI.Pointer;

/// <summary>Receives a call when the pointer came up after a drag that began on this element.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
