namespace Kesto.Engine;

/// <summary>A part of a scene object. Every component belongs to exactly one scene object.</summary>
public abstract class Component : EngineObject
{
    SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    internal bool IsAttached => owner != null;
    internal void Attach(SceneObject so) => owner = so;

    public override string Name { get => owner?.Name ?? base.Name; set { if (owner != null) owner.Name = value; else base.Name = value; } }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();
    public T? GetComponentInChildren<T>(bool includeInactive) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called by the engine once the component is attached and its scene object set up, before Awake.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Copies the engine-side state of this component into <paramref name="copy"/> (for Instantiate);
    /// public and serializable fields are copied by the cloner.</summary>
    internal virtual void CopyStateTo(Component copy, Func<object?, object?> remap) { }
}
