/*
 * Verifies the positions and sizes that layout groups, the grid and the content size fitter give
 * to their children and to themselves. A test builds a small tree, sets the layout options and
 * calls ForceRebuildLayoutImmediate, since changes are not applied until a rebuild; the last test
 * lets the end of the frame do it. Roots without a canvas are centred on the world origin, so a
 * row 400 wide runs from -200 to 200. Box turns a rectangle into world edges for comparison.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class UiLayoutTests : EngineTest
{
    static RectTransform Ui(string n, Transform? p = null) => UiRectTests.Ui(n, p);

    static (float xMin, float yMin, float xMax, float yMax) Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, which is enough for rectangles
        // that are not rotated.
        return (c[0].x, c[0].y, c[2].x, c[2].y);
    }

    /// <summary>
    /// A value left at -1 counts as not set and adds nothing to the group's totals.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, float minW = -1, float prefW = -1, float flexW = -1)
    {
        var c = Ui(name, parent);
        var le = c.SceneObject.AddComponent<LayoutElement>();
        le.MinWidth = minW; le.PreferredWidth = prefW; le.FlexibleWidth = flexW;
        return c;
    }

    [Fact]
    public void Horizontal_group_shares_free_space_by_flexibility_inside_padding_and_spacing()
    {
        var root = Ui("row");
        root.SizeDelta = new Vector2(400, 100); // x -200..200, y -50..50
        var g = root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 5, 5);
        g.Spacing = 10;
        // With forced expansion off, spare width goes only to children that ask for it through
        // FlexibleWidth.
        g.ChildForceExpandWidth = false;
        var a = Child(root, "a", prefW: 50);
        var b = Child(root, "b", prefW: 100, flexW: 1);
        var c = Child(root, "c", minW: 30, prefW: 60);
        // Padding and spacing take 20 each, leaving 360. Preferred widths sum to 210, and the
        // spare 150 goes to b, the only flexible child, which becomes 250 wide. The height is
        // filled up to the padding of 5.
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal((-190f, -45f, -140f, 45f), Box(a));
        Assert.Equal((-130f, -45f, 120f, 45f), Box(b));
        Assert.Equal((130f, -45f, 190f, 45f), Box(c));
        // The minimum is 20 padding + 20 spacing + 30 for c, the preferred width 20 + 20 + 210.
        Assert.Equal(70f, LayoutUtility.GetMinWidth(root));
        Assert.Equal(250f, LayoutUtility.GetPreferredWidth(root));

        // Narrower than preferred: sizes sit between min and preferred.
        root.SizeDelta = new Vector2(160, 100); // (160 - 70) / (250 - 70) = 0.5 of the way
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // Halfway between minimum and preferred, a gets 25 of 0 to 50, b 50 of 0 to 100 and c 45
        // of 30 to 60. With the 40 for padding and spacing they fill the 160 exactly.
        Assert.Equal(25f, a.Rect.width, 3);
        Assert.Equal(50f, b.Rect.width, 3);
        Assert.Equal(45f, c.Rect.width, 3);
    }

    [Fact]
    public void Vertical_group_without_size_control_aligns_children_in_the_middle()
    {
        var root = Ui("col");
        root.SizeDelta = new Vector2(200, 300);
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 5;
        // Without size control the group only places the children, and their own SizeDelta stays
        // in force.
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        var a = Ui("a", root); a.SizeDelta = new Vector2(50, 40);
        var b = Ui("b", root); b.SizeDelta = new Vector2(80, 60);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // The column is 40 + 5 + 60 = 105 high and centred, so it starts at 52.5. The first child
        // ends at 12.5, and the second starts 5 lower at 7.5.
        Assert.Equal((-25f, 12.5f, 25f, 52.5f), Box(a));
        Assert.Equal((-40f, -52.5f, 40f, 7.5f), Box(b));
    }

    /// <summary>
    /// Cells fill row by row. Two fixed columns put the fifth cell in column 0, row 2, so it is 2 *
    /// (40 + 5) = 90 down. Two fixed rows need three columns for five cells, which puts it in
    /// column 1, row 1. Flexible fits three cells of 80 with gaps of 10 into 300 and ends up in the
    /// same place.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 0f, 90f, 170f, 130f)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 90f, 45f, 260f, 85f)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 2, 90f, 45f, 260f, 85f)]
    public void Grid_places_the_fifth_cell_by_its_constraint(GridLayoutGroup.Constraint mode, int count, float insetX, float insetY, float prefW, float prefH)
    {
        var root = Ui("grid");
        root.SizeDelta = new Vector2(300, 200); // left -150, top 100
        var g = root.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(80, 40);
        g.Spacing = new Vector2(10, 5);
        g.ConstraintMode = mode;
        g.ConstraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => Ui("c" + i, root)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal((-150f + insetX, 100f - insetY - 40f, -150f + insetX + 80f, 100f - insetY), Box(cells[4]));
        Assert.Equal((-150f, 60f, -70f, 100f), Box(cells[0]));
        if (mode != GridLayoutGroup.Constraint.Flexible)
        {
            // Three columns prefer 3 * 80 + 2 * 10 = 260 and two rows 2 * 40 + 5 = 85. The
            // flexible grid is left out because its preferred size is not fixed by a count.
            Assert.Equal(prefW, LayoutUtility.GetPreferredWidth(root));
            Assert.Equal(prefH, LayoutUtility.GetPreferredHeight(root));
        }
    }

    [Fact]
    public void Content_size_fitter_takes_the_preferred_size_and_inactive_children_leave_the_layout()
    {
        var root = Ui("list");
        // The content hangs from the parent's top edge and has its pivot there, so a change of
        // height moves only the bottom.
        root.AnchorMin = new Vector2(0, 1); root.AnchorMax = new Vector2(1, 1); root.Pivot = new Vector2(0.5f, 1);
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(0, 0, 5, 5);
        g.Spacing = 10;
        g.ChildForceExpandHeight = false;
        root.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Ui("a", root); a.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var b = Ui("b", root); b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // The height is 5 + 30 + 10 + 50 + 5. Once b is inactive, its spacing goes too, leaving 5
        // + 30 + 5 = 40.
        Assert.Equal(100f, root.Rect.height);
        Assert.Equal(-45f, b.AnchoredPosition.y + b.Rect.height * (1 - b.Pivot.y), 3); // b's top 45 below the content's top
        b.SceneObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(40f, root.Rect.height);

        var label = Ui("label").SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "abcd";
        label.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(label.RectTransform);
        // Four Latin characters at half the font size of 20 are 40 wide; the fitter takes this
        // from the text itself, with no layout group involved.
        Assert.Equal(40f, label.RectTransform.Rect.width);
    }

    [Fact]
    public void Marked_layouts_rebuild_at_the_end_of_the_frame()
    {
        var canvas = UiRectTests.MakeCanvas();
        var root = Ui("row", canvas.Transform);
        root.SizeDelta = new Vector2(300, 50);
        root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var a = Ui("a", root);
        Frames(1);
        Assert.Equal(300f, a.Rect.width);
        // Adding a child only marks the row. Its width of 300 is split into halves by the rebuild
        // at the end of the next frame.
        var b = Ui("b", root);
        Assert.Equal(300f, a.Rect.width); // not yet
        Assert.True(LayoutRebuilder.HasPending);
        Frames(1);
        Assert.Equal(150f, a.Rect.width);
        Assert.Equal(150f, b.Rect.width);
        var label = Ui("t", b).SceneObject.AddComponent<Text>();
        Frames(1);
        // A text added inside a laid-out child must not leave the queue marked again after the
        // frame.
        Assert.False(LayoutRebuilder.HasPending);
    }
}
