using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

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
        typeof(AsyncIteratorMethodBuilder),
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
                    // An async iterator's builder moves the machine on as Start does, at each MoveNextAsync.
                    "Start" or "MoveNext" => Start,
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

/// <summary>
/// Host views of a script async iterator (await foreach through host code: ConfigureAwait, WithCancellation, LINQ
/// over async sequences) and of the value task source its MoveNextAsync hands out.
/// </summary>
internal static class AsyncViews
{
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    public static object? Wrap(ScriptDomain d, ScriptObject so, Type t)
    {
        if (t == typeof(IAsyncDisposable)) return new ScriptAsyncDisposable(d, so);
        if (t == typeof(IValueTaskSource)) return new ScriptValueTaskSource<object?>(d, so);
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        Type? impl = def == typeof(IAsyncEnumerable<>) ? typeof(ScriptAsyncEnumerable<>)
            : def == typeof(IAsyncEnumerator<>) ? typeof(ScriptAsyncEnumerator<>)
            : def == typeof(IValueTaskSource<>) ? typeof(ScriptValueTaskSource<>)
            : null;
        return impl == null ? null : Activator.CreateInstance(impl.MakeGenericType(t.GetGenericArguments()), d, so);
    }
}

internal sealed class ScriptAsyncEnumerable<T> : ScriptAdaptor, IAsyncEnumerable<T>
{
    static readonly MethodInfo get = typeof(IAsyncEnumerable<T>).GetMethod(nameof(IAsyncEnumerable<T>.GetAsyncEnumerator))!;
    public ScriptAsyncEnumerable(ScriptDomain d, ScriptObject so) : base(d, so) { }

    public IAsyncEnumerator<T> GetAsyncEnumerator(CancellationToken cancellationToken = default) => Call(get, cancellationToken) switch
    {
        IAsyncEnumerator<T> e => e,
        ScriptObject so => new ScriptAsyncEnumerator<T>(Domain, so),
        _ => throw new InvalidCastException("GetAsyncEnumerator returned no async enumerator"),
    };
}

internal sealed class ScriptAsyncEnumerator<T> : ScriptAdaptor, IAsyncEnumerator<T>
{
    static readonly MethodInfo moveNext = typeof(IAsyncEnumerator<T>).GetMethod(nameof(IAsyncEnumerator<T>.MoveNextAsync))!;
    static readonly MethodInfo current = typeof(IAsyncEnumerator<T>).GetProperty(nameof(IAsyncEnumerator<T>.Current))!.GetMethod!;
    static readonly MethodInfo dispose = typeof(IAsyncDisposable).GetMethod(nameof(IAsyncDisposable.DisposeAsync))!;
    public ScriptAsyncEnumerator(ScriptDomain d, ScriptObject so) : base(d, so) { }

    public T Current => (T)Domain.ToHost(Call(current), typeof(T))!;
    public ValueTask<bool> MoveNextAsync() => (ValueTask<bool>)Call(moveNext)!;
    public ValueTask DisposeAsync() => CallIfAny(dispose) is ValueTask v ? v : default;
}

internal sealed class ScriptAsyncDisposable : ScriptAdaptor, IAsyncDisposable
{
    static readonly MethodInfo dispose = typeof(IAsyncDisposable).GetMethod(nameof(IAsyncDisposable.DisposeAsync))!;
    public ScriptAsyncDisposable(ScriptDomain d, ScriptObject so) : base(d, so) { }
    public ValueTask DisposeAsync() => CallIfAny(dispose) is ValueTask v ? v : default;
}

internal sealed class ScriptValueTaskSource<T> : ScriptAdaptor, IValueTaskSource<T>, IValueTaskSource
{
    static readonly MethodInfo resultT = typeof(IValueTaskSource<T>).GetMethod(nameof(IValueTaskSource<T>.GetResult))!;
    static readonly MethodInfo statusT = typeof(IValueTaskSource<T>).GetMethod(nameof(IValueTaskSource<T>.GetStatus))!;
    static readonly MethodInfo completedT = typeof(IValueTaskSource<T>).GetMethod(nameof(IValueTaskSource<T>.OnCompleted))!;
    static readonly MethodInfo result = typeof(IValueTaskSource).GetMethod(nameof(IValueTaskSource.GetResult))!;
    static readonly MethodInfo status = typeof(IValueTaskSource).GetMethod(nameof(IValueTaskSource.GetStatus))!;
    static readonly MethodInfo completed = typeof(IValueTaskSource).GetMethod(nameof(IValueTaskSource.OnCompleted))!;
    public ScriptValueTaskSource(ScriptDomain d, ScriptObject so) : base(d, so) { }

    ScriptMethod Method(MethodInfo typed, MethodInfo plain)
        => First(typed, plain) ?? throw new MissingMethodException(Script.Type.FullName + " does not implement " + typed.Name);

    public T GetResult(short token) => (T)Domain.ToHost(Domain.InvokeScript(Method(resultT, result), Script, [token]), typeof(T))!;
    public ValueTaskSourceStatus GetStatus(short token) => (ValueTaskSourceStatus)Domain.InvokeScript(Method(statusT, status), Script, [token])!;
    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        => Domain.InvokeScript(Method(completedT, completed), Script, [continuation, state, token, flags]);

    void IValueTaskSource.GetResult(short token) => Domain.InvokeScript(Script.Type.FindHostOverride(result) ?? Method(resultT, result), Script, [token]);
}
