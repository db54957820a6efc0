using System;
using System.Collections.Generic;
using System.Linq;

namespace Corpus;

// Exceptions that cross host frames calling back into scripts: filters above run before finally blocks below.
public static class FiltersAcrossHostFrames
{
    static bool Note(List<string> log, string s, bool r) { log.Add(s); return r; }

    public static string FilterSeesStateBeforeFinally()
    {
        int f = 0;
        string seen = "";
        try { new List<int> { 1 }.ForEach(x => { try { throw new InvalidOperationException("x"); } finally { f++; } }); }
        catch (InvalidOperationException) when ((seen = "filter saw " + f) != null && f == 0) { return seen + ", handler sees " + f; }
        return "not taken " + seen + " " + f;
    }

    public static string DecliningFilterThenOuterCatch()
    {
        var log = new List<string>();
        try
        {
            try
            {
                Array.ForEach(new[] { 1, 2 }, x =>
                {
                    try { if (x == 1) throw new ArgumentException("a"); }
                    finally { log.Add("finally " + x); }
                });
            }
            catch (ArgumentException) when (Note(log, "inner filter", false)) { log.Add("inner"); }
            finally { log.Add("outer finally"); }
        }
        catch (ArgumentException e) when (Note(log, "outer filter " + e.Message, true)) { log.Add("outer"); }
        return string.Join(", ", log);
    }

    public static string ThroughTwoHostFrames()
    {
        var log = new List<string>();
        try
        {
            var r = new[] { 1, 2, 3 }.Select(x => new[] { x }.Select(y =>
            {
                try { return y == 2 ? throw new FormatException("two") : y; }
                finally { log.Add("finally " + y); }
            }).Sum()).ToList();
            return "none";
        }
        catch (FormatException e) when (Note(log, "filter " + e.Message, true)) { log.Add("caught"); }
        return string.Join(", ", log);
    }
}

public static class MultiDimensionalArrays
{
    static string Try(Func<object> f) { try { return f().ToString(); } catch (Exception e) { return e.GetType().Name; } }

    public static string NegativeLengths()
    {
        int n = -1, z = 0;
        return Try(() => new int[n, 2].Length) + " " + Try(() => new int[2, n].Length) + " " + Try(() => new string[z, 3].Length)
            + " " + Try(() => new double[3, 4, n].Length) + " " + Try(() => new int[2, 3].GetLength(1));
    }
}
