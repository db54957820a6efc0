/*
 * Hands pointer events to delegates that an owner assigns, so a plain element can react without
 * being a button. It keeps no state, and an event whose delegate is unset has no effect.
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;

/// <summary>Reports clicks, releases, enters and exits on the element it sits on (typically a text).</summary>
public class TextClick : MonoBehaviour, IPointerClickHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Action<PointerEventData>? OnClickHandler;
    public Action<PointerEventData>? OnPointerUpHandler;
    public Action<PointerEventData>? OnPointerEnterHandler;
    public Action<PointerEventData>? OnPointerExitHandler;

    /// <summary>
    /// Runs for the click itself; the release is reported separately through OnPointerUpHandler.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => OnClickHandler?.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => OnPointerUpHandler?.Invoke(eventData);
    public void OnPointerEnter(PointerEventData eventData) => OnPointerEnterHandler?.Invoke(eventData);
    public void OnPointerExit(PointerEventData eventData) => OnPointerExitHandler?.Invoke(eventData);
}
