using System.Diagnostics.CodeAnalysis;
namespace Kesto.Interpreter;

/// <summary>
/// A type as the script domain sees it: a host type compiled into the program, or a script type read
/// from a loaded module. Both stand behind this one class so the table of loaded types can hold either.
/// </summary>
public abstract class DomainType
{
    public abstract string FullName { get; }
    public abstract string Name { get; }
    /// <summary>True for a type compiled into the host, false for a type of a script module.</summary>
    public abstract bool IsHostType { get; }
    /// <summary>The host's reflection type that holds values of this type (ScriptObject for script classes).</summary>
    public abstract Type ReflectionType { get; }
    public virtual DomainType? BaseType => null;
    public virtual bool IsValueType => ReflectionType.IsValueType;
    public virtual bool IsInterface => ReflectionType.IsInterface;
    public virtual bool IsEnum => ReflectionType.IsEnum;
    public virtual DomainType? ElementType => null;
    /// <summary>Generic arguments as types of the domain (script or host), empty when not generic.</summary>
    public virtual IReadOnlyList<DomainType> GenericArguments => [];

    internal Mk Mk;
    internal StackKind Stack;

    internal void SetKind(Mk k) { Mk = k; Stack = Marshal.StackOf(k); }

    /// <summary>Whether a value held in a slot's object part is an instance of this type.</summary>
    internal abstract bool IsInstance(object o);

    public override string ToString() => FullName;

    internal static bool Same(DomainType a, DomainType b)
    {
        if (ReferenceEquals(a, b)) return true;
        return (a, b) switch
        {
            (HostType x, HostType y) => x.ReflectionType == y.ReflectionType && SameArgs(x.GenericArguments, y.GenericArguments),
            (ArrayDomainType x, ArrayDomainType y) => x.Rank == y.Rank && Same(x.Element, y.Element),
            (ByRefDomainType x, ByRefDomainType y) => Same(x.Element, y.Element),
            (GenericParamType x, GenericParamType y) => x.Index == y.Index && x.IsMethod == y.IsMethod,
            (ScriptType x, ScriptType y) => x.Definition == y.Definition && x.Module == y.Module && SameArgs(x.GenericArguments, y.GenericArguments),
            _ => false,
        };
    }

    static bool SameArgs(IReadOnlyList<DomainType> a, IReadOnlyList<DomainType> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!Same(a[i], b[i])) return false;
        return true;
    }
}

/// <summary>A type compiled into the host, possibly a host generic type instantiated with script types.</summary>
public sealed class HostType : DomainType
{
    readonly Type type;
    readonly DomainType[] args;

    internal HostType(Type type, DomainType[]? args = null)
    {
        this.type = type;
        this.args = args ?? [];
        SetKind(Marshal.KindOf(type));
        // An enum's value sits in the number part of a slot, as wide as its underlying type: boxing it must make the box.
        if (type.IsEnum) Stack = Marshal.StackOf(Marshal.KindOf(Enum.GetUnderlyingType(type)));
    }

    public override string FullName => type.FullName ?? type.Name;
    public override string Name => type.Name;
    public override bool IsHostType => true;
    public override Type ReflectionType => type;
    public override IReadOnlyList<DomainType> GenericArguments => args;
    public override DomainType? ElementType => type.HasElementType ? new HostType(type.GetElementType()!) : null;
    // A script object is what its script type says, not what the interpreter's own class implements.
    internal override bool IsInstance(object o)
    {
        if (IsNullableOfScript) return args[0].IsInstance(o);
        // A boxed script enum is an Enum and a ValueType, as a host enum's box is.
        if (o is ScriptEnum) return type == typeof(Enum) || type == typeof(ValueType) || type.IsInstanceOfType(o);
        if (o is ScriptObject so && type != typeof(ScriptObject))
            return so.Type.ImplementsHost(type) || so.HostPart != null && type.IsInstanceOfType(so.HostPart);
        return type.IsInstanceOfType(o) || type.IsArray && o is ScriptObject[] && ArrayCalls.IsArrayOf(o, new HostType(type.GetElementType()!), type.GetArrayRank());
    }

    /// <summary>Nullable&lt;S&gt; of a script struct S, held as S's box or null.</summary>
    internal bool IsNullableOfScript => type == typeof(Nullable<ScriptStructStandIn>);

    /// <summary>The host type a domain type stands as in a host generic instantiation: host code holds a nullable script struct as an object.</summary>
    internal static Type ArgumentOf(DomainType a) => a is HostType { IsNullableOfScript: true } ? typeof(object) : a.ReflectionType;
}

/// <summary>Stands for a script struct where the host needs a struct type argument (Nullable of a script struct).</summary>
internal struct ScriptStructStandIn { }

/// <summary>An array whose element type is a script type.</summary>
internal sealed class ArrayDomainType : DomainType
{
    public readonly DomainType Element;
    public readonly int Rank;
    readonly Type runtime;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public ArrayDomainType(DomainType element, int rank)
    {
        Element = element;
        Rank = rank;
        runtime = rank == 1 ? element.ReflectionType.MakeArrayType() : element.ReflectionType.MakeArrayType(rank);
        SetKind(Mk.Obj);
    }

    public override string FullName => Element.FullName + (Rank == 1 ? "[]" : "[" + new string(',', Rank - 1) + "]");
    public override string Name => Element.Name + "[]";
    public override bool IsHostType => false;
    public override Type ReflectionType => runtime;
    public override DomainType? ElementType => Element;
    public override bool IsValueType => false;
    public override bool IsInterface => false;
    public override bool IsEnum => false;

    // A ScriptObject[] holds any script class: its recorded element type decides.
    internal override bool IsInstance(object o) => ArrayCalls.IsArrayOf(o, Element, Rank);
}

/// <summary>A managed pointer type (ref, out, in).</summary>
internal sealed class ByRefDomainType : DomainType
{
    public readonly DomainType Element;
    public ByRefDomainType(DomainType element) { Element = element; SetKind(Mk.Ptr); }
    public override string FullName => Element.FullName + "&";
    public override string Name => Element.Name + "&";
    public override bool IsHostType => Element.IsHostType;
    public override Type ReflectionType => Element.ReflectionType.MakeByRefType();
    public override DomainType? ElementType => Element;
    public override bool IsValueType => false;
    public override bool IsInterface => false;
    public override bool IsEnum => false;
    internal override bool IsInstance(object o) => false;
}

/// <summary>A generic parameter left open, used only while matching signatures.</summary>
internal sealed class GenericParamType : DomainType
{
    public readonly int Index;
    public readonly bool IsMethod;
    public GenericParamType(int index, bool isMethod) { Index = index; IsMethod = isMethod; SetKind(Mk.Obj); }
    public override string FullName => (IsMethod ? "!!" : "!") + Index;
    public override string Name => FullName;
    public override bool IsHostType => false;
    public override Type ReflectionType => typeof(object);
    public override bool IsValueType => false;
    public override bool IsInterface => false;
    public override bool IsEnum => false;
    internal override bool IsInstance(object o) => true;
}
