namespace Lustrava.Engine.UI.Pointer;

/// <summary>Receives a call when the pointer left this element and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
