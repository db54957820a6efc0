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
        // stloc x; br to (ldloc x; ret): return the value at once. A br never leaves a protected region and a ret is
        // never inside one, so no finally block or filter reads x after the store.
        for (int i = 0; i + 1 < code.Length; i++)
            if (code[i].Op == Op.StLoc && code[i + 1].Op == Op.Br && (uint)code[i + 1].I < (uint)code.Length
                && code[code[i + 1].I] is { Op: Op.RetLoc } r && r.I == code[i].I)
                code[i] = new Instr { Op = Op.Ret };
    }

    /// <summary>Last: a switch on a local, or on a local less a constant (already one head).</summary>
    static void Switches(Instr[] code)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            ref var a = ref code[i];
            if (a.Op == Op.LdLoc && code[i + 1].Op == Op.Switch)
                a = new Instr { Op = Op.SwitchL, I = a.I, O = code[i + 1].O };
            else if (a.Op == Op.SubLC && i + 3 < code.Length && code[i + 3].Op == Op.Switch)
                a = new Instr { Op = Op.SwitchLC, I = a.I, L = (int)a.L, O = code[i + 3].O };
        }
    }
}
