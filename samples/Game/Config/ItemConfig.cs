/// <summary>One row of the item table. The column order is the order of the attributes' IDs; the table's columns
/// are matched to these fields by name.</summary>
public class ItemConfig
{
    [ConfigIndex(1, "int", "编号")] public int id;
    [ConfigIndex(2, "string", "名称")] public string name = "";
    [ConfigIndex(3, "string", "图标")] public string icon = "";
    [ConfigIndex(4, "int", "类别")] public int kind;
    [ConfigIndex(5, "int", "品质")] public int rarity;
    [ConfigIndex(6, "float", "价格")] public float price;
    [ConfigIndex(7, "int", "数量")] public int count;
    [ConfigIndex(8, "bool", "可叠加")] public bool stackable;
    [ConfigIndex(9, "string", "描述")] public string desc = "";

    /// <summary>Not a column: worked out from the rarity when the table is read.</summary>
    public string rarityName = "";

    public override string ToString() => id + " " + name;
}
