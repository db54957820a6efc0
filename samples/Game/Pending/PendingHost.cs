// Stand-ins while the shell's table reflection and JSON mapper are being built; this folder goes once they land.
using System.Collections.Generic;

public class ItemConfig
{
    public int id;
    public string name = "";
    public string icon = "";
    public int kind;
    public int rarity;
    public float price;
    public int count;
    public bool stackable;
    public string desc = "";
    public string rarityName = "";
}

public class ItemTable
{
    public List<ItemConfig> Items = new List<ItemConfig>();
    public static ItemTable Load() => new ItemTable();
    public List<ItemStack> StartingBag() => new List<ItemStack>();
}
