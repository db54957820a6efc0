/*
 * Times a press frame by frame and turns a long hold into long-press reports instead of a click.
 * Pressing starts the clock, Update reports true each time the threshold passes, and release or
 * exit stops it and reports false if a long press had fired. The flag longPressTriggered links
 * these steps to the click handler, which reads it last.
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A button whose long press (held <see cref="durationThreshold"/> seconds, repeated while held) replaces its click.</summary>
public class LongPressButton : Button
{
    public delegate void OnLongPressTriggered(LongPressButton trigger, bool isValid);

    public float durationThreshold = 0.5f;
    float timePressStarted;
    bool m_IsPointerDown;
    bool longPressTriggered;
    public OnLongPressTriggered? OnLongPress;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        m_IsPointerDown = true;
        timePressStarted = Time.GameTime;
    }

    protected override void Update()
    {
        if (m_IsPointerDown && Time.GameTime - timePressStarted >= durationThreshold)
        {
            OnLongPress?.Invoke(this, true);
            // Restarting the clock makes the report repeat: with 0.5, a hold reports at about 0.5
            // s, 1.0 s and 1.5 s.
            timePressStarted = Time.GameTime;
            longPressTriggered = true;
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Released();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Released();
    }

    // The flag outlives the release: it swallows the click that follows a long press.
    void Released()
    {
        m_IsPointerDown = false;
        if (longPressTriggered) OnLongPress?.Invoke(this, false);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!longPressTriggered) base.OnPointerClick(eventData);
        longPressTriggered = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_IsPointerDown = false;
        // Disabling ends the hold without reporting false to OnLongPress.
        longPressTriggered = false;
    }
}
