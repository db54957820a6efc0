using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Engine.Events;

/// <summary>How a persistent call passes arguments: the event's own, none, or one fixed value.</summary>
public enum PersistentListenerMode { EventDefined, Void, Object, Int, Float, String, Bool }

/// <summary>A call stored with the event (it survives copies and templates): a method of a target object, by name.</summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public string methodName = "";
    public PersistentListenerMode mode = PersistentListenerMode.EventDefined;
    public bool enabled = true;
    public EngineObject? objectArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";
    public bool boolArgument;
}

/// <summary>Base of the engine's events: persistent calls (target + method name, resolved through the overridable
/// <see cref="FindMethod_Impl"/>) run first, then the listeners added at run time, in the order they were added.</summary>
[Serializable]
public abstract class EngineEventBase
{
    List<PersistentCall> persistentCalls = new();
    [NonSerialized] MethodInfo?[]? resolved;

    public int GetPersistentEventCount() => persistentCalls.Count;
    public EngineObject? GetPersistentTarget(int index) => persistentCalls[index].target;
    public string GetPersistentMethodName(int index) => persistentCalls[index].methodName;

    /// <summary>Stores a call to <paramref name="methodName"/> on <paramref name="target"/>.</summary>
    public PersistentCall AddPersistentListener(EngineObject target, string methodName, PersistentListenerMode mode = PersistentListenerMode.EventDefined)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(methodName);
        var call = new PersistentCall { target = target, methodName = methodName, mode = mode };
        persistentCalls.Add(call);
        resolved = null;
        return call;
    }

    public void RemovePersistentListener(int index) { persistentCalls.RemoveAt(index); resolved = null; }
    public void SetPersistentListenerState(int index, bool enabled) => persistentCalls[index].enabled = enabled;

    /// <summary>Finds the method a persistent call with the event's own arguments names on <paramref name="targetObj"/>.</summary>
    protected abstract MethodInfo? FindMethod_Impl(string name, object targetObj);

    /// <summary>A method of <paramref name="obj"/>'s type (or a base type) with that name and exactly those parameter types.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.EngineTypes)]
    public static MethodInfo? GetValidMethodInfo(object obj, string functionName, Type[] argumentTypes)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(functionName);
        ArgumentNullException.ThrowIfNull(argumentTypes);
        for (var t = obj.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(functionName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, argumentTypes, null);
            if (m != null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    MethodInfo? Resolve(PersistentCall call)
    {
        if (call.target == null || call.methodName.Length == 0) return null;
        return call.mode switch
        {
            PersistentListenerMode.EventDefined => FindMethod_Impl(call.methodName, call.target),
            PersistentListenerMode.Void => GetValidMethodInfo(call.target, call.methodName, Type.EmptyTypes),
            PersistentListenerMode.Object => FindWithObjectArgument(call),
            PersistentListenerMode.Int => GetValidMethodInfo(call.target, call.methodName, new[] { typeof(int) }),
            PersistentListenerMode.Float => GetValidMethodInfo(call.target, call.methodName, new[] { typeof(float) }),
            PersistentListenerMode.String => GetValidMethodInfo(call.target, call.methodName, new[] { typeof(string) }),
            _ => GetValidMethodInfo(call.target, call.methodName, new[] { typeof(bool) }),
        };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.EngineTypes)]
    static MethodInfo? FindWithObjectArgument(PersistentCall call)
    {
        for (var t = call.target!.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != call.methodName) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && !ps[0].ParameterType.IsValueType && (call.objectArgument == null || ps[0].ParameterType.IsInstanceOfType(call.objectArgument))) return m;
            }
        return null;
    }

    /// <summary>Runs the persistent calls; <paramref name="eventArgs"/> are the event's own arguments.</summary>
    protected void InvokePersistent(object?[] eventArgs)
    {
        if (persistentCalls.Count == 0) return;
        if (resolved == null || resolved.Length != persistentCalls.Count)
        {
            resolved = new MethodInfo?[persistentCalls.Count];
            for (int i = 0; i < resolved.Length; i++) resolved[i] = Resolve(persistentCalls[i]);
        }
        for (int i = 0; i < persistentCalls.Count; i++)
        {
            var call = persistentCalls[i];
            var m = resolved[i];
            if (!call.enabled || m == null || call.target == null || call.target.IsDestroyed) continue;
            object?[]? args = call.mode switch
            {
                PersistentListenerMode.EventDefined => eventArgs,
                PersistentListenerMode.Void => null,
                PersistentListenerMode.Object => new object?[] { call.objectArgument },
                PersistentListenerMode.Int => new object?[] { call.intArgument },
                PersistentListenerMode.Float => new object?[] { call.floatArgument },
                PersistentListenerMode.String => new object?[] { call.stringArgument },
                _ => new object?[] { call.boolArgument },
            };
            try { m.Invoke(call.target, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }
}

/// <summary>The run-time listeners of an event: added in order, removed by equality (same method on the same target),
/// invoked over a snapshot so that a listener may add or remove listeners while the event runs.</summary>
[Serializable]
public abstract class EngineEventBase<TDelegate> : EngineEventBase where TDelegate : Delegate
{
    [NonSerialized] List<TDelegate>? listeners;
    [NonSerialized] TDelegate[]? snapshot;

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (listeners ??= new()).Add(call);
        snapshot = null;
    }

    public void RemoveListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (listeners != null && listeners.Remove(call)) snapshot = null;
    }

    /// <summary>Removes the listeners added at run time; persistent calls stay.</summary>
    public void RemoveAllListeners() { listeners?.Clear(); snapshot = null; }

    /// <summary>The number of run-time listeners.</summary>
    public int ListenerCount => listeners?.Count ?? 0;

    protected TDelegate[] Listeners
    {
        get
        {
            if (snapshot == null) snapshot = listeners == null || listeners.Count == 0 ? Array.Empty<TDelegate>() : listeners.ToArray();
            return snapshot;
        }
    }
}

/// <summary>An event without arguments.</summary>
[Serializable]
public class EngineEvent : EngineEventBase<Action>
{
    static readonly object?[] none = Array.Empty<object?>();

    protected override MethodInfo? FindMethod_Impl(string name, object targetObj) => GetValidMethodInfo(targetObj, name, Type.EmptyTypes);

    public void Invoke()
    {
        InvokePersistent(none);
        foreach (var l in Listeners) l();
    }
}

/// <summary>An event with one argument.</summary>
[Serializable]
public class EngineEvent<T0> : EngineEventBase<Action<T0>>
{
    protected override MethodInfo? FindMethod_Impl(string name, object targetObj) => GetValidMethodInfo(targetObj, name, new[] { typeof(T0) });

    public void Invoke(T0 arg0)
    {
        if (GetPersistentEventCount() > 0) InvokePersistent(new object?[] { arg0 });
        foreach (var l in Listeners) l(arg0);
    }
}

/// <summary>An event with two arguments.</summary>
[Serializable]
public class EngineEvent<T0, T1> : EngineEventBase<Action<T0, T1>>
{
    protected override MethodInfo? FindMethod_Impl(string name, object targetObj) => GetValidMethodInfo(targetObj, name, new[] { typeof(T0), typeof(T1) });

    public void Invoke(T0 arg0, T1 arg1)
    {
        if (GetPersistentEventCount() > 0) InvokePersistent(new object?[] { arg0, arg1 });
        foreach (var l in Listeners) l(arg0, arg1);
    }
}
