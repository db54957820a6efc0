using Kesto.Engine.UI;

namespace Kesto.Engine.EventSystems;

/// <summary>Turns pointer input into UI events. The window (or a test) feeds pointer input through
/// <see cref="PointerDown"/>, <see cref="PointerUp"/>, <see cref="PointerMove"/>, <see cref="Scroll"/> and
/// <see cref="Submit"/>; the input is queued and handled in order at the start of the next frame (or at once with
/// <see cref="Process"/>): a raycast finds the top-most graphic under the pointer, and press, release, click, enter,
/// exit, drag and scroll go to the handlers on that object or its parents.</summary>
public sealed class EventSystem : UIBehaviour
{
    static readonly List<EventSystem> systems = new();

    enum Kind { Move, Down, Up, Scroll, Submit, Back, Navigate }
    readonly record struct Input(Kind Kind, int PointerId, Vector2 Position, Vector2 Delta, PointerEventData.InputButton Button);

    int pixelDragThreshold = 10;
    bool sendNavigationEvents = true;
    [NonSerialized] SceneObject? selected;
    [NonSerialized] bool selecting;
    [NonSerialized] readonly Queue<Input> queue = new();
    [NonSerialized] readonly Dictionary<int, PointerEventData> pointers = new();
    [NonSerialized] readonly List<RaycastResult> raycastResults = new();
    [NonSerialized] BaseEventData? baseEventData;
    [NonSerialized] Vector2 mousePosition;
    [NonSerialized] bool mouseKnown;

    static readonly Comparison<RaycastResult> raycastOrder = static (a, b) =>
    {
        if (a.CanvasOrder != b.CanvasOrder) return b.CanvasOrder.CompareTo(a.CanvasOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    };

    protected override bool NeedsRectTransform => false;

    /// <summary>The event system in charge (the most recently enabled one).</summary>
    public static EventSystem? Current => systems.Count > 0 ? systems[^1] : null;

    /// <summary>How far (in pixels) a pressed pointer must move before a drag begins; a smaller move still clicks.</summary>
    public int PixelDragThreshold { get => pixelDragThreshold; set => pixelDragThreshold = Math.Max(0, value); }
    public bool SendNavigationEvents { get => sendNavigationEvents; set => sendNavigationEvents = value; }

    /// <summary>The selected object: submit goes to it.</summary>
    public SceneObject? SelectedObject => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>True while a selection change is being sent.</summary>
    public bool AlreadySelecting => selecting;

    protected override void OnEnable()
    {
        CanvasUpdate.EnsureHooks();
        systems.Remove(this);
        systems.Add(this);
    }

    protected override void OnDisable() => systems.Remove(this);
    protected override void OnDestroy() => systems.Remove(this);

    BaseEventData BaseData { get { baseEventData ??= new BaseEventData(this); baseEventData.Reset(); return baseEventData; } }

    /// <summary>Selects <paramref name="so"/> (or nothing), sending deselect to the old selection and select to the new.</summary>
    public void SetSelectedObject(SceneObject? so, BaseEventData? pointer = null)
    {
        if (selecting) { Log.Error("Attempting to select " + (so?.Name ?? "nothing") + " while already selecting an object."); return; }
        if (ReferenceEquals(so, selected)) return;
        selecting = true;
        try
        {
            var data = pointer ?? BaseData;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.DeselectHandler);
            selected = so;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>All hits at the pointer's position over every enabled raycaster, the top-most first.
    /// <paramref name="raycastResults"/> is cleared and reused.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var casters = BaseRaycaster.EnabledRaycasters;
        for (int i = 0; i < casters.Count; i++) casters[i].Raycast(eventData, raycastResults);
        if (raycastResults.Count > 1) raycastResults.Sort(raycastOrder);
    }

    /// <summary>Whether the mouse pointer (or the given pointer) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        pointers.TryGetValue(pointerId, out var d) && d.PointerEnter != null;

    /// <summary>The record of a pointer (made on first use).</summary>
    public PointerEventData GetPointerData(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var d))
        {
            d = new PointerEventData(this) { PointerId = pointerId };
            d.Button = pointerId switch { -2 => PointerEventData.InputButton.Right, -3 => PointerEventData.InputButton.Middle, _ => PointerEventData.InputButton.Left };
            pointers[pointerId] = d;
        }
        return d;
    }

    static int MouseId(PointerEventData.InputButton b) => b switch
    {
        PointerEventData.InputButton.Right => -2,
        PointerEventData.InputButton.Middle => -3,
        _ => -1,
    };

    // ---- input, queued by the window or a test ----

    /// <summary>The mouse moved to <paramref name="position"/> (screen pixels, y up).</summary>
    public void PointerMove(Vector2 position) => queue.Enqueue(new Input(Kind.Move, -1, position, default, default));

    /// <summary>A mouse button went down at <paramref name="position"/>.</summary>
    public void PointerDown(Vector2 position, PointerEventData.InputButton button = PointerEventData.InputButton.Left) =>
        queue.Enqueue(new Input(Kind.Down, MouseId(button), position, default, button));

    /// <summary>A mouse button went up at <paramref name="position"/>.</summary>
    public void PointerUp(Vector2 position, PointerEventData.InputButton button = PointerEventData.InputButton.Left) =>
        queue.Enqueue(new Input(Kind.Up, MouseId(button), position, default, button));

    /// <summary>A touch began (<paramref name="touchId"/> 0 and up); it acts as the primary button.</summary>
    public void TouchDown(int touchId, Vector2 position) => queue.Enqueue(new Input(Kind.Down, CheckTouch(touchId), position, default, PointerEventData.InputButton.Left));
    public void TouchMove(int touchId, Vector2 position) => queue.Enqueue(new Input(Kind.Move, CheckTouch(touchId), position, default, PointerEventData.InputButton.Left));
    public void TouchUp(int touchId, Vector2 position) => queue.Enqueue(new Input(Kind.Up, CheckTouch(touchId), position, default, PointerEventData.InputButton.Left));

    static int CheckTouch(int id) => id >= 0 ? id : throw new ArgumentOutOfRangeException(nameof(id), id, "Touch ids start at 0.");

    /// <summary>The mouse wheel turned by <paramref name="delta"/> (y up is away from the user) at <paramref name="position"/>.</summary>
    public void Scroll(Vector2 position, Vector2 delta) => queue.Enqueue(new Input(Kind.Scroll, -1, position, delta, default));

    /// <summary>The submit key: sent to the selected object; with nothing selected, to the only button of the panel or
    /// dialog on top (<see cref="BackKey.Top"/>).</summary>
    public void Submit() => queue.Enqueue(new Input(Kind.Submit, -1, default, default, default));

    /// <summary>The back key: handled by <see cref="BackKey.Press"/>, in order with the pointer input.</summary>
    public void Back() => queue.Enqueue(new Input(Kind.Back, -1, default, default, default));

    /// <summary>The focus key (Tab; with <paramref name="backwards"/>, Shift+Tab): selects the next selectable of the
    /// panel or dialog on top (or of the whole screen), in reading order, and shows the focus.</summary>
    public void Navigate(bool backwards = false) => queue.Enqueue(new Input(Kind.Navigate, backwards ? 1 : 0, default, default, default));

    /// <summary>True while the selection was made from the keys (or by <see cref="Focus"/>): the window draws a
    /// focus mark round it. A press of the pointer hides it.</summary>
    public bool FocusVisible => focusVisible && SelectedObject != null;

    [NonSerialized] bool focusVisible;

    /// <summary>Selects <paramref name="so"/> as the keys would, with the focus shown: Enter presses it.</summary>
    public void Focus(SceneObject? so)
    {
        SetSelectedObject(so);
        focusVisible = so != null;
    }

    /// <summary>Handles the queued input now, in order.</summary>
    public void Process()
    {
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            switch (e.Kind)
            {
                case Kind.Move: Kesto.Engine.Input.NoteMove(e.Position); Move(e.PointerId, e.Position); break;
                case Kind.Down:
                    Kesto.Engine.Input.NoteButton(e.PointerId >= 0 ? 0 : (int)e.Button, true, e.Position);
                    GetPointerData(e.PointerId); // a button's first press needs its record before the move casts for it
                    Move(e.PointerId, e.Position); Press(GetPointerData(e.PointerId)); break;
                case Kind.Up:
                    Kesto.Engine.Input.NoteButton(e.PointerId >= 0 ? 0 : (int)e.Button, false, e.Position);
                    Move(e.PointerId, e.Position); Release(GetPointerData(e.PointerId), e.PointerId >= 0); break;
                case Kind.Scroll: Move(-1, e.Position); ScrollAt(e.Delta); break;
                case Kind.Submit:
                    // A selection under the dialog on top is not what Enter answers while the dialog is open.
                    if (SelectedObject is { } chosen && chosen.ActiveInHierarchy && (BackKey.Top is not { } over || chosen.Transform.IsChildOf(over.Transform)))
                        ExecuteEvents.Execute(chosen, BaseData, ExecuteEvents.SubmitHandler);
                    else if (OnlyButtonOnTop() is { } only) ExecuteEvents.Execute(only, BaseData, ExecuteEvents.SubmitHandler);
                    break;
                case Kind.Back: BackKey.Press(); break;
                case Kind.Navigate: NavigateNow(e.PointerId == 1); break;
            }
        }
    }

    internal static void ProcessAll() => Current?.Process();

    // ---- keys ----

    /// <summary>The selectables the focus moves among: those of the owner on top when it has any, else every one.</summary>
    List<Selectable> FocusOrder()
    {
        var all = Selectable.AllSelectables.Where(s => s.IsActive() && s.IsInteractable() && s.SceneObject.ActiveInHierarchy).ToList();
        if (BackKey.Top is { } top)
        {
            var inTop = all.Where(s => s.Transform.IsChildOf(top.Transform)).ToList();
            if (inTop.Count > 0) all = inTop;
        }
        // Reading order: top to bottom, then left to right (screen y is up).
        static Vector3 At(Selectable s) => s.Transform.Position;
        all.Sort((a, b) =>
        {
            var pa = At(a); var pb = At(b);
            if (MathF.Abs(pa.y - pb.y) > 1f) return pb.y.CompareTo(pa.y);
            return pa.x.CompareTo(pb.x);
        });
        return all;
    }

    void NavigateNow(bool backwards)
    {
        if (!sendNavigationEvents) return;
        var order = FocusOrder();
        if (order.Count == 0) return;
        int at = SelectedObject == null ? -1 : order.FindIndex(s => ReferenceEquals(s.SceneObject, SelectedObject));
        int next = at < 0 ? (backwards ? order.Count - 1 : 0) : (at + (backwards ? order.Count - 1 : 1)) % order.Count;
        Focus(order[next].SceneObject);
    }

    // Enter with nothing selected presses the button of a dialog that has only one.
    SceneObject? OnlyButtonOnTop()
    {
        if (BackKey.Top is not { } top) return null;
        var buttons = Selectable.AllSelectables.Where(s => s is Button && s.IsActive() && s.IsInteractable() && s.SceneObject.ActiveInHierarchy
                                                       && s.Transform.IsChildOf(top.Transform)).Take(2).ToList();
        return buttons.Count == 1 ? buttons[0].SceneObject : null;
    }

    internal static void ResetAll() => systems.Clear();

    // A new pointer position: raycast, enter/exit, drag for the pressed buttons.
    void Move(int pointerId, Vector2 position)
    {
        if (pointerId >= 0)
        {
            var touch = GetPointerData(pointerId);
            var first = !touch.EligibleForClick && touch.PointerPress == null && !touch.Dragging && touch.Hovered.Count == 0;
            touch.Delta = first ? Vector2.zero : position - touch.Position;
            touch.Position = position;
            Cast(touch);
            HandleEnterExit(touch, touch.PointerCurrentRaycast.SceneObject);
            Drag(touch);
            return;
        }
        var delta = mouseKnown ? position - mousePosition : Vector2.zero;
        mousePosition = position;
        mouseKnown = true;
        var left = GetPointerData(-1);
        left.Position = position; left.Delta = delta;
        Cast(left);
        for (int id = -2; id >= -3; id--)
        {
            if (!pointers.TryGetValue(id, out var d)) continue;
            d.Position = position; d.Delta = delta;
            d.PointerCurrentRaycast = left.PointerCurrentRaycast;
        }
        HandleEnterExit(left, left.PointerCurrentRaycast.SceneObject);
        for (int id = -1; id >= -3; id--)
            if (pointers.TryGetValue(id, out var d)) Drag(d);
    }

    void Cast(PointerEventData data)
    {
        RaycastAll(data, raycastResults);
        data.PointerCurrentRaycast = raycastResults.Count > 0 ? raycastResults[0] : default;
        raycastResults.Clear();
    }

    void ScrollAt(Vector2 delta)
    {
        var data = GetPointerData(-1);
        data.ScrollDelta = delta;
        data.Reset();
        ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.SceneObject, data, ExecuteEvents.ScrollHandler);
        data.ScrollDelta = Vector2.zero;
    }

    void Press(PointerEventData data)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        data.Reset();
        data.EligibleForClick = true;
        data.Delta = Vector2.zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        focusVisible = false;
        // A press elsewhere than the selection drops it.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, SelectedObject)) SetSelectedObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (pressed != null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    void Release(PointerEventData data, bool isTouch)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress != null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        if (data.PointerPress != null) data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        if (isTouch) HandleEnterExit(data, null);
        else if (!ReferenceEquals(over, data.PointerEnter)) { HandleEnterExit(data, null); HandleEnterExit(data, over); }
    }

    void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, pixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag takes over from the press: the pressed object hears the release now and gets no click.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    [NonSerialized] readonly List<SceneObject> enterChain = new();

    // Exit to the objects no longer under the pointer, enter to the new ones, up to their common parent.
    void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                if (i < data.Hovered.Count) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter == null) { data.PointerEnter = null; return; }
        }
        if (ReferenceEquals(data.PointerEnter, newEnter) && newEnter != null) return;
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        enterChain.Clear();
        for (var t = newEnter!.Transform; t != null; t = t.Parent)
        {
            if (common != null && ReferenceEquals(common.Transform, t)) break;
            enterChain.Add(t.SceneObject);
        }
        // Parents hear enter before their children.
        for (int i = enterChain.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(enterChain[i], data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(enterChain[i]);
        }
        enterChain.Clear();
    }

    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.Transform; ta != null; ta = ta.Parent)
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
                if (ReferenceEquals(ta, tb)) return ta.SceneObject;
        return null;
    }
}
