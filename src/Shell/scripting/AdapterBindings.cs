using System.Runtime.CompilerServices;
using Kesto.Interpreter;

/// <summary>Registers the shell's cross-binding adaptors with a script domain, in a fixed order; they decide which host
/// classes and interfaces scripts can extend.</summary>
public static class AdapterBindings
{
    static readonly ConditionalWeakTable<ScriptDomain, Dictionary<Type, CrossBindingAdaptor>> registered = new();
    static readonly ConditionalWeakTable<ScriptObject, Dictionary<Type, object>> made = new();

    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        RegisterCrossBindingAdaptor(appdomain, new RoutineAdapter());
        RegisterCrossBindingAdaptor(appdomain, new BehaviourAdapter());
        RegisterCrossBindingAdaptor(appdomain, new kesto_IGameFlowAdapter());
        RegisterCrossBindingAdaptor(appdomain, new kesto_DefaultConfigAdapter());
        RegisterCrossBindingAdaptor(appdomain, new CloneableAdapter());
        RegisterCrossBindingAdaptor(appdomain, new ScrollerItemRenderAdapter());
        RegisterCrossBindingAdaptor(appdomain, new ButtonAdapter());
        RegisterCrossBindingAdaptor(appdomain, new PointerClickHandlerAdapter());
        RegisterCrossBindingAdaptor(appdomain, new ScrollerDelegateAdapter());
        RegisterCrossBindingAdaptor(appdomain, new DownloadHandlerAdapter());
        RegisterCrossBindingAdaptor(appdomain, new UInt32ScriptObjectEventAdapter());
        RegisterCrossBindingAdaptor(appdomain, new SceneObjectUInt32EventAdapter());
    }

    /// <summary>Registers one adaptor; a later adaptor for the same host type is ignored.</summary>
    public static void RegisterCrossBindingAdaptor(ScriptDomain appdomain, CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ArgumentNullException.ThrowIfNull(adaptor);
        var table = registered.GetOrCreateValue(appdomain);
        foreach (var t in adaptor.BaseTypes) table.TryAdd(t, adaptor);
    }

    /// <summary>The adaptor registered for exactly <paramref name="hostType"/>, or null.</summary>
    public static CrossBindingAdaptor? FindCrossBindingAdaptor(ScriptDomain appdomain, Type hostType) =>
        registered.TryGetValue(appdomain, out var adaptors) && adaptors.TryGetValue(hostType, out var a) ? a : null;

    /// <summary>The script object as host code of type <paramref name="hostType"/> sees it: its adaptor object for that
    /// type, made once per script object.</summary>
    public static object HostView(ScriptDomain appdomain, ScriptObject instance, Type hostType)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(hostType);
        if (hostType.IsInstanceOfType(instance)) return instance;
        var byType = made.GetOrCreateValue(instance);
        if (byType.TryGetValue(hostType, out var existing)) return existing;
        var adaptor = FindCrossBindingAdaptor(appdomain, hostType)
            ?? throw new InvalidCastException("no cross-binding adaptor lets " + instance.Type.FullName + " stand for " + hostType.FullName);
        if (!Implements(instance.Type, hostType))
            throw new InvalidCastException(instance.Type.FullName + " does not implement " + hostType.FullName);
        var host = adaptor.CreateAdaptor(appdomain, instance);
        byType[hostType] = host;
        return host;
    }

    /// <summary>Binds an adaptor object the engine made to its script object and makes it the object's host view.</summary>
    public static void AttachAdaptor(ScriptDomain appdomain, ScriptObject instance, IScriptAdaptor adaptor)
    {
        adaptor.Attach(appdomain, instance);
        var byType = made.GetOrCreateValue(instance);
        for (var t = adaptor.GetType().BaseType; t != null && t != typeof(object); t = t.BaseType) byType[t] = adaptor;
    }

    static bool Implements(ScriptType type, Type hostType)
    {
        for (DomainType? t = type; t != null; t = t.BaseType)
        {
            if (t is HostType h) return hostType.IsAssignableFrom(h.ReflectionType);
            if (t is ScriptType st && st.Interfaces.Any(i => i is HostType hi && hostType.IsAssignableFrom(hi.ReflectionType))) return true;
        }
        return false;
    }
}
