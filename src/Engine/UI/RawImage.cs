namespace Kesto.Engine.UI;

/// <summary>A texture (or a region of it) drawn over the own rectangle.</summary>
public class RawImage : MaskableGraphic
{
    Texture2D? texture;
    Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture { get => texture; set { if (ReferenceEquals(texture, value)) return; texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    /// <summary>The region of the texture shown, in texture coordinates (0,0 bottom-left).</summary>
    public Rect UvRect { get => uvRect; set { if (uvRect.Equals(value)) return; uvRect = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => texture;

    /// <summary>Gives the rectangle the size of the shown texture region.</summary>
    public void SetNativeSize()
    {
        if (texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.min, r.max, Color, uvRect.min, uvRect.max);
    }
}
