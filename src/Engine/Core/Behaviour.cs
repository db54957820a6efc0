using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Engine;

/// <summary>Which lifecycle steps a behaviour type defines; the engine calls only those.</summary>
[Flags]
internal enum Steps
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, Update = 8, FixedUpdate = 16, LateUpdate = 32, OnGUI = 64,
    OnDisable = 128, OnDestroy = 256, OnApplicationFocus = 512, OnApplicationQuit = 1024, OnBecameInvisible = 2048,
    OnApplicationPause = 4096,
    OnCollisionEnter2D = 8192, OnCollisionExit2D = 16384, OnTriggerEnter2D = 32768, OnTriggerExit2D = 65536,
    OnParticleTrigger = 131072,
}

/// <summary>A component that receives the engine's lifecycle calls. A derived type declares the steps it wants by
/// overriding them; the engine calls only the steps a type overrides. The annotation keeps every behaviour type's methods
/// for the trimmer, so lifecycle steps and routines found by name survive an ahead-of-time build.</summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, enabledCalled, startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1, guiSlot = -1;
    internal readonly Steps steps;
    internal List<Coroutine>? routines;

    protected Behaviour() { steps = StepTable.For(GetType()); }

    /// <summary>Enabled behaviours on active scene objects get their per-frame steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && IsAttached && SceneObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnBecameInvisible() { }
    /// <summary>A 2D contact of a solid collider of this object began; the collision names the other object.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>A 2D contact involving a trigger collider began; <paramref name="other"/> is the other object's collider.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>The particle system on this object has particles in its trigger zones this step.</summary>
    protected virtual void OnParticleTrigger() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallOnApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnBecameInvisible() => OnBecameInvisible();
    internal void CallOnCollisionEnter2D(Collision2D c) => OnCollisionEnter2D(c);
    internal void CallOnCollisionExit2D(Collision2D c) => OnCollisionExit2D(c);
    internal void CallOnTriggerEnter2D(Collider2D c) => OnTriggerEnter2D(c);
    internal void CallOnTriggerExit2D(Collider2D c) => OnTriggerExit2D(c);
    internal void CallOnParticleTrigger() => OnParticleTrigger();

    // ---- Frame routines ----

    /// <summary>Starts a frame routine: it runs at once up to its first yield, then is resumed by the frame loop.
    /// It may yield null (next frame), <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/> (game time),
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another enumerator or a
    /// <see cref="Coroutine"/> (waits until it finishes).</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !IsAttached) throw new NullReferenceException("Cannot start a routine on a destroyed behaviour.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine: the scene object {Name} is inactive.");
        var co = new Coroutine(this, routine);
        (routines ??= new()).Add(co);
        World.Routines.Start(co);
        return co;
    }

    /// <summary>Starts a routine by the name of a method of this behaviour returning an enumerator.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().FullName, methodName);
        var e = m.Invoke(this, null) as IEnumerator ?? throw new InvalidOperationException($"{methodName} does not return an enumerator.");
        var co = StartCoroutine(e);
        co.MethodName = methodName;
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (routines == null) return;
        foreach (var co in routines.ToArray()) if (ReferenceEquals(co.Root, routine)) co.Stop();
    }

    public void StopCoroutine(string methodName)
    {
        if (routines == null) return;
        foreach (var co in routines.ToArray()) if (co.MethodName == methodName) co.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        foreach (var co in routines.ToArray()) co.Stop();
        routines.Clear();
    }

    internal void RoutineEnded(Coroutine co) => routines?.Remove(co);

    // ---- Repeated calls ----

    /// <summary>Calls the named method (no parameters) after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => World.Invokes.Add(this, methodName, ResolveInvoke(methodName), time, -1f);

    /// <summary>Calls the named method after <paramref name="time"/> seconds of game time (0: at once, in this frame's
    /// call phase), then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat rate must be above 0.");
        World.Invokes.Add(this, methodName, ResolveInvoke(methodName), time, repeatRate);
    }

    /// <summary>Calls <paramref name="action"/> every <paramref name="repeatRate"/> seconds of game time, first after <paramref name="time"/>.</summary>
    public void InvokeRepeating(Action action, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat rate must be above 0.");
        World.Invokes.Add(this, null, action, time, repeatRate);
    }

    public void CancelInvoke() => World.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Invokes.Cancel(this, methodName ?? throw new ArgumentNullException(nameof(methodName)));
    public bool IsInvoking() => World.Invokes.Has(this, null);
    public bool IsInvoking(string methodName) => World.Invokes.Has(this, methodName);

    Action ResolveInvoke(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().FullName, methodName);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }
}

/// <summary>The usual base for game behaviours.</summary>
public abstract class MonoBehaviour : Behaviour { }

internal static class StepTable
{
    static readonly Dictionary<Type, Steps> cache = new();
    static readonly (string name, Type[] args, Steps step)[] table =
    {
        ("Awake", Type.EmptyTypes, Steps.Awake), ("OnEnable", Type.EmptyTypes, Steps.OnEnable), ("Start", Type.EmptyTypes, Steps.Start),
        ("Update", Type.EmptyTypes, Steps.Update), ("FixedUpdate", Type.EmptyTypes, Steps.FixedUpdate), ("LateUpdate", Type.EmptyTypes, Steps.LateUpdate),
        ("OnGUI", Type.EmptyTypes, Steps.OnGUI), ("OnDisable", Type.EmptyTypes, Steps.OnDisable), ("OnDestroy", Type.EmptyTypes, Steps.OnDestroy),
        ("OnApplicationFocus", new[] { typeof(bool) }, Steps.OnApplicationFocus), ("OnApplicationPause", new[] { typeof(bool) }, Steps.OnApplicationPause),
        ("OnApplicationQuit", Type.EmptyTypes, Steps.OnApplicationQuit), ("OnBecameInvisible", Type.EmptyTypes, Steps.OnBecameInvisible),
        ("OnCollisionEnter2D", new[] { typeof(Collision2D) }, Steps.OnCollisionEnter2D), ("OnCollisionExit2D", new[] { typeof(Collision2D) }, Steps.OnCollisionExit2D),
        ("OnTriggerEnter2D", new[] { typeof(Collider2D) }, Steps.OnTriggerEnter2D), ("OnTriggerExit2D", new[] { typeof(Collider2D) }, Steps.OnTriggerExit2D),
        ("OnParticleTrigger", Type.EmptyTypes, Steps.OnParticleTrigger),
    };

    public static Steps For([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var s)) return s;
            s = Steps.None;
            foreach (var (name, args, step) in table)
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
                if (m != null && m.DeclaringType != typeof(Behaviour)) s |= step;
            }
            cache[type] = s;
            return s;
        }
    }
}
