using Kesto.Engine;

/// <summary>Where a recycling list's cells come from and what fills them.</summary>
public interface IScrollerDelegate
{
    int NumberOfCells(RecyclingScrollList scrollRect);
    string NameOfCellPrefab(RecyclingScrollList scrollRect, int index);
    string BundleNameOfCellPrefab(RecyclingScrollList scrollRect);
    string PathOfCellPrefab(RecyclingScrollList scrollRect);
    void OnCellCreate(SceneObject go);
    int OnCellVisiable(ItemRenderer cell, int index);
    int OnSelectedCell(ItemRenderer cell, int index);
}
