using Kesto.Engine;

/// <summary>A click effect switches itself off at the end of its clip.</summary>
public class ClickEffectAnimation : MonoBehaviour
{
    public void endAnimation() => SceneObject.SetActive(false);
}
