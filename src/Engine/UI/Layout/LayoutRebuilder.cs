namespace Kesto.Engine.UI;

/// <summary>Runs the layout system over a UI subtree: sizes are gathered bottom-up and set top-down, widths before
/// heights. Marked rectangles are rebuilt at the end of the frame; <see cref="ForceRebuildLayoutImmediate"/> does it now.</summary>
public static class LayoutRebuilder
{
    static readonly HashSet<RectTransform> pending = new();
    static readonly List<RectTransform> batch = new();
    static int rebuilding;

    /// <summary>True while a layout pass runs (changes it makes do not mark new work).</summary>
    public static bool IsRebuilding => rebuilding > 0;

    /// <summary>Rebuilds the layout of <paramref name="layoutRoot"/> and everything below it at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        if (layoutRoot.IsDestroyed) return;
        rebuilding++;
        try
        {
            PerformLayoutCalculation(layoutRoot, true);
            PerformLayoutControl(layoutRoot, true);
            PerformLayoutCalculation(layoutRoot, false);
            PerformLayoutControl(layoutRoot, false);
        }
        finally { rebuilding--; }
        pending.Remove(layoutRoot);
    }

    /// <summary>Asks for the layout around <paramref name="rect"/> to be rebuilt at the end of the frame: from the
    /// highest layout group above it that it belongs to.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rebuilding > 0 || rect.IsDestroyed || !rect.IsAttached) return;
        var root = rect;
        for (var p = rect.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(p)) break;
            root = p;
        }
        if (!HasActive<ILayoutController>(root) && ReferenceEquals(root, rect))
        {
            // A rectangle no layout drives: its parent may still fit itself around it.
            if (rect.Parent is RectTransform parent && HasActive<ILayoutController>(parent)) root = parent;
            else return;
        }
        CanvasUpdate.EnsureHooks();
        pending.Add(root);
    }

    /// <summary>Whether a layout rebuild is waiting for the end of the frame.</summary>
    public static bool HasPending => pending.Count > 0;

    internal static void RebuildPending()
    {
        if (pending.Count == 0) return;
        batch.Clear();
        batch.AddRange(pending);
        pending.Clear();
        // Outer roots first: their pass covers the inner ones.
        batch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        foreach (var r in batch)
            if (!r.IsDestroyed && r.SceneObject.ActiveInHierarchy) ForceRebuildLayoutImmediate(r);
        batch.Clear();
    }

    internal static void ResetPending() { pending.Clear(); batch.Clear(); rebuilding = 0; }

    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    static bool HasActive<T>(RectTransform rt) where T : class
    {
        var comps = rt.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    static void PerformLayoutCalculation(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var kids = rect.children;
        // Only what a layout element can read needs its children first; a plain subtree is walked as well, for
        // layout groups deeper down.
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform c) PerformLayoutCalculation(c, horizontal);
        var comps = rect.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    static void PerformLayoutControl(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var comps = rect.SceneObject.components;
        // Self controllers first (a fitter sizes the rectangle), then the groups place the children.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        var kids = rect.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) PerformLayoutControl(child, horizontal);
    }
}
