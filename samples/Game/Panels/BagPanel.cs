using System.Collections.Generic;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The bag: every item the player holds, hundreds of them, in a recycling list that keeps only the cells on
/// screen. The panel is the list's cell source; each cell gets a renderer of its own.</summary>
public class BagPanel : GameFlow, IScrollerDelegate
{
    public const string CellTemplate = "ItemCell";

    VerticalRecyclingScrollList? list;
    List<ItemStack> bag = new List<ItemStack>();

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        bag = GameManager.Current?.Session.Bag ?? new List<ItemStack>();
        Find<Text>("Window/Count").Value = bag.Count + " 件物品 · " + bag.Count + " items";
        var close = Find<Button>("Window/Close");
        close.OnClick.AddListener(() => Panels.Close(owner!));
        list = Find<VerticalRecyclingScrollList>("Window/List");
        list.SetHandler(this);
    }

    public override void OnStart() => list?.RefillCells(0);

    /// <summary>For a tester: the list the bag scrolls.</summary>
    public VerticalRecyclingScrollList? List => list;

    public int NumberOfCells(RecyclingScrollList scrollRect) => bag.Count;
    public string NameOfCellPrefab(RecyclingScrollList scrollRect, int index) => CellTemplate;
    public string BundleNameOfCellPrefab(RecyclingScrollList scrollRect) => Panels.Bundle;
    public string PathOfCellPrefab(RecyclingScrollList scrollRect) => "UI/Panels/";

    // The pool calls this for its first copy only; later copies are cloned from it without their listeners, so each
    // cell is wired the first time it is shown.
    public void OnCellCreate(SceneObject go) { }

    public int OnCellVisiable(ItemRenderer cell, int index)
    {
        if (cell.render == null)
        {
            cell.SetItemRenderHandler(new ItemCellView());
            // A tap on a cell selects it: the list then asks the panel what to do.
            cell.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => cell.OnSelectedCell());
        }
        return cell.DoRenderer(bag[index]);
    }

    public int OnSelectedCell(ItemRenderer cell, int index)
    {
        var item = bag[index].Item;
        Find<Text>("Window/Detail").Value = item.name + " · " + item.rarityName + " · " + item.price.ToString("0.##") + " 金币\n" + item.desc;
        GameManager.Write("picked " + item.name);
        return 0;
    }

    public override void Close() => list?.Release();
}
