/*
 * Turns presses and drags into a value from 0 to 1 and shows it by moving the handle's anchors
 * inside its parent. Presses and drags are filtered by MayDrag and end in Set, which clamps,
 * redraws and raises the event if asked. OnBeginDrag must run before OnDrag, because it records
 * the grip offset that UpdateDrag subtracts. ScrollRect listens to the event and writes its own
 * position back through SetValueWithoutNotify, which keeps the two from calling each other in a
 * loop.
 */
using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;

namespace Kesto.Engine.UI;

/// <summary>A bar with a handle: value 0..1 (the handle's place), size 0..1 (the handle's share of the bar).
/// Dragging the handle sets the value; a press beside it moves one handle size towards the press.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serializable]
    public class ScrollEvent : EngineEvent<float> { }

    RectTransform? handleRect;
    Direction direction = Direction.LeftToRight;
    float value;
    float size = 0.2f;
    int numberOfSteps;
    ScrollEvent onValueChanged = new();

    [NonSerialized] Vector2 offset;

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public Direction BarDirection { get => direction; set { direction = value; UpdateVisuals(); } }
    public ScrollEvent OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The handle's place from 0 to 1 (in steps when <see cref="NumberOfSteps"/> is above 1).</summary>
    public float Value
    {
        get
        {
            // The field keeps the unsnapped value and only the read is rounded. With 5 steps a
            // stored 0.6 gives 0.6 * 4 = 2.4, rounds to 2 and reads as 0.5.
            float v = value;
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float Size { get => size; set { size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int NumberOfSteps { get => numberOfSteps; set { numberOfSteps = value; Set(this.value, true); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reverse => direction is Direction.RightToLeft or Direction.TopToBottom;
    RectTransform? ContainerRect => handleRect?.Parent as RectTransform;

    void Set(float input, bool sendCallback)
    {
        float old = Value;
        value = Mathf.Clamp01(input);
        // Compares the snapped values, so a move within one step is stored but neither redraws nor
        // raises the event.
        if (old == Value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(Value);
    }

    public void UpdateVisuals()
    {
        if (handleRect == null || handleRect.IsDestroyed || ContainerRect == null) return;
        var min = Vector2.zero; var max = Vector2.one;
        // The handle can travel only the part of the bar it does not cover. Value 0.25 with size
        // 0.2 gives 0.25 * 0.8 = 0.2, so the anchors run from 0.2 to 0.4, or from 0.6 to 0.8 when
        // reversed.
        float movement = Mathf.Clamp01(Value) * (1f - size);
        int axis = Axis;
        if (Reverse) { min[axis] = 1f - movement - size; max[axis] = 1f - movement; }
        else { min[axis] = movement; max[axis] = movement + size; }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    void UpdateDrag(PointerEventData eventData)
    {
        var container = ContainerRect;
        if (eventData.Button != PointerEventData.InputButton.Left || container == null || handleRect == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Subtracting the rectangle's position measures from the container's corner instead of its
        // pivot.
        var handleCentre = local - offset - container.Rect.position;
        // Size less SizeDelta is the part spanned by the anchors, which is what UpdateVisuals
        // places.
        var handleCorner = handleCentre - (handleRect.Rect.size - handleRect.SizeDelta) * 0.5f;
        float parentSize = Axis == 0 ? container.Rect.width : container.Rect.height;
        float remaining = parentSize * (1f - size);
        // A handle that fills the bar has no travel, and the division below would have a zero
        // divisor.
        if (remaining <= 0f) return;
        float along = Axis == 0 ? handleCorner.x : handleCorner.y;
        // In a bar 200 long with size 0.2, 160 remain; a corner at 40 gives 0.25, or 0.75 when
        // reversed.
        Set(Mathf.Clamp01(Reverse ? 1f - along / remaining : along / remaining), true);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || ContainerRect == null || handleRect == null) return;
        // Stays zero when the drag starts off the handle, which then centres on the pointer;
        // otherwise the grip point is kept and the handle does not jump.
        offset = Vector2.zero;
        var cam = eventData.PressEventCamera;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, cam, out var local))
            offset = local - handleRect.Rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData) && ContainerRect != null) UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        if (handleRect == null || RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, eventData.PressEventCamera)) return;
        // A press beside the handle pages one handle size towards the press.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        float axisCoord = Axis == 0 ? local.x : local.y;
        // The sign is taken from the handle's own pivot, then flipped for reversed bars, where the
        // value grows towards the lower coordinate.
        float change = axisCoord < 0 ? -size : size;
        Value += Reverse ? -change : change;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Clamps the stored value without raising the event. The redraw is called separately
        // because Set returns early when the value is unchanged.
        Set(value, false);
        UpdateVisuals();
    }
}
