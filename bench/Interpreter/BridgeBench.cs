/*
 * Runs matching workloads natively and in the script interpreter and prints interpreted time over
 * native time. Run sets up the bindings, covers bound calls, delegates and overrides, then leaves
 * the game-shaped suite to Games. Both time through Ratio, which passes two closures to the
 * caller's timeBoth and compares their results. Allocation figures come from separate untimed
 * passes and count only bytes allocated on the calling thread.
 */
using System.Diagnostics;
using HostTypes;
using Kesto.Interpreter;

namespace Kesto.Bench;

// The host-bridge figures: bound host calls, delegates handed to host code, host code calling a script override.
public static class BridgeBench
{
    public static void Run(ScriptDomain domain, Func<Action, Action, (double, double)> timeBoth)
    {
        // Registration comes before any script type is looked up or run, since the workloads below
        // use the host's Vec, Mover and Widget.
        Bridge.RegisterAdaptors(domain);
        Bridge.BindVectors(domain);

        var bound = domain.GetScriptType(typeof(BridgeWorkloads).FullName!)!;
        Ratio("host-bound-call", timeBoth, () => BridgeWorkloads.HostBound(300_000), () => domain.Invoke(bound.GetMethod(nameof(BridgeWorkloads.HostBound), 1)!, null, 300_000));
        var hostBound = bound.GetMethod(nameof(BridgeWorkloads.HostBound), 1)!;
        // A short call first, so that one-time allocations fall outside the two byte readings.
        domain.Invoke(hostBound, null, 1000);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        domain.Invoke(hostBound, null, 100_000);
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        // Each step is a bound struct getter, operator, setter and a struct method changing a local in place.
        Console.WriteLine($"host-struct-alloc-bytes-per-call: {(b1 - b0) / 400_000.0:F1}");
        Ratio("host-delegates", timeBoth, () => BridgeWorkloads.HostDelegates(300_000), () => domain.Invoke(bound.GetMethod(nameof(BridgeWorkloads.HostDelegates), 1)!, null, 300_000));

        const int calls = 300_000;
        Widget native = new BenchWidget();
        // The script object is held as a host Widget, so Press makes the same virtual call on
        // both. Each keeps its click count between presses, so results are comparable only if
        // timeBoth runs both sides equally often.
        var adapted = domain.Instantiate<Widget>(typeof(BenchWidget).FullName!);
        Ratio("adaptor-call", timeBoth, () => Press(native, calls), () => Press(adapted, calls));

        adapted.Click(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Press(adapted, calls);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"adaptor-alloc-bytes-per-call: {(after - before) / (double)calls:F1}");

        Games(domain, timeBoth);
    }

    // Game-shaped code beside the suite's workloads: each native against interpreted, and their median.
    static void Games(ScriptDomain domain, Func<Action, Action, (double, double)> timeBoth)
    {
        var games = domain.GetScriptType(typeof(GameWorkloads).FullName!)!;
        (string Name, string Method, int N, Func<int, object> Native)[] suite =
        [
            ("components", nameof(GameWorkloads.Components), 2000, n => GameWorkloads.Components(n)),
            ("state-machines", nameof(GameWorkloads.StateMachines), 8000, n => GameWorkloads.StateMachines(n)),
            ("events", nameof(GameWorkloads.Events), 160_000, n => GameWorkloads.Events(n)),
            ("paths", nameof(GameWorkloads.Paths), 120, n => GameWorkloads.Paths(n)),
        ];
        var ratios = new List<double>();
        foreach (var (name, method, n, native) in suite)
        {
            var m = games.GetMethod(method, 1)!;
            ratios.Add(Ratio("game-" + name, timeBoth, () => native(n), () => domain.Invoke(m, null, n)));
        }
        ratios.Sort();
        // This relies on the suite having four entries: sorted ratios 10, 20, 30 and 50 give 25.0.
        // Another entry needs other indices.
        Console.WriteLine($"game-median-ratio: {(ratios[1] + ratios[2]) / 2:F1}");
    }

    static int Press(Widget w, int n)
    {
        int sum = 0;
        for (int i = 0; i < n; i++) sum += w.Click(i & 3);
        return sum;
    }

    /// <summary>
    /// A result of 10 means the interpreted side took ten times as long. The closures leave their
    /// last results in a and b; a mismatch is reported on the error stream and the run goes on.
    /// </summary>
    static double Ratio(string name, Func<Action, Action, (double, double)> timeBoth, Func<object> native, Func<object> interpreted)
    {
        object a = null, b = null;
        var (n, i) = timeBoth(() => a = native(), () => b = interpreted());
        if (!Equals(a, b)) Console.Error.WriteLine($"{name}: results differ: native {a}, interpreted {b}");
        Console.WriteLine($"ratio-{name}: {i / n:F1}");
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null) Console.Error.WriteLine($"  {name}: native {n:F2} ms, interpreted {i:F2} ms");
        return i / n;
    }
}
