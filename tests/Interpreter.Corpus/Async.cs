/*
 * Runs async methods to their end from plain synchronous ones, which block on the task and return
 * a string. The private helpers cover awaits in loops, a late exception, a ValueTask with and
 * without a wait, and state kept on an instance.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;

namespace Corpus;

public class Loader
{
    public int Loaded;
    public async Task<int> LoadAsync(int n)
    {
        for (int i = 0; i < n; i++) { await Task.Delay(1); Loaded++; }
        return Loaded;
    }
}

public static class AsyncCode
{
    static async Task<int> AddLater(int a) { await Task.Yield(); await Task.Delay(1); return a + 1; }
    static async Task<string> Chain(int n)
    {
        int s = 0;
        for (int i = 0; i < n; i++) s += await AddLater(i);
        // The lambda reads s after the loop is done: Chain(4) sums 1 + 2 + 3 + 4 and returns
        // "10/20".
        var r = await Task.Run(() => s * 2);
        return s + "/" + r;
    }
    static async Task Fails() { await Task.Delay(1); throw new InvalidOperationException("late"); }
    static async ValueTask<int> Quick(int k) { if (k > 0) return k; await Task.Yield(); return -k; }

    public static string Awaits() => Chain(4).GetAwaiter().GetResult();

    public static string Exceptions()
    {
        // GetResult rethrows the original exception, where Result would wrap it in an
        // AggregateException.
        try { Fails().GetAwaiter().GetResult(); return "none"; }
        catch (InvalidOperationException e) { return "caught " + e.Message; }
    }

    public static string OnInstances()
    {
        var l = new Loader();
        var t = l.LoadAsync(3);
        // Result is read first and waits for the loop, so Loaded is already 3.
        return t.Result + " " + l.Loaded + " " + Quick(5).Result + " " + Quick(-2).AsTask().Result;
    }

    public static string WhenAll()
    {
        var tasks = Enumerable.Range(1, 4).Select(i => AddLater(i * 10)).ToArray();
        return string.Join(",", Task.WhenAll(tasks).Result);
    }
}
