using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto;

/// <summary>Keeps a canvas's portrait design whole and centred in a window of any size: whenever the screen changes
/// size it works out the panel ratio again (<see cref="PanelManager.ResetViewport"/>) and has the canvas scaler match
/// the width when the screen is relatively taller than the design and the height when it is wider, as the launch
/// screen does. What lies outside the design is band, in the colour of whatever stretches over the whole canvas.</summary>
public sealed class DesignViewport : MonoBehaviour
{
    protected override void Awake()
    {
        Screen.SizeChanged += Fit;
        Fit();
    }

    protected override void OnDestroy() => Screen.SizeChanged -= Fit;

    void Fit()
    {
        if (IsDestroyed) return;
        PanelManager.ResetViewport();
        if (SceneObject.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = PanelManager.scaler >= 1f ? 0f : 1f;
    }

    /// <summary>A child of <paramref name="parent"/> the size of the design, centred in it: what is placed in it
    /// from its top-left corner stays where the design put it, whatever the window's shape.</summary>
    public static SceneObject Frame(SceneObject parent, Vector2 design)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var frame = new SceneObject("Design");
        var rt = frame.AddComponent<RectTransform>();
        frame.Transform.SetParent(parent.Transform, false);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, design);
        return frame;
    }
}
