/*
 * Exercises the recycling scroll list, vertical and horizontal, by building a list from the
 * fixture's helpers, filling it, then dragging the content or running frames. The results are read
 * back as the indices of the live cells, as the window from itemTypeStart up to but not including
 * itemTypeEnd, and as cell rectangles. Two fixture values carry state between steps: count is the
 * number of cells the list reports, and filled records the indices handed out for drawing, so
 * tests clear it before the step they measure. With the usual 450 view centred on zero, its edges
 * lie at 225 and -225, and cells are 100 long.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

public class RecyclingListTests : ListFixture
{
    [Fact]
    public void Refill_fills_the_view_and_scrolling_recycles_beyond_the_threshold()
    {
        // A 450 view needs 4.5 cells of 100, so five are created out of 100.
        var list = Vertical();
        list.RefillCells(0);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Indices(list));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, filled);
        Assert.Equal((0, 5, 100), (list.itemTypeStart, list.itemTypeEnd, list.totalCount));
        Assert.Equal(150f, list.threshold);
        Assert.Equal(0f, list.Content!.AnchoredPosition.y);
        // The rectangle's y is its lower edge: 125 + 100 = 225 puts cell 0 flush with the top of
        // the view.
        Assert.Equal(new Rect(-150, 125, 300, 100), CellRect(list, 0));

        filled.Clear();
        DragContent(new Vector2(0, 200));
        // Cell 0 lies 200 above the view (more than 150): gone; cell 1 lies 100 above: kept; 5 and 6 fill the gap below.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Indices(list));
        // Cells 1 to 4 stayed alive and were not drawn again; filling is limited to the cells that
        // entered.
        Assert.Equal(new[] { 5, 6 }, filled);
        Assert.Equal((1, 7), (list.itemTypeStart, list.itemTypeEnd));
        // After 200 of travel two whole cells have passed, so cell 2 now sits flush with the top.
        Assert.Equal(225f, CellRect(list, 2).yMax, 3);
        // The pool holds what left the view.
        var pool = ResourceManager.Instance.poolDict["ui/cellsCell"];
        // Five cells, plus two that entered, minus the one handed back, leaves six in use.
        Assert.Equal(6, pool.objectsInUse);

        // Going back brings cell 0 in again at the start. The end is checked with an upper bound,
        // because cells below the view may stay alive until they pass the threshold.
        DragContent(new Vector2(0, -200));
        Assert.Equal(0, list.itemTypeStart);
        Assert.Equal(225f, CellRect(list, 0).yMax, 3);
        Assert.True(list.itemTypeEnd <= 7);
    }

    /// <summary>
    /// With loop on, the window's ends are kept modulo the cell count, so itemTypeEnd can be
    /// smaller than, or equal to, itemTypeStart while cells are showing.
    /// </summary>
    [Fact]
    public void A_looping_list_wraps_round()
    {
        count = 3;
        var list = Vertical();
        list.loop = true;
        list.RefillCells(0);
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, Indices(list));
        // Five cells are out, and 5 mod 3 = 2 is the next index to create.
        Assert.Equal(2, list.itemTypeEnd);
        DragContent(new Vector2(0, 100));
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, Indices(list));
        // The sixth cell was needed to cover the view from 100 to 550, and 6 mod 3 = 0.
        Assert.Equal(0, list.itemTypeEnd);
        DragContent(new Vector2(0, 300));
        // Three cells left at the start, wrapping round to the same picture one whole cycle later.
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, Indices(list));
        Assert.Equal((0, 0), (list.itemTypeStart, list.itemTypeEnd));
        // Total travel is 400. The three cells dropped at the start took 300 of it with them,
        // since the content is shifted by their length to keep the picture still: 400 - 300 = 100.
        Assert.Equal(100f, list.Content!.AnchoredPosition.y, 3);
        // Back up past the first cell: cell 2 comes before cell 0.
        list.RefillCells(0);
        DragContent(new Vector2(0, -100));
        Assert.Equal(2, Indices(list)[0]);
        Assert.Equal(2, list.itemTypeStart);
    }

    /// <summary>
    /// The total is read again from the source on a refresh, so changing count between calls is how
    /// the test adds or removes cells.
    /// </summary>
    [Fact]
    public void Refresh_adds_lines_for_new_cells_then_refills_in_place()
    {
        count = 10;
        // A 550 view shows 5.5 cells, hence six.
        var list = Vertical(550);
        list.RefillCells(0);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Indices(list));
        var objects = list.Content!.Children.ToArray();
        filled.Clear();
        count = 12;
        list.Refresh(false);
        // Indices 6 and 7 are drawn once as they are appended for the two new cells, then the
        // whole window from 0 to 7 is drawn again.
        Assert.Equal(new[] { 6, 7, 0, 1, 2, 3, 4, 5, 6, 7 }, filled);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, Indices(list));
        // The first six children are the same objects in the same order, so the refresh redraws
        // cells without trading them through the pool.
        Assert.Equal(objects, list.Content.Children.Take(6));
        Assert.Equal((12, 8), (list.totalCount, list.itemTypeEnd));

        filled.Clear();
        count = 3;
        // The total fell below the window's end, so cells 3 to 7 are dropped and the three that
        // remain are redrawn.
        list.RefreshCells();
        Assert.Equal(new[] { 0, 1, 2 }, filled);
        Assert.Equal(new[] { 0, 1, 2 }, Indices(list));
        Assert.True(list.IsBottom());
    }

    /// <summary>
    /// Scrolling is spread over frames. Cell 50 is 5000 away, which at 2000 per second takes about
    /// 150 frames at 60 a second, so 200 leaves room to finish.
    /// </summary>
    [Fact]
    public void ScrollToCell_moves_until_the_cell_is_aligned()
    {
        var list = Vertical();
        list.RefillCells(0);
        Assert.True(list.ScrollToCell(50, 2000));
        int most = 0;
        float lastY = 0;
        for (int i = 0; i < 200; i++)
        {
            Frames(1);
            most = Math.Max(most, list.Content!.ChildCount);
            // A list that jumped straight to its target would already start at 50 by this frame.
            if (i == 10) Assert.InRange(list.itemTypeStart, 1, 49);
            lastY = list.Content.AnchoredPosition.y;
        }
        Assert.Equal(225f, CellRect(list, 50).yMax, 2);
        // The live cell count stays small throughout the trip, which shows that cells are recycled
        // on the way and not just at the end.
        Assert.InRange(most, 5, 12);
        // Once the target is aligned nothing may keep pushing the content: velocity is zero and
        // five more frames leave the position as it was.
        Assert.Equal(Vector2.zero, list.Velocity);
        Frames(5);
        Assert.Equal(lastY, list.Content!.AnchoredPosition.y);

        // Back to the start with a fixed step per frame.
        Assert.True(list.ScrollToCellFixSpeed(0, 100));
        // 5000 at 100 per frame needs about 50 frames; the rest is slack.
        Frames(80);
        Assert.Equal(225f, CellRect(list, 0).yMax, 2);

        // An index must lie from 0 to the total minus one, and a speed of 0 is refused. A refused
        // call returns false and logs its reason, in call order.
        Assert.False(list.ScrollToCell(-1, 2000));
        Assert.False(list.ScrollToCell(100, 2000));
        Assert.False(list.ScrollToCell(3, 0));
        Assert.Equal(new[] { "invalid index -1", "invalid index 100", "invalid speed 0" }, LogSink.Warnings);
    }

    [Fact]
    public void ScrollToCell_near_the_end_stops_with_the_last_cell_inside()
    {
        count = 20;
        var list = Vertical();
        list.RefillCells(0);
        Assert.True(list.ScrollToCell(19, 3000));
        Frames(120);
        // Cell 19 cannot reach the top: the list stops once the last cell lies inside the view.
        Assert.True(CellRect(list, 19).yMin > -225f);
        // One frame moves 3000 / 60 = 50, so the stop can overshoot the edge by up to that step;
        // the extra 1 absorbs rounding.
        Assert.True(CellRect(list, 19).yMin < -225f + 3000f / 60f + 1);
    }

    [Fact]
    public void Refill_from_the_end_shows_the_last_cells()
    {
        var list = Vertical();
        list.RefillCellsFromEnd(0);
        Assert.Equal(new[] { 95, 96, 97, 98, 99 }, Indices(list));
        // Five cells measure 500 in a view of 450, so the content is pushed up by the 50 left over
        // to bring the last cell's lower edge to the bottom.
        Assert.Equal(50f, list.Content!.AnchoredPosition.y);
        Assert.Equal(-225f, CellRect(list, 99).yMin, 3);
        Assert.True(list.IsBottom());
    }

    [Fact]
    public void A_horizontal_list_refilled_from_the_end_shows_its_last_cells_at_the_right()
    {
        var list = Horizontal();
        list.RefillCellsFromEnd(0);
        Assert.Equal(new[] { 95, 96, 97, 98, 99 }, Indices(list));
        // The sideways counterpart of the vertical case: the surplus of 50 moves the content left,
        // hence the minus sign.
        Assert.Equal(-50f, list.Content!.AnchoredPosition.x);
        Assert.Equal(225f, CellRect(list, 99).xMax, 3);
    }

    /// <summary>
    /// CheckNewAdd(true) places the two new cells in front of the window. The start falls from 5 to
    /// 3, the end stays at 10, and the total becomes 12.
    /// </summary>
    [Fact]
    public void New_cells_counted_from_the_end_come_in_at_the_start()
    {
        count = 10;
        var list = Vertical();
        list.RefillCellsFromEnd(0);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, Indices(list));
        count = 12;
        list.CheckNewAdd(true);
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9 }, Indices(list));
        Assert.Equal((3, 10, 12), (list.itemTypeStart, list.itemTypeEnd, list.totalCount));
        // What was on screen did not jump: the content moved by the two cells added above.
        Frames(1);
        Assert.Equal(-225f, CellRect(list, 9).yMin, 3);
        // The offset was 50 after the refill, and two added cells of 100 make it 250.
        Assert.Equal(250f, list.Content!.AnchoredPosition.y, 3);
    }

    [Fact]
    public void Cells_are_found_selected_and_cleared()
    {
        var list = Vertical();
        var selected = new List<int>();
        list.OnSelectedCellHandler = (cell, i) => { selected.Add(i); return 0; };
        list.RefillCells(3);
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, Indices(list));
        // Index 0 is a valid cell but lies before the window 3 to 7, and 100 is past the last
        // cell. Lookup returns null for both, as it finds live cells only.
        Assert.Null(list.GetCellOfIndex(0));
        Assert.Null(list.GetCellOfIndex(100));
        var cell = list.GetCellOfIndex(4)!;
        // Selecting toggles: the first call sets isSelected and the second clears it, while the
        // handler is told both times.
        cell.OnSelectedCell();
        Assert.True(cell.isSelected);
        cell.OnSelectedCell();
        Assert.False(cell.isSelected);
        Assert.Equal(new[] { 4, 4 }, selected);

        list.ClearCells();
        Assert.Equal(0, list.Content!.ChildCount);
        Assert.Equal((0, 0, 0), (list.itemTypeStart, list.itemTypeEnd, list.totalCount));
        // The reference was taken before clearing, so it shows that a cell going back to the pool
        // loses its selection callback.
        Assert.Null(cell.OnSelected);
        Assert.Equal(0, ResourceManager.Instance.poolDict["ui/cellsCell"].objectsInUse);

        // Release goes further than ClearCells: after a frame the source and the pool entry are
        // gone too, so a later refill creates nothing.
        list.Release();
        Frames(1);
        Assert.Null(list.cellSource);
        Assert.False(ResourceManager.Instance.poolDict.ContainsKey("ui/cellsCell"));
        list.RefillCells(0);
        Assert.Equal(0, list.Content.ChildCount);
    }

    [Fact]
    public void A_grid_fills_whole_lines()
    {
        var list = Vertical(450, GridLayoutGroup.Constraint.FixedColumnCount, 3);
        list.RefillCells(0);
        // Five lines of three columns cover the view, giving indices 0 to 14.
        Assert.Equal(Enumerable.Range(0, 15), Indices(list));
        Assert.Empty(LogSink.Warnings);
        // A line holds three cells, so starting from 1 would begin in the middle of a line; the
        // list warns about it.
        list.RefillCells(1);
        Assert.Contains("Grid will become strange since we can't fill items in the first line", LogSink.Warnings);
        list.RefillCellsFromEnd(2);
        Assert.Contains("Grid will become strange since we can't fill items in the last line", LogSink.Warnings);
    }

    /// <summary>
    /// The last argument picks the log that is searched: true for errors, false for warnings.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, "[HorizontalRecyclingScrollList] unsupported GridLayoutGroup constraint", true)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, "[RecyclingScrollList] Flexible not supported yet", false)]
    public void Unsupported_grids_are_reported(GridLayoutGroup.Constraint constraint, string text, bool error)
    {
        // The grid must be there when the list is created: build the content first.
        var view = Ui("List", canvas.Transform, 0, 0, 300, 450);
        var content = Ui("Content", view);
        content.SceneObject.AddComponent<GridLayoutGroup>().ConstraintMode = constraint;
        var template = view.SceneObject;
        // The object is inactive while the component is added, so Content is already assigned when
        // activation starts the list.
        view.SceneObject.SetActive(false);
        var list = template.AddComponent<VerticalRecyclingScrollList>();
        list.Content = content;
        template.SetActive(true);
        Hook(list);
        list.RefillCells(0);
        Assert.Contains(text, error ? LogSink.Errors : LogSink.Warnings);
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right()
    {
        var list = Horizontal();
        list.RefillCells(0);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Indices(list));
        Assert.Equal(-225f, CellRect(list, 0).xMin, 3);
        DragContent(new Vector2(-200, 0));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Indices(list));
        Assert.Equal(-225f, CellRect(list, 2).xMin, 3);
        // From cell 2 to cell 20 is 1800, about 36 frames at 50 per frame.
        Assert.True(list.ScrollToCell(20, 3000));
        Frames(60);
        Assert.Equal(-225f, CellRect(list, 20).xMin, 2);
    }

    /// <summary>
    /// Three cells fill 300 of a 450 view, so there is nothing to scroll and a downward pull is
    /// overshoot from the start.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Pulled_past_the_start_the_content_resists_by_rubberScale(float scale)
    {
        count = 3;
        var list = Vertical();
        list.rubberScale = scale;
        list.RefillCells(0);
        es.PointerDown(new Vector2(500, 500));
        Frames(1);
        es.PointerMove(new Vector2(500, 488));              // the drag starts here
        Frames(1);
        // The pointer ends at 388, which is 100 below the point where the drag began.
        for (int i = 1; i <= 10; i++) { es.PointerMove(new Vector2(500, 488 - 10 * i)); Frames(1); }
        // 100 down past the top: the scroll view's rubber band, times the scale.
        float rubber = (1f - 1f / (100f * 0.55f / 450f + 1f)) * 450f;
        Assert.Equal(-rubber * scale, list.Content!.AnchoredPosition.y, 2);
        es.PointerUp(new Vector2(500, 388));
        Frames(120);
        Assert.Equal(0f, list.Content.AnchoredPosition.y, 1);  // and springs back
    }

    [Fact]
    public void A_reversed_list_starts_at_the_far_end()
    {
        count = 10;
        var list = Vertical();
        list.reverseDirection = true;
        // Pivot and anchors move to the bottom edge before the refill, so the content grows
        // upwards from there.
        list.Content!.Pivot = new Vector2(0.5f, 0);
        list.Content.AnchorMin = new Vector2(0, 0);
        list.Content.AnchorMax = new Vector2(1, 0);
        list.RefillCells(0);
        // Cells run from the bottom: the last cell of the list sits at the bottom of the view.
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, Indices(list));
        Assert.Equal(-225f, CellRect(list, 9).yMin, 3);
    }

    /// <summary>
    /// A cell source with four cells that logs its callbacks. Its renderers write to the same list,
    /// so the order of calls across both can be checked.
    /// </summary>
    sealed class Source : IScrollerDelegate
    {
        public readonly List<string> Calls = new();
        public int NumberOfCells(RecyclingScrollList scrollRect) => 4;
        public string NameOfCellPrefab(RecyclingScrollList scrollRect, int index) => "Cell";
        public string BundleNameOfCellPrefab(RecyclingScrollList scrollRect) => "ui/cells";
        public string PathOfCellPrefab(RecyclingScrollList scrollRect) => "Cells/";
        public void OnCellCreate(SceneObject go) => Calls.Add("create");
        public int OnCellVisiable(ItemRenderer cell, int index)
        {
            // The renderer is attached before the draws below, and those run while the log text is
            // being built. Their own entries therefore come before the "visible" one.
            cell.SetItemRenderHandler(new Render(Calls));
            Calls.Add("visible " + index + " " + cell.DoRenderer(index) + " " + cell.DoRenderer(index));
            return 0;
        }
        public int OnSelectedCell(ItemRenderer cell, int index) { Calls.Add("selected " + index); return 0; }
    }

    sealed class Render(List<string> calls) : IScrollerItemRender
    {
        /// <summary>
        /// The 7 comes back out of the cell's DoRenderer, which is how the test sees that the
        /// result is passed through.
        /// </summary>
        public int DoRenderer(object data) { calls.Add("draw " + data); return 7; }
        public int Initialization(Transform transform) { calls.Add("init " + transform.Name); return 1; }
    }

    [Fact]
    public void A_host_cell_source_and_renderer_drive_the_list()
    {
        var list = Vertical();
        var source = new Source();
        list.SetHandler(source);
        list.RefillCells(0);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Indices(list));
        // The pool's set-up hook ran once, on the first copy; each renderer initialised once, on its first draw.
        Assert.Equal(1, source.Calls.Count(c => c == "create"));
        // Two draws produced one "init", and the name given to the transform is the pool's key,
        // bundle name followed by prefab name.
        Assert.Equal(new[] { "init ui/cellsCell", "draw 0", "draw 0", "visible 0 7 7" }, source.Calls.SkipWhile(c => c == "create").Take(4));
        list.GetCellOfIndex(2)!.OnSelectedCell();
        Assert.Equal("selected 2", source.Calls[^1]);

        // Every cell drew through its own renderer, each initialised once.
        Assert.Equal(4, source.Calls.Count(c => c.StartsWith("init ")));
        var bare = list.GetCellOfIndex(1)!;
        // Without a renderer both calls answer -1. A selectHandler then supplies SetSelect's
        // result, and isSelected stays false because SetSelect does not set it.
        bare.render = null;
        Assert.Equal(-1, bare.DoRenderer("x"));
        Assert.Equal(-1, bare.SetSelect(true));
        bare.selectHandler = e => e ? 5 : 6;
        Assert.Equal(5, bare.SetSelect(true));
        Assert.False(bare.isSelected);
    }
}
