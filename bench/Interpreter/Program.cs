using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Kesto.Interpreter;

namespace Kesto.Bench;

// Times each workload natively and interpreted from the same module in one run and prints the ratios.
public static class Program
{
    static readonly (string Name, string Method, int N)[] Suite =
    [
        ("fib", nameof(Workloads.Fib), 25),
        ("arith-loop", nameof(Workloads.Arith), 2_000_000),
        ("field-access", nameof(Workloads.Fields), 2_000_000),
        ("virtual-calls", nameof(Workloads.Virtuals), 1_000_000),
        ("alloc", nameof(Workloads.Alloc), 1_000_000),
        ("array-sum", nameof(Workloads.ArraySum), 2_000_000),
        ("struct-math", nameof(Workloads.StructMath), 500_000),
        ("list-int", nameof(Workloads.ListInts), 500_000),
        ("dict-script", nameof(Workloads.DictScript), 500_000),
        ("string-build", nameof(Workloads.Strings), 300_000),
        ("delegates", nameof(Workloads.Delegates), 1_000_000),
        ("try-finally", nameof(Workloads.TryFinally), 2_000_000),
    ];

    public static void Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var domain = new ScriptDomain();
        var path = typeof(Workloads).Assembly.Location;
        using (var s = File.OpenRead(path)) domain.LoadModule(s);
        var scriptType = domain.GetScriptType(typeof(Workloads).FullName!)!;
        var ratios = new List<double>();
        foreach (var (name, method, n) in Suite)
        {
            var mi = typeof(Workloads).GetMethod(method)!;
            var sm = scriptType.GetMethod(method, 1)!;
            object nativeResult = null, interpResult = null;
            var (native, interp) = TimeBoth(() => nativeResult = mi.Invoke(null, [n]), () => interpResult = domain.Invoke(sm, null, n));
            if (!Equals(nativeResult, interpResult))
                Console.Error.WriteLine($"{name}: results differ: native {nativeResult}, interpreted {interpResult}");
            var ratio = interp / native;
            ratios.Add(ratio);
            Console.WriteLine($"ratio-{name}: {ratio:F1}");
            if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null) Console.Error.WriteLine($"  {name}: native {native:F2} ms, interpreted {interp:F2} ms");
        }
        ratios.Sort();
        double median = ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[ratios.Count / 2 - 1] + ratios[ratios.Count / 2]) / 2;
        Console.WriteLine($"median-ratio: {median:F1}");
        Console.WriteLine($"max-ratio: {ratios[^1]:F1}");

        var fib = scriptType.GetMethod(nameof(Workloads.Fib), 1)!;
        domain.Invoke(fib, null, 25);
        long before = GC.GetAllocatedBytesForCurrentThread();
        domain.Invoke(fib, null, 25);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"fib25-alloc-bytes: {after - before}");

        BridgeBench.Run(domain, TimeBoth);
    }

    // Best of several runs of each, taken in turn after a warm-up, so a busy moment of the machine hits both.
    static (double, double) TimeBoth(Action native, Action interpreted)
    {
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
}
