namespace Kesto.Engine.UI;

/// <summary>A component that decides, on its object and everything below it, whether a raycast may hit at a point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
