/*
 * Converts between host objects and interpreter Value slots, where integers, chars, bools and
 * enums travel in L, floating-point numbers in D, and references and structs through O. KindOf
 * sorts a host type into an Mk, and that kind tells ToObject and FromObject which slot member to
 * use and how to cast it. FromBoxed serves callers that hold only an object, so it goes by the
 * runtime type instead. Both directions must agree on the slot form: an unsigned 32-bit value is
 * held as the int with the same bits, sign-extended into L. The class keeps no state of its own.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>Moves values between typed slots and host objects.</summary>
internal static class Marshal
{
    /// <summary>
    /// The tests run from special to general, and their order decides the result.
    /// </summary>
    public static Mk KindOf(Type t)
    {
        if (t == typeof(void)) return Mk.Void;
        // By-ref and pointer types are not value types either, so the next test would class them
        // as Obj.
        if (t.IsByRef || t.IsPointer) return Mk.Ptr;
        if (!t.IsValueType) return Mk.Obj;
        // Must precede the type code switch: GetTypeCode reports an enum's underlying type, so an
        // int enum would come out as I4.
        if (t.IsEnum) return Mk.HostEnum;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return Mk.Nullable;
        // IntPtr and UIntPtr have TypeCode.Object and would otherwise fall through to HostStruct,
        // as decimal and DateTime do.
        if (t == typeof(IntPtr)) return Mk.I;
        if (t == typeof(UIntPtr)) return Mk.U;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => Mk.Bool,
            TypeCode.Char => Mk.Char,
            TypeCode.SByte => Mk.I1,
            TypeCode.Byte => Mk.U1,
            TypeCode.Int16 => Mk.I2,
            TypeCode.UInt16 => Mk.U2,
            TypeCode.Int32 => Mk.I4,
            TypeCode.UInt32 => Mk.U4,
            TypeCode.Int64 => Mk.I8,
            TypeCode.UInt64 => Mk.U8,
            TypeCode.Single => Mk.R4,
            TypeCode.Double => Mk.R8,
            _ => t == typeof(ScriptObject) ? Mk.Obj : Mk.HostStruct,
        };
    }

    /// <summary>
    /// Integers of 32 bits or fewer, bool and char included, share the I4 stack kind; their exact
    /// width survives only in the Mk.
    /// </summary>
    public static StackKind StackOf(Mk k) => k switch
    {
        Mk.Bool or Mk.Char or Mk.I1 or Mk.U1 or Mk.I2 or Mk.U2 or Mk.I4 or Mk.U4 => StackKind.I4,
        Mk.I8 or Mk.U8 => StackKind.I8,
        Mk.R4 => StackKind.R4,
        Mk.R8 => StackKind.R8,
        Mk.I or Mk.U => StackKind.I,
        Mk.HostStruct or Mk.ScriptStruct or Mk.Nullable => StackKind.V,
        Mk.Ptr => StackKind.P,
        Mk.Void => StackKind.Void,
        _ => StackKind.O,
    };

    /// <summary>The host object for a slot of the given kind; <paramref name="t"/> is the host type.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trim.HostMembers)]
    public static object? ToObject(in Value v, Mk k, Type t)
    {
        switch (k)
        {
            case Mk.Obj: return v.O;
            case Mk.I4: return (int)v.L;
            case Mk.Bool: return v.L != 0;
            case Mk.Char: return (char)v.L;
            case Mk.I1: return (sbyte)v.L;
            case Mk.U1: return (byte)v.L;
            case Mk.I2: return (short)v.L;
            case Mk.U2: return (ushort)v.L;
            // Undoes the signed storage: L = -1 gives 4294967295.
            case Mk.U4: return (uint)v.L;
            case Mk.I8: return v.L;
            case Mk.U8: return (ulong)v.L;
            case Mk.R4: return (float)v.D;
            case Mk.R8: return v.D;
            case Mk.I: return (nint)v.L;
            case Mk.U: return (nuint)(ulong)v.L;
            // The slot holds only the number, so the enum type has to come from t.
            case Mk.HostEnum: return Enum.ToObject(t, v.L);
            // An unboxed struct is boxed afresh, so changes to that box do not reach the slot. An
            // empty slot gives a zeroed instance, with no constructor run.
            case Mk.HostStruct: return v.O is FlatStruct f ? f.Box(v) : v.O ?? RuntimeHelpers.GetUninitializedObject(t);
            default: return v.O;
        }
    }

    /// <summary>
    /// The number cases unbox, so o must hold the type that k names: a boxed long with I4 throws
    /// InvalidCastException, and null throws NullReferenceException.
    /// </summary>
    public static Value FromObject(object? o, Mk k)
    {
        Value v = default;
        switch (k)
        {
            // A nullable boxes to null or to its bare value, so a null O means no value.
            case Mk.Obj: case Mk.Nullable: case Mk.ScriptStruct: case Mk.Ptr: v.O = o; break;
            // A small host struct leaves its box here: the slot carries it unboxed.
            case Mk.HostStruct: return o != null && FlatStruct.For(o.GetType()) is { } f ? f.Flatten(o) : Value.FromObject(o);
            case Mk.I4: v.L = (int)o!; break;
            case Mk.Bool: v.L = (bool)o! ? 1 : 0; break;
            case Mk.Char: v.L = (char)o!; break;
            case Mk.I1: v.L = (sbyte)o!; break;
            case Mk.U1: v.L = (byte)o!; break;
            case Mk.I2: v.L = (short)o!; break;
            case Mk.U2: v.L = (ushort)o!; break;
            // Unboxes as uint first, since a boxed uint cannot be unboxed as int; 4294967295 is
            // then stored as -1.
            case Mk.U4: v.L = (int)(uint)o!; break;
            case Mk.I8: v.L = (long)o!; break;
            case Mk.U8: v.L = (long)(ulong)o!; break;
            case Mk.R4: v.D = (float)o!; break;
            case Mk.R8: v.D = (double)o!; break;
            case Mk.I: v.L = (nint)o!; break;
            case Mk.U: v.L = (long)(nuint)o!; break;
            case Mk.HostEnum: v.L = EnumToLong(o!); break;
        }
        return v;
    }

    /// <summary>Reads a boxed primitive or enum of any width as a stack integer or double.</summary>
    public static Value FromBoxed(object o)
    {
        // A boxed enum does not match the arm of its underlying type, so it reaches the Enum arm.
        return o switch
        {
            int i => Value.FromInt(i),
            bool b => Value.FromInt(b ? 1 : 0),
            long l => Value.FromInt(l),
            double d => Value.FromDouble(d),
            float f => Value.FromDouble(f),
            char c => Value.FromInt(c),
            byte b => Value.FromInt(b),
            sbyte b => Value.FromInt(b),
            short s => Value.FromInt(s),
            ushort s => Value.FromInt(s),
            uint u => Value.FromInt((int)u),
            ulong u => Value.FromInt((long)u),
            nint n => Value.FromInt(n),
            Enum e => Value.FromInt(EnumToLong(e)),
            _ => Value.FromObject(o),
        };
    }

    public static long EnumToLong(object e)
    {
        // Unsigned enums wrap to the form U4 and U8 slots use: a uint value of 2147483648 becomes
        // -2147483648. ToInt64 would throw for ulong values above long.MaxValue.
        return Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) switch
        {
            TypeCode.UInt64 => (long)Convert.ToUInt64(e),
            TypeCode.UInt32 => (int)Convert.ToUInt32(e),
            _ => Convert.ToInt64(e),
        };
    }

    /// <summary>Normalises an integer read from a slot to the width its kind fixes.</summary>
    public static long Narrow(long v, Mk k) => k switch
    {
        Mk.Bool => v != 0 ? 1 : 0,
        Mk.Char or Mk.U2 => (ushort)v,
        Mk.I1 => (sbyte)v,
        Mk.U1 => (byte)v,
        Mk.I2 => (short)v,
        Mk.I4 or Mk.U4 => (int)v,
        _ => v,
    };

    /// <summary>
    /// Reverses KindOf for the primitive kinds only; a kind that does not fix one host type, such
    /// as HostStruct or HostEnum, gives object.
    /// </summary>
    public static Type HostTypeOf(Mk k) => k switch
    {
        Mk.Bool => typeof(bool),
        Mk.Char => typeof(char),
        Mk.I1 => typeof(sbyte),
        Mk.U1 => typeof(byte),
        Mk.I2 => typeof(short),
        Mk.U2 => typeof(ushort),
        Mk.I4 => typeof(int),
        Mk.U4 => typeof(uint),
        Mk.I8 => typeof(long),
        Mk.U8 => typeof(ulong),
        Mk.R4 => typeof(float),
        Mk.R8 => typeof(double),
        Mk.I => typeof(nint),
        Mk.U => typeof(nuint),
        _ => typeof(object),
    };
}
