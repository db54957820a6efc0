namespace Kesto.Engine.UI;

/// <summary>Clips the UI below it to its own rectangle, like <see cref="RectMask2D"/>, and may hide its own graphic.
/// The renderer clips with a scissor rectangle, so the mask's shape is its rectangle, not its sprite's outline.</summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter, IClipper
{
    bool showMaskGraphic = true;

    public bool ShowMaskGraphic { get => showMaskGraphic; set { showMaskGraphic = value; CanvasUpdate.Touch(); } }

    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    Rect IClipper.ClipRectangle(RectTransform own) => own.GetWorldRect();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return true;
        var r = RectTransform.GetWorldRect();
        return screenPoint.x >= r.xMin && screenPoint.x <= r.xMax && screenPoint.y >= r.yMin && screenPoint.y <= r.yMax;
    }

    protected override void OnEnable() => CanvasUpdate.Touch();
    protected override void OnDisable() => CanvasUpdate.Touch();
}
