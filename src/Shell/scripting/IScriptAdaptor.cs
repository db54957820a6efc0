using Kesto.Interpreter;

/// <summary>A host object standing for a script object; host code reaches the script object through it.</summary>
public interface IScriptAdaptor
{
    ScriptObject ILInstance { get; }
    ScriptDomain AppDomain { get; }
}
