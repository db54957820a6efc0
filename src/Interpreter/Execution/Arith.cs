/*
 * Converts numbers between the interpreter's stack types and does unsigned arithmetic that throws
 * on overflow. A value travels as a 64-bit slot: integers directly, floating point as the bit
 * pattern of a double, even when rounded to float. Conv wraps or truncates, while ConvOvf and
 * ConvOvfUn throw OverflowException when the value does not fit. ConvOvfUn reads an integer source
 * as unsigned and hands most floating-point cases to ConvOvf.
 */
namespace Kesto.Interpreter;

/// <summary>Conversions between stack types; the source class is 0 for int32, 1 for int64, 2 for floating point.</summary>
internal static class Arith
{
    static long Bits(double d) => BitConverter.DoubleToInt64Bits(d);
    static double F(long l) => BitConverter.Int64BitsToDouble(l);

    /// <summary>
    /// A fourth source class, 3, converts nothing: it checks that the double is finite and returns
    /// the slot unchanged, ignoring the target kind.
    /// </summary>
    public static long Conv(long v, Mk to, int from)
    {
        if (from == 3)
        {
            // ckfinite
            if (!double.IsFinite(F(v))) throw new ArithmeticException("Number is not a finite value.");
            return v;
        }
        if (from == 2)
        {
            double d = F(v);
            return to switch
            {
                Mk.I1 => (sbyte)d,
                Mk.I2 => (short)d,
                Mk.I4 => (int)d,
                Mk.I8 => (long)d,
                Mk.U1 => (byte)d,
                Mk.U2 => (ushort)d,
                Mk.U4 => (int)(uint)d,
                Mk.U8 => (long)(ulong)d,
                Mk.I => (long)(nint)d,
                Mk.U => (long)(nuint)d,
                Mk.R4 => Bits((float)d),
                Mk.R8 => v,
                _ => throw new InvalidOperationException(),
            };
        }
        // For an int32 source only the low 32 bits count, and the target decides how they widen:
        // -1 becomes -1 for I8 but 4294967295 for U8. U4 results are kept sign-extended, so
        // 4294967295 is held as -1.
        return to switch
        {
            Mk.I1 => (sbyte)v,
            Mk.I2 => (short)v,
            Mk.I4 => (int)v,
            Mk.I8 or Mk.I => from == 0 ? (int)v : v,
            Mk.U1 => (byte)v,
            Mk.U2 => (ushort)v,
            Mk.U4 => (int)v,
            Mk.U8 or Mk.U => from == 0 ? (long)(uint)(int)v : v,
            Mk.R4 => Bits(from == 0 ? (float)(int)v : (float)v),
            Mk.R8 => Bits(from == 0 ? (double)(int)v : (double)v),
            _ => throw new InvalidOperationException(),
        };
    }

    public static long ConvOvf(long v, Mk to, int from)
    {
        // The checked context makes each narrowing cast below throw. For U4 and U8 the inner cast
        // does the range check and the outer unchecked one only reinterprets the bits, so
        // 4294967295 passes as U4 and is returned as -1.
        checked
        {
            if (from == 2)
            {
                double d = F(v);
                return to switch
                {
                    Mk.I1 => (sbyte)d,
                    Mk.I2 => (short)d,
                    Mk.I4 => (int)d,
                    Mk.I8 or Mk.I => (long)d,
                    Mk.U1 => (byte)d,
                    Mk.U2 => (ushort)d,
                    Mk.U4 => unchecked((int)checked((uint)d)),
                    Mk.U8 or Mk.U => unchecked((long)checked((ulong)d)),
                    _ => throw new InvalidOperationException(),
                };
            }
            if (from == 0) v = (int)v;
            return to switch
            {
                Mk.I1 => (sbyte)v,
                Mk.I2 => (short)v,
                Mk.I4 => (int)v,
                Mk.I8 or Mk.I => v,
                Mk.U1 => (byte)v,
                Mk.U2 => (ushort)v,
                Mk.U4 => unchecked((int)checked((uint)v)),
                Mk.U8 or Mk.U => unchecked((long)checked((ulong)v)),
                _ => throw new InvalidOperationException(),
            };
        }
    }

    /// <summary>Checked conversion of an unsigned source (and conv.r.un).</summary>
    public static long ConvOvfUn(long v, Mk to, int from)
    {
        checked
        {
            if (from == 2)
            {
                if (to == Mk.R8) return v;
                return ConvOvf(v, to, 2);
            }
            // Unchecked is needed here, or a negative slot would throw before its bits could be
            // read as unsigned. An int32 -1 becomes 4294967295, which then overflows for I4 but
            // fits U4 and I8.
            ulong u = unchecked(from == 0 ? (uint)(int)v : (ulong)v);
            return to switch
            {
                Mk.I1 => (sbyte)u,
                Mk.I2 => (short)u,
                Mk.I4 => (int)u,
                Mk.I8 or Mk.I => (long)u,
                Mk.U1 => (byte)u,
                Mk.U2 => (ushort)u,
                Mk.U4 => unchecked((int)checked((uint)u)),
                Mk.U8 or Mk.U => unchecked((long)u),
                Mk.R8 => Bits(u),
                Mk.R4 => Bits((float)u),
                _ => throw new InvalidOperationException(),
            };
        }
    }

    // Unsigned checked arithmetic on operands already cut to their width: only the operation may overflow.
    public static uint AddOvfUn(uint a, uint b) => checked(a + b);
    public static uint SubOvfUn(uint a, uint b) => checked(a - b);
    public static uint MulOvfUn(uint a, uint b) => checked(a * b);
    /// <summary>
    /// The operand type picks the overload: 3000000000 + 2000000000 overflows as uint but not as
    /// ulong.
    /// </summary>
    public static ulong AddOvfUn(ulong a, ulong b) => checked(a + b);
    public static ulong SubOvfUn(ulong a, ulong b) => checked(a - b);
    public static ulong MulOvfUn(ulong a, ulong b) => checked(a * b);
}
