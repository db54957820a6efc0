/*
 * Holds an on/off state and, through a group, makes toggles exclude one another. Clicks, submits
 * and the IsOn property all end in Toggle.Set, which stores the state, lets the group react,
 * updates the graphic and raises the event. The group switches the others off through their own
 * Set, so the two classes call each other in turn. Toggles register with their group while
 * enabled, and the group sees only registered ones.
 */
using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;

namespace Kesto.Engine.UI;

/// <summary>An on/off control: a click or a submit flips it; its graphic (the check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }

    [Serializable]
    public class ToggleEvent : EngineEvent<bool> { }

    ToggleTransition toggleTransition = ToggleTransition.Fade;
    Graphic? graphic;
    ToggleGroup? group;
    ToggleEvent onValueChanged = new();
    bool isOn;

    public ToggleTransition ToggleTransitionMode { get => toggleTransition; set { toggleTransition = value; PlayEffect(); } }
    public Graphic? Graphic { get => graphic; set { graphic = value; PlayEffect(); } }
    public ToggleEvent OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.UnregisterToggle(this);
            group = value;
            // An inactive toggle is not registered here; OnEnable does it later.
            if (group != null && IsActive())
            {
                group.RegisterToggle(this);
                if (isOn) group.NotifyToggleOn(this);
            }
            PlayEffect();
        }
    }

    /// <summary>On or off; setting it raises the value-changed event when it changes.</summary>
    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool sendCallback)
    {
        if (isOn == value) return;
        // Stored before the group is told: the others go off through their own Set, which asks
        // AnyTogglesOn and must find this one on.
        isOn = value;
        if (group != null && group.IsActive() && IsActive())
        {
            // Going off as the last one on, in a group that forbids it, puts the state back to on.
            // If A is on and B is switched on, A finds B on and stays off.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        // Passes isOn, not the argument, since the group may have put the state back.
        if (sendCallback) onValueChanged.Invoke(isOn);
    }

    void PlayEffect()
    {
        if (graphic == null) return;
        // Changes the tint's alpha, so the graphic's own colour is kept. CrossFadeAlpha applies it
        // at once and does not read the duration.
        graphic.CrossFadeAlpha(isOn ? 1f : 0f, toggleTransition == ToggleTransition.None ? 0f : 0.1f, true);
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        // Registration comes first so that EnsureValidState can count this toggle. If it is
        // already on, it wins over the others without events.
        if (group != null) { group.RegisterToggle(this); if (isOn) group.NotifyToggleOn(this, false); group.EnsureValidState(); }
        PlayEffect();
    }

    protected override void OnDisable()
    {
        // isOn is kept while disabled, and the next OnEnable reports it to the group again.
        group?.UnregisterToggle(this);
        base.OnDisable();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    bool allowSwitchOff;
    [NonSerialized] readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get => allowSwitchOff; set => allowSwitchOff = value; }

    protected override bool NeedsRectTransform => false;

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    /// <summary>Switches the other toggles off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, because a listener may enable or disable toggles and so change the
        // list.
        foreach (var t in toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);
    /// <summary>
    /// Runs lazily over the live list, so a caller that enables or disables toggles while looping
    /// should copy the result first.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Without this, the last toggle to go off would be put back on by its own Set.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }

    public void EnsureValidState()
    {
        // Picks the toggle that registered first, and raises its event.
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count != 0) toggles[0].IsOn = true;
    }
}
