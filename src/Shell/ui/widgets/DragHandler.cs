/*
 * Forwards the three drag callbacks of the event system, with their event data, to delegates that
 * an owner assigns; an unassigned delegate is skipped.
 */
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>Reports drag begin, moves and end.</summary>
public class DragHandler : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? BeginDrag;
    public Action<PointerEventData>? EndDrag;
    public Action<PointerEventData>? Drag;

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => Drag?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => EndDrag?.Invoke(eventData);
}
