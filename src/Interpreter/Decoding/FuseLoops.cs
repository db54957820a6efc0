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

    /// <summary>Runs once the handlers are instruction indices: a leave through one finally block needs no table.</summary>
    public static void Leaves(Instr[] code)
    {
        for (int i = 0; i < code.Length; i++)
            if (code[i].Op == Op.Leave && code[i].O is LeaveInfo { Handlers.Length: 1 } one)
                code[i] = new Instr { Op = Op.LeaveFin, I = code[i].I, L = (uint)one.Handlers[0] | (long)one.Slots[0] << 32 };
    }
}
