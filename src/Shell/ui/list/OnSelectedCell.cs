/// <summary>A cell was selected: the cell and its index.</summary>
public delegate void OnSelectedCell(ItemRenderer cell, int index);
