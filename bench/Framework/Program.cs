using System.Diagnostics;
using kesto;
using kesto.manager;

// Figures are ratios of costs per item measured in this run: a flat cost gives 1.
namespace Framework.Bench;

static class Program
{
    static int Main()
    {
        double timer = TimerRatio();
        double loom = LoomRatio();
        Console.WriteLine($"timer-cost-ratio-10k-1k: {timer:F3}");
        Console.WriteLine($"loom-drain-cost-ratio-100k-10k: {loom:F3}");
        return 0;
    }

    /// <summary>A handler target. Calls are counted in one shared place, so the figure is the manager's own cost per
    /// timer rather than the handlers' memory traffic.</summary>
    sealed class Sink { public static long Calls; public void Fire(float d) => Calls++; }

    /// <summary>Cost per timer of the ticks at 10 000 timers against 1 000: half endless, half one-shot delays that fire
    /// on the third tick and are removed by the fourth, so the removals inside a tick are measured too.</summary>
    static double TimerRatio()
    {
        // One core for the whole measurement: a thread moved between cores finds its caches cold, which says nothing
        // about the timer manager.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return TimerRatioOnOneCore(); // no affinity to set there
        var process = Process.GetCurrentProcess();
        var all = process.ProcessorAffinity;
        try
        {
            process.ProcessorAffinity = (IntPtr)(1L << (Environment.ProcessorCount - 1));
            return TimerRatioOnOneCore();
        }
        finally { process.ProcessorAffinity = all; }
    }

    static double TimerRatioOnOneCore()
    {
        var small = Handlers(1000);
        var large = Handlers(10000);
        TimerCycle(small, 50); // warm-up
        TimerCycle(large, 5);
        // Interleaved trials, so drift in the machine's speed touches both sizes alike.
        double perSmall = double.MaxValue, perLarge = double.MaxValue;
        var latency = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        Thread.CurrentThread.Priority = ThreadPriority.Highest;
        for (int i = 0; i < 401; i++)
        {
            perSmall = Math.Min(perSmall, TimerCycle(small, 20) / (1000.0 * 20));
            perLarge = Math.Min(perLarge, TimerCycle(large, 2) / (10000.0 * 2));
        }
        Thread.CurrentThread.Priority = ThreadPriority.Normal;
        System.Runtime.GCSettings.LatencyMode = latency;
        return perLarge / perSmall;
    }

    static Action<float>[] Handlers(int n) => Enumerable.Range(0, n).Select(_ => (Action<float>)new Sink().Fire).ToArray();

    static double TimerCycle(Action<float>[] handlers, int rounds)
    {
        int n = handlers.Length;
        GC.Collect();
        var sw = new Stopwatch();
        long callsBefore = Sink.Calls;
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < n; i++)
            {
                if ((i & 1) == 0) TimerManager.AddHandler(handlers[i], true);
                else TimerManager.AddDelayHandler(handlers[i], 0.3f, 1, true);
            }
            sw.Start();
            for (int t = 0; t < 5; t++) TimerManager.OnTimeUpdate(0.1f);
            sw.Stop();
            for (int i = 0; i < n; i += 2) TimerManager.RemoveHandler(handlers[i]);
        }
        // Each endless timer ran on all five ticks, each delay fired once.
        long expected = rounds * ((n + 1) / 2 * 5L + n / 2);
        if (Sink.Calls - callsBefore != expected) throw new InvalidOperationException("the timers did not fire as they should");
        // Every timer is gone: the delays removed themselves inside the ticks, the endless ones by handler.
        for (int i = 0; i < n; i++)
            if (TimerManager.AddHandler(handlers[i], false) < 0) throw new InvalidOperationException("a timer was left behind");
        foreach (var h in handlers) TimerManager.RemoveHandler(h);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Cost per action of one drain of 100 000 actions queued from 8 threads against 10 000.</summary>
    static double LoomRatio()
    {
        var loom = Loom.Current ?? throw new InvalidOperationException("no main-thread queue");
        LoomDrain(loom, 10_000);
        LoomDrain(loom, 100_000);
        double small = double.MaxValue, large = double.MaxValue;
        for (int i = 0; i < 9; i++) small = Math.Min(small, LoomDrain(loom, 10_000) / 10_000);
        for (int i = 0; i < 9; i++) large = Math.Min(large, LoomDrain(loom, 100_000) / 100_000);
        return large / small;
    }

    static double LoomDrain(Loom loom, int total)
    {
        const int threads = 8;
        int per = total / threads;
        var next = new int[threads];
        bool ordered = true;
        var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < per; i++)
            {
                int k = i;
                Loom.QueueOnMainThread(() => { if (next[t] != k) ordered = false; next[t] = k + 1; });
            }
        })).ToArray();
        foreach (var p in producers) p.Start();
        foreach (var p in producers) p.Join();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        loom.Update();
        sw.Stop();
        if (!ordered || next.Any(n => n != per)) throw new InvalidOperationException("the drain lost or reordered work");
        return sw.Elapsed.TotalSeconds;
    }
}
