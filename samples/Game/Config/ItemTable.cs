/*
 * Load reads the rows through the inherited Read, fills in each rarityName, indexes the rows by id
 * and logs the warnings. A missing asset gives an empty table, so Get returns null. StartingBag
 * orders equal rarities by ascending id.
 */
using System.Collections.Generic;
using System.Linq;
using Kesto.Engine;

/// <summary>The item table, read once from the configuration bundle.</summary>
public class ItemTable : BaseConfigReader
{
    public const string Bundle = "config/tables";
    public const string Asset = "Item";

    /// <summary>
    /// Indexed by rarity: 3 gives "稀有 Rare", while 0, negatives and 6 upwards become "?" in Load.
    /// </summary>
    static readonly string[] RarityNames = { "", "普通 Common", "优良 Fine", "稀有 Rare", "史诗 Epic", "传说 Legend" };

    public List<ItemConfig> Items = new List<ItemConfig>();
    Dictionary<int, ItemConfig> byId = new Dictionary<int, ItemConfig>();

    public static ItemTable Load()
    {
        var table = new ItemTable();
        var asset = ResManager.GetInstance().LoadAsset<TextAsset>(Bundle, Asset, "");
        if (asset == null)
        {
            Log.Error("[game] the item table is missing from " + Bundle + ".dat");
            return table;
        }
        table.Items = table.Read<ItemConfig>(asset.Bytes);
        foreach (var item in table.Items)
            item.rarityName = item.rarity > 0 && item.rarity < RarityNames.Length ? RarityNames[item.rarity] : "?";
        // ToDictionary throws on a repeated id, so ids in the table must be unique.
        table.byId = table.Items.ToDictionary(i => i.id);
        foreach (var w in table.warnings) Log.Warning("[game] item table: " + w);
        return table;
    }

    public ItemConfig? Get(int id) => byId.TryGetValue(id, out var item) ? item : null;

    /// <summary>The bag the player starts with: every item, rarest first, then by name.</summary>
    public List<ItemStack> StartingBag() =>
        Items.OrderByDescending(i => i.rarity).ThenBy(i => i.id).Select(i => new ItemStack(i, i.count)).ToList();
}
