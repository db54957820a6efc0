/*
 * A script-side cell source and two renderers that a host scroll list can drive through its
 * interfaces. The source answers the list's questions about cells, notes most callbacks in Trace,
 * and attaches a renderer to a cell when it is shown. Cells hands these objects out typed as the
 * interfaces.
 */
using System.Collections.Generic;
using Kesto.Engine;

/// <summary>A script cell source: counts, names and notes the cells it feeds a recycling list.</summary>
public class CellSource : IScrollerDelegate
{
    public int count = 3;

    public int NumberOfCells(RecyclingScrollList scrollRect) => count;
    public string NameOfCellPrefab(RecyclingScrollList scrollRect, int index)
    {
        // Notes whether the list arrived as a non-null object, giving "NameOfCellPrefab:True:0"
        // for the first cell.
        Trace.Add("NameOfCellPrefab:" + (scrollRect != null) + ":" + index);
        return "Cell";
    }
    public string BundleNameOfCellPrefab(RecyclingScrollList scrollRect) => "ui/cells";
    public string PathOfCellPrefab(RecyclingScrollList scrollRect) => "Cells/";
    public void OnCellCreate(SceneObject go)
    {
        Trace.Add("OnCellCreate:" + go.Name);
    }
    /// <summary>
    /// A cell shown again for another row keeps the renderer it has, so Initialization need not be
    /// expected for each row. The cell's DoRenderer result is passed back to the list.
    /// </summary>
    public int OnCellVisiable(ItemRenderer cell, int index)
    {
        Trace.Add("OnCellVisiable:" + index);
        // Each cell keeps a renderer of its own.
        if (cell.render == null) cell.SetItemRenderHandler(new CellRender());
        return cell.DoRenderer("row" + index);
    }
    public int OnSelectedCell(ItemRenderer cell, int index)
    {
        Trace.Add("OnSelectedCell:" + index);
        return index;
    }
}

/// <summary>A script cell renderer.</summary>
public class CellRender : IScrollerItemRender
{
    public int DoRenderer(object data)
    {
        Trace.Add("DoRenderer:" + data);
        // The 7 here, the 1 from Initialization and the 5s of BlankRender differ so that a caller
        // can tell which method answered.
        return 7;
    }

    public int Initialization(Transform transform)
    {
        Trace.Add("Initialization:" + transform.Name);
        return 1;
    }
}

/// <summary>A renderer that draws nothing of its own.</summary>
public class BlankRender : IScrollerItemRender
{
    /// <summary>
    /// Explicit implementations can be reached only through the interface, so a call must be
    /// resolved by interface method and not by a public name.
    /// </summary>
    int IScrollerItemRender.DoRenderer(object data) => 5;
    int IScrollerItemRender.Initialization(Transform transform) => 5;
}

public static class Cells
{
    public static IScrollerDelegate Source(int count) => new CellSource { count = count };
    public static IScrollerItemRender Render() => new CellRender();
    public static IScrollerItemRender Blank() => new BlankRender();
}
