using System.Collections.Generic;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Draws one bag cell: the item's picture, name, rarity, price and count. A picture the items bundle lacks
/// shows the common placeholder, and its name is logged once.</summary>
public class ItemCellView : IScrollerItemRender
{
    public const string IconBundle = "ui/items";
    // Each load takes a reference on the bundle: a picture is loaded once and kept for every cell that shows it.
    static readonly Dictionary<string, Sprite?> icons = new Dictionary<string, Sprite?>();
    static readonly Color[] RarityColors =
    {
        new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.45f, 0.45f, 0.5f, 1f), new Color(0.25f, 0.6f, 0.3f, 1f),
        new Color(0.25f, 0.45f, 0.85f, 1f), new Color(0.6f, 0.3f, 0.8f, 1f), new Color(0.9f, 0.6f, 0.15f, 1f),
    };

    Image? icon;
    Text? name;
    Text? info;
    Text? count;

    public int Initialization(Transform transform)
    {
        icon = transform.Find("Icon")!.SceneObject.GetComponent<Image>();
        name = transform.Find("Name")!.SceneObject.GetComponent<Text>();
        info = transform.Find("Info")!.SceneObject.GetComponent<Text>();
        count = transform.Find("Count")!.SceneObject.GetComponent<Text>();
        return 0;
    }

    public int DoRenderer(object data)
    {
        if (name == null) return -1;
        var stack = (ItemStack)data;
        var item = stack.Item;
        name.Value = item.name;
        name.Color = RarityColors[System.Math.Clamp(item.rarity, 0, RarityColors.Length - 1)];
        info!.Value = item.rarityName + " · " + item.price.ToString("0.##") + " 金币";
        count!.Value = "×" + stack.Count;
        icon!.Sprite = Icon(item.icon);
        return 0;
    }

    public static Sprite? Icon(string iconName)
    {
        if (icons.TryGetValue(iconName, out var known)) return known;
        var sprite = ResManager.GetInstance().LoadAsset<Sprite>(IconBundle, iconName, "");
        if (sprite == null)
        {
            Log.Warning("[game] no item picture " + iconName + " in " + IconBundle + ".dat: showing the placeholder");
            sprite = ResManager.GetInstance().LoadAsset<Sprite>("ui/common", "Card", "");
        }
        icons[iconName] = sprite;
        return sprite;
    }
}
