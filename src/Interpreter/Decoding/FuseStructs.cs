namespace Kesto.Interpreter;

/// <summary>
/// Vector maths on struct fields, as inlined operators leave it: the terms of a constructor call (a + b, v * k, -v),
/// a sum of terms (a dot product), and a field compared and branched on. Runs first and front to back, so each
/// pattern sees only original instructions.
/// </summary>
internal static partial class Fuse
{
    static void Structs(Instr[] code)
    {
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i].Op is not (Op.LdLoc or Op.LdLocA or Op.LdcR)) continue;
            if (StructBranch(code, i) || StructAccumulate(code, i)) continue;
            StructTerms(code, i);
        }
    }

    // t0 t1 .. ; newobj (frameless struct) [; stloc x]   or   t0 t1 add t2 add ..
    static void StructTerms(Instr[] code, int i)
    {
        var head = code[i];
        // Built: the constructor's arguments, one term each.
        var terms = new List<StructExpr.Term>();
        bool field = false;
        int p = i;
        while (terms.Count < StructExpr.MaxTerms && p < code.Length && code[p].Op != Op.NewSimple)
        {
            int q = Term(code, p, out var t, ref field);
            if (q < 0) break;
            terms.Add(t);
            p = q;
        }
        if (field && p < code.Length && code[p].Op == Op.NewSimple && code[p].O is SimpleCtor { Type.IsStruct: true } sc
            && sc.ParamCount == terms.Count && !sc.Copy.Contains(true))
        {
            int dest = -1, end = p;
            // Stored straight into a local with nothing else on the stack: the value there is overwritten in place.
            if (p + 1 < code.Length && code[p + 1].Op == Op.StLoc && code[p + 1].L == 1 && sc.SetsEveryField) { dest = code[p + 1].I; end = p + 1; }
            code[i] = new Instr { Op = Op.StructBuild, O = new StructExpr([.. terms], sc, dest, false, end - i, head) };
            return;
        }
        // Summed (a dot product), perhaps scaled: pushed.
        terms.Clear();
        p = Sum(code, i, terms, out bool single);
        if (p < 0) return;
        p = Scale(code, p, out var scale, out var scaleOp);
        code[i] = new Instr { Op = Op.StructSum, O = new StructExpr([.. terms], null, -1, single, p - 1 - i, head, scale, scaleOp) };
    }

    // ldloc x; sum [scale]; add | sub; stloc x  (x += a.Dot(b) * k)
    static bool StructAccumulate(Instr[] code, int i)
    {
        if (code[i].Op != Op.LdLoc) return false;
        var terms = new List<StructExpr.Term>();
        int p = Sum(code, i + 1, terms, out bool single);
        if (p < 0) return false;
        p = Scale(code, p, out var scale, out var scaleOp);
        if (p + 1 >= code.Length || code[p].Op is not (Op.AddR4 or Op.SubR4 or Op.AddR8 or Op.SubR8)
            || code[p + 1].Op != Op.StLoc || code[p + 1].I != code[i].I) return false;
        code[i] = new Instr
        {
            Op = Op.StructSum,
            O = new StructExpr([.. terms], null, -1, single, p + 1 - i, code[i], scale, scaleOp, code[i].I, code[p].Op),
        };
        return true;
    }

    // t0 t1 add [t2 add ..], with a field among the operands; the index after the last addition, or -1.
    static int Sum(Instr[] code, int i, List<StructExpr.Term> terms, out bool single)
    {
        single = false;
        bool field = false;
        int p = Term(code, i, out var first, ref field);
        if (p < 0) return -1;
        terms.Add(first);
        while (terms.Count < StructExpr.MaxTerms)
        {
            bool f = field;
            int q = Term(code, p, out var t, ref f);
            if (q < 0 || !IsAdd(code, q)) break;
            bool s = code[q].Op == Op.AddR4;
            if (terms.Count > 1 && s != single) break;
            single = s;
            field = f;
            terms.Add(t);
            p = q + 1;
        }
        return field && terms.Count >= 2 ? p : -1;
    }

    // [ldloc s | ldc.r k; mul | div]: the index after it (p when there is none).
    static int Scale(Instr[] code, int p, out StructExpr.Operand scale, out Op op)
    {
        op = Op.Nop;
        bool field = false;
        int q = Operand(code, p, out scale, ref field);
        if (q < 0 || field || q >= code.Length || code[q].Op is not (Op.MulR4 or Op.DivR4 or Op.MulR8 or Op.DivR8)) return p;
        op = code[q].Op;
        return q + 1;
    }

    static bool IsAdd(Instr[] code, int p) => p < code.Length && code[p].Op is Op.AddR4 or Op.AddR8;

    // a op b  or  -a, where a and b are operands; the index after it, or -1.
    static int Term(Instr[] code, int p, out StructExpr.Term t, ref bool field)
    {
        t = default;
        int q = Operand(code, p, out t.A, ref field);
        if (q < 0 || q >= code.Length) return -1;
        if (code[q].Op == Op.NegR) { t.Op = Op.NegR; return q + 1; }
        int r = Operand(code, q, out t.B, ref field);
        if (r < 0 || r >= code.Length) return -1;
        if (code[r].Op is not (Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4 or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8)) return -1;
        t.Op = code[r].Op;
        return r + 1;
    }

    // ldloc x; ldfld f  |  ldloca x; ldfld f (through the pointer)  |  ldloc x  |  ldc.r k
    static int Operand(Instr[] code, int p, out StructExpr.Operand o, ref bool field)
    {
        o = default;
        if (p >= code.Length) return -1;
        var c = code[p];
        if (p + 1 < code.Length && (c.Op == Op.LdLoc && code[p + 1].Op == Op.LdFld || c.Op == Op.LdLocA && code[p + 1].Op == Op.LdFldP)
            && code[p + 1].O is ScriptType)
        {
            o = new StructExpr.Operand { Kind = StructExpr.Kind.Field, Slot = c.I, Field = code[p + 1].I };
            field = true;
            return p + 2;
        }
        if (c.Op == Op.LdLoc) { o = new StructExpr.Operand { Kind = StructExpr.Kind.Local, Slot = c.I }; return p + 1; }
        if (c.Op == Op.LdcR) { o = new StructExpr.Operand { Kind = StructExpr.Kind.Const, Const = BitConverter.Int64BitsToDouble(c.L) }; return p + 1; }
        return -1;
    }

    // a b cmp [poll] brtrue|brfalse, with a field among a and b
    static bool StructBranch(Instr[] code, int i)
    {
        bool field = false;
        int q = Operand(code, i, out var a, ref field);
        if (q < 0) return false;
        int r = Operand(code, q, out var b, ref field);
        if (r < 0 || !field || r + 1 >= code.Length) return false;
        var cmp = code[r].Op;
        if (cmp is not (Op.CeqR or Op.CgtR or Op.CgtUnR or Op.CltR or Op.CltUnR)) return false;
        int j = r + 1;
        bool poll = code[j].Op == Op.Poll;
        if (poll) j++;
        if (j >= code.Length || code[j].Op is not (Op.BrTrueI or Op.BrFalseI)) return false;
        var info = new StructExpr.Branch(a, b, cmp, code[j].Op == Op.BrTrueI, poll, j - i, code[i]);
        code[i] = new Instr { Op = Op.StructBranch, I = code[j].I, O = info };
        return true;
    }
}
