namespace Kesto.Interpreter;

/// <summary>
/// Loop shapes: an array element summed into a local, and a counter step run together with the loop test after it.
/// Same rules as the other patterns: the head replaces the first instruction and skips the rest, which stay in place.
/// </summary>
internal static partial class Fuse
{
    /// <summary>Runs before the other patterns, on original instructions only.</summary>
    static void Elements(Instr[] code)
    {
        for (int i = 0; i + 6 < code.Length; i++)
        {
            // ldloc s; ldloc a; ldloc i; ldelem; [conv.i8]; add; stloc s
            if (code[i].Op != Op.LdLoc || code[i + 1].Op != Op.LdLoc || code[i + 2].Op != Op.LdLoc || code[i + 3].Op != Op.LdElem) continue;
            var k = (Mk)code[i + 3].I;
            int s = code[i].I;
            Op fused;
            int len;
            if (k == Mk.I4 && code[i + 4].Op == Op.Conv && code[i + 4].I == (int)Mk.I8 && code[i + 4].L == 0 && code[i + 5].Op == Op.AddI8)
                (fused, len) = (Op.AddElemI4I8, 7);
            else if (k == Mk.I4 && code[i + 4].Op == Op.AddI4) (fused, len) = (Op.AddElemI4, 6);
            else if (k == Mk.I8 && code[i + 4].Op == Op.AddI8) (fused, len) = (Op.AddElemI8, 6);
            else if (k == Mk.R8 && code[i + 4].Op == Op.AddR8) (fused, len) = (Op.AddElemR8, 6);
            else continue;
            if (code[i + len - 1].Op != Op.StLoc || code[i + len - 1].I != s) continue;
            code[i] = new Instr { Op = fused, I = s, L = (uint)code[i + 1].I | (long)code[i + 2].I << 32 };
        }
    }

    /// <summary>Runs after the other patterns: a counter head followed at once by a loop-test head.</summary>
    static void CounterTests(Instr[] code)
    {
        for (int i = 0; i + 4 < code.Length; i++)
        {
            ref var inc = ref code[i];
            if (inc.Op != Op.IncLoc || inc.L != (sbyte)inc.L || (uint)inc.I >= 0x10000) continue;
            ref var test = ref code[i + 4];
            Op fused;
            int covered;
            bool poll = test.O != null;
            switch (test.Op)
            {
                case Op.BltLL: fused = Op.IncBltLL; covered = poll ? 4 : 3; break;
                case Op.BleLL: fused = Op.IncBleLL; covered = poll ? 4 : 3; break;
                case Op.BneLL: fused = Op.IncBneLL; covered = poll ? 4 : 3; break;
                case Op.BltLC: fused = Op.IncBltLC; covered = poll ? 4 : 3; break;
                case Op.BleLC: fused = Op.IncBleLC; covered = poll ? 4 : 3; break;
                case Op.BneLC: fused = Op.IncBneLC; covered = poll ? 4 : 3; break;
                case Op.BltLenLL: fused = Op.IncBltLen; covered = poll ? 6 : 5; break;
                default: continue;
            }
            // The test must read the counter on its left.
            if ((int)test.L != inc.I) continue;
            long skipped = 4 + covered - 1;
            inc = new Instr
            {
                Op = fused,
                I = test.I,
                L = (uint)inc.I | (long)(byte)(sbyte)inc.L << 16 | skipped << 24 | (long)(int)(test.L >> 32) << 32,
                O = test.O,
            };
        }
    }

    // The 32-bit local-and-constant heads, in the order Interpreter.Inner numbers them.
    static readonly Op[] innerOps = [Op.AddLC, Op.SubLC, Op.MulLC, Op.AndLC, Op.OrLC, Op.XorLC, Op.ShlLC, Op.ShrLC, Op.RemLC, Op.DivLC];

    // The operations that combine it with a local, numbered as compoundOps (6 is conv.i8; add into a long).
    static readonly Op[] outerOps = [Op.AddI4, Op.SubI4, Op.MulI4, Op.And, Op.Or, Op.Xor];
    static readonly Op[] compoundOps = [Op.CompLC, Op.CompSubLC, Op.CompMulLC, Op.CompAndLC, Op.CompOrLC, Op.CompXorLC, Op.CompWideLC];

    /// <summary>
    /// Runs after the other patterns and before the stores are fused: x = x op (y op k) and x = (y op k) op x, as in
    /// hashes and accumulators, where the part in brackets is already one head.
    /// </summary>
    static void CompoundLocals(Instr[] code)
    {
        for (int i = 0; i + 5 < code.Length; i++)
        {
            bool reversed = code[i].Op != Op.LdLoc;
            ref var head = ref code[reversed ? i : i + 1];
            int inner = Array.IndexOf(innerOps, head.Op);
            if (inner < 0 || (uint)head.I >= 0x10000) continue;
            int local = reversed ? i + 3 : i;
            if (code[local].Op != Op.LdLoc || (uint)code[local].I >= 0x10000) continue;
            int outer = Array.IndexOf(outerOps, code[i + 4].Op);
            int store = i + 5;
            if (outer < 0 && !reversed && code[i + 4].Op == Op.Conv && code[i + 4].I == (int)Mk.I8 && code[i + 4].L == 0
                && code[i + 5].Op == Op.AddI8)
                (outer, store) = (6, i + 6);
            if (outer < 0 || store >= code.Length || code[store].Op != Op.StLoc || (uint)code[store].I >= 0x10000) continue;
            code[i] = new Instr
            {
                Op = compoundOps[outer],
                I = head.I | code[local].I << 16,
                L = (uint)(int)head.L | (long)inner << 32 | (long)outer << 40 | (reversed ? 1L << 47 : 0) | (long)code[store].I << 48,
            };
        }
    }

    static int FloatOp(Op op) => op switch
    {
        Op.AddR8LC or Op.AddR8C or Op.AddR4C => 0,
        Op.SubR8LC or Op.SubR8C or Op.SubR4C => 1,
        Op.MulR8LC or Op.MulR8C or Op.MulR4C => 2,
        _ => -1,
    };

    /// <summary>
    /// With CompoundLocals: x op k1 op k2 into a local, in double precision (ldloc x; ldc.r8 k1; op; ldc.r8 k2; op; stloc z,
    /// whose first three are one head already) or in single precision (ldloc x, then two heads with a constant).
    /// </summary>
    static void FloatLocals(Instr[] code)
    {
        for (int i = 0; i + 5 < code.Length; i++)
        {
            bool single = code[i].Op == Op.LdLoc && code[i + 1].Op is Op.AddR4C or Op.SubR4C or Op.MulR4C
                && code[i + 3].Op is Op.AddR4C or Op.SubR4C or Op.MulR4C;
            bool twice = code[i].Op is Op.AddR8LC or Op.SubR8LC or Op.MulR8LC && code[i + 3].Op is Op.AddR8C or Op.SubR8C or Op.MulR8C;
            if (!single && !twice || code[i + 5].Op != Op.StLoc || (uint)code[i].I >= 0x1000 || (uint)code[i + 5].I >= 0x1000) continue;
            var first = single ? code[i + 1] : code[i];
            code[i] = new Instr
            {
                Op = Op.FloatLCC,
                I = code[i].I | code[i + 5].I << 12 | FloatOp(first.Op) << 24 | FloatOp(code[i + 3].Op) << 26 | (single ? 1 << 28 : 0),
                L = first.L,
                O = BitConverter.Int64BitsToDouble(code[i + 3].L),
            };
        }
    }

    static readonly Op[] fieldTests = [Op.BltFC, Op.BleFC, Op.BgtFC, Op.BgeFC, Op.BeqFC, Op.BneFC];
    static readonly Op[] fieldTestPairs = [Op.Blt2FC, Op.Ble2FC, Op.Bgt2FC, Op.Bge2FC, Op.Beq2FC, Op.Bne2FC];

    /// <summary>After the other patterns: two tests of the same field of the same local in a row.</summary>
    static void FieldTestPairs(Instr[] code)
    {
        // Back to front, so the second test is always a single one.
        for (int i = code.Length - 5; i >= 0; i--)
        {
            int k = Array.IndexOf(fieldTests, code[i].Op);
            if (k >= 0 && Array.IndexOf(fieldTests, code[i + 4].Op) >= 0 && (uint)code[i].L == (uint)code[i + 4].L)
                code[i].Op = fieldTestPairs[k];
        }
    }

    /// <summary>
    /// Runs once the handlers are instruction indices and the frame's size is known: a leave through one finally block
    /// needs no table, and both it and the end of a finally know where the evaluation stack starts (evalBase).
    /// </summary>
    public static void Leaves(Instr[] code, int evalBase)
    {
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op == Op.EndFinally) code[i].L = evalBase;
            else if (code[i].Op == Op.Leave && code[i].O is LeaveInfo { Handlers.Length: 1 } one && (uint)one.Slots[0] < 0x10000
                && (uint)evalBase < 0x10000)
                code[i] = new Instr { Op = Op.LeaveFin, I = code[i].I, L = (uint)one.Handlers[0] | (long)one.Slots[0] << 32 | (long)evalBase << 48 };
        }
    }
}
