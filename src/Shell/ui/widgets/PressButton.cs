/*
 * Extends the button's pointer handling with delegates that receive the event data. Each override
 * runs the base handling first, so a delegate sees the button after its own reaction to the event.
 */
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A button that also reports press, release, enter and exit with the event data.</summary>
public class PressButton : Button
{
    public Action<PointerEventData>? OnPointerDownHandler;
    public Action<PointerEventData>? OnPointerEnterHandler;
    public Action<PointerEventData>? OnPointerExitHandler;
    public Action<PointerEventData>? OnPointerUpHandler;

    /// <summary>
    /// The base call must stay: without it the button would lose its own handling of the press.
    /// </summary>
    public override void OnPointerDown(PointerEventData eventData) { base.OnPointerDown(eventData); OnPointerDownHandler?.Invoke(eventData); }
    public override void OnPointerUp(PointerEventData eventData) { base.OnPointerUp(eventData); OnPointerUpHandler?.Invoke(eventData); }
    public override void OnPointerEnter(PointerEventData eventData) { base.OnPointerEnter(eventData); OnPointerEnterHandler?.Invoke(eventData); }
    public override void OnPointerExit(PointerEventData eventData) { base.OnPointerExit(eventData); OnPointerExitHandler?.Invoke(eventData); }
}
