namespace Kesto.Interpreter;

// Host collection members with the loads of their operands from locals, as loops over lists and string building
// have them. When the local does not hold the exact host object the head serves, the head does what the load it
// replaced does (push the local or the constant) and the original instructions after it run.
internal static partial class Fuse
{
    static void HostShapes(Instr[] code)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            ref var a = ref code[i];
            var b = code[i + 1];
            var c = i + 2 < code.Length ? code[i + 2].Op : Op.Nop;
            if (a.Op == Op.LdLoc)
            {
                // ldloc list; ldloc i; list[i]
                if (b.Op == Op.LdLoc && c == Op.ListI4Get) a = new Instr { Op = Op.ListI4GetLL, I = a.I, L = b.I };
                // ldloc i; ldloc list; list.Count; [poll]; blt  (the usual list loop)
                else if (b.Op == Op.LdLoc && c == Op.ListI4Count && i + 3 < code.Length)
                {
                    int j = i + 3;
                    bool poll = code[j].Op == Op.Poll;
                    if (poll) j++;
                    if (j < code.Length && code[j].Op == Op.BltI)
                        a = new Instr { Op = Op.BltCountLL, I = code[j].I, L = (uint)a.I | ((long)b.I << 32), O = poll ? Boxes.True : null };
                }
                // ldloc list; list.Count
                else if (b.Op == Op.ListI4Count) a = new Instr { Op = Op.ListI4CountL, I = a.I };
                // ldloc builder; ldstr s; builder.Append(s)
                else if (b.Op == Op.LdStr && c == Op.SbAppendStr) a = new Instr { Op = Op.SbAppendLS, I = a.I, O = b.O };
                // ldloc builder; builder.Length
                else if (b.Op == Op.SbLength) a = new Instr { Op = Op.SbLengthL, I = a.I };
                // (builder on the stack) ldloc n; .Append(n)
                else if (b.Op == Op.SbAppendI4) a = new Instr { Op = Op.SbAppendI4L, I = a.I };
            }
            // (builder on the stack) ldc c; .Append(c)
            else if (a.Op == Op.LdcI && b.Op == Op.SbAppendChar) a = new Instr { Op = Op.SbAppendCharC, L = a.L };
        }
    }
}
