using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// Async methods: the compiler's builders take the state machine as a generic argument constrained to
/// <see cref="IAsyncStateMachine"/>, which a script type cannot be for the host. The interpreter starts the script
/// state machine itself and hands the builder an adaptor that moves it on, so continuations run wherever the
/// awaiter schedules them (the captured synchronisation context, or the thread pool).
/// </summary>
internal static class AsyncCalls
{
    static readonly Type[] Builders =
    [
        typeof(AsyncTaskMethodBuilder), typeof(AsyncTaskMethodBuilder<>), typeof(AsyncVoidMethodBuilder),
        typeof(AsyncValueTaskMethodBuilder), typeof(AsyncValueTaskMethodBuilder<>),
        typeof(PoolingAsyncValueTaskMethodBuilder), typeof(PoolingAsyncValueTaskMethodBuilder<>),
    ];

    static readonly MethodInfo MoveNextOfInterface = typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.MoveNext))!;

    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public static void Register(ScriptDomain d)
    {
        var t = d.BuiltinRedirections;
        foreach (var b in Builders)
            foreach (var m in b.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                RedirectionHandler? h = m.Name switch
                {
                    "Start" => Start,
                    "AwaitOnCompleted" or "AwaitUnsafeOnCompleted" => AwaitOnCompleted,
                    _ => null,
                };
                if (h != null && m.IsGenericMethodDefinition) t.TryAdd(m, h);
            }
    }

    /// <summary>Moves a script state machine on; what the builder keeps in place of the state machine.</summary>
    sealed class StateMachine : IAsyncStateMachine
    {
        readonly ScriptDomain domain;
        readonly ScriptObject machine;
        readonly ScriptMethod moveNext;
        public StateMachine(ScriptDomain domain, ScriptObject machine)
        {
            this.domain = domain;
            this.machine = machine;
            moveNext = machine.Type.FindHostOverride(MoveNextOfInterface)
                ?? throw new MissingMethodException(machine.Type.FullName, nameof(IAsyncStateMachine.MoveNext));
        }
        public void MoveNext() => domain.InvokeScript(moveNext, machine, []);
        public void SetStateMachine(IAsyncStateMachine stateMachine) { }
    }

    static ScriptObject MachineAt(in Value p) => p.O as ScriptObject ?? Refs.Load(p, Mk.Obj).O as ScriptObject
        ?? throw new NotSupportedException("an async state machine that is not a script type");

    // builder.Start(ref stateMachine): runs the first step at once, on this thread, as the host's builder does.
    static int Start(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        if (m.GenericArguments.Count != 1 || m.GenericArguments[0] is not ScriptType) return CallReal(it, s, top, m);
        var machine = MachineAt(s[top - 1]);
        new StateMachine(it.Domain, machine).MoveNext();
        return top - 2;
    }

    // builder.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine): the real method, over an adaptor of the state machine.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int AwaitOnCompleted(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        if (m.GenericArguments.Count != 2 || m.GenericArguments[1] is not ScriptType) return CallReal(it, s, top, m);
        var awaiterType = m.GenericArguments[0];
        if (!awaiterType.IsHostType) throw new NotSupportedException("awaiting a script awaiter type " + awaiterType.FullName);
        var machine = new StateMachine(it.Domain, MachineAt(s[top - 1]));
        var at = awaiterType.ReflectionType;
        var self = s[top - 3];
        var builder = Refs.HostTarget(self, m.Method.DeclaringType!);
        var awaiter = Marshal.ToObject(Refs.Load(s[top - 2], awaiterType.Mk), awaiterType.Mk, at);
        var real = ((MethodInfo)m.Method).MakeGenericMethod(at, typeof(IAsyncStateMachine));
        var args = new object?[] { awaiter, machine };
        try { real.Invoke(builder, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
        Refs.WriteBack(self, builder);
        return top - 3;
    }

    static int CallReal(Interpreter it, Value[] s, int top, CalledMethod m)
        => m.Method.ContainsGenericParameters
            ? throw new NotSupportedException("a call of " + m.Method.Name + " with these generic arguments")
            : it.CallHost(new HostSite(m.Method, null, false), top);
}
