namespace Kesto.Engine.UI;

/// <summary>Something a canvas draws: a coloured mesh over the own rectangle, with a material and a texture.
/// The renderer asks for <see cref="GetMesh"/> (local space; the transform maps it to screen pixels),
/// <see cref="ColorForRendering"/>, <see cref="MaterialForRendering"/>, <see cref="MainTexture"/> and, for maskable
/// graphics, the clip rectangle.</summary>
public abstract class Graphic : UIBehaviour
{
    static Material? defaultMaterial;

    Material? material;
    Color color = Color.white;
    bool raycastTarget = true;

    [NonSerialized] Color tint = Color.white;
    [NonSerialized] bool meshDirty = true;
    [NonSerialized] UIMesh? mesh;
    [NonSerialized] VertexHelper? helper;
    [NonSerialized] internal int depth = -1;
    [NonSerialized] Canvas? canvas;
    [NonSerialized] bool canvasKnown;

    static Graphic() => World.ResetHandlers += () => defaultMaterial = null;

    /// <summary>The material graphics use when they name none.</summary>
    public static Material DefaultGraphicMaterial => defaultMaterial ??= new Material("UI/Default");

    public Color Color { get => color; set { if (color.Equals(value)) return; color = value; SetVerticesDirty(); } }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get => raycastTarget; set { raycastTarget = value; } }

    /// <summary>The own material, or the default one.</summary>
    public virtual Material Material
    {
        get => material ?? DefaultGraphicMaterial;
        set { if (ReferenceEquals(material, value)) return; material = value; SetMaterialDirty(); }
    }

    /// <summary>True when a material of its own was given.</summary>
    public bool HasOwnMaterial => material != null;

    /// <summary>The material the renderer draws with, after the masks on this object have had their say.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            var comps = SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMaterialModifier mod && comps[i] is Behaviour b && b.IsActiveAndEnabled) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The picture drawn under the mesh's texture coordinates; none means plain white.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>A colour the controls lay over the graphic's own (colour transitions); white by default.</summary>
    public Color TintColor { get => tint; set { if (tint.Equals(value)) return; tint = value; CanvasUpdate.Touch(); } }

    /// <summary>Own colour times the tint, with the alpha of the canvas groups above multiplied in. The mesh's vertex
    /// colours carry the own colour; the renderer multiplies them by <see cref="TintColor"/> and <see cref="InheritedAlpha"/>.</summary>
    public Color ColorForRendering
    {
        get
        {
            var c = color * tint;
            c.a *= InheritedAlpha;
            return c;
        }
    }

    /// <summary>The product of the alphas of the canvas groups above.</summary>
    public float InheritedAlpha => CanvasGroup.InheritedAlpha(Transform);

    /// <summary>The place in its canvas's draw order from the last collection or raycast (-1 before).</summary>
    public int Depth => depth;

    /// <summary>The nearest enabled canvas above (or on) this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!canvasKnown || canvas == null || !canvas.IsActiveAndEnabled) { canvas = FindCanvas(); canvasKnown = true; }
            return canvas;
        }
    }

    Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Whether the renderer draws this graphic (a mask may hide its own graphic).</summary>
    public virtual bool IsDrawn
    {
        get
        {
            var mask = SceneObject.GetComponent<Mask>();
            return mask == null || !mask.IsActiveAndEnabled || mask.ShowMaskGraphic;
        }
    }

    /// <summary>Grows each time the graphic's look changes.</summary>
    [field: NonSerialized] public int Version { get; private set; }

    public virtual void SetVerticesDirty()
    {
        meshDirty = true;
        Changed();
    }

    public virtual void SetMaterialDirty() => Changed();

    public virtual void SetLayoutDirty()
    {
        if (IsAttached && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    void Changed()
    {
        Version++;
        CanvasUpdate.Touch();
    }

    /// <summary>The mesh, rebuilt through <see cref="OnPopulateMesh"/> when something changed since the last call.</summary>
    public UIMesh GetMesh()
    {
        mesh ??= new UIMesh();
        if (meshDirty)
        {
            meshDirty = false;
            helper ??= new VertexHelper();
            helper.Clear();
            OnPopulateMesh(helper);
            helper.FillMesh(mesh);
        }
        return mesh;
    }

    /// <summary>Builds the mesh in local space. The default is one quad over the rectangle in the own colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddRect(r.min, r.max, color, Vector2.zero, Vector2.one);
    }

    public Rect GetPixelAdjustedRect() => IsAttached && Transform is RectTransform rt ? rt.Rect : default;

    /// <summary>Sets the tint at once (colour transitions have no fade in this model).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var c = targetColor;
        if (!useAlpha) c.a = tint.a;
        TintColor = c;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = tint; c.a = alpha; TintColor = c;
    }

    /// <summary>Whether the raycast filters on this object and above let the point hit (the rectangle test is the
    /// raycaster's). A canvas group that ignores its parents makes the groups above it stop counting; other filters
    /// (masks) above still count.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            bool continueUp = true;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Canvas cv && cv.IsActiveAndEnabled && cv.OverrideSorting) continueUp = false;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (c is CanvasGroup g)
                {
                    if (ignoreParentGroups) continue;
                    if (g.IgnoreParentGroups) ignoreParentGroups = true;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (!continueUp) break;
        }
        return true;
    }

    internal void OnRectMoved() => CanvasUpdate.Touch();

    protected override void OnEnable()
    {
        canvasKnown = false;
        CanvasUpdate.EnsureHooks();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdate.Touch();
        SetLayoutDirty();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnTransformParentChanged()
    {
        canvasKnown = false;
        SetAllDirty();
    }
}

/// <summary>A component that changes the material a graphic on its object is drawn with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
