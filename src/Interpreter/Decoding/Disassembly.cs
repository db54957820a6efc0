using System.Globalization;
using System.Text;

namespace Kesto.Interpreter;

/// <summary>The decoded form of a script method as text, one instruction a line, operands named by the op table.</summary>
public static class Disassembly
{
    /// <summary>Decodes the method if it has not run yet; a method that cannot be decoded gives the reason.</summary>
    public static string Of(ScriptMethod m)
    {
        try { Decoder.Decode(m); }
        catch (Exception e) when (e is UnsupportedConstructException or InterpreterFaultException) { return m + ": not decoded: " + e.Message + "\n"; }
        var code = m.Code!;
        var sb = new StringBuilder();
        sb.Append(m).Append(": ").Append(m.ArgCount).Append(" args, ").Append(m.LocalCount).Append(" locals, stack ").Append(m.MaxStack)
          .Append(", ").Append(code.Length).Append(" instructions\n");
        for (int i = 0; i < code.Length; i++)
        {
            int il = i < m.IlOffsets.Length ? m.IlOffsets[i] : 0;
            sb.Append(i.ToString(CultureInfo.InvariantCulture).PadLeft(5)).Append("  IL_").Append(il.ToString("x4", CultureInfo.InvariantCulture))
              .Append("  ").Append(OpTable.Format(code[i]));
            int n = OpTable.LengthOf(code[i]);
            if (n > 1) sb.Append("   ; covers ").Append(i).Append("..").Append(i + n - 1);
            sb.Append('\n');
        }
        foreach (var c in m.Clauses)
            sb.Append("  ").Append(c.Kind).Append(" try ").Append(c.TryStart).Append("..").Append(c.TryEnd - 1)
              .Append(" handler ").Append(c.HandlerStart).Append("..").Append(c.HandlerEnd - 1).Append('\n');
        return sb.ToString();
    }

    /// <summary>The instruction list as documented: name, stack effect, length, flags, operand layout.</summary>
    public static string OpList() => OpTable.Markdown();
}
