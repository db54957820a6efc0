using System.Runtime.CompilerServices;
using Kesto.Interpreter;

/// <summary>The cross-binding adaptors a script domain knows, and the one host object each script object gets
/// per host type. Kept beside the domain, since the interpreter's own table covers only the standard interfaces.</summary>
public static class AdapterBindings
{
    static readonly ConditionalWeakTable<ScriptDomain, Dictionary<Type, CrossBindingAdaptor>> registered = new();
    static readonly ConditionalWeakTable<ScriptObject, Dictionary<Type, object>> made = new();

    /// <summary>Registers the shell's adaptors with <paramref name="appdomain"/>.</summary>
    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        RegisterCrossBindingAdaptor(appdomain, new kesto_IGameFlowAdapter());
    }

    /// <summary>Registers one adaptor; a later adaptor for the same host type is ignored.</summary>
    public static void RegisterCrossBindingAdaptor(ScriptDomain appdomain, CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ArgumentNullException.ThrowIfNull(adaptor);
        registered.GetOrCreateValue(appdomain).TryAdd(adaptor.BaseCLRType, adaptor);
    }

    /// <summary>The script object as host code of type <paramref name="hostType"/> sees it: itself when it already is
    /// one, otherwise its adaptor object for that type (made once per script object).</summary>
    public static object ToHost(ScriptDomain appdomain, ScriptObject instance, Type hostType)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(hostType);
        if (hostType.IsInstanceOfType(instance)) return instance;
        if (instance.HostPart is { } part && hostType.IsInstanceOfType(part)) return part;
        var byType = made.GetOrCreateValue(instance);
        if (byType.TryGetValue(hostType, out var existing)) return existing;
        if (!registered.TryGetValue(appdomain, out var adaptors) || !adaptors.TryGetValue(hostType, out var adaptor))
            throw new InvalidCastException("no cross-binding adaptor lets " + instance.Type.FullName + " stand for " + hostType.FullName);
        if (!Implements(instance.Type, hostType))
            throw new InvalidCastException(instance.Type.FullName + " does not implement " + hostType.FullName);
        var host = adaptor.CreateCLRInstance(appdomain, instance);
        byType[hostType] = host;
        return host;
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
