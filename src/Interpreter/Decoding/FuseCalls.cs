namespace Kesto.Interpreter;

internal static partial class Fuse
{
    /// <summary>
    /// Returns in a shorter form (of a local, of a constant, or of a sum), and a one-argument delegate call whose
    /// delegate and argument are locals. Runs after the struct patterns (which see
    /// only original instructions) and before the others, so a return's load is not taken into a longer shape first.
    /// </summary>
    static void Calls(Instr[] code)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            ref var a = ref code[i];
            var next = code[i + 1].Op;
            if (a.Op == Op.LdLoc && next == Op.Ret) a = new Instr { Op = Op.RetLoc, I = a.I };
            else if (a.Op is Op.LdcI or Op.LdcR && next == Op.Ret) a = new Instr { Op = Op.RetC, L = a.L };
            else if (a.Op == Op.AddI4 && next == Op.Ret) a = new Instr { Op = Op.AddI4Ret };
            // ldloc f; ldloc x; call f(x) through a delegate
            else if (a.Op == Op.LdLoc && next == Op.LdLoc && i + 2 < code.Length && code[i + 2].Op == Op.CallDelegate && code[i + 2].I == 2)
                a = new Instr { Op = Op.CallDelegateLL, I = 2, L = (uint)a.I | (long)code[i + 1].I << 32, O = code[i + 2].O };
        }
    }
}
