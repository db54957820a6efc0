namespace Kesto.Engine.UI;

/// <summary>A graphic that the rectangular masks above it clip. Subclasses build their own mesh by overriding
/// <see cref="Graphic.OnPopulateMesh"/>.</summary>
public abstract class MaskableGraphic : Graphic
{
    bool maskable = true;

    public bool Maskable { get => maskable; set { if (maskable == value) return; maskable = value; SetMaterialDirty(); } }

    /// <summary>The clip rectangle in world space (screen pixels under an overlay canvas): the common part of the
    /// rectangles of every enabled mask on this object and above it. False when nothing clips the graphic.</summary>
    public bool TryGetClipRect(out Rect clip) => Clipping.TryGetClipRect(Transform, maskable, out clip);

    /// <summary>The clip rectangle, or none when nothing clips the graphic.</summary>
    public Rect? ClipRect => TryGetClipRect(out var r) ? r : null;

    /// <summary>The nearest enabled rectangular mask on this object or above.</summary>
    public RectMask2D? NearestRectMask
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                var m = t.SceneObject.GetComponent<RectMask2D>();
                if (m != null && m.IsActiveAndEnabled) return m;
            }
            return null;
        }
    }

    /// <summary>Sets the clip rectangle to follow the masks again (the model works it out on each call).</summary>
    public void RecalculateClipping() => CanvasUpdate.Touch();
    public void RecalculateMasking() => SetMaterialDirty();
}

/// <summary>Works out which masks clip a UI element.</summary>
internal static class Clipping
{
    public static bool TryGetClipRect(Transform start, bool maskable, out Rect clip)
    {
        clip = default;
        if (!maskable) return false;
        bool any = false;
        for (Transform? t = start; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt) continue;
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IClipper c || !((Behaviour)comps[i]).IsActiveAndEnabled) continue;
                var r = c.ClipRectangle(rt);
                clip = any ? Rect.Intersect(clip, r) : r;
                any = true;
                break;
            }
        }
        return any;
    }
}

/// <summary>A component that clips the UI below it to a rectangle in world space.</summary>
internal interface IClipper
{
    Rect ClipRectangle(RectTransform own);
}
