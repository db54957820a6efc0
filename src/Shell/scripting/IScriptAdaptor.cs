using Kesto.Interpreter;

/// <summary>A host object standing for a script object; host code reaches the script object through it.</summary>
public interface IScriptAdaptor
{
    /// <summary>The wrapped script object; null while an instance the engine made is not attached yet.</summary>
    ScriptObject? Instance { get; }
    ScriptDomain? Domain { get; }

    /// <summary>Binds the instance to its script object after construction (when the engine made the instance itself).</summary>
    void Attach(ScriptDomain domain, ScriptObject instance);
}
