using Kesto.Interpreter;

/// <summary>Moves host results onto the interpreter's stack the way its slots hold them: primitives and enums in the
/// number part (floats as double bits, 32-bit values sign-extended), everything else as a reference.</summary>
internal static class StackValues
{
    public static Value From(object? o) => o switch
    {
        null => Value.FromObject(null),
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
        Enum e => Value.FromInt(EnumBits(e)),
        _ => Value.FromObject(o),
    };

    /// <summary>A result for a slot of type <paramref name="t"/>: a reference slot keeps a boxed value boxed.</summary>
    public static Value For(object? o, DomainType t) =>
        t.IsHostType && (t.ReflectionType.IsPrimitive || t.ReflectionType.IsEnum) || t is ScriptType { IsEnum: true } ? From(o) : Value.FromObject(o);

    static long EnumBits(Enum e) => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) switch
    {
        TypeCode.UInt64 => (long)Convert.ToUInt64(e),
        TypeCode.UInt32 => (int)Convert.ToUInt32(e),
        _ => Convert.ToInt64(e),
    };
}
