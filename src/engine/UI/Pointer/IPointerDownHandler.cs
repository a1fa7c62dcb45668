namespace Lustrava.Engine.UI.Pointer;

/// <summary>Receives a call when the pointer went down on this element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
