namespace Kesto.Engine.UI;

/// <summary>Clips the maskable graphics on its object and below to its rectangle, and lets pointer rays through only
/// inside it. Nested masks intersect.</summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter, IClipper
{
    Vector4 padding;

    /// <summary>Inset of the clip rectangle from the own one: left, bottom, right, top.</summary>
    public Vector4 Padding { get => padding; set { padding = value; CanvasUpdate.Touch(); } }

    /// <summary>The clip rectangle in world space (screen pixels under an overlay canvas).</summary>
    public Rect CanvasRect => ((IClipper)this).ClipRectangle(RectTransform);

    Rect IClipper.ClipRectangle(RectTransform own)
    {
        var r = own.GetWorldRect();
        if (padding.x == 0 && padding.y == 0 && padding.z == 0 && padding.w == 0) return r;
        var s = own.LossyScale;
        return Rect.MinMaxRect(r.xMin + padding.x * s.x, r.yMin + padding.y * s.y, r.xMax - padding.z * s.x, r.yMax - padding.w * s.y);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return true;
        var r = CanvasRect;
        return screenPoint.x >= r.xMin && screenPoint.x <= r.xMax && screenPoint.y >= r.yMin && screenPoint.y <= r.yMax;
    }

    protected override void OnEnable() => CanvasUpdate.Touch();
    protected override void OnDisable() => CanvasUpdate.Touch();
    protected internal override void OnRectTransformDimensionsChange() => CanvasUpdate.Touch();
}
