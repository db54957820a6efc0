/*
 * Turns pointer presses and drags into a number and shows that number by moving anchors.
 * UpdateDrag converts the screen point into a fraction of the click rectangle and assigns
 * NormalizedValue; that reaches Set, which clamps, stores, redraws and then raises the event.
 * Changes to the bounds and OnEnable go through the same Set. OnPointerDown has to come before
 * OnDrag, because it records the grab offset that the drag subtracts.
 */
using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;

namespace Kesto.Engine.UI;

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle (or a filled image) and a handle;
/// pressing or dragging along the slider sets it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serializable]
    public class SliderEvent : EngineEvent<float> { }

    RectTransform? fillRect;
    RectTransform? handleRect;
    Direction direction = Direction.LeftToRight;
    float minValue;
    float maxValue = 1f;
    bool wholeNumbers;
    float value;
    SliderEvent onValueChanged = new();

    /// <summary>
    /// Where inside the handle the press landed, in the handle's local space, or zero when the
    /// press missed it. It stays for the whole drag, so the handle does not jump under the pointer.
    /// </summary>
    [NonSerialized] Vector2 offset;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public Direction SlideDirection { get => direction; set { direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the value still fits the new bounds, but its fraction of the range
    /// has changed, so UpdateVisuals is called here as well.
    /// </summary>
    public float MinValue { get => minValue; set { if (minValue == value) return; minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { if (maxValue == value) return; maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { if (wholeNumbers == value) return; wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }
    public SliderEvent OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The value, kept between the minimum and the maximum (rounded with whole numbers).</summary>
    public virtual float Value { get => wholeNumbers ? MathF.Round(value) : value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds leave no range to divide by, so the fraction is 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool ReverseValue => direction is Direction.RightToLeft or Direction.TopToBottom;

    float ClampValue(float input)
    {
        // The bounds may be given in reverse order, so they are sorted first: with 10 and 0, an
        // input of 12 becomes 10.
        float v = Mathf.Clamp(input, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        // Ends here when nothing changes, so a listener that writes the same value back does not
        // loop.
        if (value == v) return;
        value = v;
        UpdateVisuals();
        // Comes last, so listeners read the new value and find the handle already moved.
        if (sendCallback) onValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill's far edge and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float nv = NormalizedValue;
        int axis = Axis;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            var image = fillRect.SceneObject.GetComponent<Image>();
            var min = Vector2.zero; var max = Vector2.one;
            // At 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed. A filled image
            // keeps full anchors and is cut by its fill amount, so its own fill settings decide
            // which side it grows from.
            if (image != null && image.Type == ImageType.Filled) image.FillAmount = nv;
            else if (ReverseValue) min[axis] = 1f - nv;
            else max[axis] = nv;
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            var min = Vector2.zero; var max = Vector2.one;
            min[axis] = max[axis] = ReverseValue ? 1f - nv : nv;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    RectTransform? ClickRect => (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform);

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = ClickRect;
        if (clickRect == null) return;
        var size = clickRect.Rect.size[Axis];
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.Position, cam, out var local)) return;
        // Measures from the rectangle's corner instead of its pivot. On a track 200 wide, a point
        // 60 from the corner with a grab offset of 10 gives 50 / 200 = 0.25, or 0.75 when
        // reversed.
        local -= clickRect.Rect.position;
        float val = Mathf.Clamp01((local - offset)[Axis] / size);
        NormalizedValue = ReverseValue ? 1f - val : val;
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        offset = Vector2.zero;
        var cam = eventData.PressEventCamera;
        // A press on the handle only records the offset and leaves the value alone; a press
        // elsewhere moves the value at once.
        if (handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, cam))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, cam, out var local)) offset = local;
        }
        else UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Tested on each event, so a slider made non-interactable during a drag stops following
        // the pointer.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range without raising the event.
        Set(value, false);
        UpdateVisuals();
    }
}
