namespace Kesto.Engine.EventSystems;

/// <summary>What every UI event carries: whether a handler used it, and the selected object.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public SceneObject? SelectedObject => EventSystem?.SelectedObject;
}

/// <summary>The record of one pointer (a mouse button or a touch) as the event system tracks it.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; 0 and up for touches.</summary>
    public int PointerId { get; set; } = -1;
    public InputButton Button { get; set; }
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }

    /// <summary>The object the pointer is over (the top-most hit), with enter sent to it and its parents.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (handles press or click).</summary>
    public SceneObject? PointerPress { get; set; }
    public SceneObject? LastPress { get; internal set; }
    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that receives the drag.</summary>
    public SceneObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>The objects that received enter and not yet exit.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.sqrMagnitude > 0f;
    public bool IsScrolling() => ScrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} (press {PressPosition}, delta {Delta}) press={PointerPress?.Name} drag={PointerDrag?.Name} enter={PointerEnter?.Name}";
}

/// <summary>One hit of a raycast.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public UI.Graphic? Graphic;
    public float Distance;
    public int Index;
    /// <summary>The graphic's place in its canvas's draw order (higher is on top).</summary>
    public int Depth;
    /// <summary>The canvas's place among the drawn canvases (higher is on top).</summary>
    public int CanvasOrder;
    public int SortingOrder;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module != null && SceneObject != null;
    public void Clear() => this = default;
    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth})" : "none";
}
