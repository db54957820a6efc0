using Kesto.Interpreter;

/// <summary>How a failure inside script code reads in the log: the error, then the script's own stack.</summary>
internal static class ScriptFailure
{
    public static string Describe(Exception e) => e switch
    {
        ScriptException se => se.ToString(),
        _ when e.InnerException is ScriptException inner => e.Message + Environment.NewLine + inner,
        _ => e.GetType().Name + ": " + e.Message,
    };
}
