using System.Reflection;

namespace Kesto.Interpreter;

/// <summary>A virtual call of a script method, with a cache of the last two receiver types.</summary>
internal sealed class VirtualSite
{
    public readonly ScriptMethod Method;
    public readonly int ArgCount;
    // Each entry is one immutable pair, so threads sharing the site never see a type with another type's target.
    public Entry? Cached;
    // A second entry, so a site that sees two types in turn (a loop over mixed subclasses) keeps hitting.
    public Entry? Other;
    public VirtualSite(ScriptMethod m) { Method = m; ArgCount = m.ArgCount; }

    public sealed class Entry
    {
        public readonly ScriptType Type;
        public readonly ScriptMethod Target;
        public Entry(ScriptType type, ScriptMethod target) { Type = type; Target = target; }
    }
}

/// <summary>A call of a host method through reflection, with its parameters' kinds worked out once.</summary>
internal sealed class HostSite
{
    public readonly MethodBase Method;
    public readonly DomainType[]? GenericArgs;
    public readonly Mk[] ParamKinds;
    public readonly Type[] ParamTypes;
    public readonly Mk[] ByRefKinds;
    public readonly bool[] ByRef;
    public readonly bool AnyByRef;
    // A parameter of a reference type other than object, where a script object or delegate may need converting first.
    public readonly bool AnyConvertibleParam;
    public readonly Mk RetKind;
    public readonly Type RetType;
    public readonly bool HasThis;
    public readonly bool IsVirtual;
    public readonly bool ValueTypeThis;
    public readonly int ArgCount;
    public readonly Type DeclaringType;
    public MethodInvoker? Invoker;
    public FastCall? Fast;
    // A collection or builder member run in place (see InPlaceMember), when the site's member is one.
    public InPlaceMember? InPlace;
    public bool FastTried;
    // The last delegates called here that run script methods, so a call skips looking at their targets.
    public Delegate? LastDelegate, PrevDelegate;
    public DelegateThunk? LastThunk, PrevThunk;
    public ConstructorInvoker? Ctor;

    public HostSite(MethodBase m, DomainType[]? genericArgs, bool virtualCall)
    {
        Method = m;
        GenericArgs = genericArgs;
        DeclaringType = m.DeclaringType!;
        var ps = m.GetParameters();
        ParamKinds = new Mk[ps.Length];
        ParamTypes = new Type[ps.Length];
        ByRef = new bool[ps.Length];
        ByRefKinds = new Mk[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            if (t.IsByRef)
            {
                ByRef[i] = true;
                AnyByRef = true;
                t = t.GetElementType()!;
                ByRefKinds[i] = Marshal.KindOf(t);
            }
            if (t.IsByRefLike) throw new NotSupportedException("a by-ref-like parameter type " + t.Name);
            ParamTypes[i] = t;
            ParamKinds[i] = ByRef[i] ? Mk.Ptr : Marshal.KindOf(t);
            if (!t.IsValueType && t != typeof(object)) AnyConvertibleParam = true;
        }
        RetType = m is MethodInfo mi ? mi.ReturnType : m.DeclaringType!;
        if (RetType.IsByRef || RetType.IsByRefLike) throw new NotSupportedException("a by-ref return type " + RetType.Name);
        RetKind = Marshal.KindOf(RetType);
        HasThis = !m.IsStatic && m is not ConstructorInfo;
        IsVirtual = virtualCall && m.IsVirtual && !m.IsFinal;
        ValueTypeThis = HasThis && DeclaringType.IsValueType;
        ArgCount = ps.Length + (HasThis ? 1 : 0);
    }
}

/// <summary>A call that a redirection or built-in handler serves in place of the host method.</summary>
internal sealed class RedirectSite
{
    public readonly RedirectionHandler Handler;
    public readonly CalledMethod Called;
    public RedirectSite(RedirectionHandler handler, CalledMethod called) { Handler = handler; Called = called; }
}

/// <summary>A static field of a script type, and the type whose static constructor guards it.</summary>
internal sealed class StaticRef
{
    public readonly ScriptType Type;
    public readonly int Slot;
    public StaticRef(ScriptType type, int slot) { Type = type; Slot = slot; }
}

/// <summary>A host field with the kind of its value.</summary>
internal sealed class HostField
{
    public readonly FieldInfo Field;
    public readonly Mk Kind;
    // A registered binding serves the field without reflection.
    public readonly FieldBinding? Bound;
    public HostField(FieldInfo f, FieldBinding? bound = null) { Field = f; Kind = Marshal.KindOf(f.FieldType); Bound = bound; }
}

/// <summary>Creation of a delegate of a given host type over a script or host method.</summary>
internal sealed class DelegateSite
{
    public readonly Type DelegateType;
    public DelegateSite(Type t) { DelegateType = t; }
}

/// <summary>A leave that runs finally blocks on its way out.</summary>
internal sealed class LeaveInfo
{
    public readonly int[] Handlers;
    public readonly int[] Slots;
    public LeaveInfo(int[] handlers, int[] slots) { Handlers = handlers; Slots = slots; }
}
