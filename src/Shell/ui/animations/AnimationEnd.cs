using Kesto.Engine;

/// <summary>Clip events: the end of an animation, or switching the object off.</summary>
public class AnimationEnd : MonoBehaviour
{
    public Action? AnimationEndEvent;

    public void EndFunction() => AnimationEndEvent?.Invoke();

    public void EndSetActive() => SceneObject.SetActive(false);
}
