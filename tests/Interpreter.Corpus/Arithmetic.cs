/*
 * Computes C# number operations whose results are easy to get wrong when code is run by other
 * means: signed and unsigned division and shifts, wraparound, checked overflow, float specials and
 * conversions. The methods are independent, take no input and return their results as a number or
 * a string. Operands mostly sit in local variables, since the compiler would fold constants or
 * reject those that overflow.
 */
using System;

namespace Corpus;

public static class Arithmetic
{
    public static int IntOps()
    {
        int a = 17, b = 5, r = 0;
        r += a + b; r += a - b; r += a * b; r += a / b; r += a % b;
        // Division cuts toward zero while the shift rounds down: -17 / 5 is -3, but -17 >> 1 is
        // -9. The three lines add 124, 130 and 24, for 278.
        r += -a / b; r += -a % b; r += a << 3; r += a >> 1; r += -a >> 1;
        r += a & b; r += a | b; r += a ^ b; r += ~a;
        return r;
    }

    public static long LongOps()
    {
        long a = 1L << 40, b = -12345678901L;
        // The cast to ulong makes that shift fill with zeros; a signed shift of the negative b
        // would copy its sign bit.
        return a + b * 3 - (a / 7) + (b % 1000) + (a >> 3) + (long)((ulong)b >> 5) + (a ^ b);
    }

    public static string UnsignedOps()
    {
        uint a = 0xFFFFFFF0u, b = 7;
        ulong c = 0xFFFFFFFFFFFFFFF0ul, d = 3;
        int m1 = -1;
        // Read as signed, a would be -16 and less than b, so a > b is True only in an unsigned
        // comparison.
        return $"{a / b} {a % b} {a >> 2} {a > b} {c / d} {c % d} {c >> 60} {(a < b)} {(uint)m1 > 5u}";
    }

    public static string Wraparound()
    {
        int max = int.MaxValue;
        long lmax = long.MaxValue;
        byte by = 250;
        by += 10;
        short sh = short.MaxValue;
        sh++;
        int i200 = 200, m1 = -1;
        // The narrow types keep their low bits: 250 + 10 gives 4, 200 as sbyte gives -56, -1 as
        // ushort gives 65535.
        return $"{max + 1} {lmax + 1} {by} {sh} {(sbyte)i200} {(ushort)m1} {unchecked((int)3000000000L)}";
    }

    public static string Floats()
    {
        float f = 1.1f, g = 3.3f;
        double d = 1.1, e = 3.3;
        float h = f * g + f / g;
        double x = d * e + d / e;
        return $"{h:R} {x:R} {f + g:R} {d - e:R} {(double)f:R} {(float)d:R} {Math.Sqrt(2.0):R} {5.5 % 2.0:R} {-f:R}";
    }

    public static string FloatSpecial()
    {
        double z = 0.0;
        double nan = z / z, inf = 1 / z;
#pragma warning disable CS1718 // NaN compared with itself is the case under test
        // NaN fails every comparison but !=, and dividing by negative zero gives negative
        // infinity.
        return $"{nan < 1} {nan > 1} {nan == nan} {nan != nan} {inf > 1e308} {-inf} {double.IsNaN(nan)} {1.0 / -z}";
#pragma warning restore CS1718
    }

    public static string Conversions()
    {
        double d = -3.7;
        float f = 1e10f;
        long big = 1L << 50;
        int i = -5;
        uint u = 4000000000u;
        double d300 = 300.5;
        int i70000 = 70000;
        // Integer narrowing drops high bits: 2^50 as int is 0 and 70000 as short is 4464. Casting
        // -3.7 cuts toward zero to -3.
        return $"{(int)d} {(long)d} {(uint)7.9} {(byte)d300} {(int)big} {(short)i70000} {(double)u} {(float)u:R} {(ulong)i} {(long)u} {(char)65} {(int)'z'} {(long)f} {(double)long.MaxValue:R}";
    }

    public static string Checked()
    {
        string r = "";
        // Each try appends its tag if the exception comes and the computed number if not, so a
        // missing check is visible by its place in the string.
        try { int a = int.MaxValue; int b = checked(a + 1); r += b; } catch (OverflowException) { r += "add;"; }
        try { long a = long.MinValue; long b = checked(a - 1); r += b; } catch (OverflowException) { r += "sub;"; }
        try { int a = 100000; int b = checked(a * a); r += b; } catch (OverflowException) { r += "mul;"; }
        try { uint a = 1; uint b = checked(a - 2); r += b; } catch (OverflowException) { r += "usub;"; }
        try { long a = -1; uint b = checked((uint)a); r += b; } catch (OverflowException) { r += "conv;"; }
        try { double a = 1e20; int b = checked((int)a); r += b; } catch (OverflowException) { r += "dconv;"; }
        try { int a = 300; byte b = checked((byte)a); r += b; } catch (OverflowException) { r += "byte;"; }
        try { int z = 0; r += 5 / z; } catch (DivideByZeroException) { r += "div0;"; }
        // The L suffix makes this a long sum, so 2100000000 is appended without overflow.
        r += checked(2000000000 + 100000000L);
        return r;
    }

    public static string Comparisons()
    {
        int a = 3, b = -4;
        long c = 5, d = 5;
        double e = 2.5, f = -0.0;
        return $"{a < b}{a > b}{a <= b}{a >= b}{a == b}{a != b}{c == d}{c < d}{e > f}{f == 0.0}{(uint)b > (uint)a}{Math.Max(a, b)}{Math.Min(e, f)}";
    }

    public static int Loop()
    {
        int sum = 0;
        // Multiples of 3 skip the break test, so 900 passes by and the loop ends at 901.
        for (int i = 0; i < 1000; i++) { if (i % 3 == 0) continue; if (i > 900) break; sum += i * i % 7; }
        int j = 10;
        while (j-- > 0) sum ^= j;
        // Runs at least once, even if sum is already a multiple of 5. Steps of 3 reach one within
        // five rounds.
        do { sum += 3; } while (sum % 5 != 0);
        return sum;
    }

    /// <summary>
    /// Round sends halves to the even neighbour, so 2.5 gives 2; Floor of -2.5 gives -3.
    /// </summary>
    public static string MathCalls() => $"{Math.Abs(-5)} {Math.Pow(2, 10)} {Math.Floor(-2.5)} {Math.Round(2.5)} {Math.Clamp(15, 0, 10)} {Math.Sign(-3.0)} {MathF.Sqrt(16f)}";

    public static string CharsAndBools()
    {
        char c = 'a';
        c++;
        bool t = true, f = false;
        return $"{c} {(char)(c + 1)} {t & f} {t | f} {t ^ f} {!t} {char.IsDigit('5')} {char.ToUpper(c)}";
    }
}
