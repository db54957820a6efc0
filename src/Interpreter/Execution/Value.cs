using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kesto.Interpreter;

/// <summary>
/// One slot of the evaluation stack, a local, an argument or a field: a 64-bit primitive beside an
/// object reference, so arithmetic never boxes. Floats and doubles live in <see cref="L"/> as double bits.
/// A managed pointer is a container in <see cref="O"/> (slot array, host array, struct box or ref cell)
/// and an index in <see cref="L"/>. A small host struct (a vector, a colour) is carried unboxed: its bytes in
/// <see cref="L"/> and <see cref="H"/>, its <see cref="FlatStruct"/> tag in <see cref="O"/>; H means nothing otherwise.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Value
{
    public long L;
    public long H;
    public object? O;

    public double D
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => BitConverter.Int64BitsToDouble(L);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => L = BitConverter.DoubleToInt64Bits(value);
    }

    public int I => (int)L;

    /// <summary>Copies a slot. Most slots hold a primitive with no reference beside it, and storing a constant null
    /// needs no GC write barrier, which a plain copy of the struct pays on every move. Copy every field, H too: code that
    /// moves slots field by field must never leave H behind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Copy(ref Value dst, in Value src)
    {
        dst.L = src.L;
        dst.H = src.H;
        var o = src.O;
        if (o is null) dst.O = null;
        else dst.O = o;
    }

    public static Value FromInt(long v) => new() { L = v };
    public static Value FromDouble(double d) => new() { L = BitConverter.DoubleToInt64Bits(d) };
    public static Value FromObject(object? o) => new() { O = o };
}

/// <summary>What an evaluation-stack entry holds, as far as the decoder needs to pick typed operations.</summary>
internal enum StackKind : byte { I4, I8, R4, R8, I, O, V, P, Void }

/// <summary>How a typed value crosses between a slot and a host object.</summary>
internal enum Mk : byte
{
    Obj, Bool, Char, I1, U1, I2, U2, I4, U4, I8, U8, R4, R8, I, U,
    HostEnum, HostStruct, ScriptStruct, Nullable, Ptr, Void,
}
