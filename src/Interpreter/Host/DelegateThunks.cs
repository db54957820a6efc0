/*
 * Turns script methods into host delegates and converts delegates from one host type to another.
 * DelegateManager.Create reduces the wanted delegate type to a shape (parameter and result types),
 * finds or makes the thunk holding domain, method and target, then binds a delegate to the thunk's
 * Invoke or passes its Action or Func to a registered converter. When host code calls the
 * delegate, Invoke opens a ScriptInvocation, pushes the arguments, runs the method and reads back
 * a result if there is one. Thunks and the delegates over them are cached, so repeated requests
 * give the same delegate. A signature must be registered before a converter that wraps it. The
 * Interpreter part recognises thunks inside a multicast delegate and runs their methods directly
 * on its own stack.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// The target of a host delegate that runs a script method. Delegates of any host type are bound to the
/// Invoke method of the thunk class of the right shape, so host code calls them like any delegate; the
/// arguments go straight onto the interpreter's stack.
/// </summary>
internal abstract class DelegateThunk
{
    /// <summary>
    /// ThunkFor fills in Domain, Method and Target right after construction, because thunks are
    /// made through parameterless constructors, sometimes by reflection. A thunk must not be
    /// invoked before that.
    /// </summary>
    public ScriptDomain Domain = null!;
    public ScriptMethod Method = null!;
    /// <summary>
    /// The object the script method runs on. Null means there is none, and ThunkFor then keeps the
    /// thunk in its table for targetless methods.
    /// </summary>
    public object? Target;
    // The Action or Func of the registered signature over this thunk, made once so converters see one delegate.
    internal Delegate? Shape;
    /// <summary>
    /// Delegates over this thunk that are not the plain Shape, by delegate type: those bound
    /// straight to Invoke and those a converter made. Null until FromThunk needs it.
    /// </summary>
    internal Dictionary<Type, Delegate>? Converted;

    /// <summary>
    /// Opens a new invocation for each call, so the arguments of one call are not kept in the
    /// thunk. The Invoke methods hold it in a local and use it in a fixed order: push the
    /// arguments, invoke, then read the result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected ScriptInvocation Begin() => new(Domain, Method, Target);

    // A by-ref argument lives in a cell of its own while the script runs, and is read back after.
    protected static Value[] Cell<T>(T value) => [Slots.Of(value)];
}

/// <summary>
/// One class per parameter count, from none to eight. Arguments are pushed left to right, in the
/// order the script method declares them. Another count would need a class here, an entry in the
/// actions table and in DelegateShapes.Actions, and a DynamicDependency on SignatureFor.
/// </summary>
internal sealed class ActionThunk : DelegateThunk { public void Invoke() { var c = Begin(); c.Invoke(); } }
internal sealed class ActionThunk<T1> : DelegateThunk { public void Invoke(T1 a1) { var c = Begin(); c.Push(a1); c.Invoke(); } }
internal sealed class ActionThunk<T1, T2> : DelegateThunk { public void Invoke(T1 a1, T2 a2) { var c = Begin(); c.Push(a1); c.Push(a2); c.Invoke(); } }
internal sealed class ActionThunk<T1, T2, T3> : DelegateThunk { public void Invoke(T1 a1, T2 a2, T3 a3) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Invoke(); } }
internal sealed class ActionThunk<T1, T2, T3, T4> : DelegateThunk { public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Invoke(); } }
internal sealed class ActionThunk<T1, T2, T3, T4, T5> : DelegateThunk { public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Invoke(); } }
internal sealed class ActionThunk<T1, T2, T3, T4, T5, T6> : DelegateThunk { public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Push(a6); c.Invoke(); } }
internal sealed class ActionThunk<T1, T2, T3, T4, T5, T6, T7> : DelegateThunk { public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Push(a6); c.Push(a7); c.Invoke(); } }
internal sealed class ActionThunk<T1, T2, T3, T4, T5, T6, T7, T8> : DelegateThunk { public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Push(a6); c.Push(a7); c.Push(a8); c.Invoke(); } }
/// <summary>
/// The function counterparts. R comes last in the type arguments, as in Func, so the run-time path
/// can close the class with the parameter types followed by the result type. Read comes after
/// Invoke because the result exists only once the method has run.
/// </summary>
internal sealed class FuncThunk<R> : DelegateThunk { public R Invoke() { var c = Begin(); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, R> : DelegateThunk { public R Invoke(T1 a1) { var c = Begin(); c.Push(a1); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, T2, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2) { var c = Begin(); c.Push(a1); c.Push(a2); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, T2, T3, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, T3 a3) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, T2, T3, T4, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, T2, T3, T4, T5, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, T2, T3, T4, T5, T6, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Push(a6); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, T2, T3, T4, T5, T6, T7, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Push(a6); c.Push(a7); c.Invoke(); return c.Read<R>(); } }
internal sealed class FuncThunk<T1, T2, T3, T4, T5, T6, T7, T8, R> : DelegateThunk { public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) { var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Push(a5); c.Push(a6); c.Push(a7); c.Push(a8); c.Invoke(); return c.Read<R>(); } }

/// <summary>A delegate shape: its parameter types and result type (void for an action).</summary>
internal sealed class DelegateShape : IEquatable<DelegateShape>
{
    /// <summary>
    /// Kept as given, not copied, and part of the hash. Shapes are dictionary keys, so the array
    /// must not change once the shape is made.
    /// </summary>
    public readonly Type[] Parameters;
    /// <summary>
    /// The type void marks an action. A generic argument cannot be void, so an action and a
    /// function never share a shape.
    /// </summary>
    public readonly Type Result;
    public DelegateShape(Type[] parameters, Type result) { Parameters = parameters; Result = result; }

    /// <summary>
    /// Takes the shape from the public Invoke method that concrete delegate types declare. A type
    /// without one, such as Delegate itself, ends in NotSupportedException.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public static DelegateShape Of(Type delegateType)
    {
        var inv = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException(delegateType + " is not a delegate type");
        // The delegate type's own name is lost here: Predicate of int and Func of int and bool
        // both give (Int32) -> Boolean and so share a signature. Parameters declared ref, in or
        // out all appear as by-ref types and look alike too.
        return new DelegateShape(inv.GetParameters().Select(p => p.ParameterType).ToArray(), inv.ReturnType);
    }

    public bool IsAction => Result == typeof(void);
    /// <summary>
    /// Types must match exactly and in order; inheritance does not count. (String) -&gt; Void and
    /// (Object) -&gt; Void are two keys, and DelegateManager.Takes is where base types are allowed
    /// for.
    /// </summary>
    public bool Equals(DelegateShape? o) => o != null && Result == o.Result && Parameters.AsSpan().SequenceEqual(o.Parameters);
    public override bool Equals(object? o) => Equals(o as DelegateShape);
    /// <summary>
    /// Hashes the same parts that Equals compares, the parameters one by one, because an array's
    /// own hash code goes by reference and would separate equal shapes.
    /// </summary>
    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Result);
        foreach (var p in Parameters) h.Add(p);
        return h.ToHashCode();
    }

    /// <summary>
    /// Writes type arguments out recursively and cuts the arity suffix at the backtick: a list of
    /// int, whose reflection name is List`1, becomes List&lt;Int32&gt;.
    /// </summary>
    static string Name(Type t) => t.IsByRef ? "ref " + Name(t.GetElementType()!) : t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">" : t.Name;

    /// <summary>The registration call that would serve this shape, as host code writes it.</summary>
    public string Registration => IsAction
        ? "RegisterActionSignature" + (Parameters.Length == 0 ? "" : "<" + string.Join(", ", Parameters.Select(Name)) + ">") + "()"
        : "RegisterFunctionSignature<" + string.Join(", ", Parameters.Append(Result).Select(Name)) + ">()";

    /// <summary>
    /// Used in error messages and in the Signatures list, for example (Int32, ref String) -&gt;
    /// Void.
    /// </summary>
    public override string ToString() => "(" + string.Join(", ", Parameters.Select(Name)) + ") -> " + Name(Result);
}

/// <summary>
/// Turns script methods and lambdas into host delegates, per domain. Registered signatures make the thunk
/// of their shape without reflection (and root its generic instantiation for an ahead-of-time host);
/// registered converters turn the Action or Func of a registered signature into one specific host delegate
/// type. Shapes without a registration go through the generic path, which makes the thunk type at run time.
/// </summary>
public sealed class DelegateManager
{
    /// <summary>
    /// Indexed by parameter count: actions[0] is the non-generic thunk and actions[2] takes two
    /// arguments. The length of nine also sets the limit of eight parameters that SignatureFor
    /// enforces.
    /// </summary>
    static readonly Type[] actions = [typeof(ActionThunk), typeof(ActionThunk<>), typeof(ActionThunk<,>), typeof(ActionThunk<,,>), typeof(ActionThunk<,,,>), typeof(ActionThunk<,,,,>), typeof(ActionThunk<,,,,,>), typeof(ActionThunk<,,,,,,>), typeof(ActionThunk<,,,,,,,>)];
    /// <summary>
    /// Also indexed by parameter count, not by the number of type arguments: funcs[2] has three,
    /// the last being the result. It must stay as long as actions, since the limit is checked
    /// against that table only.
    /// </summary>
    static readonly Type[] funcs = [typeof(FuncThunk<>), typeof(FuncThunk<,>), typeof(FuncThunk<,,>), typeof(FuncThunk<,,,>), typeof(FuncThunk<,,,,>), typeof(FuncThunk<,,,,,>), typeof(FuncThunk<,,,,,,>), typeof(FuncThunk<,,,,,,,>), typeof(FuncThunk<,,,,,,,,>)];

    /// <summary>
    /// How to serve one shape. Registration fills it with lambdas over types named in code, while
    /// SignatureFor fills it with reflection; the rest of the manager uses both the same way.
    /// </summary>
    sealed class Signature
    {
        /// <summary>
        /// Gives a bare thunk without domain, method or target; ThunkFor sets those.
        /// </summary>
        public required Func<DelegateThunk> Make;
        /// <summary>
        /// Binds an Action or Func to the Invoke of a thunk that has this signature's ThunkType.
        /// FromThunk stores the result in the thunk, so it is made once.
        /// </summary>
        public required Func<DelegateThunk, Delegate> Shape;
        public required Type ThunkType;
        // The Action or Func type of the shape, when one exists (none for by-ref shapes).
        public Type? ShapeType;
        /// <summary>
        /// Filled by the Invoke property on first use. The lookup by reflection is needed only when
        /// a delegate type other than the shape's own Action or Func is bound without a converter.
        /// </summary>
        public MethodInfo? invoke;
        [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trim.HostMembers)]
        public MethodInfo Invoke => invoke ??= ThunkType.GetMethod("Invoke")!;
    }

    /// <summary>
    /// Handed to each thunk made here, which later leads ConvertOne and Convert back to this
    /// manager.
    /// </summary>
    readonly ScriptDomain domain;
    /// <summary>
    /// Registered shapes only. Shapes made at run time are kept apart in generic, so HasSignature
    /// and RegisterConverter do not take them for registered ones.
    /// </summary>
    readonly Dictionary<DelegateShape, Signature> signatures = new();
    /// <summary>
    /// The keys of signatures in registration order, which a dictionary does not promise.
    /// RegisterConverter relies on it to pick the first signature that fits.
    /// </summary>
    readonly List<DelegateShape> order = new();
    // Each converter with the registered signature whose Action or Func it wraps.
    readonly Dictionary<Type, (DelegateShape Wrapped, Func<Delegate, Delegate> Make)> converters = new();
    /// <summary>
    /// Shapes already read by reflection, by delegate type, so that repeated requests for a type
    /// skip the lookup.
    /// </summary>
    readonly Dictionary<Type, DelegateShape> shapeOf = new();
    /// <summary>
    /// Signatures that SignatureFor built at run time for unregistered shapes. It looks here only
    /// after signatures, so a later registration of the same shape takes over.
    /// </summary>
    readonly Dictionary<DelegateShape, Signature> generic = new();
    /// <summary>
    /// Thunks of methods with a target, found by the target's identity. The table holds its keys
    /// weakly, and a thunk's reference back to its target does not keep that target alive through
    /// the table, so the entries can go with the object.
    /// </summary>
    readonly ConditionalWeakTable<object, Dictionary<(ScriptMethod, DelegateShape), DelegateThunk>> byTarget = new();
    /// <summary>
    /// Thunks of methods without a target, since null cannot be a key of the weak table. They stay
    /// as long as the manager does.
    /// </summary>
    readonly Dictionary<(ScriptMethod, DelegateShape), DelegateThunk> statics = new();

    internal DelegateManager(ScriptDomain domain) { this.domain = domain; }

    /// <summary>The registered signatures, in registration order.</summary>
    public IReadOnlyList<string> Signatures => order.Select(s => s.ToString()).ToList();
    public int SignatureCount => order.Count;
    public int ConverterCount => converters.Count;

    /// <summary>
    /// The common end of the registration overloads. Registering a shape again changes nothing: the
    /// first entry and its place in the order stay.
    /// </summary>
    void Add(Type[] ps, Type result, Func<DelegateThunk> make, Func<DelegateThunk, Delegate> shape)
    {
        var key = new DelegateShape(ps, result);
        if (signatures.ContainsKey(key)) return;
        // Made only to learn the concrete thunk type and the delegate type that shape gives. It
        // has no domain or method and must not be called.
        var probe = make();
        signatures[key] = new Signature { Make = make, Shape = shape, ThunkType = probe.GetType(), ShapeType = shape(probe).GetType() };
        order.Add(key);
    }

    /// <summary>
    /// The overloads name the thunk and delegate types in code, so an ahead-of-time compiler sees
    /// each instantiation. Since a type argument cannot be by-ref, shapes with ref parameters go
    /// through the run-time path of SignatureFor instead.
    /// </summary>
    public void RegisterActionSignature() => Add([], typeof(void), () => new ActionThunk(), th => new Action(((ActionThunk)th).Invoke));
    /// <summary>
    /// The cast inside the second lambda holds because the thunk passed in was made for the same
    /// shape, either by the first lambda or by the run-time path, which closes the same thunk
    /// class.
    /// </summary>
    public void RegisterActionSignature<T1>() { AheadOfTime.KeepDelegate<Action<T1>>(); Add([typeof(T1)], typeof(void), () => new ActionThunk<T1>(), th => new Action<T1>(((ActionThunk<T1>)th).Invoke)); }
    public void RegisterActionSignature<T1, T2>() { AheadOfTime.KeepDelegate<Action<T1, T2>>(); Add([typeof(T1), typeof(T2)], typeof(void), () => new ActionThunk<T1, T2>(), th => new Action<T1, T2>(((ActionThunk<T1, T2>)th).Invoke)); }
    public void RegisterActionSignature<T1, T2, T3>() { AheadOfTime.KeepDelegate<Action<T1, T2, T3>>(); Add([typeof(T1), typeof(T2), typeof(T3)], typeof(void), () => new ActionThunk<T1, T2, T3>(), th => new Action<T1, T2, T3>(((ActionThunk<T1, T2, T3>)th).Invoke)); }
    public void RegisterActionSignature<T1, T2, T3, T4>() { AheadOfTime.KeepDelegate<Action<T1, T2, T3, T4>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4)], typeof(void), () => new ActionThunk<T1, T2, T3, T4>(), th => new Action<T1, T2, T3, T4>(((ActionThunk<T1, T2, T3, T4>)th).Invoke)); }
    public void RegisterActionSignature<T1, T2, T3, T4, T5>() { AheadOfTime.KeepDelegate<Action<T1, T2, T3, T4, T5>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)], typeof(void), () => new ActionThunk<T1, T2, T3, T4, T5>(), th => new Action<T1, T2, T3, T4, T5>(((ActionThunk<T1, T2, T3, T4, T5>)th).Invoke)); }
    public void RegisterActionSignature<T1, T2, T3, T4, T5, T6>() { AheadOfTime.KeepDelegate<Action<T1, T2, T3, T4, T5, T6>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)], typeof(void), () => new ActionThunk<T1, T2, T3, T4, T5, T6>(), th => new Action<T1, T2, T3, T4, T5, T6>(((ActionThunk<T1, T2, T3, T4, T5, T6>)th).Invoke)); }
    public void RegisterActionSignature<T1, T2, T3, T4, T5, T6, T7>() { AheadOfTime.KeepDelegate<Action<T1, T2, T3, T4, T5, T6, T7>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7)], typeof(void), () => new ActionThunk<T1, T2, T3, T4, T5, T6, T7>(), th => new Action<T1, T2, T3, T4, T5, T6, T7>(((ActionThunk<T1, T2, T3, T4, T5, T6, T7>)th).Invoke)); }
    public void RegisterActionSignature<T1, T2, T3, T4, T5, T6, T7, T8>() { AheadOfTime.KeepDelegate<Action<T1, T2, T3, T4, T5, T6, T7, T8>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8)], typeof(void), () => new ActionThunk<T1, T2, T3, T4, T5, T6, T7, T8>(), th => new Action<T1, T2, T3, T4, T5, T6, T7, T8>(((ActionThunk<T1, T2, T3, T4, T5, T6, T7, T8>)th).Invoke)); }
    /// <summary>
    /// The result type goes in as the key's Result and not as a parameter.
    /// RegisterFunctionSignature with int and string therefore serves (Int32) -&gt; String, while
    /// the action overload with the same two types serves (Int32, String) -&gt; Void.
    /// </summary>
    public void RegisterFunctionSignature<TResult>() { AheadOfTime.KeepDelegate<Func<TResult>>(); Add([], typeof(TResult), () => new FuncThunk<TResult>(), th => new Func<TResult>(((FuncThunk<TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, TResult>() { AheadOfTime.KeepDelegate<Func<T1, TResult>>(); Add([typeof(T1)], typeof(TResult), () => new FuncThunk<T1, TResult>(), th => new Func<T1, TResult>(((FuncThunk<T1, TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, T2, TResult>() { AheadOfTime.KeepDelegate<Func<T1, T2, TResult>>(); Add([typeof(T1), typeof(T2)], typeof(TResult), () => new FuncThunk<T1, T2, TResult>(), th => new Func<T1, T2, TResult>(((FuncThunk<T1, T2, TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, T2, T3, TResult>() { AheadOfTime.KeepDelegate<Func<T1, T2, T3, TResult>>(); Add([typeof(T1), typeof(T2), typeof(T3)], typeof(TResult), () => new FuncThunk<T1, T2, T3, TResult>(), th => new Func<T1, T2, T3, TResult>(((FuncThunk<T1, T2, T3, TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, T2, T3, T4, TResult>() { AheadOfTime.KeepDelegate<Func<T1, T2, T3, T4, TResult>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4)], typeof(TResult), () => new FuncThunk<T1, T2, T3, T4, TResult>(), th => new Func<T1, T2, T3, T4, TResult>(((FuncThunk<T1, T2, T3, T4, TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, T2, T3, T4, T5, TResult>() { AheadOfTime.KeepDelegate<Func<T1, T2, T3, T4, T5, TResult>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)], typeof(TResult), () => new FuncThunk<T1, T2, T3, T4, T5, TResult>(), th => new Func<T1, T2, T3, T4, T5, TResult>(((FuncThunk<T1, T2, T3, T4, T5, TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, T2, T3, T4, T5, T6, TResult>() { AheadOfTime.KeepDelegate<Func<T1, T2, T3, T4, T5, T6, TResult>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)], typeof(TResult), () => new FuncThunk<T1, T2, T3, T4, T5, T6, TResult>(), th => new Func<T1, T2, T3, T4, T5, T6, TResult>(((FuncThunk<T1, T2, T3, T4, T5, T6, TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, T2, T3, T4, T5, T6, T7, TResult>() { AheadOfTime.KeepDelegate<Func<T1, T2, T3, T4, T5, T6, T7, TResult>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7)], typeof(TResult), () => new FuncThunk<T1, T2, T3, T4, T5, T6, T7, TResult>(), th => new Func<T1, T2, T3, T4, T5, T6, T7, TResult>(((FuncThunk<T1, T2, T3, T4, T5, T6, T7, TResult>)th).Invoke)); }
    public void RegisterFunctionSignature<T1, T2, T3, T4, T5, T6, T7, T8, TResult>() { AheadOfTime.KeepDelegate<Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult>>(); Add([typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8)], typeof(TResult), () => new FuncThunk<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(), th => new Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(((FuncThunk<T1, T2, T3, T4, T5, T6, T7, T8, TResult>)th).Invoke)); }

    /// <summary>
    /// Registers how the Action or Func of a registered signature becomes a <typeparamref name="TDelegate"/>:
    /// the signature of the same shape, else the first registered one whose parameters take TDelegate's
    /// (a base type of each) and whose result TDelegate's result takes. The converter is called once per
    /// script delegate and target type, and must make a new delegate each time.
    /// </summary>
    public void RegisterConverter<TDelegate>(Func<Delegate, TDelegate> converter) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(converter);
        var key = ShapeOf(typeof(TDelegate));
        // An exact shape wins. Otherwise the earliest registered signature that fits is taken, not
        // the closest: with only Action of object registered, a delegate taking a string wraps
        // (Object) -> Void. With no match the exception spells out the registration to add.
        var wrapped = signatures.ContainsKey(key) ? key : order.FirstOrDefault(k => Takes(k, key))
            ?? throw new ArgumentException("a converter for " + typeof(TDelegate).FullName + " needs a registered signature of its shape " + key
                + " (or one whose parameters are base types of its own): " + key.Registration, nameof(converter));
        // A second converter for the same delegate type replaces the first, but delegates already
        // stored in a thunk's Converted table stay in use.
        converters[typeof(TDelegate)] = (wrapped, d => converter(d));
    }

    /// <summary>Registers a converter from the Action or Func <typeparamref name="TShape"/> of a registered signature to <typeparamref name="TDelegate"/>.</summary>
    public void RegisterConverter<TDelegate, TShape>(Func<TShape, TDelegate> converter) where TDelegate : Delegate where TShape : Delegate
    {
        ArgumentNullException.ThrowIfNull(converter);
        // The caller names the signature here, so its exact shape must be registered; there is no
        // search for one with base types.
        var wrapped = ShapeOf(typeof(TShape));
        if (!signatures.ContainsKey(wrapped))
            throw new ArgumentException("a converter for " + typeof(TDelegate).FullName + " wraps the signature " + wrapped
                + ", which is not registered: " + wrapped.Registration, nameof(converter));
        // A registered signature may still not fit the target. Checking now reports the mismatch
        // at registration instead of when a script method is first converted: a signature over int
        // is refused for a delegate that takes a string.
        if (!Takes(wrapped, ShapeOf(typeof(TDelegate))))
            throw new ArgumentException("the signature " + wrapped + " cannot take the arguments of " + typeof(TDelegate).FullName, nameof(converter));
        // What arrives here is the Action or Func made by the signature, so TShape has to be that
        // very type. Delegate types of equal shape cannot be cast to one another.
        converters[typeof(TDelegate)] = (wrapped, d => converter((TShape)d));
    }

    // Whether a delegate of shape 'wrapped' can be called with the arguments of a delegate of shape 'target'.
    static bool Takes(DelegateShape wrapped, DelegateShape target)
    {
        // The counts must agree, and an action pairs only with an action. This also makes the
        // indexing below valid for both arrays.
        if (wrapped.Parameters.Length != target.Parameters.Length || wrapped.IsAction != target.IsAction) return false;
        for (int i = 0; i < wrapped.Parameters.Length; i++)
        {
            var w = wrapped.Parameters[i];
            var t = target.Parameters[i];
            // Arguments travel from target to wrapped, so a wrapped parameter may be a base type:
            // Object takes a String, but not the reverse. A by-ref parameter carries values both
            // ways and must be the same type exactly.
            if (w.IsByRef || t.IsByRef ? w != t : !w.IsAssignableFrom(t)) return false;
        }
        // Results travel the other way, from wrapped to target: a signature returning String
        // serves a delegate returning Object. Actions have nothing to compare.
        return wrapped.IsAction || target.Result.IsAssignableFrom(wrapped.Result);
    }

    // The shape of the thunk behind a host delegate type: the wrapped signature where a converter serves the type.
    DelegateShape KeyFor(Type delegateType) => converters.TryGetValue(delegateType, out var c) ? c.Wrapped : ShapeOf(delegateType);

    /// <summary>Whether a signature of this delegate type's shape is registered.</summary>
    public bool HasSignature(Type delegateType) => signatures.ContainsKey(ShapeOf(delegateType));
    public bool HasConverter(Type delegateType) => converters.ContainsKey(delegateType);

    /// <summary>
    /// Reads a delegate type once and remembers its shape. A type that DelegateShape.Of rejects
    /// throws before anything is stored.
    /// </summary>
    DelegateShape ShapeOf(Type delegateType)
    {
        if (!shapeOf.TryGetValue(delegateType, out var k)) shapeOf[delegateType] = k = DelegateShape.Of(delegateType);
        return k;
    }

    /// <summary>
    /// Finds how to serve a shape: a registered signature, else one built earlier, else a new one
    /// whose thunk class is closed by reflection. A shape that cannot be built throws and is not
    /// remembered, so registering it later still helps. The delegate type is used only in the error
    /// text.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = Trim.HostMembers)]
    // An unregistered shape over reference types runs on the thunks' shared code; these keep its constructors and
    // Invoke methods reachable by reflection in a build compiled ahead of time.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<,,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<,,,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(ActionThunk<,,,,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,,,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,,,,,,,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods, typeof(FuncThunk<,,,,,,,,>))]
    Signature SignatureFor(Type delegateType, DelegateShape key)
    {
        if (signatures.TryGetValue(key, out var s)) return s;
        if (generic.TryGetValue(key, out s)) return s;
        var ps = key.Parameters;
        string? why = null;
        int mask = 0;
        // Bit i is set when parameter i is by-ref: (Int32, ref String, ref Int32) gives binary
        // 110, which is 6. RefThunks uses the parameter count and this mask to choose the thunk
        // class.
        for (int i = 0; i < ps.Length; i++) if (ps[i].IsByRef) mask |= 1 << i;
        // Generic arguments cannot be by-ref, so the class is closed over the element types, and
        // the mask alone carries which positions were by-ref.
        var plain = ps.Select(p => p.IsByRef ? p.GetElementType()! : p).ToArray();
        // The first reason that applies is reported. The length test has to come before the tables
        // are indexed below: they end at index 8, so nine parameters stop here with "more than 8
        // parameters".
        if (plain.Any(p => p.IsPointer || p.IsByRefLike)) why = "pointer or by-ref-like parameters";
        else if (ps.Length >= actions.Length) why = "more than " + (actions.Length - 1) + " parameters";
        else if (key.Result.IsByRef || key.Result.IsByRefLike) why = "a by-ref result";
        else if (mask != 0 && RefThunks.For(!key.IsAction, ps.Length, mask) == null) why = "by-ref parameters beyond the fourth";
        Type? thunk = null;
        if (why == null)
        {
            // Closing the generic class can still fail, for instance when a type argument is not
            // allowed or the runtime cannot make the instantiation. For the exception types
            // caught, the message becomes the reason given below; others pass through.
            try
            {
                // By-ref shapes take their open class from RefThunks, which the test above has
                // shown to have one for this mask. In both branches a function's result type is
                // added as the last type argument.
                if (mask != 0) thunk = RefThunks.For(!key.IsAction, ps.Length, mask)!.MakeGenericType(key.IsAction ? plain : [.. plain, key.Result]);
                else thunk = key.IsAction ? ps.Length == 0 ? actions[0] : actions[ps.Length].MakeGenericType(ps)
                                          : funcs[ps.Length].MakeGenericType([.. ps, key.Result]);
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException) { why = e.Message; }
        }
        // Reached with the reason already set, either by a test or by the catch. The message names
        // the registrations that would let the host supply this delegate itself.
        if (thunk == null)
            throw new NotSupportedException("the host delegate type " + delegateType.FullName + " with the shape " + key
                + " cannot be made for a script method (" + why + "): register " + key.Registration
                + " and RegisterConverter<" + delegateType.Name + ">(...) for it");
        var t = thunk;
        // Each Make call goes through Activator, unlike a registered signature. ShapeType stays
        // null for by-ref shapes, as no Action or Func can express them; FromThunk then never
        // takes its shortcut for them and binds through Invoke.
        s = new Signature
        {
            Make = () => (DelegateThunk)Activator.CreateInstance(t)!,
            Shape = th => Delegate.CreateDelegate(ShapeType(key), th, t.GetMethod("Invoke")!),
            ThunkType = t,
            ShapeType = mask == 0 ? ShapeType(key) : null,
        };
        // Stored only after the class could be closed, so entries here are usable for later
        // requests.
        generic[key] = s;
        return s;
    }

    /// <summary>
    /// Closes the Action or Func for a shape: (Int32) -&gt; String takes Funcs[1], with Int32 and
    /// String as its arguments. The shape must have no by-ref parameter and at most eight
    /// parameters, which SignatureFor has settled before calling this.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    static Type ShapeType(DelegateShape key) => key.IsAction
        ? key.Parameters.Length == 0 ? typeof(Action) : DelegateShapes.Actions[key.Parameters.Length].MakeGenericType(key.Parameters)
        : DelegateShapes.Funcs[key.Parameters.Length].MakeGenericType([.. key.Parameters, key.Result]);

    /// <summary>
    /// Keeps one thunk for each combination of method, target and shape. Host delegates compare by
    /// target and method, so sharing the thunk lets a handler be removed from an event with a
    /// delegate requested anew. The shape belongs to the key because one script method may be
    /// wanted under several.
    /// </summary>
    DelegateThunk ThunkFor(ScriptMethod method, object? target, DelegateShape key, Type delegateType)
    {
        var table = target == null ? statics : byTarget.GetOrCreateValue(target);
        if (!table.TryGetValue((method, key), out var thunk))
        {
            // A shape that cannot be served throws here, before the table is touched. The thunk is
            // stored only when its three fields are set.
            thunk = SignatureFor(delegateType, key).Make();
            thunk.Domain = domain;
            thunk.Method = method;
            thunk.Target = target;
            table[(method, key)] = thunk;
        }
        return thunk;
    }

    /// <summary>A host delegate of <paramref name="delegateType"/> running a script method; equal each time for the same method and target.</summary>
    internal Delegate Create(Type delegateType, ScriptMethod method, object? target)
    {
        // Where a converter serves the type, this is the shape the converter wraps, not the type's
        // own. For a delegate taking a string whose converter wraps Action of object, the thunk
        // takes an Object. Both calls below must get this same key.
        var key = KeyFor(delegateType);
        var thunk = ThunkFor(method, target, key, delegateType);
        return FromThunk(thunk, key, delegateType);
    }

    /// <summary>
    /// Gives the thunk's delegate of the wanted type: its plain Action or Func, one made before, or
    /// a new one from a converter or a direct binding. The key must be the shape the thunk was made
    /// for, since the binding goes to that thunk's Invoke.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    Delegate FromThunk(DelegateThunk thunk, DelegateShape key, Type delegateType)
    {
        var sig = SignatureFor(delegateType, key);
        // A registered converter is the path even for a delegate type that is the signature's own Action or Func.
        bool converted = converters.TryGetValue(delegateType, out var conv);
        // Shape is shared: it is returned here as it is, and handed to converters below as the
        // delegate they wrap.
        if (!converted && sig.ShapeType == delegateType) return thunk.Shape ??= sig.Shape(thunk);
        thunk.Converted ??= new();
        // Returning the stored delegate keeps a converter from running again for the same thunk
        // and type, and gives host code an identical object each time.
        if (thunk.Converted.TryGetValue(delegateType, out var made)) return made;
        // Without a converter the key is the delegate type's own shape, so the thunk's Invoke has
        // a matching signature and can be bound directly.
        made = converted ? conv.Make(thunk.Shape ??= sig.Shape(thunk)) : Delegate.CreateDelegate(delegateType, thunk, sig.Invoke);
        if (!delegateType.IsInstanceOfType(made))
            throw new InvalidCastException("the converter for " + delegateType.FullName + " made a " + made.GetType().FullName);
        thunk.Converted[delegateType] = made;
        return made;
    }

    /// <summary>A delegate (single or multicast, over script or host methods) as a delegate of another host type.</summary>
    internal Delegate ConvertTo(Delegate d, Type delegateType)
    {
        // A delegate that already fits is returned untouched, which keeps its identity and its
        // whole invocation list.
        if (delegateType.IsInstanceOfType(d)) return d;
        if (delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate)) return d;
        if (d.HasSingleTarget) return ConvertOne(d, delegateType);
        var list = d.GetInvocationList();
        var parts = new Delegate[list.Length];
        // Entries are converted one at a time in call order, since each may have its own target
        // and Combine accepts only delegates of one type. Two entries in give two entries out, in
        // the same order.
        for (int i = 0; i < list.Length; i++) parts[i] = ConvertOne(list[i], delegateType);
        return Delegate.Combine(parts)!;
    }

    /// <summary>
    /// Converts one entry of an invocation list. What it does depends on whether a thunk, and so a
    /// script method, stands behind the delegate.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    Delegate ConvertOne(Delegate d, Type delegateType)
    {
        if (d.Target is DelegateThunk th)
        {
            // The old delegate is not wrapped. Its script method and target get a thunk of the new
            // shape, so repeated conversions do not pile up layers of calls. The thunk comes from
            // the manager of the domain that owns the method, where it is cached.
            var key = KeyFor(delegateType);
            var own = th.Domain.Delegates.ThunkFor(th.Method, th.Target, key, delegateType);
            return th.Domain.Delegates.FromThunk(own, key, delegateType);
        }
        // A host method is bound again to the same target under the new type, as when a Func of
        // int and bool becomes a Predicate of int. Incompatible signatures make CreateDelegate
        // throw an ArgumentException.
        return Delegate.CreateDelegate(delegateType, d.Target, d.Method);
    }

    /// <summary>Converts with the manager of the domain that made the delegate's script method, if any.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    internal static Delegate Convert(Delegate d, Type delegateType)
    {
        if (delegateType.IsInstanceOfType(d)) return d;
        // In a multicast delegate the first entry decides: if it runs a script method, the manager
        // of its domain converts the whole list.
        var first = d.HasSingleTarget ? d : d.GetInvocationList()[0];
        if (first.Target is DelegateThunk th) return th.Domain.Delegates.ConvertTo(d, delegateType);
        if (d.HasSingleTarget) return Delegate.CreateDelegate(delegateType, d.Target, d.Method);
        // With a host method in first place, the entries are rebound by target and method alone,
        // in order, and no registered converter is consulted.
        return Delegate.Combine(d.GetInvocationList().Select(e => Delegate.CreateDelegate(delegateType, e.Target, e.Method)).ToArray())!;
    }
}

/// <summary>The host delegate type that stands for a script-declared delegate type: an Action or Func of the same shape.</summary>
internal static class DelegateShapes
{
    /// <summary>
    /// Indexed by parameter count, like the thunk tables, and also read by
    /// DelegateManager.ShapeType. The two sets of tables must cover the same counts.
    /// </summary>
    public static readonly Type[] Actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>), typeof(Action<,,,,,>), typeof(Action<,,,,,,>), typeof(Action<,,,,,,,>)];
    /// <summary>
    /// The index is again the parameter count, so the type at index 2 has three arguments, the last
    /// for the result.
    /// </summary>
    public static readonly Type[] Funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>), typeof(Func<,,,,,,>), typeof(Func<,,,,,,,>), typeof(Func<,,,,,,,,>)];

    /// <summary>
    /// Chooses the host type from the script delegate's Invoke method: a by-ref shape goes to
    /// RefDelegates, since Action and Func cannot have ref parameters, and the rest go to the two
    /// tables. A shape neither covers ends in NotSupportedException.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    public static Type HostTypeFor(ScriptType t)
    {
        var inv = t.Methods.FirstOrDefault(m => m.Name == "Invoke") ?? throw new NotSupportedException("delegate type without Invoke: " + t.FullName);
        var ps = inv.ParamTypes.Select(p => p.ReflectionType).ToArray();
        int mask = 0;
        // The same encoding as in SignatureFor: for (Int32, ref Int32) only bit 1 is set, so the
        // mask is 2.
        for (int i = 0; i < ps.Length; i++) if (ps[i].IsByRef) mask |= 1 << i;
        if (mask != 0)
        {
            bool function = inv.ReturnType.Mk != Mk.Void;
            var shape = RefDelegates.For(function, ps.Length, mask) ?? throw new NotSupportedException("the delegate shape of " + t.FullName + " (by-ref parameters beyond the fourth)");
            var plain = ps.Select(p => p.IsByRef ? p.GetElementType()! : p).ToArray();
            // As with the thunks, the arguments are the element types, and the result type is
            // added only for a function, matching the flag passed to For.
            return shape.MakeGenericType(function ? [.. plain, inv.ReturnType.ReflectionType] : plain);
        }
        // Guards the indexing below: both tables hold nine entries, so eight parameters is the
        // most they serve. By-ref shapes have already returned above.
        if (ps.Length >= Actions.Length) throw new NotSupportedException("the delegate shape of " + t.FullName);
        // Action without parameters is not a generic type, so it is returned as it is;
        // MakeGenericType would throw on it.
        if (inv.ReturnType.Mk == Mk.Void) return ps.Length == 0 ? typeof(Action) : Actions[ps.Length].MakeGenericType(ps);
        return Funcs[ps.Length].MakeGenericType([.. ps, inv.ReturnType.ReflectionType]);
    }
}

public sealed partial class Interpreter
{
    /// <summary>
    /// Calls a multicast delegate whose every entry runs a script method of this domain entry by entry, each with its
    /// own copy of the arguments, without boxing them for the host's general invocation. False (nothing called) when an
    /// entry is anything else. The result is the last entry's, as for any multicast delegate.
    /// </summary>
    internal bool TryCallScriptList(Delegate del, int argBase, int count, out Value last)
    {
        last = default;
        // The whole list is checked before anything runs. If an unsuitable entry turned up
        // halfway, the caller's fallback would call the earlier ones a second time. ArgCount
        // includes the instance, so a call with two arguments fits an instance method with an
        // ArgCount of 3 or a static one with 2.
        foreach (var d in Delegate.EnumerateInvocationList(del))
            if (d.Target is not DelegateThunk t || t.Domain != Domain || t.Method.ArgCount != count + (t.Method.IsStatic ? 0 : 1)) return false;
        var s = Stack;
        foreach (var d in Delegate.EnumerateInvocationList(del))
        {
            var t = (DelegateThunk)d.Target!;
            var callee = t.Method;
            int bp = Top;
            // Tested before the slots are written. With a stack of 1000 slots and bp at 996, three
            // arguments pass, while four reach 1000 and throw. Entries earlier in the list have
            // run by then.
            if (bp + callee.ArgCount >= s.Length) throw DepthExceeded();
            int k = bp;
            // The instance takes the first slot of the frame, so the arguments start one slot
            // higher than they do for a static method.
            if (!callee.IsStatic) s[k++] = Value.FromObject(t.Target);
            for (int i = 0; i < count; i++)
            {
                // Read from the caller's slots, which are left as they are, so that each entry
                // starts from the original arguments.
                var v = s[argBase + i];
                // A script struct is held by reference, so copying the slot alone would share it.
                // The clone keeps one entry's changes to its parameter from reaching the next
                // entry or the caller.
                if (v.O is ScriptObject { Type.IsStruct: true } so) v.O = so.Clone();
                s[k++] = v;
            }
            // Overwritten on each pass, which leaves the result of the last entry.
            last = Domain.RunAt(this, callee, bp);
        }
        return true;
    }
}
