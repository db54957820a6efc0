/*
 * Turns a held pointer into a stream of OnPress events. The press reports true at once and starts
 * the clock, Update repeats true while the pointer stays down, and release or exit stops the
 * repeats and reports false. Every report goes through Press, which also keeps the event data that
 * Update sends again.
 */
using Kesto.Engine;
using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A control that reports being held: true at the press and again after every <see cref="durationThreshold"/>
/// seconds of holding, false at the release or when the pointer leaves.</summary>
public class PressRectButton : Selectable, IPointerClickHandler
{
    [Serializable]
    public class EventClickdEvent : EngineEvent<PointerEventData, bool> { }

    EventClickdEvent m_OnPress = new();
    public float durationThreshold = 0.2f;
    float timePressStarted;
    bool isPointerDown;
    [NonSerialized] PointerEventData? evtData;

    public EventClickdEvent OnPress { get => m_OnPress; set => m_OnPress = value ?? throw new ArgumentNullException(nameof(value)); }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        isPointerDown = true;
        timePressStarted = Time.GameTime;
        Press(eventData, true);
    }

    protected override void Update()
    {
        if (!isPointerDown) return;
        // With 0.2, a press at 1.0 s reports at once, then in the first frame after 1.2 s; if that
        // frame comes at 1.21 s, the next report follows after 1.41 s.
        if (Time.GameTime - timePressStarted > durationThreshold)
        {
            Press(evtData!, true);
            timePressStarted = Time.GameTime;
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        isPointerDown = false;
        Press(eventData, false);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        isPointerDown = false;
        Press(eventData, false);
    }

    public void OnPointerClick(PointerEventData eventData) { }

    void Press(PointerEventData eventData, bool e)
    {
        // While the control is inactive or not interactable, reports are dropped, the closing
        // false included.
        if (!IsActive() || !IsInteractable()) return;
        evtData = eventData;
        m_OnPress.Invoke(eventData, e);
    }
}
