/*
 * Probes edge cases of loops, arrays, structs, callbacks and finally blocks whose results depend
 * on exact evaluation order. The public methods of FusedEdges build a string from fixed inputs and
 * note caught exceptions as words, while those with Uncaught in their names let theirs escape. The
 * helper types provide static constructors that leave a mark, a comparer that can throw, and class
 * and struct operands. EdgeMarks.Seen and Count are static and are not reset here, so what they
 * show depends on earlier calls.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Corpus;

public static class EdgeMarks
{
    public static string Seen = "";
}

public static class EdgeLazy
{
    /// <summary>
    /// The runtime runs this once, so the position of the mark in Seen shows when the type was
    /// initialized.
    /// </summary>
    static EdgeLazy() { EdgeMarks.Seen += "cctor;"; }
    public static int Twice(int x) => x * 2;
    public static int Seven() => 7;
}

public static class EdgeLazyToo
{
    static EdgeLazyToo() { EdgeMarks.Seen += "cctor2;"; }
    public static int Id(int x) => x;
}

// A script comparer the host dictionary calls back into while a fused look-up runs.
public sealed class EdgeModComparer : IEqualityComparer<int>
{
    public int Calls;
    public bool Equals(int a, int b) { Calls++; if (a == 13 || b == 13) throw new InvalidOperationException("thirteen"); return a % 100 == b % 100; }
    /// <summary>
    /// Keys that Equals treats as equal must hash alike, so both use x % 100: 105 and 205 match.
    /// The hash adds the text length: 13 gives 2 + 13 = 15.
    /// </summary>
    public int GetHashCode(int x) { Calls++; var b = new StringBuilder(); b.Append(x % 100); return b.Length + x % 100; }
}

public sealed class EdgeUnit
{
    public int Hp, Armor;
    public float X, Y;
    public EdgeUnit(int hp) { Hp = hp; Armor = hp / 2; X = hp; Y = -hp; }
}

public struct EdgeVec
{
    public float X, Y;
    public EdgeVec(float x, float y) { X = x; Y = y; }
    public static EdgeVec operator +(EdgeVec a, EdgeVec b) => new EdgeVec(a.X + b.X, a.Y + b.Y);
    public static EdgeVec operator *(EdgeVec a, float k) => new EdgeVec(a.X * k, a.Y * k);
    public override string ToString() => X + ";" + Y;
}

// Edges of the fused instructions that game code reaches: type initialisers behind tiny calls, loops whose array
// goes away, counters at the ends of their range, host callbacks during an in-place host member, exceptions from
// the middle of a shape, struct copies that must stay apart, and finally blocks left from loops.
public static class FusedEdges
{
    public static string TinyStaticThroughDelegateRunsTypeInitializer()
    {
        var before = EdgeMarks.Seen;
        Func<int, int> f = EdgeLazy.Twice;
        // Sampled between creating the delegate and calling it, to tell which of the two runs the
        // static constructor.
        var made = EdgeMarks.Seen;
        int r = f(21);
        var after = EdgeMarks.Seen;
        Func<int, int> g = EdgeLazyToo.Id;
        int q = 0;
        for (int i = 0; i < 3; i++) q += g(i);
        return "[" + before + "][" + made + "][" + after + "][" + EdgeMarks.Seen + "]" + r + " " + q + " " + EdgeLazy.Seven();
    }

    static int[] Shrink(int[] a, int i) => i == 2 ? null : a;

    public static string WhileLoopArrayGoesAway()
    {
        var a = new[] { 1, 2, 3, 4, 5 };
        int i = 0, s = 0;
        try
        {
            // Shrink returns null at i = 2 and i still moves on, so the next test reads a.Length
            // on null: null at 3 sum 6.
            while (i < a.Length)
            {
                s += a[i];
                a = Shrink(a, i);
                i++;
            }
        }
        catch (NullReferenceException) { return "null at " + i + " sum " + s; }
        return "no exception " + s;
    }

    // Uncaught, for the stack trace line: the loop test throws, not the step before it.
    public static string WhileLoopArrayGoesAwayUncaught()
    {
        var a = new[] { 1, 2, 3, 4, 5 };
        int i = 0, s = 0;
        while (i < a.Length)
        {
            s += a[i];
            a = Shrink(a, i);
            i++;
        }
        return "no exception " + s;
    }

    public static string CountersAtTheEnds()
    {
        var r = "";
        int n = 0;
        // The distance across the wrap is 21, so three steps of 7 land exactly on the end value; a
        // step that does not divide 21 would run past it.
        for (int i = int.MaxValue - 10; i != int.MinValue + 10; i += 7) n++;   // steps over the wrap and lands
        r += n + ",";
        n = 0;
        for (int i = int.MinValue; i < int.MinValue + 300; i += 127) n++;
        r += n + ",";
        n = 0;
        for (int i = -128; i <= 0; i += 127) n++;
        r += n + ",";
        n = 0;
        int lim = int.MaxValue - 200;   // the step after the last stays below the wrap
        // Adds the low bytes 11, 111, 211 and 55, giving 388.
        for (int i = lim - 300; i <= lim; i += 100) n += i & 0xFF;
        r += n + ",";
        uint u = 0;
        // Takes the six highest values, then 0 and 1; the sum wraps too, to 4294967276.
        for (uint k = uint.MaxValue - 5; k != 2; k++) u += k;   // an unsigned counter wrapping through zero
        r += u + ",";
        long w = 0;
        for (int i = 0; i < 10; i += 3) w += i * (long)int.MaxValue;
        return r + w;
    }

    public static string ArraySumsOverOtherArrays()
    {
        var r = "";
        var e = new[] { DayOfWeek.Monday, DayOfWeek.Sunday, DayOfWeek.Saturday };
        int s = 0;
        for (int i = 0; i < e.Length; i++) s += (int)e[i];
        r += s + ",";
        var u = new uint[] { uint.MaxValue, 5, 7 };
        long t = 0;
        for (int i = 0; i < u.Length; i++) t += u[i];
        r += t + ",";
        var sb = new sbyte[] { -1, -128, 127 };
        int q = 0;
        for (int i = 0; i < sb.Length; i++) q += sb[i];
        r += q + ",";
        var big = new[] { int.MaxValue, int.MaxValue, 2 };
        int wrapped = 0;
        long wide = 0;
        // wrapped goes through -2 and ends at 0, while wide keeps 4294967296.
        for (int i = 0; i < big.Length; i++) { wrapped += big[i]; wide += big[i]; }
        r += wrapped + "," + wide + ",";
        try { checked { int c = 0; for (int i = 0; i < big.Length; i++) c += big[i]; r += c; } }
        catch (OverflowException) { r += "overflow,"; }
        int[] none = null;
        int z = 0;
        try { for (int i = 0; i < 3; i++) z += none[i]; } catch (NullReferenceException) { r += "null,"; }
        var three = new long[3];
        long y = 0;
        // The loop runs to index 3 of a three-slot array, so the last load throws.
        try { for (int i = 0; i <= three.Length; i++) y += three[i]; } catch (IndexOutOfRangeException) { r += "range"; }
        return r;
    }

    public static string DictionaryCallsBackIntoScript()
    {
        var cmp = new EdgeModComparer();
        var d = new Dictionary<int, EdgeUnit>(cmp) { [1] = new EdgeUnit(10), [205] = new EdgeUnit(20) };
        var r = "";
        for (int k = 0; k < 4; k++)
        {
            // Looks up 1, 102, 203 and 304; only 1 matches, so r becomes 10,miss,miss,miss,.
            if (d.TryGetValue(k * 101 + 1, out var u)) r += u.Hp + ",";
            else r += "miss,";
        }
        r += d.TryGetValue(105, out var v) ? v.Hp : -1;
        // No stored key shares the hash of 13 yet, so Equals is not called and nothing throws.
        try { d.TryGetValue(13, out var w); r += "no exception"; }
        catch (InvalidOperationException e) { r += ";" + e.Message; }
        // Key 113 hashes to 15 like 13, so the next look-up reaches Equals and throws.
        d[13 + 100] = null;
        try { r += d.TryGetValue(13, out var x) + "?"; } catch (InvalidOperationException) { r += ";again"; }
        return r + ";" + (cmp.Calls > 0);
    }

    public static string ListSortCallsBack()
    {
        var list = new List<int> { 5, 3, 9, 1, 7 };
        var other = new List<int>();
        var b = new StringBuilder();
        list.Sort((x, y) =>
        {
            other.Add(x);
            b.Append(other.Count & 1);
            return other[other.Count - 1] < y ? -1 : x == y ? 0 : 1;
        });
        int s = 0;
        for (int i = 0; i < list.Count; i++) s = s * 10 + list[i];
        list.ForEach(x => b.Append(x).Append(','));
        // The number of comparisons is up to the sort, so only the last 10 characters, the ForEach
        // output 1,3,5,7,9, are kept.
        return s + " " + (other.Count > 0) + " " + b.ToString().Substring(b.Length - 10);
    }

    public static string ListChangedWhileWalked()
    {
        var list = new List<int> { 1, 2, 3 };
        var r = "";
        // Adding during foreach makes the enumerator's next step throw, so 3 is not visited.
        try { foreach (var x in list) { r += x; if (x == 2) list.Add(4); } }
        catch (InvalidOperationException) { r += " changed"; }
        // Removing 2 moves 3 into its slot and the loop goes on to 4, leaving three items that end
        // in 4.
        for (int i = 0; i < list.Count; i++) if (list[i] == 2) list.RemoveAt(i);
        return r + " " + list.Count + " " + list[list.Count - 1];
    }

    public static string ClassFieldsInVectorShapes()
    {
        var u = new EdgeUnit(3);
        var r = "";
        float d = u.X * u.X + u.Y * u.Y;
        r += d + ",";
        if (u.X < u.Y) r += "lt,"; else r += "ge,";
        EdgeUnit none = null;
        try { d = none.X * none.X + none.Y * none.Y; r += d; } catch (NullReferenceException) { r += "sum null,"; }
        try { if (none.X < 1f) r += "?"; } catch (NullReferenceException) { r += "test null,"; }
        try { var v = new EdgeVec(none.X * 2f, none.Y + 1f); r += v; } catch (NullReferenceException) { r += "build null,"; }
        try { none.Hp += u.Armor; } catch (NullReferenceException) { r += "field null,"; }
        // The right side throws before the store, so Hp stays 3.
        try { u.Hp += none.Armor; } catch (NullReferenceException) { r += "other null " + u.Hp; }
        return r;
    }

    public static string StructCopiesStayApart()
    {
        var a = new EdgeVec(1, 2);
        var b = a;
        a = a + a * 2f;
        var c = b;
        b.X = 10;
        // The array, e, the list and f hold copies, so changing one leaves the others: e ends as
        // 3;106 while list[0] stays 3;6.
        var arr = new[] { a, b };
        var e = arr[0];
        arr[0] = arr[0] + arr[1];
        e.Y += 100;
        var list = new List<EdgeVec> { a };
        var f = list[0];
        f.X = -1;
        a = new EdgeVec(a.Y * 1f, a.X * 1f);   // both read before either is written
        return a + " " + b + " " + c + " " + arr[0] + " " + e + " " + list[0] + " " + f;
    }

    static int Count;

    /// <summary>
    /// Throws at i = 3 and divides by zero at i = 5; Count rises on every path.
    /// </summary>
    static int Step(int i)
    {
        try
        {
            if (i == 3) throw new InvalidOperationException("three");
            return 10 / (i - 5);
        }
        finally { Count++; }
    }

    public static string FinallyLeftFromLoops()
    {
        var r = "";
        int n = 0;
        // continue and break both pass through the finally, which appends i, giving
        // 012three,34div,56. Turn 5 goes on to n++ after its handler, so n ends at -11.
        for (int i = 0; i < 8; i++)
        {
            try
            {
                if (i == 1) continue;
                if (i == 6) break;
                try { n += Step(i); }
                catch (InvalidOperationException e) { r += e.Message + ","; continue; }
                catch (DivideByZeroException) { r += "div,"; }
                n++;
            }
            finally { r += i; }
        }
        int k = 0;
        while (true)
        {
            // k goes 1, 11, 12, and the finally still adds 10 after the break, ending at 22.
            try { k++; if (k > 3) break; }
            finally { k += 10; }
        }
        return r + " " + n + " " + Count + " " + k;
    }

    public static string FinallyThrowsInLoop()
    {
        var r = "";
        for (int i = 0; i < 3; i++)
        {
            // The throw comes after t1 was appended, so the text is kept: t0t1caughtt2.
            try
            {
                try { r += "t" + i; }
                finally { if (i == 1) throw new FormatException("f"); }
            }
            catch (FormatException) { r += "caught"; }
        }
        return r;
    }

    public static string CompoundHashes()
    {
        int h = 17, g = -5;
        long w = long.MaxValue - 100;
        for (int i = 0; i < 20; i++)
        {
            h = h * 31 + (i * 7);
            g = (i % 3) - g;
            g = g ^ (i << 29);
            // The product is computed in int and wraps from i = 3, before it is widened to long.
            w = w + (i * 1000000007);
            // Division truncates toward zero: 0 up to i = 6, then -1, and -2 from 14.
            h = h + (i / -7);
        }
        return h + " " + g + " " + w;
    }

    // Uncaught, for the stack trace line of the caller: the script comparer throws inside an in-place host look-up.
    public static string DictionaryComparerThrowsUncaught()
    {
        var d = new Dictionary<int, EdgeUnit>(new EdgeModComparer()) { [113] = null };
        int n = 0;
        n += d.Count;
        // 13 and the stored 113 share a hash, so Equals runs and throws.
        d.TryGetValue(13, out var u);
        return "no exception " + n + u;
    }

    static int MaybeThrow(int i) => i == 4 ? throw new ArgumentException("four") : i;

    // Uncaught, for the stack trace line: the element load inside a fused sum throws.
    public static string ElementSumUncaught()
    {
        var a = new int[4];
        int s = 0;
        for (int i = 0; i <= a.Length; i++)
        {
            // The helper gets 0 and returns normally, so at i = 4 it is the load of a[4] that
            // throws.
            s += MaybeThrow(0);
            s += a[i];
        }
        return "no exception " + s;
    }
}
