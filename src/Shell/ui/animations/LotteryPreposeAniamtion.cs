using Kesto.Engine;

/// <summary>The lottery's lead-in clip reports its end.</summary>
public class LotteryPreposeAniamtion : MonoBehaviour
{
    public Action? AnimationEndEvent;

    public void AnimationEnd() => AnimationEndEvent?.Invoke();
}
