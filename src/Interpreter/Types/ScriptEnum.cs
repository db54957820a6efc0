/*
 * Pairs a script enum type with its value widened to long, and finds names by reading the type's
 * constant fields from metadata whenever it is printed. Equality needs both type and value to
 * match, while the hash comes from the value in its underlying type.
 */
namespace Kesto.Interpreter;

/// <summary>A boxed value of a script enum: keeps its type so it prints its name like a host enum.</summary>
public sealed class ScriptEnum : IFormattable, IComparable
{
    public ScriptType Type { get; }
    public long Value { get; }
    internal ScriptEnum(ScriptType type, long value) { Type = type; Value = value; }

    public override string ToString()
    {
        foreach (var f in Type.Fields)
            if (f.IsStatic && f.Slot < 0 && Convert.ToInt64(f.Constant()) == Value) return f.Name;
        if (Type.HasAttribute("System.FlagsAttribute") && Value != 0)
        {
            var parts = new List<string>();
            long rest = Value;
            // Fields are taken last to first and each match clears its bits. With A=1, B=2, C=4,
            // the value 5 gives "A, C"; 9 leaves 8 unnamed, so the plain number is printed.
            foreach (var f in Type.Fields.Where(f => f.IsStatic && f.Slot < 0).Reverse())
            {
                long b = Convert.ToInt64(f.Constant());
                if (b != 0 && (rest & b) == b) { parts.Insert(0, f.Name); rest &= ~b; }
            }
            if (rest == 0) return string.Join(", ", parts);
        }
        return Value.ToString();
    }

    public string ToString(string? format, IFormatProvider? provider)
        => format is "D" or "d" ? Value.ToString() : format is "X" or "x" ? Value.ToString("X8") : ToString();

    public override bool Equals(object? obj) => obj is ScriptEnum e && e.Type == Type && e.Value == Value;
    // Hashes as the underlying value does, as a host enum's box.
    public override int GetHashCode() => Marshal.ToObject(Kesto.Interpreter.Value.FromInt(Value), Marshal.KindOf(Type.ReflectionType), Type.ReflectionType)!.GetHashCode();
    public int CompareTo(object? obj) => obj is ScriptEnum e ? Value.CompareTo(e.Value) : 1;
}
