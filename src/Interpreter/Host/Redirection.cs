using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Interpreter;

/// <summary>
/// Serves a call of a host method in place of the host method. The call's arguments are the topmost
/// entries of <paramref name="stack"/> below <paramref name="top"/> (first argument deepest, an instance
/// method's target before its arguments; for a constructor called on an address, that address). The
/// handler takes them, pushes at most one result at the position of the first argument and returns the
/// new top of the stack. <see cref="Slots"/> reads and writes the entries; docs/interpreter-host-bridge.md
/// gives the whole convention.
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

    /// <summary>Stack entries the call takes: the parameters, and the target of an instance method.</summary>
    public int ArgumentCount => ParameterCount + (HasThis ? 1 : 0);

    /// <summary>The host type standing for generic argument <paramref name="i"/> (the interpreter's object class for a script class).</summary>
    public Type HostGenericArgument(int i) => GenericArguments[i].ReflectionType;
}

public sealed partial class ScriptDomain
{
    /// <summary>
    /// Registers a handler that serves calls of a host method, constructor or property accessor. A generic
    /// method definition (or a member of a generic type definition) covers all its instantiations. The first
    /// handler registered for a member wins; later ones are ignored and the call returns false.
    /// </summary>
    public bool RegisterRedirection(MethodBase method, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        if (method.DeclaringType is { } dt && method.ReflectedType != dt)
            method = MethodBase.GetMethodFromHandle(method.MethodHandle, dt.TypeHandle) ?? method;
        return redirections.TryAdd(method, handler);
    }

    const BindingFlags AnyMember = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Registers a handler for the methods named <paramref name="methodName"/> declared by <paramref name="type"/>:
    /// the one with these parameter types, or every overload when <paramref name="parameterTypes"/> is null.
    /// A name that matches no method is an ArgumentException naming it. Returns how many methods it now serves.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    public int RegisterRedirection(Type type, string methodName, Type[]? parameterTypes, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(handler);
        IEnumerable<MethodBase> found = methodName == ".ctor"
            ? type.GetConstructors(AnyMember & ~BindingFlags.Static)
            : type.GetMethods(AnyMember).Where(m => m.Name == methodName);
        if (parameterTypes != null) found = found.Where(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameterTypes));
        var list = found.ToList();
        if (list.Count == 0)
            throw new ArgumentException("the host type " + type.FullName + " declares no method " + methodName
                + (parameterTypes == null ? "" : "(" + string.Join(", ", parameterTypes.Select(t => t.Name)) + ")") + " to redirect", nameof(methodName));
        int served = 0;
        foreach (var m in list) if (RegisterRedirection(m, handler)) served++;
        return served;
    }
}
