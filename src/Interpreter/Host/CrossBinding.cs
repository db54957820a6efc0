using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// Lets script types derive from one host class, or implement host interfaces: names the host type it stands
/// for, the host class of its instances, and makes the instance that wraps one script object. The host class
/// derives from the host type and forwards each overridable member to the script method of the same name.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host class or interface this adaptor stands for; null when it stands for several interfaces.</summary>
    public abstract Type? BaseType { get; }

    /// <summary>The host interfaces an adaptor with no <see cref="BaseType"/> stands for.</summary>
    public virtual IReadOnlyList<Type> BaseTypes => BaseType == null ? [] : [BaseType];

    /// <summary>The host class of the instances (derived from the host class, or implementing the interfaces).</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>A new instance wrapping <paramref name="instance"/>.</summary>
    public abstract IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance);

    internal IReadOnlyList<Type> StandsFor => BaseType != null ? [BaseType] : BaseTypes;
}

/// <summary>A host object standing for a script object; through it the domain and host code reach the script object.</summary>
public interface IScriptAdaptor
{
    /// <summary>The wrapped script object; null while an instance the engine made is not attached yet.</summary>
    ScriptObject? Instance { get; }
    ScriptDomain? Domain { get; }

    /// <summary>Binds the instance to its script object after construction (when the engine made the instance itself).</summary>
    void Attach(ScriptDomain domain, ScriptObject instance);
}

/// <summary>How instances of one script type meet host code, against the adaptors registered when it was worked out.</summary>
internal sealed class AdaptorPlan
{
    public int Version;
    /// <summary>The adaptor whose instance is the object's host part.</summary>
    public CrossBindingAdaptor? Primary;
    /// <summary>The script type derives from a host class: its host part is made with the object.</summary>
    public bool AtConstruction;
    /// <summary>A script exception type: its host part is a plain instance of the host exception class.</summary>
    public bool ExceptionPart;
    public string? Error;
}

public sealed partial class ScriptDomain
{
    readonly List<CrossBindingAdaptor> adaptors = new();
    readonly Dictionary<Type, CrossBindingAdaptor> adaptorFor = new();
    readonly Dictionary<Type, CrossBindingAdaptor> builtinAdaptorFor = new();
    readonly ConditionalWeakTable<ScriptObject, Dictionary<Type, object>> extraViews = new();
    int adaptorVersion;

    /// <summary>
    /// Registers a cross-binding adaptor. A null adaptor, one that stands for no host type, one whose instance
    /// class does not derive from what it stands for, or a second adaptor for the same host type is an ArgumentException.
    /// </summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var name = adaptor.GetType().FullName;
        var types = adaptor.StandsFor;
        if (types.Count == 0 || types.Any(t => t == null))
            throw new ArgumentException("the cross-binding adaptor " + name + " stands for no host type", nameof(adaptor));
        var inst = adaptor.AdaptorType ?? throw new ArgumentException("the cross-binding adaptor " + name + " names no instance class", nameof(adaptor));
        if (!typeof(IScriptAdaptor).IsAssignableFrom(inst))
            throw new ArgumentException("the instance class " + inst.FullName + " of " + name + " does not implement IScriptAdaptor", nameof(adaptor));
        foreach (var t in types)
        {
            if (!t.IsAssignableFrom(inst))
                throw new ArgumentException("the instance class " + inst.FullName + " of " + name + " does not derive from " + t.FullName, nameof(adaptor));
            if (adaptorFor.TryGetValue(t, out var had))
                throw new ArgumentException("a cross-binding adaptor for " + t.FullName + " is already registered: " + had.GetType().FullName, nameof(adaptor));
        }
        adaptors.Add(adaptor);
        foreach (var t in types) adaptorFor[t] = adaptor;
        adaptorVersion++;
    }

    /// <summary>The registered cross-binding adaptors, in registration order.</summary>
    public IReadOnlyList<CrossBindingAdaptor> CrossBindingAdaptors => adaptors;

    /// <summary>The adaptor registered for exactly this host type (a class or one of the interfaces it stands for), or null.</summary>
    public CrossBindingAdaptor? FindCrossBindingAdaptor(Type hostType) => adaptorFor.TryGetValue(hostType, out var a) ? a : null;

    internal void RegisterBuiltinAdaptor(CrossBindingAdaptor a)
    {
        foreach (var t in a.StandsFor) builtinAdaptorFor[t] = a;
    }

    internal AdaptorPlan PlanFor(ScriptType t)
    {
        var p = t.Plan;
        if (p != null && p.Version == adaptorVersion) return p;
        p = new AdaptorPlan { Version = adaptorVersion };
        var hb = t.HostBase;
        if (hb != null)
        {
            if (adaptorFor.TryGetValue(hb, out var a) || builtinAdaptorFor.TryGetValue(hb, out a)) { p.Primary = a; p.AtConstruction = true; }
            else if (typeof(Exception).IsAssignableFrom(hb)) p.ExceptionPart = true;
            else p.Error = "the script type " + t.FullName + " derives from the host class " + hb.FullName
                + ", which has no cross-binding adaptor: register one whose BaseType is " + hb.FullName;
        }
        else
        {
            foreach (var a in adaptors)
                if (a.StandsFor.Any(t.ImplementsHost)) { p.Primary = a; break; }
        }
        t.Plan = p;
        return p;
    }

    /// <summary>Gives a new script object its host part when its type derives from a host class.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    internal void MakeHostPart(ScriptObject o)
    {
        var plan = PlanFor(o.Type);
        if (plan.Error != null) throw new ScriptLoadException(plan.Error);
        if (plan.AtConstruction) o.hostPart = CreateAdaptorFor(plan.Primary!, o);
        else if (plan.ExceptionPart) BindHostPart(o, System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(o.Type.HostBase!));
    }

    IScriptAdaptor CreateAdaptorFor(CrossBindingAdaptor a, ScriptObject o)
    {
        var part = a.CreateAdaptor(this, o)
            ?? throw new InvalidOperationException("the cross-binding adaptor " + a.GetType().FullName + " made no instance for " + o.Type.FullName);
        if (part.Instance == null) part.Attach(this, o);
        else if (!ReferenceEquals(part.Instance, o))
            throw new InvalidOperationException("the cross-binding adaptor " + a.GetType().FullName + " made an instance for another script object");
        return part;
    }

    /// <summary>
    /// The script object as host code of type <paramref name="hostType"/> sees it: itself where it already is one,
    /// else its host part (one per script object), else a further view made once. An InvalidCastException names
    /// both types when no adaptor serves.
    /// </summary>
    public object HostView(ScriptObject instance, Type hostType)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(hostType);
        if (hostType.IsInstanceOfType(instance)) return instance;
        var part = instance.hostPart;
        if (part != null && hostType.IsInstanceOfType(part)) return part;
        if (part == null)
        {
            var plan = PlanFor(instance.Type);
            if (plan.Error != null) throw new ScriptLoadException(plan.Error);
            if (plan.Primary != null && !plan.AtConstruction)
            {
                part = CreateAdaptorFor(plan.Primary, instance);
                instance.hostPart = part;
                if (hostType.IsInstanceOfType(part)) return part;
            }
        }
        if (extraViews.TryGetValue(instance, out var views) && views.TryGetValue(hostType, out var v)) return v;
        v = MakeView(instance, hostType) ?? throw new InvalidCastException("the script type " + instance.Type.FullName
            + " cannot stand for the host type " + hostType.FullName + ": it does not implement it, or no cross-binding adaptor is registered for it");
        extraViews.GetOrCreateValue(instance)[hostType] = v;
        return v;
    }

    object? MakeView(ScriptObject so, Type hostType)
    {
        foreach (var a in adaptors)
            if (hostType.IsAssignableFrom(a.AdaptorType) && a.StandsFor.Any(so.Type.ImplementsHost))
                return a.CreateAdaptor(this, so) is { } made && (made.Instance ?? Attached(made, so)) == so ? made : null;
        if (!so.Type.ImplementsHost(hostType)) return null;
        return Adaptors.Wrap(this, so, hostType);
    }

    ScriptObject Attached(IScriptAdaptor a, ScriptObject so)
    {
        a.Attach(this, so);
        return so;
    }

    /// <summary>
    /// The host types that stand for <paramref name="args"/> as arguments of a host generic definition: the
    /// interpreter's object class for a script class, or its adaptor's instance class where the script class
    /// derives from a host class (so List of a script behaviour is a list of behaviours) or where a constraint
    /// asks for the host type the adaptor stands for.
    /// </summary>
    internal Type[] HostArguments(Type[] parameters, DomainType[] args)
    {
        var r = new Type[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var rt = HostType.ArgumentOf(a);
            if (a is ScriptType { IsValueType: false, IsInterface: false, IsDelegate: false } st && i < parameters.Length)
            {
                var plan = PlanFor(st);
                var alt = plan.Primary?.AdaptorType;
                if (alt != null && (plan.AtConstruction || !Satisfies(parameters[i], rt)) && Satisfies(parameters[i], alt)) rt = alt;
            }
            r[i] = rt;
        }
        return r;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    static bool Satisfies(Type gp, Type t)
    {
        if (!gp.IsGenericParameter) return true;
        var attrs = gp.GenericParameterAttributes;
        if ((attrs & System.Reflection.GenericParameterAttributes.NotNullableValueTypeConstraint) != 0 && !t.IsValueType) return false;
        if ((attrs & System.Reflection.GenericParameterAttributes.ReferenceTypeConstraint) != 0 && t.IsValueType) return false;
        if ((attrs & System.Reflection.GenericParameterAttributes.DefaultConstructorConstraint) != 0 && !t.IsValueType && t.GetConstructor(Type.EmptyTypes) == null) return false;
        foreach (var c in gp.GetGenericParameterConstraints())
            if (!c.ContainsGenericParameters && !c.IsAssignableFrom(t)) return false;
        return true;
    }

    /// <summary>
    /// A value as host code of <paramref name="hostType"/> sees it: script objects become their host view,
    /// script delegates host delegates of that type, and an array of script objects an array (a copy) or
    /// sequence of their host views.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public object? ToHost(object? value, Type hostType)
    {
        ArgumentNullException.ThrowIfNull(hostType);
        if (value == null || hostType.IsInstanceOfType(value)) return value;
        if (value is ScriptObject so) return HostView(so, hostType);
        if (value is Delegate d && typeof(Delegate).IsAssignableFrom(hostType)) return Delegates.ConvertTo(d, hostType);
        if (value is ScriptObject[] arr && HostElement(hostType) is { } et)
        {
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(arr[i] == null ? null : HostView(arr[i], et), i);
            return copy;
        }
        return value;
    }

    static Type? HostElement(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var g
            && (g == typeof(IEnumerable<>) || g == typeof(IReadOnlyList<>) || g == typeof(IReadOnlyCollection<>) || g == typeof(IList<>) || g == typeof(ICollection<>)))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A value as scripts see it: an adaptor instance becomes its script object.</summary>
    public static object? ToScript(object? value) => value is IScriptAdaptor { Instance: { } so } ? so : value;

    /// <summary>Binds an adaptor instance that host code made (a behaviour the engine created) to a script object.</summary>
    public void AttachAdaptor(ScriptObject instance, IScriptAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(adaptor);
        adaptor.Attach(this, instance);
        instance.hostPart = adaptor;
    }

    /// <summary>Creates a script object without running a constructor, with <paramref name="hostPart"/> as its host part.</summary>
    public ScriptObject CreateUninitialized(ScriptType t, IScriptAdaptor hostPart)
    {
        ArgumentNullException.ThrowIfNull(hostPart);
        if (t.InitState != 2) RunStaticConstructor(t);
        if (t.IsAbstract) throw new MemberAccessException("Cannot create an instance of the abstract type " + t.FullName);
        var o = t.NewInstance();
        AttachAdaptor(o, hostPart);
        return o;
    }

    /// <summary>Creates a script object and returns it as host code of type <typeparamref name="T"/> sees it.</summary>
    public T Instantiate<T>(string typeName, params object?[]? args) where T : class
        => (T)HostView(Instantiate(typeName, args), typeof(T));
}
