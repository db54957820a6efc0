/*
 * Describes the instruction set as data. Build fills one OpInfo per Op when the table is
 * initialised, with Parse turning each layout string into Operand records, and it throws if an Op
 * is declared twice or left out. After that the table is only read: LengthOf, Format and Markdown
 * look up the OpInfo and let Operand.Read unpack the values from an instruction's I, L or O. A
 * change to a declaration therefore changes decoding, printing and the documented list together,
 * and it must match how the instruction is really packed.
 */
using System.Globalization;
using System.Text;

namespace Kesto.Interpreter;

/// <summary>What an instruction may do besides its stack effect.</summary>
[Flags]
internal enum OpFlags : ushort
{
    None = 0,
    /// <summary>May throw an exception of the script's (a null, a range, an overflow, a cast).</summary>
    Throws = 1,
    /// <summary>May run other code: a script or host method, a type initialiser, a comparer.</summary>
    Calls = 2,
    /// <summary>Has a branch target in I.</summary>
    Branch = 4,
    /// <summary>Never falls through to the next instruction (returns, throws, unconditional jumps).</summary>
    Ends = 8,
    /// <summary>Checks for an interruption of the running script.</summary>
    Polls = 16,
    /// <summary>A head that covers the instructions after it; where its guard fails only its first instruction runs.</summary>
    Fallback = 32,
    /// <summary>Sets the evaluation stack back to the frame's base (leave, end of a finally).</summary>
    Resets = 64,
}

/// <summary>Where an operand sits in an instruction and what it means.</summary>
internal enum OperandKind : byte
{
    /// <summary>An argument or local of the frame.</summary>
    Slot,
    /// <summary>An instruction index of the same method.</summary>
    Target,
    /// <summary>
    /// A whole number without further meaning; Format prints it in plain decimal, as it does Field,
    /// Skip and Code.
    /// </summary>
    Int,
    /// <summary>A double held as its bits.</summary>
    Real,
    /// <summary>A value kind (Mk).</summary>
    Kind,
    /// <summary>A field number of a script object.</summary>
    Field,
    /// <summary>A number of instructions skipped.</summary>
    Skip,
    /// <summary>Set or not (O non-null, or one bit).</summary>
    Flag,
    /// <summary>A resolved member, type, string or table in O.</summary>
    Object,
    /// <summary>A small operation code inside a fused head.</summary>
    Code,
}

/// <summary>One operand: a bit field of I or L, or O.</summary>
internal readonly record struct Operand(string Name, OperandKind Kind, char Field, int Shift, int Bits, bool Signed)
{
    /// <summary>
    /// Returns every operand as a long, so callers convert by kind: Format turns a Real back into a
    /// double from its bits, and LengthOf narrows a Skip to int.
    /// </summary>
    public long Read(in Instr ins)
    {
        // O cannot be shown as a number, so only its presence is reported. That is enough for a
        // flag; an Object operand has to be read from ins.O itself, as Format does.
        if (Field == 'O') return ins.O == null ? 0 : 1;
        long raw = Field == 'I' ? ins.I : ins.L;
        // Zero bits means there is no upper limit: the whole field, or all that lies above Shift
        // with the sign kept.
        if (Bits == 0) return Shift == 0 ? raw : raw >> Shift;
        // The shift is unsigned so that no sign bits come in from the left, and the mask then
        // keeps the low Bits bits. Bits must be 1 to 63 here, because a long shift by 64 acts as a
        // shift by 0.
        long v = (long)((ulong)raw >> Shift) & ((1L << Bits) - 1);
        // Sign extension by hand: if the top bit of the part is set, 2^Bits is subtracted. For
        // k=L[32:-32] with an upper half of 0xFFFFFFFF, v is 4294967295 and the result is -1.
        return Signed && (v & 1L << (Bits - 1)) != 0 ? v - (1L << Bits) : v;
    }
}

/// <summary>One instruction's declaration: the only place its stack effect, length and operand layout are stated.</summary>
internal sealed record OpInfo(Op Op, int Pops, int Pushes, int Length, OpFlags Flags, Operand[] Operands, string Summary)
{
    /// <summary>A stack effect that depends on the site (calls) is -1.</summary>
    public bool FixedEffect => Pops >= 0 && Pushes >= 0;
    /// <summary>
    /// True if at least one of the given flags is set, so Has(Throws | Calls) asks for either, not
    /// for both.
    /// </summary>
    public bool Has(OpFlags f) => (Flags & f) != 0;
}

/// <summary>
/// The instruction set, one declaration per instruction (see docs/interpreter.md): the decoder's verifier, the
/// checked loop, the disassembler and the documented op list all read it.
/// </summary>
internal static class OpTable
{
    /// <summary>
    /// Built once by the type's initialiser. An exception in Build or Parse surfaces as a
    /// TypeInitializationException at the first use of the table.
    /// </summary>
    static readonly OpInfo[] infos = Build();

    /// <summary>
    /// The numeric value of the Op is the index, which is why Build insists on a gapless table.
    /// </summary>
    public static OpInfo Info(Op op) => infos[(int)op];

    /// <summary>
    /// The table itself in Op order, not a copy: the element at position n describes (Op)n.
    /// </summary>
    public static IReadOnlyList<OpInfo> All => infos;

    /// <summary>Instructions an occurrence covers (1 for a plain one); for heads whose length is in an operand, that operand.</summary>
    public static int LengthOf(in Instr ins)
    {
        var info = infos[(int)ins.Op];
        // A positive length is fixed and needs no look at the operands.
        if (info.Length > 0) return info.Length;
        // Heads whose length depends on a poll flag: the poll adds one instruction.
        if (info.Length < 0) return -info.Length + (ins.O != null ? 1 : 0);
        // A length of 0 leaves the count to a Skip operand, which leaves out the head itself: a
        // skip of 6 means 7 instructions covered.
        foreach (var o in info.Operands)
            if (o.Kind == OperandKind.Skip) return (int)o.Read(ins) + 1;
        // Reached by ops of length 0 that have no Skip operand, such as StructBuild and
        // StructBranch; only the head is counted for them.
        return 1;
    }

    /// <summary>The instruction in the disassembler's form: name, then each operand by its meaning.</summary>
    public static string Format(in Instr ins)
    {
        var info = infos[(int)ins.Op];
        var sb = new StringBuilder(info.Op.ToString());
        bool first = true;
        foreach (var o in info.Operands)
        {
            sb.Append(first ? " " : ", ");
            first = false;
            sb.Append(o.Name).Append('=');
            switch (o.Kind)
            {
                case OperandKind.Slot: sb.Append('$').Append(o.Read(ins)); break;
                case OperandKind.Target: sb.Append('@').Append(o.Read(ins)); break;
                // The stored number is the bit pattern of the double. The "R" format gives text
                // that parses back to the same value, and the invariant culture keeps the decimal
                // point fixed.
                case OperandKind.Real: sb.Append(BitConverter.Int64BitsToDouble(o.Read(ins)).ToString("R", CultureInfo.InvariantCulture)); break;
                case OperandKind.Kind: sb.Append((Mk)o.Read(ins)); break;
                case OperandKind.Flag: sb.Append(o.Read(ins) != 0 ? "yes" : "no"); break;
                case OperandKind.Object: sb.Append(Describe(ins.O)); break;
                default: sb.Append(o.Read(ins)); break;
            }
        }
        return sb.ToString();
    }

    static string Describe(object? o) => o switch
    {
        null => "null",
        string s => "\"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        int[] t => "[" + string.Join(" ", t.Select(x => "@" + x)) + "]",
        HostSite h => h.Method.DeclaringType?.Name + "." + h.Method.Name,
        VirtualSite v => v.Method.ToString(),
        StaticRef r => r.Type.FullName + " static " + r.Slot,
        HostField f => f.Field.DeclaringType?.Name + "." + f.Field.Name,
        DelegateSite d => d.DelegateType.Name,
        _ => o.ToString() ?? o.GetType().Name,
    };

    /// <summary>The op list as a Markdown table (docs/interpreter.md holds its output).</summary>
    public static string Markdown()
    {
        var sb = new StringBuilder("| op | pops | pushes | length | flags | operands | what it does |\n|---|---|---|---|---|---|---|\n");
        foreach (var i in infos)
        {
            // The three length forms become three texts: 3 stays "3", 0 becomes "operand", and -3
            // becomes "3/4", without and with the extra instruction.
            string len = i.Length > 0 ? i.Length.ToString(CultureInfo.InvariantCulture) : i.Length == 0 ? "operand" : -i.Length + "/" + (-i.Length + 1);
            string ops = string.Join(", ", i.Operands.Select(o => o.Name + ":" + o.Kind.ToString().ToLowerInvariant() + "@" + o.Field
                + (o.Field == 'O' ? "" : o.Bits == 0 ? (o.Shift == 0 ? "" : "[" + o.Shift + "..]") : "[" + o.Shift + ".." + (o.Shift + o.Bits - 1) + "]")));
            // The text of a combined flags value is separated by comma and space; only spaces are
            // kept, as in "Throws Calls".
            string flags = i.Flags == OpFlags.None ? "" : i.Flags.ToString().Replace(", ", " ", StringComparison.Ordinal);
            // Cell text goes in unescaped, so a summary must not contain a vertical bar or a line
            // break, or the table row falls apart.
            sb.Append("| ").Append(i.Op).Append(" | ").Append(i.Pops < 0 ? "site" : i.Pops).Append(" | ").Append(i.Pushes < 0 ? "site" : i.Pushes)
              .Append(" | ").Append(len).Append(" | ").Append(flags).Append(" | ").Append(ops).Append(" | ").Append(i.Summary).Append(" |\n");
        }
        return sb.ToString();
    }

    // Layout strings: operands separated by spaces, each name=F[shift:bits]:kind, F one of I, L, O; [..] is the whole
    // field; a bit count written with a minus sign is signed. Lengths: n instructions covered;
    // -n: n, or n + 1 with the poll flag in O; 0: the skip operand plus one, or decided by the site.
    const OpFlags T = OpFlags.Throws, C = OpFlags.Calls, B = OpFlags.Branch, E = OpFlags.Ends, P = OpFlags.Polls, F = OpFlags.Fallback, R = OpFlags.Resets;

    /// <summary>
    /// Adding an Op takes two steps: the enum member and a declaration here. The values of Op must
    /// run from 0 upwards without gaps or aliases, because the array is sized by the number of
    /// members and indexed by value.
    /// </summary>
    static OpInfo[] Build()
    {
        var t = new OpInfo?[Enum.GetValues<Op>().Length];
        void D(Op op, int pops, int pushes, int len, OpFlags flags, string layout, string summary)
        {
            // Catches an op named in two declarations, which happens easily when it also lies
            // inside a Span range.
            if (t[(int)op] != null) throw new InvalidOperationException(op + " is declared twice");
            t[(int)op] = new OpInfo(op, pops, pushes, len, flags, Parse(layout), summary);
        }
        void Each(IEnumerable<Op> ops, int pops, int pushes, int len, OpFlags flags, string layout, string summary)
        {
            // Each op gets its own OpInfo and its own parsed operands, with the same contents.
            foreach (var op in ops) D(op, pops, pushes, len, flags, layout, summary);
        }
        Op[] R_(params Op[] ops) => ops;
        // Takes both ends and everything numbered between them. The order of the Op members
        // matters for this reason: a new member placed inside such a range silently takes on the
        // group's declaration.
        Op[] Span(Op from, Op to) => Enumerable.Range((int)from, to - from + 1).Select(i => (Op)i).ToArray();

        D(Op.Nop, 0, 0, 1, 0, "", "nothing");
        Each(R_(Op.LdLoc, Op.LdLocV), 0, 1, 1, 0, "x=I:slot", "push slot x (V: a struct value, copied)");
        D(Op.StLoc, 1, 0, 1, 0, "x=I:slot", "pop into slot x");
        D(Op.LdLocA, 0, 1, 1, 0, "x=I:slot", "push the address of slot x");
        D(Op.LdcI, 0, 1, 1, 0, "k=L:int", "push an integer constant");
        D(Op.LdcR, 0, 1, 1, 0, "k=L:real", "push a floating constant");
        D(Op.LdNull, 0, 1, 1, 0, "", "push null");
        D(Op.LdStr, 0, 1, 1, 0, "s=O:object", "push a string");
        // Written as one popped and two pushed instead of a plain push: the net effect is the
        // same, but it also states that a value must already be there.
        Each(R_(Op.Dup, Op.DupV), 1, 2, 1, 0, "", "push the top again (V: a struct value, copied)");
        D(Op.Pop, 1, 0, 1, 0, "", "drop the top");
        // None of these carries Throws: the integer operations wrap, and a floating division by
        // zero gives an infinity or NaN. Integer division is declared apart for that reason.
        Each(R_(Op.AddI4, Op.SubI4, Op.MulI4, Op.ShlI4, Op.ShrI4, Op.ShrUnI4, Op.AddI8, Op.SubI8, Op.MulI8, Op.ShlI8, Op.ShrI8, Op.ShrUnI8,
            Op.And, Op.Or, Op.Xor, Op.AddR8, Op.SubR8, Op.MulR8, Op.DivR8, Op.RemR8, Op.AddR4, Op.SubR4, Op.MulR4, Op.DivR4, Op.RemR4),
            2, 1, 1, 0, "", "a op b");
        Each(R_(Op.DivI4, Op.DivUnI4, Op.RemI4, Op.RemUnI4, Op.DivI8, Op.DivUnI8, Op.RemI8, Op.RemUnI8), 2, 1, 1, T, "", "a op b (by zero throws)");
        Each(R_(Op.NegI4, Op.NegI8, Op.Not, Op.NegR), 1, 1, 1, 0, "", "op a");
        Each(Span(Op.AddOvfI4, Op.MulOvfUnI8), 2, 1, 1, T, "", "a op b, overflow throws");
        D(Op.Conv, 1, 1, 1, 0, "to=I:kind from=L:int", "convert (from: 0 int32, 1 int64, 2 float)");
        Each(R_(Op.ConvOvf, Op.ConvOvfUn), 1, 1, 1, T, "to=I:kind from=L:int", "convert, overflow throws");
        Each(Span(Op.CeqI, Op.CltUnR), 2, 1, 1, 0, "", "compare, push 1 or 0");
        // Branch and Ends together mark a jump that is always taken. The conditional jumps below
        // have Branch alone, since execution can also go on to the next instruction.
        D(Op.Br, 0, 0, 1, B | E, "t=I:target", "jump");
        Each(R_(Op.BrTrueI, Op.BrFalseI, Op.BrTrueO, Op.BrFalseO), 1, 0, 1, B, "t=I:target", "pop, jump if (not) zero or null");
        Each(Span(Op.BeqI, Op.BneO), 2, 0, 1, B, "t=I:target", "pop two, compare, jump");
        // Its targets are a table in O, not an index in I, so it has no Branch flag. Code that
        // looks for jump targets by that flag must handle the table separately, and likewise for
        // SwitchL and SwitchLC.
        D(Op.Switch, 1, 0, 1, 0, "targets=O:object", "pop an index, jump through the table");
        Each(R_(Op.LdInd, Op.LdObj), 1, 1, 1, T, "kind=I:kind", "load through a pointer");
        Each(R_(Op.StInd, Op.StObj, Op.CpObj), 2, 0, 1, T, "kind=I:kind", "store through a pointer");
        D(Op.InitObj, 1, 0, 1, T, "kind=I:kind type=O:object", "clear the value a pointer designates");
        Each(R_(Op.LdFld, Op.LdFldV), 1, 1, 1, T, "f=I:field", "pop an object, push its field f (V: a struct value, copied)");
        Each(R_(Op.LdFldP, Op.LdFldPV), 1, 1, 1, T, "f=I:field type=O:object", "pop a struct pointer, push its field f");
        D(Op.StFld, 2, 0, 1, T, "f=I:field", "pop object and value, store field f");
        D(Op.StFldP, 2, 0, 1, T, "f=I:field type=O:object", "pop struct pointer and value, store field f");
        D(Op.LdFldA, 1, 1, 1, T, "f=I:field", "the address of field f of an object");
        D(Op.LdFldAP, 1, 1, 1, T, "f=I:field type=O:object", "the address of field f through a struct pointer");
        Each(R_(Op.LdFldHost, Op.LdFldAHost), 1, 1, 1, T, "field=O:object", "a host object's field (or its address)");
        D(Op.StFldHost, 2, 0, 1, T, "field=O:object", "store a host object's field");
        Each(R_(Op.LdSFld, Op.LdSFldV, Op.LdSFldA), 0, 1, 1, T | C, "field=O:object", "a static field (or its address); runs the type's initialiser first");
        D(Op.StSFld, 1, 0, 1, T | C, "field=O:object", "store a static field");
        Each(R_(Op.LdSFldHost, Op.LdSFldAHost), 0, 1, 1, T | C, "field=O:object", "a host static field (or its address)");
        D(Op.StSFldHost, 1, 0, 1, T | C, "field=O:object", "store a host static field");
        D(Op.NewArr, 1, 1, 1, T, "type=O:object", "pop a length, push a new array");
        D(Op.LdLen, 1, 1, 1, T, "", "an array's length");
        Each(R_(Op.LdElem, Op.LdElemV), 2, 1, 1, T, "kind=I:kind", "pop array and index, push the element");
        D(Op.StElem, 3, 0, 1, T, "kind=I:kind", "pop array, index and value, store the element");
        D(Op.LdElemA, 2, 1, 1, T, "type=O:object", "the address of an element");
        // The number of arguments and the presence of a result depend on the callee, hence -1 for
        // both; FixedEffect is then false and the effect must come from the site.
        D(Op.Call, -1, -1, 1, T | C, "checkNull=I:flag callee=O:object", "call a script method (arguments on the stack)");
        D(Op.CallVirt, -1, -1, 1, T | C, "site=O:object", "virtual call through the site's two-entry cache");
        D(Op.CallHost, -1, -1, 1, T | C, "ctorOnThis=I:flag site=O:object", "call a host method, or a script override of it");
        D(Op.CallRedirect, -1, -1, 1, T | C, "ctorOnThis=I:flag site=O:object", "a host call the domain redirects to a handler");
        D(Op.CallDelegate, -1, -1, 1, T | C, "n=I:int site=O:object", "invoke a delegate, script targets without the host");
        Each(R_(Op.NewObj, Op.NewObjV), -1, -1, 1, T | C, "ctor=O:object", "a new script object (V: a struct) through its constructor");
        D(Op.NewObjHost, -1, -1, 1, T | C, "site=O:object", "a new host object");
        D(Op.NewDelegate, 2, 1, 1, T, "site=O:object", "pop target and method, push a delegate");
        D(Op.Ret, 1, 0, 1, E, "", "return the top");
        D(Op.RetVoid, 0, 0, 1, E, "", "return");
        D(Op.LdFtn, 0, 1, 1, 0, "method=O:object", "push a method");
        D(Op.LdVirtFtn, 1, 1, 1, T, "method=O:object", "pop an object, push its override of a method");
        D(Op.DerefBox, -1, -1, 1, T, "depth=I:int type=O:object", "box the value a pointer n entries down designates, in place");
        Each(R_(Op.Box, Op.UnboxAny, Op.Unbox, Op.CastClass, Op.IsInst), 1, 1, 1, T, "type=O:object", "box, unbox, cast or test");
        D(Op.LdToken, 0, 1, 1, 0, "token=O:object", "push a type, method or field handle");
        D(Op.SizeOf, 0, 1, 1, 0, "size=I:int", "push a size");
        D(Op.Throw, 1, 0, 1, T | E, "", "throw the top");
        D(Op.Rethrow, 0, 0, 1, T | E, "x=I:slot", "throw the exception held in the clause's slot again");
        // Declared with no stack effect because Resets discards whatever is on the stack, at any
        // depth.
        D(Op.Leave, 0, 0, 1, B | E | R, "t=I:target table=O:object", "leave protected regions through their finally blocks");
        D(Op.EndFinally, 0, 0, 1, T | E | R, "x=I:slot base=L:int", "end a finally: throw again or resume where the slot says");
        D(Op.EndFilter, 1, 0, 1, E, "", "a filter's answer");
        D(Op.Poll, 0, 0, 1, T | P, "", "stop here if the script was interrupted (before backward branches)");
        D(Op.FellOff, 0, 0, 1, T | E, "", "the end of a method that has no return there");
        D(Op.CloneSlot, 0, 0, 1, 0, "x=I:slot", "copy the struct argument in slot x");
        D(Op.LocAlloc, 1, 1, 1, T, "", "a stackalloc buffer");
        Each(R_(Op.AddP, Op.AddPRev), 2, 1, 1, T, "", "pointer plus offset in a stackalloc buffer");
        D(Op.LdRva, 0, 1, 1, 0, "data=O:object", "a copy of a field's initial data");
        Each(R_(Op.CpBlk, Op.InitBlk), 3, 0, 1, T, "", "block copy or fill");

        // Heads over the instructions after them: a branch into their tail still finds the original instructions.
        Each(Span(Op.BltLL, Op.BneLL), 0, 0, -3, B | P, "t=I:target a=L[0:32]:slot b=L[32:32]:slot poll=O:flag", "compare two slots and jump (ldloc; ldloc; [poll]; bcc)");
        // L carries two halves: the slot in the low 32 bits and the signed constant in the high
        // 32. Length -3 covers ldloc, ldc and the branch, and a fourth instruction when there is a
        // poll between them.
        Each(Span(Op.BltLC, Op.BneLC), 0, 0, -3, B | P, "t=I:target a=L[0:32]:slot k=L[32:-32]:int poll=O:flag", "compare a slot with a constant and jump");
        D(Op.IncLoc, 0, 0, 4, 0, "x=I:slot k=L:int", "x += k on a 32-bit slot (ldloc; ldc; add; stloc)");
        D(Op.LdLoc2, 0, 2, 2, 0, "a=I:slot b=L:slot", "push two slots");
        D(Op.LdLocFld, 0, 1, 2, T, "o=I:slot f=L:field", "push field f of the object in slot o");
        D(Op.LdLocFldP, 0, 1, 2, T, "p=I:slot f=L:field type=O:object", "push field f of the struct slot p points to");
        D(Op.LdLocAFld, 0, 1, 2, T, "s=I:slot f=L:field type=O:object", "push field f of the struct in slot s");
        D(Op.LdElemI4LL, 0, 1, 3, T, "a=I:slot i=L:slot", "push int element a[i] of two slots");
        D(Op.BltLenLL, 0, 0, -5, T | B | P, "t=I:target i=L[0:32]:slot a=L[32:32]:slot poll=O:flag", "i < a.Length and jump");
        // Eight operations in five forms each, found by name. Enum.Parse throws if a combination
        // such as ShrLLS has no member, so renaming one of these ops breaks the start of the
        // table.
        foreach (var name in new[] { "Add", "Sub", "Mul", "And", "Or", "Xor", "Shl", "Shr" })
        {
            // LC replaces ldloc, ldc and the operation, so it covers 3 and pushes the result. C
            // takes its left side from the stack and covers 2; the forms ending in S also take in
            // the store and leave the stack as it was.
            D(Enum.Parse<Op>(name + "LC"), 0, 1, 3, 0, "a=I:slot k=L[0:-32]:int", "push a " + name.ToLowerInvariant() + " k (32-bit)");
            D(Enum.Parse<Op>(name + "C"), 1, 1, 2, 0, "k=L:int", "top " + name.ToLowerInvariant() + " k (32-bit)");
            D(Enum.Parse<Op>(name + "LCS"), 0, 0, 4, 0, "a=I:slot k=L[0:-32]:int z=L[32:32]:slot", "z = a " + name.ToLowerInvariant() + " k");
            D(Enum.Parse<Op>(name + "LLS"), 0, 0, 4, 0, "a=I:slot b=L[0:32]:slot z=L[32:32]:slot", "z = a " + name.ToLowerInvariant() + " b");
            D(Enum.Parse<Op>(name + "LL"), 0, 1, 3, 0, "a=I:slot b=L:slot", "push a " + name.ToLowerInvariant() + " b");
        }
        // SimpleCtor.Match recognises constructors of this kind. The effect is left to the site
        // because it varies with the number of arguments and with the form, which may push the
        // object or store it.
        D(Op.NewSimple, -1, -1, 1, T | C, "form=I:int z=L:int ctor=O:object", "a new object through a constructor that only stores its arguments (form 1 returns it, 2 stores it in z)");
        Each(Span(Op.AddR4C, Op.MulR8C), 1, 1, 2, 0, "k=L:real", "top op a floating constant");
        // Two field numbers share the upper half of L at 16 bits each, so this head can only be
        // used while both are at most 65535.
        Each(Span(Op.AddR4FF, Op.MulR8FF), 0, 1, 5, T, "x=I:slot y=L[0:32]:slot f=L[32:16]:field g=L[48:16]:field pointer=O:flag", "x.f op y.g");
        Each(R_(Op.FldAddLF, Op.FldSubLF), 0, 0, 7, T, "o=I:slot f=L[0:16]:field g=L[16:16]:field p=L[32:32]:slot", "o.f += / -= p.g");
        Each(R_(Op.FldAddC, Op.FldSubC), 0, 0, 6, T, "o=I:slot f=L[0:32]:field k=L[32:-32]:int", "o.f += / -= k");
        Each(Span(Op.BltFC, Op.BneFC), 0, 0, 4, T | B, "t=I:target o=L[0:16]:slot f=L[16:16]:field k=L[32:-32]:int", "compare o.f with k and jump");
        Each(R_(Op.AddI4S, Op.SubI4S, Op.MulI4S, Op.XorS, Op.AddI8S, Op.AddR8S, Op.MulR8S, Op.SubR8S, Op.AddR4S, Op.SubR4S, Op.MulR4S), 2, 0, 2, 0, "z=I:slot", "pop two, z = a op b");
        D(Op.AddI8ConvS, 2, 0, 3, 0, "z=I:slot", "z = long a + (long)int b");
        Each(Span(Op.AddR8LC, Op.MulR8LC), 0, 1, 3, 0, "x=I:slot k=L:real", "push x op k (double)");
        Each(Span(Op.AddR8CS, Op.MulR8CS), 1, 0, 3, 0, "z=I:slot k=L:real", "z = top op k (double)");
        // 0 and -1 are the divisors with which an integer division can fail, so excluding them
        // when the head is formed is what allows it to go without Throws.
        Each(R_(Op.RemLC, Op.DivLC), 0, 1, 3, 0, "x=I:slot k=L:int", "push x % k or x / k, k neither 0 nor -1");
        // Nothing is popped, unlike Ret, because the covered ldloc would have pushed the very
        // value that the return takes.
        D(Op.RetLoc, 0, 0, 2, E, "x=I:slot", "return slot x");
        D(Op.RetC, 0, 0, 2, E, "k=L:int", "return a constant");
        D(Op.AddI4Ret, 2, 0, 2, E, "", "return a + b");
        // With Fallback the declared length holds only when the guard succeeds. Otherwise the
        // first covered instruction runs alone and the others follow from their own places, so
        // they must stay intact.
        D(Op.CallDelegateLL, -1, -1, 3, T | C | F, "d=L[0:32]:slot x=L[32:32]:slot site=O:object", "invoke the delegate in slot d on slot x");
        // Host collection members run in place where the target is the host object they serve; otherwise the host call.
        const string site = "ctorOnThis=I:flag site=O:object";
        // The in-place collection ops count the receiver among their pops: Add takes list and
        // value and pushes nothing, while the indexer takes list and index and pushes the element.
        D(Op.ListI4Add, 2, 0, 1, T | C, site, "List<int>.Add");
        D(Op.ListI4Get, 2, 1, 1, T | C, site, "List<int> indexer get");
        D(Op.ListI4Set, 3, 0, 1, T | C, site, "List<int> indexer set");
        D(Op.ListI4Count, 1, 1, 1, T | C, site, "List<int>.Count");
        Each(R_(Op.SbAppendStr, Op.SbAppendI4, Op.SbAppendChar), 2, 1, 1, T | C, site, "StringBuilder.Append of a string, int or char");
        D(Op.SbLength, 1, 1, 1, T | C, site, "StringBuilder.Length");
        D(Op.HostInPlace, -1, -1, 1, T | C, site, "a list, dictionary or builder member of any element type, run in place");
        // Pops the dictionary, the key and the address for the result, and pushes whether the key
        // was found.
        D(Op.DictI4TryGet, 3, 1, 1, T | C, site, "TryGetValue on a Dictionary<int, script object> into a slot");
        D(Op.ListI4GetLL, 0, 1, 3, T | C | F, "list=I:slot i=L:slot", "push list[i] of two slots");
        D(Op.BltCountLL, -1, -1, -4, T | C | B | P | F, "t=I:target i=L[0:32]:slot list=L[32:32]:slot poll=O:flag", "i < list.Count and jump");
        D(Op.ListI4CountL, 0, 1, 2, T | C | F, "list=I:slot", "push list.Count of a slot");
        D(Op.SbLengthL, 0, 1, 2, T | C | F, "sb=I:slot", "push builder.Length of a slot");
        D(Op.SbAppendLS, 0, 1, 3, T | C | F, "sb=I:slot s=O:object", "builder.Append(constant string)");
        D(Op.SbAppendI4L, 1, 1, 2, T | C | F, "x=I:slot", "builder.Append(int slot)");
        D(Op.SbAppendCharC, 1, 1, 2, T | C | F, "c=L:int", "builder.Append(char constant)");
        D(Op.ListI4AddLL, 0, 0, 3, T | C | F, "list=I:slot x=L:slot", "list.Add(slot)");
        D(Op.ListI4AddLX, 0, 0, 5, T | C | F, "list=I[0:16]:slot op=I[16:16]:code x=L[0:32]:slot k=L[32:-32]:int", "list.Add(x op k)");
        // O is the long flag here, not a poll, but LengthOf treats it alike: 6 instructions for an
        // int sum, 7 for a long one.
        D(Op.SumListLL, 0, 0, -6, T | C | F, "s=I:slot list=L[0:32]:slot i=L[32:32]:slot long=O:flag", "s += list[i]");
        // One declaration serves loops of different shapes, so the covered length is stored in the
        // instruction: skip has 8 bits and reaches 255, and step is a signed byte from -128 to
        // 127.
        Each(Span(Op.IncBltLL, Op.IncBltLen), 0, 0, 0, T | B | P,
            "t=I:target x=L[0:16]:slot step=L[16:-8]:int skip=L[24:8]:skip b=L[32:-32]:int poll=O:flag", "x += step, then the loop test on x (b: slot or constant)");
        Each(R_(Op.AddElemI4, Op.AddElemI8, Op.AddElemR8), 0, 0, 6, T, "s=I:slot a=L[0:32]:slot i=L[32:32]:slot", "s += a[i]");
        D(Op.AddElemI4I8, 0, 0, 7, T, "s=I:slot a=L[0:32]:slot i=L[32:32]:slot", "long s += int a[i]");
        D(Op.LeaveFin, 0, 0, 1, B | E | R, "t=I:target handler=L[0:32]:target slot=L[32:16]:slot base=L[48:16]:int", "leave through one finally block");
        // The parts of L fill all 64 bits without overlap: k in 0 to 31, inner in 32 to 39, outer
        // in 40 to 46, reversed in bit 47 and z in 48 to 63. Widening one means narrowing another.
        Each(Span(Op.CompLC, Op.CompXorLC), 0, 0, 6, 0, "y=I[0:16]:slot a=I[16:16]:slot k=L[0:-32]:int inner=L[32:8]:code outer=L[40:7]:code reversed=L[47:1]:flag z=L[48:16]:slot", "z = a op (y op k)");
        D(Op.CompWideLC, 0, 0, 7, 0, "y=I[0:16]:slot a=I[16:16]:slot k=L[0:-32]:int inner=L[32:8]:code outer=L[40:7]:code reversed=L[47:1]:flag z=L[48:16]:slot", "long z = a + (y op k)");
        // k1 takes the whole of L as a double, so k2 moves to O and everything else shares I. That
        // leaves 12 bits for each slot, so x and z can be at most 4095.
        D(Op.FloatLCC, 0, 0, 6, 0, "x=I[0:12]:slot z=I[12:12]:slot op1=I[24:2]:code op2=I[26:2]:code single=I[28:1]:flag k1=L:real k2=O:object", "z = x op1 k1 op2 k2");
        Each(Span(Op.Blt2FC, Op.Bne2FC), 0, 0, 4, T | B, "t=I:target o=L[0:16]:slot f=L[16:16]:field k=L[32:-32]:int", "two tests of o.f in a row; the second reads the same value");
        Each(Span(Op.BltLF, Op.BneLF), 0, 0, -4, T | B | P, "t=I:target a=L[0:16]:slot o=L[16:16]:slot f=L[32:32]:field poll=O:flag",
            "compare slot a with field f of the object in slot o and jump (ldloc; ldloc; ldfld; [poll]; bcc)");
        D(Op.SwitchL, 0, 0, 2, 0, "x=I:slot targets=O:object", "jump through the table by slot x");
        D(Op.SwitchLC, 0, 0, 4, 0, "x=I:slot k=L:int targets=O:object", "jump through the table by slot x less k");
        Each(R_(Op.StructBuild, Op.StructSum), -1, -1, 0, T | F, "expr=O:object", "floating terms over struct fields, built into a struct or summed");
        D(Op.StructBranch, -1, -1, 0, T | B | P | F, "t=I:target expr=O:object", "a struct field compared and branched on");

        // Completeness check: an Op added to the enum without a declaration stops here with its
        // name, instead of causing a null reference later when it is first looked up.
        for (int i = 0; i < t.Length; i++)
            if (t[i] == null) throw new InvalidOperationException("the instruction " + (Op)i + " is not declared");
        return t!;
    }

    static Operand[] Parse(string layout)
    {
        // Splitting an empty string gives one empty part, not none, and the slicing below would
        // fail on it.
        if (layout.Length == 0) return [];
        var parts = layout.Split(' ');
        var r = new Operand[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // name=F[shift:bits]:kind
            var p = parts[i];
            // The last colon is the one before the kind; an earlier one may separate shift and
            // bits. "k=L[32:-32]:int" splits into name k, place L[32:-32] and kind int.
            int eq = p.IndexOf('='), colon = p.LastIndexOf(':');
            string name = p[..eq], kind = p[(colon + 1)..], where = p[(eq + 1)..colon];
            int shift = 0, bits = 0;
            bool signed = false;
            // A single letter means the whole field, for which shift and bits stay 0.
            if (where.Length > 1)
            {
                // Drops the field letter with the opening bracket and the closing bracket, leaving
                // "32:-32" to split.
                var sb = where[2..^1].Split(':');
                shift = int.Parse(sb[0], CultureInfo.InvariantCulture);
                bits = int.Parse(sb[1], CultureInfo.InvariantCulture);
                // The minus sign only marks the part as signed; the width is stored as a positive
                // number, which the shifts in Operand.Read need.
                if (bits < 0) (bits, signed) = (-bits, true);
            }
            // The kind is matched to OperandKind without regard to case, so layouts can use lower
            // case; an unknown word throws and stops the table from being built.
            r[i] = new Operand(name, Enum.Parse<OperandKind>(kind, ignoreCase: true), where[0], shift, bits, signed);
        }
        return r;
    }
}
