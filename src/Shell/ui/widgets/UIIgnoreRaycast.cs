using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Makes its element invisible to pointer events: it neither receives nor blocks them.</summary>
public class UIIgnoreRaycast : MonoBehaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => false;
}
