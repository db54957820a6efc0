using Kesto.Interpreter;

/// <summary>Lets script types implement a host interface (or derive from a host class): names the host type it
/// stands for and makes, for each script object, the host object that forwards to the script's methods.</summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host class or interface this adaptor stands for.</summary>
    public abstract Type BaseCLRType { get; }

    /// <summary>The host class of the objects it makes (its nested <c>Adaptor</c>).</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>A new host object that wraps <paramref name="instance"/>.</summary>
    public abstract object CreateCLRInstance(ScriptDomain appdomain, ScriptObject instance);
}
