/*
 * Tests points against an axis-aligned box that is worked out afresh from world scale and centre
 * on each read.
 */
namespace Kesto.Engine;

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in the transform's local units.</summary>
    public Vector2 Size = Vector2.one;

    public override Rect Bounds
    {
        get
        {
            var s = WorldScale;
            float w = Size.x * s.x, h = Size.y * s.y;
            var c = WorldCenter;
            // Rect starts at its corner: centre 5 with width 4 starts at 3.
            return new Rect(c.x - w / 2f, c.y - h / 2f, w, h);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var b = Bounds;
        // Points exactly on an edge count as inside.
        return point.x >= b.xMin && point.x <= b.xMax && point.y >= b.yMin && point.y <= b.yMax;
    }
}
