namespace Kesto.Engine;

/// <summary>A 2D body: the colliders on its scene object and below take part in contacts. Bodies move by their velocity
/// (dynamic ones also by gravity) each physics step; they do not push each other apart.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType = RigidbodyType2D.Dynamic;
    public Vector2 Velocity;
    public float GravityScale = 1f;
    public float Mass = 1f;
    /// <summary>A body that is not simulated neither moves nor takes part in contacts.</summary>
    public bool Simulated = true;

    public Vector2 Position
    {
        get => Transform.Position;
        set { var p = Transform.Position; Transform.Position = new Vector3(value.x, value.y, p.z); }
    }

    public void AddForce(Vector2 force)
    {
        if (BodyType == RigidbodyType2D.Dynamic && Mass > 0f) Velocity += force / Mass;
    }

    internal void Integrate(float dt)
    {
        if (!Simulated || BodyType == RigidbodyType2D.Static) return;
        if (BodyType == RigidbodyType2D.Dynamic) Velocity += Physics2D.Gravity * (GravityScale * dt);
        if (Velocity.x != 0f || Velocity.y != 0f) Position += Velocity * dt;
    }

    internal override void OnAttached() => Physics2D.AddBody(this);
    internal override void OnDestroyedInternal() => Physics2D.RemoveBody(this);
}
