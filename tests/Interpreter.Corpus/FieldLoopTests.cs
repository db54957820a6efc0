using System;
using System.Collections.Generic;

namespace Corpus;

// Loop tests of a local against an integer field of an object in another local (i < this.count), in every comparison,
// with the field changing inside the loop, a null object, a long field, and a branch into the middle of the test.
public static class FieldLoopTests
{
    sealed class Counter { public int N; public long Big; public int[] Items; }

    public static string EveryComparison()
    {
        var c = new Counter { N = 5 };
        int lt = 0, le = 0, gt = 0, ge = 0, eq = 0, ne = 0;
        for (int i = 0; i < c.N; i++) lt++;
        for (int i = 0; i <= c.N; i++) le++;
        for (int i = 9; i > c.N; i--) gt++;
        for (int i = 9; i >= c.N; i--) ge++;
        for (int i = 0; i != c.N; i++) ne++;
        int k = 0;
        while (true) { if (k == c.N) break; k++; eq++; }
        int neg = 0;
        c.N = -3;
        for (int i = 0; i > c.N; i--) neg++;
        return lt + " " + le + " " + gt + " " + ge + " " + eq + " " + ne + " " + neg;
    }

    public static string FieldChangesInsideTheLoop()
    {
        var c = new Counter { N = 3 };
        int steps = 0;
        for (int i = 0; i < c.N; i++)
        {
            if (c.N < 50) c.N += 2;
            steps++;
        }
        long s = 0;
        c.Big = long.MaxValue - 2;
        for (long j = long.MaxValue - 6; j < c.Big; j++) s++;
        return steps + " " + c.N + " " + s;
    }

    public static string NullObjectInTheTest()
    {
        Counter c = new Counter { N = 2 };
        int n = 0;
        try
        {
            for (int i = 0; i < c.N; i++)
            {
                n++;
                if (i == 1) c = null;
            }
        }
        catch (NullReferenceException) { n += 100; }
        return n.ToString();
    }

    public static int NullObjectUncaught()
    {
        Counter c = null;
        int n = 0;
        for (int i = 0; i < c.N; i++) n++;
        return n;
    }

    public static string BranchIntoTheMiddle()
    {
        var c = new Counter { N = 4 };
        string r = "";
        for (int k = 0; k < 6; k++)
        {
            // The ternary's two arms meet at the load of c: a branch into the fused test's second instruction.
            if ((k % 2 == 0 ? k : k * 2) < c.N) r += "y"; else r += "n";
        }
        return r;
    }

    public static string CountFromAList()
    {
        var lists = new List<Counter> { new Counter { N = 2, Items = new[] { 1, 2 } }, new Counter { N = 3, Items = new[] { 4, 5, 6 } } };
        int sum = 0;
        foreach (var c in lists)
            for (int i = 0; i < c.N; i++) sum += c.Items[i] * (i + 1);
        return sum.ToString();
    }
}
