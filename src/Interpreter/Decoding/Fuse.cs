namespace Kesto.Interpreter;

/// <summary>
/// Rewrites common short sequences (loop tests, counters, loads of two locals, field and element loads)
/// into one instruction. The fused instruction replaces the first of the sequence and skips the rest,
/// which stay in place, so a branch into the middle still finds the original instructions. A fused head
/// never reads the operands of a following head: each pattern only matches original instructions after it.
/// </summary>
internal static partial class Fuse
{
    public static void Run(Instr[] code)
    {
        Elements(code);
        Structs(code);
        Calls(code);
        HostShapes(code);
        Sequences(code);
        CounterTests(code);
        CompoundLocals(code);
        FloatLocals(code);
        FieldTestPairs(code);
        // Last, so no pattern above sees it: an operation and the store of its result. Fused heads skip their tails
        // and never run them, and a branch into a tail finds an instruction that does the same.
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i + 1].Op == Op.StLoc && storing.TryGetValue(code[i].Op, out var withStore))
                code[i] = new Instr { Op = withStore, I = code[i + 1].I };
            // ldc.r k; add | sub | mul (already one head); stloc x
            else if (i + 2 < code.Length && code[i + 2].Op == Op.StLoc && floatConstStoring.TryGetValue(code[i].Op, out var constStore))
                code[i] = new Instr { Op = constStore, I = code[i + 2].I, L = code[i].L };
            // conv.i8 (of a 32-bit value); add.i8; stloc x  (a long accumulator plus an int)
            else if (i + 2 < code.Length && code[i].Op == Op.Conv && code[i].I == (int)Mk.I8 && code[i].L == 0
                && code[i + 1].Op == Op.AddI8 && code[i + 2].Op == Op.StLoc)
                code[i] = new Instr { Op = Op.AddI8ConvS, I = code[i + 2].I };
        }
        HostShapesOverHeads(code);
        Switches(code);
    }

    static readonly Dictionary<Op, Op> floatConstStoring = new()
    {
        [Op.AddR8C] = Op.AddR8CS,
        [Op.SubR8C] = Op.SubR8CS,
        [Op.MulR8C] = Op.MulR8CS,
    };

    static readonly Dictionary<Op, Op> floatConstOnLocal = new()
    {
        [Op.AddR8C] = Op.AddR8LC,
        [Op.SubR8C] = Op.SubR8LC,
        [Op.MulR8C] = Op.MulR8LC,
    };

    static readonly Dictionary<Op, Op> storing = new()
    {
        [Op.AddI4] = Op.AddI4S,
        [Op.SubI4] = Op.SubI4S,
        [Op.MulI4] = Op.MulI4S,
        [Op.Xor] = Op.XorS,
        [Op.AddI8] = Op.AddI8S,
        [Op.AddR8] = Op.AddR8S,
        [Op.MulR8] = Op.MulR8S,
        [Op.SubR8] = Op.SubR8S,
        [Op.AddR4] = Op.AddR4S,
        [Op.SubR4] = Op.SubR4S,
        [Op.MulR4] = Op.MulR4S,
    };

    static void Sequences(Instr[] code)
    {
        // Back to front, so a longer fusion that starts one instruction later wins over a pair load here.
        for (int i = code.Length - 2; i >= 0; i--)
        {
            ref var a = ref code[i];
            // ldc k; op
            if (a.Op == Op.LdcI && a.L == (int)a.L && arith.ContainsKey(code[i + 1].Op) && (i == 0 || code[i - 1].Op != Op.LdLoc))
            {
                a = new Instr { Op = ArithOp(code[i + 1].Op, "C"), L = a.L };
                continue;
            }
            // ldc.r k; add | sub | mul
            if (a.Op == Op.LdcR && floatConst.TryGetValue(code[i + 1].Op, out var withConst))
            {
                a = new Instr { Op = withConst, L = a.L };
                continue;
            }
            // ldloc x | ldloca x; ldfld f; ldloc y; ldfld g; add | sub | mul  (two struct fields, as in vector maths)
            if (a.Op is Op.LdLoc or Op.LdLocA && i + 4 < code.Length && code[i + 1].Op == (a.Op == Op.LdLoc ? Op.LdFld : Op.LdFldP)
                && code[i + 2].Op == Op.LdLocFld && floatFields.TryGetValue(code[i + 4].Op, out var onFields)
                && code[i + 1].I is >= 0 and < 0x10000 && code[i + 2].L is >= 0 and < 0x10000)
            {
                a = new Instr { Op = onFields, I = a.I, L = (uint)code[i + 2].I | (long)code[i + 1].I << 32 | code[i + 2].L << 48, O = a.Op == Op.LdLocA ? code[i + 1].O : null };
                continue;
            }
            // newobj (frameless); ret
            if (a.Op == Op.NewSimple && code[i + 1].Op == Op.Ret) { a.I = 1; continue; }
            // newobj (frameless, struct, every field set); stloc x  -> the struct in x is overwritten in place
            if (a.Op == Op.NewSimple && a.I == 0 && code[i + 1].Op == Op.StLoc && code[i + 1].L == 1 && ((SimpleCtor)a.O!).SetsEveryField)
            {
                a.I = 2;
                a.L = code[i + 1].I;
                continue;
            }
            // ldloca s; ldfld f  (a field of a struct local read in place, as an inlined method body does)
            if (a.Op == Op.LdLocA && code[i + 1].Op == Op.LdFldP)
            {
                a = new Instr { Op = Op.LdLocAFld, I = a.I, L = code[i + 1].I, O = code[i + 1].O };
                continue;
            }
            if (a.Op != Op.LdLoc) continue;
            // ldloc x; ldc.r k; add | sub | mul  (the pair after x is already one head, whose L is the constant)
            if (floatConstOnLocal.TryGetValue(code[i + 1].Op, out var onLocal))
            {
                a = new Instr { Op = onLocal, I = a.I, L = code[i + 1].L };
                continue;
            }
            // ldloc x; ldc k; rem | div  with k neither 0 nor -1, so it cannot throw
            if (i + 2 < code.Length && code[i + 1].Op == Op.LdcI && code[i + 1].L == (int)code[i + 1].L && code[i + 1].L is not (0 or -1)
                && code[i + 2].Op is Op.RemI4 or Op.DivI4)
            {
                a = new Instr { Op = code[i + 2].Op == Op.RemI4 ? Op.RemLC : Op.DivLC, I = a.I, L = code[i + 1].L };
                continue;
            }
            if (i + 2 < code.Length && arith.ContainsKey(code[i + 2].Op) && code[i + 1].Op is Op.LdLoc or Op.LdcI
                && (code[i + 1].Op == Op.LdLoc || code[i + 1].L == (int)code[i + 1].L))
            {
                bool local = code[i + 1].Op == Op.LdLoc;
                long operand = local ? code[i + 1].I : (uint)(int)code[i + 1].L;
                var op = code[i + 2].Op;
                // ldloc a; ldloc b | ldc k; op; stloc c
                if (i + 3 < code.Length && code[i + 3].Op == Op.StLoc && !(op == Op.AddI4 && !local && code[i + 3].I == a.I))
                {
                    a = new Instr { Op = ArithOp(op, local ? "LLS" : "LCS"), I = a.I, L = operand | ((long)code[i + 3].I << 32) };
                    continue;
                }
                // (ldloc x; ldc k; add; stloc x is the counter form below.)
                if (!(i + 3 < code.Length && code[i + 3].Op == Op.StLoc))
                {
                    a = new Instr { Op = ArithOp(op, local ? "LL" : "LC"), I = a.I, L = operand };
                    continue;
                }
            }
            ref var b = ref code[i + 1];
            // ldloc i; ldloc o; ldfld f; [poll]; bcc  (a loop test against a count held in a field; the pair after i is one head)
            if (b.Op == Op.LdLocFld && i + 3 < code.Length && code[i + 2].Op == Op.LdFld && (uint)a.I < 0x10000 && (uint)b.I < 0x10000)
            {
                int j = i + 3;
                bool poll = code[j].Op == Op.Poll;
                if (poll) j++;
                if (j < code.Length && FieldCompareBranch(code[j].Op) is { } againstField)
                {
                    a = new Instr { Op = againstField, I = code[j].I, L = (uint)a.I | (long)b.I << 16 | b.L << 32, O = poll ? Boxes.True : null };
                    continue;
                }
            }
            // ldloc x; ldloc y; [poll]; bcc  or  ldloc x; ldc k; [poll]; bcc
            if (b.Op is Op.LdLoc or Op.LdcI)
            {
                int j = i + 2;
                bool poll = j < code.Length && code[j].Op == Op.Poll;
                if (poll) j++;
                if (j < code.Length && CompareBranch(code[j].Op, b.Op == Op.LdcI) is { } fused
                    && (b.Op == Op.LdLoc || b.L == (int)b.L))
                {
                    int target = code[j].I;
                    a = new Instr { Op = fused, I = target, L = (uint)a.I | ((long)(b.Op == Op.LdLoc ? b.I : (int)b.L) << 32), O = poll ? Boxes.True : null };
                    continue;
                }
            }
            // ldloc x; ldc k; add; stloc x  (32-bit counter)
            if (b.Op == Op.LdcI && i + 3 < code.Length && code[i + 2].Op == Op.AddI4 && code[i + 3].Op == Op.StLoc && code[i + 3].I == a.I && b.L == (int)b.L)
            {
                a = new Instr { Op = Op.IncLoc, I = a.I, L = b.L };
                continue;
            }
            // ldloc arr; ldloc i; ldelem.i4
            if (b.Op == Op.LdLoc && i + 2 < code.Length && code[i + 2].Op == Op.LdElem && code[i + 2].I == (int)Mk.I4)
            {
                a = new Instr { Op = Op.LdElemI4LL, I = a.I, L = b.I };
                continue;
            }
            // ldloc ptr; ldfld f  (a field of a struct behind a pointer)
            if (b.Op == Op.LdFldP)
            {
                a = new Instr { Op = Op.LdLocFldP, I = a.I, L = b.I, O = b.O };
                continue;
            }
            // ldloc o; dup; ldfld f; (ldloc p; ldfld g | ldc k); add | sub; stfld f  (a compound assignment to a field)
            if (b.Op == Op.Dup && i + 6 < code.Length && code[i + 2].Op == Op.LdFld && code[i + 2].I is >= 0 and < 0x10000)
            {
                int f = code[i + 2].I;
                ref var c = ref code[i + 3];
                if (c.Op == Op.LdLocFld && c.L is >= 0 and < 0x10000 && code[i + 5].Op is Op.AddI4 or Op.SubI4
                    && code[i + 6].Op == Op.StFld && code[i + 6].I == f)
                {
                    a = new Instr { Op = code[i + 5].Op == Op.AddI4 ? Op.FldAddLF : Op.FldSubLF, I = a.I, L = (uint)f | c.L << 16 | (long)c.I << 32 };
                    continue;
                }
                if (c.Op is Op.AddC or Op.SubC && code[i + 4].Op == (c.Op == Op.AddC ? Op.AddI4 : Op.SubI4) && code[i + 5].Op == Op.StFld && code[i + 5].I == f)
                {
                    a = new Instr { Op = c.Op == Op.AddC ? Op.FldAddC : Op.FldSubC, I = a.I, L = (uint)f | (long)(int)c.L << 32 };
                    continue;
                }
            }
            // ldloc o; ldfld f; ldc k; bcc
            if (b.Op == Op.LdFld && i + 3 < code.Length && code[i + 2].Op == Op.LdcI && code[i + 2].L == (int)code[i + 2].L
                && (uint)a.I < 0x10000 && (uint)b.I < 0x10000 && FieldBranch(code[i + 3].Op) is { } onField)
            {
                a = new Instr { Op = onField, I = code[i + 3].I, L = (uint)a.I | (long)b.I << 16 | code[i + 2].L << 32 };
                continue;
            }
            // ldloc obj; ldfld f
            if (b.Op == Op.LdFld)
            {
                a = new Instr { Op = Op.LdLocFld, I = a.I, L = b.I };
                continue;
            }
            // ldloc i; ldloc arr; ldlen; conv.i4; [poll]; blt  (the usual array loop)
            if (b.Op == Op.LdLoc && i + 4 < code.Length && code[i + 2].Op == Op.LdLen && code[i + 3].Op == Op.Conv && code[i + 3].I == (int)Mk.I4)
            {
                int j = i + 4;
                bool poll = code[j].Op == Op.Poll;
                if (poll) j++;
                if (j < code.Length && code[j].Op == Op.BltI)
                {
                    a = new Instr { Op = Op.BltLenLL, I = code[j].I, L = (uint)a.I | ((long)b.I << 32), O = poll ? Boxes.True : null };
                    continue;
                }
            }
            if (b.Op == Op.LdLoc)
            {
                a = new Instr { Op = Op.LdLoc2, I = a.I, L = b.I };
            }
        }
    }

    static readonly Dictionary<Op, string> arith = new()
    {
        [Op.AddI4] = "Add",
        [Op.SubI4] = "Sub",
        [Op.MulI4] = "Mul",
        [Op.And] = "And",
        [Op.Or] = "Or",
        [Op.Xor] = "Xor",
        [Op.ShlI4] = "Shl",
        [Op.ShrI4] = "Shr",
    };

    static readonly Dictionary<Op, Op> floatConst = new()
    {
        [Op.AddR4] = Op.AddR4C,
        [Op.SubR4] = Op.SubR4C,
        [Op.MulR4] = Op.MulR4C,
        [Op.AddR8] = Op.AddR8C,
        [Op.SubR8] = Op.SubR8C,
        [Op.MulR8] = Op.MulR8C,
    };

    static readonly Dictionary<Op, Op> floatFields = new()
    {
        [Op.AddR4] = Op.AddR4FF,
        [Op.SubR4] = Op.SubR4FF,
        [Op.MulR4] = Op.MulR4FF,
        [Op.AddR8] = Op.AddR8FF,
        [Op.SubR8] = Op.SubR8FF,
        [Op.MulR8] = Op.MulR8FF,
    };

    static Op ArithOp(Op op, string form) => Enum.Parse<Op>(arith[op] + form);

    static Op? FieldBranch(Op op) => op switch
    {
        Op.BltI => Op.BltFC,
        Op.BleI => Op.BleFC,
        Op.BgtI => Op.BgtFC,
        Op.BgeI => Op.BgeFC,
        Op.BeqI => Op.BeqFC,
        Op.BneI => Op.BneFC,
        _ => null,
    };

    static Op? FieldCompareBranch(Op op) => op switch
    {
        Op.BltI => Op.BltLF,
        Op.BleI => Op.BleLF,
        Op.BgtI => Op.BgtLF,
        Op.BgeI => Op.BgeLF,
        Op.BeqI => Op.BeqLF,
        Op.BneI => Op.BneLF,
        _ => null,
    };

    static Op? CompareBranch(Op op, bool withConst) => (op, withConst) switch
    {
        (Op.BltI, false) => Op.BltLL,
        (Op.BleI, false) => Op.BleLL,
        (Op.BgtI, false) => Op.BgtLL,
        (Op.BgeI, false) => Op.BgeLL,
        (Op.BeqI, false) => Op.BeqLL,
        (Op.BneI, false) => Op.BneLL,
        (Op.BltI, true) => Op.BltLC,
        (Op.BleI, true) => Op.BleLC,
        (Op.BgtI, true) => Op.BgtLC,
        (Op.BgeI, true) => Op.BgeLC,
        (Op.BeqI, true) => Op.BeqLC,
        (Op.BneI, true) => Op.BneLC,
        _ => null,
    };
}

internal static class Boxes
{
    public static readonly object True = true;
}
