/*
 * Presents interpreted script types, their members and their module through the host's reflection
 * classes, so ordinary reflection calls work on them. A ScriptTypeView wraps a ScriptType and
 * builds its member lists by walking the script base chain; the member infos wrap a script field,
 * method or property handle and pass reads, writes and calls on to the interpreter. ViewOf turns a
 * domain type into a reflection type, and ScriptDomain.TypeOf turns it back. ScriptReflection
 * holds the shared target and argument checks, the attribute filter and the redirection of
 * Delegate.CreateDelegate, for which Register has to run before a script makes such a call.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>
/// What <c>typeof</c> and <c>GetType()</c> give for a script type: a reflection type whose members describe
/// the script type (fields, methods, properties, constructors, attributes, base type, interfaces, generic
/// arguments), usable on script objects. <see cref="ScriptType"/> gives the domain type back.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2094", Justification = "A script type answers reflection from its own metadata; its host base is a type the host keeps.")]
[UnconditionalSuppressMessage("Trimming", "IL2085", Justification = "A script type answers reflection from its own metadata; its host base is a type the host keeps.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A script type answers reflection from its own metadata; its host base is a type the host keeps.")]
[UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "A script type answers reflection from its own metadata; its host base is a type the host keeps.")]
public sealed class ScriptTypeView : TypeDelegator
{
    public ScriptType ScriptType { get; }
    /// <summary>
    /// TypeDelegator forwards whatever is not overridden to the type given here, so a reflection
    /// member without an override in this class answers for ScriptObject and not for the script
    /// type.
    /// </summary>
    internal ScriptTypeView(ScriptType t) : base(typeof(ScriptObject)) { ScriptType = t; }

    internal ScriptDomain Domain => ScriptType.Module.Domain;

    public override string Name => ScriptType.Name;
    public override string? FullName => ScriptType.FullName;
    /// <summary>
    /// The namespace comes from the metadata row of the type definition. Reflection reports the
    /// global namespace as null, so a zero-length name is turned into null.
    /// </summary>
    public override string? Namespace
    {
        get
        {
            var md = ScriptType.Module.Md;
            var td = md.GetTypeDefinition(ScriptType.Definition);
            var ns = md.GetString(td.Namespace);
            return ns.Length == 0 ? null : ns;
        }
    }
    public override string? AssemblyQualifiedName => FullName + ", " + ScriptType.Module.Name;
    public override Assembly Assembly => ScriptType.Module.AssemblyView;
    /// <summary>
    /// For the last script type in the chain this is the host base's own reflection type, so
    /// walking BaseType passes from views to host types without a break.
    /// </summary>
    public override Type? BaseType => ViewOf(ScriptType.BaseType);
    public override Type? DeclaringType => ScriptType.DeclaringScriptType?.View;
    /// <summary>
    /// Identity is by reference, with a matching hash code below. Two mentions of one script type
    /// are therefore equal only as long as ScriptType.View hands out the same instance; the
    /// signature comparisons in GetMethodImpl and GetConstructorImpl depend on that.
    /// </summary>
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => ScriptType.FullName;
    public override Type UnderlyingSystemType => this;
    public override bool IsEnum => ScriptType.IsEnum;
    protected override bool IsValueTypeImpl() => ScriptType.IsValueType;
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override bool HasElementTypeImpl() => false;
    protected override TypeAttributes GetAttributeFlagsImpl() => ScriptType.Attributes;
    /// <summary>
    /// A positive arity covers both the open definition and its instances, and IsGenericDefinition
    /// tells them apart. For a script Box&lt;T&gt;, the definition gives true, true, false for this
    /// and the next two properties, while Box&lt;int&gt; gives true, false, true.
    /// </summary>
    public override bool IsGenericType => ScriptType.GenericArity > 0;
    public override bool IsGenericTypeDefinition => ScriptType.IsGenericDefinition;
    public override bool IsConstructedGenericType => ScriptType.GenericArity > 0 && !ScriptType.IsGenericDefinition;
    public override bool ContainsGenericParameters => ScriptType.IsGenericDefinition;
    public override Type[] GetGenericArguments() => ScriptType.GenericArguments.Select(a => ViewOf(a)!).ToArray();
    /// <summary>
    /// An instance shares its metadata handle with its definition, so the definition is found by
    /// asking the module for the type of that handle. A definition asked for its own definition
    /// takes the same path.
    /// </summary>
    public override Type GetGenericTypeDefinition() => IsGenericType
        ? ScriptType.Module.GetTypeDef(ScriptType.Definition).View
        : throw new InvalidOperationException(FullName + " is not a generic type");

    /// <summary>
    /// The one way from domain types to reflection types. Null passes through, so a missing base
    /// type stays null; callers that add "!" rely on their input not being null.
    /// </summary>
    internal static Type? ViewOf(DomainType? t) => t switch
    {
        null => null,
        ScriptType st => st.View,
        _ => t.ReflectionType,
    };

    // ---- relations ----

    public override bool IsAssignableFrom([NotNullWhen(true)] Type? c) => c switch
    {
        null => false,
        ScriptTypeView v => v.ScriptType.IsSubclassOrSame(ScriptType) || v.ScriptType.ImplementsScript(ScriptType),
        _ => false,
    };

    /// <summary>
    /// The reference check comes first because IsSubclassOrSame also accepts the type itself, which
    /// a strict subclass test must not. A host type matches when it is in the host base chain or is
    /// a base class of a type in it. ScriptObject is refused by name, so the type behind the
    /// delegator does not show up as a base.
    /// </summary>
    public override bool IsSubclassOf(Type c) => !ReferenceEquals(c, this) && (c is ScriptTypeView v
        ? ScriptType.IsSubclassOrSame(v.ScriptType)
        : c != typeof(ScriptObject) && ScriptType.HostBaseChain().Any(h => h == c || h.IsSubclassOf(c)));

    /// <summary>
    /// The object is first mapped to its script form, so a host object that stands for a script
    /// object is judged by the script object's type.
    /// </summary>
    public override bool IsInstanceOfType([NotNullWhen(true)] object? o) => o != null && ScriptType.IsInstance(ScriptDomain.ToScript(o)!);

    /// <summary>
    /// Script interfaces become views and host interfaces their own types. Distinct runs after the
    /// mapping, so two domain types that map to one reflection type are listed once.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    public override Type[] GetInterfaces() => ScriptType.AllInterfaces().Select(i => ViewOf(i)!).Distinct().ToArray();

    /// <summary>
    /// A name may be the simple or the full one, and the first interface in GetInterfaces order
    /// that matches either is returned. No match gives null.
    /// </summary>
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = Trim.HostMembers)]
    public override Type? GetInterface(string name, bool ignoreCase)
        => GetInterfaces().FirstOrDefault(i => string.Equals(i.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                                              || string.Equals(i.FullName, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));

    // ---- members ----

    IEnumerable<ScriptType> Chain(BindingFlags flags)
    {
        // Runs from the most derived type to its bases, an order that the hiding rules of the
        // member lists depend on. It stops at the first base that is not a script type, so the
        // host base is not yielded; GetFields adds that type's fields itself. With DeclaredOnly
        // only the type itself comes out.
        for (DomainType? t = ScriptType; t is ScriptType st; t = st.BaseType)
        {
            yield return st;
            if ((flags & BindingFlags.DeclaredOnly) != 0) yield break;
        }
    }

    /// <summary>
    /// Tells whether a member passes the binding flags. Callers drop inherited private members
    /// before they call, since isPublic alone cannot tell private from protected or internal.
    /// </summary>
    static bool Fits(BindingFlags flags, bool isPublic, bool isStatic, bool inherited)
    {
        // The flags must name an access and a kind, as in the host's reflection.
        // BindingFlags.Public alone passes this line but fails the next for a static and an
        // instance member alike, so it selects nothing; Public | Instance selects public instance
        // members.
        if (isPublic ? (flags & BindingFlags.Public) == 0 : (flags & BindingFlags.NonPublic) == 0) return false;
        if (isStatic ? (flags & BindingFlags.Static) == 0 : (flags & BindingFlags.Instance) == 0) return false;
        // Inherited statics show only with FlattenHierarchy, and inherited private members never.
        if (inherited && isStatic && (flags & BindingFlags.FlattenHierarchy) == 0) return false;
        if (inherited && !isPublic && !isStatic) return true;
        return true;
    }

    /// <summary>
    /// Lists the script fields of the chain, the type's own first, then the host base's fields
    /// wrapped in HostFieldOnScript. The host part is left out with DeclaredOnly or without
    /// Instance. Its lookup always has NonPublic and Static removed, so private state of the host
    /// class is not exposed.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public override FieldInfo[] GetFields(BindingFlags flags)
    {
        var list = new List<FieldInfo>();
        bool inherited = false;
        foreach (var t in Chain(flags))
        {
            foreach (var f in t.Fields)
            {
                var info = t.FieldInfoOf(f);
                // The access bits are compared as a masked value because field access is a number
                // inside the attributes, not a set of independent flags.
                if (inherited && (info.Attributes & FieldAttributes.FieldAccessMask) == FieldAttributes.Private) continue;
                if (Fits(flags, f.IsPublic, f.IsStatic, inherited)) list.Add(info);
            }
            // Chain yields the type itself first, so from the second round on the fields belong to
            // a base.
            inherited = true;
        }
        // The host base's public fields, read and written on the script object's host part.
        if ((flags & BindingFlags.DeclaredOnly) == 0 && ScriptType.HostBase is { } hb && (flags & BindingFlags.Instance) != 0)
            foreach (var f in hb.GetFields((flags | BindingFlags.Public) & ~(BindingFlags.NonPublic | BindingFlags.Static)))
                list.Add(new HostFieldOnScript(f));
        return [.. list];
    }

    /// <summary>
    /// Takes the first match in GetFields order, so a field of the type itself wins over an
    /// inherited one of the same name.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public override FieldInfo? GetField(string name, BindingFlags flags)
        => GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    public override MethodInfo[] GetMethods(BindingFlags flags)
    {
        var list = new List<MethodInfo>();
        // Methods already seen in more derived types, kept whether or not they passed the flags.
        // An override that the flags leave out thus still keeps its base method out of the list.
        var hidden = new List<ScriptMethod>();
        bool inherited = false;
        foreach (var t in Chain(flags))
        {
            foreach (var m in t.Methods)
            {
                // Constructors are served by GetConstructors, and reflection does not count a type
                // initializer as a method.
                if (m.IsConstructor || m.Name == ".cctor") continue;
                // An override stands for the method it overrides: list the most derived one only.
                if (m.IsVirtual && hidden.Any(h => h.Name == m.Name && h.SameSignature(m))) continue;
                var info = t.MethodInfoOf(m);
                // An inherited private method is skipped before it reaches the hidden list, so it
                // cannot hide a method further up the chain.
                if (inherited && (info.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Private) continue;
                if (Fits(flags, info.IsPublic, m.IsStatic, inherited)) list.Add(info);
                // Example: D overrides B's virtual Run(). D comes first, so D.Run is listed and
                // remembered; when B's turn comes, B.Run has the same name and signature and is
                // skipped. A non-virtual B.Run would be listed as well, after D's.
                hidden.Add(m);
            }
            inherited = true;
        }
        return [.. list];
    }

    /// <summary>
    /// Backs the GetMethod overloads. The parameter types must equal the requested ones exactly, as
    /// no binder conversion is tried: asking for Run(int) does not find Run(long). Null types means
    /// that any signature will do, and no match gives null.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags flags, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        var cmp = (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var found = GetMethods(flags).Where(m => string.Equals(m.Name, name, cmp)
            && (types == null || m.GetParameters().Select(p => p.ParameterType).SequenceEqual(types))).ToList();
        // With types given, several matches can only differ by declaring type, and the first is
        // the most derived.
        if (found.Count > 1 && types == null)
        {
            // Like the host's lookup: several overloads of the name are ambiguous, but the most derived declaration wins.
            var own = found.Where(m => m.DeclaringType == found[0].DeclaringType).ToList();
            if (own.Count > 1) throw new AmbiguousMatchException("several methods of " + FullName + " are named " + name);
            // Example: D declares Run(int) and B, its base, Run(string). Both are found, but only
            // one belongs to D, the declarer of found[0], so D.Run is returned. If D declared
            // both, the lookup would throw.
            return own[0];
        }
        return found.FirstOrDefault();
    }

    /// <summary>
    /// Constructors are not inherited, so only the type's own methods are looked at, and Fits gets
    /// false for inherited. It also gets false for static, so without BindingFlags.Instance the
    /// result is empty.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
    public override ConstructorInfo[] GetConstructors(BindingFlags flags)
        => ScriptType.Methods.Where(m => m.IsConstructor).Select(m => (ConstructorInfo)ScriptType.ConstructorInfoOf(m))
            .Where(c => Fits(flags, c.IsPublic, false, false)).ToArray();

    /// <summary>
    /// Needs an exact match of the parameter types in order, with no conversion by a binder. An
    /// empty array finds the parameterless constructor.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
    protected override ConstructorInfo? GetConstructorImpl(BindingFlags flags, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers)
        => GetConstructors(flags).FirstOrDefault(c => c.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    public override PropertyInfo[] GetProperties(BindingFlags flags)
    {
        var list = new List<PropertyInfo>();
        // Property names seen so far, so that an override or a redeclaration in a derived type
        // hides the base's property.
        var names = new HashSet<string>();
        bool inherited = false;
        foreach (var t in Chain(flags))
        {
            foreach (var p in t.PropertyInfos())
            {
                // A property has no access or static flag of its own, so one accessor speaks for
                // it: the getter, or the setter when there is no getter. GetMethod and SetMethod
                // return non-public accessors too.
                var acc = p.GetMethod ?? p.SetMethod;
                // The name is recorded before the flags are tested, so a derived property that the
                // flags reject still hides the base property of that name.
                if (acc == null || !names.Add(p.Name)) continue;
                if (inherited && acc.IsPrivate) continue;
                // One public accessor is enough to make the property public: { private get; set; }
                // on a public property is found with BindingFlags.Public.
                if (Fits(flags, acc.IsPublic || (p.SetMethod?.IsPublic ?? false), acc.IsStatic, inherited)) list.Add(p);
            }
            inherited = true;
        }
        return [.. list];
    }

    /// <summary>
    /// Selects by name and, when given, by exact property type. As GetProperties keeps one property
    /// per name, a case-sensitive lookup has at most one candidate.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags flags, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers)
        => GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                                                  && (returnType == null || p.PropertyType == returnType));

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override MemberInfo[] GetMembers(BindingFlags flags)
        => [.. GetFields(flags), .. GetMethods(flags), .. GetProperties(flags), .. GetConstructors(flags)];

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags flags)
    {
        // The comparison follows IgnoreCase for the exact and the prefix search alike.
        var cmp = (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // A trailing asterisk asks for a prefix search, as in the host's GetMember: "Get*" has the
        // stem "Get" and finds GetName and GetValue. Without it the whole name must match.
        bool prefix = name.EndsWith('*');
        var stem = prefix ? name[..^1] : name;
        // MemberTypes is a set of flags, so a request for Field | Property keeps members of both
        // kinds.
        return GetMembers(flags).Where(m => (m.MemberType & type) != 0
            && (prefix ? m.Name.StartsWith(stem, cmp) : string.Equals(m.Name, name, cmp))).ToArray();
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override EventInfo[] GetEvents(BindingFlags flags) => [];
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override EventInfo? GetEvent(string name, BindingFlags flags) => null;
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override Type[] GetNestedTypes(BindingFlags flags) => [];
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override Type? GetNestedType(string name, BindingFlags flags) => null;

    // ---- attributes ----

    public override object[] GetCustomAttributes(bool inherit) => AttributesOf(null, inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributesOf(attributeType, inherit);
    /// <summary>
    /// The attributes are constructed to answer this, so it costs as much as GetCustomAttributes
    /// and an attribute constructor that throws would surface here too.
    /// </summary>
    public override bool IsDefined(Type attributeType, bool inherit) => AttributesOf(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];

    /// <summary>
    /// Collects the attributes of the type and, with inherit, of its script bases, most derived
    /// first. The walk ends at the host base, whose attributes are not collected.
    /// </summary>
    object[] AttributesOf(Type? filter, bool inherit)
    {
        var list = new List<Attribute>();
        for (DomainType? t = ScriptType; t is ScriptType st; t = st.BaseType)
        {
            // The Serializable flag below is turned into an attribute for the type itself only; a
            // base's flag is passed over, in keeping with SerializableAttribute not being
            // inherited.
            list.AddRange(st.GetCustomAttributes());
            // [Serializable] is kept as a type flag, not as an attribute.
#pragma warning disable SYSLIB0050
            if (ReferenceEquals(st, ScriptType) && (st.Attributes & TypeAttributes.Serializable) != 0) list.Add(new SerializableAttribute());
#pragma warning restore SYSLIB0050
            if (!inherit) break;
        }
        return ScriptReflection.Filter(list, filter);
    }
}

public sealed partial class ScriptDomain
{
    /// <summary>The domain type behind a reflection type: the script type of a script type's view, else the host type.</summary>
    public DomainType TypeOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Undoes ScriptTypeView.ViewOf. Without this test a view would be passed to Host as if it
        // were a host type, and the script type behind it would be lost.
        return type is ScriptTypeView v ? v.ScriptType : Host(type);
    }
}

/// <summary>Shared pieces of the reflection view of script members.</summary>
internal static class ScriptReflection
{
    /// <summary>The attributes of <paramref name="filter"/>'s type (a host or script attribute type), in an array of that type where it is a host type.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public static object[] Filter(IReadOnlyList<Attribute> all, Type? filter)
    {
        // A null filter keeps everything. Matching is by instance, so asking for a base attribute
        // class also finds the classes derived from it.
        var picked = all.Where(a => filter == null || (filter is ScriptTypeView v ? v.IsInstanceOfType(a) : filter.IsInstanceOfType(a))).ToList();
        // Typed callers cast the result to an array of the attribute type, so a host attribute
        // filter gets exactly that: two matches for ObsoleteAttribute give an
        // ObsoleteAttribute[2]. A script attribute type has no host array type of its own, and a
        // filter such as an interface is no Attribute class, so these get object[].
        var arr = filter == null || filter is ScriptTypeView || !typeof(Attribute).IsAssignableFrom(filter)
            ? new object[picked.Count]
            : (object[])Array.CreateInstance(filter, picked.Count);
        for (int i = 0; i < picked.Count; i++) arr[i] = picked[i];
        return arr;
    }

    /// <summary>Script calls of Delegate.CreateDelegate with a script method's MethodInfo make an interpreter delegate.</summary>
    public static void Register(ScriptDomain d)
    {
        // Taken as method groups, not looked up by name: the other overloads need members trimming may remove.
        Delegate[] overloads = [(Func<Type, MethodInfo, Delegate>)Delegate.CreateDelegate, (Func<Type, MethodInfo, bool, Delegate?>)Delegate.CreateDelegate,
                                (Func<Type, object?, MethodInfo, Delegate>)Delegate.CreateDelegate, (Func<Type, object?, MethodInfo, bool, Delegate?>)Delegate.CreateDelegate];
        // The table is keyed by the MethodInfo of the overload, and all four share one handler,
        // which tells them apart by their parameters.
        foreach (var o in overloads) d.BuiltinRedirections[o.Method] = CreateDelegate;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trim.HostMembers)]
    static int CreateDelegate(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        // The arguments lie on the evaluation stack just below top. For the overload (Type,
        // object, MethodInfo, bool) with top = 10, at is 6: the type is in slot 6, the target in
        // 7, the method in 8 and the flag in 9.
        var ps = m.Method.GetParameters();
        int at = top - ps.Length;
        var type = (Type?)s[at].O ?? throw new ArgumentNullException("type");
        // The second parameter tells the overloads apart: it is object where a target is passed
        // and MethodInfo where not, which moves the method from at + 2 to at + 1.
        bool hasTarget = ps.Length > 1 && ps[1].ParameterType == typeof(object);
        object? target = hasTarget ? s[at + 1].O : null;
        var method = (MethodInfo?)s[at + (hasTarget ? 2 : 1)].O ?? throw new ArgumentNullException("method");
        // The overloads without a trailing bool throw on failure. Where it exists, it is the last
        // argument, at top - 1, and any value but 0 means true.
        bool throwOnFail = ps[^1].ParameterType != typeof(bool) || s[top - 1].L != 0;
        Delegate? made;
        if (method is ScriptMethodInfo smi)
        {
            // ScriptMethodInfo.CreateDelegate reports a method that does not fit with
            // ArgumentException. With throwOnFail false that becomes a null delegate, while other
            // exceptions still pass through.
            try { made = smi.CreateDelegate(type, target); }
            catch (ArgumentException) when (!throwOnFail) { made = null; }
        }
        else if (hasTarget) made = Delegate.CreateDelegate(type, target, method, throwOnFail);
        else made = Delegate.CreateDelegate(type, method, throwOnFail);
        // The result replaces the first argument and the returned index lies just above it, so all
        // arguments are popped and one value is pushed: in the example, slot 6 and a return of 7.
        s[at] = Value.FromObject(made);
        return at + 1;
    }

    /// <summary>
    /// Checks the argument count of a reflected call. Null stands for no arguments, and the count
    /// must match exactly, as defaults are not filled in. The caller's own array is returned, not a
    /// copy.
    /// </summary>
    public static object?[] Args(ScriptMethod m, object?[]? parameters)
    {
        var a = parameters ?? [];
        if (a.Length != m.ParameterCount) throw new TargetParameterCountException(m + " takes " + m.ParameterCount + " arguments, not " + a.Length);
        return a;
    }

    /// <summary>
    /// Finds the script object that a reflected call runs on. A static method gets null whatever
    /// was passed. Otherwise a null target, one that is no script object, and a script object of an
    /// unrelated type each raise TargetException, before any script code runs.
    /// </summary>
    public static ScriptObject? Target(ScriptMethod m, object? obj)
    {
        if (m.IsStatic) return null;
        var so = ScriptDomain.ToScript(obj) as ScriptObject ?? throw new TargetException(obj == null ? "a non-static method needs a target" : "the target is not a script object of " + m.DeclaringType.FullName);
        if (!m.DeclaringType.IsInstance(so)) throw new TargetException("the target is a " + so.Type.FullName + ", not a " + m.DeclaringType.FullName);
        return so;
    }
}

/// <summary>A field of a script type as reflection sees it; GetValue and SetValue work on script objects.</summary>
internal sealed class ScriptFieldInfo : FieldInfo
{
    public readonly ScriptField Field;
    public ScriptFieldInfo(ScriptField f) { Field = f; }

    public override string Name => Field.Name;
    public override Type DeclaringType => Field.DeclaringType.View;
    public override Type ReflectedType => DeclaringType;
    public override Type FieldType => ScriptTypeView.ViewOf(Field.FieldType)!;
    /// <summary>
    /// Read from the metadata row on each call, so the flags are those the module was compiled
    /// with.
    /// </summary>
    public override FieldAttributes Attributes => Field.DeclaringType.Module.Md.GetFieldDefinition(Field.Handle).Attributes;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("a script field has no runtime handle");
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Field.Handle);

    /// <summary>
    /// For a static field the passed object is ignored, so it may be null or anything else.
    /// </summary>
    public override object? GetValue(object? obj) => Field.GetValue(Field.IsStatic ? null : Target(obj));

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        // A negative slot marks a constant, which has no storage to write to, so it is refused
        // before the target is even looked at.
        if (Field.Slot < 0) throw new FieldAccessException("the constant field " + Field + " cannot be set");
        Field.SetValue(Field.IsStatic ? null : Target(obj), ScriptDomain.ToScript(value));
    }

    /// <summary>
    /// Accepts an object only if its script form is an instance of the declaring type, since the
    /// slot has a meaning only in objects of that type. Anything else, null included, raises
    /// ArgumentException, unlike ScriptReflection.Target with its TargetException.
    /// </summary>
    ScriptObject Target(object? obj)
        => ScriptDomain.ToScript(obj) is ScriptObject so && Field.DeclaringType.IsInstance(so) ? so
            : throw new ArgumentException("the field " + Field + " is not a field of " + (obj == null ? "null" : obj.GetType().FullName), nameof(obj));

    public override object[] GetCustomAttributes(bool inherit) => ScriptReflection.Filter(Field.GetCustomAttributes(), null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptReflection.Filter(Field.GetCustomAttributes(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    public override string ToString() => FieldType.Name + " " + Name;
}

/// <summary>A public field of a script type's host base class, on the host part of script objects.</summary>
internal sealed class HostFieldOnScript : FieldInfo
{
    readonly FieldInfo inner;
    public HostFieldOnScript(FieldInfo inner) { this.inner = inner; }
    /// <summary>
    /// The wrapped host FieldInfo accepts only instances of the host class, so a script object is
    /// replaced by its host part. Without a host part the script object itself is passed, and an
    /// object of another kind goes through unchanged.
    /// </summary>
    static object? Part(object? o) => o is ScriptObject so ? so.HostPart ?? so : o;
    public override string Name => inner.Name;
    public override Type? DeclaringType => inner.DeclaringType;
    public override Type? ReflectedType => inner.ReflectedType;
    public override Type FieldType => inner.FieldType;
    public override FieldAttributes Attributes => inner.Attributes;
    public override RuntimeFieldHandle FieldHandle => inner.FieldHandle;
    /// <summary>
    /// The value read is mapped back to its script form, the counterpart of the HostView conversion
    /// in SetValue.
    /// </summary>
    public override object? GetValue(object? obj) => ScriptDomain.ToScript(inner.GetValue(Part(obj)));
    /// <summary>
    /// A host field cannot hold a ScriptObject as such, so a script value is turned into a view
    /// that suits the field's type. Other values go in as they are, and the host's FieldInfo checks
    /// them.
    /// </summary>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
        => inner.SetValue(Part(obj), value is ScriptObject so ? so.Type.Module.Domain.HostView(so, inner.FieldType) : value, invokeAttr, binder, culture);
    public override object[] GetCustomAttributes(bool inherit) => inner.GetCustomAttributes(inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => inner.GetCustomAttributes(attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => inner.IsDefined(attributeType, inherit);
}

/// <summary>A parameter of a script method.</summary>
internal sealed class ScriptParameterInfo : ParameterInfo
{
    /// <summary>
    /// ParameterInfo's own properties read these protected fields, so filling them in replaces a
    /// set of overrides.
    /// </summary>
    public ScriptParameterInfo(MemberInfo member, string? name, Type type, int position)
    {
        MemberImpl = member;
        NameImpl = name;
        ClassImpl = type;
        PositionImpl = position;
        AttrsImpl = ParameterAttributes.None;
    }
}

internal static class ScriptParameters
{
    public static ParameterInfo[] Of(MemberInfo owner, ScriptMethod m)
    {
        var md = m.DeclaringType.Module.Md;
        // Names start as null, because metadata need not hold a row for each parameter; those
        // without one stay unnamed.
        var names = new string?[m.ParameterCount];
        foreach (var ph in md.GetMethodDefinition(m.Handle).GetParameters())
        {
            var p = md.GetParameter(ph);
            // Sequence numbers count from 1, and 0 is the return value, which is skipped here. For
            // M(int a, string b), the rows 1 and 2 fill names[0] and names[1]. The upper bound
            // keeps a row that exceeds the signature from writing past the array.
            if (p.SequenceNumber > 0 && p.SequenceNumber <= names.Length) names[p.SequenceNumber - 1] = md.GetString(p.Name);
        }
        var r = new ParameterInfo[m.ParameterCount];
        // The count and the types come from the method's signature and not from the parameter
        // rows, so each position gets an entry even when its name is missing.
        for (int i = 0; i < r.Length; i++) r[i] = new ScriptParameterInfo(owner, names[i], ScriptTypeView.ViewOf(m.ParamTypes[i])!, i);
        return r;
    }

    public static MethodAttributes Attributes(ScriptMethod m) => m.Attrs;
}

/// <summary>A method of a script type as reflection sees it; Invoke runs it (virtually) on a script object.</summary>
internal sealed class ScriptMethodInfo : MethodInfo
{
    public readonly ScriptMethod Method;
    public ScriptMethodInfo(ScriptMethod m) { Method = m; }

    public override string Name => Method.Name;
    public override Type DeclaringType => Method.DeclaringType.View;
    public override Type ReflectedType => DeclaringType;
    public override Type ReturnType => ScriptTypeView.ViewOf(Method.ReturnType)!;
    public override MethodAttributes Attributes => Method.Attrs;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("a script method has no runtime handle");
    /// <summary>
    /// Position -1 is reflection's mark for the return value, which has no name.
    /// </summary>
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => new ScriptParameterInfo(this, null, ReturnType, -1);
    public override ParameterInfo[] GetParameters() => ScriptParameters.Of(this, Method);
    public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.IL;
    public override MethodInfo GetBaseDefinition() => this;
    public override bool IsGenericMethodDefinition => Method.IsGenericDefinition;
    public override bool ContainsGenericParameters => Method.IsGenericDefinition;
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        // The target is checked against the declaring type first, so the search for an override
        // below starts from an object known to have the method.
        var target = ScriptReflection.Target(Method, obj);
        // Like a virtual call: with a MethodInfo of B.Run and a target of type D that overrides
        // it, D.Run runs. Static and non-virtual methods run as they are.
        var m = Method.IsVirtual && target != null ? target.Type.FindOverride(Method) : Method;
        // The arguments are counted against the method that was reflected on, whose signature an
        // override shares. The last argument is true unless the caller asked for
        // DoNotWrapExceptions.
        return Method.DeclaringType.Module.Domain.InvokeReflected(m, target, ScriptReflection.Args(Method, parameters), (invokeAttr & BindingFlags.DoNotWrapExceptions) == 0);
    }

    public override bool IsGenericMethod => Method.GenericArity > 0;
    /// <summary>
    /// A non-generic method has no method arguments, which gives an empty array and not null.
    /// </summary>
    public override Type[] GetGenericArguments() => (Method.MethodArgs ?? []).Select(a => ScriptTypeView.ViewOf(a)!).ToArray();

    [RequiresDynamicCode("A script method is instantiated by the interpreter; the annotation matches the base.")]
    [RequiresUnreferencedCode("A script method is instantiated by the interpreter; the annotation matches the base.")]
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        // Only an open definition can be given type arguments, so calling this on an already
        // instantiated method throws.
        if (!Method.IsGenericDefinition) throw new InvalidOperationException(Method + " is not a generic method definition");
        if (typeArguments.Length != Method.GenericArity) throw new ArgumentException(Method + " takes " + Method.GenericArity + " type arguments, not " + typeArguments.Length);
        var d = Method.DeclaringType.Module.Domain;
        // TypeOf unwraps script views, so script and host types can be mixed as type arguments.
        // The info is obtained from the declaring type, the same way GetMethods gets its infos.
        return Method.DeclaringType.MethodInfoOf(Method.MakeGeneric(typeArguments.Select(d.TypeOf).ToArray()));
    }

    // A delegate over a script method runs it in the interpreter; the runtime's own CreateDelegate knows only its methods.
    public override Delegate CreateDelegate(Type delegateType) => CreateDelegate(delegateType, null);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    public override Delegate CreateDelegate(Type delegateType, object? target)
    {
        // The checks from here to the call of Create fail with ArgumentException or a type derived
        // from it. ScriptReflection.CreateDelegate catches that type to return null, so a new
        // check should keep to it.
        ArgumentNullException.ThrowIfNull(delegateType);
        if (Method.IsGenericDefinition) throw new ArgumentException("cannot bind a delegate to the open generic method " + Method);
        var so = ScriptDomain.ToScript(target);
        // An instance method needs its target now, as delegates that take the target as their
        // first argument are not made.
        if (!Method.IsStatic && so == null) throw new ArgumentException("an open delegate over the instance method " + Method + " is not supported; give a target");
        if (!Method.IsStatic && !Method.DeclaringType.IsInstance(so!)) throw new ArgumentException("the target is not a " + Method.DeclaringType.FullName);
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var ps = invoke.GetParameters();
        // The parameter counts must agree, and both sides must return a value or neither. Each
        // parameter is tested from the delegate's type to the method's, and the result the other
        // way round, through the two Fits overloads.
        bool fits = typeof(Delegate).IsAssignableFrom(delegateType) && ps.Length == Method.ParameterCount
            && (invoke.ReturnType == typeof(void)) == !Method.ReturnsValue
            && ps.Select((p, i) => Fits(p.ParameterType, Method.ParamTypes[i])).All(x => x)
            && (!Method.ReturnsValue || Fits(Method.ReturnType, invoke.ReturnType));
        if (!fits) throw new ArgumentException("the method " + Method + " does not fit the delegate type " + delegateType);
        // For a static method a passed target is dropped, so it does not become a bound first
        // argument.
        return Method.DeclaringType.Module.Domain.Delegates.Create(delegateType, Method, Method.IsStatic ? null : so);
    }

    // A value passes between the delegate's and the method's types as it is (script types stand as their host stand-ins).
    static bool Fits(Type delegateSide, DomainType methodSide) => Fits(methodSide, delegateSide);

    /// <summary>
    /// Tells whether a value can pass unconverted. Equal types fit, and so does any pair with a
    /// script type on one side, which is not examined further. Example: string and object fit, but
    /// int and long or int and object do not, since those would need a conversion or boxing.
    /// </summary>
    static bool Fits(DomainType from, Type to)
    {
        var f = from.ReflectionType;
        if (f == to || from is ScriptType || to is ScriptTypeView) return true;
        // A by-ref parameter fits only another by-ref one with the same element type, since both
        // sides then read and write the same storage.
        if (f.IsByRef || to.IsByRef) return f.IsByRef && to.IsByRef && f.GetElementType() == to.GetElementType();
        // Reference types fit when either one is assignable to the other, so object against string
        // is accepted in both directions.
        return !f.IsValueType && !to.IsValueType && (to.IsAssignableFrom(f) || f.IsAssignableFrom(to));
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptReflection.Filter(Method.GetCustomAttributes(), null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptReflection.Filter(Method.GetCustomAttributes(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    public override string ToString() => ReturnType.Name + " " + Name + "(" + string.Join(", ", GetParameters().Select(p => p.ParameterType.Name)) + ")";
}

/// <summary>A constructor of a script type; Invoke creates a script object with it.</summary>
internal sealed class ScriptConstructorInfo : ConstructorInfo
{
    public readonly ScriptMethod Method;
    public ScriptConstructorInfo(ScriptMethod m) { Method = m; }

    public override string Name => ".ctor";
    public override Type DeclaringType => Method.DeclaringType.View;
    public override Type ReflectedType => DeclaringType;
    public override MethodAttributes Attributes => Method.Attrs;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("a script constructor has no runtime handle");
    public override ParameterInfo[] GetParameters() => ScriptParameters.Of(this, Method);
    public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.IL;

    /// <summary>
    /// Works in two steps, as a new expression does: the object is made without running a
    /// constructor, then this constructor runs on it. If the constructor throws, the object is not
    /// returned.
    /// </summary>
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var d = Method.DeclaringType.Module.Domain;
        var o = d.CreateUninitialized(Method.DeclaringType);
        d.InvokeReflected(Method, o, ScriptReflection.Args(Method, parameters), (invokeAttr & BindingFlags.DoNotWrapExceptions) == 0);
        return o;
    }

    /// <summary>
    /// Runs the constructor on an object that exists already, so nothing is created and the result
    /// is null. The target must be an instance of the declaring type.
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        Method.DeclaringType.Module.Domain.InvokeReflected(Method, ScriptReflection.Target(Method, obj), ScriptReflection.Args(Method, parameters), (invokeAttr & BindingFlags.DoNotWrapExceptions) == 0);
        return null;
    }

    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
}

/// <summary>A property of a script type, read and written through its script accessors.</summary>
internal sealed class ScriptPropertyInfo : PropertyInfo
{
    readonly ScriptType owner;
    readonly PropertyDefinitionHandle handle;
    /// <summary>
    /// Either may be null, but not both: PropertyType and GetIndexParameters fall back to the
    /// setter without a check when there is no getter.
    /// </summary>
    readonly ScriptMethodInfo? getter, setter;

    public ScriptPropertyInfo(ScriptType owner, PropertyDefinitionHandle handle, ScriptMethodInfo? getter, ScriptMethodInfo? setter)
    {
        this.owner = owner;
        this.handle = handle;
        this.getter = getter;
        this.setter = setter;
        Name = owner.Module.Md.GetString(owner.Module.Md.GetPropertyDefinition(handle).Name);
    }

    public override string Name { get; }
    public override Type DeclaringType => owner.View;
    public override Type ReflectedType => DeclaringType;
    /// <summary>
    /// Without a getter the type is that of the setter's last parameter, the value. A write-only
    /// this[int i] of type string has a setter taking (int, string), so the type is string and the
    /// index parameters are the leading (int).
    /// </summary>
    public override Type PropertyType => getter?.ReturnType ?? setter!.GetParameters()[^1].ParameterType;
    public override PropertyAttributes Attributes => owner.Module.Md.GetPropertyDefinition(handle).Attributes;
    public override bool CanRead => getter != null;
    public override bool CanWrite => setter != null;
    /// <summary>
    /// Leaves out a missing accessor, and a non-public one unless it was asked for, so the array
    /// may be empty.
    /// </summary>
    public override MethodInfo[] GetAccessors(bool nonPublic) => new[] { getter, setter }.Where(m => m != null && (nonPublic || m.IsPublic)).ToArray()!;
    public override MethodInfo? GetGetMethod(bool nonPublic) => getter != null && (nonPublic || getter.IsPublic) ? getter : null;
    public override MethodInfo? GetSetMethod(bool nonPublic) => setter != null && (nonPublic || setter.IsPublic) ? setter : null;
    public override ParameterInfo[] GetIndexParameters() => getter != null ? getter.GetParameters() : setter!.GetParameters()[..^1];

    /// <summary>
    /// Goes through the getter's Invoke, so overrides are honoured and the target and the index
    /// count are checked there.
    /// </summary>
    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
        => (getter ?? throw new ArgumentException("the property " + Name + " has no getter")).Invoke(obj, invokeAttr, binder, index ?? [], culture);

    /// <summary>
    /// The setter takes the value after the index arguments, so it is appended last: index [3] and
    /// value "x" become the arguments (3, "x"). A plain property gets the value alone.
    /// </summary>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
        => (setter ?? throw new ArgumentException("the property " + Name + " has no setter")).Invoke(obj, invokeAttr, binder, [.. index ?? [], value], culture);

    public override object[] GetCustomAttributes(bool inherit) => ScriptReflection.Filter(Attributes_(), null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptReflection.Filter(Attributes_(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];

    /// <summary>
    /// The name is written in full because Attributes alone would mean this class's property of
    /// that name. The attributes are constructed anew on each call.
    /// </summary>
    IReadOnlyList<Attribute> Attributes_() => Kesto.Interpreter.Attributes.Construct(owner.Module, owner.Module.Md.GetPropertyDefinition(handle).GetCustomAttributes());
}

/// <summary>The assembly of a script module as reflection sees it: its name, its types and its own attributes.</summary>
internal sealed class ScriptAssembly : Assembly
{
    readonly ScriptModule module;
    /// <summary>
    /// Filled by Own on first use and kept, so later calls hand out the same attribute objects.
    /// </summary>
    IReadOnlyList<Attribute>? attributes;
    public ScriptAssembly(ScriptModule m) { module = m; }

    /// <summary>
    /// A module without an assembly manifest has no version row to read, so it reports 0.0.0.0.
    /// </summary>
    Version Version => module.Md.IsAssembly ? module.Md.GetAssemblyDefinition().Version : new Version(0, 0, 0, 0);
    public override string FullName => module.Name + ", Version=" + Version + ", Culture=neutral, PublicKeyToken=null";
    public override AssemblyName GetName(bool copiedName) => new(module.Name) { Version = Version };
    public override string Location => "";
    public override bool ReflectionOnly => false;

    /// <summary>
    /// Lists each type definition, nested ones included, as a view. "&lt;Module&gt;" is the pseudo
    /// type that holds a module's global members, and reflection does not list it.
    /// </summary>
    [RequiresUnreferencedCode("A script module lists its own types; the annotation matches the base.")]
    public override Type[] GetTypes()
        => module.Md.TypeDefinitions.Select(module.GetTypeDef).Where(t => t.Name != "<Module>").Select(t => (Type)t.View).ToArray();

    /// <summary>
    /// IsVisible also looks at the enclosing types, so a public type nested in a non-public one is
    /// left out.
    /// </summary>
    [RequiresUnreferencedCode("A script module lists its own types; the annotation matches the base.")]
    public override Type[] GetExportedTypes() => GetTypes().Where(t => t.IsVisible).ToArray();

    [RequiresUnreferencedCode("A script module lists its own types; the annotation matches the base.")]
    public override Type? GetType(string name, bool throwOnError, bool ignoreCase)
    {
        // The module's own lookup serves the case-sensitive search. Ignoring case means comparing
        // the full names of all types in turn, and the first match in metadata order is taken.
        var t = ignoreCase ? GetTypes().FirstOrDefault(x => string.Equals(x.FullName, name, StringComparison.OrdinalIgnoreCase)) : module.FindType(name)?.View;
        return t ?? (throwOnError ? throw new TypeLoadException("the script module " + module.Name + " has no type " + name) : null);
    }

    /// <summary>
    /// Assembly attributes hang on the manifest row, so a module without one gives an empty list.
    /// </summary>
    IReadOnlyList<Attribute> Own() => attributes ??= module.Md.IsAssembly
        ? Kesto.Interpreter.Attributes.Construct(module, module.Md.GetAssemblyDefinition().GetCustomAttributes())
        : [];

    public override object[] GetCustomAttributes(bool inherit) => ScriptReflection.Filter(Own(), null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptReflection.Filter(Own(), attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    public override string ToString() => FullName;
    /// <summary>
    /// Compared by reference, so one module must keep to one ScriptAssembly instance for its types
    /// to share an assembly. The hash is the module's, which is the same on each call and so agrees
    /// with this.
    /// </summary>
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => module.GetHashCode();
}
