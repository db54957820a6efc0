using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A button that reports press and release without arguments.</summary>
public class XButton : Button
{
    public Action? OnPointDown;
    public Action? OnPointUp;

    public override void OnPointerDown(PointerEventData eventData) { base.OnPointerDown(eventData); OnPointDown?.Invoke(); }
    public override void OnPointerUp(PointerEventData eventData) { base.OnPointerUp(eventData); OnPointUp?.Invoke(); }
}
