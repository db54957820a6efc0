/*
 * Covers two features that return their findings as strings: async methods, which the public
 * callers block on until they finish, and spans over arrays, stack memory, strings and lists. The
 * span methods share Sum and Fill and rely on a span being a view, so writes through it show up in
 * the storage behind it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.InteropServices;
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
        var r = await Task.Run(() => s * 2);
        return s + "/" + r;
    }
    static async Task Fails() { await Task.Delay(1); throw new InvalidOperationException("late"); }
    /// <summary>
    /// A positive k returns before any await, so the task is already complete; others yield first
    /// and return -k.
    /// </summary>
    static async ValueTask<int> Quick(int k) { if (k > 0) return k; await Task.Yield(); return -k; }

    public static string Awaits() => Chain(4).GetAwaiter().GetResult();

    public static string Exceptions()
    {
        try { Fails().GetAwaiter().GetResult(); return "none"; }
        catch (InvalidOperationException e) { return "caught " + e.Message; }
    }

    public static string OnInstances()
    {
        var l = new Loader();
        var t = l.LoadAsync(3);
        return t.Result + " " + l.Loaded + " " + Quick(5).Result + " " + Quick(-2).AsTask().Result;
    }

    public static string WhenAll()
    {
        var tasks = Enumerable.Range(1, 4).Select(i => AddLater(i * 10)).ToArray();
        // Results follow the order of the tasks, not of their completion: 11,21,31,41.
        return string.Join(",", Task.WhenAll(tasks).Result);
    }
}
public static class Spans
{
    static int Sum(ReadOnlySpan<int> s) { int t = 0; foreach (var v in s) t += v; return t; }
    static void Fill(Span<int> s, int k) { for (int i = 0; i < s.Length; i++) s[i] = k + i; }

    public static string OverArrays()
    {
        var a = new int[] { 1, 2, 3, 4, 5 };
        Span<int> s = a.AsSpan(1, 3);
        s[0] = 20;
        Fill(a.AsSpan(3), 100);
        // Both spans write into a, giving 1,20,3,100,101 with sum 225; s[0] is a[1], as the slice
        // starts there.
        return string.Join(",", a) + " " + Sum(a) + " " + s.Length + " " + s.Slice(1).ToArray().Length;
    }

    public static string Stackalloc()
    {
        Span<int> buf = stackalloc int[6];
        Fill(buf, 3);
        buf[5] = 0;
        Span<byte> b = stackalloc byte[] { 1, 2, 3 };
        // The buffer holds 3, 4, 5, 6, 7, 0 after its last slot is cleared, so the result is "25 5
        // 3 1".
        return Sum(buf) + " " + buf[2] + " " + b[2] + " " + buf.IndexOf(4);
    }

    public static string OverStrings()
    {
        ReadOnlySpan<char> s = "hello world".AsSpan();
        var word = s.Slice(6);
        int n = 0;
        foreach (var c in word) if (c == 'o' || c == 'l') n++;
        // IndexOf counts from the start of the whole text and gives 5, while n counts the "o" and
        // "l" of "world" and gives 2.
        return word.ToString() + " " + n + " " + s.IndexOf(' ') + " " + s[0] + " " + word.StartsWith("wor".AsSpan());
    }

    public static string ListSpan()
    {
        var list = new List<int> { 5, 6, 7 };
        // The span looks straight into the list's inner array, so the list must not grow or shrink
        // while it is in use.
        var span = CollectionsMarshal.AsSpan(list);
        span[1] = 60;
        // A ref local is another name for element 0, so adding 1 turns the list's 5 into 6. With
        // 60 in the middle the sum is 73.
        ref int first = ref span[0];
        first += 1;
        return string.Join(",", list) + " " + Sum(span);
    }
}
