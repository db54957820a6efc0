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
                // ldloc list; ldloc x; list.Add(x)
                else if (b.Op == Op.LdLoc && c == Op.ListI4Add) a = new Instr { Op = Op.ListI4AddLL, I = a.I, L = b.I };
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

    // The kinds of int operation with a constant that list.Add(x op k) takes in one instruction (ListI4AddLX).
    static readonly Dictionary<Op, int> addArgument = new()
    {
        [Op.AddLC] = 0,
        [Op.SubLC] = 1,
        [Op.MulLC] = 2,
        [Op.AndLC] = 3,
        [Op.OrLC] = 4,
        [Op.XorLC] = 5,
    };

    // After every other pass: shapes whose parts are already fused heads. The new head copies their operands, so it
    // does what they do whatever runs later; a branch into the middle still finds them.
    static void HostShapesOverHeads(Instr[] code)
    {
        for (int i = 0; i + 2 < code.Length; i++)
        {
            ref var a = ref code[i];
            if (a.Op != Op.LdLoc || (uint)a.I >= 0x10000) continue;
            var b = code[i + 1];
            // ldloc list; (ldloc x; ldc k; op: one head); list.Add(x op k)
            if (i + 4 < code.Length && code[i + 4].Op == Op.ListI4Add && addArgument.TryGetValue(b.Op, out int kind))
                a = new Instr { Op = Op.ListI4AddLX, I = a.I | kind << 16, L = (uint)b.I | (long)(int)b.L << 32 };
            // ldloc s; (list[i] of two locals: one head); conv.i8; add; stloc s  (a long sum of the elements)
            else if (b.Op == Op.ListI4GetLL && i + 6 < code.Length && code[i + 4].Op == Op.AddI8ConvS && code[i + 4].I == a.I
                && (uint)b.I < 0x10000 && (ulong)b.L < 0x10000)
                a = new Instr { Op = Op.SumListLL, I = a.I, L = (uint)b.I | b.L << 32, O = Boxes.True };
            // ldloc s; (list[i] of two locals: one head); add; stloc s  (an int sum of the elements)
            else if (b.Op == Op.ListI4GetLL && i + 5 < code.Length && code[i + 4].Op == Op.AddI4S && code[i + 4].I == a.I
                && (uint)b.I < 0x10000 && (ulong)b.L < 0x10000)
                a = new Instr { Op = Op.SumListLL, I = a.I, L = (uint)b.I | b.L << 32 };
        }
    }
}
