namespace Kesto.Engine.UI;

/// <summary>A line or block of text over the own rectangle. The renderer lays out and draws the glyphs itself from
/// these properties (its mesh is empty); the layout system asks <see cref="Measurer"/> for the preferred size.</summary>
public class Text : MaskableGraphic, ILayoutElement
{
    static ITextMeasurer measurer = HeadlessTextMeasurer.Instance;

    string text = "";
    Font? font;
    int fontSize = 14;
    FontStyle fontStyle = FontStyle.Normal;
    TextAnchor alignment = TextAnchor.UpperLeft;
    bool supportRichText = true;
    float lineSpacing = 1f;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    bool resizeTextForBestFit;
    int resizeTextMinSize = 10;
    int resizeTextMaxSize = 40;

    public Text() { Color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f); }

    /// <summary>The service that measures text; the window sets one backed by its fonts.</summary>
    public static ITextMeasurer Measurer { get => measurer; set => measurer = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The string shown; none is taken as empty.</summary>
    public virtual string Value
    {
        get => text;
        set { value ??= ""; if (text == value) return; text = value; SetAllDirty(); }
    }

    public Font Font { get => font ?? Font.Default; set { if (ReferenceEquals(font, value)) return; font = value; SetAllDirty(); } }
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = Math.Max(0, value); SetAllDirty(); } }
    public FontStyle FontStyle { get => fontStyle; set { fontStyle = value; SetAllDirty(); } }
    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; SetVerticesDirty(); } }
    public bool SupportRichText { get => supportRichText; set { supportRichText = value; SetAllDirty(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetAllDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; SetAllDirty(); } }
    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set { resizeTextForBestFit = value; SetAllDirty(); } }
    public int ResizeTextMinSize { get => resizeTextMinSize; set { resizeTextMinSize = value; SetAllDirty(); } }
    public int ResizeTextMaxSize { get => resizeTextMaxSize; set { resizeTextMaxSize = value; SetAllDirty(); } }

    public override Texture2D? MainTexture => null;

    /// <summary>The string without rich-text tags when the text supports them.</summary>
    public string PlainText => supportRichText ? RichText.Strip(text) : text;

    TextSettings Settings(float wrapWidth) => new(Font, fontSize, fontStyle, lineSpacing, wrapWidth);

    /// <summary>Size of the text on one line per paragraph (no wrapping).</summary>
    public Vector2 MeasureUnwrapped() => measurer.Measure(PlainText, Settings(0f));

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => measurer.Measure(PlainText, Settings(0f)).x;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    /// <summary>Height of the text wrapped at the own width (when wrapping is on).</summary>
    public virtual float PreferredHeight
    {
        get
        {
            float wrap = horizontalOverflow == HorizontalWrapMode.Wrap && IsAttached ? GetPixelAdjustedRect().width : 0f;
            return measurer.Measure(PlainText, Settings(wrap > 0f ? wrap : 0f)).y;
        }
    }
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
