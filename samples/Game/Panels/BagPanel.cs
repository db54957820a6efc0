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

    public void OnCellCreate(SceneObject go) { }

    public int OnCellVisiable(ItemRenderer cell, int index)
    {
        if (cell.render == null) cell.SetItemRenderHandler(new ItemCellView());
        return cell.DoRenderer(bag[index]);
    }

    public int OnSelectedCell(ItemRenderer cell, int index)
    {
        GameManager.Write("picked " + bag[index].Item.name);
        return 0;
    }

    public override void Close() => list?.Release();
}
