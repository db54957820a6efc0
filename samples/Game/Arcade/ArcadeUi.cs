using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Builds the mini-game's screen parts in code: every part is anchored to an edge or a corner of its parent,
/// so the canvas scaler and the anchors keep it whole in a window of any shape.</summary>
public static class ArcadeUi
{
    public static RectTransform Child(Transform parent, string name)
    {
        var so = new SceneObject(name);
        var rect = so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent, false);
        return rect;
    }

    public static void Stretch(RectTransform rect) =>
        rect.Set(Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);

    /// <summary>Anchors the part at <paramref name="anchor"/> of its parent (0..1 on both axes), its own pivot there too,
    /// <paramref name="offset"/> away from it.</summary>
    public static RectTransform Pin(RectTransform rect, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        rect.Set(anchor, anchor, anchor, offset, size);
        return rect;
    }

    public static Image Picture(RectTransform rect, Sprite? sprite, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        if (image.HasBorder) image.Type = ImageType.Sliced;
        return image;
    }

    public static Text Label(RectTransform parent, string name, string value, int size, TextAnchor align, Color color)
    {
        var rect = Child(parent, name);
        Stretch(rect);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button drawn from the common button picture, nine-sliced, with its caption.</summary>
    public static Button Button(RectTransform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Color color, System.Action onClick)
    {
        var rect = Pin(Child(parent, name), anchor, offset, size);
        var image = Picture(rect, Sprite("ui/common", "Button"), color);
        image.RaycastTarget = true;
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(rect, "Text", caption, 40, TextAnchor.MiddleCenter, Color.white);
        return button;
    }

    // Each load takes a reference on the bundle: a picture is loaded once and kept.
    static readonly System.Collections.Generic.Dictionary<string, Sprite?> sprites = new System.Collections.Generic.Dictionary<string, Sprite?>();

    public static Sprite? Sprite(string bundle, string name)
    {
        var key = bundle + "/" + name;
        if (sprites.TryGetValue(key, out var known) && known != null) return known;
        var sprite = ResManager.GetInstance().LoadAsset<Sprite>(bundle, name, "");
        sprites[key] = sprite;
        return sprite;
    }
}
