/*
 * Supplies the y-axis geometry with which the base list fills, aligns and bounds its cells.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>A recycling list that runs top to bottom (bottom to top with reverseDirection).</summary>
public class VerticalRecyclingScrollList : RecyclingScrollList
{
    protected override int Axis => 1;

    protected override void Awake()
    {
        base.Awake();
        directionSign = -1;
        CheckGrid(GridLayoutGroup.Constraint.FixedColumnCount);
    }

    /// <summary>
    /// A positive difference is an uncovered strip: content starting at y 20 in a view starting at
    /// y 0 leaves 20 at the bottom.
    /// </summary>
    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds) =>
        FillGaps(contentBounds.yMin - viewBounds.yMin, viewBounds.yMax - contentBounds.yMax);

    protected override float AlignOffset(Rect view, Rect cell) =>
        reverseDirection ? view.yMin - cell.yMin : view.yMax - cell.yMax;

    protected override bool EndCellInside(Rect view, Rect cell, bool atEnd) =>
        atEnd ? cell.yMin > view.yMin : cell.yMax < view.yMax;
}
