/*
 * Turns one method's IL into the Instr array the interpreter runs, in one forward pass and a
 * patching stage. Decode takes the domain lock and creates a Decoder; Run walks the IL, keeps the
 * kind of each stack entry in st and the load that produced it in prod, and picks typed operations
 * from those kinds. Branches park their IL targets in fixups, since a forward target has no
 * instruction index yet. Finish inlines callees, adds entry copies, patches targets, builds the
 * exception clauses and publishes method.Code last. A failed decode is kept in DecodeError and
 * thrown again on later calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Kesto.Interpreter;

/// <summary>
/// Decodes a method's IL once into an instruction array: tokens resolved, stack types inferred so each
/// operation is typed, branch targets turned into instruction indices.
/// </summary>
internal sealed class Decoder
{
    readonly ScriptMethod method;
    readonly ScriptModule module;
    readonly ScriptDomain domain;
    readonly GenericContext ctx;
    /// <summary>
    /// The output so far. Positions in this list are what prod, pinned, fixups, switchFixups and
    /// map hold, so inserting or removing an instruction means shifting the recorded positions too.
    /// </summary>
    readonly List<Instr> code = new();
    /// <summary>
    /// Branches whose target is still an IL offset: 'at' is the index of the branch in code, 'il'
    /// the offset it jumps to. Finish replaces the offset with an instruction index once the whole
    /// method is mapped.
    /// </summary>
    readonly List<(int at, int il)> fixups = new();
    readonly List<(int at, int[] il)> switchFixups = new();
    /// <summary>
    /// The stack kinds expected on entry to an IL offset, filled by jumps to it and by handler
    /// starts. After an unconditional jump this is the only source for what the stack holds at the
    /// next instruction.
    /// </summary>
    readonly Dictionary<int, StackKind[]> states = new();
    /// <summary>
    /// The evaluation stack as kinds, bottom first. It changes in step with prod: both gain or lose
    /// one entry together, and both are cleared together.
    /// </summary>
    readonly List<StackKind> st = new();
    // For each stack entry, the copying load that produced it (or -1), so a copy nobody needs can be dropped.
    readonly List<int> prod = new();
    /// <summary>
    /// Indices of copying loads that must keep their copy because the value has a second user (dup)
    /// or lives on across a branch. Demote leaves these alone.
    /// </summary>
    readonly HashSet<int> pinned = new();
    /// <summary>
    /// Argument numbers of structs this method could change in place. Finish puts a CloneSlot for
    /// each of them at the start of the code, which lets callers pass structs without copying.
    /// </summary>
    readonly HashSet<int> argCopies = new();
    DomainType[] locals = [];
    DomainType[] args = [];
    /// <summary>
    /// From IL offset to the index of the first instruction decoded there, or -1 where no
    /// instruction starts. It has one entry more than the IL has bytes, so that the end of the
    /// method is a valid place too.
    /// </summary>
    int[] map = [];
    /// <summary>
    /// The IL offset of the instruction being decoded. Exceptions report it, so code that fails for
    /// another place sets it first, as Target does.
    /// </summary>
    int offset;
    int maxDepth;
    /// <summary>
    /// The stack height at the start of each instruction already decoded. SaveState checks backward
    /// branches against it, because no recorded state need exist for a loop head that was reached
    /// by falling through.
    /// </summary>
    readonly Dictionary<int, int> heights = new();
    ExceptionRegion[] regions = [];

    Decoder(ScriptMethod m)
    {
        method = m;
        module = m.DeclaringType.Module;
        domain = module.Domain;
        ctx = m.Context;
    }

    /// <summary>Decodes a method under the domain's lock: threads calling it for the first time at once decode it once.</summary>
    public static void Decode(ScriptMethod m)
    {
        // The fast path without the lock. This read pairs with the volatile write that ends
        // Finish: whoever sees a non-null Code also sees the clauses, slot counts and other method
        // data stored before it.
        if (Volatile.Read(ref m.Code) != null) return;
        lock (m.DeclaringType.Module.Domain.SyncRoot) DecodeLocked(m);
    }

    static void DecodeLocked(ScriptMethod m)
    {
        // Checked again under the lock, as another thread may have finished the method while this
        // one waited. StoresNothing also comes back in here on the same thread, through Decode,
        // while an outer method is still being decoded.
        if (m.Code != null) return;
        // A method that failed once is not decoded again; the same exception object is thrown to
        // later callers.
        if (m.DecodeError != null) throw m.DecodeError;
        var d = new Decoder(m);
        // Tells StoresNothing that this method is under way further up the call stack. Without it,
        // two methods that call each other would decode each other without end.
        m.Decoding = true;
        try
        {
            d.Run();
        }
        catch (UnsupportedConstructException e) { m.DecodeError = e; throw; }
        catch (Exception e) when (e is BadImageFormatException || d.resolving > 0 && e is TypeLoadException or MissingMemberException or ArgumentException
                                   or InvalidOperationException or InvalidCastException or IndexOutOfRangeException or NotSupportedException)
        {
            // A token that does not resolve in a damaged module, or a member the host does not have.
            var u = d.Unsupported("a reference that does not resolve (" + e.GetType().Name + ": " + e.Message + ")");
            // Kept before it is thrown, so that the next call of the method gets the same answer
            // without repeating the work.
            m.DecodeError = u;
            throw u;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InterpreterFaultException)
        {
            // Anything else that fails while decoding is the decoder's own fault: say so, do not blame the module.
            var f = new InterpreterFaultException(m.ToString(), d.offset, "the decoder failed (" + e.GetType().Name + ": " + e.Message + ")", e);
            m.DecodeError = f;
            throw f;
        }
        finally { m.Decoding = false; }
    }

    UnsupportedConstructException Unsupported(string what) => new(method.ToString(), offset, what);

    // Resolution of the module's tokens: what fails in here is the module's fault (or a member the host lacks).
    int resolving;
    /// <summary>
    /// The catch filter in DecodeLocked reads 'resolving' while the exception is still in flight.
    /// Filters run before the inner finally blocks, so the counter is still above zero when the
    /// failure came from here. Testing it inside the catch body instead would find it already back
    /// at zero and blame the decoder for a bad reference.
    /// </summary>
    DomainType ResolveType(EntityHandle h, GenericContext c) { resolving++; try { return module.ResolveType(h, c); } finally { resolving--; } }
    object ResolveMethod(EntityHandle h, GenericContext c) { resolving++; try { return module.ResolveMethod(h, c); } finally { resolving--; } }
    object ResolveField(EntityHandle h, GenericContext c) { resolving++; try { return module.ResolveField(h, c); } finally { resolving--; } }
    string UserString(UserStringHandle h) { resolving++; try { return module.Md.GetUserString(h); } finally { resolving--; } }
    /// <summary>
    /// The same marking for other work on the module's data, such as decoding a signature or
    /// looking up a host member. Wrap new lookups in it if their failures should count as the
    /// module's.
    /// </summary>
    T Resolving<T>(Func<T> f) { resolving++; try { return f(); } finally { resolving--; } }

    /// <summary>
    /// The single pass over the IL. Order matters before the loop: arguments and locals must be
    /// typed before slots are loaded, and handler entry states recorded before the loop reaches a
    /// handler.
    /// </summary>
    void Run()
    {
        var def = module.Md.GetMethodDefinition(method.Handle);
        if (def.RelativeVirtualAddress == 0)
        {
            offset = 0;
            // An address of zero means there is no IL to read. Setting offset to 0 first makes the
            // error name the start of the method.
            throw Unsupported(method.IsAbstract ? "a call of an abstract method" : "a method without a body (extern or runtime-implemented)");
        }
        MethodBodyBlock body;
        try { body = module.Pe.GetMethodBody(def.RelativeVirtualAddress); }
        catch (BadImageFormatException e) { throw Unsupported("a damaged method body: " + e.Message); }
        if (!body.LocalSignature.IsNil)
        {
            var sig = module.Md.GetStandaloneSignature(body.LocalSignature);
            // Decoded with this method's generic context, so a local of a type parameter gets the
            // actual type and thereby the right stack kind.
            locals = Resolving(() => sig.DecodeLocalSignature(module.Provider, ctx).ToArray());
        }
        // Argument 0 of an instance method is 'this'. In a struct method it is a pointer to the
        // struct, so field accesses through it choose the pointer forms; in a class or enum method
        // it is typed as the declaring type itself. Declared parameters follow, which makes the
        // list match IL argument numbers.
        var al = new List<DomainType>();
        if (!method.IsStatic)
            al.Add(method.DeclaringType.IsValueType && !method.DeclaringType.IsEnum ? new ByRefDomainType(method.DeclaringType) : method.DeclaringType);
        al.AddRange(method.ParamTypes);
        args = [.. al];
        regions = [.. body.ExceptionRegions];
        foreach (var r in regions)
        {
            // The runtime enters a catch or filter handler with the exception as the one stack
            // entry, and a finally or fault handler with an empty stack. No branch in the IL shows
            // this, so it is recorded by hand.
            states[r.HandlerOffset] = r.Kind is ExceptionRegionKind.Catch or ExceptionRegionKind.Filter ? [StackKind.O] : [];
            if (r.Kind == ExceptionRegionKind.Filter) states[r.FilterOffset] = [StackKind.O];
        }
        var il = body.GetILBytes() ?? [];
        // For IL of 10 bytes the map has entries 0 to 10. Entries still at -1 after the pass are
        // offsets inside an instruction, and Target refuses a jump to them.
        map = new int[il.Length + 1];
        Array.Fill(map, -1);
        var reader = body.GetILReader();
        DomainType? constrained = null;
        bool fallsThrough = true;
        while (reader.RemainingBytes > 0)
        {
            offset = reader.Offset;
            // The previous instruction left for good (a return, throw or unconditional jump), so
            // its stack says nothing about this one. The stack is rebuilt from what an earlier
            // jump to this offset recorded, or starts empty. Producers are set to -1, since merged
            // values no longer have one known load.
            if (!fallsThrough)
            {
                st.Clear();
                prod.Clear();
                if (states.TryGetValue(offset, out var s)) { st.AddRange(s); prod.AddRange(s.Select(_ => -1)); }
            }
            else if (states.TryGetValue(offset, out var s) && s.Length != st.Count) throw Unsupported("an evaluation stack of different heights where paths meet");
            // Set before anything is emitted, so a jump to this offset runs all the instructions
            // made for it, including a leading Poll. An IL instruction that emits nothing, like
            // nop or a prefix, shares its index with the next one.
            map[offset] = code.Count;
            heights[offset] = st.Count;
            int op = reader.ReadByte();
            // Two-byte opcodes start with 0xFE. The bytes FE 01, for example, become 0xFE01, which
            // is the value of ILOpCode.Ceq.
            if (op == 0xFE) op = 0xFE00 | reader.ReadByte();
            fallsThrough = true;
            var opc = (ILOpCode)op;
            switch (opc)
            {
                case ILOpCode.Nop: case ILOpCode.Break: break;
                // These prefixes have no effect here. They use 'continue' rather than 'break' so
                // that the reset of 'constrained' below the switch is skipped and a pending
                // constrained type still reaches its call.
                case ILOpCode.Volatile: case ILOpCode.Tail: case ILOpCode.Readonly: continue;
                case ILOpCode.Unaligned: reader.ReadByte(); continue;
                // Held for the very next call instruction. The reset after the switch drops it if
                // some other instruction follows.
                case ILOpCode.Constrained: constrained = ResolveType(Token(ref reader), ctx); continue;
                case ILOpCode.Ldarg_0:
                case ILOpCode.Ldarg_1:
                case ILOpCode.Ldarg_2:
                case ILOpCode.Ldarg_3:
                    LdSlot(op - (int)ILOpCode.Ldarg_0, true); break;
                case ILOpCode.Ldloc_0:
                case ILOpCode.Ldloc_1:
                case ILOpCode.Ldloc_2:
                case ILOpCode.Ldloc_3:
                    LdSlot(op - (int)ILOpCode.Ldloc_0, false); break;
                case ILOpCode.Stloc_0:
                case ILOpCode.Stloc_1:
                case ILOpCode.Stloc_2:
                case ILOpCode.Stloc_3:
                    StSlot(op - (int)ILOpCode.Stloc_0, false); break;
                case ILOpCode.Ldarg_s: LdSlot(reader.ReadByte(), true); break;
                case ILOpCode.Ldarg: LdSlot(reader.ReadUInt16(), true); break;
                case ILOpCode.Ldloc_s: LdSlot(reader.ReadByte(), false); break;
                case ILOpCode.Ldloc: LdSlot(reader.ReadUInt16(), false); break;
                case ILOpCode.Starg_s: StSlot(reader.ReadByte(), true); break;
                case ILOpCode.Starg: StSlot(reader.ReadUInt16(), true); break;
                case ILOpCode.Stloc_s: StSlot(reader.ReadByte(), false); break;
                case ILOpCode.Stloc: StSlot(reader.ReadUInt16(), false); break;
                case ILOpCode.Ldarga_s: LdSlotA(reader.ReadByte(), true); break;
                case ILOpCode.Ldarga: LdSlotA(reader.ReadUInt16(), true); break;
                case ILOpCode.Ldloca_s: LdSlotA(reader.ReadByte(), false); break;
                case ILOpCode.Ldloca: LdSlotA(reader.ReadUInt16(), false); break;
                case ILOpCode.Ldnull: Emit(Op.LdNull); Push(StackKind.O); break;
                case ILOpCode.Ldc_i4_m1:
                case ILOpCode.Ldc_i4_0:
                case ILOpCode.Ldc_i4_1:
                case ILOpCode.Ldc_i4_2:
                case ILOpCode.Ldc_i4_3:
                case ILOpCode.Ldc_i4_4:
                case ILOpCode.Ldc_i4_5:
                case ILOpCode.Ldc_i4_6:
                case ILOpCode.Ldc_i4_7:
                case ILOpCode.Ldc_i4_8:
                    // The opcodes are consecutive, so the subtraction gives the constant: ldc.i4.8
                    // is 8 above ldc.i4.0, and ldc.i4.m1 sits just below it and gives -1.
                    Emit(Op.LdcI, l: op - (int)ILOpCode.Ldc_i4_0); Push(StackKind.I4); break;
                case ILOpCode.Ldc_i4_s: Emit(Op.LdcI, l: reader.ReadSByte()); Push(StackKind.I4); break;
                case ILOpCode.Ldc_i4: Emit(Op.LdcI, l: reader.ReadInt32()); Push(StackKind.I4); break;
                case ILOpCode.Ldc_i8: Emit(Op.LdcI, l: reader.ReadInt64()); Push(StackKind.I8); break;
                // Widening a float to a double loses nothing, so both constant forms share one
                // operation that carries double bits. The R4 kind pushed here is what keeps later
                // arithmetic in single precision.
                case ILOpCode.Ldc_r4: Emit(Op.LdcR, l: BitConverter.DoubleToInt64Bits(reader.ReadSingle())); Push(StackKind.R4); break;
                case ILOpCode.Ldc_r8: Emit(Op.LdcR, l: BitConverter.DoubleToInt64Bits(reader.ReadDouble())); Push(StackKind.R8); break;
                case ILOpCode.Ldstr:
                    {
                        var tok = reader.ReadInt32();
                        // The low 24 bits of a string token are the offset in the user string
                        // heap; the top byte only names the table. The token 0x70000001 asks for
                        // offset 1.
                        Emit(Op.LdStr, o: UserString(MetadataTokens.UserStringHandle(tok & 0xFFFFFF)));
                        Push(StackKind.O);
                        break;
                    }
                case ILOpCode.Dup:
                    {
                        var k = Peek();
                        // The duplicated value now has two users. If one of them dropped the copy,
                        // the other would share its struct with the variable, so the load is
                        // pinned.
                        if (TopProducer(0) >= 0) pinned.Add(TopProducer(0));
                        Emit(k == StackKind.V ? Op.DupV : Op.Dup);
                        // The duplicate has no producing load of its own, but a buffer pointer
                        // stays one: an initialiser duplicates the stackalloc address and adds
                        // offsets to the duplicate.
                        Push(k, TopProducer(0) == BufferPointer ? BufferPointer : -1);
                        break;
                    }
                case ILOpCode.Pop: Pop(); Emit(Op.Pop); break;
                case ILOpCode.Ret:
                    // Demote runs before Pop because it needs the top entry's producer. With
                    // 'returning' set, a struct loaded from one of this method's own locals may go
                    // out uncopied, as the local dies with the call; one loaded from an argument
                    // keeps its copy, since the caller may still hold that value.
                    if (method.ReturnsValue) { Demote(TopProducer(0), returning: true); Pop(); Emit(Op.Ret); } else Emit(Op.RetVoid);
                    fallsThrough = false;
                    break;
                case ILOpCode.Br_s: Branch(Op.Br, reader.ReadSByte(), ref reader); fallsThrough = false; break;
                case ILOpCode.Br: Branch(Op.Br, reader.ReadInt32(), ref reader); fallsThrough = false; break;
                case ILOpCode.Brfalse_s:
                case ILOpCode.Brfalse:
                case ILOpCode.Brtrue_s:
                case ILOpCode.Brtrue:
                    {
                        int d = opc is ILOpCode.Brfalse_s or ILOpCode.Brtrue_s ? reader.ReadSByte() : reader.ReadInt32();
                        var k = Pop();
                        bool isTrue = opc is ILOpCode.Brtrue_s or ILOpCode.Brtrue;
                        // References, pointers and struct values live on the object side of the
                        // stack, so they need the object form of the test. The other kinds are
                        // tested as numbers.
                        bool obj = k is StackKind.O or StackKind.P or StackKind.V;
                        Branch(obj ? (isTrue ? Op.BrTrueO : Op.BrFalseO) : (isTrue ? Op.BrTrueI : Op.BrFalseI), d, ref reader);
                        break;
                    }
                case >= ILOpCode.Beq_s and <= ILOpCode.Blt_un_s:
                    // The short and long branch opcodes come in the same order, so subtracting the
                    // first of either group yields the same index, 0 for beq to 9 for blt.un, as
                    // CondBranch expects.
                    CondBranch(opc - ILOpCode.Beq_s, reader.ReadSByte(), ref reader); break;
                case >= ILOpCode.Beq and <= ILOpCode.Blt_un:
                    CondBranch(opc - ILOpCode.Beq, reader.ReadInt32(), ref reader); break;
                case ILOpCode.Switch:
                    {
                        uint n = reader.ReadUInt32();
                        // Each target takes four bytes, so a count larger than the rest of the
                        // code could hold is damaged. The check comes before the allocation, which
                        // would otherwise trust a number of up to four billion.
                        if (n > (uint)reader.RemainingBytes / 4) throw Unsupported("a damaged switch table");
                        var targets = new int[n];
                        for (int i = 0; i < n; i++) targets[i] = reader.ReadInt32();
                        // Switch targets count from the end of the table, not from the
                        // instruction. With the table ending at 40, an entry of -10 means offset
                        // 30.
                        int next = reader.Offset;
                        Pop();
                        var il2 = targets.Select(t => next + t).ToArray();
                        // One backward target is enough to make the switch a possible loop, so it
                        // gets a Poll like a backward branch. The Poll must come before the fixup
                        // is recorded, as the fixup stores the index of the Switch itself.
                        if (il2.Any(t => t <= offset)) Emit(Op.Poll);
                        foreach (var t in il2) SaveState(t);
                        switchFixups.Add((code.Count, il2));
                        Emit(Op.Switch);
                        break;
                    }
                case ILOpCode.Ldind_i1: LdInd(Mk.I1); break;
                case ILOpCode.Ldind_u1: LdInd(Mk.U1); break;
                case ILOpCode.Ldind_i2: LdInd(Mk.I2); break;
                case ILOpCode.Ldind_u2: LdInd(Mk.U2); break;
                case ILOpCode.Ldind_i4: LdInd(Mk.I4); break;
                case ILOpCode.Ldind_u4: LdInd(Mk.U4); break;
                case ILOpCode.Ldind_i8: LdInd(Mk.I8); break;
                case ILOpCode.Ldind_i: LdInd(Mk.I); break;
                case ILOpCode.Ldind_r4: LdInd(Mk.R4); break;
                case ILOpCode.Ldind_r8: LdInd(Mk.R8); break;
                case ILOpCode.Ldind_ref: LdInd(Mk.Obj); break;
                case ILOpCode.Stind_ref: StInd(Mk.Obj); break;
                case ILOpCode.Stind_i1: StInd(Mk.I1); break;
                case ILOpCode.Stind_i2: StInd(Mk.I2); break;
                case ILOpCode.Stind_i4: StInd(Mk.I4); break;
                case ILOpCode.Stind_i8: StInd(Mk.I8); break;
                case ILOpCode.Stind_i: StInd(Mk.I); break;
                case ILOpCode.Stind_r4: StInd(Mk.R4); break;
                case ILOpCode.Stind_r8: StInd(Mk.R8); break;
                case ILOpCode.Add: Arith(Op.AddI4, Op.AddI8, Op.AddR4, Op.AddR8); break;
                case ILOpCode.Sub: Arith(Op.SubI4, Op.SubI8, Op.SubR4, Op.SubR8); break;
                case ILOpCode.Mul: Arith(Op.MulI4, Op.MulI8, Op.MulR4, Op.MulR8); break;
                case ILOpCode.Div: Arith(Op.DivI4, Op.DivI8, Op.DivR4, Op.DivR8); break;
                case ILOpCode.Rem: Arith(Op.RemI4, Op.RemI8, Op.RemR4, Op.RemR8); break;
                case ILOpCode.Div_un: Arith(Op.DivUnI4, Op.DivUnI8, null, null); break;
                case ILOpCode.Rem_un: Arith(Op.RemUnI4, Op.RemUnI8, null, null); break;
                case ILOpCode.And: Arith(Op.And, Op.And, null, null); break;
                case ILOpCode.Or: Arith(Op.Or, Op.Or, null, null); break;
                case ILOpCode.Xor: Arith(Op.Xor, Op.Xor, null, null); break;
                case ILOpCode.Add_ovf: Arith(Op.AddOvfI4, Op.AddOvfI8, null, null); break;
                case ILOpCode.Add_ovf_un: Arith(Op.AddOvfUnI4, Op.AddOvfUnI8, null, null); break;
                case ILOpCode.Sub_ovf: Arith(Op.SubOvfI4, Op.SubOvfI8, null, null); break;
                case ILOpCode.Sub_ovf_un: Arith(Op.SubOvfUnI4, Op.SubOvfUnI8, null, null); break;
                case ILOpCode.Mul_ovf: Arith(Op.MulOvfI4, Op.MulOvfI8, null, null); break;
                case ILOpCode.Mul_ovf_un: Arith(Op.MulOvfUnI4, Op.MulOvfUnI8, null, null); break;
                case ILOpCode.Shl: Shift(Op.ShlI4, Op.ShlI8); break;
                case ILOpCode.Shr: Shift(Op.ShrI4, Op.ShrI8); break;
                case ILOpCode.Shr_un: Shift(Op.ShrUnI4, Op.ShrUnI8); break;
                case ILOpCode.Neg:
                    {
                        // Only peeks, because the result has the same kind as the operand. Nothing
                        // changes on the tracked stack.
                        var k = Peek();
                        Emit(k is StackKind.R4 or StackKind.R8 ? Op.NegR : k == StackKind.I4 ? Op.NegI4 : Op.NegI8);
                        break;
                    }
                case ILOpCode.Not: Emit(Op.Not); break;
                case ILOpCode.Conv_i1: Convert(Op.Conv, Mk.I1); break;
                case ILOpCode.Conv_i2: Convert(Op.Conv, Mk.I2); break;
                case ILOpCode.Conv_i4: Convert(Op.Conv, Mk.I4); break;
                case ILOpCode.Conv_i8: Convert(Op.Conv, Mk.I8); break;
                case ILOpCode.Conv_u1: Convert(Op.Conv, Mk.U1); break;
                case ILOpCode.Conv_u2: Convert(Op.Conv, Mk.U2); break;
                case ILOpCode.Conv_u4: Convert(Op.Conv, Mk.U4); break;
                case ILOpCode.Conv_u8: Convert(Op.Conv, Mk.U8); break;
                case ILOpCode.Conv_i: Convert(Op.Conv, Mk.I); break;
                case ILOpCode.Conv_u: Convert(Op.Conv, Mk.U); break;
                case ILOpCode.Conv_r4: Convert(Op.Conv, Mk.R4); break;
                case ILOpCode.Conv_r8: Convert(Op.Conv, Mk.R8); break;
                case ILOpCode.Conv_r_un: Convert(Op.ConvOvfUn, Mk.R8, unsignedFloat: true); break;
                case ILOpCode.Conv_ovf_i1: Convert(Op.ConvOvf, Mk.I1); break;
                case ILOpCode.Conv_ovf_i2: Convert(Op.ConvOvf, Mk.I2); break;
                case ILOpCode.Conv_ovf_i4: Convert(Op.ConvOvf, Mk.I4); break;
                case ILOpCode.Conv_ovf_i8: Convert(Op.ConvOvf, Mk.I8); break;
                case ILOpCode.Conv_ovf_u1: Convert(Op.ConvOvf, Mk.U1); break;
                case ILOpCode.Conv_ovf_u2: Convert(Op.ConvOvf, Mk.U2); break;
                case ILOpCode.Conv_ovf_u4: Convert(Op.ConvOvf, Mk.U4); break;
                case ILOpCode.Conv_ovf_u8: Convert(Op.ConvOvf, Mk.U8); break;
                case ILOpCode.Conv_ovf_i: Convert(Op.ConvOvf, Mk.I); break;
                case ILOpCode.Conv_ovf_u: Convert(Op.ConvOvf, Mk.U); break;
                case ILOpCode.Conv_ovf_i1_un: Convert(Op.ConvOvfUn, Mk.I1); break;
                case ILOpCode.Conv_ovf_i2_un: Convert(Op.ConvOvfUn, Mk.I2); break;
                case ILOpCode.Conv_ovf_i4_un: Convert(Op.ConvOvfUn, Mk.I4); break;
                case ILOpCode.Conv_ovf_i8_un: Convert(Op.ConvOvfUn, Mk.I8); break;
                case ILOpCode.Conv_ovf_u1_un: Convert(Op.ConvOvfUn, Mk.U1); break;
                case ILOpCode.Conv_ovf_u2_un: Convert(Op.ConvOvfUn, Mk.U2); break;
                case ILOpCode.Conv_ovf_u4_un: Convert(Op.ConvOvfUn, Mk.U4); break;
                case ILOpCode.Conv_ovf_u8_un: Convert(Op.ConvOvfUn, Mk.U8); break;
                case ILOpCode.Conv_ovf_i_un: Convert(Op.ConvOvfUn, Mk.I); break;
                case ILOpCode.Conv_ovf_u_un: Convert(Op.ConvOvfUn, Mk.U); break;
                // Ckfinite borrows the Conv operation. Convert passes source classes 0 to 2 in L,
                // so 3 marks this use. The stack entry keeps its kind.
                case ILOpCode.Ckfinite: Emit(Op.Conv, i: (int)Mk.R8, l: 3); break;
                case ILOpCode.Ceq: Compare(0); break;
                case ILOpCode.Cgt: Compare(1); break;
                case ILOpCode.Cgt_un: Compare(2); break;
                case ILOpCode.Clt: Compare(3); break;
                case ILOpCode.Clt_un: Compare(4); break;
                case ILOpCode.Call:
                case ILOpCode.Callvirt:
                case ILOpCode.Newobj:
                    DecodeCall(opc, Token(ref reader), constrained);
                    constrained = null;
                    break;
                case ILOpCode.Ldftn:
                case ILOpCode.Ldvirtftn:
                    {
                        var target = ResolveMethod(Token(ref reader), ctx);
                        // Ldvirtftn takes an object off the stack to pick the override; ldftn
                        // takes nothing. Both leave a native integer, which the following delegate
                        // constructor pops.
                        if (opc == ILOpCode.Ldvirtftn) Pop();
                        Emit(opc == ILOpCode.Ldftn ? Op.LdFtn : Op.LdVirtFtn, o: target);
                        Push(StackKind.I);
                        break;
                    }
                case ILOpCode.Ldfld:
                case ILOpCode.Ldflda:
                case ILOpCode.Stfld:
                case ILOpCode.Ldsfld:
                case ILOpCode.Ldsflda:
                case ILOpCode.Stsfld:
                    DecodeField(opc, Token(ref reader)); break;
                case ILOpCode.Newarr:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop();
                        Emit(Op.NewArr, o: t);
                        Push(StackKind.O);
                        break;
                    }
                case ILOpCode.Ldlen: Pop(); Emit(Op.LdLen); Push(StackKind.I); break;
                case ILOpCode.Ldelema:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop(); Pop();
                        Emit(Op.LdElemA, o: t);
                        Push(StackKind.P);
                        break;
                    }
                case ILOpCode.Ldelem_i1: LdElem(Mk.I1, null); break;
                case ILOpCode.Ldelem_u1: LdElem(Mk.U1, null); break;
                case ILOpCode.Ldelem_i2: LdElem(Mk.I2, null); break;
                case ILOpCode.Ldelem_u2: LdElem(Mk.U2, null); break;
                case ILOpCode.Ldelem_i4: LdElem(Mk.I4, null); break;
                case ILOpCode.Ldelem_u4: LdElem(Mk.U4, null); break;
                case ILOpCode.Ldelem_i8: LdElem(Mk.I8, null); break;
                case ILOpCode.Ldelem_i: LdElem(Mk.I, null); break;
                case ILOpCode.Ldelem_r4: LdElem(Mk.R4, null); break;
                case ILOpCode.Ldelem_r8: LdElem(Mk.R8, null); break;
                case ILOpCode.Ldelem_ref: LdElem(Mk.Obj, null); break;
                // The general form names its element type by token, so both the marshalling kind
                // and the type are passed on. The short forms above carry the kind in the opcode
                // and pass null.
                case ILOpCode.Ldelem: { var t = ResolveType(Token(ref reader), ctx); LdElem(t.Mk, t); break; }
                case ILOpCode.Stelem_i: StElem(Mk.I, null); break;
                case ILOpCode.Stelem_i1: StElem(Mk.I1, null); break;
                case ILOpCode.Stelem_i2: StElem(Mk.I2, null); break;
                case ILOpCode.Stelem_i4: StElem(Mk.I4, null); break;
                case ILOpCode.Stelem_i8: StElem(Mk.I8, null); break;
                case ILOpCode.Stelem_r4: StElem(Mk.R4, null); break;
                case ILOpCode.Stelem_r8: StElem(Mk.R8, null); break;
                case ILOpCode.Stelem_ref: StElem(Mk.Obj, null); break;
                case ILOpCode.Stelem: { var t = ResolveType(Token(ref reader), ctx); StElem(t.Mk, t); break; }
                case ILOpCode.Ldobj:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop();
                        Emit(Op.LdObj, i: (int)t.Mk, o: t);
                        Push(t.Stack);
                        break;
                    }
                case ILOpCode.Stobj:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop(); Pop();
                        Emit(Op.StObj, i: (int)t.Mk, o: t);
                        break;
                    }
                case ILOpCode.Cpobj:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop(); Pop();
                        Emit(Op.CpObj, i: (int)t.Mk, o: t);
                        break;
                    }
                case ILOpCode.Initobj:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop();
                        Emit(Op.InitObj, i: (int)t.Mk, o: t);
                        break;
                    }
                case ILOpCode.Box:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop();
                        // Generic code boxes values of a type parameter that may turn out to be a
                        // class. A reference is already an object, so no instruction is needed and
                        // only the tracked kind is renewed.
                        if (t.Stack != StackKind.O) Emit(Op.Box, i: (int)t.Mk, o: t);
                        Push(StackKind.O);
                        break;
                    }
                case ILOpCode.Unbox_any:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop();
                        // The mirror of box: for a reference type unbox.any means a cast, and for
                        // a value type it copies the value out of the box.
                        Emit(t.Stack == StackKind.O ? Op.CastClass : Op.UnboxAny, i: (int)t.Mk, o: t);
                        Push(t.Stack);
                        break;
                    }
                case ILOpCode.Unbox:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop();
                        Emit(Op.Unbox, i: (int)t.Mk, o: t);
                        Push(StackKind.P);
                        break;
                    }
                case ILOpCode.Castclass:
                case ILOpCode.Isinst:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Pop();
                        Emit(opc == ILOpCode.Castclass ? Op.CastClass : Op.IsInst, o: t);
                        Push(StackKind.O);
                        break;
                    }
                case ILOpCode.Ldtoken:
                    {
                        var h = Token(ref reader);
                        // A member reference can name a field or a method, and its handle kind
                        // does not say which, so the guard looks it up. Method tokens fall to the
                        // last arm and are refused.
                        object tok = h.Kind switch
                        {
                            HandleKind.FieldDefinition or HandleKind.MemberReference when Resolving(() => IsFieldToken(h)) => ResolveField(h, ctx),
                            HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => ResolveType(h, ctx),
                            _ => throw Unsupported("ldtoken of a method"),
                        };
                        // Host types and fields are turned into the real runtime handles that host
                        // code expects. A script type or field has no such handle and stays the
                        // domain's own object.
                        if (tok is DomainType { IsHostType: true } ht) tok = ht.ReflectionType.TypeHandle;
                        else if (tok is FieldInfo fi) tok = fi.FieldHandle;
                        Emit(Op.LdToken, o: tok);
                        Push(StackKind.V);
                        break;
                    }
                case ILOpCode.Sizeof:
                    {
                        var t = ResolveType(Token(ref reader), ctx);
                        Emit(Op.SizeOf, i: SizeOf(t));
                        Push(StackKind.I4);
                        break;
                    }
                case ILOpCode.Throw: Pop(); Emit(Op.Throw); fallsThrough = false; break;
                // A rethrow names no exception: it is read from the hidden slot of the nearest
                // catch handler around this offset. In nested handlers the inner one wins.
                case ILOpCode.Rethrow: Emit(Op.Rethrow, i: ClauseSlot(Innermost(offset, ExceptionRegionKind.Catch, false))); fallsThrough = false; break;
                // A kind of null makes the search accept both finally and fault handlers, since
                // the same opcode ends either.
                case ILOpCode.Endfinally: Emit(Op.EndFinally, i: ClauseSlot(Innermost(offset, null, false))); fallsThrough = false; break;
                case ILOpCode.Endfilter:
                    {
                        Pop();
                        int c = Innermost(offset, ExceptionRegionKind.Filter, true);
                        Emit(Op.EndFilter, i: ClauseSlot(c), l: c);
                        fallsThrough = false;
                        break;
                    }
                case ILOpCode.Leave:
                case ILOpCode.Leave_s:
                    {
                        int d = opc == ILOpCode.Leave ? reader.ReadInt32() : reader.ReadSByte();
                        int target = reader.Offset + d;
                        // Leaving runs a finally block when the instruction lies inside its try
                        // range and the target outside. For a try of 5 to 20, a leave at 10 to
                        // offset 30 runs it and one to offset 15 does not. The region order is
                        // kept, and the file format lists inner blocks before outer ones.
                        var fin = Enumerable.Range(0, regions.Length)
                            .Where(i => regions[i].Kind == ExceptionRegionKind.Finally && In(offset, regions[i]) && !In(target, regions[i])).ToArray();
                        var finallies = fin.Select(i => regions[i].HandlerOffset).ToArray();
                        // A leave discards whatever is on the stack, so the state saved for its
                        // target must be empty too. Clearing has to come before SaveState.
                        st.Clear();
                        prod.Clear();
                        SaveState(target);
                        // A loop may also turn through a leave (a retry around a try block).
                        if (target <= offset) Emit(Op.Poll);
                        fixups.Add((code.Count, target));
                        Emit(Op.Leave, o: finallies.Length == 0 ? null : new LeaveInfo(finallies, fin.Select(ClauseSlot).ToArray()));
                        fallsThrough = false;
                        break;
                    }
                case ILOpCode.Jmp: throw Unsupported("jmp");
                case ILOpCode.Calli: throw Unsupported("calli (an indirect call through a function pointer)");
                case ILOpCode.Localloc:
                    // stackalloc: a buffer of the interpreter's own, which a span then takes over.
                    if (st.Count != 1) throw Unsupported("localloc with other values on the evaluation stack");
                    Pop();
                    Emit(Op.LocAlloc);
                    // The mark makes this one of the few pointers Arith will add an offset to.
                    Push(StackKind.P, BufferPointer);
                    break;
                case ILOpCode.Cpblk: Pop(); Pop(); Pop(); Emit(Op.CpBlk); break;
                case ILOpCode.Initblk: Pop(); Pop(); Pop(); Emit(Op.InitBlk); break;
                case ILOpCode.Arglist: throw Unsupported("arglist (varargs)");
                case ILOpCode.Mkrefany: case ILOpCode.Refanyval: case ILOpCode.Refanytype: throw Unsupported("typed references");
                default: throw Unsupported("the opcode 0x" + op.ToString("X"));
            }
            // A constrained prefix belongs to the one instruction after it. The prefix cases
            // 'continue' past this line, so the type survives them and nothing else.
            constrained = null;
        }
        // Gives the end of the method an index, that of the FellOff emitted below. Try and handler
        // ranges may end exactly here, and Finish looks their ends up with Target.
        map[il.Length] = code.Count;
        // Running off the end of the method lands here rather than past the array.
        offset = il.Length;
        Emit(Op.FellOff);
        Finish(body);
    }

    /// <summary>The innermost clause whose handler (or filter) holds the offset.</summary>
    int Innermost(int off, ExceptionRegionKind? kind, bool filter)
    {
        // Picks the smallest range that holds the offset. With handlers of 10 to 50 and 20 to 30,
        // offset 25 lies in both, and the second wins with size 10 against 40.
        int best = -1, size = int.MaxValue;
        for (int i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            if (kind != null && r.Kind != kind) continue;
            if (kind == null && r.Kind is not (ExceptionRegionKind.Finally or ExceptionRegionKind.Fault)) continue;
            int start = filter ? r.FilterOffset : r.HandlerOffset;
            // A filter's code runs from its own start up to its handler, so the handler's start
            // serves as the filter's end.
            int end = filter ? r.HandlerOffset : r.HandlerOffset + r.HandlerLength;
            if (off >= start && off < end && end - start < size) { best = i; size = end - start; }
        }
        if (best < 0) throw Unsupported("an exception-handling instruction outside its handler");
        return best;
    }

    /// <summary>Each clause owns one hidden slot after the locals: the caught exception or a finally's continuation.</summary>
    int ClauseSlot(int clause) => args.Length + locals.Length + clause;

    /// <summary>
    /// Tests the try range only, not the handler. The end is exclusive, so the first instruction
    /// after the block is outside.
    /// </summary>
    static bool In(int off, ExceptionRegion r) => off >= r.TryOffset && off < r.TryOffset + r.TryLength;

    bool IsFieldToken(EntityHandle h)
    {
        if (h.Kind == HandleKind.FieldDefinition) return true;
        // One member reference table serves both fields and methods; the kind comes from the
        // signature it points to.
        var mr = module.Md.GetMemberReference((MemberReferenceHandle)h);
        return mr.GetKind() == MemberReferenceKind.Field;
    }

    /// <summary>
    /// Evaluated while decoding, so sizeof becomes a constant in the code. Native integers and
    /// references count as eight bytes whatever the host process uses.
    /// </summary>
    static int SizeOf(DomainType t) => t.Mk switch
    {
        Mk.Bool or Mk.I1 or Mk.U1 => 1,
        Mk.Char or Mk.I2 or Mk.U2 => 2,
        Mk.I4 or Mk.U4 or Mk.R4 => 4,
        Mk.I8 or Mk.U8 or Mk.R8 or Mk.I or Mk.U or Mk.Obj => 8,
        // The managed size, which is what sizeof means in IL (the marshalled size differs for bool and char fields).
        Mk.HostStruct => System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(t.ReflectionType.TypeHandle),
        _ => 8,
    };

    /// <summary>
    /// The steps are in a fixed order. Entry copies are decided before inlining, code is inserted
    /// before any target is patched, and patching comes before fusing and Verify, which look at the
    /// final array. Code is published last.
    /// </summary>
    void Finish(MethodBodyBlock body)
    {
        // Callers pass struct values without a copy, so an argument may be the very value 'this' or another pointer
        // designates: a method that writes through a pointer copies its struct arguments on entry.
        if (code.Exists(c => c.Op is Op.StFldP or Op.StObj or Op.InitObj or Op.CpObj or Op.StInd))
            for (int n = method.IsStatic ? 0 : 1; n < args.Length; n++)
                if (args[n].Mk is Mk.ScriptStruct or Mk.HostStruct) argCopies.Add(n);
        // Taken before the next call inlines other methods into this one and before the entry
        // copies go in, so callers are offered this method's own plain instructions, with their
        // branches not yet patched.
        method.InlineBody = Inliner.BodyOf(method, code, locals.Length + regions.Length + argCopies.Count);
        // The first slot number that is free after the arguments, the locals and the clause slots.
        // Inlined callees get their slots from here on, and 'added' says how many they took.
        int hidden = args.Length + locals.Length + regions.Length;
        var (added, depth) = Inliner.Run(method, code, fixups, switchFixups, map, regions, hidden);
        // Inlined code runs on this method's stack, so its extra depth is added to what Run
        // measured.
        maxDepth += depth;
        if (argCopies.Count > 0)
        {
            var pro = argCopies.Order().Select(n => new Instr { Op = Op.CloneSlot, I = n }).ToList();
            // The copies go in front of everything and all recorded indices move up. With two
            // copies, offset 0 maps to 2 instead of 0, so a loop back to the first instruction
            // skips the prologue and arguments are copied once per call.
            code.InsertRange(0, pro);
            // Everything recorded by instruction index moves with the code: the map and the branches to patch.
            for (int i = 0; i < map.Length; i++) if (map[i] >= 0) map[i] += pro.Count;
            for (int i = 0; i < fixups.Count; i++) fixups[i] = (fixups[i].at + pro.Count, fixups[i].il);
            for (int i = 0; i < switchFixups.Count; i++) switchFixups[i] = (switchFixups[i].at + pro.Count, switchFixups[i].il);
        }
        var arr = code.ToArray();
        // From here on no instruction may be inserted or removed: branch operands are now plain
        // indices into arr.
        foreach (var (at, il) in fixups) arr[at].I = Target(il);
        foreach (var (at, il) in switchFixups) arr[at].O = il.Select(Target).ToArray();
        // Methods with exception regions are not tried as tiny bodies.
        if (regions.Length == 0) method.Tiny = TinyBody.Match(method, arr);
        // Cold code (boot code, run once) keeps the plain instructions; Tiers fuses it once it gets hot.
        method.HotCountdown = Tiers.StartCount(domain);
        // A count of zero means the method is treated as hot from the start, so it is fused right
        // away and marked, rather than waiting for the countdown.
        if (method.HotCountdown == 0)
        {
            Fuse.Run(arr);
            method.Fused = true;
        }
        // Converts the offsets inside each LeaveInfo in place, so this loop may run only once: a
        // second pass would take indices for IL offsets.
        for (int i = 0; i < arr.Length; i++)
            if (arr[i].O is LeaveInfo li)
                for (int k = 0; k < li.Handlers.Length; k++) li.Handlers[k] = Target(li.Handlers[k]);
        // Built in region order. That keeps a clause's position equal to its region number, which
        // ClauseSlot used when it handed out slots for rethrow, endfinally and endfilter.
        var clauses = new List<ExceptionClause>();
        foreach (var r in regions)
        {
            clauses.Add(new ExceptionClause
            {
                Kind = r.Kind switch
                {
                    ExceptionRegionKind.Catch => ClauseKind.Catch,
                    ExceptionRegionKind.Filter => ClauseKind.Filter,
                    ExceptionRegionKind.Finally => ClauseKind.Finally,
                    _ => ClauseKind.Fault,
                },
                TryStart = Target(r.TryOffset),
                TryEnd = Target(r.TryOffset + r.TryLength),
                HandlerStart = Target(r.HandlerOffset),
                HandlerEnd = Target(r.HandlerOffset + r.HandlerLength),
                FilterStart = r.Kind == ExceptionRegionKind.Filter ? Target(r.FilterOffset) : -1,
                CatchType = r.Kind == ExceptionRegionKind.Catch ? ResolveType(r.CatchType, ctx) : null,
            });
        }
        var ils = new int[arr.Length];
        for (int i = 0, k = 0; i < map.Length; i++)
            if (map[i] >= 0) for (; k <= map[i] && k < arr.Length; k++) ils[k] = i;
        // Instructions emitted after the last mapped offset belong to it.
        method.IlOffsets = ils;
        method.Clauses = [.. clauses];
        // Must give the same slot numbers that Run already put into the instructions; both go
        // through ClauseSlot with the same index.
        for (int i = 0; i < clauses.Count; i++) clauses[i].Slot = ClauseSlot(i);
        // Hidden slots count as locals: the declared ones, one per exception region, and those the
        // inliner added. Arguments are counted apart, as the sums below show.
        method.LocalCount = locals.Length + regions.Length + added;
        method.MaxStack = maxDepth + 4;
        method.LocalTypes = locals;
        Fuse.Leaves(arr, method.ArgCount + method.LocalCount);
        // Needs IlOffsets to be set already, since it reports the IL offset of a bad instruction.
        Verify(method, arr, args.Length + method.LocalCount);
        // Must stay the last store. Decode's unlocked read takes a non-null Code as proof that
        // every other field of the method is ready.
        Volatile.Write(ref method.Code, arr);
    }

    /// <summary>In the checked build: every slot and branch target of the decoded code lies inside the method, and every
    /// head's covered instructions too (the operand kinds come from the op table).</summary>
    [System.Diagnostics.Conditional("KESTO_CHECKED")]
    internal static void Verify(ScriptMethod method, Instr[] arr, int slots)
    {
        for (int i = 0; i < arr.Length; i++)
        {
            var c = arr[i];
            var info = OpTable.Info(c.Op);
            // The unsigned cast catches negative targets with the same comparison, as -1 becomes
            // 4294967295. The length test makes sure a fused head does not cover instructions past
            // the end.
            bool bad = c.Op == Op.Switch && ((int[])c.O!).Any(t => (uint)t >= (uint)arr.Length) || i + OpTable.LengthOf(c) > arr.Length;
            // The operand kinds decide the limit: slots against the slot count, targets against
            // the code length. As with the switch, the unsigned cast turns a negative value into a
            // huge one that fails the test.
            foreach (var o in info.Operands)
                bad |= o.Kind == OperandKind.Slot && (ulong)o.Read(c) >= (ulong)slots || o.Kind == OperandKind.Target && (ulong)o.Read(c) >= (ulong)arr.Length;
            if (bad)
                throw new InterpreterFaultException(method.ToString(), i < method.IlOffsets.Length ? method.IlOffsets[i] : 0,
                    "the decoder made " + OpTable.Format(c) + " at instruction " + i + " of " + arr.Length + " with " + slots + " slots");
        }
    }

    int Target(int il)
    {
        // Refuses offsets outside the map and those where no instruction starts, which still hold
        // -1. The offset il.Length passes and leads to FellOff.
        if (il < 0 || il >= map.Length || map[il] < 0)
        {
            // Makes the error name the bad target; by this stage 'offset' would otherwise point at
            // the end of the method.
            offset = il;
            throw Unsupported("a branch into the middle of an instruction or out of the method");
        }
        return map[il];
    }

    EntityHandle Token(ref BlobReader r)
    {
        // A token whose table number is not that of an entity makes the library throw
        // ArgumentException. It is turned into an Unsupported error here, with the raw value in
        // the message.
        int tok = r.ReadInt32();
        try { return MetadataTokens.EntityHandle(tok); }
        catch (ArgumentException) { throw Unsupported("a damaged token 0x" + tok.ToString("X8")); }
    }

    // ---- stack bookkeeping ----
    void Push(StackKind k, int producer = -1)
    {
        // Lets callers push a method's return kind without first asking whether it returns
        // anything.
        if (k == StackKind.Void) return;
        st.Add(k);
        prod.Add(producer);
        // Tracks the high mark, from which the size of the runtime stack is set. Code that needs
        // more room at run time than Push shows must be added to maxDepth by hand, as Finish does
        // for inlined code.
        if (st.Count > maxDepth) maxDepth = st.Count;
    }

    StackKind Pop()
    {
        // Damaged IL can pop more than it pushed. This is caught while decoding.
        if (st.Count == 0) throw Unsupported("an evaluation stack underflow");
        var k = st[^1];
        st.RemoveAt(st.Count - 1);
        prod.RemoveAt(prod.Count - 1);
        return k;
    }

    /// <summary>
    /// The load that produced the entry 'depth' places below the top: 0 is the top itself. Gives -1
    /// when the stack is too short, so it can be asked before Pop has checked for underflow.
    /// </summary>
    int TopProducer(int depth) => prod.Count > depth ? prod[prod.Count - 1 - depth] : -1;

    /// <summary>The value is consumed where a copy is not needed: load it without copying.</summary>
    void Demote(int producer, bool returning = false)
    {
        // Negative covers both an entry without a known load and the buffer pointer mark. A pinned
        // load has another user who relies on the copy.
        if (producer < 0 || pinned.Contains(producer)) return;
        // The value stays shared with its variable, so nothing between the load and its use may change that in place.
        if (!Quiet(producer + 1)) return;
        var c = code[producer];
        var op = c.Op switch
        {
            Op.LdLocV when !returning || c.I >= args.Length => Op.LdLoc,
            Op.LdFldV when !returning => Op.LdFld,
            Op.LdFldPV when !returning => Op.LdFldP,
            Op.LdElemV when !returning => Op.LdElem,
            Op.LdSFldV when !returning => Op.LdSFld,
            _ => c.Op,
        };
        c.Op = op;
        code[producer] = c;
    }
    /// <summary>Whether the instructions from 'from' on cannot change a struct value in place (no store through a pointer,
    /// no call that might make one).</summary>
    bool Quiet(int from)
    {
        // Looks at everything emitted after the load, which includes the code for later arguments.
        // For a call f(s, g()) the load of s keeps its copy unless g is known to store nothing.
        for (int i = from; i < code.Count; i++)
        {
            var c = code[i];
            // Two arms depend on the order of the Op enum: everything up to Pop, and the block
            // from AddI4 to CltUnR. An operation that stores through a pointer must not be placed
            // inside those ranges. Operations not listed count as unsafe to pass.
            bool quiet = c.Op switch
            {
                <= Op.Pop or (>= Op.AddI4 and <= Op.CltUnR) => true,
                Op.LdFld or Op.LdFldV or Op.LdFldP or Op.LdFldPV or Op.LdFldA or Op.LdFldAP or Op.LdSFld or Op.LdSFldV or Op.LdSFldA => true,
                Op.NewSimple or Op.LdLen or Op.LdElem or Op.LdElemV or Op.LdElemA or Op.Box or Op.LdToken or Op.SizeOf or Op.LdFtn or Op.Poll => true,
                // A call the inliner copies in whole, whose body stores nothing.
                Op.Call => c.I == 0 && c.O is ScriptMethod callee && StoresNothing(callee),
                _ => false,
            };
            if (!quiet) return false;
        }
        return true;
    }

    bool StoresNothing(ScriptMethod callee)
    {
        // A method being decoded has no finished body to look at, so recursion, direct or through
        // other methods, is answered with "may store" and the copy stays.
        if (callee == method || callee.Decoding) return false;
        if (callee.Code == null && callee.DecodeError == null)
        {
            // A callee that cannot be decoded must not fail its caller, which may not even reach
            // the call. The error is remembered in the callee and comes up when it is decoded for
            // real.
            try { Decode(callee); }
            catch (Exception) { return false; }
        }
        // Needs a body the inliner would copy, since only its instructions can be looked through.
        // A field store in it is enough to keep the caller's copy.
        return callee.Code != null && callee.InlineBody is { } b && !Array.Exists(b, x => x.Op is Op.StFld or Op.StFldP);
    }

    /// <summary>
    /// Returns the top kind without removing it, with the same underflow check as Pop.
    /// </summary>
    StackKind Peek() => st.Count == 0 ? throw Unsupported("an evaluation stack underflow") : st[^1];
    void Emit(Op op, int i = 0, long l = 0, object? o = null) { code.Add(new Instr { Op = op, I = i, L = l, O = o }); }

    /// <summary>
    /// Records the stack a jump brings to its target. Call it after the jump's own operands are
    /// popped. The first path to arrive sets the kinds; later ones are compared by height alone.
    /// </summary>
    void SaveState(int il)
    {
        // A value that lives on across a branch may be used on either path: keep its copy.
        foreach (var p in prod) if (p >= 0) pinned.Add(p);
        // The stack must have one height wherever paths meet: slots are addressed without bounds checks.
        if (states.TryGetValue(il, out var known)) { if (known.Length != st.Count) throw Unsupported("an evaluation stack of different heights where paths meet"); }
        else states[il] = [.. st];
        // A backward target is already decoded, so its height at that time is compared too.
        // Without this, a loop could leave a value behind on every round and outgrow the stack
        // reserved for it.
        if (il <= offset && heights.TryGetValue(il, out var h) && h != st.Count) throw Unsupported("an evaluation stack of different heights where paths meet");
    }

    void Branch(Op op, int delta, ref BlobReader reader)
    {
        // The distance counts from the end of the instruction, and the reader already stands there
        // as the operand has been read. An operand of -12 read up to offset 20 leads to 8.
        int target = reader.Offset + delta;
        // A jump back, or to itself, closes a loop, so it gets a Poll in front. The fixup index is
        // taken afterwards and therefore points at the branch.
        if (target <= offset) Emit(Op.Poll);
        SaveState(target);
        fixups.Add((code.Count, target));
        Emit(op);
    }

    // ---- slots ----
    DomainType SlotType(int n, bool arg)
    {
        // The unsigned comparison also refuses negative numbers. Slot itself checks nothing, so go
        // through here before using a number read from the IL.
        var arr = arg ? args : locals;
        if ((uint)n >= (uint)arr.Length) throw Unsupported((arg ? "argument " : "local ") + n + " out of range");
        return arr[n];
    }
    /// <summary>
    /// Arguments and locals share one frame, arguments first. With two arguments, local 1 is slot
    /// 3.
    /// </summary>
    int Slot(int n, bool arg) => arg ? n : args.Length + n;

    void LdSlot(int n, bool arg)
    {
        var t = SlotType(n, arg);
        // Structs are values in the language but shared objects at run time, so they are loaded
        // with a copying operation. Its index is noted as the producer, and Demote can later turn
        // it into a plain load if the user needs no copy.
        bool v = t.Mk is Mk.ScriptStruct or Mk.HostStruct;
        Emit(v ? Op.LdLocV : Op.LdLoc, i: Slot(n, arg));
        Push(t.Stack, v ? code.Count - 1 : -1);
    }

    // L = 1 marks a store to a local with nothing left on the stack: no pending load can still see the old value.
    void StSlot(int n, bool arg) { SlotType(n, arg); Pop(); Emit(Op.StLoc, i: Slot(n, arg), l: !arg && st.Count == 0 ? 1 : 0); }
    void LdSlotA(int n, bool arg)
    {
        var t = SlotType(n, arg);
        // A struct argument whose address is taken may be changed through it: the method copies it on entry.
        if (arg && t.Mk is Mk.ScriptStruct or Mk.HostStruct) argCopies.Add(n);
        Emit(Op.LdLocA, i: Slot(n, arg));
        Push(StackKind.P);
    }

    void LdInd(Mk k) { Pop(); Emit(Op.LdInd, i: (int)k); Push(Marshal.StackOf(k)); }
    void StInd(Mk k) { Pop(); Pop(); Emit(Op.StInd, i: (int)k); }

    void LdElem(Mk k, DomainType? t)
    {
        Pop(); Pop();
        // As for slots, a struct element is copied when loaded, and the load is noted so that a
        // reader of one field can drop the copy.
        bool v = k is Mk.ScriptStruct or Mk.HostStruct;
        Emit(v ? Op.LdElemV : Op.LdElem, i: (int)k, o: t);
        Push(Marshal.StackOf(k), v ? code.Count - 1 : -1);
    }

    void StElem(Mk k, DomainType? t) { Pop(); Pop(); Pop(); Emit(Op.StElem, i: (int)k, o: t); }

    // ---- arithmetic ----
    static bool IsFloat(StackKind k) => k is StackKind.R4 or StackKind.R8;

    // The producer mark of a pointer into a stackalloc buffer or field data: the only pointers offsets may be added to.
    const int BufferPointer = -2;

    void Arith(Op i4, Op i8, Op? r4, Op? r8)
    {
        // The producers must be read before the pops remove them. The top entry is the right
        // operand b.
        int pb = TopProducer(0), pa = TopProducer(1);
        var b = Pop();
        var a = Pop();
        if (IsFloat(a) || IsFloat(b))
        {
            if (r8 == null) throw Unsupported("an integer operation on floating-point values");
            // Single precision needs both operands to be R4. With one R8 the double operation runs
            // and the result is R8.
            bool single = a == StackKind.R4 && b == StackKind.R4;
            Emit(single ? r4!.Value : r8.Value);
            Push(single ? StackKind.R4 : StackKind.R8);
            return;
        }
        // An offset into a stackalloc buffer (how its initialiser writes it); other pointer arithmetic stays refused.
        if (i4 == Op.AddI4 && (a == StackKind.P ? pa : pb) == BufferPointer && (a == StackKind.P) != (b == StackKind.P)
            && (a == StackKind.P ? b : a) is StackKind.I4 or StackKind.I)
        {
            // The two forms tell on which side the pointer was. The result keeps the mark, so
            // offsets can be added one after another.
            Emit(a == StackKind.P ? Op.AddP : Op.AddPRev);
            Push(StackKind.P, BufferPointer);
            return;
        }
        if (a == StackKind.P || b == StackKind.P) throw Unsupported("pointer arithmetic");
        if (a is StackKind.O or StackKind.V || b is StackKind.O or StackKind.V) throw Unsupported("arithmetic on object references");
        if (a == StackKind.I4 && b == StackKind.I4) { Emit(i4); Push(StackKind.I4); return; }
        Emit(i8);
        // Anything but two I4 operands uses the 64-bit operation. An I4 with a native integer
        // gives a native integer; an I8 on either side gives I8.
        Push(a == StackKind.I8 || b == StackKind.I8 ? StackKind.I8 : StackKind.I);
    }

    void Shift(Op i4, Op i8)
    {
        // The shift count is popped unseen: the value alone decides the width and the kind of the
        // result.
        Pop();
        var a = Pop();
        Emit(a == StackKind.I4 ? i4 : i8);
        Push(a);
    }

    void Convert(Op op, Mk target, bool unsignedFloat = false)
    {
        var src = Pop();
        // The class of the source, passed in L: 0 for 32-bit integers, 1 for 64-bit and native
        // ones, 2 for floating point. A conv.i8 of an I4 thus carries I8 as the target and 0 as
        // the source.
        long cls = src switch { StackKind.I4 => 0, StackKind.I8 or StackKind.I => 1, StackKind.R4 or StackKind.R8 => 2, _ => 1 };
        if (src is StackKind.O or StackKind.P && op == Op.Conv && target is Mk.I or Mk.U)
        {
            // A pointer converted to a native integer keeps its identity (used for fixed buffers); treat as no-op.
            Push(src);
            return;
        }
        Emit(op, i: (int)target, l: cls);
        // The stack has no kinds below 32 bits, so byte, short and 32-bit targets all come out as
        // I4. The narrowing is done by the operation.
        Push(target switch
        {
            Mk.I8 or Mk.U8 => StackKind.I8,
            Mk.I or Mk.U => StackKind.I,
            Mk.R4 => StackKind.R4,
            Mk.R8 => StackKind.R8,
            _ => StackKind.I4,
        });
    }

    static bool IsRef(StackKind k) => k is StackKind.O or StackKind.V;

    /// <summary>
    /// Here 'which' is 0 ceq, 1 cgt, 2 cgt.un, 3 clt, 4 clt.un. The tests run from the most special
    /// kinds to plain integers. The operand order is kept: a was pushed first.
    /// </summary>
    void Compare(int which)
    {
        var b = Pop();
        var a = Pop();
        Push(StackKind.I4);
        if (IsFloat(a) || IsFloat(b)) { Emit(which switch { 0 => Op.CeqR, 1 => Op.CgtR, 2 => Op.CgtUnR, 3 => Op.CltR, _ => Op.CltUnR }); return; }
        if (a == StackKind.P || b == StackKind.P) { if (which == 0) { Emit(Op.CeqP); return; } throw Unsupported("ordering of managed pointers"); }
        if (IsRef(a) || IsRef(b))
        {
            if (which == 0) { Emit(Op.CeqO); return; }
            // Compilers write "x != null" as a cgt.un against null, so this one ordering of
            // references has to work.
            if (which == 2) { Emit(Op.CgtUnO); return; }
            throw Unsupported("ordering of object references");
        }
        // Width matters for the unsigned orderings: -1 is 4294967295 as 32 bits but a far larger
        // number as 64. Equality and signed order use one operation for both widths.
        bool wide = a != StackKind.I4 || b != StackKind.I4;
        Emit(which switch
        {
            0 => Op.CeqI,
            1 => Op.CgtI,
            2 => wide ? Op.CgtUnI8 : Op.CgtUnI4,
            3 => Op.CltI,
            _ => wide ? Op.CltUnI8 : Op.CltUnI4,
        });
    }

    // beq, bge, bgt, ble, blt, bne.un, bge.un, bgt.un, ble.un, blt.un
    void CondBranch(int which, int delta, ref BlobReader reader)
    {
        var b = Pop();
        var a = Pop();
        bool fl = IsFloat(a) || IsFloat(b);
        bool obj = IsRef(a) || IsRef(b) || a == StackKind.P || b == StackKind.P;
        bool wide = a != StackKind.I4 || b != StackKind.I4;
        // Signed and equality branches on integers are one instruction. The unsigned ones, 6 to 9,
        // go the longer way below.
        if (!fl && !obj && which <= 5)
        {
            Branch(which switch { 0 => Op.BeqI, 1 => Op.BgeI, 2 => Op.BgtI, 3 => Op.BleI, 4 => Op.BltI, _ => Op.BneI }, delta, ref reader);
            return;
        }
        // Object equality also has a single instruction. Pointers are left out, as they are
        // compared with CeqP.
        if (obj && (which == 0 || which == 5) && a != StackKind.P && b != StackKind.P)
        {
            Branch(which == 0 ? Op.BeqO : Op.BneO, delta, ref reader);
            return;
        }
        // What remains becomes two instructions, a comparison that leaves 0 or 1 and a branch on
        // it. 'onTrue' says which result takes the branch, since some conditions exist only as the
        // opposite comparison.
        Op cmp; bool onTrue;
        // The opposite comparison must treat NaN the other way round. For bge the test is "less or
        // unordered" and the branch is taken on false, so a NaN does not branch; bge.un uses the
        // plain "less", which is false for NaN, and does branch.
        if (fl)
        {
            (cmp, onTrue) = which switch
            {
                0 => (Op.CeqR, true),
                1 => (Op.CltUnR, false),
                2 => (Op.CgtR, true),
                3 => (Op.CgtUnR, false),
                4 => (Op.CltR, true),
                5 => (Op.CeqR, false),
                6 => (Op.CltR, false),
                7 => (Op.CgtUnR, true),
                8 => (Op.CgtR, false),
                _ => (Op.CltUnR, true),
            };
        }
        else if (obj)
        {
            (cmp, onTrue) = which switch
            {
                0 => (Op.CeqP, true),
                5 => (Op.CeqP, false),
                7 => (Op.CgtUnO, true),
                _ => throw Unsupported("ordering of object references"),
            };
        }
        else
        {
            // The opposites are simple for integers: bge.un is "not below". For 5 and 5 the
            // comparison gives 0, and the branch on false is taken.
            var cgtUn = wide ? Op.CgtUnI8 : Op.CgtUnI4;
            var cltUn = wide ? Op.CltUnI8 : Op.CltUnI4;
            (cmp, onTrue) = which switch
            {
                6 => (cltUn, false),
                7 => (cgtUn, true),
                8 => (cgtUn, false),
                _ => (cltUn, true),
            };
        }
        // The comparison's result is not pushed on the tracked stack, because the branch consumes
        // it at once and the state saved for the target must not contain it. It needs no extra
        // depth either, as two operands were just popped.
        Emit(cmp);
        Branch(onTrue ? Op.BrTrueI : Op.BrFalseI, delta, ref reader);
    }

    // ---- fields ----
    void DecodeField(ILOpCode opc, EntityHandle tok)
    {
        var f = ResolveField(tok, ctx);
        // Whether the opcode, not the field, is static. IL may use an instance opcode on a static
        // field, while the reverse is refused below.
        bool isStaticOp = opc is ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld;
        if (f is ScriptField sf)
        {
            var k = sf.FieldType.Mk;
            bool v = k is Mk.ScriptStruct or Mk.HostStruct;
            if (sf.IsStatic)
            {
                if (!isStaticOp) Pop();
                // The address of a field's initial data (what a stackalloc initialiser copies from).
                if (opc == ILOpCode.Ldsflda && sf.RvaSize() is int size and > 0)
                {
                    Emit(Op.LdRva, o: Resolving(() => sf.RvaData(size)));
                    // Field data carries the same mark as a stackalloc buffer, so an offset can be
                    // added to reach the later parts of the data.
                    Push(StackKind.P, BufferPointer);
                    return;
                }
                var sr = new StaticRef(sf.DeclaringType, sf.Slot);
                // A field without a slot is a constant that exists in metadata only; compilers put
                // its value into the code instead of reading it.
                if (sf.Slot < 0) throw Unsupported("access to a literal field");
                switch (opc)
                {
                    case ILOpCode.Ldsfld: case ILOpCode.Ldfld: Emit(v ? Op.LdSFldV : Op.LdSFld, o: sr); Push(sf.FieldType.Stack, v ? code.Count - 1 : -1); break;
                    case ILOpCode.Ldsflda: case ILOpCode.Ldflda: Emit(Op.LdSFldA, o: sr); Push(StackKind.P); break;
                    default: Pop(); Emit(Op.StSFld, o: sr); break;
                }
                return;
            }
            if (isStaticOp) throw Unsupported("a static access to an instance field");
            switch (opc)
            {
                case ILOpCode.Ldfld:
                    {
                        // Reading a field of a struct value needs no copy of the value.
                        if (st.Count > 0 && st[^1] == StackKind.V) Demote(TopProducer(0));
                        var objKind = Pop();
                        // Four forms, from two questions: whether the object is reached through a
                        // pointer, and whether the field is itself a struct that must be copied. A
                        // struct field's load is noted as producer, so in a.b.c the copy of b can
                        // be dropped.
                        Emit(objKind == StackKind.P ? (v ? Op.LdFldPV : Op.LdFldP) : (v ? Op.LdFldV : Op.LdFld), i: sf.Slot, o: sf.DeclaringType);
                        Push(sf.FieldType.Stack, v ? code.Count - 1 : -1);
                        break;
                    }
                case ILOpCode.Ldflda:
                    {
                        // The load below is not demoted here: an address may be written through,
                        // and the write must not reach the variable the value came from.
                        var objKind = Pop();
                        Emit(objKind == StackKind.P ? Op.LdFldAP : Op.LdFldA, i: sf.Slot, o: sf.DeclaringType);
                        Push(StackKind.P);
                        break;
                    }
                default:
                    {
                        // The value to store is on top, the object beneath. The value's load keeps
                        // its copy, as the field would otherwise share a struct with the variable
                        // it was read from.
                        Pop();
                        var objKind = Pop();
                        Emit(objKind == StackKind.P ? Op.StFldP : Op.StFld, i: sf.Slot, o: sf.DeclaringType);
                        break;
                    }
            }
            return;
        }
        var fi = (FieldInfo)f;
        // Looks up the field's binding once, while decoding, so the instruction carries everything
        // needed to reach the field.
        var hf = Resolving(() => new HostField(fi, domain.FindFieldBinding(fi)));
        var stk = Marshal.StackOf(hf.Kind);
        if (fi.IsStatic)
        {
            if (!isStaticOp) Pop();
            switch (opc)
            {
                case ILOpCode.Ldsfld: case ILOpCode.Ldfld: Emit(Op.LdSFldHost, o: hf); Push(stk); break;
                case ILOpCode.Ldsflda: case ILOpCode.Ldflda: Emit(Op.LdSFldAHost, o: hf); Push(StackKind.P); break;
                default: Pop(); Emit(Op.StSFldHost, o: hf); break;
            }
            return;
        }
        switch (opc)
        {
            case ILOpCode.Ldfld: Pop(); Emit(Op.LdFldHost, o: hf); Push(stk); break;
            case ILOpCode.Ldflda: Pop(); Emit(Op.LdFldAHost, o: hf); Push(StackKind.P); break;
            default: Pop(); Pop(); Emit(Op.StFldHost, o: hf); break;
        }
    }


    // ---- calls ----
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trim.HostMembers)]
    void DecodeCall(ILOpCode opc, EntityHandle tok, DomainType? constrained)
    {
        // Script methods are settled first and return early. Host methods then try, in order, a
        // redirection handler, a delegate call and a plain host call. In each case the pops must
        // match what the chosen operation takes, and the push what it leaves.
        var target = ResolveMethod(tok, ctx);
        if (target is ScriptMethod sm)
        {
            if (sm.IsGenericDefinition) throw Unsupported("a call of an open generic method");
            var owner = sm.DeclaringType;
            if (owner.IsDelegate)
            {
                // A delegate constructor takes the target object and the function pointer. A
                // delegate type declared by the script is represented by a host delegate type of
                // the same shape.
                if (opc == ILOpCode.Newobj) { Pop(); Pop(); Emit(Op.NewDelegate, o: new DelegateSite(Resolving(() => DelegateShapes.HostTypeFor(owner)))); Push(StackKind.O); return; }
                if (sm.Name == "Invoke")
                {
                    for (int i = 0; i < sm.ArgCount; i++) Pop();
                    var shape = Resolving(() => DelegateShapes.HostTypeFor(owner));
                    Emit(Op.CallDelegate, i: sm.ArgCount, o: new HostSite(shape.GetMethod("Invoke")!, null, false));
                    Push(sm.ReturnType.Stack);
                    return;
                }
                throw Unsupported("the delegate method " + sm.Name);
            }
            if (opc == ILOpCode.Newobj)
            {
                // Counts parameters, not arguments: with newobj the new object is not on the stack
                // yet. Struct arguments need no copy, as the constructor clones those it could
                // change.
                for (int i = 0; i < sm.ParamTypes.Length; i++) { Demote(TopProducer(0)); Pop(); }
                // A constructor that creates its own type is still being decoded, so it is not
                // matched against itself.
                var simple = sm == method ? null : SimpleCtor.Match(sm);
                if (simple != null) Emit(Op.NewSimple, o: simple);
                else Emit(owner.IsValueType ? Op.NewObjV : Op.NewObj, o: sm);
                Push(owner.IsValueType ? StackKind.V : StackKind.O);
                return;
            }
            // A static virtual member called on a type parameter runs that type's implementation (or the default body).
            if (constrained != null && sm.IsStatic) { EmitCall(constrained is ScriptType st ? st.FindOverride(sm) : sm, false); return; }
            // The receiver of a constrained call is a pointer to the value, whatever the type. It
            // must either be passed on as it is or be turned into an object first.
            if (constrained != null)
            {
                // A constrained call on a value type that declares the method passes the pointer on unchanged.
                if (constrained is ScriptType cs && cs.IsStruct)
                {
                    var impl = cs.FindOverride(sm);
                    // The method is the struct's own, so it runs on the original value and its
                    // changes are kept. A method inherited from elsewhere needs an object and goes
                    // through DerefBox.
                    if (impl.DeclaringType == cs) { EmitCall(impl, false); return; }
                }
                // The receiver lies beneath the arguments, so the operation is told how many there
                // are to find it.
                Emit(Op.DerefBox, i: sm.ArgCount, o: constrained);
            }
            EmitCall(sm, opc == ILOpCode.Callvirt);
            return;
        }
        var hm = (HostMethodRef)target;
        var mb = hm.Method;
        if (opc != ILOpCode.Newobj && constrained != null && mb.IsStatic && mb is MethodInfo sv && sv.DeclaringType!.IsInterface)
        {
            // Static interface members have no receiver. The implementation is picked now from the
            // type argument, and clearing 'constrained' keeps DerefBox from being emitted for a
            // pointer that is not there.
            mb = Resolving(() => Interpreter.StaticImplementation(constrained, sv));
            constrained = null;
        }
        // A constructor of a class called on 'this' (a base or chained constructor) initialises an existing
        // object: handlers make new objects, so it keeps the host call.
        bool baseCtor = opc != ILOpCode.Newobj && mb is ConstructorInfo && !mb.DeclaringType!.IsValueType;
        // Looked up before the check for open generics, because a handler may serve a generic
        // method for script types that reflection could not construct.
        var handler = baseCtor ? null : Resolving(() => domain.FindRedirection(mb));
        // Multi-dimensional arrays and element addresses: methods every array type has, served by the interpreter.
        if (handler == null && mb.DeclaringType is { IsArray: true } at && (at.GetArrayRank() > 1 || mb.Name == "Address"))
            handler = ArrayCalls.HandlerFor(mb.Name);
        if (handler == null && (mb.IsGenericMethodDefinition || mb.ContainsGenericParameters))
        {
            EmitRefusal(Unsupported(hm.GenericArgs is { } ga && ga.Any(a => a is ScriptType)
                ? "a call of " + mb.DeclaringType?.Name + "." + mb.Name + " with script type arguments that break its constraints"
                : "a call of an open generic host method " + mb.Name), mb, hm.GenericArgs, opc);
            return;
        }
        var called = new CalledMethod(mb, hm.GenericArgs);
        if (opc != ILOpCode.Newobj && constrained != null)
        {
            if (constrained is ScriptType cs && cs.IsStruct && mb is MethodInfo cmi)
            {
                // A script struct may override a host method, as with ToString. The override is
                // called straight on the pointer, without boxing the value.
                var impl = cs.FindHostOverride(cmi);
                if (impl != null) { EmitCall(impl, false); return; }
            }
            Emit(Op.DerefBox, i: called.ArgumentCount, o: constrained);
        }
        if (handler != null)
        {
            // A constructor called on an address (not newobj) also takes that address.
            int n = opc == ILOpCode.Newobj ? called.ParameterCount : called.ArgumentCount + (mb is ConstructorInfo ? 1 : 0);
            // A binding reads its struct arguments and keeps none of them, so the caller need not copy them.
            bool binding = domain.IsBinding(handler);
            // Demote is called before each Pop, while the argument is still on top. Other handlers
            // may keep what they are given, so for them the copies stay.
            for (int i = 0; i < n; i++) { if (binding) Demote(TopProducer(0)); Pop(); }
            Emit(Op.CallRedirect, i: opc == ILOpCode.Newobj ? 1 : 0, o: new RedirectSite(handler, called));
            if (opc == ILOpCode.Newobj) Push(Marshal.StackOf(Marshal.KindOf(mb.DeclaringType!)));
            else if (mb is MethodInfo rmi && rmi.ReturnType != typeof(void))
                // An open method served for script type arguments returns what its argument says (Enum.Parse<T>).
                Push(rmi.ReturnType is { IsGenericMethodParameter: true } gp && hm.GenericArgs is { } gargs
                    ? gargs[gp.GenericParameterPosition].Stack : Marshal.StackOf(Marshal.KindOf(rmi.ReturnType)));
            return;
        }
        var dt = mb.DeclaringType!;
        // The two base classes are left out, as their methods are ordinary host methods. On a
        // concrete delegate type only the constructor and Invoke are special; other members fall
        // through to the host call.
        if (typeof(Delegate).IsAssignableFrom(dt) && dt != typeof(Delegate) && dt != typeof(MulticastDelegate))
        {
            if (opc == ILOpCode.Newobj) { Pop(); Pop(); Emit(Op.NewDelegate, o: new DelegateSite(dt)); Push(StackKind.O); return; }
            if (mb.Name == "Invoke")
            {
                var ds = Site(mb, hm.GenericArgs, false);
                for (int i = 0; i < ds.ArgCount; i++) Pop();
                Emit(Op.CallDelegate, i: ds.ArgCount, o: ds);
                Push(Marshal.StackOf(ds.RetKind));
                return;
            }
        }
        // A plain call of an overridable host method is what base.M() compiles to. It is noted on
        // the method because an ordinary virtual call would reach the override instead.
        if (opc == ILOpCode.Call && mb.IsVirtual && !mb.IsFinal && !mb.IsStatic) method.CallsHostBase = true;
        HostSite site;
        // A signature the host call cannot handle is turned into code that throws when reached, so
        // the rest of the method stays usable.
        try { site = Site(mb, hm.GenericArgs, opc == ILOpCode.Callvirt); }
        catch (UnsupportedConstructException e) { EmitRefusal(e, mb, hm.GenericArgs, opc); return; }
        if (opc == ILOpCode.Newobj)
        {
            for (int i = 0; i < site.ParamKinds.Length; i++) Pop();
            Emit(Op.NewObjHost, o: site);
            Push(Marshal.StackOf(Marshal.KindOf(dt)));
            return;
        }
        // A constructor reached with call rather than newobj works on an existing object or
        // address. That receiver is not in ArgCount, hence the extra pop.
        bool ctorOnThis = mb is ConstructorInfo;
        for (int i = 0; i < site.ArgCount + (ctorOnThis ? 1 : 0); i++) Pop();
        // A member run in place keeps its own instruction where fused shapes look for it (see HostOps).
        var op = Op.CallHost;
        // The lookup is kept in the site. An in-place member gets its own operation if HostOps has
        // one, and HostInPlace otherwise; anything else stays CallHost.
        if (!ctorOnThis && (site.InPlace ??= InPlaceMember.For(mb)) != null) op = HostOps.For(mb) is var own && own != Op.CallHost ? own : Op.HostInPlace;
        Emit(op, i: ctorOnThis ? 1 : 0, o: site);
        // A constructor run on 'this' or on an address initialises it in place and leaves nothing.
        if (!ctorOnThis) Push(Marshal.StackOf(site.RetKind));
    }

    /// <summary>
    /// A host call the interpreter cannot make fails when it is reached, not when its method is decoded: code in a
    /// branch that never runs (a debug path) costs nothing.
    /// </summary>
    void EmitRefusal(UnsupportedConstructException e, MethodBase mb, DomainType[]? gargs, ILOpCode opc)
    {
        // Takes off exactly what the real call would have taken, and the push below adds what it
        // would have returned. The code after the call then decodes with the right stack, though
        // it is not reached through here at run time.
        int n = mb.GetParameters().Length + (opc != ILOpCode.Newobj && !mb.IsStatic ? 1 : 0);
        for (int i = 0; i < n; i++) Pop();
        // Builds a new exception on each run instead of throwing the caught one again, so every
        // failure gets its own stack trace. The method and IL offset are those of the call.
        Emit(Op.CallRedirect, i: opc == ILOpCode.Newobj ? 1 : 0,
            o: new RedirectSite((_, _, _, _, _) => throw new UnsupportedConstructException(e.Method, e.IlOffset, e.Construct), new CalledMethod(mb, gargs)));
        if (opc == ILOpCode.Newobj) Push(Marshal.StackOf(Marshal.KindOf(mb.DeclaringType!)));
        else if (mb is MethodInfo mi && mi.ReturnType != typeof(void)) Push(Marshal.StackOf(Marshal.KindOf(mi.ReturnType)));
    }

    HostSite Site(MethodBase mb, DomainType[]? gargs, bool virt)
    {
        // The host site checks the signature when it is built. Its NotSupportedException becomes
        // the decoder's own error, with the member's name and the reason in the text.
        try { return new HostSite(mb, gargs, virt); }
        catch (NotSupportedException e) { throw Unsupported("a call of " + mb.DeclaringType?.Name + "." + mb.Name + " with " + e.Message); }
    }

    void EmitCall(ScriptMethod m, bool virt)
    {
        // Script callees copy a struct argument on entry when they could change it, so the caller need not.
        for (int i = 0; i < m.ArgCount; i++) { Demote(TopProducer(0)); Pop(); }
        // A callvirt on a method that is not virtual needs no lookup, so it becomes a direct call.
        // I = 1 records that it was a callvirt, and Quiet then does not look through it.
        if (virt && m.IsVirtual) Emit(Op.CallVirt, o: new VirtualSite(m));
        else Emit(Op.Call, i: virt ? 1 : 0, o: m);
        Push(m.ReturnType.Stack);
    }
}
