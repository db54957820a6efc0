using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Kesto.Interpreter;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Interpreter.Tests.Generator;

/// <summary>One generated method run natively and interpreted on the same bytes.</summary>
public sealed record CaseResult(int Seed, string Build, string Method, string Native, string Interpreted, string Source)
{
    public bool Hang => Interpreted.StartsWith("hangs", StringComparison.Ordinal);
    public bool Mismatch => Native != Interpreted;
}

/// <summary>
/// Compiles generated methods with Roslyn in Debug and Release, runs each natively (in a collectible load
/// context) and interpreted (in a new script domain), and compares results and thrown exception types.
/// </summary>
public static class Differential
{
    static readonly Lazy<MetadataReference[]> references = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var f && (f.StartsWith("System.", StringComparison.Ordinal) || f is "netstandard.dll" or "mscorlib.dll"))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray());

    public static readonly string[] Builds = ["Debug", "Release"];

    /// <summary>Time a case may run interpreted before the domain is interrupted and it counts as a hang.</summary>
    public static TimeSpan Limit = TimeSpan.FromSeconds(20);

    // GEN_TRACE=1 names each case before it runs (to find a case that takes the process down).
    static readonly bool Trace = Environment.GetEnvironmentVariable("GEN_TRACE") == "1";

    /// <summary>The first compiler errors of the last unit that would not compile (for the generator's own faults).</summary>
    public static string LastErrors = "";

    /// <summary>How often each compiler error left a generated method out (the generator's own weak spots).</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Rejected = new();

    /// <summary>Generates <paramref name="methods"/> methods from a seed and runs them in both builds.</summary>
    public static List<CaseResult> RunSeed(int seed, int methods)
    {
        var texts = new ProgramGenerator(seed).Generate(methods);
        var results = new List<CaseResult>();
        foreach (var build in Builds)
        {
            var (image, kept) = Compile(texts, build == "Release");
            if (image == null) continue;
            results.AddRange(RunImage(seed, build, image, kept.Select(i => ("M" + i, texts[i])).ToList()));
        }
        return results;
    }

    /// <summary>Runs the methods of a hand-written Cases body (methods only; the prelude is the generator's).</summary>
    public static List<CaseResult> RunSource(string methods)
    {
        var results = new List<CaseResult>();
        foreach (var build in Builds)
        {
            var (image, _) = Compile([methods], build == "Release");
            if (image == null) throw new InvalidOperationException(LastErrors);
            var names = System.Text.RegularExpressions.Regex.Matches(methods, @"public static string (\w+)\(\)").Select(m => m.Groups[1].Value);
            results.AddRange(RunImage(0, build, image, names.Select(n => (n, "")).ToList()));
        }
        return results;
    }

    /// <summary>Compiles the methods, leaving out any the compiler rejects (a constant that overflows, a duplicate catch).</summary>
    static (byte[]? Image, List<int> Kept) Compile(List<string> texts, bool optimize)
    {
        var kept = Enumerable.Range(0, texts.Count).ToList();
        for (int attempt = 0; attempt < 8 && kept.Count > 0; attempt++)
        {
            var source = ProgramGenerator.Unit(kept.Select(i => texts[i]));
            var tree = CSharpSyntaxTree.ParseText(source);
            var comp = CSharpCompilation.Create("Gen" + Guid.NewGuid().ToString("N"), [tree], references.Value,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: optimize ? OptimizationLevel.Release : OptimizationLevel.Debug,
                    allowUnsafe: false, nullableContextOptions: NullableContextOptions.Disable));
            using var ms = new MemoryStream();
            var r = comp.Emit(ms);
            if (r.Success) return (ms.ToArray(), kept);
            var bad = new HashSet<string>();
            foreach (var d in r.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error))
            {
                Rejected.AddOrUpdate(d.Id + " " + d.GetMessage(CultureInfo.InvariantCulture)[..Math.Min(60, d.GetMessage(CultureInfo.InvariantCulture).Length)], 1, (_, n) => n + 1);
                var node = tree.GetRoot().FindNode(d.Location.SourceSpan);
                var m = node.AncestorsAndSelf().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.MethodDeclarationSyntax>().FirstOrDefault();
                if (m == null || m.Parent is not Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax { Identifier.Text: "Cases" })
                    throw new InvalidOperationException("the generator wrote code outside its methods that does not compile: " + d);
                bad.Add(m.Identifier.Text);
            }
            kept = kept.Where(i => !bad.Contains("M" + i)).ToList();
            LastErrors = string.Join("\n", r.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Take(5));
        }
        return (null, kept);
    }

    static List<CaseResult> RunImage(int seed, string build, byte[] image, List<(string Name, string Source)> methods)
    {
        var results = new List<CaseResult>();
        var alc = new AssemblyLoadContext("gen" + seed + build, isCollectible: true);
        try
        {
            var asm = alc.LoadFromStream(new MemoryStream(image));
            var cases = asm.GetType("Gen.Cases")!;
            var domain = new ScriptDomain(maxCallDepth: 1000, stackSlots: 1 << 16);
            // Odd seeds run every method fused at once, as hot code; even seeds start plain, as cold code.
            if (seed % 2 == 1) Tiers.Configure(domain, enabled: false);
            domain.LoadModule(new MemoryStream(image));
            foreach (var (name, source) in methods)
            {
                var mi = cases.GetMethod(name)!;
                if (Trace) Console.Error.WriteLine("running " + seed + " " + build + " " + name + " natively");
                var native = OnThread(null, () => Show(() => mi.Invoke(null, null)));
                if (Trace) Console.Error.WriteLine("running " + seed + " " + build + " " + name + " interpreted");
                var interpreted = OnThread(domain, () => Show(() => domain.Invoke("Gen.Cases", name, null)));
                // A differing case shows the decoded instructions beside its source.
                var shown = native == interpreted ? source
                    : source + "\n" + (domain.GetScriptType("Gen.Cases")?.GetMethod(name, 0) is { } sm ? Disassembly.Of(sm) : "");
                results.Add(new CaseResult(seed, build, name, native, interpreted, shown));
            }
        }
        finally { alc.Unload(); }
        return results;
    }

    // Each case runs on a thread of its own with the invariant culture; a case that does not end is interrupted.
    static string OnThread(ScriptDomain? domain, Func<string> f)
    {
        string result = "hangs (did not finish)";
        var t = new Thread(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            result = f();
        }, 16 << 20)
        { IsBackground = true };
        t.Start();
        if (t.Join(Limit)) return result;
        if (domain == null) return "native run did not finish";
        domain.Interrupt();
        bool stopped = t.Join(TimeSpan.FromSeconds(5));
        domain.ClearInterrupt();
        return stopped ? "hangs (stopped by Interrupt)" : "hangs (Interrupt did not stop it)";
    }

    static string Show(Func<object?> f)
    {
        try { return "= " + f(); }
        catch (TargetInvocationException e) when (e.InnerException != null) { return "throws " + e.InnerException.GetType().FullName; }
        catch (ScriptException e) { return "throws " + e.ScriptTypeName; }
        catch (Exception e) { return "fails " + e.GetType().FullName + ": " + e.Message; }
    }
}
