/*
 * Calls very short methods, getters, lambdas and delegates from many kinds of call site and
 * returns the results as text for comparison. The types before TinyCalls supply virtual,
 * interface, struct and static-constructor targets, and its static methods drive them with edge
 * values such as int.MaxValue, NaN and null receivers. Integer overflow is meant to wrap, so the
 * results assume unchecked arithmetic. TInitialised.Log is the only mutable static state.
 */
using System;
using System.Collections.Generic;

namespace Corpus;

// Calls of methods whose body is one value and a few operations (constant and field getters, x => x * 3 + 1):
// the interpreter computes them at the call site without a frame, so these pin that nothing else changes.
public abstract class TShape
{
    /// <summary>
    /// TSquare's constructor sets this to 4 and the other shapes keep 3, so inherited bodies that
    /// read it give different results per receiver.
    /// </summary>
    protected int size = 3;
    public abstract int Sides();
    public virtual int Weight() => 1;
    public virtual string Name() => "shape";
    public int Size => size;
    public virtual int Scaled(int k) => size * k + 1;
    public virtual TShape Self() => this;
    public virtual void Touch() { }
    /// <summary>
    /// The cast widens x before the multiplication, so even int.MinValue times the constant fits in
    /// a long.
    /// </summary>
    public virtual long Wide(int x) => (long)x * 3000000000L;
    public virtual double Half(double d) => d * 0.5 + 0.25;
    public virtual float Third(float f) => f * 0.33333334f - 1f;
    public virtual bool Big(int x) => x > 100;
    /// <summary>
    /// The comparison is unsigned: -1 arrives as 4294967295 and is not below 7, where a signed
    /// comparison would say it is.
    /// </summary>
    public virtual bool Below(uint x) => x < 7u;
    /// <summary>
    /// Negating int.MinValue wraps back to int.MinValue.
    /// </summary>
    public virtual int Neg(int x) => -x;
    public virtual int Trunc(double d) => (int)d;
}

public sealed class TSquare : TShape
{
    public TSquare() { size = 4; }
    public override int Sides() => 4;
    public override int Weight() { return 40; }
    public override string Name() => null;
}

public sealed class TTriangle : TShape
{
    public override int Sides() => 3;
    public override string Name() { return "tri"; }
    public override int Scaled(int k) => k - size;
}

public sealed class TCircle : TShape
{
    public override int Sides() => 0;
    /// <summary>
    /// Shifts the inherited 3 left by two, giving 12.
    /// </summary>
    public override int Weight() => size << 2;
}

public interface ITRank { int Rank(int x); }
public sealed class TLow : ITRank { public int Rank(int x) => x * 2; }
public sealed class THigh : ITRank { public int Rank(int x) => (x ^ 0x55) + 7; }
public sealed class TMid : ITRank { public int Rank(int x) { int r = x - 1; return r; } }

/// <summary>
/// Hash and equality rest on id alone, so a new TKey(1) finds a dictionary entry stored under
/// another TKey(1) object.
/// </summary>
public sealed class TKey
{
    readonly int id;
    public TKey(int id) { this.id = id; }
    public override int GetHashCode() => id;
    public override bool Equals(object o) => o is TKey k && k.id == id;
    public override string ToString() => "key";
}

public struct TCell
{
    public int V;
    public int Four() => 4;
    public int Plus(int x) => x + 1;
}

public static class TInitialised
{
    public static string Log = "";
    /// <summary>
    /// Runs once, after Log's initializer and before the first access to a static member. Having an
    /// explicit static constructor is what fixes that timing.
    /// </summary>
    static TInitialised() { Log += "init;"; }
    public static int Seven() => 7;
}

public static class TinyCalls
{
    static int Twice(int x) => x + x;
    static int Wrap(int x) => x * 3 + 1;
    static int Pick(int a, int b) => b - a;
    static string Hello() => "hello";

    public static string VirtualConstants()
    {
        var all = new TShape[] { new TSquare(), new TTriangle(), new TCircle(), new TSquare(), new TCircle(), new TTriangle() };
        var r = "";
        // One site that sees three types in turn, so its cache of two misses and refills.
        for (int round = 0; round < 3; round++)
            foreach (var s in all) r += s.Sides() + ":" + s.Weight() + ":" + (s.Name() ?? "null") + ":" + s.Size + ",";
        return r;
    }

    public static string VirtualArithmetic()
    {
        var all = new TShape[] { new TSquare(), new TTriangle(), new TCircle() };
        var r = "";
        // Scaled wraps at the ends: the square turns int.MaxValue into -3, and the triangle's
        // subtraction turns int.MinValue into 2147483645.
        foreach (var s in all)
            foreach (var x in new[] { 0, 1, -1, 100, 101, int.MaxValue, int.MinValue })
                r += s.Scaled(x) + " " + s.Wide(x) + " " + s.Big(x) + " " + s.Below((uint)x) + " " + s.Neg(x) + ";";
        // Half and Third are printed as raw bits, so the smallest rounding difference shows. C#
        // leaves the int cast in Trunc unspecified for NaN and out-of-range values, so those
        // results depend on the platform.
        foreach (var d in new[] { 0.0, -0.0, 1.5, double.NaN, double.MaxValue, -2147483649.0, 3e9 })
            r += BitConverter.DoubleToInt64Bits(all[0].Half(d)) + " " + BitConverter.SingleToInt32Bits(all[1].Third((float)d)) + " " + all[2].Trunc(d) + ";";
        return r;
    }

    public static string SelfAndVoid()
    {
        TShape s = new TTriangle();
        s.Touch();
        return (ReferenceEquals(s.Self(), s) ? "same" : "other") + s.Self().Sides();
    }

    public static string Interfaces()
    {
        var all = new ITRank[] { new TLow(), new THigh(), new TMid(), new TLow() };
        int t = 1;
        // The index cycles through the four ranks, and the mask keeps t within 20 bits so that no
        // step overflows. From 1, the first four values are 2, 94, 93 and 186.
        for (int i = 0; i < 40; i++) t = all[i & 3].Rank(t) & 0xFFFFF;
        // At the ends, doubling int.MinValue wraps to 0 and subtracting 1 from it wraps to
        // int.MaxValue.
        return t + " " + all[1].Rank(int.MaxValue) + " " + all[0].Rank(int.MinValue) + " " + all[2].Rank(int.MinValue);
    }

    public static string NullReceivers()
    {
        var r = "";
        TShape s = null;
        // Every call in this method throws before r is assigned, so r gathers only the handlers'
        // words, in order.
        try { r += s.Sides(); } catch (NullReferenceException) { r += "virtual;"; }
        try { r += s.Size; } catch (NullReferenceException) { r += "getter;"; }
        ITRank k = null;
        try { r += k.Rank(1); } catch (NullReferenceException) { r += "interface;"; }
        Func<int, int> f = null;
        try { r += f(1); } catch (NullReferenceException) { r += "delegate;"; }
        return r;
    }

    public static string Statics()
    {
        int x = int.MaxValue;
        // Gives -2, 2147483646, -14, 7 and hello; the first two have wrapped.
        return Twice(x) + " " + Wrap(x) + " " + Wrap(-5) + " " + Pick(3, 10) + " " + Hello();
    }

    public static string StaticConstructorRunsFirst()
    {
        // Reading Log already triggers the static constructor, so both brackets show init; and a
        // second run would show up as a repeated word.
        var before = TInitialised.Log;
        int v = TInitialised.Seven();
        return "[" + before + "][" + TInitialised.Log + "]" + v;
    }

    public static string Structs()
    {
        var c = new TCell { V = 5 };
        return c.Four() + " " + c.Plus(c.V) + " " + c.Plus(int.MaxValue);
    }

    public static string Lambdas()
    {
        Func<int, int> f = x => x * 3 + 1;
        Func<int, int> g = x => x >> 1;
        Func<int, int, int> sub = (a, b) => a - b;
        Func<string> s = () => "s";
        Func<object> none = () => null;
        int k = 40;
        Func<int, int> captured = y => k + y;
        Func<int> count = () => k;
        Action nothing = () => { };
        int t = 1;
        // Alternates f and g, so t goes 4, 2, 7, 3 and so on; the mask stops the tripling from
        // overflowing.
        for (int i = 0; i < 50; i++) t = (i & 1) == 0 ? f(t) & 0xFFFFF : g(t);
        nothing();
        // captured and count share the variable k, not its value when they were created, so they
        // now return 7 and 2.
        k = 2;
        return t + " " + f(int.MaxValue) + " " + sub(1, int.MinValue) + " " + s() + (none() == null) + " " + captured(5) + " " + count();
    }

    public static string MethodGroupDelegates()
    {
        Func<int, int> twice = Twice, wrap = Wrap;
        Func<int, int, int> pick = Pick;
        var square = new TSquare();
        Func<int> sides = square.Sides;
        // Binds the inherited Scaled to this square, whose size is 4: 7 gives 29 and int.MaxValue
        // wraps to -3.
        Func<int, int> scaled = square.Scaled;
        var list = new List<Func<int, int>> { twice, wrap, scaled };
        var r = "";
        foreach (var fn in list) r += fn(7) + ",";
        return r + pick(1, 2) + " " + sides() + " " + scaled(int.MaxValue);
    }

    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
    static int Sum(int a, int b) => a + b;
    /// <summary>
    /// The addition works on a value another call returned; int.MaxValue plus 2 wraps to
    /// -2147483647.
    /// </summary>
    static int SumAfterCall(int a, int b) => Sum(a, 0) + b;
    static int Choose(bool c, int a, int b) { if (c) return a; return b; }
    static int Ternary(bool c, int a, int b) => c ? a : b;
    static long BigConstant(bool c) { if (c) return long.MinValue; return 0x123456789AL; }
    /// <summary>
    /// -0.0 compares equal to 0.0, so Returns prints its bits to keep the sign visible.
    /// </summary>
    static double Real(int k) { if (k == 0) return -0.0; if (k == 1) return double.NaN; return 2.5; }
    static string Text(int k) { string s = k > 0 ? "pos" : null; return s; }
    static bool Flag(int k) { if (k > 3) return true; return false; }

    // Returns of a local, a constant and a sum, including branches that land on the return itself.
    public static string Returns()
    {
        var r = Fib(15) + " " + Sum(int.MaxValue, 1) + " " + Sum(int.MinValue, -1) + " " + Sum(-3, 5) + " " + SumAfterCall(int.MaxValue, 2) + " " + SumAfterCall(int.MinValue, -2) + ";";
        r += Choose(true, 1, 2) + " " + Choose(false, 1, 2) + " " + Ternary(true, 3, 4) + " " + Ternary(false, 3, 4) + ";";
        r += BigConstant(true) + " " + BigConstant(false) + " " + BitConverter.DoubleToInt64Bits(Real(0)) + " " + Real(1) + " " + Real(2) + ";";
        r += (Text(1) ?? "null") + " " + (Text(0) ?? "null") + " " + Flag(4) + " " + Flag(3);
        return r;
    }

    // A delegate and its argument both in locals: cached tiny bodies, and every way the call falls back.
    public static string DelegateInLocals()
    {
        int k = 5;
        Func<int, int> plus = y => k + y;
        Func<int, int> twice = Twice;
        Func<int, int> abs = Math.Abs;
        // The remainder takes the sign of y, so -29 gives -1 and the loop is skipped, returning 0,
        // while 27 gives 0 + 1 + 2 = 3.
        Func<int, int> slow = y => { int r = 0; for (int j = 0; j < y % 4; j++) r += j; return r; };
        Func<int, int> wrap = Wrap;
        Func<int, int> none = null;
        var all = new[] { plus, twice, abs, slow, wrap, plus, plus, twice };
        var r = "";
        for (int i = 0; i < 24; i++)
        {
            var f = all[i % all.Length];
            // Runs from -50 to 111, so the delegates see both signs.
            int x = i * 7 - 50;
            int v = f(x);
            r += v + ",";
        }
        try { int x = 3; r += none(x); } catch (NullReferenceException) { r += "null"; }
        int y = 1;
        // Each round turns y into 6y + 1: 1 becomes 7, then 43, and after ten rounds 72559411.
        for (int i = 0; i < 10; i++) { y = twice(y); y = wrap(y); }
        return r + y;
    }

    // Host code calling tiny script bodies: lambdas through host methods, and overrides host collections call.
    public static string FromHostCode()
    {
        var list = new List<int> { 5, -3, 8, int.MaxValue, 0 };
        var doubled = list.ConvertAll(x => x * 2);
        var big = list.FindAll(x => x > 4);
        int k = 7;
        var shifted = list.ConvertAll(x => x + k);
        var names = list.ConvertAll(x => "n");
        Action nothing = () => { };
        nothing.Invoke();
        var map = new Dictionary<TKey, int> { [new TKey(1)] = 10, [new TKey(2)] = 20 };
        // The new key equals the stored one, so the entry becomes 15 and the count stays 2.
        map[new TKey(1)] += 5;
        Predicate<int> none = x => false;
        return string.Join(",", doubled) + ";" + string.Join(",", big) + ";" + string.Join(",", shifted) + ";" + string.Join(",", names)
            + ";" + map[new TKey(1)] + " " + map.Count + " " + new TKey(3) + " " + list.Exists(none) + " " + list.TrueForAll(x => x < 9);
    }

    public static string Loop()
    {
        var zoo = new TShape[] { new TSquare(), new TTriangle() };
        var ranks = new ITRank[] { new TLow(), new THigh() };
        int t = 0;
        for (int i = 0; i < 1000; i++)
        {
            var a = zoo[i & 1];
            t += a.Sides() + a.Weight();
            // The mask keeps t within 16 bits, so the sums cannot overflow. From 0, the first
            // round doubles 44 to 88; the second adds 4 and gives (92 ^ 0x55) + 7 = 16.
            t = ranks[i & 1].Rank(t) & 0xFFFF;
        }
        return t.ToString();
    }
}
