using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The scene the desktop program shows until the boot road exists: a background, a title in Chinese and
/// Latin, a loading bar that moves, a button that opens a masked dialog, and a scroll view of 50 items. Places are
/// in design pixels (540 x 960) from the top-left corner.</summary>
public static class Showcase
{
    public static readonly Vector2 Design = new(540, 960);
    public static readonly Color32 BackgroundColor = new(28, 36, 64, 255);
    public static readonly Color32 BarBackColor = new(60, 64, 84, 255);
    public static readonly Color32 BarFillColor = new(90, 200, 120, 255);

    public static readonly Rect TitleRect = new(20, 40, 500, 70);
    public static readonly Rect SubtitleRect = new(20, 110, 500, 40);
    public static readonly Rect BarRect = new(40, 180, 460, 28);
    public static readonly Rect BarLabelRect = new(40, 212, 460, 30);
    public static readonly Rect ButtonRect = new(140, 260, 260, 64);
    public static readonly Rect ScrollRect = new(40, 350, 460, 560);

    public const string Title = "凯斯托客户端 Kesto";
    // Only CJK characters, so a check of its rectangle sees the CJK font at work.
    public const string Subtitle = "请求超时，小时，无";

    /// <summary>Builds the scene in the active scene; gives the root canvas.</summary>
    public static Canvas Build()
    {
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Design;
        scaler.MatchWidthOrHeight = 0.5f;

        var bg = Child(root, "Background").AddComponent<Image>();
        bg.RectTransform.Stretch();
        bg.Color = BackgroundColor;

        Label(root, "Title", TitleRect, Title, 44, TextAnchor.MiddleCenter, Color.white);
        Label(root, "Subtitle", SubtitleRect, Subtitle, 24, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 1f, 1f));

        var back = Place(Child(root, "Progress"), BarRect).AddComponent<Image>();
        back.Color = BarBackColor;
        var fillObject = Child(back.SceneObject, "Fill");
        fillObject.AddComponent<RectTransform>().Stretch();
        var fill = fillObject.AddComponent<Image>();
        fill.Color = BarFillColor;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = ProgressBar.Least;
        var bar = back.SceneObject.AddComponent<ProgressBar>();
        bar.Fill = fill;
        bar.Label = Label(root, "ProgressText", BarLabelRect, "", 18, TextAnchor.MiddleCenter, Color.white);

        return canvas;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>Puts the object at a design rectangle measured from the top-left of its parent.</summary>
    static SceneObject Place(SceneObject so, Rect r)
    {
        var rt = (RectTransform)so.Transform;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(r.x, -r.y), new Vector2(r.width, r.height));
        return so;
    }

    static Text Label(SceneObject parent, string name, Rect r, string value, int size, TextAnchor align, Color color)
    {
        var t = Place(Child(parent, name), r).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        return t;
    }
}
