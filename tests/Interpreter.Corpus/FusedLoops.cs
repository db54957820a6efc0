/*
 * Runs many forms of loop and records their effects in counters, sums and log strings, so one
 * iteration too many or a finally block run out of order changes the returned value. The methods
 * can be called in any order, since their state is local. FinallyOnReturnAndThrow drives two
 * private helpers, Returns and Throws, which append to the caller's log by reference. The last
 * three methods are longer loops that return only a total.
 */
using System;

namespace Corpus;

// Loop shapes the interpreter runs as one instruction: the counter step with the loop test after it, an array element
// summed into a local, and a leave through one finally block.
public static class FusedLoops
{
    public static string CounterTests()
    {
        var seen = "";
        int n = 5, t = 0;
        for (int i = 0; i < n; i++) t += i;
        seen += t + ",";
        for (int i = 0; i <= n; i += 2) t += i;
        seen += t + ",";
        // The != loops end only because the step lands exactly on the bound: 0, 3, 6, 9, 12 here
        // and 1, 3, 5, 7, 9 below. Changing a step or bound can make them run on. t goes from 16
        // to 28 here, then to 284.
        for (int i = 0; i != 12; i += 3) t ^= i;
        int end = 9;
        for (int i = 1; i != end; i += 2) t += i << 4;
        seen += t + ",";
        for (int i = 0; i < 7; i++) t += i * 2;
        seen += t + ",";
        for (int i = 1; i <= 64; i += 7) t -= i;
        seen += t + ",";
        for (int i = -10; i != 0; i++) t += 1;
        seen += t + ",";
        int m = -3;
        // Both bounds are negative: -9 through -3 adds -42, taking t from 11 to -31.
        for (int i = -9; i <= m; i++) t += i;
        seen += t + ",";
        for (int i = 10; i < n; i++) t += 1000;   // never runs
        seen += t;
        return seen;
    }

    public static string CounterWrapsAround()
    {
        int count = 0, last = 0;
        // The counter passes from int.MaxValue to int.MinValue without an exception. The body runs
        // for six values, the last being int.MinValue + 1; the loop below adds two more, so count
        // is 8.
        for (int i = int.MaxValue - 3; i != int.MinValue + 2; i++) { count++; last = i; }
        int k = int.MaxValue - 1;
        for (; k != int.MinValue; k += 1) count++;
        return count + "," + last + "," + k;
    }

    public static string ContinueBreakAndStepInBody()
    {
        var seen = "";
        for (int i = 0; i < 20; i++)
        {
            if (i % 3 == 0) continue;   // a branch to the counter step
            if (i == 17) break;
            // The test for multiples of 3 has already passed, so 12 is written here, and the
            // counter step then moves on to 13.
            if (i == 10) i += 2;        // the counter changed inside the body
            seen += i + " ";
        }
        int j = 0;
        while (j < 10) { j++; if (j == 4) continue; seen += "w" + j; }
        return seen;
    }

    public static string ArrayLengthTests()
    {
        var ints = new int[] { 1, 2, 3 };
        var longs = new long[] { 4, 5 };
        var strings = new[] { "a", "b", "c", "d" };
        var doubles = new double[0];
        var grid = new int[2, 3];
        int t = 0;
        for (int i = 0; i < ints.Length; i++) t += ints[i];
        for (int i = 0; i < longs.Length; i++) t += (int)longs[i];
        for (int i = 0; i < strings.Length; i++) t += strings[i].Length * 10;
        for (int i = 0; i < doubles.Length; i++) t += 1000;
        // Length of a two-dimensional array counts all elements, 2 * 3 = 6, so this adds 600 and
        // the total is 655.
        for (int i = 0; i < grid.Length; i++) t += 100;
        return t.ToString();
    }

    public static string ArrayGoneNullInLoop()
    {
        var a = new int[] { 5, 6, 7, 8 };
        int i = 0, s = 0;
        try
        {
            // i and s are declared outside the try so the handler can read them. The step to 2
            // happens before the failing test, giving "null at 2, sum 11".
            for (i = 0; i < a.Length; i++)
            {
                s += a[i];
                if (i == 1) a = null;   // the next loop test throws
            }
            return "no exception";
        }
        catch (NullReferenceException) { return "null at " + i + ", sum " + s; }
    }

    public static string SumsIntoLocals()
    {
        var ints = new[] { int.MaxValue, 1, -5, int.MinValue, 7 };
        var longs = new[] { long.MaxValue, 1L, -3L };
        var doubles = new[] { 0.1, -0.0, 1e308, 1e308, double.NaN };
        int si = 0;
        long sl = 0, sll = 0;
        double sd = 0, sd2 = -0.0;
        // si passes int.MaxValue and comes back, so both si and sl end at 2; sll really wraps and
        // ends at long.MaxValue - 2.
        for (int i = 0; i < ints.Length; i++) si += ints[i];        // wraps
        for (int i = 0; i < ints.Length; i++) sl += ints[i];        // widens with the sign
        for (int i = 0; i < longs.Length; i++) sll += longs[i];     // wraps
        // Starting from +0.0 would give +0.0, so sd2 starts at -0.0, and its bits are printed
        // because they carry the sign.
        for (int i = 0; i < 2; i++) sd2 += doubles[1];              // -0.0 stays -0.0
        for (int i = 0; i < doubles.Length; i++) sd += doubles[i];
        var small = new[] { 0.1, 0.2, -0.0, 1e-300, -0.3 };
        double ss = 0;
        for (int i = 0; i < small.Length; i++) ss += small[i];      // rounds as native code does
        int x = 1;
        var idx = new[] { 2, 0, 1, 3 };
        // x must be read for the index before it is written. idx[1] is 0, so x stays 1 on each of
        // the three passes.
        for (int r = 0; r < 3; r++) x += idx[x];                    // the index is the accumulator
        return si + "," + sl + "," + sll + "," + BitConverter.DoubleToInt64Bits(sd2) + "," + sd + "," + BitConverter.DoubleToInt64Bits(ss) + "," + x;
    }

    public static string SumOfNullOrShortArray()
    {
        int[] none = null;
        var few = new[] { 1, 2, 3 };
        long s = 10;
        int t = 20;
        var seen = "";
        // The element load throws before the add is stored, so s is still 10 in the handler.
        try { for (int i = 0; i < 5; i++) s += none[i]; }
        catch (NullReferenceException) { seen += "null, s " + s + ";"; }
        // The three valid elements are already added when index 3 throws, so t is 26.
        try { for (int i = 0; i < 5; i++) t += few[i]; }
        catch (IndexOutOfRangeException) { seen += "range, t " + t + ";"; }
        // The first index is -1, so this throws at once and s is still 10.
        try { for (int i = 0; i > -5; i--) s += few[i - 1]; }
        catch (IndexOutOfRangeException) { seen += "negative, s " + s; }
        return seen;
    }

    public static string SumOfAnUnsignedArraySeenAsInt()
    {
        var u = new uint[] { 0xFFFFFFFF, 2 };
        // The runtime allows this cast between int and uint arrays when it goes through object; no
        // element is copied or converted. 0xFFFFFFFF is therefore read as -1, and both sums are 1.
        // Widening it without the sign would make s 4294967297.
        var a = (int[])(object)u;
        long s = 0;
        int t = 0;
        for (int i = 0; i < a.Length; i++) { s += a[i]; t += a[i]; }
        return s + "," + t;
    }

    public static string FinallyInLoop()
    {
        int t = 0, f = 0;
        for (int i = 0; i < 50; i++)
        {
            try
            {
                if (i % 7 == 0) continue;   // a leave through the finally to the counter step
                // The finally block also runs for this pass, so f counts i = 0 through 45 and ends
                // at 46.
                if (i == 45) break;
                t += i & 7;
            }
            finally { f++; t ^= 1; }
        }
        return t + "," + f;
    }

    public static string FinallyOnReturnAndThrow()
    {
        var log = "";
        // The old log is read before the call, so what Returns appends through the reference is
        // overwritten by this assignment and log becomes "30;". Reading log after the call would
        // keep the "r" entries.
        log += Returns(ref log) + ";";
        try { Throws(ref log); }
        catch (InvalidOperationException e) { log += "caught " + e.Message + ";"; }
        try
        {
            // Normal exit runs the finally blocks from the inside out, and the exception below
            // passes through its catch before its finally, so this part appends "abcdef".
            try { log += "a"; }
            finally
            {
                try { log += "b"; }
                finally { log += "c"; }
            }
            try { throw new ArgumentException("x"); }
            catch (ArgumentException) { log += "d"; }
            finally { log += "e"; }
        }
        finally { log += "f"; }
        return log;
    }

    static int Returns(ref string log)
    {
        for (int i = 0; ; i++)
        {
            try
            {
                // The value 30 is computed before the finally block runs, and the method returns
                // only after that block has appended "r3".
                if (i == 3) return i * 10;
            }
            finally { log += "r" + i; }
        }
    }

    static void Throws(ref string log)
    {
        for (int i = 0; i < 5; i++)
        {
            try
            {
                // The finally block for i = 2 runs during unwinding, before the caller's handler
                // appends its text, so the log gains "t0f0t1f1f2" and then "caught at 2;".
                if (i == 2) throw new InvalidOperationException("at " + i);
                log += "t" + i;
            }
            finally { log += "f" + i; }
        }
    }

    public static string NestedFinalliesOnOneLeave()
    {
        var log = "";
        for (int i = 0; i < 3; i++)
        {
            try
            {
                try
                {
                    // The inner block must run first: this pass adds "i1o1", and the whole log is
                    // "b0i0o0i1o1b2i2o2".
                    if (i == 1) continue;   // leaves through both finally blocks
                    log += "b" + i;
                }
                finally { log += "i" + i; }
            }
            finally { log += "o" + i; }
        }
        return log;
    }

    public static string CompoundWithLocalAndConstant()
    {
        var seen = "";
        foreach (var v in new[] { 0, 1, -1, 7, -8, 1000, -1001, int.MaxValue, int.MinValue, 0x12345678 })
        {
            // The compound forms below start from these values, and all six results are reused
            // from line to line, so reordering the statements changes the output. Negating
            // int.MinValue gives int.MinValue again.
            int y = v, a = v ^ 0x5A5A5A5A, b = -v, c = v >> 3, d = 3, e = 11;
            bool flag = (v & 1) != 0;
            a += y + 5; b -= y - 7; c ^= y * 31; d += y & 0xFF; a |= y | 0x100; b &= y ^ -2;
            // An int shift count is taken modulo 32, so y << 33 shifts by one.
            c += y << 3; d ^= y >> 7; a -= y % 1000; b += y / -7; c = c * (y + 1); d += y << 33;
            // The accumulator is the right operand here. For subtraction that matters: (y >> 2) -
            // a is not a - (y >> 2).
            d = y * 31 + d; a = (y >> 2) - a; b = (y & 3) ^ b; c = y % 10 | c; d = (y - 1) & d; e = (y + 3) * e;
            // With v = 0, e is 3 * 11 = 33 and the arm adds 3, giving 36. With v = 1 it is 44 + 1
            // = 45.
            e = (flag ? y & 7 : 3) + e;   // a branch into the middle of the reversed shape
            // The long constant widens v before the multiply, so this cannot overflow, unlike y *
            // 7 below: for int.MaxValue it is 6442450941, while y * 7 wraps to 2147483641.
            long acc = v * 3L;
            acc += y % 1000;
            acc += y >> 1;
            acc += y * 7;                 // wraps in 32 bits before it widens
            seen += a + " " + b + " " + c + " " + d + " " + e + " " + acc + ";";
        }
        return seen;
    }

    public static string FloatingWithTwoConstants()
    {
        var seen = "";
        foreach (var v in new[] { 0.0, -0.0, 0.1, -2.5, 1e30, 3.4e38, double.NaN, double.PositiveInfinity })
        {
            double d = v, e = v, g = v;
            float f = (float)v, h = (float)v, k = (float)v;
            d = d * 1.0000001 + 0.25; e = e - 0.5 - 0.125; g = g + 1e308 * 1.0; g = g * 3.0 * 0.1;
            e = e + 0.1 - 1e-3; d = d - 2.0 * 1.0;
            d = d * 0.98 - 0.02; e = e - 7.0 + 0.5; g = (g + 0.5) * 2.0;
            // With k = 0.1 the first sum rounds to 16777216, so k becomes exactly 1. Rounding once
            // at the end would give about 1.1.
            f = f * 0.98f + 0.1f; h = h - 0.5f * 1f; k = k + 16777216f - 16777215f;   // single rounding after each step
            f = f * 3f * 0.1f; h = (h + 0.3f) * 1.7f; k = k - 1f + 1e-8f;
            f = f + 1f - 1f; h = h * 1e30f * 1e10f; k = k - 0.25f * 4f;
            seen += BitConverter.DoubleToInt64Bits(d) + " " + BitConverter.DoubleToInt64Bits(e) + " " + BitConverter.DoubleToInt64Bits(g)
                + " " + BitConverter.SingleToInt32Bits(f) + " " + BitConverter.SingleToInt32Bits(h) + " " + BitConverter.SingleToInt32Bits(k) + ";";
        }
        return seen;
    }

    sealed class Box2 { public int X, Y; public long Z; }

    public static string TwoTestsOfOneField()
    {
        var b = new Box2();
        var seen = "";
        // The values sit on and beside the limits in the tests: 100 gives "ndmz;" and 50 gives
        // "itnfm;".
        foreach (var v in new[] { -5, -1, 0, 1, 5, 10, 50, 99, 100, 101, 200, 1000, int.MinValue, int.MaxValue })
        {
            b.X = v;
            b.Y = -v;
            // Z is computed in 64 bits, so it keeps its sign and size even where Y wraps for
            // int.MinValue.
            b.Z = v * 3L;
            if (b.X < 0 || b.X > 100) seen += "o";
            if (b.X >= 1 && b.X <= 99) seen += "i";
            if (b.X < 0 || b.X > 100 || b.X == 50) seen += "t";   // three in a row
            if (b.X != 1 && b.X != 99) seen += "n";
            if (b.X == 100 || b.Y == 100) seen += "d";            // another field: not a pair
            if (b.X < 10 && b.X > -1) seen += "r";
            if (b.X == 50 && b.X != 51) seen += "f";
            if (b.X > 5 && b.X < 200) seen += "m";
            if (b.Z > 150 || b.Z < -3) seen += "z";
            seen += ";";
        }
        Box2 none = null;
        try { if (none.X < 0 || none.X > 9) seen += "?"; }
        catch (NullReferenceException) { seen += "null"; }
        return seen;
    }

    public static long ArithBenchmarkShape()
    {
        long acc = 0;
        int x = 7;
        for (int i = 0; i < 30000; i++)
        {
            x = x * 31 + i;
            x ^= x >> 7;
            acc += x % 1000;
        }
        return acc;
    }

    public static long ArraySumBenchmarkShape()
    {
        var a = new int[1024];
        // The elements run from -1000 to 2069 and add up to 547328, so twenty rounds give
        // 10946560.
        for (int i = 0; i < a.Length; i++) a[i] = i * 3 - 1000;
        long s = 0;
        for (int r = 0; r < 20; r++)
            for (int i = 0; i < a.Length; i++) s += a[i];
        return s;
    }

    public static int TryFinallyBenchmarkShape()
    {
        int t = 0;
        for (int i = 0; i < 20000; i++)
        {
            // The finally block must run on each normal exit. Eight passes add 28 in total and
            // leave t even, so 2500 such groups give 70000.
            try { t += i & 7; }
            finally { t ^= 1; }
        }
        return t;
    }
}
