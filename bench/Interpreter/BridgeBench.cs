using System.Diagnostics;
using HostTypes;
using Kesto.Interpreter;

namespace Kesto.Bench;

// The host-bridge figures: bound host calls, delegates handed to host code, host code calling a script override.
public static class BridgeBench
{
    public static void Run(ScriptDomain domain, Func<Action, Action, (double, double)> timeBoth)
    {
        Bridge.RegisterAdaptors(domain);
        Bridge.BindVectors(domain);

        var bound = domain.GetScriptType(typeof(BridgeWorkloads).FullName!)!;
        Ratio("host-bound-call", timeBoth, () => BridgeWorkloads.HostBound(300_000), () => domain.Invoke(bound.GetMethod(nameof(BridgeWorkloads.HostBound), 1)!, null, 300_000));
        var hostBound = bound.GetMethod(nameof(BridgeWorkloads.HostBound), 1)!;
        domain.Invoke(hostBound, null, 1000);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        domain.Invoke(hostBound, null, 100_000);
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        // Each step is a bound struct getter, operator, setter and a struct method changing a local in place.
        Console.WriteLine($"host-struct-alloc-bytes-per-call: {(b1 - b0) / 400_000.0:F1}");
        Ratio("host-delegates", timeBoth, () => BridgeWorkloads.HostDelegates(300_000), () => domain.Invoke(bound.GetMethod(nameof(BridgeWorkloads.HostDelegates), 1)!, null, 300_000));

        const int calls = 300_000;
        Widget native = new BenchWidget();
        var adapted = domain.Instantiate<Widget>(typeof(BenchWidget).FullName!);
        Ratio("adaptor-call", timeBoth, () => Press(native, calls), () => Press(adapted, calls));

        adapted.Click(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Press(adapted, calls);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"adaptor-alloc-bytes-per-call: {(after - before) / (double)calls:F1}");
    }

    static int Press(Widget w, int n)
    {
        int sum = 0;
        for (int i = 0; i < n; i++) sum += w.Click(i & 3);
        return sum;
    }

    static void Ratio(string name, Func<Action, Action, (double, double)> timeBoth, Func<object> native, Func<object> interpreted)
    {
        object a = null, b = null;
        var (n, i) = timeBoth(() => a = native(), () => b = interpreted());
        if (!Equals(a, b)) Console.Error.WriteLine($"{name}: results differ: native {a}, interpreted {b}");
        Console.WriteLine($"ratio-{name}: {i / n:F1}");
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null) Console.Error.WriteLine($"  {name}: native {n:F2} ms, interpreted {i:F2} ms");
    }
}
