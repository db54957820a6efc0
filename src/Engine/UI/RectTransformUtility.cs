namespace Kesto.Engine.UI;

/// <summary>Conversions between screen points (pixels, y up) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Where the ray through a screen point meets the rectangle's plane, in the rectangle's local space.
    /// False when the ray runs parallel to the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.x, l.y);
        return true;
    }

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 origin, dir;
        if (cam == null) { origin = new Vector3(screenPoint.x, screenPoint.y, -1e4f); dir = Vector3.forward; }
        else
        {
            origin = cam.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
            dir = cam.Transform.TransformDirection(Vector3.forward);
        }
        var normal = rect.Rotation * Vector3.forward;
        float denom = Vector3.Dot(dir, normal);
        worldPoint = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.Position - origin, normal) / denom;
        worldPoint = origin + dir * t;
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.Rect;
        return p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
    }

    /// <summary>A world point in screen pixels: itself under an overlay canvas, through the camera otherwise.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.x, worldPoint.y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

    /// <summary>The screen-space bounds of the rectangle's corners.</summary>
    public static Rect PixelAdjustRect(RectTransform rect) => (rect ?? throw new ArgumentNullException(nameof(rect))).GetWorldRect();
}
