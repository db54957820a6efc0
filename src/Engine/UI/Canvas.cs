namespace Kesto.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a UI tree. An overlay canvas covers the screen: its rectangle is the screen size divided by the
/// scale factor and its world space is screen pixels (origin bottom-left, y up). Root canvases are drawn by sorting
/// order, then in hierarchy order; inside a canvas graphics are drawn in hierarchy order (later on top).</summary>
public sealed class Canvas : UIBehaviour
{
    static readonly List<Canvas> enabledCanvases = new();
    static readonly List<Canvas> drawOrder = new();
    static bool orderDirty = true;

    RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    int sortingOrder;
    bool overrideSorting;
    float scaleFactor = 1f;
    float referencePixelsPerUnit = 100f;
    Camera? worldCamera;

    public RenderMode RenderMode { get => renderMode; set { renderMode = value; Refresh(); } }

    /// <summary>Root canvases with a higher sorting order are drawn later (on top) and hit first.</summary>
    public int SortingOrder { get => sortingOrder; set { sortingOrder = value; orderDirty = true; CanvasUpdate.Touch(); } }
    public bool OverrideSorting { get => overrideSorting; set { overrideSorting = value; orderDirty = true; CanvasUpdate.Touch(); } }

    /// <summary>Canvas units to screen pixels; set by the canvas scaler.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set { if (value <= 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive."); scaleFactor = value; Refresh(); }
    }

    public float ReferencePixelsPerUnit { get => referencePixelsPerUnit; set => referencePixelsPerUnit = value; }
    public Camera? WorldCamera { get => worldCamera; set => worldCamera = value; }

    /// <summary>The camera that pointer events are seen through: none for an overlay canvas.</summary>
    public Camera? EventCamera => renderMode == RenderMode.ScreenSpaceOverlay ? null : worldCamera;

    public bool IsRootCanvas => FindParentCanvas() == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The enabled root canvases in draw order (first drawn first; the last is on top).</summary>
    public static IReadOnlyList<Canvas> DrawOrder
    {
        get
        {
            if (orderDirty) SortDrawOrder();
            return drawOrder;
        }
    }

    static void SortDrawOrder()
    {
        orderDirty = false;
        drawOrder.Clear();
        foreach (var c in enabledCanvases) if (c.IsRootCanvas) drawOrder.Add(c);
        drawOrder.Sort(static (a, b) =>
        {
            int s = a.sortingOrder.CompareTo(b.sortingOrder);
            return s != 0 ? s : HierarchyOrder.Compare(a.Transform, b.Transform);
        });
    }


    /// <summary>Adds the graphics this canvas draws to <paramref name="into"/> (cleared first), in draw order:
    /// active and enabled graphics, children after their parents, siblings in order. Nested canvases are drawn
    /// in place.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (!IsActiveAndEnabled) return;
        Collect(Transform, into);
    }

    static void Collect(Transform t, List<Graphic> into)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed && g.IsDrawn) { g.depth = into.Count; into.Add(g); }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], into);
    }

    /// <summary>Grows on every change of the UI model (all canvases share one counter).</summary>
    public int Version => CanvasUpdate.Version;

    protected override void OnEnable()
    {
        CanvasUpdate.EnsureHooks();
        if (!enabledCanvases.Contains(this)) enabledCanvases.Add(this);
        orderDirty = true;
        Refresh();
    }

    protected override void OnDisable()
    {
        enabledCanvases.Remove(this);
        orderDirty = true;
        CanvasUpdate.Touch();
    }

    protected override void OnDestroy()
    {
        enabledCanvases.Remove(this);
        orderDirty = true;
    }

    protected internal override void OnTransformParentChanged() { orderDirty = true; Refresh(); }

    /// <summary>The scaler on this canvas settles the scale factor first; then an overlay root canvas covers the screen.</summary>
    internal void Refresh()
    {
        if (IsDestroyed || !IsAttached) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) scaleFactor = scaler.ComputeScaleFactor();
        if (renderMode != RenderMode.ScreenSpaceOverlay || !IsRootCanvas) { CanvasUpdate.Touch(); return; }
        var rt = RectTransform;
        float w = Screen.Width, h = Screen.Height;
        if (!rt.LocalRotation.Equals(Quaternion.identity)) rt.LocalRotation = Quaternion.identity;
        var scale = new Vector3(scaleFactor, scaleFactor, scaleFactor);
        if (!rt.LocalScale.Equals(scale)) rt.LocalScale = scale;
        rt.Set(Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f), rt.AnchoredPosition, new Vector2(w / scaleFactor, h / scaleFactor));
        // The pivot sits in the middle of the screen, so canvas space maps onto screen pixels.
        var centre = new Vector3(w / 2f, h / 2f, 0f);
        if (!rt.Position.Equals(centre)) rt.Position = centre;
    }

    /// <summary>Brings every canvas to the screen and runs pending layout now (what the end of the frame would do).</summary>
    public static void ForceUpdateCanvases()
    {
        RefreshAll();
        if (!LayoutRebuilder.IsRebuilding) LayoutRebuilder.RebuildPending();
    }

    internal static void RefreshAll()
    {
        for (int i = 0; i < enabledCanvases.Count; i++) enabledCanvases[i].Refresh();
    }

    internal static void ResetAll() { enabledCanvases.Clear(); drawOrder.Clear(); orderDirty = true; }

}

/// <summary>Compares transforms by their place in the scene tree: depth-first, siblings in order.</summary>
internal static class HierarchyOrder
{
    [ThreadStatic] static List<Transform>? pathA, pathB;

    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var pa = Path(a, pathA ??= new()); var pb = Path(b, pathB ??= new());
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(pa[i], pb[i])) continue;
            int sa = pa[i].GetSiblingIndex(), sb = pb[i].GetSiblingIndex();
            if (sa != sb) return sa.CompareTo(sb);
            return pa[i].InstanceId.CompareTo(pb[i].InstanceId);
        }
        return pa.Count.CompareTo(pb.Count);
    }

    static List<Transform> Path(Transform t, List<Transform> list)
    {
        list.Clear();
        for (var x = t; x != null; x = x.Parent) list.Add(x);
        list.Reverse();
        return list;
    }
}
