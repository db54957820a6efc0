using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>A dimming layer over its rectangle with a hole of <see cref="size"/> at <see cref="center"/> that follows
/// <see cref="arrow"/>; pointer events in the hole pass through to what lies below.</summary>
public class HighlightMask : MaskableGraphic, ICanvasRaycastFilter
{
    public delegate void OnMaskRectHit();

    public RectTransform? arrow;
    public Vector2 center = Vector2.zero;
    public Vector2 size = new(100f, 100f);
    public OnMaskRectHit? OnHit;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rt = RectTransform;
        float w = rt.Rect.width, h = rt.Rect.height;
        var pivot = rt.Pivot;
        float left = -pivot.x * w, bottom = -pivot.y * h, right = (1f - pivot.x) * w, top = (1f - pivot.y) * h;
        float hl = center.x - size.x / 2f, hb = center.y - size.y / 2f, hr = center.x + size.x / 2f, ht = center.y + size.y / 2f;
        Color32 c = Color;
        Quad(vh, c, (left, bottom), (left, top), (hl, top), (hl, bottom));
        Quad(vh, c, (hl, ht), (hl, top), (hr, top), (hr, ht));
        Quad(vh, c, (hr, bottom), (hr, top), (right, top), (right, bottom));
        Quad(vh, c, (hl, bottom), (hl, hb), (hr, hb), (hr, bottom));
    }

    static void Quad(VertexHelper vh, Color32 c, (float x, float y) a, (float x, float y) b, (float x, float y) d, (float x, float y) e) =>
        vh.AddQuad(V(a, c), V(b, c), V(d, c), V(e, c));

    static UIVertex V((float x, float y) p, Color32 c) => new(new Vector3(p.x, p.y, 0f), c, Vector2.zero);

    protected override void Update()
    {
        if (arrow == null) return;
        if (Vector2.Distance(arrow.AnchoredPosition, center) >= 0.00001f || Vector2.Distance(arrow.SizeDelta, size) >= 0.00001f)
        {
            center = arrow.AnchoredPosition;
            size = arrow.SizeDelta;
            SetAllDirty();
        }
    }

    /// <summary>Catches every point except those in the hole, where it reports the hit and lets the event through.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return true;
        if (arrow == null || !RectTransformUtility.RectangleContainsScreenPoint(arrow, sp, eventCamera)) return true;
        OnHit?.Invoke();
        return false;
    }
}
