/*
 * Builds the mesh for a sprite and reports the sprite's natural size to the layout. Setters only
 * mark the graphic dirty; Graphic.GetMesh later calls OnPopulateMesh, which picks a builder by
 * type and writes quads or a fan of triangles into the vertex helper. Drawing and layout both read
 * OverrideSprite, so a temporary sprite affects both. Positions are in local space, while texture
 * coordinates come from OuterUV, and PixelsPerUnit links sprite pixels to canvas units.
 */
namespace Kesto.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite drawn over the own rectangle: whole (simple), nine-sliced by the sprite's borders, or filled
/// to a fraction. The fill amount keeps what it is given (values above 1 stay, the mesh fills at most the whole).</summary>
public class Image : MaskableGraphic, ILayoutElement
{
    Sprite? sprite;
    [NonSerialized] Sprite? overrideSprite;
    ImageType type = ImageType.Simple;
    bool preserveAspect;
    bool fillCenter = true;
    FillMethod fillMethod = FillMethod.Radial360;
    float fillAmount = 1f;
    bool fillClockwise = true;
    int fillOrigin;
    float pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Marks the layout dirty as well as the mesh, because the preferred size depends on the
    /// sprite.
    /// </summary>
    public Sprite? Sprite { get => sprite; set { if (ReferenceEquals(sprite, value)) return; sprite = value; SetAllDirty(); } }
    /// <summary>A sprite shown in place of <see cref="Sprite"/> while set (transitions use it).</summary>
    public Sprite? OverrideSprite { get => overrideSprite ?? sprite; set { overrideSprite = value; SetAllDirty(); } }
    public ImageType Type { get => type; set { if (type == value) return; type = value; SetAllDirty(); } }
    /// <summary>
    /// Changes only the mesh: PreferredSize does not read this, so no layout rebuild is requested.
    /// </summary>
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => fillCenter; set { fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }
    /// <summary>How much is drawn in the filled type; kept as given (the progress bars rely on values above 1).</summary>
    public float FillAmount { get => fillAmount; set { if (fillAmount.Equals(value)) return; fillAmount = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// The floor of 0.01 keeps PixelsPerUnit, which sizes are divided by, from being brought to
    /// zero or below by this factor.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => pixelsPerUnitMultiplier; set { pixelsPerUnitMultiplier = Mathf.Max(0.01f, value); SetAllDirty(); } }

    public override Texture2D? MainTexture => OverrideSprite?.Texture;

    public bool HasBorder { get { var s = OverrideSprite; return s != null && (s.Border.x > 0 || s.Border.y > 0 || s.Border.z > 0 || s.Border.w > 0); } }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = OverrideSprite;
            float spritePpu = s?.PixelsPerUnit ?? 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // A sprite with 200 pixels per unit on a canvas with 100 gives 2, so 64 sprite pixels
            // cover 32 canvas units. A higher multiplier makes sizes and borders smaller.
            return spritePpu / refPpu * pixelsPerUnitMultiplier;
        }
    }

    /// <summary>Gives the rectangle the sprite's natural size (anchors collapse to one point).</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        float ppu = PixelsPerUnit;
        var rt = RectTransform;
        // With both anchors at one point the parent's size no longer counts, so SizeDelta is the
        // size itself.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.width / ppu, s.Rect.height / ppu);
        SetAllDirty();
    }

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    /// <summary>
    /// Worked out from the current sprite on each read, so the two calculate steps above have
    /// nothing to store.
    /// </summary>
    public virtual float PreferredWidth => PreferredSize(0);
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => PreferredSize(1);
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    // Natural size of the sprite along an axis; sliced and tiled images want only their borders.
    float PreferredSize(int axis)
    {
        var s = OverrideSprite;
        if (s == null) return 0f;
        if (type is ImageType.Sliced or ImageType.Tiled) return (axis == 0 ? s.Border.x + s.Border.z : s.Border.y + s.Border.w) / PixelsPerUnit;
        return (axis == 0 ? s.Rect.width : s.Rect.height) / PixelsPerUnit;
    }

    // ---- mesh ----

    /// <summary>The sprite's region in texture coordinates (0,0 bottom-left).</summary>
    static (Vector2 min, Vector2 max) OuterUV(Sprite? s)
    {
        if (s == null) return (Vector2.zero, Vector2.one);
        float w = s.Texture.Width, h = s.Texture.Height;
        var r = s.Rect;
        // The sprite's rectangle counts y from the top of the texture and texture coordinates
        // count it from the bottom, so yMax gives the lower v. In a texture 256 high, rows 0 to 64
        // become v 0.75 to 1.
        return (new Vector2(r.xMin / w, 1f - r.yMax / h), new Vector2(r.xMax / w, 1f - r.yMin / h));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = OverrideSprite;
        switch (type)
        {
            // A sliced image with no sprite or no borders falls through to the single quad.
            case ImageType.Sliced when s != null && HasBorder: Sliced(vh, s); break;
            case ImageType.Filled: Filled(vh, s); break;
            default: Simple(vh, s); break;
        }
    }

    Rect DrawingRect(Sprite? s)
    {
        var r = GetPixelAdjustedRect();
        // A zero height on either side would make a ratio meaningless, so the full rectangle is
        // used.
        if (!preserveAspect || s == null || s.Rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.Rect.width / s.Rect.height, rectRatio = r.width / r.height;
        var pivot = RectTransform.Pivot;
        if (rectRatio > spriteRatio)
        {
            float w = r.height * spriteRatio;
            // The spare space is shared out by the pivot, and must be taken before the width
            // shrinks. A square sprite in a 200 by 100 rectangle gets width 100; pivot 0.5 moves
            // it right by 50, pivot 0 leaves it at the left.
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        else
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        return r;
    }

    void Simple(VertexHelper vh, Sprite? s)
    {
        var r = DrawingRect(s);
        var (uv0, uv1) = OuterUV(s);
        vh.AddRect(r.min, r.max, Color, uv0, uv1);
    }

    void Sliced(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var (uvMin, uvMax) = OuterUV(s);
        float ppu = PixelsPerUnit;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, t = b.w / ppu;
        // Borders wider than the rectangle shrink together.
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // Each axis has its own factor: borders of 30 and 50 in a height of 40 are halved to 15
        // and 25. The texture cuts below keep the full borders, so the border picture is squeezed,
        // not cropped.
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Four cut lines on each axis make nine cells. Corners keep the border size, edges stretch
        // along one axis and the centre along both. The entries of us and vs must stay in step
        // with xs and ys.
        float[] xs = { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        float[] ys = { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        float[] us = { uvMin.x, uvMin.x + b.x / tw, uvMax.x - b.z / tw, uvMax.x };
        float[] vs = { uvMin.y, uvMin.y + b.y / th, uvMax.y - b.w / th, uvMax.y };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // Skips cells without area, such as the middle column when the side borders take
                // up the whole width.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), Color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    void Filled(VertexHelper vh, Sprite? s)
    {
        // Clamped only for drawing; the field keeps the larger value it was given.
        float fill = Mathf.Clamp01(fillAmount);
        // Nothing is added at zero, which leaves the mesh empty.
        if (fill <= 0f) return;
        var r = DrawingRect(s);
        var (uv0, uv1) = OuterUV(s);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // The texture is cut by the same fraction as the quad, so the picture is
                    // revealed and not stretched. At fill 0.25 and width 200 from the right, the
                    // last 50 units show the last quarter of the sprite. An origin other than 1
                    // counts as left.
                    float w = r.width * fill, du = (uv1.x - uv0.x) * fill;
                    if (fillOrigin == 1) vh.AddRect(new Vector2(r.xMax - w, r.yMin), r.max, Color, new Vector2(uv1.x - du, uv0.y), uv1);
                    else vh.AddRect(r.min, new Vector2(r.xMin + w, r.yMax), Color, uv0, new Vector2(uv0.x + du, uv1.y));
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * fill, dv = (uv1.y - uv0.y) * fill;
                    if (fillOrigin == 1) vh.AddRect(new Vector2(r.xMin, r.yMax - h), r.max, Color, new Vector2(uv0.x, uv1.y - dv), uv1);
                    else vh.AddRect(r.min, new Vector2(r.xMax, r.yMin + h), Color, uv0, new Vector2(uv1.x, uv0.y + dv));
                    break;
                }
            default: RadialFill(vh, r, uv0, uv1, fill); break;
        }
    }

    // A fan round a centre point: the swept part of the rectangle's outline. Radial 90 turns round a corner,
    // radial 180 round the middle of an edge, radial 360 round the centre.
    void RadialFill(VertexHelper vh, Rect r, Vector2 uv0, Vector2 uv1, float fill)
    {
        Vector2 centre; float startDeg, sweep;
        // Wraps the origin into 0 to 3, negative numbers included: -1 becomes 3, and 5 becomes 1.
        int o = ((fillOrigin % 4) + 4) % 4;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                // Origins go round the corners: 0 lower left, 1 upper left, 2 upper right, 3 lower
                // right. Angles are in degrees, with 0 to the right and 90 up.
                centre = o switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
                // The edge where a clockwise sweep begins. From the lower left corner it starts
                // straight up at 90 and turns towards 0, across the inside of the rectangle.
                startDeg = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                // Origins are the middles of the bottom, left, top and right edges. From the
                // bottom, a clockwise sweep starts at 180 and passes over the top to 0.
                centre = o switch { 0 => new Vector2(r.center.x, r.yMin), 1 => new Vector2(r.xMin, r.center.y), 2 => new Vector2(r.center.x, r.yMax), _ => new Vector2(r.xMax, r.center.y) };
                startDeg = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            default:
                centre = r.center;
                startDeg = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                break;
        }
        float dir = fillClockwise ? -1f : 1f;
        if (fillMethod == FillMethod.Radial90 || fillMethod == FillMethod.Radial180) { if (!fillClockwise) startDeg += sweep; }
        float total = sweep * fill;
        const int steps = 32;
        // The number of triangles follows the fill: 0.25 gives 8, a full sweep 32, and the
        // smallest fill still gets 1.
        int n = Math.Max(1, (int)MathF.Ceiling(steps * fill));
        var c = VertexAt(centre, r, uv0, uv1);
        Vector2 prev = OutlinePoint(centre, r, startDeg);
        for (int i = 1; i <= n; i++)
        {
            // The last step lands on the full swept angle. A full-circle fill of 0.25, clockwise
            // from the top, goes from 90 to 0 in 8 steps of 11.25 degrees and covers the upper
            // right quarter.
            float a = startDeg + dir * total * i / n;
            var next = OutlinePoint(centre, r, a);
            // Each triangle adds its own three vertices, so its indices start from the count
            // before them.
            int b = vh.CurrentVertCount;
            vh.AddVert(c);
            vh.AddVert(VertexAt(prev, r, uv0, uv1));
            vh.AddVert(VertexAt(next, r, uv0, uv1));
            vh.AddTriangle(b, b + 1, b + 2);
            prev = next;
        }
    }

    UIVertex VertexAt(Vector2 p, Rect r, Vector2 uv0, Vector2 uv1)
    {
        // Turns a position into its fraction of the rectangle, which then picks the same fraction
        // of the sprite's region. A side without length uses 0 to avoid dividing by zero.
        float tx = r.width > 0 ? (p.x - r.xMin) / r.width : 0f, ty = r.height > 0 ? (p.y - r.yMin) / r.height : 0f;
        return new UIVertex(new Vector3(p.x, p.y), Color, new Vector2(uv0.x + (uv1.x - uv0.x) * tx, uv0.y + (uv1.y - uv0.y) * ty));
    }

    // Where a ray from the centre at the given angle leaves the rectangle.
    static Vector2 OutlinePoint(Vector2 c, Rect r, float deg)
    {
        float rad = deg * Mathf.Deg2Rad, dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        // The distance to the nearer edge wins. From the centre of a 100 by 40 rectangle at 45
        // degrees, the top is met before the side, which gives a point 20 right and 20 up.
        // Components near zero are ignored: the cosine of 90 degrees is not exactly 0 in floats,
        // and with the centre on an edge it could pull the distance to 0.
        if (dx > 1e-6f) t = MathF.Min(t, (r.xMax - c.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (r.xMin - c.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (r.yMax - c.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (r.yMin - c.y) / dy);
        // With no edge ahead, the point falls back to the centre, and its triangle has no area.
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(c.x + dx * t, c.y + dy * t);
    }
}
