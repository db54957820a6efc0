namespace Kesto.Interpreter;

/// <summary>A module that is not a valid CLI image, or whose metadata is damaged.</summary>
public sealed class ScriptLoadException : Exception
{
    public ScriptLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A method uses a construct the interpreter does not run; raised at its first call.</summary>
public sealed class UnsupportedConstructException : NotSupportedException
{
    public string Method { get; }
    public int IlOffset { get; }
    public string Construct { get; }

    public UnsupportedConstructException(string method, int ilOffset, string construct)
        : base("The script method " + method + " uses " + construct + " at IL_" + ilOffset.ToString("X4") + ", which the interpreter does not support.")
    {
        Method = method;
        IlOffset = ilOffset;
        Construct = construct;
    }
}

/// <summary>
/// A fault of the interpreter itself (its decoder or its execution loop), not of the module: the method and
/// the IL offset say where it showed, so it can be reported and fixed.
/// </summary>
public sealed class InterpreterFaultException : Exception
{
    public string Method { get; }
    public int IlOffset { get; }

    public InterpreterFaultException(string method, int ilOffset, string what, Exception? inner = null)
        : base("Internal error of the interpreter in " + method + " at IL_" + ilOffset.ToString("X4") + ": " + what
               + ". This is a fault of the interpreter, not of the script module.", inner)
    {
        Method = method;
        IlOffset = ilOffset;
    }
}

/// <summary>An exception thrown in script code that reached the host, with the script's stack.</summary>
public sealed class ScriptException : Exception
{
    /// <summary>Full name of the thrown type: a script type's name when the script threw its own exception type.</summary>
    public string ScriptTypeName { get; }
    /// <summary>One line per script frame, innermost first: type, method, IL offset, and file and line with symbols.</summary>
    public string ScriptStackTrace { get; }

    public ScriptException(string message, string scriptTypeName, string scriptStack, Exception inner) : base(message, inner)
    {
        ScriptTypeName = scriptTypeName;
        ScriptStackTrace = scriptStack;
    }

    public override string ToString() => ScriptTypeName + ": " + Message + Environment.NewLine + ScriptStackTrace;
}

/// <summary>Raised in running script code after the host asked the domain to interrupt it.</summary>
public sealed class ScriptInterruptedException : Exception
{
    public ScriptInterruptedException() : base("The script was interrupted by the host.") { }
}
