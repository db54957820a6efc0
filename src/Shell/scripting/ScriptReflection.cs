/*
 * Presents script types to reflection-based host code as Type, FieldInfo and MethodInfo objects.
 * ScriptReflection.TypeOf is the way in: it gives a script type its view and a host type its real
 * Type. The view builds field and method wrappers from the interpreter's metadata, and these call
 * TypeOf again for field, return and base types, so a reader can walk nested records. Reads,
 * writes and calls end at the script field or the domain.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kesto.Interpreter;

/// <summary>A reflection view of script record types for the configuration-table reader: fields in declaration order
/// with their host attributes, settable on script objects, and methods by name, over the script domain's own
/// description of the type. One view per script type.</summary>
internal static class ScriptReflection
{
    /// <summary>
    /// Keys are held weakly, so a view does not keep its script type alive, even though the view
    /// refers back to it. The table hands out one view per key, which the reference equality of
    /// ScriptRecordType relies on.
    /// </summary>
    static readonly ConditionalWeakTable<ScriptType, ScriptRecordType> views = new();

    /// <summary>
    /// The domain matters only when the view is created; later calls for the same script type
    /// return the view with its first domain.
    /// </summary>
    public static Type TypeOf(ScriptDomain domain, ScriptType t) => views.GetValue(t, x => new ScriptRecordType(domain, x));

    internal static Type TypeOf(ScriptDomain domain, DomainType t) => t is ScriptType st ? TypeOf(domain, st) : t.ReflectionType;
}

/// <summary>
/// Delegates to typeof(ScriptObject), so whatever is not overridden here answers for that host
/// class and not for the script type.
/// </summary>
internal sealed class ScriptRecordType : TypeDelegator
{
    readonly ScriptType type;
    /// <summary>
    /// Filled on first use and then kept, so the field wrappers and the attributes they cache are
    /// shared by later queries.
    /// </summary>
    FieldInfo[]? fields;

    public ScriptRecordType(ScriptDomain domain, ScriptType type) : base(typeof(ScriptObject)) { Domain = domain; this.type = type; }

    public ScriptDomain Domain { get; }

    public ScriptType ScriptType => type;
    public override string Name => type.Name;
    public override string FullName => type.FullName;
    /// <summary>
    /// Cuts at the last dot: "Game.Data.Item" gives "Game.Data", and a name without a dot gives
    /// null.
    /// </summary>
    public override string? Namespace { get { var i = type.FullName.LastIndexOf('.'); return i < 0 ? null : type.FullName[..i]; } }
    public override Type? BaseType => type.BaseType == null ? null : ScriptReflection.TypeOf(Domain, type.BaseType);
    /// <summary>
    /// Returns the view itself, since the delegated value would be ScriptObject's and make
    /// different script types look alike to code that compares underlying types.
    /// </summary>
    public override Type UnderlyingSystemType => this;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => type.FullName;

    FieldInfo[] All() => fields ??= type.Fields.Select(f => (FieldInfo)new ScriptRecordField(this, f)).ToArray();

    /// <summary>
    /// The array is new on each call but the wrappers in it are the cached ones, in the order of
    /// the script type's field list.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public override FieldInfo[] GetFields(BindingFlags bindingAttr) => All().Where(f => Matches(f.IsStatic, f.IsPublic, bindingAttr)).ToArray();

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) => GetFields(bindingAttr).FirstOrDefault(f => f.Name == name);

    /// <summary>
    /// Constructors are left out, as in normal reflection. Wrappers are made afresh on each call,
    /// which is why ScriptRecordMethod defines its own equality.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    public override MethodInfo[] GetMethods(BindingFlags bindingAttr) =>
        type.Methods.Where(m => !m.IsConstructor && Matches(m.IsStatic, m.IsPublic, bindingAttr)).Select(m => (MethodInfo)new ScriptRecordMethod(this, m)).ToArray();

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base of a script type is a script type's view or a host type the script module names.")]
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        // Names must match exactly, including case.
        var found = GetMethods(bindingAttr).Where(m => m.Name == name).ToArray();
        if (found.Length > 1 && types == null) throw new AmbiguousMatchException("more than one method " + type.FullName + "." + name);
        // Nothing found here moves the search to the base type unless DeclaredOnly is set. A
        // script base comes back into this method through its own view; a host base is searched by
        // normal reflection.
        if (found.Length == 0 && (bindingAttr & BindingFlags.DeclaredOnly) == 0 && BaseType != null) return BaseType.GetMethod(name, bindingAttr);
        return found.FirstOrDefault();
    }

    /// <summary>
    /// Both halves must be satisfied: Public | Instance selects public instance members, while
    /// Public alone selects nothing because neither Static nor Instance is given.
    /// </summary>
    static bool Matches(bool isStatic, bool isPublic, BindingFlags flags) =>
        (isStatic ? flags.HasFlag(BindingFlags.Static) : flags.HasFlag(BindingFlags.Instance))
        && (isPublic ? flags.HasFlag(BindingFlags.Public) : flags.HasFlag(BindingFlags.NonPublic));
}

internal sealed class ScriptRecordField(ScriptRecordType owner, ScriptField scriptField) : FieldInfo
{
    readonly ScriptField sf = scriptField;
    /// <summary>
    /// Read from the script field on first request, then reused by the attribute queries below.
    /// </summary>
    IReadOnlyList<Attribute>? attributes;

    IReadOnlyList<Attribute> Attrs => attributes ??= sf.GetCustomAttributes();

    public override string Name => sf.Name;
    /// <summary>
    /// A field of a script type reports that type's view, so its own fields can be read the same
    /// way.
    /// </summary>
    public override Type FieldType => ScriptReflection.TypeOf(owner.Domain, sf.FieldType);
    public override Type DeclaringType => owner;
    public override Type ReflectedType => owner;
    /// <summary>
    /// Anything not public is reported as private, protected and internal fields included.
    /// </summary>
    public override FieldAttributes Attributes => (sf.IsPublic ? FieldAttributes.Public : FieldAttributes.Private) | (sf.IsStatic ? FieldAttributes.Static : 0);
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("a script field has no runtime handle");
    public override object? GetValue(object? obj) => sf.GetValue(obj as ScriptObject);

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        // An instance field refuses null or a foreign object here, before the write. A static
        // field needs no target, so obj may be null.
        if (!sf.IsStatic && obj is not ScriptObject so) throw new TargetException("the field " + sf + " needs a script object of " + owner.FullName);
        sf.SetValue(obj as ScriptObject, value);
    }

    public override object[] GetCustomAttributes(bool inherit) => Attrs.ToArray<object>();
    /// <summary>
    /// Matches by instance, so asking for a base attribute class also returns attributes derived
    /// from it.
    /// </summary>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => Attrs.Where(attributeType.IsInstanceOfType).ToArray<object>();
    public override bool IsDefined(Type attributeType, bool inherit) => Attrs.Any(attributeType.IsInstanceOfType);
}

/// <summary>
/// Wraps one script method for lookup by name and for calls; invoking it runs the script code in
/// the owner's domain.
/// </summary>
internal sealed class ScriptRecordMethod(ScriptRecordType owner, ScriptMethod method) : MethodInfo
{
    public ScriptMethod ScriptMethod => method;
    public override string Name => method.Name;
    public override Type DeclaringType => owner;
    public override Type ReflectedType => owner;
    public override Type ReturnType => method.ReturnType.ReflectionType == typeof(void) ? typeof(void) : ScriptReflection.TypeOf(owner.Domain, method.ReturnType);
    public override MethodAttributes Attributes => (method.IsPublic ? MethodAttributes.Public : MethodAttributes.Private)
        | (method.IsStatic ? MethodAttributes.Static : 0) | (method.IsVirtual ? MethodAttributes.Virtual : 0) | (method.IsAbstract ? MethodAttributes.Abstract : 0);
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("a script method has no runtime handle");
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => this;
    public override MethodInfo GetBaseDefinition() => this;
    public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.IL;
    public override ParameterInfo[] GetParameters() => [];
    /// <summary>
    /// Target and arguments go to the domain as given; binder, flags and culture play no part.
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture) =>
        owner.Domain.Invoke(method, obj, parameters);
    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
    /// <summary>
    /// Two wrappers are equal when they wrap the same script method under the same declaring view;
    /// the hash comes from that method, so equal wrappers hash alike.
    /// </summary>
    public override bool Equals(object? o) => o is ScriptRecordMethod m && m.ScriptMethod == method && m.DeclaringType == DeclaringType;
    public override int GetHashCode() => method.GetHashCode();
}
