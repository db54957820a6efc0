using Kesto.Interpreter;

/// <summary>Lets script types implement a host interface (or derive from a host class): names the host type it
/// stands for and makes, for each script object, the host object that forwards to the script's methods.</summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host class or interface this adaptor stands for; null when it stands for several interfaces.</summary>
    public abstract Type? BaseType { get; }

    /// <summary>The host interfaces an adaptor with no <see cref="BaseType"/> stands for.</summary>
    public virtual IReadOnlyList<Type> BaseTypes => BaseType == null ? [] : [BaseType];

    /// <summary>The host class of the objects it makes (its nested <c>Adaptor</c>).</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>A new host object that wraps <paramref name="instance"/>.</summary>
    public abstract IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance);
}
