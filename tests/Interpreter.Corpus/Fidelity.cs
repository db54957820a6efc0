/*
 * Checks finer points of C# and runtime semantics: struct copies, checked arithmetic, enums,
 * nullable structs, arrays, exception filters and stack traces. The static classes are independent
 * groups, and their public methods take no arguments and compute a result from fixed inputs. Small
 * types such as Tri, Cash and Placed serve as operands. The two Try helpers turn an expected
 * exception into a word, so one string can show successes and failures side by side.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;

namespace Corpus;

public struct Tri
{
    public int A, B, C;
    public Tri(int a, int b, int c) { A = a; B = b; C = c; }
}

public class FilledGrid
{
    readonly int[] c;
    public FilledGrid(int n) { c = new int[n]; for (int i = 0; i < n; i++) c[i] = i * i; }
    public int Sum() { int s = 0; foreach (var v in c) s += v; return s; }
}

public class Placed
{
    public Vector2 At;
    public DateTime? When;
    public Placed(bool f, int n)
    {
        if (f) At = new Vector2(1, 2);
        // Adds 0 to n - 1 to X: with f true and n 4, X goes from 1 to 7 and Y stays 2.
        for (int i = 0; i < n; i++) At = new Vector2(At.X + i, At.Y);
        When ??= new DateTime(2020, 1, 2);
    }
}

// Struct arguments the method reads a member of (so it copies them on entry), then branches or loops.
public static class CopiedArguments
{
    static float Len(Vector2 v) { float s = 0; for (int i = 0; i < 3; i++) s += v.X; return s; }
    static int Keys(KeyValuePair<int, string> kv) { int s = 0; for (int i = 0; i < 4; i++) s += kv.Key + kv.Value.Length; return s; }
    static int Days(DateTime d, bool f) { if (f) return d.Day; return d.Month; }
    /// <summary>
    /// Adds A + B until the sum reaches 100: 3 + 4 takes 15 turns and returns 105. A step of zero
    /// would never end.
    /// </summary>
    static int Tris(Tri t) { int s = 0; while (s < 100) s += t.A + t.B; return s; }
    static string Gen<T>(T v, int n) where T : struct { string s = ""; for (int i = 0; i < n; i++) s += v.ToString(); return s; }

    public static float VectorLoop() => Len(new Vector2(1.5f, 2));
    public static int PairLoop() => Keys(new KeyValuePair<int, string>(3, "abc"));
    public static string DateBranch() => Days(new DateTime(2021, 3, 14), true) + "/" + Days(new DateTime(2021, 3, 14), false);
    public static int ScriptStructLoop() => Tris(new Tri(3, 4, 5));
    /// <summary>
    /// Tri has no ToString of its own, so the type name Corpus.Tri (10 characters) is used twice;
    /// 20 joined to 777 gives 20777.
    /// </summary>
    public static string GenericStructLoop() => Gen(new Tri(1, 2, 3), 2).Length + Gen(7, 3);
}

public static class LoopingConstructors
{
    public static int ArrayFilled() => new FilledGrid(10).Sum();
    public static string HostStructsInBranches() { var p = new Placed(true, 4); var q = new Placed(false, 0); return p.At + " " + p.When + " " + q.At; }
    public static string HostStructInLoop()
    {
        Vector2 v = default;
        // Turn 1 is skipped, so Y counts two assignments and v ends as (2, 2).
        for (int i = 0; i < 3; i++) if (i != 1) v = new Vector2(i, v.Y + 1);
        DateTime? d = null;
        d ??= new DateTime(1999, 12, 31);
        return v + " " + d.Value.Year;
    }
}

public static class CheckedUnsigned
{
    /// <summary>
    /// f does its arithmetic inside the try; exceptions other than OverflowException pass through.
    /// </summary>
    static string Try(Func<object> f) { try { return f().ToString(); } catch (OverflowException) { return "overflow"; } }

    public static string UInt()
    {
        uint a = 4000000000, b = 5, z = 0;
        // The limit is 4294967295: a + b gives 4000000005 and fits, while b - a, a + a and z - 1
        // overflow.
        return Try(() => checked(a - b)) + " " + Try(() => checked(a + b)) + " " + Try(() => checked(b - a)) + " " + Try(() => checked(a + a))
            + " " + Try(() => checked(a * 1u)) + " " + Try(() => checked(z - 1));
    }

    public static string ULong()
    {
        ulong a = 18000000000000000000, b = 7, one = 1;
        // a + b stays below the limit of 18446744073709551615; doubling a, by adding or
        // multiplying, goes past it.
        return Try(() => checked(a - b)) + " " + Try(() => checked(a + b)) + " " + Try(() => checked(b - a)) + " " + Try(() => checked(a + a))
            + " " + Try(() => checked(a * one)) + " " + Try(() => checked(a * 2));
    }

    public static string Narrow()
    {
        byte x = 200; ushort y = 65000; sbyte s = -100;
        // The pairs sit on either side of a limit: 255 and 256, 65535 and 65536, -128 and -129.
        return Try(() => checked((byte)(x + 55))) + " " + Try(() => checked((byte)(x + 56))) + " " + Try(() => checked((ushort)(y + 535)))
            + " " + Try(() => checked((ushort)(y + 536))) + " " + Try(() => checked((sbyte)(s - 28))) + " " + Try(() => checked((sbyte)(s - 29)));
    }
}

public enum Kind { None, Walk = 3, Run = 7 }
public enum Wide : long { Low = -1, High = 1L << 40 }

public static class ScriptEnums
{
    public static string UnboxAsUnderlying()
    {
        object o = Kind.Run;
        object w = Wide.High;
        object n = 3;
        // Unboxing accepts an enum and its underlying type for each other, so (int)o is 7 and
        // (Kind)n is Walk, yet the type test o is int is false.
        return (int)o + " " + (long)w + " " + (Kind)n + " " + (o is int) + " " + (o is Kind) + " " + o.Equals(Kind.Run);
    }

    public static string Reflection()
    {
        var names = string.Join(",", Enum.GetNames(typeof(Kind)));
        // Values come back in numeric order and print as names, so both lists read None,Walk,Run.
        var values = string.Join(",", Enum.GetValues(typeof(Kind)).Cast<object>());
        return names + " " + values + " " + Enum.Parse<Kind>("Walk") + " " + (int)Enum.Parse<Kind>("Run") + " " + Enum.IsDefined(typeof(Kind), 3);
    }

    public static string TypeTests()
    {
        object n = 3, k = Kind.Walk, w = Wide.High;
        // A boxed enum counts as ValueType, Enum and IComparable, but not as int or as another
        // enum type.
        return (n is Kind) + " " + (k is ValueType) + " " + (k is Enum) + " " + (k is IComparable) + " " + (k is int) + " " + (w is Kind) + " " + (k is Kind);
    }

    public static string Texts()
    {
        var k = Kind.Walk;
        Kind u = (Kind)5;
        return k.ToString() + " " + u.ToString() + " " + Wide.Low.ToString() + " " + $"{k}" + " " + k.GetHashCode() + " " + k.CompareTo(Kind.Run);
    }
}

public struct Cell2 { public int T; public Vec P; }

public struct Cash
{
    public long Cents;
    public Cash(long c) { Cents = c; }
    public override string ToString() => Cents / 100 + "." + (Cents % 100).ToString("00");
}

public static class NullableScriptStructs
{
    static Cash? Find(int k) => k > 0 ? new Cash(k * 150) : null;

    public static string Basics()
    {
        Cash? a = Find(3), b = Find(0);
        b ??= new Cash(99);
        // Boxing a nullable boxes the inner value or gives null, so boxed is a plain Cash and none
        // is null.
        object boxed = a;
        object none = Find(-1);
        Cash? back = (Cash?)boxed;
        return a.HasValue + " " + a.Value + " " + b + " " + (boxed is Cash) + " " + (none == null) + " " + back.GetValueOrDefault().Cents
            + " " + (a?.Cents ?? -1) + " " + (Find(0)?.Cents ?? -1);
    }

    public static string InCollections()
    {
        var list = new List<Cash?> { new Cash(1), null, new Cash(250) };
        long s = 0;
        // The pattern fails on the null entry, so the sum is 1 + 250.
        foreach (var m in list) if (m is Cash v) s += v.Cents;
        var arr = new Cash?[3];
        arr[1] = new Cash(7);
        return s + " " + arr[0].HasValue + " " + arr[1].Value.Cents + " " + list.Count(x => x == null);
    }
}

public static class MultiDimArrays
{
    public static string ScriptStructGrid()
    {
        var g = new Cell2[3, 2];
        // Element access yields the slot itself, so field writes change the array and not a copy.
        g[1, 1].T = 5;
        g[2, 0].P.X = 1.5;
        g[2, 0].T += 2;
        // c aliases the slot, so c.T = 9 counts in the sum: 5 + 2 + 9 = 16.
        ref var c = ref g[0, 1];
        c.T = 9;
        int s = 0;
        foreach (var x in g) s += x.T;
        return s + " " + g[1, 1].T + " " + g[2, 0].P.X + " " + g.GetLength(0) + "x" + g.GetLength(1) + " " + g.Rank;
    }

    public static string Ranks()
    {
        var a = new int[2, 3, 4];
        for (int i = 0; i < 2; i++) for (int j = 0; j < 3; j++) for (int k = 0; k < 4; k++) a[i, j, k] = i * 100 + j * 10 + k;
        var s = new string[2, 2];
        s[1, 0] = "x";
        var v = new Vec[2, 2];
        v[1, 1] = new Vec(3, 4);
        var jag = new int[3][];
        jag[2] = new[] { 1, 2 };
        return a[1, 2, 3] + " " + a.Length + " " + s[1, 0] + (s[0, 0] == null) + " " + v[1, 1].Length + " " + jag[2][1];
    }
}

public interface IShape { int Area(); }
public class Sq : IShape { public int S; public int Area() => S * S; }
public class Rect : IShape { public int W, H; public int Area() => W * H; }

public static class ArrayChecks
{
    static string Try(Action a) { try { a(); return "ok"; } catch (Exception e) { return e.GetType().Name; } }

    public static string Stores()
    {
        // Covariance lets a string[] be held as object[], but stores are checked against the real
        // element type, so 5 and a Rect give ArrayTypeMismatchException.
        object[] strs = new string[2];
        object[,] grid = new string[2, 2];
        IShape[] shapes = new Sq[2];
        return Try(() => strs[0] = 5) + " " + Try(() => strs[1] = "s") + " " + Try(() => grid[0, 1] = 5) + " " + Try(() => grid[1, 1] = "t")
            + " " + Try(() => shapes[0] = new Rect()) + " " + Try(() => shapes[1] = new Sq());
    }

    static void Touch(ref object o) { }
    static void TouchShape(ref IShape s) { }

    public static string Addresses()
    {
        object[] strs = new string[1];
        IShape[] shapes = new Sq[1];
        // Taking a writable ref needs the exact element type, so both calls throw
        // ArrayTypeMismatchException before Touch or TouchShape runs.
        return Try(() => Touch(ref strs[0])) + " " + Try(() => TouchShape(ref shapes[0]));
    }

    public static string Casts()
    {
        object sq = new Sq[] { new Sq { S = 3 } };
        var asShapes = sq as IShape[];
        object rects = new Rect[0];
        // An Sq[] converts to arrays of its interface and base types, but a Rect[] is not an Sq[]
        // even when empty.
        return (sq is IShape[]) + " " + (asShapes?[0].Area() ?? -1) + " " + (sq is object[]) + " " + (rects is Sq[]) + " " + (sq is IEnumerable<IShape>);
    }
}

public static class FilterOrder
{
    /// <summary>
    /// Returns false so that a filter records its turn and then declines the exception.
    /// </summary>
    static bool Log(List<string> log, string s) { log.Add(s); return false; }

    static void Inner(List<string> log)
    {
        try { throw new InvalidOperationException("x"); }
        finally { log.Add("inner finally"); }
    }

    /// <summary>
    /// Gives filter x, inner finally, caught: filters are evaluated during the search for a
    /// handler, before the finally blocks run.
    /// </summary>
    public static string FiltersRunBeforeInnerFinally()
    {
        var log = new List<string>();
        try { Inner(log); }
        catch (Exception e) when (Log(log, "filter " + e.Message)) { log.Add("never"); }
        catch (InvalidOperationException) { log.Add("caught"); }
        return string.Join(", ", log);
    }

    /// <summary>
    /// Both filters run first, then f1 and f2 during unwinding, then outer. The outer filter
    /// accepts because it negates Log, and its length test needs the one-letter message.
    /// </summary>
    public static string NestedSameFrame()
    {
        var log = new List<string>();
        try
        {
            try
            {
                try { throw new ArgumentException("a"); }
                finally { log.Add("f1"); }
            }
            catch (ArgumentException) when (Log(log, "inner filter")) { log.Add("no"); }
            finally { log.Add("f2"); }
        }
        catch (ArgumentException e) when (e.Message.Length == 1 && !Log(log, "outer filter")) { log.Add("outer"); }
        return string.Join(", ", log);
    }
}

public static class ScriptStackTraces
{
    /// <summary>
    /// NoInlining keeps the method's own frames in the trace that is searched; Deep(2) recurses to
    /// 0 and throws there.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int Deep(int k) => k > 0 ? Deep(k - 1) + 1 : throw new InvalidOperationException("deep");

    public static string FramesOfTheThrow()
    {
        try { return Deep(2).ToString(); }
        catch (InvalidOperationException e)
        {
            var t = e.StackTrace ?? "";
            // The trace lists the innermost frame first, so Deep must appear before the catching
            // method.
            return t.Contains("ScriptStackTraces.Deep") + " " + t.Contains("FramesOfTheThrow") + " " + (t.IndexOf("Deep") < t.IndexOf("FramesOfTheThrow"));
        }
    }
}
