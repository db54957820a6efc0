using System.Reflection;

namespace Kesto.Interpreter;

/// <summary>
/// Serves a call of a host method in place of the host method. The call's arguments are the topmost
/// entries of <paramref name="stack"/> below <paramref name="top"/> (first argument deepest, an instance
/// method's target before its arguments). The handler takes them, pushes at most one result at the
/// position of the first argument and returns the new top of the stack.
/// </summary>
public delegate int RedirectionHandler(Interpreter interpreter, Value[] stack, int top, CalledMethod method, bool isNewObj);

/// <summary>The host method a script called, with its generic arguments as types of the domain.</summary>
public sealed class CalledMethod
{
    public MethodBase Method { get; }
    /// <summary>The method's generic arguments, each a host type or a script type.</summary>
    public IReadOnlyList<DomainType> GenericArguments { get; }
    public int ParameterCount { get; }
    public bool HasThis { get; }

    internal CalledMethod(MethodBase method, DomainType[]? genericArgs)
    {
        Method = method;
        GenericArguments = genericArgs ?? (method.IsGenericMethod ? method.GetGenericArguments().Select(t => (DomainType)new HostType(t)).ToArray() : []);
        ParameterCount = method.GetParameters().Length;
        HasThis = !method.IsStatic && method is not ConstructorInfo;
    }

    public int ArgumentCount => ParameterCount + (HasThis ? 1 : 0);
}

/// <summary>Turns a script delegate, already a host delegate of a registered shape, into a delegate of one specific host type.</summary>
public delegate Delegate DelegateConverter(Delegate scriptDelegate);
