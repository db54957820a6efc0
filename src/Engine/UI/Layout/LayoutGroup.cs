namespace Kesto.Engine.UI;

/// <summary>Base of the layout groups: places the active children that do not ignore layout, inside the padding,
/// aligned by <see cref="ChildAlignment"/>, and reports its own min / preferred / flexible sizes.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    RectOffset padding = new();
    TextAnchor childAlignment = TextAnchor.UpperLeft;

    [NonSerialized] internal readonly List<RectTransform> rectChildren = new();
    [NonSerialized] Vector2 totalMin = default, totalPreferred = default, totalFlexible = default;

    public RectOffset Padding { get => padding; set { padding = value ?? throw new ArgumentNullException(nameof(value)); SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment == value) return; childAlignment = value; SetDirty(); } }

    /// <summary>The children the last layout pass placed.</summary>
    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var kids = RectTransform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            if (IgnoresLayout(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && (comps[i] is not Behaviour b || b.IsActiveAndEnabled) && ig.IgnoreLayout) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => totalMin.x;
    public virtual float PreferredWidth => totalPreferred.x;
    public virtual float FlexibleWidth => totalFlexible.x;
    public virtual float MinHeight => totalMin.y;
    public virtual float PreferredHeight => totalPreferred.y;
    public virtual float FlexibleHeight => totalFlexible.y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        this.totalMin[axis] = totalMin;
        this.totalPreferred[axis] = totalPreferred;
        this.totalFlexible[axis] = totalFlexible;
    }

    /// <summary>Where content of the given size starts along an axis (from the left, or from the top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = RectTransform.Rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left / top, 0.5 for centre, 1 for right / bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left or top, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        var min = rect.AnchorMin; var max = rect.AnchorMax; var ap = rect.AnchoredPosition;
        min[axis] = max[axis] = axis == 0 ? 0f : 1f;
        ap[axis] = axis == 0 ? pos + rect.SizeDelta[axis] * rect.Pivot[axis] : -pos - rect.SizeDelta[axis] * (1f - rect.Pivot[axis]);
        rect.Set(min, max, rect.Pivot, ap, rect.SizeDelta);
    }

    protected void SetDirty() => MarkLayoutForRebuild();

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
    protected internal override void OnTransformChildrenChanged() => SetDirty();
}
