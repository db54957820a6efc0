namespace Kesto.Engine.UI;

/// <summary>Base of the UI toolkit's behaviours: they live on UI rectangles and hear when their rectangle
/// changes size or moves to another parent.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    /// <summary>Whether the behaviour is active and enabled.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>UI behaviours sit on UI rectangles; the event system is the one exception.</summary>
    protected virtual bool NeedsRectTransform => true;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    internal override void OnAttached()
    {
        if (NeedsRectTransform && Transform is not Kesto.Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Asks for the layout around the own rectangle to be rebuilt at the end of the frame.</summary>
    protected void MarkLayoutForRebuild()
    {
        if (IsAttached && !IsDestroyed && Transform is Kesto.Engine.UI.RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>The own rectangle changed its size or position in its parent's rectangle.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>The scene object moved under another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A canvas group above changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>The children of the own rectangle changed (added, removed, reordered).</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
}
