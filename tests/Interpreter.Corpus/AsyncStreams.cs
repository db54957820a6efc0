/*
 * Runs async iterators to their end, out of a loop by break, and by hand through the enumerator,
 * and reports the values seen and whether the iterator's finally block ran. The public methods
 * block on the private tasks and return their text.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Corpus;

public static class AsyncStreams
{
    static async IAsyncEnumerable<int> Count(int n, List<string> log)
    {
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Odd values resume after a yield and even ones after a real timer, so both kinds
                // of suspension occur.
                if (i % 2 == 1) await Task.Yield();
                else await Task.Delay(1);
                yield return i;
            }
        }
        finally { log.Add("done"); }
    }

    static async IAsyncEnumerable<string> Words()
    {
        yield return "a";
        await Task.Yield();
        yield return "b";
    }

    static async Task<string> Consume(bool configure)
    {
        var log = new List<string>();
        int sum = 0;
        if (configure) { await foreach (var x in Count(4, log).ConfigureAwait(false)) sum += x; }
        else { await foreach (var x in Count(4, log)) sum += x; }
        var s = "";
        await foreach (var w in Words()) s += w;
        // Gives "6 ab done" with or without configure.
        return sum + " " + s + " " + string.Join(",", log);
    }

    static async Task<string> StopEarly()
    {
        var log = new List<string>();
        int seen = 0;
        await foreach (var x in Count(10, log)) { seen++; if (x == 2) break; }
        var e = Count(5, log).GetAsyncEnumerator();
        await e.MoveNextAsync();
        var first = e.Current;
        await e.DisposeAsync();
        // Gives "3 0 done,done": the break and the explicit DisposeAsync each run the finally
        // block of an unfinished iterator.
        return seen + " " + first + " " + string.Join(",", log);
    }

    public static string AwaitForeach() => Consume(false).GetAwaiter().GetResult();
    public static string AwaitForeachConfigured() => Consume(true).GetAwaiter().GetResult();
    public static string BreakAndDispose() => StopEarly().GetAwaiter().GetResult();
}
