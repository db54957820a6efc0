/*
 * Builds a demonstration scene in code and returns its parts as a ComponentsScene. Build sets up
 * the event system, the canvas and a centred design frame, then calls MakeCarousel, MakeWidgets
 * and MakeList in turn. The status label is made before the widgets because their handlers write
 * to it. MakeList also saves a cell template to disk and points the static Resources.Root at that
 * folder, which affects other users of Resources. Nothing is filled yet when Build returns: a
 * ComponentsStarter on the canvas does that on its first frame.
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A scene of the UI components: the snapping carousel, the press widgets with a line that tells what they
/// report, and a recycling list of 1 000 cells. Places are design pixels (540 x 960) from the top-left corner.</summary>
public static class ComponentsShowcase
{
    public static readonly Vector2 Design = Showcase.Design;
    public static readonly Rect TitleRect = new(20, 16, 500, 48);
    public static readonly Rect CarouselRect = new(20, 72, 500, 250);
    public static readonly Rect StopRect = new(20, 326, 500, 30);
    public static readonly Rect WidgetsRect = new(20, 366, 500, 56);
    public static readonly Rect StatusRect = new(20, 426, 500, 30);
    /// <summary>
    /// The rectangles stack downwards without overlap; this one ends at 466 + 474 = 940, leaving 20
    /// of the 960 design pixels below it.
    /// </summary>
    public static readonly Rect ListRect = new(20, 466, 500, 474);
    public const int Cells = 1000;
    public const int Cards = 6;
    public const float CardPitch = 200f, CellHeight = 60f;
    /// <summary>The arc's neighbours sit 60 × sin 42° from the centre; spread four times that on the flat screen.</summary>
    public const float ArcSpread = 4f;

    public static readonly Color32 BackgroundColor = new(24, 30, 52, 255);
    public static readonly Color32 WidgetColor = new(232, 150, 60, 255);
    public static readonly Color32[] CardColors = { new(220, 90, 90, 255), new(90, 170, 220, 255), new(120, 200, 120, 255), new(230, 190, 80, 255), new(170, 120, 220, 255), new(90, 200, 190, 255) };
    public static readonly Color32 CellColor = new(48, 58, 96, 255), CellColorAlt = new(58, 70, 112, 255);

    /// <summary>Builds the scene in the active scene. The list's cell template is written under
    /// <paramref name="resourceFolder"/> (by default the temporary cache), which becomes the built-in resource folder.</summary>
    public static ComponentsScene Build(string? resourceFolder = null)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Design;
        root.AddComponent<kesto.DesignViewport>();
        var bg = Child(root, "Background").AddComponent<Image>();
        bg.RectTransform.Stretch();
        bg.Color = BackgroundColor;
        // Keeps the canvas object, as root is about to be replaced by the design frame that the
        // visible parts hang from.
        var canvasRoot = root;
        // The design's places are measured in a centred frame, so a window of another shape keeps them centred.
        root = kesto.DesignViewport.Frame(root, Design);
        Label(root, "Title", TitleRect, "组件 Components", 34, Color.white);

        var (carousel, stop) = MakeCarousel(root);
        var status = Label(root, "Status", StatusRect, "按一下按钮 Press a button", 20, new Color(0.8f, 0.85f, 1f, 1f));
        var (hold, longPress, press, toggle) = MakeWidgets(root, status);
        var list = MakeList(root, resourceFolder ?? Path.Combine(Application.TemporaryCachePath, "kesto-showcase", "Resources"));
        // Its Start skips a null field silently, so both fields have to be assigned here, before
        // the first frame.
        var starter = canvasRoot.AddComponent<ComponentsStarter>();
        starter.carousel = carousel;
        starter.list = list;
        return new ComponentsScene { Canvas = canvas, Carousel = carousel, StopLabel = stop, Hold = hold, Long = longPress, Press = press, Toggle = toggle, Status = status, List = list };
    }

    static (HScrollRect, Text) MakeCarousel(SceneObject root)
    {
        var view = Place(Child(root, "Carousel"), CarouselRect);
        view.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.18f, 1f);
        view.AddComponent<RectMask2D>();
        var content = Child(view, "Content");
        var crt = (RectTransform)content.Transform;
        // Starts the content at x = 500 / 2 - 200 / 2 = 150 with a width of 6 × 200 = 1200. The
        // first item's middle is 100 further in, at 250, which is the middle of the view.
        crt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(CarouselRect.width / 2 - CardPitch / 2, 0), new Vector2(Cards * CardPitch, CarouselRect.height));
        for (int i = 0; i < Cards; i++)
        {
            var item = Child(content, $"Item{i}");
            ((RectTransform)item.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(i * CardPitch + CardPitch / 2, 0), new Vector2(CardPitch, CarouselRect.height));
            item.AddComponent<CanvasGroup>().Alpha = 0f; // shown once the carousel places it
            // The visible card is a child of the item so that Centre can shift it while the item
            // keeps its place in the row. It must stay the first child, because Centre fetches it
            // by index 0.
            var card = Child(item, "Card");
            ((RectTransform)card.Transform).SizeDelta = new Vector2(170, 220);
            var image = card.AddComponent<Image>();
            image.Color = CardColors[i % CardColors.Length];
            // Cards and their texts ignore the pointer, so a swipe that begins on one lands on the
            // view's own image.
            image.RaycastTarget = false;
            var label = Child(card, "Text").AddComponent<Text>();
            label.RectTransform.Stretch();
            label.Value = $"卡片 {i + 1}\nCard {i + 1}";
            label.FontSize = 26;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.white;
            label.RaycastTarget = false;
        }
        // The view is inactive while the scroll component is added, so Content is already set when
        // the component becomes active.
        view.SetActive(false);
        var carousel = view.AddComponent<HScrollRect>();
        carousel.Content = crt;
        view.SetActive(true);
        carousel.size = CardPitch;
        // Cards narrower than the default 780 need a slower stop speed to be reported on the card they settle on.
        carousel.disToShow = 20f;
        carousel.Movement = ScrollRect.MovementType.Elastic;
        var stop = Label(root, "Stop", StopRect, "", 20, Color.white);
        // The index counts from 0 and the text from 1, so index 0 reads as card 1.
        carousel.OnStopedHandler = i => stop.Value = $"停在第 {i + 1} 张 · stopped at card {i + 1}";
        // With a begin-moving handler every swipe gets its own stop report.
        carousel.OnBeginMoving = () => stop.Value = "滑动中 moving";
        // The carousel places cards round a centre at the world origin; this scene moves the arc to the view's centre.
        void Centre(RectTransform item)
        {
            // Expects a card the carousel has just placed round the world origin. A neighbour at x
            // = 60 × sin 42°, about 40, ends up about 161 from the view's centre, and a card at 0
            // lands on it; y and z stay. Running it twice on one placement would spread the card
            // again.
            var card = item.GetChild(0);
            var centre = view.Transform.TransformPoint(((RectTransform)view.Transform).Rect.center);
            card.Position = new Vector3(centre.x + card.Position.x * ArcSpread, card.Position.y, card.Position.z);
        }
        carousel.OnSelectedItemHandler += Centre;
        carousel.OnLastItemHandler += Centre;
        carousel.OnNextItemHandler += Centre;
        carousel.OnNextNextItemHandler += Centre;
        // Hides the items handed to this handler. The lookup relies on the CanvasGroup that the
        // loop above gave each item.
        carousel.OnItemHandler += item => item.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        return (carousel, stop);
    }

    static (PressRectButton, LongPressButton, PressButton, GToggle) MakeWidgets(SceneObject root, Text status)
    {
        // Four slots with three gaps of 12 share the row: (500 - 36) / 4 = 116. Slot 3 starts at
        // 20 + 3 × 128 = 404 and ends at 520, the row's right edge.
        float w = (WidgetsRect.width - 3 * 12) / 4;
        SceneObject Slot(string name, int i, string label)
        {
            var so = Place(Child(root, name), new Rect(WidgetsRect.x + i * (w + 12), WidgetsRect.y, w, WidgetsRect.height));
            so.AddComponent<Image>().Color = WidgetColor;
            var t = Child(so, "Text").AddComponent<Text>();
            t.RectTransform.Stretch();
            t.Value = label;
            t.FontSize = 20;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.white;
            t.RaycastTarget = false;
            return so;
        }
        // These counters are captured by the handlers below, so they live on after the method
        // returns and start at 0 for each scene built.
        int holds = 0, longs = 0, clicks = 0;
        var hold = Slot("Hold", 0, "按住 Hold").AddComponent<PressRectButton>();
        // Only a press raises the count; the release repeats the number of the press it ends.
        hold.OnPress.AddListener((_, pressed) => status.Value = pressed ? $"按住 Hold: {++holds}" : $"松开 Released after {holds}");
        var longPress = Slot("Long", 1, "长按 Long").AddComponent<LongPressButton>();
        longPress.OnLongPress = (_, valid) => status.Value = valid ? $"长按 Long press {++longs}" : "长按结束 Long press over";
        longPress.OnClick.AddListener(() => status.Value = $"点击 Click {++clicks}");
        var press = Slot("Press", 2, "按下 Press").AddComponent<PressButton>();
        press.OnPointerDownHandler = _ => status.Value = "按下 Down";
        press.OnPointerUpHandler = _ => status.Value = "抬起 Up";
        var toggle = Slot("Toggle", 3, "开关 Toggle").AddComponent<GToggle>();
        toggle.OnClickHandler = () => status.Value = toggle.IsOn ? "开 On" : "关 Off";
        return (hold, longPress, press, toggle);
    }

    static VerticalRecyclingScrollList MakeList(SceneObject root, string resourceFolder)
    {
        // The template file and the resource root have to be in place before the list is filled,
        // since cells are loaded from there.
        WriteCellTemplate(resourceFolder);
        Resources.Root = resourceFolder;
        var view = Place(Child(root, "List"), ListRect);
        view.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.18f, 1f);
        view.AddComponent<RectMask2D>();
        var content = Child(view, "Content");
        var crt = (RectTransform)content.Transform;
        // Spans the view's width and hangs from its top edge. The height starts at 0 and comes
        // from the ContentSizeFitter below.
        crt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, Vector2.zero);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.Padding = new RectOffset(8, 8, 0, 0);
        // Lets the layout take each cell's height from its LayoutElement. A cell takes 60 plus 4
        // of spacing, so the 474-pixel view shows between seven and eight of them.
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = view.AddComponent<VerticalRecyclingScrollList>();
        list.Content = crt;
        list.Horizontal = false;
        // "Showcase/" and "Cell" must match the folder and file name that WriteCellTemplate saves
        // to; change them together.
        list.SetHandler(_ => Cells, (_, _) => "Cell", _ => "ui/showcase", _ => "Showcase/", null, (cell, i) =>
        {
            // Cells are reused for other indices, so colour and text are both set on each call;
            // anything left unset would show the previous item's value. Index 0 gets CellColor and
            // reads "Cell 1 of 1000".
            cell.SceneObject.GetComponent<Image>()!.Color = i % 2 == 0 ? CellColor : CellColorAlt;
            cell.SceneObject.GetComponentInChildren<Text>()!.Value = $"第 {i + 1} 项 · Cell {i + 1} of {Cells}";
            return 0;
        }, null);
        return list;
    }

    static void WriteCellTemplate(string folder)
    {
        var cell = new SceneObject("Cell");
        // The width is 500 - 16 = 484, the list less the 8 pixels of padding that MakeList sets on
        // each side.
        cell.AddComponent<RectTransform>().SizeDelta = new Vector2(ListRect.width - 16, CellHeight);
        cell.AddComponent<Image>();
        cell.AddComponent<LayoutElement>().PreferredHeight = CellHeight;
        cell.AddComponent<ItemRenderer>();
        var text = Child(cell, "Text").AddComponent<Text>();
        // Stretched over the cell, starting 8 pixels in and 16 narrower, which leaves 8 free at
        // either side.
        text.RectTransform.Set(Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(8, 0), new Vector2(-16, 0));
        text.FontSize = 22;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.white;
        text.RaycastTarget = false;
        // The folder must exist before the save; creating one that is already there does no harm.
        Directory.CreateDirectory(Path.Combine(folder, "Showcase"));
        Template.SaveFile(cell, Path.Combine(folder, "Showcase", "Cell.json"));
        // The cell was needed only as the source of the file; left alive, it would remain in the
        // active scene as a stray object.
        EngineObject.DestroyImmediate(cell);
    }

    // The first showcase's helpers: a child with a UI rectangle, a place in design pixels from the top-left, a label.
    static SceneObject Child(SceneObject parent, string name) => Showcase.Child(parent, name);

    static SceneObject Place(SceneObject so, Rect r) => Showcase.Place(so, r);

    static Text Label(SceneObject parent, string name, Rect r, string value, int size, Color color)
    {
        var t = Showcase.Label(parent, name, r, value, size, TextAnchor.MiddleCenter, color);
        // A label never takes the pointer, so it cannot block a widget it overlaps.
        t.RaycastTarget = false;
        return t;
    }
}
