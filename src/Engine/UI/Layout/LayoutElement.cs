/*
 * Holds hand-set layout sizes that LayoutUtility weighs against those of other layout elements on
 * the object, and a flag that makes a layout group leave the rectangle out. Setters, enabling and
 * disabling mark the layout for a rebuild.
 */
namespace Kesto.Engine.UI;

/// <summary>Overrides the layout sizes of its rectangle; values below 0 leave the others' say.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    bool ignoreLayout;
    /// <summary>
    /// Starting at -1 makes LayoutUtility skip a size until it is set; 0 would count as a real
    /// value.
    /// </summary>
    float minWidth = -1f, minHeight = -1f, preferredWidth = -1f, preferredHeight = -1f, flexibleWidth = -1f, flexibleHeight = -1f;
    /// <summary>
    /// One above LayoutGroup's default of 0, so sizes set here win over a group's on the same
    /// object.
    /// </summary>
    int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => minWidth; set { minWidth = value; SetDirty(); } }
    public float MinHeight { get => minHeight; set { minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => layoutPriority; set { layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void SetDirty() => MarkLayoutForRebuild();

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}
