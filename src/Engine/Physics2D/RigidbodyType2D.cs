namespace Kesto.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity and gravity.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only.</summary>
    Kinematic,
    /// <summary>Never moves; contacts between two static colliders are not looked for.</summary>
    Static,
}
