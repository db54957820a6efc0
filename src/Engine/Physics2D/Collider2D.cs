namespace Kesto.Engine;

/// <summary>A 2D shape of a scene object. Shapes are placed by the transform's world position and scale; rotation is
/// not taken into account (boxes stay axis-aligned).</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports contacts as trigger begin and end instead of collision begin and end.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape in the transform's local space.</summary>
    public Vector2 Offset;

    /// <summary>The body the collider belongs to: the nearest one on its scene object or above; none makes it static.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>The world-space centre of the shape.</summary>
    public Vector2 WorldCenter => Transform.TransformPoint(new Vector3(Offset.x, Offset.y, 0f));

    /// <summary>The world-space box around the shape.</summary>
    public abstract Rect Bounds { get; }

    public abstract bool OverlapPoint(Vector2 point);

    protected override void OnEnable() => Physics2D.AddCollider(this);
    protected override void OnDisable() => Physics2D.RemoveCollider(this);

    internal Vector2 WorldScale
    {
        get { var s = Transform.LossyScale; return new Vector2(MathF.Abs(s.x), MathF.Abs(s.y)); }
    }

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca)
        {
            if (b is CircleCollider2D cb)
            {
                float r = ca.WorldRadius + cb.WorldRadius;
                return (ca.WorldCenter - cb.WorldCenter).sqrMagnitude < r * r;
            }
            return CircleBox(ca, b.Bounds);
        }
        if (b is CircleCollider2D c) return CircleBox(c, a.Bounds);
        return a.Bounds.Overlaps(b.Bounds);
    }

    static bool CircleBox(CircleCollider2D c, Rect box)
    {
        var p = c.WorldCenter;
        float dx = p.x - Mathf.Clamp(p.x, box.xMin, box.xMax), dy = p.y - Mathf.Clamp(p.y, box.yMin, box.yMax);
        float r = c.WorldRadius;
        return dx * dx + dy * dy < r * r;
    }
}
