/*
 * Answers the pointer and drag interfaces by appending one line per call to Log, and keeps some of
 * the event data for later asserts. Log can be set from outside, so several recorders given the
 * same list show the order of calls across elements.
 */
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Engine.Tests.UI;

/// <summary>Writes every pointer call it gets as "kind:name" into a shared log.</summary>
internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = [];

    public List<PointerEventData> Drags { get; } = [];

    public PointerEventData? LastDown { get; private set; }

    public PointerEventData? LastBeginDrag { get; private set; }

    private void Add(string kind) => Log.Add($"{kind}:{GameObject.Name}");

    public void OnPointerDown(PointerEventData eventData)
    {
        LastDown = eventData;
        Add("down");
    }

    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData) => Add("click");

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnBeginDrag(PointerEventData eventData)
    {
        LastBeginDrag = eventData;
        Add("begin");
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Keeps a clone for each drag call, while LastDown and LastBeginDrag hold the passed
        // reference and so show later changes to that object.
        Drags.Add(eventData.Clone());
        Add("drag");
    }

    public void OnEndDrag(PointerEventData eventData) => Add("end");
}
