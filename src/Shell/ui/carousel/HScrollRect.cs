using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A horizontal carousel on the scroll view: items side by side at a pitch of <see cref="size"/> +
/// <see cref="space"/>, cards placed on an arc round the current item, a snap to an item boundary on release and one
/// report of the item it stopped on.</summary>
public class HScrollRect : ScrollRect
{
    const float Radius = 60f;
    const float DegToRad = 0.017453292f;

    public int index;
    public float size = 780f;
    public int space;
    public float disToShow = 50f;
    public int axis;
    public int times = 120;
    bool _Dragging;
    bool _IsStop;
    float m_Delta;
    public Action<RectTransform>? OnLastItemHandler;
    public Action<RectTransform>? OnSelectedItemHandler;
    public Action<RectTransform>? OnNextItemHandler;
    public Action<RectTransform>? OnNextNextItemHandler;
    public Action<RectTransform>? OnItemHandler;
    public Action? OnBeginMoving;
    public Action<int>? OnStopedHandler;
    float m_Angle = 42f;
    float m_Alpha = 0.5f;

    protected override void Awake()
    {
        base.Awake();
        Vertical = false;
        Horizontal = true;
        space = 0;
        m_Angle = 42f;
        size = 780f;
        // Appended: handlers set before creation run before the placement, later ones after it.
        OnSelectedItemHandler += PlaceSelected;
        OnLastItemHandler += PlaceLast;
        OnNextItemHandler += PlaceNext;
        OnNextNextItemHandler += PlaceNextNext;
        OnItemHandler += _ => { };
    }

    public void OnInit() => Resume();

    /// <summary>Every card is a stop: the content at 0 shows the first, at −(n − 1) pitches the last. The view's bounds
    /// alone would stop the content once its far edge meets the view's, short of the last cards.</summary>
    protected override Rect ReachableBounds(Rect bounds)
    {
        if (Content == null || Content.ChildCount == 0 || axis != 0) return bounds;
        var view = ViewBounds;
        float x = ContentX, last = (Content.ChildCount - 1) * Pitch;
        float xMin = MathF.Min(bounds.xMin, view.xMin + x);
        float xMax = MathF.Max(bounds.xMax, view.xMax + last + x);
        return Rect.MinMaxRect(xMin, bounds.yMin, xMax, bounds.yMax);
    }

    /// <summary>Back to the first item, at rest, and reports it.</summary>
    public void Resume()
    {
        StopMovement();
        Content!.AnchoredPosition = Vector2.zero;
        _IsStop = false;
        index = 0;
        m_Delta = 0f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        OnSelectedItemHandler?.Invoke(Item(0));
        if (Content.ChildCount > 1) OnNextItemHandler?.Invoke(Item(1));
        OnComplete();
    }

    RectTransform Item(int i) => (RectTransform)Content!.GetChild(i);

    float Pitch => size + space;

    float ContentX => Content!.AnchoredPosition.x;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        _Dragging = true;
        if (OnBeginMoving != null)
        {
            _IsStop = false;
            OnBeginMoving();
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left && IsActive()) CheckMoving();
    }

    /// <summary>Gives the content the speed whose decay over 100 frames of this length covers the way to the nearer boundary.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _Dragging = false;
        if (Content == null) return;
        CalculateIndex();
        float p = Content!.AnchoredPosition[axis];
        int k = m_Delta > 0.5f ? index + 1 : index;
        float a = MathF.Abs(p) - k * Pitch;
        float t = Time.UnscaledDeltaTime;
        float b = MathF.Pow(DecelerationRate, t);
        float c = MathF.Pow(b, 100f);
        Velocity = new Vector2(a / t * (1f - b) / (1f - c), 0f);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Content == null || _Dragging || Vector2.Distance(Velocity, Vector2.zero) < 0.00001f) return;
        CheckMoving();
        if (!_IsStop && MathF.Abs(Velocity[axis]) < disToShow)
        {
            _IsStop = true;
            OnComplete();
        }
    }

    public void CheckMoving()
    {
        CalculateIndex();
        int n = Content!.ChildCount;
        // Items beyond the ends (content pulled past them) are not there to place.
        if (index >= 0 && index < n) OnSelectedItemHandler?.Invoke(Item(index));
        if (index - 1 >= 0 && index - 1 < n) OnLastItemHandler?.Invoke(Item(index - 1));
        if (index + 1 < n) OnNextItemHandler?.Invoke(Item(index + 1));
        if (index + 2 < n) OnNextNextItemHandler?.Invoke(Item(index + 2));
        for (int i = n - 1; i >= 0; i--)
            if (i < index - 1 || i > index + 2) OnItemHandler?.Invoke(Item(i));
    }

    public void CalculateIndex()
    {
        float p = Content!.AnchoredPosition[axis];
        float pitches = p / Pitch;
        index = (int)MathF.Abs(MathF.Truncate(pitches));
        m_Delta = MathF.Abs(MathF.Abs(pitches) - index);
    }

    public void OnComplete() => OnStopedHandler?.Invoke(m_Delta >= 0.9f ? index + 1 : index);

    void PlaceSelected(RectTransform item) => Place(item, m_Delta, ContentX > 0f ? 1f : -1f);
    void PlaceLast(RectTransform item) => Place(item, m_Delta + 1f, -1f);
    void PlaceNext(RectTransform item) => Place(item, ContentX > 0f && index == 0 ? m_Delta + 1f : 1f - m_Delta, 1f);
    void PlaceNextNext(RectTransform item) => Place(item, 2f - m_Delta, 1f);

    /// <summary>The card d pitches from the centre goes round the arc, turns away and fades.</summary>
    void Place(RectTransform item, float d, float s)
    {
        var card = item.GetChild(0);
        float theta = m_Angle * d * DegToRad;
        card.Position = new Vector3(s * Radius * MathF.Sin(theta), card.Position.y, Radius + 90f - Radius * MathF.Cos(theta));
        card.LocalRotation = Quaternion.Euler(0f, -(m_Angle * s * d), 0f);
        item.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f - m_Alpha * d;
    }
}
