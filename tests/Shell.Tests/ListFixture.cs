/*
 * Sets up recycling scroll lists for tests to drive. The constructor saves the cell template under
 * the resource root, where the names given by Hook lead the list to it, and then runs one frame.
 * Vertical and Horizontal build a view, its content and the list, and call Hook last. A test then
 * scrolls with DragContent and reads the outcome from filled, Indices and CellRect.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>Recycling lists over a built-in cell template "Cells/Cell" (100 × 100 units, with an image and an
/// <see cref="ItemRenderer"/>), with host-side hooks that record which indices were filled.</summary>
public abstract class ListFixture : UiFixture
{
    /// <summary>
    /// Grows by one entry per fill, in order, so an index that is filled again appears again.
    /// Nothing here empties it; a test that wants only later fills must clear it.
    /// </summary>
    protected readonly List<int> filled = new();
    /// <summary>
    /// Hook's handler reads this field at each call, so a test can change the count after the list
    /// is built.
    /// </summary>
    protected int count = 100;

    protected ListFixture()
    {
        ResManager.GetInstance().SetPath(Sub("data") + "/");
        Resources.Root = Sub("res");
        // Folder and file name must match the "Cells/" and "Cell" that Hook hands to the list.
        Directory.CreateDirectory(Sub("res/Cells"));
        var cell = new SceneObject("Cell");
        cell.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        cell.AddComponent<Image>();
        var le = cell.AddComponent<LayoutElement>();
        le.PreferredHeight = 100;
        le.PreferredWidth = 100;
        cell.AddComponent<ItemRenderer>();
        Template.SaveFile(cell, Sub("res/Cells/Cell.json"));
        // Only the saved template is wanted; left alive, this object would be a stray cell in the
        // scene.
        EngineObject.DestroyImmediate(cell);
        Frames(1); // the game runs from the first frame on
    }

    protected void Hook(RecyclingScrollList list) => list.SetHandler(
        _ => count, (_, _) => "Cell", _ => "ui/cells", _ => "Cells/", null,
        (cell, i) => { filled.Add(i); return 0; }, null);

    /// <summary>A vertical list 300 wide and <paramref name="height"/> high centred on the canvas, its content a
    /// vertical layout sized to its cells.</summary>
    protected VerticalRecyclingScrollList Vertical(float height = 450, GridLayoutGroup.Constraint? grid = null, int perLine = 3)
    {
        var view = Ui("List", canvas.Transform, 0, 0, 300, height);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Ui("Content", view, 0, 0, 0, 0);
        // Anchored along the view's top edge with the pivot at the top, the content takes the
        // view's width and grows downwards as cells are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.zero;
        content.SizeDelta = Vector2.zero;
        if (grid is { } constraint)
        {
            // With the default three cells per line, 3 × 100 units fill the view's width of 300
            // exactly.
            var g = content.SceneObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 100);
            g.ConstraintMode = constraint;
            g.ConstraintCount = perLine;
        }
        else
        {
            var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            // The cell's height comes from its LayoutElement, 100 units; without forced expansion,
            // spare room does not stretch it.
            layout.ChildControlHeight = true;
            layout.ChildForceExpandHeight = false;
        }
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = view.SceneObject.AddComponent<VerticalRecyclingScrollList>();
        list.Content = content;
        list.Horizontal = false;
        // Without inertia the content stays where the drag leaves it, so positions can be checked
        // exactly.
        list.Inertia = false;
        Hook(list);
        return list;
    }

    protected HorizontalRecyclingScrollList Horizontal(float width = 450)
    {
        var view = Ui("HList", canvas.Transform, 0, 0, width, 100);
        var content = Ui("Content", view, 0, 0, 0, 0);
        // Here the content is anchored along the left edge and grows to the right.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.zero;
        content.SizeDelta = Vector2.zero;
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = view.SceneObject.AddComponent<HorizontalRecyclingScrollList>();
        list.Content = content;
        list.Vertical = false;
        list.Inertia = false;
        Hook(list);
        return list;
    }

    /// <summary>
    /// The order is that of the content's children, so a test can see whether recycled cells were
    /// put back at the proper end.
    /// </summary>
    protected static int[] Indices(RecyclingScrollList list) =>
        list.Content!.Children.Select(c => c.SceneObject.GetComponent<ItemRenderer>()!.cellIndex).ToArray();

    /// <summary>The present cell's rectangle in the list's own space.</summary>
    protected static Rect CellRect(RecyclingScrollList list, int index)
    {
        var cell = list.GetCellOfIndex(index)!;
        var corners = new Vector3[4];
        ((RectTransform)cell.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are bottom left and top right, which is enough to span the rectangle.
        var a = list.Transform.InverseTransformPoint(corners[0]);
        var b = list.Transform.InverseTransformPoint(corners[2]);
        return Rect.MinMaxRect(a.x, a.y, b.x, b.y);
    }

    /// <summary>A drag that moves the content by <paramref name="by"/> exactly: the press, a first move past the drag
    /// threshold (where the drag starts), then small steps.</summary>
    protected void DragContent(Vector2 by, int steps = 20)
    {
        var start = new Vector2(500, 500);
        // Only an axis that moves gets the 12 units for the threshold. For by = (0, -250) the drag
        // begins at (500, 488) and ends at (500, 238), in 20 steps of 12.5.
        var begin = start + new Vector2(by.x == 0 ? 0 : MathF.Sign(by.x) * 12, by.y == 0 ? 0 : MathF.Sign(by.y) * 12);
        es.PointerDown(start);
        Frames(1);
        es.PointerMove(begin);
        Frames(1);
        // A frame after each step lets the list recycle cells along the way instead of meeting one
        // big jump.
        for (int i = 1; i <= steps; i++) { es.PointerMove(begin + by * (i / (float)steps)); Frames(1); }
        es.PointerUp(begin + by);
        Frames(1);
    }
}
