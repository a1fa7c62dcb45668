namespace Lustrava.Engine.UI.Pointer;

/// <summary>Receives a call when the pointer went down and up on this element without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
