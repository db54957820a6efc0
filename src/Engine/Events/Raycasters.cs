using Kesto.Engine.UI;

namespace Kesto.Engine.EventSystems;

/// <summary>Finds what a pointer is over. Enabled raycasters take part in <see cref="EventSystem.RaycastAll"/>.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    static readonly List<BaseRaycaster> enabledRaycasters = new();

    static BaseRaycaster() => World.ResetHandlers += () => enabledRaycasters.Clear();

    internal static IReadOnlyList<BaseRaycaster> EnabledRaycasters => enabledRaycasters;

    /// <summary>Adds the hits at the pointer's position to <paramref name="results"/> (not cleared).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    public abstract Camera? EventCamera { get; }

    protected override void OnEnable() { if (!enabledRaycasters.Contains(this)) enabledRaycasters.Add(this); }
    protected override void OnDisable() => enabledRaycasters.Remove(this);
    protected override void OnDestroy() => enabledRaycasters.Remove(this);
}

/// <summary>Raycasts against the graphics of its canvas: graphics in draw order, the top-most first, that are raycast
/// targets, contain the point, and pass every raycast filter above them (canvas groups, masks, custom filters).
/// Nothing is allocated per graphic.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    bool ignoreReversedGraphics = true;
    [NonSerialized] readonly List<Graphic> candidates = new();
    [NonSerialized] int counter;
    static readonly Comparison<Graphic> byDepthDescending = static (a, b) => b.depth.CompareTo(a.depth);

    /// <summary>Graphics turned away from the viewer (more than a quarter turn) are not hit.</summary>
    public bool IgnoreReversedGraphics { get => ignoreReversedGraphics; set => ignoreReversedGraphics = value; }

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var cam = canvas.EventCamera;
        var point = eventData.Position;
        candidates.Clear();
        counter = 0;
        Collect(canvas.Transform, point, cam);
        if (candidates.Count > 1) candidates.Sort(byDepthDescending);
        int canvasOrder = IndexOf(Canvas.DrawOrder, canvas.RootCanvas);
        for (int i = 0; i < candidates.Count; i++)
        {
            var g = candidates[i];
            if (ignoreReversedGraphics && Vector3.Dot(g.Transform.Rotation * Vector3.forward, Vector3.forward) <= 0f) continue;
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Module = this,
                Graphic = g,
                Distance = 0f,
                Index = results.Count,
                Depth = g.depth,
                CanvasOrder = canvasOrder,
                SortingOrder = canvas.SortingOrder,
                ScreenPosition = point,
            });
        }
        candidates.Clear();
    }

    static int IndexOf(IReadOnlyList<Canvas> list, Canvas c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    // Walks the canvas in draw order, numbering every drawn graphic, keeping the ones the point hits.
    void Collect(Transform t, Vector2 point, Camera? cam)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed || !g.IsDrawn) continue;
            g.depth = counter++;
            if (!g.RaycastTarget || t is not RectTransform rt) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, point, cam)) continue;
            if (g.Raycast(point, cam)) candidates.Add(g);
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], point, cam);
    }
}
