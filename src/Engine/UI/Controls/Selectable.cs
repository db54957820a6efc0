/*
 * Tracks whether a control is hovered, pressed, selected or blocked, and tints its target graphic
 * to match. Pointer and selection handlers set one flag each and call Evaluate, while property
 * setters and canvas group changes go through OnSetProperty; both derive the state afresh from the
 * flags and hand it to DoStateTransition. Enabled controls are also kept in a static list shared
 * by the whole class. Scrollbar builds on this, so overrides of OnEnable and OnPointerDown need to
 * call the base to keep the list and the flags right.
 */
using Kesto.Engine.EventSystems;

namespace Kesto.Engine.UI;

/// <summary>The colours a selectable's target graphic takes in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    /// <summary>
    /// A plain default ColorBlock has zero in all its fields, multiplier included, so a custom
    /// block is best started from this one and then altered.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        pressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        selectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>A control the pointer can press: interactable flag (also switched off by canvas groups above), a state
/// (normal, highlighted, pressed, selected, disabled) and a colour transition of its target graphic.</summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
    public enum NavigationMode { None, Automatic }

    /// <summary>
    /// OnEnable adds and OnDisable removes. AllSelectables exposes this same list rather than a
    /// copy, so enabling or disabling a control while looping over it breaks the enumeration.
    /// </summary>
    static readonly List<Selectable> all = new();

    /// <summary>
    /// Runs once, before the class is first used, and empties the list on a world reset so that
    /// controls of the old world do not stay in it.
    /// </summary>
    static Selectable() => World.ResetHandlers += () => all.Clear();

    bool interactable = true;
    Transition transition = Transition.ColorTint;
    ColorBlock colors = ColorBlock.DefaultColorBlock;
    Graphic? targetGraphic;
    NavigationMode navigation = NavigationMode.Automatic;

    [NonSerialized] bool isPointerInside, isPointerDown, hasSelection;
    /// <summary>
    /// Cached answer of the canvas groups above; refreshed on enable, on a group change and on a
    /// change of parent.
    /// </summary>
    [NonSerialized] bool groupsAllowInteraction = true;

    /// <summary>The enabled selectables.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => all;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // A control that is switched off gives up the selection, unless the event system is
            // already in the middle of changing it. The flag is written beforehand, so a state
            // worked out during the deselection is already Disabled.
            if (!interactable && EventSystem.Current?.SelectedObject == SceneObject && !EventSystem.Current.AlreadySelecting)
                EventSystem.Current.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    public Transition TransitionMode { get => transition; set { transition = value; OnSetProperty(); } }
    /// <summary>
    /// ColorBlock is a struct, so the getter returns a copy; a changed colour takes effect only
    /// once the whole block is assigned back, which also tints again.
    /// </summary>
    public ColorBlock Colors { get => colors; set { colors = value; OnSetProperty(); } }
    public Graphic? TargetGraphic { get => targetGraphic; set { targetGraphic = value; OnSetProperty(); } }
    /// <summary>With navigation on, a press selects the control (submit then goes to it).</summary>
    public NavigationMode Navigation { get => navigation; set => navigation = value; }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public virtual bool IsInteractable() => interactable && groupsAllowInteraction;

    /// <summary>
    /// The order of the tests is the priority. A left press normally selects the control too, yet
    /// it shows Pressed while held and Selected after release, even with the pointer still over it.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsPointerInside => isPointerInside;
    protected bool IsPointerDown => isPointerDown;
    protected bool IsHighlighted() => IsActive() && IsInteractable() && isPointerInside && !isPointerDown && !hasSelection;
    protected bool IsPressed() => IsActive() && IsInteractable() && isPointerDown;

    /// <summary>
    /// A graphic that was assigned beforehand wins; the one on the same object is only a fallback.
    /// </summary>
    protected override void Awake() => targetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
        groupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        // InstantClearState dropped this flag on disable, so it is read back from the event system
        // in case the object is the selected one.
        if (EventSystem.Current?.SelectedObject == SceneObject) hasSelection = true;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        all.Remove(this);
        InstantClearState();
    }

    protected override void OnDestroy() => all.Remove(this);

    protected internal override void OnCanvasGroupChanged()
    {
        bool now = CanvasGroup.AllowsInteraction(Transform);
        // Without a real change in the answer there is no new fade to start.
        if (now == groupsAllowInteraction) return;
        groupsAllowInteraction = now;
        OnSetProperty();
    }

    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    /// <summary>
    /// Setters may be used before the control is attached or enabled. Nothing is lost then, because
    /// OnEnable works out the state from the same fields.
    /// </summary>
    void OnSetProperty() { if (IsAttached && IsActiveAndEnabled) DoStateTransition(CurrentSelectionState, false); }

    protected virtual void InstantClearState()
    {
        isPointerInside = isPointerDown = hasSelection = false;
        // Calls the graphic directly, since DoStateTransition does nothing for an inactive
        // control. White with zero duration removes the tint at once.
        if (transition == Transition.ColorTint) targetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
    }

    /// <summary>Shows a state: the colour transition tints the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled || transition != Transition.ColorTint || targetGraphic == null) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        targetGraphic.CrossFadeColor(c * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
    }

    void Evaluate() => DoStateTransition(CurrentSelectionState, false);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Does not start a second selection change from inside a running one, for example from a
        // select or deselect handler.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && navigation != NavigationMode.None && EventSystem.Current != null)
            EventSystem.Current.SetSelectedObject(SceneObject, eventData);
        // Set even when the control is not interactable. The state stays Disabled then, but turns
        // to Pressed if interaction is allowed again while the button is held.
        isPointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Cleared without looking at where the pointer is, so a release outside the control also
        // ends the press.
        isPointerDown = false;
        Evaluate();
    }

    /// <summary>
    /// These four record their flag in every state, so a control that becomes interactable again
    /// shows the right colour without waiting for a new event.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; Evaluate(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; Evaluate(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Evaluate(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Evaluate(); }
}
