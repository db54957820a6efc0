namespace Kesto.Engine.UI;

/// <summary>A UI rectangle: a transform placed by anchors in its parent's rectangle. The anchored position is the
/// offset of the pivot from the anchor reference point (the point between the anchors given by the pivot); the size
/// is the parent's size times the anchor spread plus the size delta. The local position always follows.</summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta = new(100f, 100f);
    [NonSerialized] bool syncing;
    [NonSerialized] bool hasLastRect;
    [NonSerialized] Rect lastRect;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin.Equals(value)) return; anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax.Equals(value)) return; anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => pivot; set { if (pivot.Equals(value)) return; pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition.Equals(value)) return; anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta.Equals(value)) return; sizeDelta = value; Apply(); } }

    /// <summary>The anchored position with a depth: (anchored x, anchored y, local z).</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition.x, anchoredPosition.y, LocalPosition.z);
        set { anchoredPosition = new Vector2(value.x, value.y); var lp = LocalPosition; syncing = true; try { LocalPosition = new Vector3(lp.x, lp.y, value.z); } finally { syncing = false; } Apply(); }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        }
    }

    Vector2 Size
    {
        get
        {
            var ps = ParentRect.size;
            return new Vector2(ps.x * (anchorMax.x - anchorMin.x) + sizeDelta.x, ps.y * (anchorMax.y - anchorMin.y) + sizeDelta.y);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += Vector2.Scale(offset, Vector2.one - pivot);
            Apply();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += Vector2.Scale(offset, pivot);
            Apply();
        }
    }

    internal Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    Vector2 AnchorReference(Rect parentRect) => new(
        parentRect.x + parentRect.width * (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x),
        parentRect.y + parentRect.height * (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y));

    /// <summary>Fills <paramref name="corners"/> (4 entries) with the corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Fills <paramref name="corners"/> (4 entries) with the corners in world space (screen pixels under an
    /// overlay canvas, y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect GetWorldRect()
    {
        var r = Rect;
        var a = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        var c = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        var d = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Makes the size along <paramref name="axis"/> equal <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var sd = sizeDelta;
        sd[i] = size - ParentRect.size[i] * (anchorMax[i] - anchorMin[i]);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        anchorMin[axis] = anchor;
        anchorMax[axis] = anchor;
        sizeDelta[axis] = size;
        anchoredPosition[axis] = end ? -inset - size * (1f - pivot[axis]) : inset + size * pivot[axis];
        Apply();
    }

    /// <summary>Sets anchors, pivot, anchored position and size delta in one step.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (this.anchorMin.Equals(anchorMin) && this.anchorMax.Equals(anchorMax) && this.pivot.Equals(pivot)
            && this.anchoredPosition.Equals(anchoredPosition) && this.sizeDelta.Equals(sizeDelta)) return;
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Stretches over the whole parent with no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.zero; anchorMax = Vector2.one; anchoredPosition = Vector2.zero; sizeDelta = Vector2.zero;
        Apply();
    }

    // The local position follows the anchored position; then children follow a changed rectangle.
    void Apply()
    {
        var refPoint = AnchorReference(ParentRect);
        var lp = LocalPosition;
        var target = new Vector3(refPoint.x + anchoredPosition.x, refPoint.y + anchoredPosition.y, lp.z);
        bool moved = !lp.Equals(target);
        if (moved)
        {
            syncing = true;
            try { LocalPosition = target; }
            finally { syncing = false; }
        }
        AfterChange(moved);
    }

    void AfterChange(bool moved)
    {
        var r = Rect;
        if (hasLastRect && r.Equals(lastRect))
        {
            if (moved) { CanvasUpdate.Touch(); NotifyMoved(); }
            return;
        }
        CanvasUpdate.Touch();
        lastRect = r;
        hasLastRect = true;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) c.Apply();
        NotifyDimensions();
    }

    void NotifyMoved()
    {
        // Layout parents care when a child they do not drive moves; graphics only care about size.
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && !g.IsDestroyed) g.OnRectMoved();
    }

    void NotifyDimensions()
    {
        if (!IsAttached) return;
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour b && !b.IsDestroyed) b.OnRectTransformDimensionsChange();
    }

    protected override void OnTransformChanged()
    {
        if (!syncing)
        {
            // Someone moved the local position directly: the anchored position follows it.
            var refPoint = AnchorReference(ParentRect);
            var lp = LocalPosition;
            anchoredPosition = new Vector2(lp.x - refPoint.x, lp.y - refPoint.y);
            CanvasUpdate.Touch();
        }
    }

    protected override void OnParentChanged(Transform? oldParent)
    {
        // A move that kept the local position keeps the layout values; one that kept the world position keeps the place.
        var oldRect = oldParent is RectTransform op ? op.Rect : default;
        var oldRef = AnchorReference(oldRect);
        var lp = LocalPosition;
        bool localKept = MathF.Abs(lp.x - (oldRef.x + anchoredPosition.x)) < 1e-3f && MathF.Abs(lp.y - (oldRef.y + anchoredPosition.y)) < 1e-3f;
        if (!localKept)
        {
            var newRef = AnchorReference(ParentRect);
            anchoredPosition = new Vector2(lp.x - newRef.x, lp.y - newRef.y);
        }
        hasLastRect = false;
        Apply();
        if (!IsAttached) return;
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour b && !b.IsDestroyed) b.OnTransformParentChanged();
        if (oldParent is RectTransform oldRt) LayoutRebuilder.MarkLayoutForRebuild(oldRt);
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void OnChildrenChanged()
    {
        CanvasUpdate.Touch();
        if (!IsAttached || IsDestroyed) return;
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour b && !b.IsDestroyed) b.OnTransformChildrenChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    internal override void OnAttached()
    {
        // Taking the place of a plain transform: the current local position defines the anchored position.
        var refPoint = AnchorReference(ParentRect);
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.x - refPoint.x, lp.y - refPoint.y);
        hasLastRect = false;
        AfterChange(true);
    }

    internal override void CopyStateTo(Component copy, Func<object?, object?> remap)
    {
        if (copy is RectTransform rt) { rt.hasLastRect = false; rt.Apply(); }
    }
}
