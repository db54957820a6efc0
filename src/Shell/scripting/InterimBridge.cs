/*
 * Hangs two pieces of state on a script domain from outside it: a delegate registry and a list of
 * host types. Each sits in a weak table keyed by the domain and is made on first use, so repeated
 * calls for one domain reach the same object. The registry lists the delegate types it is given
 * and passes converters on to its domain.
 */
using System.Runtime.CompilerServices;
using Kesto.Interpreter;

// Stand-ins for the interpreter's delegate manager and host-type binding until they land; the domain's own members
// take precedence over these extensions as soon as they exist.
internal static class InterimBridge
{
    /// <summary>
    /// The registry refers back to its domain, yet a weak table's value does not keep its own key
    /// alive, so a dropped domain can still be collected.
    /// </summary>
    static readonly ConditionalWeakTable<ScriptDomain, DelegateRegistry> managers = new();
    static readonly ConditionalWeakTable<ScriptDomain, List<Type>> bound = new();

    extension(ScriptDomain d)
    {
        public DelegateRegistry DelegateManager => managers.GetValue(d, x => new DelegateRegistry(x));

        public void BindHostType(Type t) => bound.GetOrCreateValue(d).Add(t);

        // The live list, in binding order and with repeats kept.
        public IReadOnlyList<Type> BoundHostTypes => bound.GetOrCreateValue(d);
    }
}

internal sealed class DelegateRegistry(ScriptDomain domain)
{
    public readonly List<Type> Signatures = new();
    public readonly List<Type> Converted = new();

    public void RegisterActionSignature() => Signatures.Add(typeof(Action));
    public void RegisterActionSignature<T1>() => Signatures.Add(typeof(Action<T1>));
    public void RegisterActionSignature<T1, T2>() => Signatures.Add(typeof(Action<T1, T2>));
    public void RegisterActionSignature<T1, T2, T3>() => Signatures.Add(typeof(Action<T1, T2, T3>));
    public void RegisterActionSignature<T1, T2, T3, T4>() => Signatures.Add(typeof(Action<T1, T2, T3, T4>));
    public void RegisterFunctionSignature<TR>() => Signatures.Add(typeof(Func<TR>));
    public void RegisterFunctionSignature<T1, TR>() => Signatures.Add(typeof(Func<T1, TR>));
    public void RegisterFunctionSignature<T1, T2, TR>() => Signatures.Add(typeof(Func<T1, T2, TR>));
    public void RegisterFunctionSignature<T1, T2, T3, TR>() => Signatures.Add(typeof(Func<T1, T2, T3, TR>));

    public void RegisterConverter<T>(Func<Delegate, T> c) where T : Delegate
    {
        Converted.Add(typeof(T));
        domain.RegisterDelegateConverter(typeof(T), d => c(d));
    }
}
