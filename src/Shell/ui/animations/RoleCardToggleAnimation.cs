/*
 * Plays one animator state on pointer down and another on pointer up, using the Animator that
 * Start takes from the same object; without one, presses change nothing.
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;

/// <summary>The role card toggle sinks while pressed.</summary>
public class RoleCardToggleAnimation : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    Animator? m_Animator;

    protected override void Start() => m_Animator = GetComponent<Animator>();

    public void OnPointerDown(PointerEventData eventData) => m_Animator?.Play("RoleCardToggleDown");
    public void OnPointerUp(PointerEventData eventData) => m_Animator?.Play("RoleCardToggleIdle");
}
