namespace Kesto.Engine;

public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in the transform's local units (the larger of the x and y scales applies).</summary>
    public float Radius = 0.5f;

    internal float WorldRadius { get { var s = WorldScale; return Radius * MathF.Max(s.x, s.y); } }

    public override Rect Bounds
    {
        get { var c = WorldCenter; float r = WorldRadius; return new Rect(c.x - r, c.y - r, 2 * r, 2 * r); }
    }

    public override bool OverlapPoint(Vector2 point) => (point - WorldCenter).sqrMagnitude <= WorldRadius * WorldRadius;
}
