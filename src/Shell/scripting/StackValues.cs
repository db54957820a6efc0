using Kesto.Interpreter;

/// <summary>Moves host results onto the interpreter's stack the way its slots hold them: primitives and enums in the
/// number part (floats as double bits, 32-bit values sign-extended), everything else as a reference.</summary>
internal static class StackValues
{
    public static Value From(object? o) => Slots.OfBoxed(o);

    /// <summary>A result for a slot of type <paramref name="t"/>: a reference slot keeps a boxed value boxed.</summary>
    public static Value For(object? o, DomainType t) =>
        t.IsHostType && (t.ReflectionType.IsPrimitive || t.ReflectionType.IsEnum) || t is ScriptType { IsEnum: true } ? From(o) : Value.FromObject(o);
}
