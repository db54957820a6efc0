/*
 * Implements the scene graph node, which owns a list of components and reaches its parent and
 * children through its transform. A scene lists only root objects, while each node stores which
 * scene it belongs to. Activity is cached per node and pushed down the tree by
 * RefreshActiveInHierarchy, which tells World about each change. Components are created by
 * reflection, attached, listed and only then announced. Lookups walk the component lists and skip
 * destroyed entries, and SendMessage finds its targets through MethodCache, which remembers
 * reflection results.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Engine;

/// <summary>A named node of the scene graph: a transform, ordered children and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Index 0 holds the transform; the constructor puts it there and a replacement transform takes
    /// the same slot.
    /// </summary>
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the parent's cached value. An object with
    /// activeSelf true under an inactive parent has false here.
    /// </summary>
    bool activeInHierarchy;
    Transform transform;

    /// <summary>Creates a root scene object in the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, SceneManager.ActiveScene) { }

    /// <summary>Creates a root scene object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name, SceneManager.ActiveScene)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>
    /// The transform is added directly, not through AddComponentCore, so neither OnAttached nor
    /// World.OnComponentAdded is called from here. A new object has no parent, hence it starts
    /// active in the hierarchy.
    /// </summary>
    internal SceneObject(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        Scene = scene;
        scene.AddRoot(this);
        activeInHierarchy = true;
    }

    public Transform Transform => transform;
    public Scene? Scene { get; private set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Changes only the stored scene of this object and its descendants. The root lists are the
    /// caller's job, as in SceneManager.MoveToPersistent.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in transform.children) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Activates or deactivates the object; its children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed) throw new NullReferenceException($"The scene object {Name} has been destroyed.");
        if (activeSelf == value) return;
        activeSelf = value;
        // Under an inactive parent this finds no change, so only activeSelf differs afterwards and
        // World is not told.
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        // The descendants depend on this value alone from above, so an unchanged result ends the
        // descent.
        if (now == activeInHierarchy) return;
        // Stored before the recursion because each child reads its parent's cached value. The
        // loops below copy the child list so that callbacks may change it.
        activeInHierarchy = now;
        // Parent first on activation, children first on deactivation, like the engine's usual order.
        if (now)
        {
            World.OnObjectActivated(this);
            foreach (var c in transform.children.ToArray()) c.SceneObject.RefreshActiveInHierarchy();
        }
        else
        {
            foreach (var c in transform.children.ToArray()) c.SceneObject.RefreshActiveInHierarchy();
            World.OnObjectDeactivated(this);
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type) => AddComponentCore(type, true);

    // Used by the copier and the template loader: the lifecycle runs once every field is set.
    internal Component AddComponentQuiet(Type type) => AddComponentCore(type, false);

    /// <summary>
    /// Leaves activeInHierarchy as it was, so a later RefreshActiveInHierarchy is needed to apply
    /// the value and notify World.
    /// </summary>
    internal void SetActiveQuiet(bool value) => activeSelf = value;

    /// <summary>
    /// Clears both flags without callbacks and without touching children. A later SetActive(true)
    /// then sees a change from false to true and runs the normal activation, provided the parent is
    /// active.
    /// </summary>
    internal void SetInactiveRaw() { activeSelf = false; activeInHierarchy = false; }

    Component AddComponentCore(Type type, bool lifecycle)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new NullReferenceException($"Cannot add {type.Name}: the scene object {Name} has been destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        // An object has exactly one transform, so asking for a transform type replaces it instead
        // of adding a second. A type the current one already satisfies returns that one, and only
        // a plain Transform can be replaced; a derived one makes an unrelated request throw.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(transform)) return transform;
            if (transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"{Name} already has a {transform.GetType().Name}.");
            // Created before anything is changed, so a throwing constructor leaves the old
            // transform in place. The field and slot 0 are updated before OnAttached, which
            // therefore sees the new transform as the object's own.
            var replacement = (Transform)CreateInstance(type);
            replacement.Attach(this);
            replacement.TakePlaceOf(transform);
            transform.IsDestroyed = true;
            transform = replacement;
            components[0] = replacement;
            replacement.OnAttached();
            return replacement;
        }
        var c = (Component)CreateInstance(type);
        c.Attach(this);
        components.Add(c);
        // Runs after the component is listed, so lookups on this object already find it. Without
        // lifecycle the caller has to start it later.
        c.OnAttached();
        if (lifecycle) World.OnComponentAdded(c);
        return c;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trim.EngineTypes)]
    static object CreateInstance(Type type)
    {
        // Also accepts a non-public parameterless constructor; a type without any parameterless
        // constructor throws.
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the constructor's own exception with its stack trace, so callers need not
            // unwrap it. The throw below is not reached, but the compiler requires the path to
            // end.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Adds this object's components of type T to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants, depth first, leaving out inactive objects.</summary>
    public T? GetComponentInChildren<T>() where T : class => GetComponentInChildren<T>(false);

    public T? GetComponentInChildren<T>(bool includeInactive) where T : class
    {
        // Leaves out the whole branch, since nothing below an inactive object is active in the
        // hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is shared through the recursion, giving an object's own components before those of
    /// its children.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and does not look at activity, so components on inactive ancestors
        // are found too.
        for (var t = transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the public or non-public instance method <paramref name="methodName"/> on every behaviour of this object
    /// that has one taking no argument or one argument matching <paramref name="argument"/>. Returns how many were called.</summary>
    public int SendMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        int called = 0;
        // The copy lets a called method add or remove components. The IsDestroyed test then skips
        // those destroyed by an earlier call in this loop.
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            var m = MethodCache.Find(b.GetType(), methodName, argument);
            if (m == null) continue;
            // Counted before the call, so a method that throws is included; its exception is
            // logged and the other behaviours are still called.
            called++;
            try { m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { argument }); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{Name}.{methodName}"); }
        }
        return called;
    }

    /// <summary>Finds an active scene object by name, or by a "/"-separated path from a root, in the loaded scenes; null when absent.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" gives root name "A" and rest "B/C", while "/A" gives "A" and an empty rest.
            // A leading slash thus limits the search to roots, whereas plain "A" matches at any
            // depth.
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
            foreach (var scene in SceneManager.LoadedScenesWithPersistent())
                foreach (var root in scene.Roots)
                {
                    // Several roots may share a name, so the search goes on when the rest of the
                    // path is missing under this one.
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var scene in SceneManager.LoadedScenesWithPersistent())
            foreach (var root in scene.Roots)
            {
                var hit = FindActiveByName(root, nameOrPath);
                if (hit != null) return hit;
            }
        return null;
    }

    static SceneObject? FindActiveByName(SceneObject so, string name)
    {
        if (!so.ActiveInHierarchy) return null;
        if (so.Name == name) return so;
        foreach (var c in so.transform.children)
        {
            var hit = FindActiveByName(c.SceneObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Also correct for a child object, as removing something that is not in the root list does
    /// nothing.
    /// </summary>
    internal override void OnDestroyedInternal() => Scene?.RemoveRoot(this);
}

internal static class MethodCache
{
    /// <summary>
    /// Misses are stored as null too, so a behaviour without the method is not scanned again.
    /// </summary>
    static readonly Dictionary<(Type, string, Type?), MethodInfo?> cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.EngineTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.EngineTypes)]
    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        // The argument's runtime type is part of the key because it decides which overload fits; a
        // null argument has its own entry.
        var key = (type, name, argument?.GetType());
        lock (cache)
        {
            if (cache.TryGetValue(key, out var m)) return m;
            m = null;
            // Walks from the most derived class upwards, one class at a time, which also reaches
            // private methods of base classes. The first class with any match wins, so a
            // parameterless method there hides a one-argument method in its base.
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name || cand.IsGenericMethodDefinition) continue;
                    var ps = cand.GetParameters();
                    // Within one class a fitting one-argument method beats a parameterless one:
                    // for argument 5, Hit(int) is chosen over Hit(), in whichever order they are
                    // listed. A null argument fits only reference-type parameters, so Hit(int) is
                    // passed over and Hit() is used.
                    if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) { m = cand; break; }
                    if (ps.Length == 0 && m == null) m = cand;
                }
            cache[key] = m;
            return m;
        }
    }
}
