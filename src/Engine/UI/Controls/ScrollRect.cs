using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;

namespace Kesto.Engine.UI;

/// <summary>A scroll view: a content rectangle moved inside a viewport by dragging with the primary button and by the
/// wheel. Past the edges it resists (elastic, with the usual rubber band of constant 0.55), stops (clamped) or lets go
/// (unrestricted). After a drag the content coasts: each late step the velocity is multiplied by the deceleration
/// rate raised to the frame time; an elastic content springs back with a smooth damp of the elasticity.</summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutGroup
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

    [Serializable]
    public class ScrollRectEvent : EngineEvent<Vector2> { }

    /// <summary>How hard the content resists being pulled past its bounds.</summary>
    public const float RubberBandConstant = 0.55f;

    RectTransform? content;
    bool horizontal = true;
    bool vertical = true;
    MovementType movementType = MovementType.Elastic;
    float elasticity = 0.1f;
    bool inertia = true;
    float decelerationRate = 0.135f;
    float scrollSensitivity = 1f;
    RectTransform? viewport;
    ScrollRectEvent onValueChanged = new();
    Scrollbar? horizontalScrollbar;
    Scrollbar? verticalScrollbar;
    ScrollbarVisibility horizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    ScrollbarVisibility verticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    float horizontalScrollbarSpacing;
    float verticalScrollbarSpacing;

    [NonSerialized] Vector2 pointerStartLocalCursor;
    [NonSerialized] Vector2 contentStartPosition;
    [NonSerialized] Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    [NonSerialized] Vector2 velocity;
    [NonSerialized] bool dragging;
    [NonSerialized] bool scrolling;
    [NonSerialized] Vector2 prevPosition;
    [NonSerialized] readonly Vector3[] corners = new Vector3[4];

    public RectTransform? Content { get => content; set => content = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType Movement { get => movementType; set => movementType = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    /// <summary>The part of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public ScrollRectEvent OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The bar that shows and sets the horizontal position; its size shows the visible share.</summary>
    public Scrollbar? HorizontalScrollbar { get => horizontalScrollbar; set => Rebind(ref horizontalScrollbar, value, SetHorizontalNormalizedPosition); }
    public Scrollbar? VerticalScrollbar { get => verticalScrollbar; set => Rebind(ref verticalScrollbar, value, SetVerticalNormalizedPosition); }

    void Rebind(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        if (IsAttached && IsActiveAndEnabled) field?.OnValueChanged.AddListener(listener);
    }

    /// <summary>Permanent: always shown. Auto-hide: shown only when the content is larger than the view along its axis.
    /// Auto-hide and expand viewport: also gives the viewport the bar's room while the bar is hidden.</summary>
    public ScrollbarVisibility HorizontalScrollbarVisibility { get => horizontalScrollbarVisibility; set => horizontalScrollbarVisibility = value; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get => verticalScrollbarVisibility; set => verticalScrollbarVisibility = value; }
    /// <summary>Gap between the viewport and a bar when the viewport expands.</summary>
    public float HorizontalScrollbarSpacing { get => horizontalScrollbarSpacing; set => horizontalScrollbarSpacing = value; }
    public float VerticalScrollbarSpacing { get => verticalScrollbarSpacing; set => verticalScrollbarSpacing = value; }

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>The rectangle the content is seen through: the viewport, or the scroll view's own.</summary>
    protected RectTransform ViewRect => viewport ?? RectTransform;

    /// <summary>True while a drag with the primary button is in progress.</summary>
    public bool IsDragging => dragging;

    /// <summary>Bounds of the view and of the content in the view's local space (updated by <see cref="UpdateBounds"/>).</summary>
    protected Rect ViewBounds { get => viewBounds; set => viewBounds = value; }
    protected Rect ContentBounds { get => contentBounds; set => contentBounds = value; }
    /// <summary>The content position at the last value-changed check; moves of the content made by the scroll view's owner
    /// shift it as well, so that they are not read as motion.</summary>
    protected Vector2 PrevPosition { get => prevPosition; set => prevPosition = value; }
    /// <summary>The content position when the drag began.</summary>
    protected Vector2 ContentStartPosition { get => contentStartPosition; set => contentStartPosition = value; }

    public void StopMovement() => velocity = Vector2.zero;

    public override bool IsActive() => base.IsActive() && content != null;

    // ---- drag and wheel ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        pointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocalCursor);
        contentStartPosition = content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - pointerStartLocalCursor;
        var position = contentStartPosition + pointerDelta;
        // Past the bounds the content follows the pointer less and less.
        var offset = CalculateOffset(position - content!.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, viewBounds.size.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>How far a content pulled <paramref name="overStretching"/> past its bound actually goes past it.</summary>
    protected virtual float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * RubberBandConstant / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.y *= -1f;
        // The delta is in screen pixels: a notch moves the content as far on the screen at every canvas scale.
        var scale = content!.Parent?.LossyScale ?? Vector3.one;
        if (scale.x > 0f) delta.x /= scale.x;
        if (scale.y > 0f) delta.y /= scale.y;
        if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0f; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0f; }
        if (data.IsScrolling()) scrolling = true;
        var position = content!.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content (on the enabled axes only).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.AnchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position.Equals(current)) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- the late step ----

    protected override void LateUpdate()
    {
        if (content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (dt > 0f)
        {
            if (!dragging && (offset != Vector2.zero || velocity != Vector2.zero))
            {
                var position = content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (movementType == MovementType.Elastic && offset[axis] != 0f)
                    {
                        float speed = velocity[axis];
                        float smoothTime = elasticity;
                        if (scrolling) smoothTime *= 3f;
                        position[axis] = SmoothDamp(content.AnchoredPosition[axis], content.AnchoredPosition[axis] + offset[axis], ref speed, smoothTime, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        velocity[axis] = speed;
                    }
                    else if (inertia)
                    {
                        velocity[axis] *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(velocity[axis]) < 1f) velocity[axis] = 0f;
                        position[axis] += velocity[axis] * dt;
                    }
                    else velocity[axis] = 0f;
                }
                if (movementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (dragging && inertia)
            {
                var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
                velocity = Vector2.Lerp(velocity, newVelocity, dt * 10f);
            }
        }
        if (!viewBounds.Equals(prevViewBounds) || !contentBounds.Equals(prevContentBounds) || !content.AnchoredPosition.Equals(prevPosition))
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        scrolling = false;
    }

    /// <summary>The usual critically damped spring towards <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Mathf.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    protected void UpdatePrevData()
    {
        prevPosition = content?.AnchoredPosition ?? Vector2.zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    // ---- scroll bars ----

    void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar != null)
        {
            horizontalScrollbar.Size = contentBounds.size.x > 0 ? Mathf.Clamp01((viewBounds.size.x - MathF.Abs(offset.x)) / contentBounds.size.x) : 1f;
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar != null)
        {
            verticalScrollbar.Size = contentBounds.size.y > 0 ? Mathf.Clamp01((viewBounds.size.y - MathF.Abs(offset.y)) / contentBounds.size.y) : 1f;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    bool HorizontalScrollingNeeded => contentBounds.size.x > viewBounds.size.x + 0.01f;
    bool VerticalScrollingNeeded => contentBounds.size.y > viewBounds.size.y + 0.01f;

    void UpdateScrollbarVisibility()
    {
        ShowOrHide(horizontalScrollbar, horizontalScrollbarVisibility, HorizontalScrollingNeeded);
        ShowOrHide(verticalScrollbar, verticalScrollbarVisibility, VerticalScrollingNeeded);
        bool expandH = horizontalScrollbar != null && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        bool expandV = verticalScrollbar != null && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        if ((!expandH && !expandV) || viewport == null || ReferenceEquals(viewport, Transform)) return;
        // The viewport fills the scroll view, less the room of the bars that are shown (bottom and right).
        float bottom = expandH && horizontalScrollbar!.SceneObject.ActiveSelf ? horizontalScrollbar.RectTransform.Rect.height + horizontalScrollbarSpacing : 0f;
        float right = expandV && verticalScrollbar!.SceneObject.ActiveSelf ? verticalScrollbar.RectTransform.Rect.width + verticalScrollbarSpacing : 0f;
        viewport.Set(Vector2.zero, Vector2.one, viewport.Pivot, new Vector2(-right * viewport.Pivot.x, bottom * (1f - viewport.Pivot.y)), new Vector2(-right, -bottom));
    }

    static void ShowOrHide(Scrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        if (bar == null || bar.IsDestroyed) return;
        bool show = visibility == ScrollbarVisibility.Permanent || needed;
        if (bar.SceneObject.ActiveSelf != show) bar.SceneObject.SetActive(show);
    }

    // ---- normalised position ----

    /// <summary>(0, 0) shows the bottom-left of the content, (1, 1) the top-right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = contentBounds.size[axis], viewSize = viewBounds.size[axis];
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
            return viewBounds.min[axis] > contentBounds.min[axis] ? 1f : 0f;
        return (viewBounds.min[axis] - contentBounds.min[axis]) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hiddenLength = contentBounds.size[axis] - viewBounds.size[axis];
        float contentBoundsMinPosition = viewBounds.min[axis] - value * hiddenLength;
        var local = content.LocalPosition;
        float newPosition = (axis == 0 ? local.x : local.y) - contentBounds.min[axis] + contentBoundsMinPosition;
        if (MathF.Abs((axis == 0 ? local.x : local.y) - newPosition) > 0.01f)
        {
            if (axis == 0) local.x = newPosition; else local.y = newPosition;
            content.LocalPosition = local;
            velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    // ---- bounds ----

    /// <summary>Works out the view and content bounds in the view's space.</summary>
    protected void UpdateBounds()
    {
        var vr = ViewRect.Rect;
        viewBounds = vr;
        contentBounds = GetBounds();
        if (content == null) return;
        var contentSize = contentBounds.size;
        var contentPos = contentBounds.center;
        var contentPivot = content.Pivot;
        AdjustBounds(ref contentPivot, ref contentSize, ref contentPos);
        contentBounds = ReachableBounds(new Rect(contentPos - contentSize / 2f, contentSize));
    }

    /// <summary>The content's bounds as the clamp and the elastic pull see them: a scroll view whose stops lie beyond
    /// the content's own edges (a carousel that centres its last card) widens them to reach every stop.</summary>
    protected virtual Rect ReachableBounds(Rect bounds) => bounds;

    // A content smaller than the view counts as view-sized, placed by its pivot.
    void AdjustBounds(ref Vector2 contentPivot, ref Vector2 contentSize, ref Vector2 contentPos)
    {
        var excess = viewBounds.size - contentSize;
        if (excess.x > 0f) { contentPos.x -= excess.x * (contentPivot.x - 0.5f); contentSize.x = viewBounds.size.x; }
        if (excess.y > 0f) { contentPos.y -= excess.y * (contentPivot.y - 0.5f); contentSize.y = viewBounds.size.y; }
    }

    Rect GetBounds()
    {
        if (content == null) return default;
        content.GetWorldCorners(corners);
        var view = ViewRect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside its bounds.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.min; var max = contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            float maxOffset = viewBounds.xMax - max.x, minOffset = viewBounds.xMin - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            float maxOffset = viewBounds.yMax - max.y, minOffset = viewBounds.yMin - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    /// <summary>Runs pending layout now, so bounds read the laid-out content.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!LayoutRebuilder.IsRebuilding && LayoutRebuilder.HasPending) LayoutRebuilder.RebuildPending();
    }

    // The scroll view takes part in layout only to keep its bounds fresh after a rebuild.
    public virtual void SetLayoutHorizontal() { }
    public virtual void SetLayoutVertical() { UpdateBounds(); }

    protected override void OnEnable()
    {
        CanvasUpdate.EnsureHooks();
        horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        UpdateBounds();
        UpdatePrevData();
    }

    protected override void OnDisable()
    {
        horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        dragging = false;
        scrolling = false;
        velocity = Vector2.zero;
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateBounds();
}
