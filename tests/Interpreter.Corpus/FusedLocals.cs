/*
 * Runs integer and floating arithmetic on local variables and returns the results as text or a
 * long. The methods are independent and keep their state in locals. Inputs are edge values such as
 * int.MinValue, negative zero and NaN, and the floating results are printed as bit patterns
 * because ordinary formatting could hide a small difference.
 */
using System;

namespace Corpus;

// Shapes the interpreter runs as one instruction on locals: a long accumulator plus an int, a local divided by a
// constant, and a floating local with a constant.
public static class FusedLocals
{
    public static string LongPlusInt()
    {
        long acc = long.MaxValue - 5;
        long low = 0;
        foreach (var v in new[] { 3, -7, int.MinValue, int.MaxValue, -1, 0 })
        {
            acc += v;    // wraps past long.MaxValue and back
            low += v;    // the sign of v widens with it
        }
        // The six values add up to -6, so low ends at -6 and acc at long.MaxValue - 11.
        return acc + "," + low;
    }

    public static string LocalByConstant()
    {
        var seen = "";
        foreach (var x in new[] { 0, 1, -1, 7, -7, 999, 1000, -1001, int.MaxValue, int.MinValue })
        {
            // Division truncates toward zero and the remainder takes the sign of x: -1001 gives a
            // = -1, b = -1, c = -2, d = 333.
            int a = x % 1000, b = x / 1000, c = x % -3, d = x / -3, e = x % 1, f = x / int.MinValue, g = x % int.MaxValue;
            seen += a + " " + b + " " + c + " " + d + " " + e + " " + f + " " + g + ";";
        }
        return seen;
    }

    public static string ByZeroOrMinusOneStillThrows()
    {
        int x = int.MinValue, seen = 0;
        // Each handler adds its own decimal digit, so 1111 means that all four operations threw. A
        // throw comes before the store, so seen keeps its earlier total.
        try { seen += x % -1; } catch (OverflowException) { seen += 1; }
        try { seen += x / -1; } catch (OverflowException) { seen += 10; }
        try { seen += x % 0; } catch (DivideByZeroException) { seen += 100; }
        try { seen += x / 0; } catch (DivideByZeroException) { seen += 1000; }
        return seen.ToString();
    }

    public static string FloatingWithConstant()
    {
        var seen = "";
        foreach (var v in new[] { 0.0, -0.0, 1.5, -2.25, 1e308, double.NaN, double.NegativeInfinity })
        {
            double x = v;
            double a = x * 1.0000001, b = x + 0.25, c = x - 3.5;
            // For 1e308 this overflows to infinity, and the two steps below leave it there.
            x = x * 2.0;
            x = x - 0.125;
            x = x + 1e300;
            double y = a * 3.0 + 0.5;
            seen += BitConverter.DoubleToInt64Bits(a) + " " + BitConverter.DoubleToInt64Bits(b) + " " + BitConverter.DoubleToInt64Bits(c)
                + " " + BitConverter.DoubleToInt64Bits(x) + " " + BitConverter.DoubleToInt64Bits(y) + ";";
        }
        return seen;
    }

    public static long ArithLoop()
    {
        long acc = 0;
        int x = 7;
        double d = 0.5;
        for (int i = 0; i < 20000; i++)
        {
            // Wraps in 32 bits, so x can turn negative and x % 1000 can lower acc. The first pass
            // gives 217, then 216 after the xor.
            x = x * 31 + i;
            x ^= x >> 7;
            acc += x % 1000;
            d = d * 1.0000001 + 0.25;
        }
        return acc + (long)d;
    }
}
