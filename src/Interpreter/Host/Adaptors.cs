/*
 * Lets host code use a script object through a host interface. Adaptors.Wrap picks a view class
 * for the requested interface; the view keeps the script object and its domain, finds the script
 * method that stands for an interface method with FindHostOverride, and runs it on the domain.
 * Lookup happens when a member is called, so a view can be created for a script type that lacks a
 * method, and the gap shows only on use. The two CrossBindingAdaptor classes at the end serve
 * script types that derive from a host base class instead, and a domain learns of them through
 * RegisterBuiltins.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kesto.Interpreter;

/// <summary>
/// Host views of script objects for the standard interfaces host code consumes (sequences, enumerators,
/// disposal, comparison, equality, cloning), so a script iterator can feed LINQ and a script comparer can
/// sort a host list. Adaptors for host classes and the game's own interfaces are registered by the host.
/// </summary>
internal static class Adaptors
{
    /// <summary>
    /// Matches the requested interface exactly, not its base interfaces: IEnumerable&lt;int&gt;
    /// gets a ScriptEnumerable&lt;int&gt;, while a request for IList&lt;int&gt; passes every test
    /// here and ends at AsyncViews.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public static object? Wrap(ScriptDomain d, ScriptObject so, Type t)
    {
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var arg = t.GetGenericArguments();
            Type? impl = null;
            if (def == typeof(IEnumerable<>)) impl = typeof(ScriptEnumerable<>);
            else if (def == typeof(IEnumerator<>)) impl = typeof(ScriptEnumerator<>);
            else if (def == typeof(IComparable<>)) impl = typeof(ScriptComparable<>);
            else if (def == typeof(IEquatable<>)) impl = typeof(ScriptEquatable<>);
            else if (def == typeof(IComparer<>)) impl = typeof(ScriptComparer<>);
            else if (def == typeof(IEqualityComparer<>)) impl = typeof(ScriptEqualityComparer<>);
            // The interface's own type arguments close the view class, so both must take the same
            // number in the same order. Activator finds the constructor by its arguments at run
            // time, so a view class added above needs a public (ScriptDomain, ScriptObject)
            // constructor; the compiler does not check this.
            if (impl != null) return Activator.CreateInstance(impl.MakeGenericType(arg), d, so)!;
        }
        if (t == typeof(IEnumerable)) return new ScriptEnumerable<object>(d, so);
        // One view serves both interfaces, since Dispose is forwarded only if the script type has
        // it and the enumerator members are not looked up until they are called.
        if (t == typeof(IEnumerator) || t == typeof(IDisposable)) return new ScriptEnumerator<object>(d, so);
        if (t == typeof(ICloneable)) return new ScriptCloneable(d, so);
        if (t == typeof(IComparer)) return new ScriptComparer<object>(d, so);
        if (t == typeof(IEqualityComparer)) return new ScriptEqualityComparer<object>(d, so);
        // Generic interfaces outside the six above arrive here too, because a null impl falls
        // through the plain tests.
        return AsyncViews.Wrap(d, so, t);
    }

    public static void RegisterBuiltins(ScriptDomain d)
    {
        d.RegisterBuiltinAdaptor(new EventArgsAdaptor());
        d.RegisterBuiltinAdaptor(new AttributeAdaptor());
    }
}

/// <summary>Calls a host interface method as the script type implements it.</summary>
internal abstract class ScriptAdaptor : IScriptAdaptor
{
    /// <summary>
    /// Changed together with Script, by the constructor or Attach, because Script's methods are run
    /// on this domain.
    /// </summary>
    protected ScriptDomain Domain;
    public ScriptObject Script;
    protected ScriptAdaptor(ScriptDomain d, ScriptObject so) { Domain = d; Script = so; }

    ScriptObject? IScriptAdaptor.Instance => Script;
    ScriptDomain? IScriptAdaptor.Domain => Domain;
    void IScriptAdaptor.Attach(ScriptDomain domain, ScriptObject instance) { Domain = domain; Script = instance; }

    /// <summary>
    /// Runs the script's version of hostMethod and throws if there is none. Arguments and result
    /// travel as objects, so value types are boxed, and nothing is converted here: CompareTo and
    /// Equals pass their argument through ToScript first.
    /// </summary>
    protected object? Call(MethodInfo hostMethod, params object?[] args)
    {
        var m = Script.Type.FindHostOverride(hostMethod)
            ?? throw new MissingMethodException(Script.Type.FullName + " does not implement " + hostMethod.DeclaringType!.Name + "." + hostMethod.Name);
        return Domain.InvokeScript(m, Script, args);
    }

    /// <summary>
    /// For methods a script type may leave out. Null means either that there is no such method or
    /// that the method returned null, and the caller can't tell which.
    /// </summary>
    protected object? CallIfAny(MethodInfo hostMethod)
    {
        var m = Script.Type.FindHostOverride(hostMethod);
        return m == null ? null : Domain.InvokeScript(m, Script, []);
    }

    /// <summary>The first of the host methods the script type implements (a generic interface's method before the plain one).</summary>
    protected ScriptMethod? First(MethodInfo a, MethodInfo b) => Script.Type.FindHostOverride(a) ?? Script.Type.FindHostOverride(b);

    public override string? ToString() => Script.ToString();
    /// <summary>
    /// Unwraps the other side first, so two separate views of one script object compare by that
    /// object. GetHashCode also forwards to the script object, which keeps hash and equality in
    /// step.
    /// </summary>
    public override bool Equals(object? obj) => obj is ScriptAdaptor a ? Script.Equals(a.Script) : Script.Equals(obj);
    public override int GetHashCode() => Script.GetHashCode();
}

internal sealed class ScriptEnumerable<T> : ScriptAdaptor, IEnumerable<T>
{
    /// <summary>
    /// Reflection on an interface returns only the members it declares itself, not those of its
    /// base interfaces, so the generic and the plain GetEnumerator are fetched separately. Being
    /// static in a generic class, they exist once per T.
    /// </summary>
    static readonly MethodInfo generic = typeof(IEnumerable<T>).GetMethod("GetEnumerator")!;
    static readonly MethodInfo plain = typeof(IEnumerable).GetMethod("GetEnumerator")!;
    public ScriptEnumerable(ScriptDomain d, ScriptObject so) : base(d, so) { }

    public IEnumerator<T> GetEnumerator()
    {
        var m = First(generic, plain) ?? throw new MissingMethodException(Script.Type.FullName + " does not implement GetEnumerator");
        var e = Domain.InvokeScript(m, Script, []);
        // The order matters: an IEnumerator<T> is also an IEnumerator, so the typed test comes
        // first and avoids a needless wrapper. A script object is wrapped in its own view, and a
        // null result lands in the last arm and throws.
        return e switch
        {
            IEnumerator<T> he => he,
            ScriptObject so => new ScriptEnumerator<T>(Domain, so),
            IEnumerator pe => Cast(pe),
            _ => throw new InvalidCastException("GetEnumerator returned no enumerator"),
        };
    }

    /// <summary>
    /// Runs lazily, one element per MoveNext. The cast unboxes exactly, so with T = long a boxed
    /// int throws InvalidCastException on reaching that element, not when the enumerator is
    /// obtained.
    /// </summary>
    static IEnumerator<T> Cast(IEnumerator e)
    {
        while (e.MoveNext()) yield return (T)e.Current!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class ScriptEnumerator<T> : ScriptAdaptor, IEnumerator<T>
{
    /// <summary>
    /// MoveNext and Reset are declared on IEnumerator and Dispose on IDisposable; asking
    /// IEnumerator&lt;T&gt; for them would give null.
    /// </summary>
    static readonly MethodInfo moveNext = typeof(IEnumerator).GetMethod("MoveNext")!;
    static readonly MethodInfo reset = typeof(IEnumerator).GetMethod("Reset")!;
    static readonly MethodInfo current = typeof(IEnumerator<T>).GetProperty("Current")!.GetMethod!;
    static readonly MethodInfo currentPlain = typeof(IEnumerator).GetProperty("Current")!.GetMethod!;
    static readonly MethodInfo dispose = typeof(IDisposable).GetMethod("Dispose")!;
    public ScriptEnumerator(ScriptDomain d, ScriptObject so) : base(d, so) { }

    public T Current
    {
        // Runs the script getter on each read, so reading twice executes script code twice. ToHost
        // turns the result into the form T expects before the cast.
        get
        {
            var m = First(current, currentPlain) ?? throw new MissingMethodException(Script.Type.FullName + " does not implement Current");
            return (T)Domain.ToHost(Domain.InvokeScript(m, Script, []), typeof(T))!;
        }
    }

    object? IEnumerator.Current => Current;
    public bool MoveNext() => (bool)Call(moveNext)!;
    public void Reset() => Call(reset);
    /// <summary>
    /// An enumerator without Dispose is accepted, because foreach and LINQ dispose every
    /// IEnumerator&lt;T&gt; they consume.
    /// </summary>
    public void Dispose() => CallIfAny(dispose);
}

internal sealed class ScriptComparable<T> : ScriptAdaptor, IComparable<T>
{
    static readonly MethodInfo compare = typeof(IComparable<T>).GetMethod("CompareTo")!;
    public ScriptComparable(ScriptDomain d, ScriptObject so) : base(d, so) { }
    /// <summary>
    /// ToScript puts the host argument into script form before the call, and the cast expects the
    /// script method to return exactly a boxed int.
    /// </summary>
    public int CompareTo(T? other) => (int)Call(compare, ScriptDomain.ToScript(other))!;
}

internal sealed class ScriptEquatable<T> : ScriptAdaptor, IEquatable<T>
{
    static readonly MethodInfo equals = typeof(IEquatable<T>).GetMethod("Equals")!;
    public ScriptEquatable(ScriptDomain d, ScriptObject so) : base(d, so) { }
    public bool Equals(T? other) => (bool)Call(equals, ScriptDomain.ToScript(other))!;
}

internal sealed class ScriptComparer<T> : ScriptAdaptor, IComparer<T>, IComparer
{
    static readonly MethodInfo generic = typeof(IComparer<T>).GetMethod("Compare")!;
    static readonly MethodInfo plain = typeof(IComparer).GetMethod("Compare")!;
    /// <summary>
    /// Resolved on the first Compare and kept for this view. It can't be static, since another view
    /// with the same T may hold a script object of another type.
    /// </summary>
    ScriptMethod? method;
    public ScriptComparer(ScriptDomain d, ScriptObject so) : base(d, so) { }

    // Sorting calls this n log n times: the arguments go straight onto the stack and nothing is boxed.
    public int Compare(T? x, T? y)
    {
        // A call is built in a fixed order: begin it with the method and target, push the
        // arguments from first to last, invoke, then read the result.
        method ??= First(generic, plain) ?? throw new MissingMethodException(Script.Type.FullName + " does not implement Compare");
        var call = Domain.BeginInvoke(method, Script);
        call.Push(x);
        call.Push(y);
        call.Invoke();
        return call.Read<int>();
    }

    /// <summary>
    /// The cast rejects foreign values before script code runs: with T = int, a null argument
    /// throws NullReferenceException and a boxed string InvalidCastException.
    /// </summary>
    int IComparer.Compare(object? x, object? y) => Compare((T?)x, (T?)y);
}

internal sealed class ScriptEqualityComparer<T> : ScriptAdaptor, IEqualityComparer<T>, IEqualityComparer
{
    static readonly MethodInfo equalsG = typeof(IEqualityComparer<T>).GetMethod("Equals")!;
    static readonly MethodInfo hashG = typeof(IEqualityComparer<T>).GetMethod("GetHashCode")!;
    static readonly MethodInfo equalsP = typeof(IEqualityComparer).GetMethod("Equals", [typeof(object), typeof(object)])!;
    static readonly MethodInfo hashP = typeof(IEqualityComparer).GetMethod("GetHashCode")!;
    public ScriptEqualityComparer(ScriptDomain d, ScriptObject so) : base(d, so) { }

    /// <summary>
    /// Resolved separately, so a script type may supply one method through the generic interface
    /// and the other through the plain one.
    /// </summary>
    ScriptMethod? equals, hash;

    public bool Equals(T? x, T? y)
    {
        equals ??= First(equalsG, equalsP) ?? throw new MissingMethodException(Script.Type.FullName + " does not implement Equals");
        var call = Domain.BeginInvoke(equals, Script);
        call.Push(x);
        call.Push(y);
        call.Invoke();
        return call.Read<bool>();
    }

    public int GetHashCode(T obj)
    {
        hash ??= First(hashG, hashP) ?? throw new MissingMethodException(Script.Type.FullName + " does not implement GetHashCode");
        var call = Domain.BeginInvoke(hash, Script);
        call.Push(obj);
        call.Invoke();
        return call.Read<int>();
    }

    bool IEqualityComparer.Equals(object? x, object? y) => Equals((T?)x, (T?)y);
    int IEqualityComparer.GetHashCode(object obj) => GetHashCode((T)obj);
}

internal sealed class ScriptCloneable : ScriptAdaptor, ICloneable
{
    static readonly MethodInfo clone = typeof(ICloneable).GetMethod("Clone")!;
    public ScriptCloneable(ScriptDomain d, ScriptObject so) : base(d, so) { }
    public object Clone() => CallIfAny(clone)!;
}

/// <summary>Lets script types derive from EventArgs, which declares nothing to forward.</summary>
internal sealed class EventArgsAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(EventArgs);
    public override Type AdaptorType => typeof(Instance);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Instance { Script = instance, Owner = domain };

    /// <summary>
    /// Has to derive from EventArgs to be passed as one, so it can't also derive from ScriptAdaptor
    /// and implements IScriptAdaptor itself.
    /// </summary>
    internal sealed class Instance : EventArgs, IScriptAdaptor
    {
        public ScriptObject? Script;
        public ScriptDomain? Owner;
        ScriptObject? IScriptAdaptor.Instance => Script;
        ScriptDomain? IScriptAdaptor.Domain => Owner;
        public void Attach(ScriptDomain domain, ScriptObject instance) { Owner = domain; Script = instance; }
        /// <summary>
        /// Falls back to the host text while no script object is attached, or when its ToString
        /// gives null.
        /// </summary>
        public override string ToString() => Script?.ToString() ?? base.ToString()!;
    }
}

/// <summary>Lets script types declare attributes; host code reads them through the script type's reflection view.</summary>
internal sealed class AttributeAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Attribute);
    public override Type AdaptorType => typeof(Instance);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Instance { Script = instance, Owner = domain };

    internal sealed class Instance : Attribute, IScriptAdaptor
    {
        /// <summary>
        /// Attribute.Equals compares the runtime type and the field values, so these two fields
        /// decide whether two views are equal.
        /// </summary>
        public ScriptObject? Script;
        public ScriptDomain? Owner;
        ScriptObject? IScriptAdaptor.Instance => Script;
        ScriptDomain? IScriptAdaptor.Domain => Owner;
        public void Attach(ScriptDomain domain, ScriptObject instance) { Owner = domain; Script = instance; }
        public override string ToString() => Script?.ToString() ?? base.ToString()!;
    }
}
