using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// The target of a host delegate that runs a script method. Delegates of any host type are bound to the
/// Invoke method of the thunk class of the right arity, so host code calls them like any delegate.
/// </summary>
internal abstract class DelegateThunk
{
    public ScriptDomain Domain = null!;
    public ScriptMethod Method = null!;
    public object? Target;

    protected Value Run(object?[] args) => Domain.InvokeRaw(Method, Target, args);
    protected static T Ret<T>(Value v) => (T)Marshal.ToObject(v, Marshal.KindOf(typeof(T)), typeof(T))!;
}

internal sealed class ActionThunk : DelegateThunk { public void Invoke() => Run([]); }
internal sealed class ActionThunk<T1> : DelegateThunk { public void Invoke(T1 a) => Run([a]); }
internal sealed class ActionThunk<T1, T2> : DelegateThunk { public void Invoke(T1 a, T2 b) => Run([a, b]); }
internal sealed class ActionThunk<T1, T2, T3> : DelegateThunk { public void Invoke(T1 a, T2 b, T3 c) => Run([a, b, c]); }
internal sealed class ActionThunk<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a, T2 b, T3 c, T4 d) => Run([a, b, c, d]); }
internal sealed class ActionThunk<T1, T2, T3, T4, T5> : DelegateThunk { public void Invoke(T1 a, T2 b, T3 c, T4 d, T5 e) => Run([a, b, c, d, e]); }
internal sealed class FuncThunk<R> : DelegateThunk { public R Invoke() => Ret<R>(Run([])); }
internal sealed class FuncThunk<T1, R> : DelegateThunk { public R Invoke(T1 a) => Ret<R>(Run([a])); }
internal sealed class FuncThunk<T1, T2, R> : DelegateThunk { public R Invoke(T1 a, T2 b) => Ret<R>(Run([a, b])); }
internal sealed class FuncThunk<T1, T2, T3, R> : DelegateThunk { public R Invoke(T1 a, T2 b, T3 c) => Ret<R>(Run([a, b, c])); }
internal sealed class FuncThunk<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a, T2 b, T3 c, T4 d) => Ret<R>(Run([a, b, c, d])); }
internal sealed class FuncThunk<T1, T2, T3, T4, T5, R> : DelegateThunk { public R Invoke(T1 a, T2 b, T3 c, T4 d, T5 e) => Ret<R>(Run([a, b, c, d, e])); }

/// <summary>Makes host delegates over script methods, one thunk per method and target so equal handlers compare equal.</summary>
internal sealed class DelegateFactory
{
    static readonly Type[] actions = [typeof(ActionThunk), typeof(ActionThunk<>), typeof(ActionThunk<,>), typeof(ActionThunk<,,>), typeof(ActionThunk<,,,>), typeof(ActionThunk<,,,,>)];
    static readonly Type[] funcs = [typeof(FuncThunk<>), typeof(FuncThunk<,>), typeof(FuncThunk<,,>), typeof(FuncThunk<,,,>), typeof(FuncThunk<,,,,>), typeof(FuncThunk<,,,,,>)];

    readonly ScriptDomain domain;
    readonly ConditionalWeakTable<object, Dictionary<(ScriptMethod, Type), DelegateThunk>> byTarget = new();
    readonly Dictionary<(ScriptMethod, Type), DelegateThunk> statics = new();
    readonly Dictionary<Type, (Type thunk, System.Reflection.MethodInfo invoke)> shapes = new();

    public DelegateFactory(ScriptDomain domain) { this.domain = domain; }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    (Type, System.Reflection.MethodInfo) ThunkFor(Type delegateType)
    {
        if (shapes.TryGetValue(delegateType, out var r)) return r;
        var inv = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException(delegateType + " is not a delegate type");
        var ps = inv.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Any(p => p.IsByRef)) throw new NotSupportedException("a delegate with by-ref parameters: " + delegateType);
        if (ps.Length >= actions.Length) throw new NotSupportedException("a delegate with " + ps.Length + " parameters: " + delegateType);
        Type t;
        if (inv.ReturnType == typeof(void)) t = ps.Length == 0 ? actions[0] : actions[ps.Length].MakeGenericType(ps);
        else t = funcs[ps.Length].MakeGenericType([.. ps, inv.ReturnType]);
        r = (t, t.GetMethod("Invoke")!);
        shapes[delegateType] = r;
        return r;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    public Delegate Create(Type delegateType, ScriptMethod method, object? target)
    {
        var (tt, invoke) = ThunkFor(delegateType);
        var table = target == null ? statics : byTarget.GetOrCreateValue(target);
        if (!table.TryGetValue((method, tt), out var thunk))
        {
            thunk = (DelegateThunk)Activator.CreateInstance(tt)!;
            thunk.Domain = domain;
            thunk.Method = method;
            thunk.Target = target;
            table[(method, tt)] = thunk;
        }
        return Delegate.CreateDelegate(delegateType, thunk, invoke);
    }
}

/// <summary>The host delegate type that stands for a script-declared delegate type: an Action or Func of the same shape.</summary>
internal static class DelegateShapes
{
    static readonly Type[] actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>), typeof(Action<,,,,,>), typeof(Action<,,,,,,>), typeof(Action<,,,,,,,>)];
    static readonly Type[] funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>), typeof(Func<,,,,,,>), typeof(Func<,,,,,,,>), typeof(Func<,,,,,,,,>)];

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public static Type HostTypeFor(ScriptType t)
    {
        var inv = t.Methods.FirstOrDefault(m => m.Name == "Invoke") ?? throw new NotSupportedException("delegate type without Invoke: " + t.FullName);
        var ps = inv.ParamTypes.Select(p => p.ReflectionType).ToArray();
        if (ps.Length >= actions.Length || ps.Any(p => p.IsByRef)) throw new NotSupportedException("the delegate shape of " + t.FullName);
        if (inv.ReturnType.Mk == Mk.Void) return ps.Length == 0 ? typeof(Action) : actions[ps.Length].MakeGenericType(ps);
        return funcs[ps.Length].MakeGenericType([.. ps, inv.ReturnType.ReflectionType]);
    }
}
