namespace Lustrava.Engine.UI.Pointer;

/// <summary>Receives a call when the pointer moved onto this element or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
