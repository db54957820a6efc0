/*
 * Measures the script interpreter and writes its figures to stdout as "name: value" lines, with
 * notes and details on stderr. Main picks a mode from the first argument; with no mode given it
 * runs the suite first, because the later steps need its results: the interpreted times go to
 * VsMono and the median to Aot. Aot publishes this same program as a native binary, starts it with
 * --suite-only, and reads the median back from the child's printed text, so the output format is
 * also an interface. Timings go mostly through best-of-several loops that take the two sides in
 * turn, and a step whose tools are missing prints a skipped line instead of failing the run.
 */
using System.Diagnostics;
using System.Globalization;
using Kesto.Interpreter;

namespace Kesto.Bench;

// Times each workload natively and interpreted from the same module in one run and prints the ratios; then the same
// interpreted times against Mono's interpreter on the same source, the cost of loading a large module, and the suite
// again inside a binary compiled ahead of time.
public static class Program
{
    /// <summary>
    /// Name labels the output and keys the interpreted times; Method is looked up in the loaded
    /// module and handed to the Mono driver; N is the argument on every side. Native returns object
    /// so that its result can be compared with the boxed one from the interpreter.
    /// </summary>
    sealed record Workload(string Name, string Method, int N, Func<int, object> Native);

    /// <summary>
    /// The order here is the order of the printed lines. Names and methods must both stay unique:
    /// interpreted times are stored by Name, while the Mono times are put in a dictionary by
    /// Method, which throws on a duplicate.
    /// </summary>
    static readonly Workload[] Suite =
    [
        new("fib", nameof(Workloads.Fib), 25, n => Workloads.Fib(n)),
        new("arith-loop", nameof(Workloads.Arith), 2_000_000, n => Workloads.Arith(n)),
        new("field-access", nameof(Workloads.Fields), 2_000_000, n => Workloads.Fields(n)),
        new("virtual-calls", nameof(Workloads.Virtuals), 1_000_000, n => Workloads.Virtuals(n)),
        new("alloc", nameof(Workloads.Alloc), 1_000_000, n => Workloads.Alloc(n)),
        new("array-sum", nameof(Workloads.ArraySum), 2_000_000, n => Workloads.ArraySum(n)),
        new("struct-math", nameof(Workloads.StructMath), 500_000, n => Workloads.StructMath(n)),
        new("list-int", nameof(Workloads.ListInts), 500_000, n => Workloads.ListInts(n)),
        new("dict-script", nameof(Workloads.DictScript), 500_000, n => Workloads.DictScript(n)),
        new("string-build", nameof(Workloads.Strings), 300_000, n => Workloads.Strings(n)),
        new("delegates", nameof(Workloads.Delegates), 1_000_000, n => Workloads.Delegates(n)),
        new("try-finally", nameof(Workloads.TryFinally), 2_000_000, n => Workloads.TryFinally(n)),
    ];

    /// <summary>
    /// The variable's presence is what counts, so BENCH_VERBOSE=0 turns the details on too. They go
    /// to stderr, which keeps stdout to the result lines.
    /// </summary>
    static readonly bool Verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null;

    /// <summary>
    /// Returns 0 even when a workload's results differ or a comparison is skipped; those show up
    /// only in the text. Inspect and OpProfiler supply exit codes of their own.
    /// </summary>
    public static int Main(string[] args)
    {
        // Before any script runs: the interpreter reads the switch once, before its loop is compiled.
        if (args.Length > 0 && args[0] == "--op-profile") AppContext.SetSwitch("Kesto.Interpreter.OpProfile", true);
        // The ratios are formatted with the current culture, and Aot parses a child's median with
        // the invariant one. Under a culture with a decimal comma, "12,5" would be misread there.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Inside the ahead-of-time binary: the suite only, the module read from the file the parent names.
        if (args.Length == 2 && args[0] == "--suite-only")
        {
            // Must come before the suite, whose scripts reach these host types through reflection.
            KeepWhatScriptsCall();
            RunSuite(args[1], "");
            return 0;
        }
        // This is the program's own assembly, so the interpreter runs the same compiled Workloads
        // methods that the native side calls directly.
        var module = Path.Combine(AppContext.BaseDirectory, "Kesto.Bench.Interpreter.dll");
        if (args.Length >= 1 && args[0] is "--dump-ops" or "--op-list") return Inspect(args, module);
        if (args.Length >= 1 && args[0] == "--op-profile") return OpProfiler.Run(args, module);
        var (median, interpreted) = RunSuite(module, "");
        FirstCall(module);
        FibAllocation(module);
        VsMono(interpreted);
        LoadCost();
        Aot(module, median);
        return 0;
    }

    // --dump-ops Type::Method [MODULE] [--plain]: the decoded instructions of every overload; --op-list: the instruction table.
    static int Inspect(string[] args, string module)
    {
        if (args[0] == "--op-list")
        {
            Console.Write(Disassembly.OpList());
            return 0;
        }
        // Stays -1 without a second argument, and 0 would mean an empty type name, so both lead to
        // the usage text. For "A.B::M" it is 3: the type is the first three characters and the
        // method starts at index 5.
        int sep = args.Length > 1 ? args[1].IndexOf("::", StringComparison.Ordinal) : -1;
        if (sep <= 0)
        {
            Console.Error.WriteLine("usage: --dump-ops Namespace.Type::Method [module.dll] [--plain]");
            return 2;
        }
        // The fused form hot code runs, unless --plain asks for the first decode's.
        bool plain = args.Contains("--plain");
        // With --plain filtered out, the flag may stand before or after the module path; the first
        // argument left is the module, and without one the benchmark's own is used.
        var rest = args.Skip(2).Where(a => a != "--plain").ToArray();
        var domain = new ScriptDomain();
        // With tiers on, a threshold of int.MaxValue keeps methods in their first decoded form;
        // with tiers off, they are fused at the first decode, and the threshold has nothing to
        // decide.
        Tiers.Configure(domain, enabled: plain, threshold: int.MaxValue);
        using (var s = File.OpenRead(rest.Length > 0 ? rest[0] : module)) domain.LoadModule(s);
        var type = domain.GetScriptType(args[1][..sep]);
        var methods = type?.Methods.Where(m => m.Name == args[1][(sep + 2)..]).ToList();
        // The pattern covers both an unknown type, where the list is null, and a known type
        // without a method of that name.
        if (methods is not { Count: > 0 })
        {
            Console.Error.WriteLine("no method " + args[1]);
            return 1;
        }
        foreach (var m in methods) Console.Write(Disassembly.Of(m));
        return 0;
    }

    // The host types the workloads call by reflection, which a binary compiled ahead of time keeps only when told.
    static void KeepWhatScriptsCall()
    {
        AheadOfTime.Keep<List<int>>();
        AheadOfTime.Keep<Dictionary<int, ScriptObject>>();
        AheadOfTime.Keep<System.Text.StringBuilder>();
        AheadOfTime.KeepFunc<int, int>();
    }

    /// <summary>
    /// Hands back the domain as well as the type, since methods are invoked through the domain that
    /// loaded them. Each call makes a fresh domain, so no decoded method carries over from an
    /// earlier step.
    /// </summary>
    static ScriptType LoadWorkloads(string path, out ScriptDomain domain)
    {
        domain = new ScriptDomain();
        // BENCH_FUSED=1: every method fused at its first decode, to compare with the tiered start.
        if (Environment.GetEnvironmentVariable("BENCH_FUSED") == "1") Tiers.Configure(domain, enabled: false);
        using (var s = File.OpenRead(path)) domain.LoadModule(s);
        return domain.GetScriptType(typeof(Workloads).FullName!)!;
    }

    // Prints ratio-<name>, median-ratio and max-ratio; returns the median and each workload's interpreted time.
    static (double Median, Dictionary<string, double> Interpreted) RunSuite(string module, string prefix)
    {
        var scriptType = LoadWorkloads(module, out var domain);
        var ratios = new List<double>();
        var interpreted = new Dictionary<string, double>();
        foreach (var w in Suite)
        {
            var sm = scriptType.GetMethod(w.Method, 1)!;
            object nativeResult = null, interpResult = null;
            // The closures keep the result of the last run of each side, and the comparison waits
            // until timing is over so that it costs neither side anything.
            var (native, interp) = TimeBoth(() => nativeResult = w.Native(w.N), () => interpResult = domain.Invoke(sm, null, w.N));
            if (!Equals(nativeResult, interpResult))
                Console.Error.WriteLine($"{w.Name}: results differ: native {nativeResult}, interpreted {interpResult}");
            // How many times slower the interpreter is: 2 ms native and 50 ms interpreted print as
            // 25.0. The ratio is recorded even when the results differed.
            ratios.Add(interp / native);
            interpreted[w.Name] = interp;
            Console.WriteLine($"{prefix}ratio-{w.Name}: {interp / native:F1}");
            if (Verbose) Console.Error.WriteLine($"  {w.Name}: native {native:F2} ms, interpreted {interp:F2} ms");
        }
        double median = Median(ratios);
        // With an empty prefix this line begins with "median-ratio: ", the text Aot searches for
        // in the child's output. Change both together.
        Console.WriteLine($"{prefix}median-ratio: {median:F1}");
        Console.WriteLine($"{prefix}max-ratio: {ratios.Max():F1}");
        return (median, interpreted);
    }

    // A cold method's first call (decode and one run) with tiers, against fusing every method at its first decode.
    static void FirstCall(string module)
    {
        var bytes = File.ReadAllBytes(module);
        var generated = GeneratedModule.Build(300);
        // A method is cold only once, so every measurement builds new domains. Loading happens
        // before the stopwatch starts; the time covers the method lookups, the decodes and one
        // short run of each method.
        double Once(bool tiers)
        {
            var domain = new ScriptDomain();
            Tiers.Configure(domain, tiers);
            domain.LoadModule(new MemoryStream(bytes));
            var other = new ScriptDomain();
            Tiers.Configure(other, tiers);
            other.LoadModule(new MemoryStream(generated));
            var t = domain.GetScriptType(typeof(Workloads).FullName!)!;
            var g = other.GetScriptType(GeneratedModule.TypeName)!;
            var sw = Stopwatch.StartNew();
            foreach (var w in Suite) domain.Invoke(t.GetMethod(w.Method, 1)!, null, 1);
            for (int k = 0; k < 300; k++) other.Invoke(g.GetMethod("M" + k, 1)!, null, k & 7);
            return sw.Elapsed.TotalMilliseconds;
        }
        // Here plain holds the time with tiers off, that is, with everything fused at once, unlike
        // the --plain option. A printed ratio below 1 means the tiered start is the faster one.
        double tiered = double.MaxValue, plain = double.MaxValue;
        // Alternating, best of each: the machine's load moves both alike.
        for (int round = 0; round < 9; round++)
        {
            tiered = Math.Min(tiered, Once(true));
            plain = Math.Min(plain, Once(false));
        }
        if (Verbose) Console.Error.WriteLine($"  first calls: tiered {tiered:F2} ms, fused at once {plain:F2} ms");
        Console.WriteLine($"first-call-ratio: {tiered / plain:F2}");
    }

    /// <summary>
    /// Measures the managed bytes allocated by one warmed-up interpreted Fib(25), then lends the
    /// same domain to BridgeBench along with the timing helper.
    /// </summary>
    static void FibAllocation(string module)
    {
        var scriptType = LoadWorkloads(module, out var domain);
        var fib = scriptType.GetMethod(nameof(Workloads.Fib), 1)!;
        // This first call takes the decoding and other one-time allocations, which would otherwise
        // be counted below.
        domain.Invoke(fib, null, 25);
        // The counter belongs to the current thread, so allocations on other threads stay out of
        // the difference. Whatever the Invoke call itself allocates on this thread is included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        domain.Invoke(fib, null, 25);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"fib25-alloc-bytes: {after - before}");

        BridgeBench.Run(domain, TimeBoth);
    }

    // The same workload source compiled by mcs and run by "mono --interpreter" now, against our interpreted times.
    static void VsMono(Dictionary<string, double> ours)
    {
        var mono = Tools.Which("mono");
        var mcs = Tools.Which("mcs");
        if (mono == null || mcs == null)
        {
            Console.WriteLine("vs-mono: skipped (needs mono-runtime and mono-mcs)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("kesto-bench-mono-");
        try
        {
            var exe = Path.Combine(dir.FullName, "workloads.exe");
            var src = AppContext.BaseDirectory;
            var (cc, ccOut) = Tools.Run(mcs, $"-optimize+ -nologo -out:\"{exe}\" \"{Path.Combine(src, "Workloads.cs")}\" \"{Path.Combine(src, "MonoDriver.cs")}\"", src);
            if (cc != 0) { Console.WriteLine("vs-mono: skipped (mcs failed: " + ccOut.Trim().Split('\n')[0] + ")"); return; }
            // The driver gets alternating names and sizes, such as "Fib 25 Arith 2000000", so Mono
            // runs the same amounts of work as our side did.
            var (rc, output) = Tools.Run(mono, "--interpreter \"" + exe + "\" " + string.Join(" ", Suite.Select(w => w.Method + " " + w.N)), src);
            if (rc != 0) { Console.WriteLine("vs-mono: skipped (mono failed: " + output.Trim().Split('\n')[0] + ")"); return; }
            // Expects every non-empty output line to start with a method name and its
            // milliseconds, separated by a space. A line of another shape makes the parse throw.
            var monoMs = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' '))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            var ratios = new List<double>();
            foreach (var w in Suite)
            {
                // The two tables have different keys, the printed name for ours and the method
                // name for Mono's. 30 ms against 20 ms gives 1.50; below 1 we are faster.
                var r = ours[w.Name] / monoMs[w.Method];
                ratios.Add(r);
                Console.WriteLine($"vs-mono-{w.Name}: {r:F2}");
                if (Verbose) Console.Error.WriteLine($"  {w.Name}: ours {ours[w.Name]:F2} ms, mono --interpreter {monoMs[w.Method]:F2} ms");
            }
            Console.WriteLine($"vs-mono-median: {Median(ratios):F2}");
            Console.WriteLine($"vs-mono-max: {ratios.Max():F2}");
        }
        finally { dir.Delete(true); }
    }

    // Loading a module and calling each of its methods once, per method, 10 000 methods against 1 000.
    static void LoadCost()
    {
        // The time covers creating the domain, loading, lookup and the first call of each method,
        // while building the module image stays outside. The best of five rounds is divided by the
        // method count.
        double PerMethod(int methods)
        {
            var bytes = GeneratedModule.Build(methods);
            double best = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                var sw = Stopwatch.StartNew();
                var domain = new ScriptDomain();
                domain.LoadModule(new MemoryStream(bytes));
                var t = domain.GetScriptType(GeneratedModule.TypeName)!;
                long sum = 0;
                // The cast requires each generated method to return an int. Adding the results up
                // gives a cheap check that the calls did something.
                for (int k = 0; k < methods; k++) sum += (int)domain.Invoke(t.GetMethod("M" + k, 1)!, null, k & 7)!;
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                if (sum == 0) Console.Error.WriteLine("load-cost: the generated methods returned nothing");
            }
            return best / methods;
        }
        PerMethod(1000); // warm-up of the loader itself
        // A ratio near 1 means that cost grows in step with module size; 2.0 us per method against
        // 3.0 us prints 1.50, so the larger module costs more for each method.
        double small = PerMethod(1000), large = PerMethod(10_000);
        if (Verbose) Console.Error.WriteLine($"  load and first call: {small * 1000:F1} us per method of 1 000, {large * 1000:F1} us per method of 10 000");
        Console.WriteLine($"load-cost-ratio-10k-1k: {large / small:F2}");
    }

    // The suite inside this benchmark published ahead of time, and the shell's start to its first frame, AOT over JIT.
    static void Aot(string module, double jitMedian)
    {
        if (Tools.Which("clang") == null || !File.Exists("/usr/include/zlib.h"))
        {
            Console.WriteLine("aot-median-ratio: skipped (needs clang and zlib1g-dev)");
            Console.WriteLine("aot-start-vs-jit: skipped (needs clang and zlib1g-dev)");
            return;
        }
        var root = Tools.RepoRoot();
        var dir = Directory.CreateTempSubdirectory("kesto-bench-aot-");
        try
        {
            var benchOut = Path.Combine(dir.FullName, "bench");
            var (pc, plog) = Tools.Run("dotnet", $"publish bench/Interpreter -c Release -r linux-x64 -p:PublishAot=true -nologo -v q -o \"{benchOut}\"", root);
            if (pc != 0) { Console.WriteLine("aot-median-ratio: skipped (publish failed: " + Tools.FirstError(plog) + ")"); }
            else
            {
                // The child is given this build's managed module by path, so both binaries
                // interpret the same file.
                var (rc, output) = Tools.Run(Path.Combine(benchOut, "Kesto.Bench.Interpreter"), $"--suite-only \"{module}\"", root);
                if (Verbose) Console.Error.Write(string.Join("", output.Split('\n').Where(l => l.Length > 0).Select(l => "  aot " + l + "\n")));
                // Matching at the start of the line passes over the "ratio-..." and "max-ratio"
                // lines.
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("median-ratio: "));
                if (rc != 0 || line == null) Console.WriteLine("aot-median-ratio: skipped (the binary failed: " + Tools.FirstError(output) + ")");
                else
                {
                    var aotMedian = double.Parse(line["median-ratio: ".Length..], CultureInfo.InvariantCulture);
                    Console.WriteLine($"aot-median-ratio: {aotMedian:F1}");
                    Console.WriteLine($"aot-median-over-jit: {aotMedian / jitMedian:F2}");
                }
            }
            // Runs even when the benchmark's own publish or run failed, since the shell is built
            // separately.
            Console.WriteLine("aot-start-vs-jit: " + ShellStart(root, dir.FullName));
        }
        finally { dir.Delete(true); }
    }

    // Start of the shell's process to its first frame drawn and saved, best of five each, taken in turn.
    static string ShellStart(string root, string dir)
    {
        // Returns the text to print, either the ratio or the reason for skipping, so a failed
        // build does not end the benchmark.
        var aotOut = Path.Combine(dir, "shell");
        var (pc, plog) = Tools.Run("dotnet", $"publish src/Shell -c Release -r linux-x64 -p:PublishAot=true -nologo -v q -o \"{aotOut}\"", root);
        if (pc != 0) return "skipped (publish failed: " + Tools.FirstError(plog) + ")";
        var jitOut = Path.Combine(dir, "shell-jit");
        var (bc, blog) = Tools.Run("dotnet", $"build src/Shell -c Release -nologo -v q -o \"{jitOut}\"", root);
        if (bc != 0) return "skipped (build failed: " + Tools.FirstError(blog) + ")";
        using var display = Tools.Display.Open();
        if (display == null) return "skipped (needs a display or Xvfb)";
        double aot = double.MaxValue, jit = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            // Math.Min passes NaN on, so a single failed start among the five leaves NaN as the
            // best and the whole comparison is reported as skipped.
            aot = Math.Min(aot, FirstFrame(Path.Combine(aotOut, "Kesto.Shell"), "", dir, display.Name));
            jit = Math.Min(jit, FirstFrame("dotnet", "\"" + Path.Combine(jitOut, "Kesto.Shell.dll") + "\" ", dir, display.Name));
        }
        if (double.IsNaN(aot) || double.IsNaN(jit)) return "skipped (the shell did not draw its first frame)";
        if (Verbose) Console.Error.WriteLine($"  first frame: AOT {aot:F0} ms, JIT {jit:F0} ms");
        return (aot / jit).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Measures the whole run of the process, from launch until Tools.Run returns, and gives NaN
    /// when the exit code is not 0 or no picture was written.
    /// </summary>
    static double FirstFrame(string file, string args, string dir, string display)
    {
        var shot = Path.Combine(dir, "first.png");
        // Without this, the picture left by the previous run would make a failed one look
        // successful. Deleting a file that does not exist is not an error.
        File.Delete(shot);
        var tmp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        var sw = Stopwatch.StartNew();
        var (rc, _) = Tools.Run(file, args + $"--screenshot \"{shot}\" --frames 1", dir,
            new Dictionary<string, string> { ["DISPLAY"] = display, ["TMPDIR"] = tmp });
        double ms = sw.Elapsed.TotalMilliseconds;
        return rc == 0 && File.Exists(shot) ? ms : double.NaN;
    }

    // Best of several runs of each, taken in turn after a warm-up, so a busy moment of the machine hits both.
    static (double, double) TimeBoth(Action native, Action interpreted)
    {
        // These untimed calls take JIT compilation and first decodes out of the measured rounds.
        native();
        interpreted();
        double bestNative = double.MaxValue, bestInterpreted = double.MaxValue;
        for (int i = 0; i < 9; i++)
        {
            var sw = Stopwatch.StartNew();
            native();
            bestNative = Math.Min(bestNative, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            interpreted();
            bestInterpreted = Math.Min(bestInterpreted, sw.Elapsed.TotalMilliseconds);
        }
        return (bestNative, bestInterpreted);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle two:
    /// 1, 2, 4, 10 gives 3. The list must not be empty, or the index becomes -1 and throws.
    /// </summary>
    static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
