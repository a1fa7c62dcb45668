namespace Lustrava.Engine.UI.Pointer;

/// <summary>Receives a call when the pointer that went down on this element moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
