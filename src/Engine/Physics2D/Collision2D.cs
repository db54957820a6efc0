namespace Kesto.Engine;

/// <summary>A solid 2D contact as one of its two objects sees it.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Rigidbody = collider.AttachedRigidbody;
        OtherRigidbody = otherCollider.AttachedRigidbody;
        RelativeVelocity = (Rigidbody?.Velocity ?? Vector2.zero) - (OtherRigidbody?.Velocity ?? Vector2.zero);
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>This object's own collider.</summary>
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody { get; }
    public Rigidbody2D? OtherRigidbody { get; }
    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector2 RelativeVelocity { get; }
}
