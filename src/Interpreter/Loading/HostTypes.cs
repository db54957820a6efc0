/*
 * Maps the names and signatures in a script module's metadata to reflection objects of the running
 * host. ScriptModule turns a type reference into a Type through Find, then passes that type, a
 * member name and a signature made of shape strings to FindMethod, which returns the matching
 * method or constructor. Where reflection cannot supply a delegate type's constructor, a
 * DelegateConstructor describes it instead. Nothing is cached here; ScriptModule keeps the types
 * it has resolved.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>Finds the host types and members a module refers to, among the host's loaded assemblies.</summary>
internal static class HostTypes
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Returns null when no search finds the name, and the caller then tries the script modules.
    /// The searches go from exact to loose: the named assembly if loaded, the same name after a
    /// load, a public type in any loaded assembly, and last the runtime's own lookup.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = Trim.HostMembers)]
    public static Type? Find(string assemblyName, string fullName)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var a in loaded)
        {
            if (a.GetName().Name != assemblyName) continue;
            var t = a.GetType(fullName, false);
            if (t != null) return t;
        }
        // A name that cannot be loaded is no error here, because the type may live under another
        // assembly name; these failures only lead on to the next search.
        try
        {
            var a = Assembly.Load(new AssemblyName(assemblyName));
            var t = a.GetType(fullName, false);
            if (t != null) return t;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        // Reference assemblies forward their types; the runtime's own assemblies hold them.
        foreach (var a in loaded)
        {
            if (a.IsDynamic) continue;
            var t = a.GetType(fullName, false);
            // The assembly name no longer counts at this point, so a non-public type that merely
            // shares the full name is passed over.
            if (t != null && t.IsPublic | t.IsNestedPublic) return t;
        }
        return Type.GetType(fullName, false);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public static MethodBase FindMethod(Type parent, string name, MethodSignature<string> sig)
    {
        Type? ct = parent;
        while (ct != null)
        {
            // A reference to a member of a closed generic type still has the type's parameters in
            // its signature. For List<int>.Add it names the first type parameter, not int, so only
            // the open definition's Add can match.
            var open = ct.IsGenericType && !ct.IsGenericTypeDefinition ? ct.GetGenericTypeDefinition() : ct;
            IEnumerable<MethodBase> candidates = name is ".ctor" or ".cctor"
                ? open.GetConstructors(All)
                : open.GetMethods(All).Where(m => m.Name == name);
            foreach (var m in candidates)
            {
                if (Matches(m, sig))
                {
                    if (ReferenceEquals(open, ct)) return m;
                    // The match belongs to the open definition, so it is carried back to the same
                    // member of the closed type.
                    try { return ct.GetMemberWithSameMetadataDefinitionAs(m) as MethodBase ?? m; }
                    catch (ArgumentException) when (IsDelegateCtor(ct, name, sig)) { return new DelegateConstructor(ct); }
                }
            }
            // An array type skips the walk up to its base types; the lookup by name below reaches
            // inherited methods instead.
            if (parent.IsArray) break;
            ct = ct.BaseType;
        }
        if (parent.IsArray)
        {
            // Multi-dimensional arrays expose Get, Set and Address only at run time.
            var m = parent.GetMethod(name, All & ~BindingFlags.DeclaredOnly);
            if (m != null) return m;
            if (name == ".ctor") return parent.GetConstructors()[0];
        }
        // A trimmed host may keep a delegate type without the metadata of its constructor: scripts only need the type.
        if (IsDelegateCtor(parent, name, sig)) return new DelegateConstructor(parent);
        throw new MissingMethodException(parent.FullName, name + "(" + string.Join(",", sig.ParameterTypes) + ")");
    }

    /// <summary>
    /// Counting two parameters is enough, since a delegate constructor has one fixed form: a target
    /// and a method pointer.
    /// </summary>
    static bool IsDelegateCtor(Type t, string name, MethodSignature<string> sig)
        => name == ".ctor" && t.IsSubclassOf(typeof(MulticastDelegate)) && sig.ParameterTypes.Length == 2;

    static bool Matches(MethodBase m, MethodSignature<string> sig)
    {
        // Equal flags mean a mismatch: a static method against an instance signature gives true ==
        // true, an instance method against a static one false == false.
        if (m.IsStatic == sig.Header.IsInstance) return false;
        var ps = m.GetParameters();
        if (ps.Length != sig.ParameterTypes.Length) return false;
        int arity = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
        if (arity != sig.GenericParameterCount) return false;
        for (int i = 0; i < ps.Length; i++)
            if (Shape.Of(ps[i].ParameterType) != sig.ParameterTypes[i]) return false;
        // Conversion operators can differ in their return type alone, as decimal's explicit
        // conversions do, so the parameters do not settle the match. Constructors have no return
        // type to compare.
        if (m is MethodInfo mi && Shape.Of(mi.ReturnType) != sig.ReturnType) return false;
        return true;
    }
}

/// <summary>The constructor (target, method) of a host delegate type, standing in where reflection does not list it.</summary>
internal sealed class DelegateConstructor : ConstructorInfo
{
    readonly Type type;
    public DelegateConstructor(Type type) { this.type = type; }
    public override string Name => ".ctor";
    public override Type DeclaringType => type;
    public override Type ReflectedType => type;
    public override MethodAttributes Attributes => MethodAttributes.Public | MethodAttributes.RTSpecialName | MethodAttributes.SpecialName;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("a delegate constructor has no handle here");
    public override ParameterInfo[] GetParameters() => [new Param(this, "object", typeof(object), 0), new Param(this, "method", typeof(IntPtr), 1)];
    public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.Runtime;
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture) => throw new NotSupportedException();
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture) => throw new NotSupportedException();
    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
    /// <summary>
    /// Each lookup makes a new object, so equality goes by the delegate type; otherwise two lookups
    /// of one constructor would be different keys in a table such as the redirections.
    /// </summary>
    public override bool Equals(object? o) => o is DelegateConstructor d && d.type == type;
    public override int GetHashCode() => type.GetHashCode();

    sealed class Param : ParameterInfo
    {
        public Param(MemberInfo member, string name, Type t, int position) { MemberImpl = member; NameImpl = name; ClassImpl = t; PositionImpl = position; }
    }
}
