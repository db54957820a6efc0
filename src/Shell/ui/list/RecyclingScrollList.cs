/*
 * Keeps the cells from itemTypeStart up to, but not including, itemTypeEnd as children of Content,
 * in index order. The owner sets the hooks, then calls RefillCells or RefillCellsFromEnd to read
 * the count and fill the view. From then on, content moves made through the two position overrides
 * lead to UpdateItems, whose measurements reach FillGaps, which adds or removes whole lines at
 * both ends. Refresh redraws the present cells, and the ScrollToCell methods run a coroutine that
 * moves the content step by step through the same filling.
 */
using System.Collections;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>A scroll view over a long, endless (negative count) or looping list that keeps only the cells in and near the
/// view as scene objects, taken from and given back to the object pool. The owner answers the hooks; scrolling itself
/// is the scroll view's.</summary>
public abstract class RecyclingScrollList : ScrollRect
{
    public CellTemplateSource? cellSource = new();
    public int totalCount;
    public Func<RecyclingScrollList, int>? NumberOfCells;
    public Func<RecyclingScrollList, int, string>? NameOfCellPrefab;
    public Func<RecyclingScrollList, string>? BundleNameOfCellPrefab;
    public Func<RecyclingScrollList, string>? PathOfCellPrefab;
    public Action<SceneObject>? OnCellCreate;
    public Func<ItemRenderer, int, int>? OnCellVisiable;
    public Func<ItemRenderer, int, int>? OnSelectedCellHandler;
    public bool loop;
    /// <summary>
    /// Length of content allowed past a view edge before lines are removed there. Each new line
    /// raises it to at least 1.5 times its own size, so a line of 100 gives 150 and is not removed
    /// as soon as it is added.
    /// </summary>
    public float threshold;
    public bool reverseDirection;
    public float rubberScale = 1f;
    /// <summary>
    /// Index of the first present cell; itemTypeEnd is one past the last. A looping list wraps
    /// both, so the end can be lower than the start.
    /// </summary>
    public int itemTypeStart;
    public int itemTypeEnd;
    protected int directionSign;
    /// <summary>
    /// Negative means the layout has not been read yet; Reset returns to this state.
    /// </summary>
    [NonSerialized] float contentSpacing = -1f;
    [NonSerialized] GridLayoutGroup? gridLayout;
    [NonSerialized] int contentConstraintCount;
    [NonSerialized] Coroutine? scrolling;
    [NonSerialized] readonly Vector3[] corners = new Vector3[4];

    /// <summary>0 for the horizontal list, 1 for the vertical one.</summary>
    protected abstract int Axis { get; }

    /// <summary>
    /// Only stores the hooks; cells appear at the next refill. Without a count hook the list has
    /// zero cells.
    /// </summary>
    public void SetHandler(Func<RecyclingScrollList, int>? numberOfCells, Func<RecyclingScrollList, int, string>? nameOfCellPrefab,
        Func<RecyclingScrollList, string>? bundleNameOfCellPrefab, Func<RecyclingScrollList, string>? pathOfCellPrefab,
        Action<SceneObject>? onCellCreate, Func<ItemRenderer, int, int>? onCellVisiable, Func<ItemRenderer, int, int>? onSelectedCell)
    {
        NumberOfCells = numberOfCells;
        NameOfCellPrefab = nameOfCellPrefab;
        BundleNameOfCellPrefab = bundleNameOfCellPrefab;
        PathOfCellPrefab = pathOfCellPrefab;
        OnCellCreate = onCellCreate;
        OnCellVisiable = onCellVisiable;
        OnSelectedCellHandler = onSelectedCell;
    }

    /// <summary>Binds the seven hooks to a cell source object.</summary>
    public void SetHandler(IScrollerDelegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        SetHandler(d.NumberOfCells, d.NameOfCellPrefab, d.BundleNameOfCellPrefab, d.PathOfCellPrefab, d.OnCellCreate, d.OnCellVisiable, d.OnSelectedCell);
    }

    public int GetNumberOfCells() => NumberOfCells?.Invoke(this) ?? 0;

    bool Running => Application.IsPlaying;

    // ---- layout facts, read once ----

    protected GridLayoutGroup? GridLayout
    {
        // The grid may rightly be null after reading, so the spacing is what tells whether the
        // layout was read.
        get { if (contentSpacing < 0f) ReadLayout(); return gridLayout; }
    }

    protected float ContentSpacing
    {
        get { if (contentSpacing < 0f) ReadLayout(); return contentSpacing; }
    }

    void ReadLayout()
    {
        // Set before the content check, so a list read without content keeps a spacing of 0 until
        // Reset.
        contentSpacing = 0f;
        gridLayout = null;
        if (Content == null) return;
        var group = Content.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group != null) contentSpacing = group.Spacing;
        gridLayout = Content.GetComponent<GridLayoutGroup>();
        // A grid's spacing replaces the group's. The absolute value keeps it from looking like the
        // unread mark.
        if (gridLayout != null) contentSpacing = MathF.Abs(gridLayout.Spacing[Axis]);
    }

    /// <summary>
    /// Cells per line: 1 without a grid, otherwise the grid's constraint count. It is cached until
    /// Reset, and 0 means not yet read.
    /// </summary>
    protected int ContentConstraintCount
    {
        get
        {
            if (contentConstraintCount > 0) return contentConstraintCount;
            contentConstraintCount = 1;
            var grid = Content?.GetComponent<GridLayoutGroup>();
            if (grid != null)
            {
                if (grid.ConstraintMode == GridLayoutGroup.Constraint.Flexible)
                    Log.Warning("[RecyclingScrollList] Flexible not supported yet");
                contentConstraintCount = grid.ConstraintCount;
            }
            return contentConstraintCount;
        }
    }

    /// <summary>Both lists report a grid with the wrong constraint under the same text.</summary>
    protected void CheckGrid(GridLayoutGroup.Constraint needed)
    {
        var grid = Content?.GetComponent<GridLayoutGroup>();
        if (grid != null && grid.ConstraintMode != needed)
            Log.Error("[HorizontalRecyclingScrollList] unsupported GridLayoutGroup constraint");
    }

    /// <summary>
    /// The cell's length along the scroll axis plus one spacing: 80 with a spacing of 10 counts as
    /// 90. A grid fixes the cell size; otherwise an active cell is asked for its preferred size and
    /// an inactive one gives its set size.
    /// </summary>
    protected float GetSize(RectTransform item)
    {
        float size = ContentSpacing;
        if (GridLayout != null) size += GridLayout.CellSize[Axis];
        else if (item.SceneObject.ActiveSelf) size += Axis == 0 ? LayoutUtility.GetPreferredWidth(item) : LayoutUtility.GetPreferredHeight(item);
        else size += item.SizeDelta[Axis];
        return size;
    }

    // ---- moves ----

    /// <summary>A move towards later cells; the scroll logic's remembered positions move with the content, so it is
    /// neither a drag nor a jump.</summary>
    protected void ApplyMove(float move)
    {
        // Later cells lie to the right or below, so a move of 100 shifts the content by -100 in x
        // or +100 in y.
        var shift = Axis == 0 ? new Vector2(-move, 0f) : new Vector2(0f, move);
        Content!.AnchoredPosition += shift;
        PrevPosition += shift;
        ContentStartPosition += shift;
    }

    // ---- cells ----

    RectTransform? InstantiateNextItem(int itemIdx)
    {
        var bundle = BundleNameOfCellPrefab?.Invoke(this) ?? "";
        var name = NameOfCellPrefab?.Invoke(this, itemIdx) ?? "";
        var folder = PathOfCellPrefab?.Invoke(this) ?? "";
        // Called for each cell because the template name may change with the index. The source
        // sets up a pool only for a new name, and GetObject uses the names stored here, so this
        // must come first.
        cellSource!.InitSource(bundle, name, folder, OnCellCreate, 5);
        var go = cellSource.GetObject();
        if (go == null) return null;
        var cell = go.GetComponent<ItemRenderer>() ?? throw new InvalidOperationException($"The cell template {name} has no ItemRenderer.");
        // Index, parent and active state are set before the OnCellVisiable hook runs, so the hook
        // gets a cell that is already in place.
        cell.cellIndex = itemIdx;
        cell.OnSelected = SelectCell;
        go.Transform.SetParent(Content, false);
        go.Transform.SetAsLastSibling();
        go.SetActive(true);
        OnCellVisiable?.Invoke(cell, itemIdx);
        return (RectTransform)go.Transform;
    }

    void ReturnItemToPool(Transform item)
    {
        var cell = item.SceneObject.GetComponent<ItemRenderer>();
        cellSource?.ReturnObject(item.SceneObject);
        // Cuts the pooled cell's link to this list, so a later selection does not reach the wrong
        // owner.
        if (cell != null) cell.OnSelected = null;
    }

    void SelectCell(ItemRenderer cell, int index) => OnSelectedCellHandler?.Invoke(cell, index);

    /// <summary>
    /// A negative count means an endless list.
    /// </summary>
    bool Finite => totalCount >= 0;

    /// <summary>
    /// Adds one line after the last cell and returns its size, which is that of its largest cell. A
    /// return of 0 means nothing could be added and ends the filling loops.
    /// </summary>
    protected float NewItemAtEnd()
    {
        if (!loop && Finite && itemTypeEnd >= totalCount) return 0f;
        // A refill from the end can leave itemTypeEnd at the count; a looping list goes on from
        // cell 0.
        if (loop && itemTypeEnd == totalCount) itemTypeEnd = 0;
        if (loop && totalCount == 0) return 0f;
        float size = 0f;
        int cpl = ContentConstraintCount;
        // Completes an unfinished last line first: at 3 per line, 7 children need 2 more cells,
        // while 6 need a full 3.
        int count = cpl - Content!.ChildCount % cpl;
        for (int i = 0; i < count; i++)
        {
            var item = InstantiateNextItem(itemTypeEnd);
            if (item == null) break;
            size = MathF.Max(GetSize(item), size);
            itemTypeEnd++;
            // Past the last index a plain list leaves the line short, while a looping one carries
            // on from 0.
            if (Finite && itemTypeEnd >= totalCount)
            {
                if (!loop) break;
                itemTypeEnd = 0;
            }
        }
        threshold = MathF.Max(threshold, size * 1.5f);
        // Reversed lists shift the content for changes at the end, the others for changes at the
        // start, so that cells already shown keep their place.
        if (reverseDirection) ApplyMove(-size);
        return size;
    }

    /// <summary>
    /// Adds one full line before the first cell and returns its size, or 0 when none fits.
    /// </summary>
    protected float NewItemAtStart()
    {
        if (loop && itemTypeStart == 0) itemTypeStart = totalCount;
        int cpl = ContentConstraintCount;
        // At 3 per line, a start of 2 cannot give a full line, so nothing is added. An endless
        // list passes this test and goes on into negative indices.
        if (Finite && itemTypeStart - cpl < 0) return 0f;
        float size = 0f;
        for (int i = 0; i < cpl; i++)
        {
            if (loop && itemTypeStart == 0) itemTypeStart = totalCount;
            // The start index is itself present, so it steps down before the cell is made;
            // NewItemAtEnd steps up afterwards.
            itemTypeStart--;
            var item = InstantiateNextItem(itemTypeStart);
            if (item == null) break;
            // Cells are made in falling order, so each goes to the front: from a start of 6 at 3
            // per line, 5, 4 and 3 end up as 3, 4, 5.
            item.SetAsFirstSibling();
            size = MathF.Max(GetSize(item), size);
        }
        threshold = MathF.Max(threshold, size * 1.5f);
        if (!reverseDirection) ApplyMove(size);
        return size;
    }

    bool Moving => IsDragging || Velocity != Vector2.zero;

    protected float DeleteItemAtStart()
    {
        // During a drag or glide, a plain list keeps its first lines once itemTypeEnd is within
        // one of the count: from 19 on, with 20 cells.
        if (Moving && Finite && !loop && itemTypeEnd >= totalCount - 1) return 0f;
        float size = 0f;
        for (int i = 0; i < ContentConstraintCount && Content!.ChildCount > 0; i++)
        {
            var old = (RectTransform)Content.GetChild(0);
            // Measured before the return, while the cell is still in the content. The loop relies
            // on the return taking it out, so that child 0 is the next one.
            size = MathF.Max(GetSize(old), size);
            ReturnItemToPool(old);
            itemTypeStart++;
            if (loop && itemTypeStart == totalCount) itemTypeStart = 0;
        }
        if (!reverseDirection) ApplyMove(-size);
        return size;
    }

    protected float DeleteItemAtEnd()
    {
        int cpl = ContentConstraintCount;
        // The same hold at the other end: while moving, a plain list keeps its last lines when
        // less than a full line lies before the first cell.
        if (Moving && Finite && !loop && itemTypeStart < cpl) return 0f;
        float size = 0f;
        for (int i = 0; i < cpl && Content!.ChildCount > 0; i++)
        {
            var old = (RectTransform)Content.GetChild(Content.ChildCount - 1);
            size = MathF.Max(GetSize(old), size);
            ReturnItemToPool(old);
            // Wraps before stepping down, because the end is exclusive: with 10 cells, an end of 0
            // becomes 10, then 9, and cell 9 goes.
            if (loop && itemTypeEnd == 0) itemTypeEnd = totalCount;
            itemTypeEnd--;
            // Stops at a line boundary, so a short last line goes alone: at 3 per line an end of 8
            // drops 7 and 6. Looping indices do not mark line boundaries, so there a full line's
            // worth is removed.
            if (!loop && (itemTypeEnd % cpl == 0 || Content.ChildCount == 0)) break;
        }
        if (reverseDirection) ApplyMove(size);
        return size;
    }

    /// <summary>Adds and removes lines so that the view, plus <see cref="threshold"/> each side, stays filled.</summary>
    protected abstract bool UpdateItems(Rect viewBounds, Rect contentBounds);

    /// <summary>The common filling step: <paramref name="endGap"/> is how far the view reaches past the content's far end
    /// (positive: cells are missing), <paramref name="startGap"/> the same at the near end.</summary>
    protected bool FillGaps(float endGap, float startGap)
    {
        // With a threshold of 150, an end gap of -400 asks for 250 to be removed; lines of 100
        // make that three, leaving 100 past the view. Between 0 and the threshold nothing changes,
        // which stops lines from being added and removed in turn.
        float changed = 0f;
        if (endGap > 0f) changed += Repeat(NewItemAtEnd, endGap);
        else if (-endGap > threshold) changed += Repeat(DeleteItemAtEnd, -endGap - threshold);
        // Both gaps were measured before either end changed.
        if (startGap > 0f) changed += Repeat(NewItemAtStart, startGap);
        else if (-startGap > threshold) changed += Repeat(DeleteItemAtStart, -startGap - threshold);
        return changed > 0f;
    }

    /// <summary>Adds or removes lines until they cover <paramref name="gap"/> or nothing more changes; returns the size changed.</summary>
    static float Repeat(Func<float> line, float gap)
    {
        // Runs at least once, and a line of size 0 ends it, so it cannot spin when the cells run
        // out.
        float size = line(), total = size;
        while (size > 0f && gap > total) { size = line(); total += size; }
        return total;
    }

    /// <summary>After the content moved: keep the view filled, then lay the cells out and read the bounds again.</summary>
    void UpdateItemsAndBounds()
    {
        if (Content == null || !Running) return;
        if (UpdateItems(ViewBounds, ContentBounds))
        {
            // The layout must be rebuilt first, or the bounds would be read without the cells just
            // added or removed.
            LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
            UpdateBounds();
        }
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        // The base moves the content first; filling before that would work from the old place.
        base.SetContentAnchoredPosition(position);
        UpdateItemsAndBounds();
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        base.SetNormalizedPosition(value, axis);
        UpdateItemsAndBounds();
    }

    /// <summary>
    /// A scale of 1 keeps the base's stretch, and 0.5 halves it.
    /// </summary>
    protected override float RubberDelta(float overStretching, float viewSize) => base.RubberDelta(overStretching, viewSize) * rubberScale;

    // ---- refilling ----

    float ViewSize => ViewRect.Rect.size[Axis];

    void ReturnAll()
    {
        // Goes backwards because each return shortens the child list. The indices are left to the
        // caller.
        for (int i = Content!.ChildCount - 1; i >= 0; i--) ReturnItemToPool(Content.GetChild(i));
    }

    /// <summary>
    /// Drops the present cells and builds the view again, with offset counted from the list's
    /// beginning, or from its end when reversed. Does nothing outside play, without content or
    /// after Release.
    /// </summary>
    public void RefillCells(int offset = 0)
    {
        if (!Running || cellSource == null || Content == null) return;
        totalCount = GetNumberOfCells();
        StopMovement();
        // Reversed with 20 cells and an offset of 5, the start is 15 and filling goes down from
        // cell 14.
        itemTypeStart = reverseDirection ? totalCount - offset : offset;
        if (Finite && itemTypeStart % ContentConstraintCount != 0)
            Log.Warning("Grid will become strange since we can't fill items in the first line");
        // Equal indices mean an empty range, from which the filling below grows one way. The old
        // cells must go before it, since NewItemAtEnd counts children.
        itemTypeEnd = itemTypeStart;
        ReturnAll();
        float sizeToFill = ViewSize, sizeFilled = 0f;
        while (sizeToFill > sizeFilled)
        {
            float size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
            // The cells ran out before the view was full.
            if (size <= 0f) break;
            sizeFilled += size;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        var pos = Content.AnchoredPosition;
        pos[Axis] = 0f;
        Content.AnchoredPosition = pos;
        UpdateBounds();
    }

    /// <summary>
    /// The counterpart of RefillCells: starts at the far end and fills back towards the beginning,
    /// with offset counting the cells skipped at that end.
    /// </summary>
    public void RefillCellsFromEnd(int offset = 0)
    {
        if (!Running || cellSource == null || Content == null) return;
        totalCount = GetNumberOfCells();
        StopMovement();
        itemTypeEnd = reverseDirection ? offset : totalCount - offset;
        itemTypeStart = itemTypeEnd;
        if (Finite && itemTypeStart % ContentConstraintCount != 0)
            Log.Warning("Grid will become strange since we can't fill items in the last line");
        ReturnAll();
        float sizeToFill = ViewSize, sizeFilled = 0f;
        while (sizeToFill > sizeFilled)
        {
            float size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
            if (size <= 0f) break;
            sizeFilled += size;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        // Overshoot that must be scrolled past to show the end: 360 filled in a view of 300 gives
        // 60, set as y = 60 or x = -60, with the sign flipped when reversed. A list shorter than
        // the view gives 0.
        float dist = MathF.Max(0f, sizeFilled - sizeToFill);
        if (reverseDirection) dist = -dist;
        var pos = Content.AnchoredPosition;
        pos[Axis] = Axis == 0 ? -dist : dist;
        // Replaces the shifts that adding lines made during the filling.
        Content.AnchoredPosition = pos;
        UpdateBounds();
    }

    public void RefreshCells() => Refresh(false);

    /// <summary>Adds cells for a grown count, then fills the present cells again from <see cref="itemTypeStart"/>.</summary>
    public void Refresh(bool isRefillCellsFromEnd)
    {
        // Must come before totalCount is overwritten below, because it finds new cells by
        // comparing with the old count.
        CheckNewAdd(isRefillCellsFromEnd);
        if (!Running || !IsActive()) return;
        totalCount = GetNumberOfCells();
        // Counted up again as the children are redrawn. With a start of 5, 8 children and a count
        // now 10, five are redrawn as 5 to 9 and three go back to the pool.
        itemTypeEnd = itemTypeStart;
        // An endless list has no end to stop at, and a looping one wraps round; both keep every present cell.
        bool wraps = loop && totalCount > 0;
        for (int i = 0; i < Content!.ChildCount; i++)
        {
            var child = Content.GetChild(i);
            if (!Finite || wraps || itemTypeEnd < totalCount)
            {
                // With 10 cells and a start of 8, the children show 8, 9, 0, 1 and so on.
                int index = wraps ? itemTypeEnd % totalCount : itemTypeEnd;
                var cell = child.SceneObject.GetComponent<ItemRenderer>();
                if (cell != null) OnCellVisiable?.Invoke(cell, index);
                itemTypeEnd++;
            }
            else
            {
                ReturnItemToPool(child);
                // The next child has moved into this place, so the same position is looked at
                // again.
                i--;
            }
        }
        if (wraps) itemTypeEnd %= totalCount;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
    }

    public void CheckNewAdd(bool isRefillCellsFromEnd)
    {
        if (!Running || !IsActive()) return;
        int count = GetNumberOfCells();
        // Only growth is handled here; Refresh deals with a smaller count.
        if (count <= totalCount) return;
        int added = count - totalCount;
        totalCount = count;
        // New cells go to the start when exactly one of the two flags is set.
        bool atStart = isRefillCellsFromEnd != reverseDirection;
        for (int i = 0; i < added; i++)
        {
            // One call per new cell, though each may add a whole line; in a plain list, calls
            // beyond its limits add nothing.
            if (atStart) NewItemAtStart(); else NewItemAtEnd();
        }
    }

    public void ClearCells()
    {
        if (!Running || Content == null) return;
        // With the count at 0, the next Refresh takes the owner's whole count as new cells.
        itemTypeStart = itemTypeEnd = totalCount = 0;
        ReturnAll();
    }

    public ItemRenderer? GetCellOfIndex(int index)
    {
        // Null means the index is out of range or its cell is not present now, as only existing
        // cells are searched.
        if (index < 0 || index >= totalCount || Content == null) return null;
        foreach (var cell in Content.SceneObject.GetComponentsInChildren<ItemRenderer>())
            if (cell.cellIndex == index) return cell;
        return null;
    }

    /// <summary>
    /// In a plain list this tells that the last cell exists, not that it can be seen: it may still
    /// lie beyond the view's edge.
    /// </summary>
    public bool IsBottom() => itemTypeEnd >= totalCount;

    public void Reset()
    {
        // Makes the layout be read again at next use. Present cells stay where they are, so a
        // refill should follow.
        itemTypeStart = itemTypeEnd = 0;
        contentSpacing = -1f;
        contentConstraintCount = 0;
    }

    /// <summary>Gives the pool of the template used last back and drops the cell source.</summary>
    public void Release()
    {
        cellSource?.Release();
        cellSource = null;
    }

    // ---- scrolling to a cell ----

    public bool ScrollToCell(int index, float speed) => StartScroll(index, speed, false);

    /// <summary>
    /// Speed is a length per frame here, but per second in ScrollToCell: at a frame time of 0.02,
    /// 600 there moves 12 a frame.
    /// </summary>
    public bool ScrollToCellFixSpeed(int index, float speed) => StartScroll(index, speed, true);

    /// <summary>
    /// True means the scroll has started, not that the cell is reached.
    /// </summary>
    bool StartScroll(int index, float speed, bool fixedStep)
    {
        if (!Running || !IsActive()) return false;
        totalCount = GetNumberOfCells();
        // An endless list accepts any index, including negative ones.
        if (Finite && (index < 0 || index >= totalCount))
        {
            Log.Warning(string.Format("invalid index {0}", index));
            return false;
        }
        // Without a positive step the routine would never arrive.
        if (speed <= 0f)
        {
            Log.Warning(string.Format("invalid speed {0}", speed));
            return false;
        }
        // Two routines at once would both move the content, so the earlier one is stopped.
        if (scrolling != null) StopCoroutine(scrolling);
        scrolling = StartCoroutine(ScrollToCellRoutine(index, speed, fixedStep));
        return true;
    }

    /// <summary>The cell's rectangle in the view's space, or none when it is not present.</summary>
    Rect? CellBounds(int index)
    {
        for (int i = 0; i < Content!.ChildCount; i++)
        {
            var child = (RectTransform)Content.GetChild(i);
            var cell = child.SceneObject.GetComponent<ItemRenderer>();
            // If a short looping list shows an index twice, the first child with it wins.
            if (cell == null || cell.cellIndex != index) continue;
            child.GetWorldCorners(corners);
            // Two opposite corners are enough; the minimum and maximum put them in order even if
            // the transform flips them.
            var a = ViewRect.InverseTransformPoint(corners[0]);
            var b = ViewRect.InverseTransformPoint(corners[2]);
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
        return null;
    }

    /// <summary>How far the present cell lies from its aligned place (positive: the content must move towards later cells).</summary>
    protected abstract float AlignOffset(Rect view, Rect cell);

    /// <summary>Whether the end cell already lies inside the view at the far edge (<paramref name="atEnd"/>) or the near edge.</summary>
    protected abstract bool EndCellInside(Rect view, Rect cell, bool atEnd);

    IEnumerator ScrollToCellRoutine(int index, float speed, bool fixedStep)
    {
        bool needMoving = true;
        while (needMoving)
        {
            // Waiting at the top of the loop also covers the continue below; without it, a drag
            // would spin within one frame.
            yield return null;
            if (IsDragging) continue;
            float step = fixedStep ? speed : speed * Time.DeltaTime;
            float move;
            // A cell that is not present has no rectangle, so its index against the present range
            // gives the direction, and filling creates it on the way.
            if (index < itemTypeStart) move = -step;
            else if (index >= itemTypeEnd) move = step;
            else
            {
                var view = ViewRect.Rect;
                var cell = CellBounds(index);
                if (cell == null) break;
                float offset = AlignOffset(view, cell.Value);
                if (Finite)
                {
                    // The last cell is already inside the view, so going on to align the target
                    // would only open a gap after it. The next test does the same for a reversed
                    // list and cell 0.
                    if (offset > 0f && itemTypeEnd == totalCount && !reverseDirection
                        && CellBounds(totalCount - 1) is { } last && EndCellInside(view, last, true)) break;
                    if (offset < 0f && itemTypeStart == 0 && reverseDirection
                        && CellBounds(0) is { } first && EndCellInside(view, first, false)) break;
                }
                // The final move is cut to the distance left: with a step of 12, an offset of 40
                // moves 12, while an offset of 5 moves 5 and ends the scroll.
                if (MathF.Abs(offset) < step) { needMoving = false; move = offset; }
                else move = MathF.Sign(offset) * step;
            }
            if (move != 0f)
            {
                ApplyMove(move);
                // The bounds must follow the move before the fill measures its gaps; the next
                // frame then compares against the updated indices.
                UpdateBounds();
                UpdateItemsAndBounds();
            }
        }
        // Reached on arrival and on the early exits alike, so no leftover movement carries the
        // content on from here.
        StopMovement();
        UpdatePrevData();
        scrolling = null;
    }
}
