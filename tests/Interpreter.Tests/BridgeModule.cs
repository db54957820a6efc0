using System.Globalization;
using System.Reflection;
using HostTypes;
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>Loads the bridge scripts (which extend the host test types) into a domain with the test adaptors.</summary>
internal static class BridgeModule
{
    public const string Uses = "Scripts.Uses";

    public static ScriptDomain Load(bool adaptors = true)
    {
        var d = new ScriptDomain();
        using (var dll = File.OpenRead(CorpusModule.PathOf("Kesto.BridgeScripts", ".dll")))
        using (var pdb = File.OpenRead(CorpusModule.PathOf("Kesto.BridgeScripts", ".pdb")))
            d.LoadModule(dll, pdb);
        if (adaptors) Bridge.RegisterAdaptors(d);
        return d;
    }

    /// <summary>Runs a method of <c>Scripts.Uses</c> natively (the same module compiled into the test process).</summary>
    public static object? Native(string method, params object?[] args)
    {
        Registry.Reset();
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { return Assembly.Load("Kesto.BridgeScripts").GetType(Uses)!.GetMethod(method)!.Invoke(null, args); }
        catch (TargetInvocationException e) { throw e.InnerException!; }
        finally { CultureInfo.CurrentCulture = prev; }
    }

    public static object? Interpreted(ScriptDomain d, string method, params object?[] args)
    {
        Registry.Reset();
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { return d.Invoke(Uses, method, null, args); }
        finally { CultureInfo.CurrentCulture = prev; }
    }
}
