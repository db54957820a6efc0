using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// A short piece of floating-point vector maths run as one instruction (see Fuse.Structs): a few terms, each an
/// operation on two operands read from locals, struct fields of locals or constants, whose results either build a
/// struct through a field-storing constructor (a + b, v * k, -v) or are summed (a dot product).
/// </summary>
internal sealed class StructExpr
{
    public const int MaxTerms = 4;

    public enum Kind : byte { Const, Local, Field }

    /// <summary>A value a term reads: a constant, a local, or a field of the script object in a local (by value or by address).</summary>
    public struct Operand
    {
        public Kind Kind;
        public int Slot;
        public int Field;
        public double Const;
    }

    public struct Term
    {
        public Op Op;
        public Operand A, B;
    }

    public readonly Term[] Terms;
    /// <summary>The constructor the results go through (null: the results are summed).</summary>
    public readonly SimpleCtor? Ctor;
    /// <summary>The local the built struct is stored into, overwriting its value in place (-1: pushed).</summary>
    public readonly int Dest;
    /// <summary>The sum's addition is single precision.</summary>
    public readonly bool SingleSum;
    /// <summary>How many instructions after the head the whole shape covers.</summary>
    public readonly int Skip;
    /// <summary>The original first instruction, run instead when a field the shape reads is not there.</summary>
    public readonly Instr Head;

    public StructExpr(Term[] terms, SimpleCtor? ctor, int dest, bool singleSum, int skip, Instr head)
    {
        Terms = terms; Ctor = ctor; Dest = dest; SingleSum = singleSum; Skip = skip; Head = head;
    }

    /// <summary>Reads an operand; false when the object it names is missing (null, or not a script object with that field).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Read(in Operand o, ref Value s0, int bp, out double v)
    {
        if (o.Kind == Kind.Const) { v = o.Const; return true; }
        ref var slot = ref Unsafe.Add(ref s0, bp + o.Slot);
        if (o.Kind == Kind.Local) { v = slot.D; return true; }
        if (slot.O is ScriptObject so && (uint)o.Field < (uint)so.Fields.Length) { v = so.Fields[o.Field].D; return true; }
        v = 0;
        return false;
    }

    /// <summary>One term, with the rounding of the instruction it stands for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Eval(in Term t, ref Value s0, int bp, out double r)
    {
        r = 0;
        if (!Read(in t.A, ref s0, bp, out var a)) return false;
        if (t.Op == Op.NegR) { r = -a; return true; }
        if (!Read(in t.B, ref s0, bp, out var b)) return false;
        r = t.Op switch
        {
            Op.AddR4 => (float)a + (float)b,
            Op.SubR4 => (float)a - (float)b,
            Op.MulR4 => (float)a * (float)b,
            Op.DivR4 => (float)a / (float)b,
            Op.AddR8 => a + b,
            Op.SubR8 => a - b,
            Op.MulR8 => a * b,
            _ => a / b,
        };
        return true;
    }

    /// <summary>Runs the shape; false (nothing changed) when it must run as its original instructions.</summary>
    public bool Run(ref Value s0, int bp, ref int sp)
    {
        var terms = Terms;
        if (Ctor == null)
        {
            if (!Eval(in terms[0], ref s0, bp, out var sum)) return false;
            for (int j = 1; j < terms.Length; j++)
            {
                if (!Eval(in terms[j], ref s0, bp, out var r)) return false;
                sum = SingleSum ? (float)sum + (float)r : sum + r;
            }
            ref var d = ref Unsafe.Add(ref s0, sp++);
            d.O = null;
            d.D = sum;
            return true;
        }
        var t = Ctor.Type;
        // The type's initialiser still to run: the original creation runs it, at its own instruction.
        if (t.InitState != 2) return false;
        double r0 = 0, r1 = 0, r2 = 0, r3 = 0;
        if (!Eval(in terms[0], ref s0, bp, out r0)) return false;
        if (terms.Length > 1 && !Eval(in terms[1], ref s0, bp, out r1)) return false;
        if (terms.Length > 2 && !Eval(in terms[2], ref s0, bp, out r2)) return false;
        if (terms.Length > 3 && !Eval(in terms[3], ref s0, bp, out r3)) return false;
        ScriptObject obj;
        // Every result is read before the struct is written: an operand may be the very value being overwritten.
        if (Dest >= 0 && Unsafe.Add(ref s0, bp + Dest).O is ScriptObject old && old.Type == t) obj = old;
        else
        {
            obj = t.NewInstance();
            ref var d = ref Unsafe.Add(ref s0, Dest >= 0 ? bp + Dest : sp++);
            d.L = 0;
            d.O = obj;
        }
        var f = obj.Fields;
        var slots = Ctor.Slots;
        var args = Ctor.Args;
        for (int k = 0; k < slots.Length; k++)
        {
            ref var v = ref f[slots[k]];
            v.O = null;
            v.D = args[k] switch { 1 => r0, 2 => r1, 3 => r2, _ => r3 };
        }
        return true;
    }

    /// <summary>A field compared with a value, and a branch (see Fuse.Structs): I of the instruction is the target.</summary>
    internal sealed class Branch
    {
        public readonly Operand A, B;
        public readonly Op Compare;
        public readonly bool OnTrue;
        public readonly bool Poll;
        public readonly int Skip;
        public readonly Instr Head;

        public Branch(Operand a, Operand b, Op compare, bool onTrue, bool poll, int skip, Instr head)
        {
            A = a; B = b; Compare = compare; OnTrue = onTrue; Poll = poll; Skip = skip; Head = head;
        }

        /// <summary>0 or 1 for the comparison, -1 when it must run as its original instructions.</summary>
        public int Test(ref Value s0, int bp)
        {
            if (!Read(in A, ref s0, bp, out var a) || !Read(in B, ref s0, bp, out var b)) return -1;
            bool c = Compare switch
            {
                Op.CeqR => a == b,
                Op.CgtR => a > b,
                Op.CgtUnR => !(a <= b),
                Op.CltR => a < b,
                _ => !(a >= b),
            };
            return c == OnTrue ? 1 : 0;
        }
    }
}
