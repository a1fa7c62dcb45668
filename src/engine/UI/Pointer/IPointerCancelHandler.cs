namespace Lustrava.Engine.UI.Pointer;

/// <summary>Told that the press which went down on it turned into a drag and will not click.</summary>
internal interface IPointerCancelHandler
{
    void OnPointerCancel(PointerEventData eventData);
}
