/*
 * Resizes the component's own rectangle on each axis to the minimum or preferred size that
 * LayoutUtility reads from the layout elements on the same object. The layout pass calls
 * SetLayoutHorizontal and later SetLayoutVertical, which both end in Fit; property changes,
 * enabling, disabling and resizing only mark a rebuild.
 */
namespace Kesto.Engine.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode horizontalFit = FitMode.Unconstrained;
    FitMode verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    void Fit(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        // An unconstrained axis is left untouched, so its size stays whatever the anchors or a
        // parent group gave it.
        if (fit == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    void SetDirty() => MarkLayoutForRebuild();

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}
