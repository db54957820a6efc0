using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A toggle that reports each click after it has switched.</summary>
public class GToggle : Toggle
{
    public Action? OnClickHandler;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        OnClickHandler?.Invoke();
    }
}
