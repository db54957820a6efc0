using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    // The common shapes, run without looking at each operand's kind: every term reads field FieldsA[j] of the object in
    // local SlotA and, by shape, field FieldsB[j] of the one in SlotB (Pairwise), one scalar (Scaled) or nothing (Negated),
    // all with one operation.
    enum Shape : byte { General, Pairwise, Scaled, Negated }

    readonly Shape shape;
    readonly Op op;
    readonly int slotA, slotB, maxA, maxB;
    readonly int[] fieldsA = [], fieldsB = [];
    readonly Operand scalar;
    readonly bool scalarFirst;
    // The field each term's result goes to when the constructor stores each argument once (else null: its own map).
    readonly int[]? dest;

    // A sum may be scaled (sum * k, sum / k), then pushed or added to a local (acc += sum).
    readonly Operand scale;
    readonly Op scaleOp, accOp;
    readonly int acc = -1;

    public StructExpr(Term[] terms, SimpleCtor? ctor, int dest, bool singleSum, int skip, Instr head,
        Operand scale = default, Op scaleOp = Op.Nop, int acc = -1, Op accOp = Op.Nop)
    {
        Terms = terms; Ctor = ctor; Dest = dest; SingleSum = singleSum; Skip = skip; Head = head;
        this.scale = scale; this.scaleOp = scaleOp; this.acc = acc; this.accOp = accOp;
        if (ctor != null && ctor.Slots.Length == terms.Length && ctor.Args.Order().SequenceEqual(Enumerable.Range(1, terms.Length)))
        {
            this.dest = new int[terms.Length];
            for (int k = 0; k < ctor.Slots.Length; k++) this.dest[ctor.Args[k] - 1] = ctor.Slots[k];
        }
        else if (ctor != null) return;
        var t0 = terms[0];
        op = t0.Op;
        bool first = t0.A.Kind != Kind.Field;
        var a0 = first ? t0.B : t0.A;
        if (a0.Kind != Kind.Field || terms.Any(t => t.Op != op)) return;
        slotA = a0.Slot;
        fieldsA = new int[terms.Length];
        fieldsB = new int[terms.Length];
        var kind = op == Op.NegR ? Shape.Negated : t0.B.Kind == Kind.Field && t0.A.Kind == Kind.Field ? Shape.Pairwise : Shape.Scaled;
        scalar = first ? t0.A : t0.B;
        scalarFirst = first;
        slotB = t0.B.Slot;
        for (int j = 0; j < terms.Length; j++)
        {
            var t = terms[j];
            var a = first ? t.B : t.A;
            var other = first ? t.A : t.B;
            if (a.Kind != Kind.Field || a.Slot != slotA) return;
            fieldsA[j] = a.Field;
            if (kind == Shape.Pairwise && (other.Kind != Kind.Field || other.Slot != slotB)) return;
            if (kind == Shape.Pairwise) fieldsB[j] = other.Field;
            if (kind == Shape.Scaled && (other.Kind == Kind.Field || other.Kind != scalar.Kind || other.Slot != scalar.Slot || !other.Const.Equals(scalar.Const))) return;
        }
        if (kind == Shape.Scaled && scalar.Kind == Kind.Local && scalar.Slot == slotA) return;
        maxA = fieldsA.Max();
        maxB = kind == Shape.Pairwise ? fieldsB.Max() : 0;
        shape = kind;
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
        r = Apply(t.Op, a, b);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Apply(Op op, double a, double b) => op switch
    {
        Op.AddR4 => (float)a + (float)b,
        Op.SubR4 => (float)a - (float)b,
        Op.MulR4 => (float)a * (float)b,
        Op.DivR4 => (float)a / (float)b,
        Op.AddR8 => a + b,
        Op.SubR8 => a - b,
        Op.MulR8 => a * b,
        Op.NegR => -a,
        _ => a / b,
    };

    // The operation of a common shape as a type, so each shape's code is compiled once per operation with no switch in it.
    interface IOp { static abstract double Do(double a, double b); }
    struct AddR4Op : IOp { public static double Do(double a, double b) => (float)a + (float)b; }
    struct SubR4Op : IOp { public static double Do(double a, double b) => (float)a - (float)b; }
    struct MulR4Op : IOp { public static double Do(double a, double b) => (float)a * (float)b; }
    struct DivR4Op : IOp { public static double Do(double a, double b) => (float)a / (float)b; }
    struct AddR8Op : IOp { public static double Do(double a, double b) => a + b; }
    struct SubR8Op : IOp { public static double Do(double a, double b) => a - b; }
    struct MulR8Op : IOp { public static double Do(double a, double b) => a * b; }
    struct DivR8Op : IOp { public static double Do(double a, double b) => a / b; }
    struct NegOp : IOp { public static double Do(double a, double b) => -a; }

    /// <summary>Term j of a common shape; the fields were checked to be there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    double Fast<T>(ref Value fa, ref Value fb, double k, int j) where T : struct, IOp
    {
        double x = Unsafe.Add(ref fa, fieldsA[j]).D;
        double y = shape == Shape.Pairwise ? Unsafe.Add(ref fb, fieldsB[j]).D : k;
        return scalarFirst ? T.Do(y, x) : T.Do(x, y);
    }

    /// <summary>Runs the shape; false (nothing changed) when it must run as its original instructions.</summary>
    public bool Run(ref Value s0, int bp, ref int sp) => shape == Shape.General ? RunGeneral(ref s0, bp, ref sp) : op switch
    {
        Op.AddR4 => RunFast<AddR4Op>(ref s0, bp, ref sp),
        Op.SubR4 => RunFast<SubR4Op>(ref s0, bp, ref sp),
        Op.MulR4 => RunFast<MulR4Op>(ref s0, bp, ref sp),
        Op.DivR4 => RunFast<DivR4Op>(ref s0, bp, ref sp),
        Op.AddR8 => RunFast<AddR8Op>(ref s0, bp, ref sp),
        Op.SubR8 => RunFast<SubR8Op>(ref s0, bp, ref sp),
        Op.MulR8 => RunFast<MulR8Op>(ref s0, bp, ref sp),
        Op.DivR8 => RunFast<DivR8Op>(ref s0, bp, ref sp),
        _ => RunFast<NegOp>(ref s0, bp, ref sp),
    };

    bool RunFast<T>(ref Value s0, int bp, ref int sp) where T : struct, IOp
    {
        if (Ctor != null && Ctor.Type.InitState != 2) return false;
        if (Unsafe.Add(ref s0, bp + slotA).O is not ScriptObject a || a.Fields.Length <= maxA) return false;
        ref var fa = ref MemoryMarshal.GetArrayDataReference(a.Fields);
        ref var fb = ref fa;
        double k = 0;
        if (shape == Shape.Pairwise)
        {
            if (Unsafe.Add(ref s0, bp + slotB).O is not ScriptObject b || b.Fields.Length <= maxB) return false;
            fb = ref MemoryMarshal.GetArrayDataReference(b.Fields);
        }
        else if (shape == Shape.Scaled) k = scalar.Kind == Kind.Const ? scalar.Const : Unsafe.Add(ref s0, bp + scalar.Slot).D;
        int n = fieldsA.Length;
        double r0 = Fast<T>(ref fa, ref fb, k, 0);
        double r1 = n > 1 ? Fast<T>(ref fa, ref fb, k, 1) : 0;
        double r2 = n > 2 ? Fast<T>(ref fa, ref fb, k, 2) : 0;
        double r3 = n > 3 ? Fast<T>(ref fa, ref fb, k, 3) : 0;
        if (Ctor == null)
        {
            double sum = SingleSum ? (float)r0 + (float)r1 : r0 + r1;
            if (n > 2) sum = SingleSum ? (float)sum + (float)r2 : sum + r2;
            if (n > 3) sum = SingleSum ? (float)sum + (float)r3 : sum + r3;
            PushSum(ref s0, bp, ref sp, sum);
            return true;
        }
        var f = Target(ref s0, bp, ref sp);
        var to = dest!;
        Set(ref f[to[0]], r0);
        if (n > 1) Set(ref f[to[1]], r1);
        if (n > 2) Set(ref f[to[2]], r2);
        if (n > 3) Set(ref f[to[3]], r3);
        return true;
    }

    /// <summary>A sum scaled, then pushed or added into its local.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PushSum(ref Value s0, int bp, ref int sp, double sum)
    {
        if (scaleOp != Op.Nop)
        {
            Read(in scale, ref s0, bp, out var k);
            sum = Apply(scaleOp, sum, k);
        }
        if (acc >= 0)
        {
            ref var a = ref Unsafe.Add(ref s0, bp + acc);
            Set(ref a, Apply(accOp, a.D, sum));
            return;
        }
        Set(ref Unsafe.Add(ref s0, sp++), sum);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Set(ref Value v, double d)
    {
        v.O = null;
        v.D = d;
    }

    /// <summary>The fields of the struct being built: the one in the destination local, overwritten in place, or a new one.</summary>
    Value[] Target(ref Value s0, int bp, ref int sp)
    {
        var t = Ctor!.Type;
        if (Dest >= 0 && Unsafe.Add(ref s0, bp + Dest).O is ScriptObject old && old.Type == t) return old.Fields;
        var obj = t.NewInstance();
        ref var d = ref Unsafe.Add(ref s0, Dest >= 0 ? bp + Dest : sp++);
        d.L = 0;
        d.O = obj;
        return obj.Fields;
    }

    bool RunGeneral(ref Value s0, int bp, ref int sp)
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
            PushSum(ref s0, bp, ref sp, sum);
            return true;
        }
        // The type's initialiser still to run: the original creation runs it, at its own instruction.
        if (Ctor.Type.InitState != 2) return false;
        double r0 = 0, r1 = 0, r2 = 0, r3 = 0;
        if (!Eval(in terms[0], ref s0, bp, out r0)) return false;
        if (terms.Length > 1 && !Eval(in terms[1], ref s0, bp, out r1)) return false;
        if (terms.Length > 2 && !Eval(in terms[2], ref s0, bp, out r2)) return false;
        if (terms.Length > 3 && !Eval(in terms[3], ref s0, bp, out r3)) return false;
        // Every result is read before the struct is written: an operand may be the very value being overwritten.
        var f = Target(ref s0, bp, ref sp);
        var slots = Ctor.Slots;
        var args = Ctor.Args;
        for (int k = 0; k < slots.Length; k++) Set(ref f[slots[k]], args[k] switch { 1 => r0, 2 => r1, 3 => r2, _ => r3 });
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
