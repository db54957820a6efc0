/*
 * Passes each method call on to the delegate held for that moment; a moment without a handler does
 * nothing.
 */
using Kesto.Engine;

/// <summary>The cut scene's marked moments.</summary>
public class CGAnimation : MonoBehaviour
{
    public Action? CGEndEvent;
    public Action? CGStarHandler;
    public Action? BookCloseHandler;
    public Action? PlaneVoiceHandler;

    public void CGStar() => CGStarHandler?.Invoke();
    public void CGEnd() => CGEndEvent?.Invoke();
    public void BookClose() => BookCloseHandler?.Invoke();
    public void PlaneVoice() => PlaneVoiceHandler?.Invoke();
}
