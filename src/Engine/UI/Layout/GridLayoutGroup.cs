/*
 * Gives the children one common cell size and places them in a grid whose column and row counts
 * come from a constraint or from the space available. The horizontal calculation collects the
 * children through the base class and reports widths; the vertical one reuses that list and reads
 * the width set in between. Placement is split as well: the horizontal pass only sets sizes, and
 * the vertical pass positions both axes. Property setters store the value and mark a rebuild.
 */
namespace Kesto.Engine.UI;

/// <summary>Lays its children out in a grid of equal cells, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric order matters: SetCellsAlongAxis takes value % 2 as right and value / 2 as
    /// lower, so LowerLeft (2) gives 0 and 1.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Corner startCorner = Corner.UpperLeft;
    Axis startAxis = Axis.Horizontal;
    Vector2 cellSize = new(100f, 100f);
    Vector2 spacing;
    Constraint constraint = Constraint.Flexible;
    int constraintCount = 2;

    public Corner StartCorner { get => startCorner; set { startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => startAxis; set { startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => cellSize; set { cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => constraint; set { constraint = value; SetDirty(); } }
    /// <summary>The number of columns (or rows) a fixed constraint asks for; at least 1.</summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count, minColumns, preferredColumns;
        // With a fixed row count, the columns are the child count divided by the rows, rounded up;
        // the 0.001 keeps float error in an exact division from adding a column. Flexible needs
        // one column and prefers a near-square grid: 10 children give ceil(3.16) = 4.
        if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = constraintCount;
        else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column brings one spacing and the trailing one is taken off: 3 columns of 100 with
        // spacing 10 need 110 * 3 - 10 = 320 plus padding. The flexible size of -1 is the "no
        // opinion" value that LayoutUtility skips.
        SetLayoutInputForAxis(
            Padding.horizontal + (cellSize.x + spacing.x) * minColumns - spacing.x,
            Padding.horizontal + (cellSize.x + spacing.x) * preferredColumns - spacing.x, -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count, minRows;
        if (constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else if (constraint == Constraint.FixedRowCount) minRows = constraintCount;
        else
        {
            // The widths have been set before this pass, so the real width decides how many
            // columns fit and therefore how many rows are needed.
            float width = RectTransform.Rect.size.x;
            // One spacing is added because the last cell has none after it: an inner width of 320
            // with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit
            // from rounding down to 2.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = Padding.vertical + (cellSize.y + spacing.y) * minRows - spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>How many columns and rows the cells take in the current rectangle.</summary>
    public (int columns, int rows) CellCounts()
    {
        var size = RectTransform.Rect.size;
        int n = rectChildren.Count, x = 1, y = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            x = constraintCount;
            // Integer division rounded up: 7 children in 3 columns take 7 / 3 + 1 = 3 rows.
            if (n > x) y = n / x + (n % x > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            y = constraintCount;
            if (n > y) x = n / y + (n % y > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less cannot be divided by, so the count becomes unbounded and
            // SetCellsAlongAxis limits it by the child count.
            x = cellSize.x + spacing.x <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.x - Padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            y = cellSize.y + spacing.y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.y - Padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
        }
        return (x, y);
    }

    void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions come with the vertical pass, when both axes are known.
            foreach (var rt in rectChildren)
                rt.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), rt.Pivot, rt.AnchoredPosition, cellSize);
            return;
        }
        // Besides saving work, this keeps the clamps below valid: Math.Clamp throws when its upper
        // bound is under its lower bound of 1.
        if (n == 0) return;
        var (cellCountX, cellCountY) = CellCounts();
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Occupied cells, not available ones, set the size of the block to align: 2 children
            // where 5 columns fit give actualX = 2.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * cellSize.x + (actualX - 1) * spacing.x, actualY * cellSize.y + (actualY - 1) * spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // The index fills the start axis first: with 3 cells per row, child 4 lands in column
            // 1 of row 1.
            if (startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors the cell for a right or lower corner: among 3 occupied columns, column 0
            // becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (cellSize.x + spacing.x) * px, cellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (cellSize.y + spacing.y) * py, cellSize.y);
        }
    }
}
