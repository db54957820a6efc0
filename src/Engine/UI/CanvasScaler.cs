namespace Kesto.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets its canvas's scale factor: a constant one, or one that fits a reference resolution to the screen.
/// Matching blends width and height on a logarithmic scale, so 0.5 between a 2x and an 0.5x fit gives 1x.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    float scaleFactor = 1f;
    Vector2 referenceResolution = new(800f, 600f);
    ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    float matchWidthOrHeight;
    float referencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode { get => uiScaleMode; set { uiScaleMode = value; Handle(); } }
    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = Mathf.Max(0.01f, value); Handle(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Handle(); } }
    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set { screenMatchMode = value; Handle(); } }
    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = Mathf.Clamp01(value); Handle(); } }
    public float ReferencePixelsPerUnit { get => referencePixelsPerUnit; set { referencePixelsPerUnit = value; Handle(); } }

    /// <summary>The factor for the current screen size.</summary>
    public float ComputeScaleFactor() => ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));

    /// <summary>The factor for a screen of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.x <= 0f || referenceResolution.y <= 0f || screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
        float fx = screenSize.x / referenceResolution.x, fy = screenSize.y / referenceResolution.y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(fx, fy);
            case ScreenMatchMode.Shrink: return MathF.Max(fx, fy);
            default:
                float logW = MathF.Log2(fx), logH = MathF.Log2(fy);
                return MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, matchWidthOrHeight));
        }
    }

    protected override void OnEnable() => Handle();
    protected override void OnDisable() => Handle();
    protected override void Update() => Handle();

    void Handle()
    {
        if (!IsAttached || IsDestroyed) return;
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        if (!IsActiveAndEnabled) { canvas.ScaleFactor = 1f; return; }
        canvas.ReferencePixelsPerUnit = referencePixelsPerUnit;
        canvas.Refresh();
    }
}
