using System.Collections;
using System.Globalization;
using System.Reflection;
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>
/// Runs every corpus method natively through reflection and interpreted on the same module bytes
/// (Debug and Release builds of the corpus) and compares results and exceptions.
/// </summary>
public class CorpusTests
{
    static readonly string[] Builds = ["Kesto.Corpus.Debug", "Kesto.Corpus.Release"];
    // Each case runs as cold code does (plain instructions, fused once hot) and as hot code does (fused at once).
    static readonly string[] TierModes = ["tiered", "fused"];
    static readonly Dictionary<string, ScriptDomain> domains = new();

    internal static ScriptDomain DomainFor(string build, string tier = "tiered")
    {
        lock (domains)
        {
            if (!domains.TryGetValue(build + tier, out var d))
            {
                d = CorpusModule.Load(build, fused: tier == "fused");
                domains[build + tier] = d;
            }
            return d;
        }
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var build in Builds)
        {
            var asm = Assembly.Load(build);
            // In metadata a C# static class is both abstract and sealed. Sorting keeps the order
            // of the cases stable.
            foreach (var t in asm.GetTypes().Where(t => t.IsPublic && t.IsAbstract && t.IsSealed).OrderBy(t => t.FullName))
                foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).OrderBy(m => m.Name))
                    if (m.GetParameters().Length == 0 && m.ReturnType != typeof(void) && !m.IsGenericMethodDefinition && !m.IsSpecialName)
                        yield return [build, t.FullName + "." + m.Name];
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_result_matches_native(string build, string method)
    {
        var dot = method.LastIndexOf('.');
        var typeName = method[..dot];
        var name = method[(dot + 1)..];
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var native = Run(() => Assembly.Load(build).GetType(typeName)!.GetMethod(name)!.Invoke(null, null));
            // Both domains of a build run the cases in the native order, so static state they change matches.
            foreach (var tier in TierModes)
            {
                var domain = DomainFor(build, tier);
                var interpreted = RunGuarded(domain, () => domain.Invoke(typeName, name, null));
                if (native != interpreted)
                    Assert.Fail(tier + "\nnative:      " + native + "\ninterpreted: " + interpreted + "\n"
                        + (domain.GetScriptType(typeName)?.GetMethod(name, 0) is { } sm ? Disassembly.Of(sm) : ""));
            }
        }
        finally { CultureInfo.CurrentCulture = prev; }
    }

    // A case that does not finish is a fault of its own: it is interrupted and reported, not waited on for ever.
    internal static string RunGuarded(ScriptDomain domain, Func<object?> f)
    {
        string result = "";
        var culture = CultureInfo.CurrentCulture;
        // The thread gets a 16 MiB stack (16 << 20 bytes) and is a background thread, so one that
        // cannot be stopped does not keep the process alive. Exceptions that Run does not
        // translate become text here, since an unhandled one would end the process.
        var t = new Thread(() => { CultureInfo.CurrentCulture = culture; try { result = Run(f); } catch (Exception e) { result = "fails " + e.GetType().Name + ": " + e.Message; } }, 16 << 20) { IsBackground = true };
        t.Start();
        if (t.Join(TimeSpan.FromSeconds(30))) return result;
        domain.Interrupt();
        bool stopped = t.Join(TimeSpan.FromSeconds(5));
        // The domain is shared with later cases, which would be interrupted too if the request
        // stayed set.
        domain.ClearInterrupt();
        return stopped ? "hangs (stopped by Interrupt)" : "hangs (Interrupt did not stop it)";
    }

    /// <summary>
    /// Reflection wraps a native exception and the interpreter raises ScriptException; both are
    /// reduced to the same form, type name and message, so that they can be compared.
    /// </summary>
    static string Run(Func<object?> f)
    {
        try { return Show(f()); }
        catch (TargetInvocationException e) when (e.InnerException != null) { return "throws " + e.InnerException.GetType().FullName + ": " + e.InnerException.Message; }
        catch (ScriptException e) { return "throws " + e.ScriptTypeName + ": " + e.Message; }
    }

    /// <summary>
    /// Keeps the type visible, so that equal numbers of different types do not match: int 1 gives
    /// Int32:1, double 1 gives 1d and float 1 gives 1f. The string case must come before
    /// IEnumerable, because a string is also a sequence of characters.
    /// </summary>
    internal static string Show(object? o) => o switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Show)) + "]",
        _ => o.GetType().Name + ":" + Convert.ToString(o, CultureInfo.InvariantCulture),
    };
}
