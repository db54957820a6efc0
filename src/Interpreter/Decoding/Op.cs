namespace Kesto.Interpreter;

/// <summary>
/// The interpreter's instruction set: CIL with the stack types resolved at decode time, so each
/// operation knows whether it works on 32-bit, 64-bit, floating or object values.
/// </summary>
internal enum Op : ushort
{
    Nop,
    // Slots: arguments and locals share one numbering (arguments first).
    LdLoc, LdLocV, StLoc, LdLocA,
    LdcI, LdcR, LdNull, LdStr,
    Dup, DupV, Pop,
    // 32-bit integers (kept sign-extended in the slot).
    AddI4, SubI4, MulI4, DivI4, DivUnI4, RemI4, RemUnI4, NegI4, ShlI4, ShrI4, ShrUnI4,
    // 64-bit and native integers.
    AddI8, SubI8, MulI8, DivI8, DivUnI8, RemI8, RemUnI8, NegI8, ShlI8, ShrI8, ShrUnI8,
    And, Or, Xor, Not,
    // Floating point; the R4 forms round every result to single precision.
    AddR8, SubR8, MulR8, DivR8, RemR8, NegR, AddR4, SubR4, MulR4, DivR4, RemR4,
    // Checked arithmetic.
    AddOvfI4, AddOvfUnI4, SubOvfI4, SubOvfUnI4, MulOvfI4, MulOvfUnI4,
    AddOvfI8, AddOvfUnI8, SubOvfI8, SubOvfUnI8, MulOvfI8, MulOvfUnI8,
    // Conversions: I = target kind, L = source class (0 int32, 1 int64, 2 float).
    Conv, ConvOvf, ConvOvfUn,
    // Comparisons.
    CeqI, CeqR, CeqO, CeqP, CgtI, CgtUnI4, CgtUnI8, CgtR, CgtUnR, CgtUnO, CltI, CltUnI4, CltUnI8, CltR, CltUnR,
    // Branches: I = target instruction.
    Br, BrTrueI, BrFalseI, BrTrueO, BrFalseO, BeqI, BneI, BltI, BleI, BgtI, BgeI, BeqO, BneO, Switch,
    // Indirect access through managed pointers: I = kind.
    LdInd, StInd, LdObj, StObj, InitObj, CpObj,
    // Script fields: I = slot.
    LdFld, LdFldV, LdFldP, LdFldPV, StFld, StFldP, LdFldA, LdFldAP,
    LdFldHost, StFldHost, LdFldAHost,
    LdSFld, LdSFldV, StSFld, LdSFldA, LdSFldHost, StSFldHost, LdSFldAHost,
    // Arrays.
    NewArr, LdLen, LdElem, LdElemV, StElem, LdElemA,
    // Calls.
    Call, CallVirt, CallHost, CallRedirect, CallDelegate, NewObj, NewObjV, NewObjHost, NewDelegate, Ret, RetVoid,
    LdFtn, LdVirtFtn, DerefBox,
    // Objects and types.
    Box, UnboxAny, Unbox, CastClass, IsInst, LdToken, SizeOf,
    // Exceptions.
    Throw, Rethrow, Leave, EndFinally, EndFilter,
    // Placed before backward branches so a running script can be interrupted.
    Poll,
    FellOff,
    // Copies a struct argument on entry (the method takes its address).
    CloneSlot,
    // stackalloc, and an offset added to its buffer (pointer first, or offset first).
    LocAlloc, AddP, AddPRev,
    // Block copies and fills between stackalloc buffers and field data: O holds the data of LdRva.
    LdRva, CpBlk, InitBlk,
    // Fused sequences (see Fuse): compare two locals, or a local and a constant, and branch;
    // L holds the first slot in its low half and the second slot or constant in its high half.
    BltLL, BleLL, BgtLL, BgeLL, BeqLL, BneLL, BltLC, BleLC, BgtLC, BgeLC, BeqLC, BneLC,
    IncLoc, LdLoc2, LdLocFld, LdLocFldP, LdLocAFld, LdElemI4LL, BltLenLL,
    // Arithmetic on locals and constants: LC pushes local op constant, C applies a constant to the top,
    // LCS and LLS store local op constant (or local) into a local, LL pushes local op local.
    AddLC, AddC, AddLCS, AddLLS, AddLL, SubLC, SubC, SubLCS, SubLLS, SubLL, MulLC, MulC, MulLCS, MulLLS, MulLL, AndLC, AndC, AndLCS, AndLLS, AndLL, OrLC, OrC, OrLCS, OrLLS, OrLL, XorLC, XorC, XorLCS, XorLLS, XorLL, ShlLC, ShlC, ShlLCS, ShlLLS, ShlLL, ShrLC, ShrC, ShrLCS, ShrLLS, ShrLL,
    // Creation through a constructor that only stores its arguments (see SimpleCtor).
    NewSimple,
    // Floating arithmetic with a constant (L) as the right operand.
    AddR4C, SubR4C, MulR4C, AddR8C, SubR8C, MulR8C,
    // Floating arithmetic on two struct fields: x.f op y.g; I = x, L = y | f << 32 | g << 48; O set when x is a pointer.
    AddR4FF, SubR4FF, MulR4FF, AddR8FF, SubR8FF, MulR8FF,
    // A 32-bit field of the object in local a updated in place (o.f += p.g, o.f -= p.g, o.f += k, o.f -= k):
    // I = a, L = f | g << 16 | b << 32 (LF) or f | k << 32 (C).
    FldAddLF, FldSubLF, FldAddC, FldSubC,
    // A field of the object in a local against a constant, and branch: I = target, L = a | f << 16 | k << 32.
    BltFC, BleFC, BgtFC, BgeFC, BeqFC, BneFC,
    // A binary operation whose result goes straight into a local (the stloc after it is skipped): I = slot.
    AddI4S, SubI4S, MulI4S, XorS, AddI8S, AddR8S, MulR8S,
    // A 32-bit value widened and added to a 64-bit one, into a local (conv.i8; add; stloc): I = slot.
    AddI8ConvS,
    // Floating arithmetic with a constant (L) on a local (I), pushed (LC), or on the top, stored into local I (CS).
    AddR8LC, SubR8LC, MulR8LC, AddR8CS, SubR8CS, MulR8CS,
    // A 32-bit local (I) divided by a constant (L) that is neither 0 nor -1, pushed.
    RemLC, DivLC,

    // Calls, returns and delegate invocations in a shorter form.
    // A return of local I, of the constant L, or of the sum of the top two entries.
    RetLoc, RetC, AddI4Ret,
    // A one-argument delegate call (I and O as the call's) of local L low half with local L high half.
    CallDelegateLL,
    //
    // Host calls and host collections.
    // Host members run in place through the site's InPlaceMember, kept apart so fusion can find them (see HostOps); O is the HostSite.
    ListI4Add, ListI4Get, ListI4Set, ListI4Count, DictI4TryGet, SbAppendStr, SbAppendI4, SbAppendChar, SbLength,
    // The same for the other element, key and value types (see InPlaceMember): O is the HostSite, which holds the member.
    HostInPlace,
    // The same with the loads of their operands (see FuseHost): list[i] of two locals (I = list, L = i), i < list.Count
    // and branch (I = target, L = i | list << 32, O set when a poll is skipped), list.Count and builder.Length of a
    // local (I), builder.Append of a string constant (I = builder, O = string), of an int local (I) or a char constant (L).
    ListI4GetLL, BltCountLL, ListI4CountL, SbLengthL, SbAppendLS, SbAppendI4L, SbAppendCharC,
    // list.Add of a local (I = list, L = x), or of x op k (I = list | kind << 16, L = x | k << 32); s += list[i] into the
    // local s (I = s, L = list | i << 32; O set for a long s, whose sum is not cut to 32 bits).
    ListI4AddLL, ListI4AddLX, SumListLL,
    //
    // Loops, fields, arrays and protected regions.
    //
    // A counter step and the loop test after it as one (IncLoc; BltLL | BleLL | BneLL | BltLC | BleLC | BneLC | BltLenLL):
    // I = target, L = counter slot (16 bits) | step (signed byte) << 16 | instructions skipped on fall-through << 24
    // | the test's right slot or constant << 32, O set when the test polls.
    IncBltLL, IncBleLL, IncBneLL, IncBltLC, IncBleLC, IncBneLC, IncBltLen,
    // An element of a local array added into a local (ldloc s; ldloc a; ldloc i; ldelem; [conv.i8]; add; stloc s):
    // I = s, L = a | i << 32. I4: int += int[i]; I4I8: long += int[i]; I8: long += long[i]; R8: double += double[i].
    AddElemI4, AddElemI4I8, AddElemI8, AddElemR8,
    // A leave through exactly one finally block: I = target, L = handler | resume slot << 32 | evaluation stack base << 48
    // (EndFinally's L holds that base too).
    LeaveFin,
    // A local combined with a 32-bit local-and-constant operation, into a local (ldloc a; <y op k>; op; stloc z, or
    // <y op k>; ldloc a; op; stloc z): I = y | a << 16, L = k | inner op << 32 | outer op << 40 | reversed << 47 | z << 48.
    // One per outer operation: add, sub, mul, and, or, xor, and a long plus the widened result (conv.i8; add).
    CompLC, CompSubLC, CompMulLC, CompAndLC, CompOrLC, CompXorLC, CompWideLC,
    // Floating arithmetic with two constants on a local, into a local (v = v * 0.98f + g): I = x | z << 12 | op1 << 24
    // | op2 << 26 | single precision << 28 (ops: 0 add, 1 sub, 2 mul), L = k1, O = k2 (a boxed double).
    FloatLCC,
    // A field tested against a constant and branch (as BltFC...), followed at once by another test of the same field,
    // which runs on the value already read (x < lo || x > hi): the second test's head stays four instructions on.
    Blt2FC, Ble2FC, Bgt2FC, Bge2FC, Beq2FC, Bne2FC,
    // An integer slot compared with an integer field of the object in another slot, and branch (i < o.Count as a loop
    // test): I = target, L = a | o << 16 | f << 32, O set when a poll sits before the branch.
    BltLF, BleLF, BgtLF, BgeLF, BeqLF, BneLF,
    // A switch on a local (ldloc x; switch), or on a local less a constant (ldloc x; ldc k; sub; switch, the usual
    // state machine over cases from k): I = x, L = k, O = the switch's table.
    SwitchL, SwitchLC,
    // Struct values.
    // Floating terms over struct fields built into a struct, or summed; a field compared and branched on (O: StructExpr).
    StructBuild, StructSum, StructBranch,
    // Floating operations of vector code whose result goes straight into a local (the stloc after it is skipped): I = slot.
    SubR8S, AddR4S, SubR4S, MulR4S,
}

/// <summary>One decoded instruction with its operands resolved.</summary>
internal struct Instr
{
    public Op Op;
    public int I;
    public long L;
    public object? O;
    public override readonly string ToString() => Op + " " + I + " " + L + " " + O;
}
