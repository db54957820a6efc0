/*
 * Builds a whole UI scene in code and hands back the parts worth reaching as a ShowcaseScene.
 * Build makes the canvas first, then a centred frame the size of Design, and fills that frame
 * through the Make methods. Those lean on Child to create and parent an object, Place to position
 * it and Label to add text. The dialog hangs from the canvas instead of the frame and starts
 * inactive; the open and close listeners are added last, because they are methods of the
 * ShowcaseScene itself.
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>The scene the desktop program shows until the boot road exists: a background, a title in Chinese and
/// Latin, a loading bar that moves, a button that opens a masked dialog, and a scroll view of 50 items. Places are
/// in design pixels (540 x 960) from the top-left corner.</summary>
public static class Showcase
{
    /// <summary>
    /// Has the 9:16 shape of PanelManager's 1080 x 1920, and must keep it: DesignViewport picks the
    /// side to match from PanelManager's ratio, not from this value.
    /// </summary>
    public static readonly Vector2 Design = new(540, 960);
    public static readonly Color32 BackgroundColor = new(28, 36, 64, 255);
    public static readonly Color32 BarBackColor = new(60, 64, 84, 255);
    public static readonly Color32 BarFillColor = new(90, 200, 120, 255);

    /// <summary>
    /// The places run down the page without overlap: title 40 to 110, subtitle to 150, bar 180 to
    /// 208, its label 212 to 242, button 260 to 324, scroll view 350 to 910. Making one taller
    /// means moving those below it.
    /// </summary>
    public static readonly Rect TitleRect = new(20, 40, 500, 70);
    public static readonly Rect SubtitleRect = new(20, 110, 500, 40);
    public static readonly Rect BarRect = new(40, 180, 460, 28);
    public static readonly Rect BarLabelRect = new(40, 212, 460, 30);
    public static readonly Rect ButtonRect = new(140, 260, 260, 64);
    public static readonly Rect ScrollViewRect = new(40, 350, 460, 560);
    public static readonly Rect DialogRect = new(70, 330, 400, 300);
    public const int Items = 50;
    public const float ItemHeight = 60f, ItemGap = 4f;
    public static readonly Color32 ButtonColor = new(232, 150, 60, 255);
    public static readonly Color32 ItemColor = new(48, 58, 96, 255);
    public static readonly Color32 PanelColor = new(236, 238, 245, 255);

    public const string Title = "凯斯托客户端 Kesto";
    // Only CJK characters, so a check of its rectangle sees the CJK font at work.
    public const string Subtitle = "请求超时，小时，无";

    /// <summary>Builds the scene in the active scene.</summary>
    public static ShowcaseScene Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Design;
        // Added after the scaler, because its Fit looks for a CanvasScaler on the same object and
        // leaves the match unset when there is none.
        root.AddComponent<kesto.DesignViewport>();

        var bg = Child(root, "Background").AddComponent<Image>();
        bg.RectTransform.Stretch();
        bg.Color = BackgroundColor;

        // The design's places are measured in a centred frame, so a window of another shape keeps them centred.
        var design = kesto.DesignViewport.Frame(root, Design);
        // Must run while root is still the canvas: the dialog's blocker has to cover the whole
        // window, bands included, and not just the design frame.
        var (dialog, close) = MakeDialog(root);
        // From here on root is the design frame, so the rectangles below are measured from its
        // corner.
        root = design;
        Label(root, "Title", TitleRect, Title, 44, TextAnchor.MiddleCenter, Color.white);
        Label(root, "Subtitle", SubtitleRect, Subtitle, 24, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 1f, 1f));

        var back = Place(Child(root, "Progress"), BarRect).AddComponent<Image>();
        back.Color = BarBackColor;
        var fillObject = Child(back.SceneObject, "Fill");
        fillObject.AddComponent<RectTransform>().Stretch();
        var fill = fillObject.AddComponent<Image>();
        fill.Color = BarFillColor;
        // A filled image draws only the FillAmount share of its width, so the bar grows while its
        // rectangle stays stretched over the back.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = ProgressBar.Least;
        var bar = back.SceneObject.AddComponent<ProgressBar>();
        bar.Fill = fill;
        bar.Label = Label(root, "ProgressText", BarLabelRect, "", 18, TextAnchor.MiddleCenter, Color.white);

        var open = MakeButton(root, "OpenButton", ButtonRect, "打开对话框 Open dialog", ButtonColor);
        var (scroll, content) = MakeScrollView(root);
        // Keeps the dialog after the background and the design frame among the canvas's children,
        // so it is drawn over both.
        dialog.Transform.SetAsLastSibling();
        var scene = new ShowcaseScene { Canvas = canvas, OpenButton = open, Dialog = dialog, CloseButton = close, Scroll = scroll, Content = content };
        open.OnClick.AddListener(scene.OpenDialog);
        close.OnClick.AddListener(scene.CloseDialog);
        return scene;
    }

    static Button MakeButton(SceneObject parent, string name, Rect r, string label, Color32 color)
    {
        var so = Place(Child(parent, name), r);
        var image = so.AddComponent<Image>();
        image.Color = color;
        var button = so.AddComponent<Button>();
        var text = Child(so, "Text").AddComponent<Text>();
        text.RectTransform.Stretch();
        text.Value = label;
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.white;
        // The label covers the whole button; left out of raycasts, it lets the pointer reach the
        // button's own image.
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A vertical scroll view: a masked viewport over a column of items.</summary>
    static (ScrollRect, RectTransform) MakeScrollView(SceneObject parent)
    {
        var view = Place(Child(parent, "ScrollView"), ScrollViewRect);
        view.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.18f, 1f);
        var scroll = view.AddComponent<ScrollRect>();
        var viewport = Child(view, "Viewport");
        ((RectTransform)viewport.Transform).Stretch();
        viewport.AddComponent<RectMask2D>();
        var content = Child(viewport, "Content");
        var crt = (RectTransform)content.Transform;
        // Every item but the last is followed by a gap: 50 * 64 - 4 = 3196. The last item starts
        // at 49 * 64 = 3136 and ends exactly there.
        float height = Items * (ItemHeight + ItemGap) - ItemGap;
        // Anchored along the viewport's top edge with no extra width, so the column is as wide as
        // the viewport and grows downward from its top.
        crt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, height));
        for (int i = 0; i < Items; i++)
        {
            // 8 pixels are left free on both sides, 460 - 16 = 444 wide; item 2, for example,
            // starts at y = 128.
            var item = Place(Child(content, $"Item{i}"), new Rect(8, i * (ItemHeight + ItemGap), ScrollViewRect.width - 16, ItemHeight));
            item.AddComponent<Image>().Color = ItemColor;
            var t = Child(item, "Text").AddComponent<Text>();
            // Stretched over the item, 16 narrower and moved 8 to the right: in a 444 wide item
            // the text runs from 16 to 444, so the whole inset is on the left.
            t.RectTransform.Set(Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(8, 0), new Vector2(-16, 0));
            t.Value = $"第 {i + 1} 项 · Item {i + 1}";
            t.FontSize = 22;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Color = Color.white;
            t.RaycastTarget = false;
        }
        scroll.Content = crt;
        scroll.Viewport = (RectTransform)viewport.Transform;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        // Clamped and without inertia, the list stops at its ends and does not coast after a drag;
        // it can travel 3196 - 560 = 2636 pixels.
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        return (scroll, crt);
    }

    /// <summary>A dialog: a full-screen blocker behind a panel whose mask clips what overflows it.</summary>
    static (SceneObject, Button) MakeDialog(SceneObject parent)
    {
        var dialog = Child(parent, "DialogPanel");
        ((RectTransform)dialog.Transform).Stretch();
        var blocker = Child(dialog, "Mask");
        ((RectTransform)blocker.Transform).Stretch();
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        // The panel gets a design frame of its own inside the stretched dialog, so DialogRect
        // keeps its meaning in any window. It is centred there: 70 + 400 + 70 = 540 and 330 + 300
        // + 330 = 960.
        var panel = Place(Child(kesto.DesignViewport.Frame(dialog, Design), "bg"), DialogRect);
        panel.AddComponent<Image>().Color = PanelColor;
        panel.AddComponent<RectMask2D>();
        // A band wider than the panel: the mask cuts it at the panel's edges.
        var band = Place(Child(panel, "Band"), new Rect(-60, 0, DialogRect.width + 120, 56)).AddComponent<Image>();
        band.Color = ButtonColor;
        band.RaycastTarget = false;
        Label(panel, "Title", new Rect(0, 8, DialogRect.width, 40), "提示 Notice", 26, TextAnchor.MiddleCenter, Color.white).RaycastTarget = false;
        Label(panel, "Text", new Rect(24, 72, DialogRect.width - 48, 120), "请求超时，请稍后再试。\nThe request timed out; try again later.", 22,
            TextAnchor.UpperCenter, new Color(0.15f, 0.17f, 0.25f, 1f)).RaycastTarget = false;
        // Measured from the panel's corner: 110 + 180 + 110 = 400 centres it, and it ends at 272,
        // 28 above the panel's bottom.
        var close = MakeButton(panel, "Close", new Rect(110, 212, 180, 60), "确定 OK", ButtonColor);
        dialog.SetActive(false);
        return (dialog, close);
    }

    /// <summary>
    /// Creates a named object with a RectTransform under the parent. Callers cast its Transform to
    /// RectTransform, so that component has to be there before the object is returned.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>Puts the object at a design rectangle measured from the top-left of its parent.</summary>
    internal static SceneObject Place(SceneObject so, Rect r)
    {
        var rt = (RectTransform)so.Transform;
        // Anchors and pivot all sit at the top-left corner, where UI y grows upward, hence the
        // minus: BarRect at (40, 180) becomes position (40, -180).
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(r.x, -r.y), new Vector2(r.width, r.height));
        return so;
    }

    internal static Text Label(SceneObject parent, string name, Rect r, string value, int size, TextAnchor align, Color color)
    {
        var t = Place(Child(parent, name), r).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        return t;
    }
}
