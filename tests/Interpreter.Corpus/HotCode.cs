using System;
using System.Collections.Generic;
using System.Text;

namespace Corpus;

// Code that becomes hot while it runs: a loop whose method is replaced by its fused form between two iterations,
// and recursion whose outer frames return into the replaced code.
public static class HotCode
{
    sealed class Body { public int X; public int V; public double D; }

    public static string LoopTurnsHotHalfway()
    {
        var list = new List<int>();
        var arr = new int[300];
        var b = new Body { V = 3 };
        var sb = new StringBuilder();
        long sum = 0;
        for (int i = 0; i < 300; i++)
        {
            arr[i] = i * 7 % 13;
            list.Add(arr[i] ^ 5);
            b.X += b.V;
            b.D = b.D * 0.5 + 0.25;
            sum += list[i] + arr[i];
            if (b.X > 400) b.X -= 401;
            try { if (i % 97 == 0) sb.Append(i).Append(','); }
            finally { sum++; }
        }
        return sum + " " + b.X + " " + b.D + " " + list.Count + " " + sb;
    }

    static int Depth(int n, int[] seen)
    {
        if (n == 0) return 0;
        int r = Depth(n - 1, seen) + 1;
        seen[n % seen.Length] += r;
        for (int i = 0; i < 3; i++) r += i;
        return r;
    }

    public static string RecursionReturnsIntoHotCode()
    {
        var seen = new int[5];
        int a = Depth(40, seen), b = Depth(40, seen);
        return a + " " + b + " " + string.Join(",", seen);
    }

    static int Step(int x) => x % 3 == 0 ? x / 3 : x * 2 + 1;

    public static int CallsTurnHotInsideALoop()
    {
        int x = 7, n = 0;
        while (n < 500 && x != 1) { x = Step(x) % 1000; n++; }
        return n * 1000 + x;
    }
}
