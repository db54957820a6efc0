/*
 * Covers a broad set of C# features: iterators, strings, patterns, records, static initialization,
 * arrays, references and initializers. The small types at the top feed the methods of Misc, which
 * format what they observe into one string. StaticInit and Precise record when their initializers
 * run, and the nested Holder has a static field, so StaticConstructors and Refs depend on state
 * that lasts for the whole process. The other methods work on fresh data.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Corpus;

public record Point(int X, int Y)
{
    /// <summary>
    /// Computed on each read and not part of equality, which compares X and Y. Being a public
    /// property, it does appear in the record's generated text: "Point { X = 1, Y = 2, Sum = 3 }".
    /// </summary>
    public int Sum => X + Y;
}

public record class Named(string Name, int Level);

public readonly record struct Size(int W, int H);

public class Grid : IEnumerable<int>
{
    readonly int n;
    public Grid(int n) { this.n = n; }
    public IEnumerator<int> GetEnumerator() { for (int i = 0; i < n; i++) yield return i * i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public static class StaticInit
{
    /// <summary>
    /// Must stay above Value. Static initializers run in textual order, and Compute adds to Log, so
    /// with the order reversed Log would still be null.
    /// </summary>
    public static readonly List<string> Log = new();
    public static int Value = Compute();
    static int Compute() { Log.Add("init"); return 42; }
}

public class Precise
{
    public static string Trace = "";
    public static int V;
    /// <summary>
    /// An explicit static constructor runs just before the first access to a static member or the
    /// first instance. The Trace initializer runs ahead of this body, so the text starts empty.
    /// </summary>
    static Precise() { Trace += "cctor;"; V = 5; }
    public static int Get() { Trace += "get;"; return V; }
}

public static class Misc
{
    static IEnumerable<int> Evens(int max)
    {
        for (int i = 0; i <= max; i += 2)
        {
            // Ends the sequence early, so any max of 8 or more gives 0, 2, 4, 6.
            if (i == 8) yield break;
            yield return i;
        }
    }

    static IEnumerable<string> WithFinally(List<string> log)
    {
        // The finally block runs when the sequence is finished or when its enumerator is disposed
        // part way, not when a value is handed out.
        try { yield return "a"; yield return "b"; }
        finally { log.Add("done"); }
    }

    public static string Iterators()
    {
        var r = string.Join(",", Evens(20)) + " ";
        foreach (var x in new Grid(4)) r += x + ";";
        var log = new List<string>();
        // Leaving the foreach after "a" disposes the enumerator, which runs the finally block. The
        // log therefore holds "done" although "b" was never produced.
        foreach (var s in WithFinally(log)) { r += s; if (s == "a") break; }
        r += " " + string.Join(",", log) + " " + Evens(10).Count() + " " + new Grid(5).Sum();
        return r;
    }

    public static string Strings()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 5; i++) sb.Append(i).Append(',');
        // Drops the trailing comma. The builder has to be non-empty for this, which the loop
        // guarantees.
        sb.Length--;
        string s = "Hello, World";
        var parts = s.Split(", ");
        // The chain that starts with "x" joins as text from left to right, giving "x12.5Truec",
        // since null adds nothing. Width 10 pads 3.14 on the left, and -6 pads "left" on the
        // right.
        return $"{sb} {s.ToUpper()} {s.Substring(7)} {s.IndexOf('W')} {parts[1]} {string.Join("|", parts)} {s.Replace("l", "L")} {s.Contains("World")} {s[4]} {s.Length} {string.Concat("a", "b", "c")} {"x" + 1 + 2.5 + true + 'c' + null} {s.StartsWith("Hell")} {string.Format("{0:D3}-{1}", 7, "z")} {$"{3.14159,10:F2}|{"left",-6}|"} {string.IsNullOrEmpty("")}";
    }

    public static string StringSwitch()
    {
        var r = "";
        // The first eight words each hit their own arm and "zzz" falls to the default, so the
        // result is "123456780".
        foreach (var s in new[] { "apple", "banana", "cherry", "date", "elder", "fig", "grape", "kiwi", "zzz" })
        {
            r += s switch
            {
                "apple" => 1,
                "banana" => 2,
                "cherry" => 3,
                "date" => 4,
                "elder" => 5,
                "fig" => 6,
                "grape" => 7,
                "kiwi" => 8,
                _ => 0,
            };
        }
        return r;
    }

    /// <summary>
    /// Arms are tried from top to bottom, so narrow ones come before wide ones: 500 meets the guard
    /// before the plain int arm, "" precedes other strings, and Point(0, 3) is taken by X: 0 before
    /// it can be deconstructed. A Circle is kept out of the shape arm and goes on to those below.
    /// </summary>
    static string Classify(object o) => o switch
    {
        null => "null",
        int i when i > 100 => "big",
        int i => "int" + i,
        string { Length: 0 } => "empty",
        string s => "str" + s.Length,
        Point { X: 0 } => "origin-x",
        Point(var x, var y) => "pt" + (x + y),
        Shape sh and not Circle => "shape " + sh.Name,
        IEnumerable<int> e => "seq" + e.Count(),
        _ => "other",
    };

    public static string Patterns()
    {
        var inputs = new object[] { null, 5, 500, "", "abc", new Point(0, 3), new Point(2, 3), new Square(1), new Circle(1), new List<int> { 1, 2 }, 2.5 };
        var r = string.Join(",", inputs.Select(Classify));
        int n = 15;
        // With n = 15 the three tests give True, False, True.
        r += " " + (n is > 10 and < 20) + (n is 1 or 2) + (n is not 15);
        return r;
    }

    public static string Records()
    {
        var p = new Point(1, 2);
        var q = p with { Y = 5 };
        var same = new Point(1, 2);
        var n = new Named("x", 3);
        var sz = new Size(2, 3);
        var sz2 = sz with { H = 4 };
        // same equals p by value although it is a separate object, so the set keeps two points. q
        // differs because "with" changed Y in a copy and left p alone.
        var set = new HashSet<Point> { p, same, q };
        return $"{p} {q} {p == same} {p.Equals(q)} {q.Sum} {n} {sz} {sz2} {sz == new Size(2, 3)} {set.Count}";
    }

    public static string StaticConstructors()
    {
        // Reading Log already forces the initializers to run, so Compute has logged once and later
        // reads add nothing.
        var before = StaticInit.Log.Count;
        var v = StaticInit.Value;
        // Taken before Get so the two traces can be compared. On the first call t is "cctor;" and
        // the later one "cctor;get;". Trace is static and keeps growing, so a repeated call
        // returns longer text.
        var t = Precise.Trace;
        var g = Precise.Get();
        return $"{v} {StaticInit.Log.Count} {before <= 1} {t}{Precise.Trace} {g}";
    }

    public static string Arrays()
    {
        int[] a = { 3, 1, 4, 1, 5, 9, 2, 6 };
        long[] l = { 1L << 40, 2, 3 };
        double[] d = { 0.5, 1.5 };
        string[] s = { "x", "y" };
        byte[] b = { 1, 2, 255 };
        char[] c = { 'h', 'i' };
        bool[] z = { true, false };
        var jag = new int[3][];
        // Row i has i + 1 elements, so index i is its last valid one.
        for (int i = 0; i < 3; i++) { jag[i] = new int[i + 1]; jag[i][i] = i; }
        var md = new int[2, 3];
        md[1, 2] = 7;
        Array.Sort(a);
        // The clone has its own storage, so writing 100 to it leaves a[0] at 1.
        var copy = (int[])a.Clone();
        copy[0] = 100;
        return $"{string.Join(",", a)} {l[0] + l.Length} {d[1]} {s[1]} {b[2]} {new string(c)} {z[0]} {jag[2][2]} {md[1, 2]} {md.Length} {copy[0] != a[0]} {Sum(1, 2, 3)} {Sum()} {a.Length}";
    }

    /// <summary>
    /// A call with no arguments receives an empty array, so the sum is 0.
    /// </summary>
    static int Sum(params int[] xs) { int t = 0; foreach (var x in xs) t += x; return t; }

    /// <summary>
    /// Both values are read before either is written, so no temporary is needed.
    /// </summary>
    static void Swap(ref int a, ref int b) { (a, b) = (b, a); }
    static bool TryHalf(int n, out int half) { half = n / 2; return n % 2 == 0; }
    static int ReadIn(in Vec v) => (int)v.X;

    class Holder { public int F; public static int S; }

    public static string Refs()
    {
        int x = 1, y = 2;
        Swap(ref x, ref y);
        var h = new Holder { F = 5 };
        // Holder.S is static and keeps the 5 it receives. The first call prints F and S as 05,
        // while a later one swaps 5 with 5 and prints 55.
        Swap(ref h.F, ref Holder.S);
        var arr = new[] { 10, 20 };
        Swap(ref arr[0], ref arr[1]);
        // r is an alias for the element, so adding 1 changes arr[0] from 20 to 21.
        ref int r = ref arr[0];
        r += 1;
        bool ok = TryHalf(9, out var half);
        var v = new Vec(3, 4);
        return $"{x}{y} {h.F}{Holder.S} {arr[0]},{arr[1]} {ok}{half} {ReadIn(v)} {int.TryParse("12", out var p) && p == 12}";
    }

    public static string Collections()
    {
        var q = new Queue<int>();
        q.Enqueue(1); q.Enqueue(2);
        var st = new Stack<string>();
        st.Push("a"); st.Push("b");
        var set = new HashSet<int> { 1, 2, 2, 3 };
        var list = new List<int> { 4, 5, 6 };
        int total = 0;
        foreach (var i in list) total += i;
        var sorted = new SortedDictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        return $"{q.Dequeue()} {st.Pop()} {set.Count} {total} {string.Join(",", sorted.Keys)} {list.Count}";
    }

    public static string ObjectInitializers()
    {
        var p = new Props { Auto = 11 };
        var list = new List<Point> { new(1, 1), new(2, 2) };
        // This form calls Add for each pair, so a duplicate key would throw and not overwrite.
        var dict = new Dictionary<string, int> { { "a", 1 }, { "b", 2 } };
        return $"{p.Auto} {list[1]} {dict["b"]}";
    }

    public static string Dynamic() => default(string) ?? "no-dynamic";
}
