/*
 * Supplies the x-axis measurements; the filling, moving and scrolling that use them are in the
 * base class.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>A recycling list that runs left to right (right to left with reverseDirection).</summary>
public class HorizontalRecyclingScrollList : RecyclingScrollList
{
    protected override int Axis => 0;

    protected override void Awake()
    {
        base.Awake();
        directionSign = 1;
        CheckGrid(GridLayoutGroup.Constraint.FixedRowCount);
    }

    /// <summary>
    /// A view ending at 300 over content ending at 250 gives an end gap of 50, so cells are added.
    /// </summary>
    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds) =>
        FillGaps(viewBounds.xMax - contentBounds.xMax, contentBounds.xMin - viewBounds.xMin);

    /// <summary>
    /// Aligns left edges, or right edges when reversed.
    /// </summary>
    protected override float AlignOffset(Rect view, Rect cell) =>
        reverseDirection ? cell.xMax - view.xMax : cell.xMin - view.xMin;

    protected override bool EndCellInside(Rect view, Rect cell, bool atEnd) =>
        atEnd ? cell.xMax < view.xMax : cell.xMin > view.xMin;
}
