using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using kesto.manager;
using Kesto.Engine;
using Kesto.Interpreter;

/// <summary>Host methods that cannot serve script types themselves, served by the shell instead: the standard type
/// conversion, and the engine's generic component and object searches, where a script behaviour type lives on a
/// scene object as its behaviour adaptor.</summary>
public static class RedirectionBindings
{
    // One handler object each, shared by every host method that gets it.
    static readonly RedirectionHandler changeType = ChangeType_0;
    static readonly RedirectionHandler addComponent = AddComponent_0;
    static readonly RedirectionHandler getComponent = GetComponent_0;
    static readonly RedirectionHandler getComponentInChildren = GetComponentInChildren_0;
    static readonly RedirectionHandler findObjectOfType = FindObjectOfType_0;
    static readonly RedirectionHandler findObjectsOfType = FindObjectsOfType_0;

    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        SystemRedirection(appdomain);
        EngineRedirection(appdomain);
    }

    static void SystemRedirection(ScriptDomain appdomain)
    {
        foreach (var m in typeof(Convert).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (m.Name != "ChangeType") continue;
            var ps = m.GetParameters();
            if (ps.Length == 2 && ps[0].ParameterType == typeof(object) && ps[1].ParameterType == typeof(Type))
                appdomain.RegisterRedirection(m, changeType);
        }
    }

    static void EngineRedirection(ScriptDomain appdomain)
    {
        foreach (var m in typeof(SceneObject).GetMethods())
        {
            if (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 1) continue;
            if (m.Name == "AddComponent") appdomain.RegisterRedirection(m, addComponent);
            else if (m.Name == "GetComponent") appdomain.RegisterRedirection(m, getComponent);
            else if (m.Name == "GetComponentInChildren") appdomain.RegisterRedirection(m, getComponentInChildren);
        }
        foreach (var m in typeof(EngineObject).GetMethods())
        {
            if (!m.IsStatic || !m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 1) continue;
            if (m.Name == "FindObjectOfType") appdomain.RegisterRedirection(m, findObjectOfType);
            else if (m.Name == "FindObjectsOfType") appdomain.RegisterRedirection(m, findObjectsOfType);
        }
    }

    // ---- the type conversion ----

    static int ChangeType_0(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj)
    {
        var type = stack[top - 1].O as Type;
        stack[top - 1] = default;
        var value = stack[top - 2].O;
        stack[top - 2] = default;
        object? result = value;
        // A script type, or a name the domain has not loaded (logged there), keeps the value as it is.
        var name = type == null ? "" : type.FullName ?? type.Name;
        if (HotFixManager.GetInstance().LoadedTypes(name) is HostType host)
            result = Convert.ChangeType(value, host.ReflectionType);
        stack[top - 2] = Value.FromObject(result);
        return top - 1;
    }

    // ---- components of a scene object ----

    static SceneObject Target(Value[] stack, int at)
    {
        var target = stack[at].O as SceneObject;
        stack[at] = default;
        if (target == null || target.IsDestroyed) throw new NullReferenceException("the scene object is null or destroyed");
        return target;
    }

    static int AddComponent_0(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj)
    {
        var go = Target(stack, top - 1);
        var t = method.GenericArguments[0];
        if (t is not ScriptType st)
        {
            stack[top - 1] = Value.FromObject(go.AddComponent(t.ReflectionType));
            return top;
        }
        var domain = interpreter.Domain;
        var adaptor = go.AddComponent(ComponentAdaptorFor(domain, st));
        var so = domain.CreateUninitialized(st, (IScriptAdaptor)adaptor);
        // An inactive object wakes its behaviours when it is activated; by then the adaptor is bound.
        if (go.ActiveInHierarchy && adaptor is BehaviourAdapter.Adaptor behaviour) behaviour.AwakeBound();
        stack[top - 1] = Value.FromObject(so);
        return top;
    }

    /// <summary>The adaptor component for a script component type: the behaviour adaptor, or the adaptor of the host
    /// component class that the script type derives from (a script button is a button).</summary>
    static Type ComponentAdaptorFor(ScriptDomain domain, ScriptType st)
    {
        DomainType? b = st.BaseType;
        while (b is ScriptType sb) b = sb.BaseType;
        var hostBase = b?.ReflectionType;
        if (hostBase == null || hostBase == typeof(MonoBehaviour)) return typeof(BehaviourAdapter.Adaptor);
        if (domain.FindCrossBindingAdaptor(hostBase) is { } a && typeof(Component).IsAssignableFrom(a.AdaptorType))
            return a.AdaptorType;
        throw new TypeLoadException("no cross-binding adaptor makes " + st.FullName + " a component: its host base " + hostBase.FullName + " has none");
    }

    static int GetComponent_0(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj)
    {
        var go = Target(stack, top - 1);
        var t = method.GenericArguments[0];
        stack[top - 1] = Value.FromObject(t is ScriptType st
            ? FirstOfType(go.GetComponents<IScriptAdaptor>(), st)
            : go.GetComponent(t.ReflectionType));
        return top;
    }

    // Both overloads come here; the one with the include-inactive flag has it above the target.
    static int GetComponentInChildren_0(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj)
    {
        bool includeInactive = false;
        int first = top - method.ArgumentCount;
        if (method.ParameterCount == 1)
        {
            includeInactive = stack[top - 1].L != 0;
            stack[top - 1] = default;
        }
        var go = Target(stack, first);
        var t = method.GenericArguments[0];
        object? found;
        if (t is ScriptType st) found = FirstOfType(go.GetComponentsInChildren<IScriptAdaptor>(includeInactive), st);
        else found = go.GetComponentsInChildren<Component>(includeInactive).FirstOrDefault(c => t.ReflectionType.IsInstanceOfType(c));
        stack[first] = Value.FromObject(found);
        return first + 1;
    }

    // The script type itself: a subclass does not match.
    static ScriptObject? FirstOfType(IScriptAdaptor[] adaptors, ScriptType t)
    {
        foreach (var a in adaptors)
            if (a.Instance is { } so && SameType(so.Type, t)) return so;
        return null;
    }

    static bool SameType(DomainType a, DomainType b) => ReferenceEquals(a, b) || a.FullName == b.FullName;

    // ---- objects of the loaded scenes ----

    static int FindObjectOfType_0(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj)
    {
        var t = GenericArgument(method);
        object? found = t is ScriptType st ? Matching(st).FirstOrDefault() : EngineObject.FindObjectOfType(t.ReflectionType);
        stack[top] = Value.FromObject(found);
        return top + 1;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Component types are classes: their arrays share compiled code.")]
    static int FindObjectsOfType_0(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj)
    {
        var t = GenericArgument(method);
        Array all;
        if (t is ScriptType st) all = Matching(st).Cast<object>().ToArray();
        else
        {
            var found = EngineObject.FindObjectsOfType(t.ReflectionType);
            all = Array.CreateInstance(t.ReflectionType, found.Length);
            Array.Copy(found, all, found.Length);
        }
        stack[top] = Value.FromObject(all);
        return top + 1;
    }

    static DomainType GenericArgument(CalledMethod method)
    {
        if (method.GenericArguments.Count != 1) throw new EntryPointNotFoundException(method.Method.Name + " needs exactly one generic argument");
        return method.GenericArguments[0];
    }

    // T and every script type derived from it, in the engine's order.
    static IEnumerable<ScriptObject> Matching(ScriptType t)
    {
        foreach (var a in EngineObject.FindObjectsOfType<BehaviourAdapter.Adaptor>())
            if (a.Instance is { } so && CheckType(so.Type, t, typeof(MonoBehaviour))) yield return so;
    }

    /// <summary>Whether <paramref name="source"/> is <paramref name="target"/> or derives from it, searching no further
    /// than <paramref name="baseType"/>.</summary>
    public static bool CheckType(DomainType? source, DomainType target, Type baseType)
    {
        while (source != null && !SameType(source, target))
        {
            if (source.FullName == baseType.FullName) return false;
            source = source.BaseType;
        }
        return source != null;
    }
}
