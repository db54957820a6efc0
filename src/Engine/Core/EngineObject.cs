namespace Kesto.Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    static int nextId;
    string name = "";

    protected EngineObject() { InstanceId = Interlocked.Increment(ref nextId); }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Set once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is { IsDestroyed: false };

    /// <summary>"Absent or already destroyed".</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (children and components included).</summary>
    public static void Destroy(EngineObject obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delay"/> seconds of game time have passed, at the end of that frame.</summary>
    public static void Destroy(EngineObject obj, float delay)
    {
        ArgumentNullException.ThrowIfNull(obj);
        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy(EngineObject)"/> inside a frame.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (or the scene object of a component) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var so = obj as SceneObject ?? (obj as Component)?.SceneObject;
        if (so == null) return;
        SceneManager.MoveToPersistent(so.Transform.Root.SceneObject);
    }

    /// <summary>Copies a scene object (or the scene object of a component) with all its behaviours and their field values;
    /// references inside the copied tree point into the copy.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("The object to copy has been destroyed.", nameof(original));
        return (T)Cloner.Clone(original, parent, worldPositionStays);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent, false);
        var t = copy as Transform ?? (copy as SceneObject)?.Transform ?? (copy as Component)?.Transform;
        if (t != null) { t.Position = position; t.Rotation = rotation; }
        return copy;
    }

    /// <summary>The first live object of type T among active scene objects of loaded scenes, in a stable order.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in World.EnumerateLiveComponents(typeof(T), false)) return (T)(object)o;
        return null;
    }

    /// <summary>Every live object of type T among active scene objects of loaded scenes, in a stable order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class =>
        World.EnumerateLiveComponents(typeof(T), false).Select(o => (T)(object)o).ToArray();

    public static EngineObject? FindObjectOfType(Type type) =>
        World.EnumerateLiveComponents(type ?? throw new ArgumentNullException(nameof(type)), false).FirstOrDefault();

    public static EngineObject[] FindObjectsOfType(Type type) =>
        World.EnumerateLiveComponents(type ?? throw new ArgumentNullException(nameof(type)), false).ToArray();

    /// <summary>Called once when the object is destroyed, after the lifecycle steps.</summary>
    internal virtual void OnDestroyedInternal() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
