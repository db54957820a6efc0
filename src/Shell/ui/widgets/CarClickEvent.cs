using Kesto.Engine;
using Kesto.Engine.EventSystems;

/// <summary>A click on the car switches its animation, keeping the phase of the state now playing.</summary>
public class CarClickEvent : MonoBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        Log.Info("点击到了小车");
        var animator = GetComponent<Animator>();
        if (animator == null) return;
        var time = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        animator.Play("ClickSwitchAnimation", 0, time);
    }
}
