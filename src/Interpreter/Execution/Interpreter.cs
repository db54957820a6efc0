using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kesto.Interpreter;

/// <summary>
/// Runs decoded script methods on one thread: a value stack shared by all frames (arguments, locals and
/// evaluation entries in one array) and a frame stack, both reused, so script-to-script calls allocate nothing.
/// </summary>
public sealed partial class Interpreter
{
    public ScriptDomain Domain { get; }
    internal readonly Value[] Stack;
    internal Frame[] Frames;
    internal int Fc;
    internal int CurPc;
    // A set depth limit, else the stack's slots bound the depth; frame records grow as calls go deeper.
    readonly int maxDepth;
    readonly bool depthSet;
    int frameLimit;

    internal Interpreter(ScriptDomain domain, int stackSlots, int maxDepth)
    {
        Domain = domain;
        // Read before the loop is first compiled, so the compiler sees the profile's flag as a constant.
        _ = OpProfile.On;
        Stack = new Value[stackSlots];
        depthSet = maxDepth > 0;
        this.maxDepth = depthSet ? maxDepth : stackSlots;
        Frames = new Frame[Math.Min(this.maxDepth, 1024) + 2];
        frameLimit = Math.Min(this.maxDepth, Frames.Length - 2);
    }

    /// <summary>Room for one more frame record: a stack overflow at the limit, else more records.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void GrowFrames(int fc)
    {
        if (fc >= maxDepth) throw DepthExceeded();
        var more = new Frame[(int)Math.Min((long)maxDepth + 2, 2L * Frames.Length)];
        Array.Copy(Frames, more, Frames.Length);
        Frames = more;
        frameLimit = Math.Min(maxDepth, more.Length - 2);
    }

    /// <summary>First free slot above the frame that is running now (host code re-entering starts there).</summary>
    internal int Top
    {
        // Run holds its stack pointer in a local that cannot be read from here, so the frame's
        // full MaxStack is counted as used. With Bp 10, two arguments, three locals and a MaxStack
        // of 4 the result is 19, or Floor if that is higher.
        get
        {
            // With no frame there is no size to add up, and Frames[Fc - 1] would index below the
            // array.
            if (Fc == 0) return Floor;
            ref var f = ref Frames[Fc - 1];
            return Math.Max(Floor, f.Bp + f.M.ArgCount + f.M.LocalCount + f.M.MaxStack);
        }
    }

    /// <summary>Calls a script method from host code; arguments are already in slots [bp, bp + ArgCount).</summary>
    internal Value Invoke(ScriptMethod m, int bp)
    {
        Prepare(m);
        if (m.HotCountdown > 0 && (m.HotCountdown -= Tiers.CallWeight) <= 0) Tiers.Promote(m);
        if (Fc >= frameLimit) GrowFrames(Fc);
        if (bp + m.ArgCount + m.LocalCount + m.MaxStack > Stack.Length) throw DepthExceeded();
        // A tiny body (a lambda like x => x + 3, a getter) is computed here, without entering the loop.
        if (m.Tiny is { } tb && tb.Run(ref Stack[bp], ref Stack[bp])) return Stack[bp];
        // Only a re-entry from host code that script code called can run the host's own stack low.
        if (Fc > 0) RuntimeHelpers.EnsureSufficientExecutionStack();
        int entry = Fc;
        Frames[Fc++] = new Frame { M = m, Pc = 0, Bp = bp };
        var stack = Stack;
        for (int i = bp + m.ArgCount, end = i + m.LocalCount; i < end; i++) stack[i] = default;
        int outerPc = CurPc;
        // Host code re-entering may be inside a finally block of an exception still being unwound out there.
        var (pe, pf, pcl) = (pendingException, pendingFc, pendingClause);
        try
        {
            Execute(entry + 1, bp + m.ArgCount + m.LocalCount);
        }
        finally
        {
            Fc = entry;
            CurPc = outerPc;
            (pendingException, pendingFc, pendingClause) = (pe, pf, pcl);
        }
        return Stack[bp];
    }

    internal InsufficientExecutionStackException DepthExceeded()
        => new(depthSet && Fc >= maxDepth
            ? "The script call depth exceeded " + maxDepth + " frames."
            : "The script stack overflowed: " + Fc + " calls deep, its " + Stack.Length + " slots are in use.");

    internal void Prepare(ScriptMethod m)
    {
        // A null Code marks a method not yet decoded, which makes a repeated call a plain test.
        // Most callers here make the same test inline and so save the call.
        if (m.Code == null) Decoder.Decode(m);
    }

    void EnsureInitialized(ScriptType t)
    {
        // State 2 means nothing is left to run. Other states go to the domain. The instructions in
        // Run test for 2 themselves first, so the usual case costs no call.
        if (t.InitState == 2) return;
        Domain.RunStaticConstructor(t);
    }

    /// <summary>
    /// Runs until the entry frame returns. An exception is handled in two passes, as the language has it: first the
    /// handler is chosen (filters run, up the script stack, while every inner frame is still there), then the
    /// finally blocks between the throw and that handler run, and the loop resumes in the handler.
    /// </summary>
    void Execute(int entryFc, int sp, bool filter = false)
    {
        while (true)
        {
            try
            {
                Run(entryFc, sp);
                return;
            }
            catch (Exception raw)
            {
                int fc = Fc;
                int throwPc = CurPc - 1;
                // The interpreter's own faults are no script exceptions: no script handler sees them.
                if (raw is InterpreterFaultException) throw;
                if (IsOwnFault(raw)) throw Fault(raw, fc, throwPc);
                var handled = Unwrapped(raw);
                // An exception inside a filter is the filter declining; the filter's own frame handles nothing.
                if (filter && fc == entryFc) throw;
                var carried = leaving;
                leaving = null;
                if (carried != null && ReferenceEquals(carried.Exception, handled) && carried.Fc == fc)
                    (pendingException, pendingFc, pendingClause) = (handled, carried.HandlerFc, carried.Clause);
                else if (!ReferenceEquals(handled, pendingException))
                {
                    Domain.RecordStack(handled, this, fc, throwPc);
                    pendingException = handled;
                    (pendingFc, pendingClause) = ChooseHandler(handled, SearchFloor, fc, throwPc);
                }
                int pc = 0, bp = Frames[fc - 1].Bp;
                var m = Frames[fc - 1].M;
                if (!Unwind(handled, entryFc, filter, ref fc, ref pc, ref bp, ref sp, ref m, throwPc))
                {
                    // The choice made here goes out with the exception through the host frames to the script frame
                    // below, so that frame does not run its filters again.
                    if (!filter && entryFc > 1) leaving = new Carried(handled, entryFc - 1, pendingFc, pendingClause);
                    if (pendingFc < 0) pendingException = null;
                    if (ReferenceEquals(handled, raw)) throw;
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(handled).Throw();
                }
                Frames[fc - 1].Pc = pc;
                Fc = fc;
            }
        }
    }

    // The exception being unwound and the frame and clause chosen for it in the first pass (-1: none in this run).
    Exception? pendingException;
    int pendingFc = -1, pendingClause;
    internal bool FilterResult;
    // The lowest frame the first pass may look at: script frames below a host frame that calls back into scripts
    // are searched too (their filters run before the finally blocks above), but not below a running filter or a
    // static constructor, whose exceptions never reach them as they are.
    internal int SearchFloor = 1;

    // A null reference met inside the interpreter's own pointer loads and stores is a fault of the interpreter (a script
    // cannot make a null pointer), not a NullReferenceException of the script's.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Without the method's metadata the fault stays the exception it is.")]
    static bool IsOwnFault(Exception e)
        => e is NullReferenceException && e.TargetSite is { Name: "Load" or "Store" or "Struct" or "HostTarget" } ts && ts.DeclaringType == typeof(Refs);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Without the method's metadata the fault stays the exception it is.")]
    InterpreterFaultException Fault(Exception e, int fc, int throwPc)
    {
        var m = Frames[fc - 1].M;
        int il = throwPc >= 0 && throwPc < m.IlOffsets.Length ? m.IlOffsets[throwPc] : 0;
        return new InterpreterFaultException(m.ToString(), il, e.GetType().Name + " in " + e.TargetSite?.DeclaringType?.Name + "." + e.TargetSite?.Name, e);
    }

    Carried? leaving;
    sealed record Carried(Exception Exception, int Fc, int HandlerFc, int Clause);

    // A host call's reflection wrapper is taken off; the one a script's own MethodInfo.Invoke throws stays, as natively.
    static Exception Unwrapped(Exception e)
        => e is System.Reflection.TargetInvocationException { InnerException: { } inner } tie && !ReflectionResults.TryGetValue(tie, out _) ? inner : e;

    internal static readonly ConditionalWeakTable<System.Reflection.TargetInvocationException, object> ReflectionResults = new();
    // While a filter runs above the frames it looks at (or a static constructor above a call's arguments),
    // host code re-entering must start above them too.
    internal int Floor;

    /// <summary>First pass: the frame and clause that will catch the exception, running filters on the way.</summary>
    (int Fc, int Clause) ChooseHandler(Exception ex, int entryFc, int fc, int throwPc)
    {
        // The script's view of the exception is made when a clause first needs it and then shared
        // by later clauses, so frames without a covering clause cost nothing and filters all see
        // one object.
        object? view = null;
        // The walk goes from the throwing frame out to the entry frame inclusive. Frames below
        // that belong to an outer run, which makes its own choice when the exception reaches it.
        for (; fc >= entryFc && fc > 0; fc--)
        {
            var m = Frames[fc - 1].M;
            // Outer frames store the index after their call, so one is taken off to land on the
            // call itself. If a call at 4 ends a try block covering 2 up to but not including 5,
            // the stored 5 would lie outside the block, while 4 lies inside.
            int pc = fc == Fc ? throwPc : Frames[fc - 1].Pc - 1;
            var clauses = m.Clauses;
            // The first clause that accepts wins, so nested try blocks rely on their clauses being
            // stored with the inner one before the outer one.
            for (int i = 0; i < clauses.Length; i++)
            {
                var c = clauses[i];
                // TryStart is part of the range and TryEnd is not.
                if (pc < c.TryStart || pc >= c.TryEnd) continue;
                // Finally and fault clauses match neither test here: they take no decision and are
                // run later by Unwind.
                if (c.Kind == ClauseKind.Catch && c.CatchType!.IsInstance(view ??= Domain.ScriptView(ex))) return (fc, i);
                // A filter runs when the search reaches it, with no frame popped and no finally
                // block run yet. A filter that throws counts as a refusal, and the search goes on.
                if (c.Kind == ClauseKind.Filter && RunFilter(m, Frames[fc - 1].Bp, c, view ??= Domain.ScriptView(ex))) return (fc, i);
            }
        }
        // A frame count is at least 1 here, so -1 matches no frame in Unwind, which then runs the
        // finally and fault blocks and reports that nobody caught the exception.
        return (-1, 0);
    }

    /// <summary>Runs a filter in a frame that shares the locals of the frame it belongs to, above every live frame.</summary>
    bool RunFilter(ScriptMethod m, int bp, ExceptionClause c, object view)
    {
        if (Fc >= frameLimit) GrowFrames(Fc);
        int top = Top, entry = Fc, outerPc = CurPc, outerFloor = Floor, outerSearch = SearchFloor;
        var (pe, pf, pcl) = (pendingException, pendingFc, pendingClause);
        Frames[Fc++] = new Frame { M = m, Pc = c.FilterStart, Bp = bp };
        Stack[top] = Value.FromObject(view);
        Floor = top + 1 + m.MaxStack;
        SearchFloor = entry + 2;
        try
        {
            pendingException = null;
            Execute(entry + 1, top + 1, filter: true);
            return FilterResult;
        }
        catch (Exception e) when (e is not InterpreterFaultException) { return false; }
        finally
        {
            Fc = entry;
            CurPc = outerPc;
            Floor = outerFloor;
            SearchFloor = outerSearch;
            (pendingException, pendingFc, pendingClause) = (pe, pf, pcl);
        }
    }

    // Fully optimised at once: the loop runs whole workloads in one call, so tiering would leave it slow.
    // It has no exception handler of its own so its registers stay registers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Run(int entryFc, int sp)
    {
        var s = Stack;
        ref Value s0 = ref MemoryMarshal.GetArrayDataReference(s);
        int fc = Fc;
        ScriptMethod m = Frames[fc - 1].M;
        Instr[] code = m.Code!;
        ref Instr c0 = ref MemoryMarshal.GetArrayDataReference(code);
        int pc = Frames[fc - 1].Pc;
        int bp = Frames[fc - 1].Bp;
        ScriptMethod next;
        ref Value result = ref s0;
        ForgetLastChecked();
        Op lastOp = Op.Nop;
        while (true)
        {
            CheckAccess(m, code, pc, sp, bp, fc);
            ref Instr ins = ref Unsafe.Add(ref c0, pc);
            if (OpProfile.On) lastOp = OpProfile.Count(lastOp, ins.Op);
            // The index after the running instruction, for the unwinder; callers' frames hold their return points.
            CurPc = ++pc;
            switch (ins.Op)
            {
                case Op.Nop: break;
                case Op.LdLoc: Value.Copy(ref Unsafe.Add(ref s0, sp++), in Unsafe.Add(ref s0, bp + ins.I)); break;
                case Op.LdLocV: { ref var v = ref Unsafe.Add(ref s0, sp++); v = Unsafe.Add(ref s0, bp + ins.I); v.O = ScriptObject.CloneValue(v.O); break; }
                case Op.StLoc: Value.Copy(ref Unsafe.Add(ref s0, bp + ins.I), in Unsafe.Add(ref s0, --sp)); break;
                case Op.LdLocA: Unsafe.Add(ref s0, sp).O = s; Unsafe.Add(ref s0, sp++).L = bp + ins.I; break;
                case Op.LdcI: case Op.LdcR: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = ins.L; break;
                case Op.LdNull: Unsafe.Add(ref s0, sp++) = default; break;
                case Op.LdStr: Unsafe.Add(ref s0, sp).L = 0; Unsafe.Add(ref s0, sp++).O = ins.O; break;
                case Op.Dup: Value.Copy(ref Unsafe.Add(ref s0, sp), in Unsafe.Add(ref s0, sp - 1)); sp++; break;
                case Op.DupV: Unsafe.Add(ref s0, sp) = Unsafe.Add(ref s0, sp - 1); Unsafe.Add(ref s0, sp).O = ScriptObject.CloneValue(Unsafe.Add(ref s0, sp).O); sp++; break;
                case Op.Pop: sp--; break;

                case Op.AddI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Unsafe.Add(ref s0, sp - 1).L + (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.SubI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Unsafe.Add(ref s0, sp - 1).L - (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.MulI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Unsafe.Add(ref s0, sp - 1).L * (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.DivI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Unsafe.Add(ref s0, sp - 1).L / (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.DivUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)((uint)Unsafe.Add(ref s0, sp - 1).L / (uint)Unsafe.Add(ref s0, sp).L); break;
                case Op.RemI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Unsafe.Add(ref s0, sp - 1).L % (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.RemUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)((uint)Unsafe.Add(ref s0, sp - 1).L % (uint)Unsafe.Add(ref s0, sp).L); break;
                case Op.NegI4: Unsafe.Add(ref s0, sp - 1).L = -(int)Unsafe.Add(ref s0, sp - 1).L; break;
                case Op.ShlI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Unsafe.Add(ref s0, sp - 1).L << (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.ShrI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Unsafe.Add(ref s0, sp - 1).L >> (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.ShrUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)((uint)Unsafe.Add(ref s0, sp - 1).L >> (int)Unsafe.Add(ref s0, sp).L); break;
                case Op.AddI8: sp--; Unsafe.Add(ref s0, sp - 1).L += Unsafe.Add(ref s0, sp).L; break;
                case Op.SubI8: sp--; Unsafe.Add(ref s0, sp - 1).L -= Unsafe.Add(ref s0, sp).L; break;
                case Op.MulI8: sp--; Unsafe.Add(ref s0, sp - 1).L *= Unsafe.Add(ref s0, sp).L; break;
                case Op.DivI8: sp--; Unsafe.Add(ref s0, sp - 1).L /= Unsafe.Add(ref s0, sp).L; break;
                case Op.DivUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (long)((ulong)Unsafe.Add(ref s0, sp - 1).L / (ulong)Unsafe.Add(ref s0, sp).L); break;
                case Op.RemI8: sp--; Unsafe.Add(ref s0, sp - 1).L %= Unsafe.Add(ref s0, sp).L; break;
                case Op.RemUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (long)((ulong)Unsafe.Add(ref s0, sp - 1).L % (ulong)Unsafe.Add(ref s0, sp).L); break;
                case Op.NegI8: Unsafe.Add(ref s0, sp - 1).L = -Unsafe.Add(ref s0, sp - 1).L; break;
                case Op.ShlI8: sp--; Unsafe.Add(ref s0, sp - 1).L <<= (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.ShrI8: sp--; Unsafe.Add(ref s0, sp - 1).L >>= (int)Unsafe.Add(ref s0, sp).L; break;
                case Op.ShrUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (long)((ulong)Unsafe.Add(ref s0, sp - 1).L >> (int)Unsafe.Add(ref s0, sp).L); break;
                case Op.And: sp--; Unsafe.Add(ref s0, sp - 1).L &= Unsafe.Add(ref s0, sp).L; break;
                case Op.Or: sp--; Unsafe.Add(ref s0, sp - 1).L |= Unsafe.Add(ref s0, sp).L; break;
                case Op.Xor: sp--; Unsafe.Add(ref s0, sp - 1).L ^= Unsafe.Add(ref s0, sp).L; break;
                case Op.Not: Unsafe.Add(ref s0, sp - 1).L = ~Unsafe.Add(ref s0, sp - 1).L; break;
                case Op.AddR8: sp--; Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D + Unsafe.Add(ref s0, sp).D; break;
                case Op.SubR8: sp--; Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D - Unsafe.Add(ref s0, sp).D; break;
                case Op.MulR8: sp--; Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D * Unsafe.Add(ref s0, sp).D; break;
                case Op.DivR8: sp--; Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D / Unsafe.Add(ref s0, sp).D; break;
                case Op.RemR8: sp--; Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D % Unsafe.Add(ref s0, sp).D; break;
                case Op.NegR: Unsafe.Add(ref s0, sp - 1).D = -Unsafe.Add(ref s0, sp - 1).D; break;
                case Op.AddR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D + (float)Unsafe.Add(ref s0, sp).D; break;
                case Op.SubR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D - (float)Unsafe.Add(ref s0, sp).D; break;
                case Op.MulR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D * (float)Unsafe.Add(ref s0, sp).D; break;
                case Op.DivR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D / (float)Unsafe.Add(ref s0, sp).D; break;
                case Op.RemR4: sp--; Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D % (float)Unsafe.Add(ref s0, sp).D; break;
                case Op.Conv: Unsafe.Add(ref s0, sp - 1).L = Arith.Conv(Unsafe.Add(ref s0, sp - 1).L, (Mk)ins.I, (int)ins.L); break;

                case Op.CeqI: sp--; Unsafe.Add(ref s0, sp - 1).L = Unsafe.Add(ref s0, sp - 1).L == Unsafe.Add(ref s0, sp).L ? 1 : 0; break;
                case Op.CeqR: sp--; Unsafe.Add(ref s0, sp - 1).L = Unsafe.Add(ref s0, sp - 1).D == Unsafe.Add(ref s0, sp).D ? 1 : 0; break;
                case Op.CeqO: sp--; Unsafe.Add(ref s0, sp - 1).L = ReferenceEquals(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O) ? 1 : 0; Unsafe.Add(ref s0, sp - 1).O = null; break;
                case Op.CeqP: sp--; Unsafe.Add(ref s0, sp - 1).L = ReferenceEquals(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O) && Unsafe.Add(ref s0, sp - 1).L == Unsafe.Add(ref s0, sp).L ? 1 : 0; Unsafe.Add(ref s0, sp - 1).O = null; break;
                case Op.CgtI: sp--; Unsafe.Add(ref s0, sp - 1).L = Unsafe.Add(ref s0, sp - 1).L > Unsafe.Add(ref s0, sp).L ? 1 : 0; break;
                case Op.CgtUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (uint)Unsafe.Add(ref s0, sp - 1).L > (uint)Unsafe.Add(ref s0, sp).L ? 1 : 0; break;
                case Op.CgtUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (ulong)Unsafe.Add(ref s0, sp - 1).L > (ulong)Unsafe.Add(ref s0, sp).L ? 1 : 0; break;
                case Op.CgtR: sp--; Unsafe.Add(ref s0, sp - 1).L = Unsafe.Add(ref s0, sp - 1).D > Unsafe.Add(ref s0, sp).D ? 1 : 0; break;
                case Op.CgtUnR: sp--; Unsafe.Add(ref s0, sp - 1).L = !(Unsafe.Add(ref s0, sp - 1).D <= Unsafe.Add(ref s0, sp).D) ? 1 : 0; break;
                case Op.CgtUnO: sp--; Unsafe.Add(ref s0, sp - 1).L = Unsafe.Add(ref s0, sp - 1).O != null && Unsafe.Add(ref s0, sp).O == null || Unsafe.Add(ref s0, sp - 1).O != null && !ReferenceEquals(Unsafe.Add(ref s0, sp - 1).O, Unsafe.Add(ref s0, sp).O) ? 1 : 0; Unsafe.Add(ref s0, sp - 1).O = null; break;
                case Op.CltI: sp--; Unsafe.Add(ref s0, sp - 1).L = Unsafe.Add(ref s0, sp - 1).L < Unsafe.Add(ref s0, sp).L ? 1 : 0; break;
                case Op.CltUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (uint)Unsafe.Add(ref s0, sp - 1).L < (uint)Unsafe.Add(ref s0, sp).L ? 1 : 0; break;
                case Op.CltUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (ulong)Unsafe.Add(ref s0, sp - 1).L < (ulong)Unsafe.Add(ref s0, sp).L ? 1 : 0; break;
                case Op.CltR: sp--; Unsafe.Add(ref s0, sp - 1).L = Unsafe.Add(ref s0, sp - 1).D < Unsafe.Add(ref s0, sp).D ? 1 : 0; break;
                case Op.CltUnR: sp--; Unsafe.Add(ref s0, sp - 1).L = !(Unsafe.Add(ref s0, sp - 1).D >= Unsafe.Add(ref s0, sp).D) ? 1 : 0; break;

                case Op.Br: pc = ins.I; break;
                case Op.BrTrueI: if (Unsafe.Add(ref s0, --sp).L != 0) pc = ins.I; break;
                case Op.BrFalseI: if (Unsafe.Add(ref s0, --sp).L == 0) pc = ins.I; break;
                case Op.BrTrueO: sp--; if (Unsafe.Add(ref s0, sp).O != null || Unsafe.Add(ref s0, sp).L != 0) pc = ins.I; break;
                case Op.BrFalseO: sp--; if (Unsafe.Add(ref s0, sp).O == null && Unsafe.Add(ref s0, sp).L == 0) pc = ins.I; break;
                case Op.BeqI: sp -= 2; if (Unsafe.Add(ref s0, sp).L == Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.BneI: sp -= 2; if (Unsafe.Add(ref s0, sp).L != Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.BltI: sp -= 2; if (Unsafe.Add(ref s0, sp).L < Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.BleI: sp -= 2; if (Unsafe.Add(ref s0, sp).L <= Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.BgtI: sp -= 2; if (Unsafe.Add(ref s0, sp).L > Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.BgeI: sp -= 2; if (Unsafe.Add(ref s0, sp).L >= Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.BeqO: sp -= 2; if (ReferenceEquals(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).O) && Unsafe.Add(ref s0, sp).L == Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.BneO: sp -= 2; if (!ReferenceEquals(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).O) || Unsafe.Add(ref s0, sp).L != Unsafe.Add(ref s0, sp + 1).L) pc = ins.I; break;
                case Op.Switch:
                    {
                        var t = (int[])ins.O!;
                        uint k = (uint)Unsafe.Add(ref s0, --sp).L;
                        if (k < (uint)t.Length) pc = t[k];
                        break;
                    }

                case Op.LdInd: Unsafe.Add(ref s0, sp - 1) = Refs.Load(Unsafe.Add(ref s0, sp - 1), (Mk)ins.I); break;
                case Op.StInd: sp -= 2; Refs.Store(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), (Mk)ins.I); break;
                case Op.LdObj:
                    {
                        var v = Refs.Load(Unsafe.Add(ref s0, sp - 1), (Mk)ins.I);
                        v.O = ScriptObject.CloneValue(v.O);
                        Unsafe.Add(ref s0, sp - 1) = v;
                        break;
                    }
                case Op.StObj: sp -= 2; Refs.Store(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), (Mk)ins.I); break;
                case Op.CpObj: sp -= 2; { var v = Refs.Load(Unsafe.Add(ref s0, sp + 1), (Mk)ins.I); v.O = ScriptObject.CloneValue(v.O); Refs.Store(Unsafe.Add(ref s0, sp), v, (Mk)ins.I); } break;
                case Op.InitObj: sp--; Refs.Store(Unsafe.Add(ref s0, sp), Refs.DefaultOf((DomainType)ins.O!), (Mk)ins.I); break;

                case Op.LdFld:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        Value.Copy(ref v, in Refs.Obj(v.O).Fields[ins.I]);
                        break;
                    }
                case Op.LdFldV:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v = Refs.Obj(v.O).Fields[ins.I];
                        v.O = ScriptObject.CloneValue(v.O);
                        break;
                    }
                case Op.LdFldP:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v = Refs.Struct(v, (ScriptType)ins.O!).Fields[ins.I];
                        break;
                    }
                case Op.LdFldPV:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v = Refs.Struct(v, (ScriptType)ins.O!).Fields[ins.I];
                        v.O = ScriptObject.CloneValue(v.O);
                        break;
                    }
                case Op.StFld: sp -= 2; Value.Copy(ref Refs.Obj(Unsafe.Add(ref s0, sp).O).Fields[ins.I], in Unsafe.Add(ref s0, sp + 1)); break;
                case Op.StFldP: sp -= 2; Value.Copy(ref Refs.Struct(Unsafe.Add(ref s0, sp), (ScriptType)ins.O!).Fields[ins.I], in Unsafe.Add(ref s0, sp + 1)); break;
                case Op.LdFldA: { ref var v = ref Unsafe.Add(ref s0, sp - 1); v.O = Refs.Obj(v.O).Fields; v.L = ins.I; break; }
                case Op.LdFldAP: { ref var v = ref Unsafe.Add(ref s0, sp - 1); v.O = Refs.Struct(v, (ScriptType)ins.O!).Fields; v.L = ins.I; break; }
                case Op.LdSFld:
                case Op.LdSFldV:
                    {
                        var r = (StaticRef)ins.O!;
                        if (r.Type.InitState != 2) EnsureInitialized(r.Type);
                        ref var v = ref Unsafe.Add(ref s0, sp++);
                        v = r.Type.StaticSlots()[r.Slot];
                        if (ins.Op == Op.LdSFldV) v.O = ScriptObject.CloneValue(v.O);
                        break;
                    }
                case Op.StSFld:
                    {
                        var r = (StaticRef)ins.O!;
                        if (r.Type.InitState != 2) EnsureInitialized(r.Type);
                        r.Type.StaticSlots()[r.Slot] = Unsafe.Add(ref s0, --sp);
                        break;
                    }
                case Op.LdSFldA:
                    {
                        var r = (StaticRef)ins.O!;
                        if (r.Type.InitState != 2) EnsureInitialized(r.Type);
                        Unsafe.Add(ref s0, sp).O = r.Type.StaticSlots();
                        Unsafe.Add(ref s0, sp++).L = r.Slot;
                        break;
                    }

                case Op.NewArr:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v.O = Refs.NewArray((DomainType)ins.O!, checked((int)v.L));
                        v.L = 0;
                        break;
                    }
                case Op.LdLen:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v.L = Refs.Length(v.O);
                        v.O = null;
                        break;
                    }
                case Op.LdElem:
                    {
                        sp--;
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        var e = Refs.LoadElem(v.O, Unsafe.Add(ref s0, sp).L, (Mk)ins.I);
                        Value.Copy(ref v, in e);
                        break;
                    }
                case Op.LdElemV:
                    {
                        sp--;
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v = Refs.LoadElem(v.O, Unsafe.Add(ref s0, sp).L, (Mk)ins.I);
                        v.O = ScriptObject.CloneValue(v.O);
                        break;
                    }
                case Op.StElem: sp -= 3; Refs.StoreElem(Unsafe.Add(ref s0, sp).O, Unsafe.Add(ref s0, sp + 1).L, Unsafe.Add(ref s0, sp + 2), (Mk)ins.I); break;

                case Op.Call:
                    {
                        var callee = Unsafe.As<ScriptMethod>(ins.O!);
                        ref var a0 = ref Unsafe.Add(ref s0, sp - callee.ArgCount);
                        if (ins.I == 1 && a0.O == null && a0.L == 0) throw new NullReferenceException();
                        if (callee.Code == null) Prepare(callee);
                        if (callee.DeclaringType.InitState != 2 && (callee.IsStatic || callee.IsConstructor) && !callee.DeclaringType.BeforeFieldInit && callee.Name != ".cctor")
                            EnsureInitialized(callee.DeclaringType);
                        if (callee.Tiny is { } tb && tb.Run(ref a0, ref a0))
                        {
                            sp += (tb.Returns ? 1 : 0) - callee.ArgCount;
                            break;
                        }
                        next = callee;
                        goto enter;
                    }
                case Op.CallVirt:
                    {
                        var site = Unsafe.As<VirtualSite>(ins.O!);
                        ref var self = ref Unsafe.Add(ref s0, sp - site.ArgCount);
                        ScriptMethod callee;
                        if (self.O is ScriptObject so)
                        {
                            if (site.Cached is { } e1 && e1.Type == so.Type) callee = e1.Target;
                            else if (site.Other is { } e2 && e2.Type == so.Type) callee = e2.Target;
                            else
                            {
                                callee = so.Type.FindOverride(site.Method);
                                site.Other = site.Cached;
                                site.Cached = new VirtualSite.Entry(so.Type, callee);
                            }
                        }
                        else if (self.O == null) throw new NullReferenceException();
                        else callee = site.Method;
                        if (callee.IsAbstract) throw new EntryPointNotFoundException("no implementation of " + site.Method + " on " + self.O);
                        if (callee.Code == null) Prepare(callee);
                        if (callee.Tiny is { } tb && tb.Run(ref self, ref self))
                        {
                            sp += (tb.Returns ? 1 : 0) - site.ArgCount;
                            break;
                        }
                        next = callee;
                        goto enter;
                    }
                case Op.CallHost:
                    {
                        var site = (HostSite)ins.O!;
                        if (site.IsVirtual && Unsafe.Add(ref s0, sp - site.ArgCount).O is ScriptObject so
                            && so.Type.FindHostOverride((System.Reflection.MethodInfo)site.Method) is { } over)
                        {
                            // A script type overrides the host method: run the script's version here, unless the
                            // override calls the host base, which must then enter through the adaptor so its guard holds.
                            var callee = over;
                            if (callee.Code == null) Prepare(callee);
                            if (!callee.CallsHostBase || so.HostPart is not IScriptAdaptor)
                            {
                                next = callee;
                                goto enter;
                            }
                        }
                        Frames[fc - 1].Pc = pc; // host code may re-enter and record this frame
                        sp = ins.I == 1 ? CallHostCtorOnThis(site, sp) : CallHost(site, sp);
                        break;
                    }
                case Op.CallRedirect:
                    {
                        var site = (RedirectSite)ins.O!;
                        Frames[fc - 1].Pc = pc; // host code may re-enter and record this frame
                        sp = site.Handler(this, s, sp, site.Called, ins.I == 1);
                        break;
                    }
                case Op.CallDelegate:
                    {
                        var site = Unsafe.As<HostSite>(ins.O!);
                        int n = ins.I;
                        // The last two delegates seen here are compared first, so a hit pays no type test.
                        var d0 = Unsafe.Add(ref s0, sp - n).O;
                        DelegateThunk? th = null;
                        if (d0 != null && ReferenceEquals(d0, site.LastDelegate)) th = site.LastThunk;
                        else if (d0 != null && ReferenceEquals(d0, site.PrevDelegate)) th = site.PrevThunk;
                        else if ((d0 as Delegate ?? throw new NullReferenceException()) is var del && del.HasSingleTarget && del.Target is DelegateThunk t2 && t2.Domain == Domain)
                        {
                            th = t2;
                            site.PrevDelegate = site.LastDelegate;
                            site.PrevThunk = site.LastThunk;
                            site.LastDelegate = del;
                            site.LastThunk = t2;
                        }
                        if (th != null)
                        {
                            var callee = th.Method;
                            if (callee.Code == null) Prepare(callee);
                            // A static method called through a delegate runs its type's initialiser first, as a direct call does.
                            if (callee.DeclaringType.InitState != 2 && callee.IsStatic && !callee.DeclaringType.BeforeFieldInit)
                                EnsureInitialized(callee.DeclaringType);
                            ref var d = ref Unsafe.Add(ref s0, sp - n);
                            if (callee.Tiny is { } tb && (callee.IsStatic ? tb.Run(ref Unsafe.Add(ref d, 1), ref d) : tb.RunOn(th.Target, ref d, ref d)))
                            {
                                sp += (tb.Returns ? 1 : 0) - n;
                                break;
                            }
                            if (callee.IsStatic)
                            {
                                Array.Copy(s, sp - n + 1, s, sp - n, n - 1);
                                sp--;
                            }
                            else { d.L = 0; d.O = th.Target; }
                            if (callee.Code == null) Prepare(callee);
                            next = callee;
                            goto enter;
                        }
                        Frames[fc - 1].Pc = pc; // host code may re-enter and record this frame
                        sp = CallHostDelegate(site, (Delegate)d0!, sp, n);
                        break;
                    }
                case Op.NewObj:
                case Op.NewObjV:
                    {
                        var callee = Unsafe.As<ScriptMethod>(ins.O!);
                        var t = callee.DeclaringType;
                        if (t.InitState != 2) EnsureInitialized(t);
                        if (callee.Code == null) Prepare(callee);
                        var obj = ins.Op == Op.NewObj ? NewScriptObject(t) : t.NewInstance();
                        int n = callee.ParamTypes.Length;
                        // The object goes twice below the arguments: once as the result, once as 'this'.
                        Array.Copy(s, sp - n, s, sp - n + 2, n);
                        // Written field by field: Run is past the JIT's inlining budget, so helpers here would stay calls.
                        ref var self = ref Unsafe.Add(ref s0, sp - n);
                        self.L = 0;
                        self.O = obj;
                        Unsafe.Add(ref self, 1).L = 0;
                        Unsafe.Add(ref self, 1).O = obj;
                        sp += 2;
                        next = callee;
                        goto enter;
                    }
                case Op.NewObjHost:
                    Frames[fc - 1].Pc = pc; // host code may re-enter and record this frame
                    sp = NewHost((HostSite)ins.O!, sp);
                    break;
                case Op.NewDelegate:
                    {
                        sp--;
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v.O = MakeDelegate(((DelegateSite)ins.O!).DelegateType, v.O, Unsafe.Add(ref s0, sp).O!);
                        v.L = 0;
                        break;
                    }
                case Op.Ret: result = ref Unsafe.Add(ref s0, sp - 1); goto returnValue;
                case Op.RetVoid:
                    if (fc == entryFc) return;
                    sp = bp;
                    goto leaveFrame;
                case Op.LdFtn: Unsafe.Add(ref s0, sp).L = 0; Unsafe.Add(ref s0, sp++).O = ins.O; break;
                case Op.LdVirtFtn:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v.O = ResolveVirtual(ins.O!, v.O ?? throw new NullReferenceException());
                        break;
                    }
                case Op.DerefBox:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - ins.I);
                        v = Value.FromObject(Refs.BoxThrough(v, (DomainType)ins.O!));
                        break;
                    }
                case Op.Box:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        v.O = Refs.Box(v, (DomainType)ins.O!);
                        v.L = 0;
                        break;
                    }
                case Op.UnboxAny: Unsafe.Add(ref s0, sp - 1) = Refs.UnboxAny(Unsafe.Add(ref s0, sp - 1).O, (DomainType)ins.O!); break;
                case Op.IsInst:
                    {
                        ref var v = ref Unsafe.Add(ref s0, sp - 1);
                        if (v.O != null && !((DomainType)ins.O!).IsInstance(v.O)) v.O = null;
                        break;
                    }
                case Op.LdToken: Unsafe.Add(ref s0, sp).L = 0; Unsafe.Add(ref s0, sp++).O = ins.O; break;
                case Op.SizeOf: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = ins.I; break;

                case Op.Leave:
                    {
                        sp = bp + m.ArgCount + m.LocalCount;
                        if (ins.O is LeaveInfo li)
                        {
                            int last = li.Handlers.Length - 1;
                            for (int k = 0; k <= last; k++)
                            {
                                ref var slot = ref Unsafe.Add(ref s0, bp + li.Slots[k]);
                                slot.O = null;
                                slot.L = k < last ? li.Handlers[k + 1] : ins.I;
                            }
                            pc = li.Handlers[0];
                        }
                        else pc = ins.I;
                        break;
                    }
                case Op.EndFinally:
                    {
                        ref var slot = ref Unsafe.Add(ref s0, bp + ins.I);
                        if (slot.O != null && slot.O is Exception ex)
                        {
                            slot.O = null;
                            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
                        }
                        sp = bp + (int)ins.L;
                        pc = (int)slot.L;
                        break;
                    }
                case Op.EndFilter:
                    // Filters run in a frame of their own (see RunFilter), which ends here.
                    FilterResult = Unsafe.Add(ref s0, --sp).L != 0;
                    return;
                case Op.BltLL: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L < Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BleLL: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L <= Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BgtLL: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L > Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BgeLL: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L >= Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BeqLL: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L == Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BneLL: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L != Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BltLC: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L < (ins.L >> 32)) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BleLC: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L <= (ins.L >> 32)) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BgtLC: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L > (ins.L >> 32)) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BgeLC: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L >= (ins.L >> 32)) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BeqLC: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L == (ins.L >> 32)) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BneLC: { if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)ins.L).L != (ins.L >> 32)) pc = ins.I; else pc += ins.O != null ? 3 : 2; break; }
                case Op.BltLenLL:
                    {
                        if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException();
                        int len = Refs.Length(Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).O);
                        if (Unsafe.Add(ref s0, bp + (int)ins.L).L < len) pc = ins.I; else pc += ins.O != null ? 5 : 4;
                        break;
                    }
                case Op.BltLF: { long v = FieldInTest(ref s0, bp, ins.L); if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)(ins.L & 0xFFFF)).L < v) pc = ins.I; else pc += ins.O != null ? 4 : 3; break; }
                case Op.BleLF: { long v = FieldInTest(ref s0, bp, ins.L); if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)(ins.L & 0xFFFF)).L <= v) pc = ins.I; else pc += ins.O != null ? 4 : 3; break; }
                case Op.BgtLF: { long v = FieldInTest(ref s0, bp, ins.L); if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)(ins.L & 0xFFFF)).L > v) pc = ins.I; else pc += ins.O != null ? 4 : 3; break; }
                case Op.BgeLF: { long v = FieldInTest(ref s0, bp, ins.L); if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)(ins.L & 0xFFFF)).L >= v) pc = ins.I; else pc += ins.O != null ? 4 : 3; break; }
                case Op.BeqLF: { long v = FieldInTest(ref s0, bp, ins.L); if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)(ins.L & 0xFFFF)).L == v) pc = ins.I; else pc += ins.O != null ? 4 : 3; break; }
                case Op.BneLF: { long v = FieldInTest(ref s0, bp, ins.L); if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException(); if (Unsafe.Add(ref s0, bp + (int)(ins.L & 0xFFFF)).L != v) pc = ins.I; else pc += ins.O != null ? 4 : 3; break; }
                case Op.SwitchL:
                    {
                        var t = Unsafe.As<int[]>(ins.O!);
                        uint k = (uint)Unsafe.Add(ref s0, bp + ins.I).L;
                        if (k < (uint)t.Length) pc = t[k]; else pc++;
                        break;
                    }
                case Op.SwitchLC:
                    {
                        var t = Unsafe.As<int[]>(ins.O!);
                        uint k = (uint)(int)(Unsafe.Add(ref s0, bp + ins.I).L - (int)ins.L);
                        if (k < (uint)t.Length) pc = t[k]; else pc += 3;
                        break;
                    }
                case Op.NewSimple:
                    {
                        var sc = Unsafe.As<SimpleCtor>(ins.O!);
                        var t = sc.Type;
                        if (t.InitState != 2) EnsureInitialized(t);
                        ScriptObject obj;
                        // Stored straight into a local that holds a value of the type: reuse its box (its fields are all rewritten).
                        if (ins.I == 2 && Unsafe.Add(ref s0, bp + (int)ins.L).O is ScriptObject old && old.Type == t) obj = old;
                        else obj = sc.IsStruct ? t.NewInstance() : NewScriptObject(t);
                        int argBase = sp - sc.ParamCount - 1;
                        var f = obj.Fields;
                        var slots = sc.Slots;
                        var args = sc.Args;
                        for (int k = 0; k < slots.Length; k++)
                        {
                            ref var v = ref f[slots[k]];
                            ref var a = ref Unsafe.Add(ref s0, argBase + args[k]);
                            v.L = a.L;
                            v.H = a.H;
                            // A field with no reference is stored with a constant null, which needs no GC write barrier.
                            var o = a.O;
                            if (o is null) v.O = null;
                            else v.O = sc.Copy[k] ? ScriptObject.CloneValue(o) : o;
                        }
                        sp = argBase + 1;
                        if (ins.I == 2)
                        {
                            ref var local = ref Unsafe.Add(ref s0, bp + (int)ins.L);
                            local.L = 0;
                            local.O = obj;
                            pc++;
                            break;
                        }
                        Unsafe.Add(ref s0, argBase + 1).L = 0;
                        Unsafe.Add(ref s0, argBase + 1).O = obj;
                        sp++;
                        if (ins.I == 1) goto case Op.Ret;
                        break;
                    }
                case Op.AddLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (int)(Unsafe.Add(ref s0, bp + ins.I).L + (long)(int)ins.L); pc += 2; break;
                case Op.AddC: Unsafe.Add(ref s0, sp - 1).L = (int)(Unsafe.Add(ref s0, sp - 1).L + ins.L); pc += 1; break;
                case Op.AddLCS: { long r = (int)(Unsafe.Add(ref s0, bp + ins.I).L + (long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.AddLLS: { long r = (int)(Unsafe.Add(ref s0, bp + ins.I).L + Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.AddLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (int)(Unsafe.Add(ref s0, bp + ins.I).L + Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.SubLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (int)(Unsafe.Add(ref s0, bp + ins.I).L - (long)(int)ins.L); pc += 2; break;
                case Op.SubC: Unsafe.Add(ref s0, sp - 1).L = (int)(Unsafe.Add(ref s0, sp - 1).L - ins.L); pc += 1; break;
                case Op.SubLCS: { long r = (int)(Unsafe.Add(ref s0, bp + ins.I).L - (long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.SubLLS: { long r = (int)(Unsafe.Add(ref s0, bp + ins.I).L - Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.SubLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (int)(Unsafe.Add(ref s0, bp + ins.I).L - Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.MulLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (int)(Unsafe.Add(ref s0, bp + ins.I).L * (long)(int)ins.L); pc += 2; break;
                case Op.MulC: Unsafe.Add(ref s0, sp - 1).L = (int)(Unsafe.Add(ref s0, sp - 1).L * ins.L); pc += 1; break;
                case Op.MulLCS: { long r = (int)(Unsafe.Add(ref s0, bp + ins.I).L * (long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.MulLLS: { long r = (int)(Unsafe.Add(ref s0, bp + ins.I).L * Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.MulLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (int)(Unsafe.Add(ref s0, bp + ins.I).L * Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.AndLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (Unsafe.Add(ref s0, bp + ins.I).L & (long)(int)ins.L); pc += 2; break;
                case Op.AndC: Unsafe.Add(ref s0, sp - 1).L = (Unsafe.Add(ref s0, sp - 1).L & ins.L); pc += 1; break;
                case Op.AndLCS: { long r = (Unsafe.Add(ref s0, bp + ins.I).L & (long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.AndLLS: { long r = (Unsafe.Add(ref s0, bp + ins.I).L & Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.AndLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (Unsafe.Add(ref s0, bp + ins.I).L & Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.OrLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (Unsafe.Add(ref s0, bp + ins.I).L | (long)(int)ins.L); pc += 2; break;
                case Op.OrC: Unsafe.Add(ref s0, sp - 1).L = (Unsafe.Add(ref s0, sp - 1).L | ins.L); pc += 1; break;
                case Op.OrLCS: { long r = (Unsafe.Add(ref s0, bp + ins.I).L | (long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.OrLLS: { long r = (Unsafe.Add(ref s0, bp + ins.I).L | Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.OrLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (Unsafe.Add(ref s0, bp + ins.I).L | Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.XorLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (Unsafe.Add(ref s0, bp + ins.I).L ^ (long)(int)ins.L); pc += 2; break;
                case Op.XorC: Unsafe.Add(ref s0, sp - 1).L = (Unsafe.Add(ref s0, sp - 1).L ^ ins.L); pc += 1; break;
                case Op.XorLCS: { long r = (Unsafe.Add(ref s0, bp + ins.I).L ^ (long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.XorLLS: { long r = (Unsafe.Add(ref s0, bp + ins.I).L ^ Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.XorLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = (Unsafe.Add(ref s0, bp + ins.I).L ^ Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.ShlLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = ((int)Unsafe.Add(ref s0, bp + ins.I).L << (int)(long)(int)ins.L); pc += 2; break;
                case Op.ShlC: Unsafe.Add(ref s0, sp - 1).L = ((int)Unsafe.Add(ref s0, sp - 1).L << (int)ins.L); pc += 1; break;
                case Op.ShlLCS: { long r = ((int)Unsafe.Add(ref s0, bp + ins.I).L << (int)(long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.ShlLLS: { long r = ((int)Unsafe.Add(ref s0, bp + ins.I).L << (int)Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.ShlLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = ((int)Unsafe.Add(ref s0, bp + ins.I).L << (int)Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.ShrLC: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = ((int)Unsafe.Add(ref s0, bp + ins.I).L >> (int)(long)(int)ins.L); pc += 2; break;
                case Op.ShrC: Unsafe.Add(ref s0, sp - 1).L = ((int)Unsafe.Add(ref s0, sp - 1).L >> (int)ins.L); pc += 1; break;
                case Op.ShrLCS: { long r = ((int)Unsafe.Add(ref s0, bp + ins.I).L >> (int)(long)(int)ins.L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.ShrLLS: { long r = ((int)Unsafe.Add(ref s0, bp + ins.I).L >> (int)Unsafe.Add(ref s0, bp + (int)ins.L).L); ref var d = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)); d.O = null; d.L = r; pc += 3; } break;
                case Op.ShrLL: Unsafe.Add(ref s0, sp).O = null; Unsafe.Add(ref s0, sp++).L = ((int)Unsafe.Add(ref s0, bp + ins.I).L >> (int)Unsafe.Add(ref s0, bp + (int)ins.L).L); pc += 2; break;
                case Op.IncLoc: { ref var v = ref Unsafe.Add(ref s0, bp + ins.I); v.L = (int)v.L + (int)ins.L; pc += 3; break; }
                case Op.LdLoc2:
                    Value.Copy(ref Unsafe.Add(ref s0, sp), in Unsafe.Add(ref s0, bp + ins.I));
                    Value.Copy(ref Unsafe.Add(ref s0, sp + 1), in Unsafe.Add(ref s0, bp + (int)ins.L));
                    sp += 2;
                    pc++;
                    break;
                case Op.LdLocFld:
                    Value.Copy(ref Unsafe.Add(ref s0, sp++), in Refs.Obj(Unsafe.Add(ref s0, bp + ins.I).O).Fields[(int)ins.L]);
                    pc++;
                    break;
                case Op.LdLocFldP:
                    Unsafe.Add(ref s0, sp++) = Refs.Struct(Unsafe.Add(ref s0, bp + ins.I), (ScriptType)ins.O!).Fields[(int)ins.L];
                    pc++;
                    break;
                case Op.AddR4C: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D + (float)BitConverter.Int64BitsToDouble(ins.L); pc++; break;
                case Op.SubR4C: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D - (float)BitConverter.Int64BitsToDouble(ins.L); pc++; break;
                case Op.MulR4C: Unsafe.Add(ref s0, sp - 1).D = (float)Unsafe.Add(ref s0, sp - 1).D * (float)BitConverter.Int64BitsToDouble(ins.L); pc++; break;
                case Op.AddR8C: Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D + BitConverter.Int64BitsToDouble(ins.L); pc++; break;
                case Op.SubR8C: Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D - BitConverter.Int64BitsToDouble(ins.L); pc++; break;
                case Op.MulR8C: Unsafe.Add(ref s0, sp - 1).D = Unsafe.Add(ref s0, sp - 1).D * BitConverter.Int64BitsToDouble(ins.L); pc++; break;
                case Op.AddR4FF: { var (x, y) = FieldPair(ref s0, bp, in ins, s); ref var d = ref Unsafe.Add(ref s0, sp++); d.O = null; d.D = (float)x + (float)y; pc += 4; break; }
                case Op.SubR4FF: { var (x, y) = FieldPair(ref s0, bp, in ins, s); ref var d = ref Unsafe.Add(ref s0, sp++); d.O = null; d.D = (float)x - (float)y; pc += 4; break; }
                case Op.MulR4FF: { var (x, y) = FieldPair(ref s0, bp, in ins, s); ref var d = ref Unsafe.Add(ref s0, sp++); d.O = null; d.D = (float)x * (float)y; pc += 4; break; }
                case Op.AddR8FF: { var (x, y) = FieldPair(ref s0, bp, in ins, s); ref var d = ref Unsafe.Add(ref s0, sp++); d.O = null; d.D = x + y; pc += 4; break; }
                case Op.SubR8FF: { var (x, y) = FieldPair(ref s0, bp, in ins, s); ref var d = ref Unsafe.Add(ref s0, sp++); d.O = null; d.D = x - y; pc += 4; break; }
                case Op.MulR8FF: { var (x, y) = FieldPair(ref s0, bp, in ins, s); ref var d = ref Unsafe.Add(ref s0, sp++); d.O = null; d.D = x * y; pc += 4; break; }
                case Op.LdLocAFld:
                    Unsafe.Add(ref s0, sp++) = Refs.Struct(new Value { O = s, L = bp + ins.I }, (ScriptType)ins.O!).Fields[(int)ins.L];
                    pc++;
                    break;
                case Op.LdElemI4LL:
                    {
                        var arr = Unsafe.Add(ref s0, bp + ins.I).O;
                        long idx = Unsafe.Add(ref s0, bp + (int)ins.L).L;
                        ref var v = ref Unsafe.Add(ref s0, sp++);
                        v.L = Refs.ElemI4(arr, idx);
                        v.O = null;
                        pc += 2;
                        break;
                    }
                case Op.CloneSlot: { ref var v = ref Unsafe.Add(ref s0, bp + ins.I); v.O = ScriptObject.CloneValue(v.O); break; }
                case Op.Poll:
                    if (Domain.InterruptRequested) throw new ScriptInterruptedException();
                    // A loop in plain code counts its back-edges; once hot it goes on in the fused code, at the same index.
                    if (m.HotCountdown > 0 && --m.HotCountdown == 0)
                    {
                        code = Tiers.Promote(m);
                        c0 = ref MemoryMarshal.GetArrayDataReference(code);
                        ForgetLastChecked();
                    }
                    break;
                case Op.AddI4S: sp -= 2; Store(ref s0, bp + ins.I, (int)Unsafe.Add(ref s0, sp).L + (int)Unsafe.Add(ref s0, sp + 1).L); pc++; break;
                case Op.SubI4S: sp -= 2; Store(ref s0, bp + ins.I, (int)Unsafe.Add(ref s0, sp).L - (int)Unsafe.Add(ref s0, sp + 1).L); pc++; break;
                case Op.MulI4S: sp -= 2; Store(ref s0, bp + ins.I, (int)Unsafe.Add(ref s0, sp).L * (int)Unsafe.Add(ref s0, sp + 1).L); pc++; break;
                case Op.XorS: sp -= 2; Store(ref s0, bp + ins.I, Unsafe.Add(ref s0, sp).L ^ Unsafe.Add(ref s0, sp + 1).L); pc++; break;
                case Op.AddI8S: sp -= 2; Store(ref s0, bp + ins.I, Unsafe.Add(ref s0, sp).L + Unsafe.Add(ref s0, sp + 1).L); pc++; break;
                case Op.AddR8S: sp -= 2; Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, sp).D + Unsafe.Add(ref s0, sp + 1).D)); pc++; break;
                case Op.MulR8S: sp -= 2; Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, sp).D * Unsafe.Add(ref s0, sp + 1).D)); pc++; break;
                case Op.AddI8ConvS: sp -= 2; Store(ref s0, bp + ins.I, Unsafe.Add(ref s0, sp).L + (int)Unsafe.Add(ref s0, sp + 1).L); pc += 2; break;
                case Op.AddR8LC: Push(ref s0, ref sp, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, bp + ins.I).D + BitConverter.Int64BitsToDouble(ins.L))); pc += 2; break;
                case Op.SubR8LC: Push(ref s0, ref sp, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, bp + ins.I).D - BitConverter.Int64BitsToDouble(ins.L))); pc += 2; break;
                case Op.MulR8LC: Push(ref s0, ref sp, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, bp + ins.I).D * BitConverter.Int64BitsToDouble(ins.L))); pc += 2; break;
                case Op.AddR8CS: Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, --sp).D + BitConverter.Int64BitsToDouble(ins.L))); pc += 2; break;
                case Op.SubR8CS: Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, --sp).D - BitConverter.Int64BitsToDouble(ins.L))); pc += 2; break;
                case Op.MulR8CS: Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, --sp).D * BitConverter.Int64BitsToDouble(ins.L))); pc += 2; break;
                case Op.RemLC: Push(ref s0, ref sp, (int)Unsafe.Add(ref s0, bp + ins.I).L % (int)ins.L); pc += 2; break;
                case Op.DivLC: Push(ref s0, ref sp, (int)Unsafe.Add(ref s0, bp + ins.I).L / (int)ins.L); pc += 2; break;
                case Op.FldAddLF:
                    {
                        // o.f += o.g, the usual form, finds the object once.
                        var fields = Refs.Obj(Unsafe.Add(ref s0, bp + ins.I).O).Fields;
                        int other = (int)(ins.L >> 32);
                        var from = other == ins.I ? fields : Refs.Obj(Unsafe.Add(ref s0, bp + other).O).Fields;
                        ref var f = ref fields[(int)ins.L & 0xFFFF];
                        f.L = (int)f.L + (int)from[(int)(ins.L >> 16) & 0xFFFF].L;
                        pc += 6;
                        break;
                    }
                case Op.FldSubLF:
                    {
                        var fields = Refs.Obj(Unsafe.Add(ref s0, bp + ins.I).O).Fields;
                        int other = (int)(ins.L >> 32);
                        var from = other == ins.I ? fields : Refs.Obj(Unsafe.Add(ref s0, bp + other).O).Fields;
                        ref var f = ref fields[(int)ins.L & 0xFFFF];
                        f.L = (int)f.L - (int)from[(int)(ins.L >> 16) & 0xFFFF].L;
                        pc += 6;
                        break;
                    }
                case Op.FldAddC: { ref var f = ref FieldOf(ref s0, bp + ins.I, (int)ins.L); f.L = (int)f.L + (int)(ins.L >> 32); pc += 5; break; }
                case Op.FldSubC: { ref var f = ref FieldOf(ref s0, bp + ins.I, (int)ins.L); f.L = (int)f.L - (int)(ins.L >> 32); pc += 5; break; }
                case Op.BltFC: if (FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L < (ins.L >> 32)) pc = ins.I; else pc += 3; break;
                case Op.BleFC: if (FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L <= (ins.L >> 32)) pc = ins.I; else pc += 3; break;
                case Op.BgtFC: if (FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L > (ins.L >> 32)) pc = ins.I; else pc += 3; break;
                case Op.BgeFC: if (FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L >= (ins.L >> 32)) pc = ins.I; else pc += 3; break;
                case Op.BeqFC: if (FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L == (ins.L >> 32)) pc = ins.I; else pc += 3; break;
                case Op.BneFC: if (FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L != (ins.L >> 32)) pc = ins.I; else pc += 3; break;

                // Calls, returns and delegate invocations in a shorter form.
                case Op.CallDelegateLL:
                    {
                        // A delegate cached by the call with a tiny body reads the argument from a copy above the
                        // stack's top and leaves its result there: the delegate itself is never pushed.
                        var site = Unsafe.As<HostSite>(ins.O!);
                        ref var top = ref Unsafe.Add(ref s0, sp);
                        ref var f = ref Unsafe.Add(ref s0, bp + (int)ins.L);
                        var d0 = f.O;
                        ref var x = ref Unsafe.Add(ref s0, bp + (int)(ins.L >> 32));
                        var th = d0 == null ? null : ReferenceEquals(d0, site.LastDelegate) ? site.LastThunk : ReferenceEquals(d0, site.PrevDelegate) ? site.PrevThunk : null;
                        if (th != null && th.Method.Tiny is { } tb)
                        {
                            ref var arg = ref Unsafe.Add(ref top, 1);
                            arg.L = x.L;
                            arg.H = x.H;
                            if (x.O is null) arg.O = null;
                            else arg.O = x.O;
                            if (th.Method.IsStatic ? tb.Run(ref arg, ref top) : tb.RunOn(th.Target, ref top, ref top))
                            {
                                if (tb.Returns) sp++;
                                pc += 2;
                                break;
                            }
                        }
                        // Otherwise this is the first load, and the load and the call after it run as they stand.
                        top.L = f.L;
                        top.O = d0;
                        sp++;
                        break;
                    }
                // No helper calls in these: Run is past the JIT's inlining budget, so they would stay calls.
                case Op.RetLoc: result = ref Unsafe.Add(ref s0, bp + ins.I); goto returnValue;
                case Op.RetC: Unsafe.Add(ref s0, bp).L = ins.L; Unsafe.Add(ref s0, bp).O = null; goto returned;
                case Op.AddI4Ret:
                    result = ref Unsafe.Add(ref s0, sp - 2);
                    result.L = (int)result.L + (int)Unsafe.Add(ref s0, sp - 1).L;
                    goto returnValue;
                //
                // Host calls and host collections.
                // Each takes the general host call when the target is not the host object it serves (null, a script object).
                // The bodies live in HostOps, out of line: this method's inlining budget is spent, and what it inlines
                // here it takes from the instructions after it.
                case Op.DictI4TryGet:
                    Frames[fc - 1].Pc = pc; // the key's comparer may be script code, whose trace shows this frame
                    if (!HostOps.DictI4TryGet(s, sp)) goto case Op.CallHost;
                    sp -= 2;
                    break;
                case Op.ListI4Add:
                case Op.ListI4Get:
                case Op.ListI4Set:
                case Op.ListI4Count:
                case Op.SbAppendStr:
                case Op.SbAppendI4:
                case Op.SbAppendChar:
                case Op.SbLength:
                case Op.HostInPlace:
                    {
                        Frames[fc - 1].Pc = pc; // a key's comparer may be script code, which records this frame
                        int top = Unsafe.As<HostSite>(ins.O!).InPlace!.Run(s, sp);
                        if (top < 0) goto case Op.CallHost;
                        sp = top;
                        break;
                    }
                // Fused with their loads: where the local is not the host object served, the head is the load it replaced
                // (each helper pushes one entry either way and says whether it served the whole shape).
                case Op.ListI4GetLL:
                    if (HostOps.ListGetLL(ref s0, bp, sp++, ins.I, (int)ins.L)) pc += 2;
                    break;
                case Op.BltCountLL:
                    switch (HostOps.LessThanCount(ref s0, bp, sp, (int)ins.L, (int)(ins.L >> 32)))
                    {
                        case < 0: sp++; break;
                        case var taken:
                            if (ins.O != null && Domain.InterruptRequested) throw new ScriptInterruptedException();
                            if (taken != 0) pc = ins.I; else pc += ins.O != null ? 4 : 3;
                            break;
                    }
                    break;
                case Op.ListI4CountL:
                    if (HostOps.ListCountL(ref s0, bp + ins.I, sp++)) pc++;
                    break;
                case Op.ListI4AddLL:
                    if (HostOps.ListAddLocal(ref s0, bp, sp++, ins.I, (int)ins.L)) { sp--; pc += 2; }
                    break;
                case Op.ListI4AddLX:
                    if (HostOps.ListAddOp(ref s0, bp, sp++, ins.I, ins.L)) { sp--; pc += 4; }
                    break;
                case Op.SumListLL:
                    if (HostOps.SumList(ref s0, bp, sp++, ins.I, ins.L, ins.O != null)) { sp--; pc += ins.O != null ? 6 : 5; }
                    break;
                case Op.SbLengthL:
                    if (HostOps.BuilderLengthL(ref s0, bp + ins.I, sp++)) pc++;
                    break;
                case Op.SbAppendLS:
                    if (HostOps.AppendConstant(ref s0, bp + ins.I, sp++, (string)ins.O!)) pc += 2;
                    break;
                case Op.SbAppendI4L:
                    if (HostOps.AppendLocal(ref s0, bp + ins.I, sp)) pc++;
                    else sp++;
                    break;
                case Op.SbAppendCharC:
                    if (HostOps.AppendChar(ref s0, sp, (char)ins.L)) pc++;
                    else sp++;
                    break;
                //
                // Loops, fields, arrays and protected regions.
                //
                case Op.IncBltLL: if (Step(ref s0, bp, ins.L, ins.O) < Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += (byte)(ins.L >> 24); break;
                case Op.IncBleLL: if (Step(ref s0, bp, ins.L, ins.O) <= Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += (byte)(ins.L >> 24); break;
                case Op.IncBneLL: if (Step(ref s0, bp, ins.L, ins.O) != Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L) pc = ins.I; else pc += (byte)(ins.L >> 24); break;
                case Op.IncBltLC: if (Step(ref s0, bp, ins.L, ins.O) < (ins.L >> 32)) pc = ins.I; else pc += (byte)(ins.L >> 24); break;
                case Op.IncBleLC: if (Step(ref s0, bp, ins.L, ins.O) <= (ins.L >> 32)) pc = ins.I; else pc += (byte)(ins.L >> 24); break;
                case Op.IncBneLC: if (Step(ref s0, bp, ins.L, ins.O) != (ins.L >> 32)) pc = ins.I; else pc += (byte)(ins.L >> 24); break;
                case Op.IncBltLen:
                    {
                        long x = Step(ref s0, bp, ins.L, ins.O);
                        var arr = Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).O;
                        // A null array fails in the loop test, four instructions on: its line is the one to show.
                        if (arr == null) CurPc += 4;
                        if (x < Refs.Length(arr)) pc = ins.I; else pc += (byte)(ins.L >> 24);
                        break;
                    }
                case Op.AddElemI4:
                    {
                        long e = Refs.ElemI4(Unsafe.Add(ref s0, bp + (int)ins.L).O, Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L);
                        ref var d = ref Unsafe.Add(ref s0, bp + ins.I);
                        d.L = (int)d.L + (int)e;
                        pc += 5;
                        break;
                    }
                case Op.AddElemI4I8:
                    {
                        long e = Refs.ElemI4(Unsafe.Add(ref s0, bp + (int)ins.L).O, Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L);
                        Unsafe.Add(ref s0, bp + ins.I).L += e;
                        pc += 6;
                        break;
                    }
                case Op.AddElemI8:
                    {
                        long e = Refs.ElemI8(Unsafe.Add(ref s0, bp + (int)ins.L).O, Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L);
                        Unsafe.Add(ref s0, bp + ins.I).L += e;
                        pc += 5;
                        break;
                    }
                case Op.AddElemR8:
                    {
                        double e = Refs.ElemR8(Unsafe.Add(ref s0, bp + (int)ins.L).O, Unsafe.Add(ref s0, bp + (int)(ins.L >> 32)).L);
                        ref var d = ref Unsafe.Add(ref s0, bp + ins.I);
                        d.D += e;
                        pc += 5;
                        break;
                    }
                case Op.CompLC: { long r = Inner(ref s0, bp, in ins); long x = Unsafe.Add(ref s0, bp + (ins.I >>> 16)).L; Store(ref s0, bp + (int)((ulong)ins.L >> 48), (int)x + (int)r); pc += 5; break; }
                case Op.CompSubLC: { long r = Inner(ref s0, bp, in ins); long x = Unsafe.Add(ref s0, bp + (ins.I >>> 16)).L; Store(ref s0, bp + (int)((ulong)ins.L >> 48), (ins.L & 1L << 47) != 0 ? (int)r - (int)x : (int)x - (int)r); pc += 5; break; }
                case Op.CompMulLC: { long r = Inner(ref s0, bp, in ins); long x = Unsafe.Add(ref s0, bp + (ins.I >>> 16)).L; Store(ref s0, bp + (int)((ulong)ins.L >> 48), (int)x * (int)r); pc += 5; break; }
                case Op.CompAndLC: { long r = Inner(ref s0, bp, in ins); long x = Unsafe.Add(ref s0, bp + (ins.I >>> 16)).L; Store(ref s0, bp + (int)((ulong)ins.L >> 48), x & r); pc += 5; break; }
                case Op.CompOrLC: { long r = Inner(ref s0, bp, in ins); long x = Unsafe.Add(ref s0, bp + (ins.I >>> 16)).L; Store(ref s0, bp + (int)((ulong)ins.L >> 48), x | r); pc += 5; break; }
                case Op.CompXorLC: { long r = Inner(ref s0, bp, in ins); long x = Unsafe.Add(ref s0, bp + (ins.I >>> 16)).L; Store(ref s0, bp + (int)((ulong)ins.L >> 48), x ^ r); pc += 5; break; }
                case Op.CompWideLC: { long r = Inner(ref s0, bp, in ins); long x = Unsafe.Add(ref s0, bp + (ins.I >>> 16)).L; Store(ref s0, bp + (int)((ulong)ins.L >> 48), x + (int)r); pc += 6; break; }
                case Op.FloatLCC:
                    {
                        double x = Unsafe.Add(ref s0, bp + (ins.I & 0xFFF)).D;
                        double k1 = BitConverter.Int64BitsToDouble(ins.L), k2 = (double)ins.O!;
                        double r;
                        // As the two heads it replaces: single precision rounds after each operation.
                        if ((ins.I & 1 << 28) != 0)
                        {
                            float t = ((ins.I >> 24) & 3) switch { 0 => (float)x + (float)k1, 1 => (float)x - (float)k1, _ => (float)x * (float)k1 };
                            r = ((ins.I >> 26) & 3) switch { 0 => t + (float)k2, 1 => t - (float)k2, _ => t * (float)k2 };
                        }
                        else
                        {
                            double t = ((ins.I >> 24) & 3) switch { 0 => x + k1, 1 => x - k1, _ => x * k1 };
                            r = ((ins.I >> 26) & 3) switch { 0 => t + k2, 1 => t - k2, _ => t * k2 };
                        }
                        Store(ref s0, bp + ((ins.I >> 12) & 0xFFF), BitConverter.DoubleToInt64Bits(r));
                        pc += 5;
                        break;
                    }
                case Op.Blt2FC: { long v = FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L; pc = v < (ins.L >> 32) ? ins.I : SecondFieldTest(in Unsafe.Add(ref ins, 4), v, pc); break; }
                case Op.Ble2FC: { long v = FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L; pc = v <= (ins.L >> 32) ? ins.I : SecondFieldTest(in Unsafe.Add(ref ins, 4), v, pc); break; }
                case Op.Bgt2FC: { long v = FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L; pc = v > (ins.L >> 32) ? ins.I : SecondFieldTest(in Unsafe.Add(ref ins, 4), v, pc); break; }
                case Op.Bge2FC: { long v = FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L; pc = v >= (ins.L >> 32) ? ins.I : SecondFieldTest(in Unsafe.Add(ref ins, 4), v, pc); break; }
                case Op.Beq2FC: { long v = FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L; pc = v == (ins.L >> 32) ? ins.I : SecondFieldTest(in Unsafe.Add(ref ins, 4), v, pc); break; }
                case Op.Bne2FC: { long v = FieldOf(ref s0, bp + (int)(ins.L & 0xFFFF), (int)(ins.L >> 16) & 0xFFFF).L; pc = v != (ins.L >> 32) ? ins.I : SecondFieldTest(in Unsafe.Add(ref ins, 4), v, pc); break; }
                case Op.LeaveFin:
                    {
                        sp = bp + (int)((ulong)ins.L >> 48);
                        ref var slot = ref Unsafe.Add(ref s0, bp + ((int)(ins.L >> 32) & 0xFFFF));
                        slot.O = null;
                        slot.L = ins.I;
                        pc = (int)ins.L;
                        break;
                    }
                //
                // Struct values.
                //
                case Op.StructBuild:
                case Op.StructSum:
                    {
                        var e = Unsafe.As<StructExpr>(ins.O!);
                        if (e.Run(ref s0, bp, ref sp)) { pc += e.Skip; break; }
                        // A field it reads is not there (or the type is still to initialise): the original instructions run.
                        PushHead(ref s0, ref sp, bp, in e.Head, s);
                        break;
                    }
                case Op.SubR8S: sp -= 2; Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits(Unsafe.Add(ref s0, sp).D - Unsafe.Add(ref s0, sp + 1).D)); pc++; break;
                case Op.AddR4S: sp -= 2; Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits((float)Unsafe.Add(ref s0, sp).D + (float)Unsafe.Add(ref s0, sp + 1).D)); pc++; break;
                case Op.SubR4S: sp -= 2; Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits((float)Unsafe.Add(ref s0, sp).D - (float)Unsafe.Add(ref s0, sp + 1).D)); pc++; break;
                case Op.MulR4S: sp -= 2; Store(ref s0, bp + ins.I, BitConverter.DoubleToInt64Bits((float)Unsafe.Add(ref s0, sp).D * (float)Unsafe.Add(ref s0, sp + 1).D)); pc++; break;
                case Op.StructBranch:
                    {
                        var b = Unsafe.As<StructExpr.Branch>(ins.O!);
                        int t = b.Test(ref s0, bp);
                        if (t < 0) { PushHead(ref s0, ref sp, bp, in b.Head, s); break; }
                        if (b.Poll && Domain.InterruptRequested) throw new ScriptInterruptedException();
                        if (t == 1) pc = ins.I; else pc += b.Skip;
                        break;
                    }
                default:
                    // Rare instructions run in a method of their own, so the hot cases keep their registers and inlining.
                    sp = RunRare(ref s0, in ins, sp, bp, pc, fc, m);
                    break;
            }
            continue;
        returnValue:
            // The result goes to the frame's first slot; a copy with no reference needs no GC write barrier.
            {
                ref var d = ref Unsafe.Add(ref s0, bp);
                d.L = result.L;
                d.H = result.H;
                var o = result.O;
                if (o is null) d.O = null;
                else d.O = o;
            }
        returned:
            if (fc == entryFc) return;
            sp = bp + 1;
        leaveFrame:
            // Back in the caller, which resumes after its call instruction.
            Fc = --fc;
            {
                // fc stays within the frame array: it only shrinks here, and grows after the depth check.
                ref var caller = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Frames), fc - 1);
                m = caller.M;
                pc = caller.Pc;
                bp = caller.Bp;
            }
            code = m.Code!;
            c0 = ref MemoryMarshal.GetArrayDataReference(code);
            continue;
        enter:
            // A script-to-script call: the arguments on the caller's stack become the callee's first slots.
            {
                // Read once, with acquire order: the decoder publishes the body's sizes before the code.
                var nextCode = Volatile.Read(ref next.Code);
                if (nextCode == null) { Prepare(next); nextCode = next.Code!; }
                if (next.HotCountdown > 0 && (next.HotCountdown -= Tiers.CallWeight) <= 0) nextCode = Tiers.Promote(next);
                if (fc >= frameLimit) GrowFrames(fc);
                bp = sp - next.ArgCount;
                int locEnd = bp + next.ArgCount + next.LocalCount;
                if (locEnd + next.MaxStack > s.Length) throw DepthExceeded();
                for (int i = bp + next.ArgCount; i < locEnd; i++) Unsafe.Add(ref s0, i) = default;
                ref var f0 = ref MemoryMarshal.GetArrayDataReference(Frames);
                Unsafe.Add(ref f0, fc - 1).Pc = pc;
                ref var callee = ref Unsafe.Add(ref f0, fc);
                // A frame record at the same depth usually held the same method last time (recursion, loops of calls):
                // skip the store and its GC write barrier then.
                if (!ReferenceEquals(callee.M, next)) callee.M = next;
                callee.Bp = bp;
                Fc = ++fc;
                m = next;
                code = nextCode;
                c0 = ref MemoryMarshal.GetArrayDataReference(code);
                pc = 0;
                sp = locEnd;
            }
        }
    }

    /// <summary>Instructions that loops seldom run (checked arithmetic, host fields, pointers, throws): returns the new sp.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int RunRare(ref Value s0, in Instr ins, int sp, int bp, int pc, int fc, ScriptMethod m)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.AddOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).L = checked((int)Unsafe.Add(ref s0, sp - 1).L + (int)Unsafe.Add(ref s0, sp).L); break;
            case Op.AddOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Arith.AddOvfUn((uint)Unsafe.Add(ref s0, sp - 1).L, (uint)Unsafe.Add(ref s0, sp).L); break;
            case Op.SubOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).L = checked((int)Unsafe.Add(ref s0, sp - 1).L - (int)Unsafe.Add(ref s0, sp).L); break;
            case Op.SubOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Arith.SubOvfUn((uint)Unsafe.Add(ref s0, sp - 1).L, (uint)Unsafe.Add(ref s0, sp).L); break;
            case Op.MulOvfI4: sp--; Unsafe.Add(ref s0, sp - 1).L = checked((int)Unsafe.Add(ref s0, sp - 1).L * (int)Unsafe.Add(ref s0, sp).L); break;
            case Op.MulOvfUnI4: sp--; Unsafe.Add(ref s0, sp - 1).L = (int)Arith.MulOvfUn((uint)Unsafe.Add(ref s0, sp - 1).L, (uint)Unsafe.Add(ref s0, sp).L); break;
            case Op.AddOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).L = checked(Unsafe.Add(ref s0, sp - 1).L + Unsafe.Add(ref s0, sp).L); break;
            case Op.AddOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (long)Arith.AddOvfUn((ulong)Unsafe.Add(ref s0, sp - 1).L, (ulong)Unsafe.Add(ref s0, sp).L); break;
            case Op.SubOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).L = checked(Unsafe.Add(ref s0, sp - 1).L - Unsafe.Add(ref s0, sp).L); break;
            case Op.SubOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (long)Arith.SubOvfUn((ulong)Unsafe.Add(ref s0, sp - 1).L, (ulong)Unsafe.Add(ref s0, sp).L); break;
            case Op.MulOvfI8: sp--; Unsafe.Add(ref s0, sp - 1).L = checked(Unsafe.Add(ref s0, sp - 1).L * Unsafe.Add(ref s0, sp).L); break;
            case Op.MulOvfUnI8: sp--; Unsafe.Add(ref s0, sp - 1).L = (long)Arith.MulOvfUn((ulong)Unsafe.Add(ref s0, sp - 1).L, (ulong)Unsafe.Add(ref s0, sp).L); break;
            case Op.ConvOvf: Unsafe.Add(ref s0, sp - 1).L = Arith.ConvOvf(Unsafe.Add(ref s0, sp - 1).L, (Mk)ins.I, (int)ins.L); break;
            case Op.ConvOvfUn: Unsafe.Add(ref s0, sp - 1).L = Arith.ConvOvfUn(Unsafe.Add(ref s0, sp - 1).L, (Mk)ins.I, (int)ins.L); break;
            case Op.LdFldHost: Unsafe.Add(ref s0, sp - 1) = Refs.LoadHostField(Unsafe.Add(ref s0, sp - 1), (HostField)ins.O!); break;
            case Op.StFldHost: sp -= 2; Refs.StoreHostField(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), (HostField)ins.O!); break;
            case Op.LdFldAHost: Unsafe.Add(ref s0, sp - 1) = Refs.HostFieldAddress(Unsafe.Add(ref s0, sp - 1), (HostField)ins.O!); break;
            case Op.LdSFldHost:
                {
                    Unsafe.Add(ref s0, sp++) = Refs.LoadStaticHostField((HostField)ins.O!);
                    break;
                }
            case Op.StSFldHost:
                {
                    Refs.StoreStaticHostField(Unsafe.Add(ref s0, --sp), (HostField)ins.O!);
                    break;
                }
            case Op.LdSFldAHost: Unsafe.Add(ref s0, sp++) = Value.FromObject(new HostFieldCell(default, (HostField)ins.O!)); break;
            case Op.LdElemA:
                {
                    sp--;
                    ref var v = ref Unsafe.Add(ref s0, sp - 1);
                    var arr = (Array)(v.O ?? throw new NullReferenceException());
                    long i = Unsafe.Add(ref s0, sp).L;
                    if ((ulong)i >= (ulong)arr.Length) throw new IndexOutOfRangeException();
                    // The address of a reference-typed element needs the array's exact element type.
                    if (ins.O is DomainType { IsValueType: false } et && (et.IsHostType ? et.ReflectionType != arr.GetType().GetElementType()
                            : arr is ScriptObject[] && ArrayCalls.ElementOf(arr) is { } actual && !DomainType.Same(actual, et)))
                        throw new ArrayTypeMismatchException();
                    v.L = i;
                    break;
                }
            case Op.Unbox:
                {
                    ref var v = ref Unsafe.Add(ref s0, sp - 1);
                    var t = (DomainType)ins.O!;
                    if (v.O == null) throw new NullReferenceException();
                    if (!(t is ScriptType st ? st.UnboxableFrom(v.O) : t.IsInstance(v.O))) throw new InvalidCastException();
                    v.L = 0;
                    break;
                }
            case Op.CastClass:
                {
                    var o = Unsafe.Add(ref s0, sp - 1).O;
                    if (o != null && !((DomainType)ins.O!).IsInstance(o))
                        throw new InvalidCastException("Unable to cast object of type '" + Domain.TypeNameOf(o) + "' to type '" + ((DomainType)ins.O!).FullName + "'.");
                    break;
                }
            case Op.Throw:
                {
                    var o = Unsafe.Add(ref s0, --sp).O ?? throw new NullReferenceException();
                    var thrown = Domain.ToHostException(o);
                    // A new exception's StackTrace shows the script frames it was thrown from; throwing a stored one
                    // starts its trace again.
                    if (thrown.StackTrace == null) Domain.AttachScriptStack(thrown, this, fc, pc - 1);
                    else
                    {
                        Domain.ForgetStack(thrown);
                        if (ReferenceEquals(thrown, pendingException)) pendingException = null;
                    }
                    throw thrown;
                }
            case Op.Rethrow:
                {
                    var ex = (Exception)Unsafe.Add(ref s0, bp + ins.I).O!;
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
                    break;
                }
            case Op.LocAlloc:
                {
                    ref var v = ref Unsafe.Add(ref s0, sp - 1);
                    if (v.L < 0 || v.L > 1 << 20) throw new StackOverflowException("stackalloc of " + v.L + " bytes");
                    v.O = new StackBuffer((int)v.L);
                    v.L = 0;
                    break;
                }
            case Op.AddP:
            case Op.AddPRev:
                {
                    sp--;
                    ref var p = ref Unsafe.Add(ref s0, sp - 1);
                    var off = Unsafe.Add(ref s0, sp);
                    if (ins.Op == Op.AddPRev) (p, off) = (off, p);
                    if (p.O is not StackBuffer) throw new NotSupportedException("pointer arithmetic outside a stackalloc buffer");
                    p.L += off.L;
                    break;
                }
            case Op.LdRva: Unsafe.Add(ref s0, sp).L = 0; Unsafe.Add(ref s0, sp++).O = new StackBuffer((byte[])ins.O!); break;
            case Op.CpBlk:
            case Op.InitBlk:
                {
                    sp -= 3;
                    var dst = Unsafe.Add(ref s0, sp);
                    var src = Unsafe.Add(ref s0, sp + 1);
                    int n = (int)Unsafe.Add(ref s0, sp + 2).L;
                    if (dst.O is not StackBuffer db || ins.Op == Op.CpBlk && src.O is not StackBuffer)
                        throw new NotSupportedException("a block copy outside a stackalloc buffer");
                    if (ins.Op == Op.CpBlk) Buffer.BlockCopy(((StackBuffer)src.O!).Bytes, (int)src.L, db.Bytes, (int)dst.L, n);
                    else db.Bytes.AsSpan((int)dst.L, n).Fill((byte)src.L);
                    break;
                }
            case Op.FellOff:
                throw new InvalidProgramException("the script method " + m + " ran past its last instruction");
            default:
                throw new InvalidOperationException("unknown instruction " + ins.Op);
        }
        return sp;
    }

    /// <summary>
    /// In the checked build: the instruction index stays inside the method; what the next instruction reads from the
    /// evaluation stack lies above the frame's evaluation base and what it writes below the frame's limit; its slot
    /// operands are the frame's own; and the instruction before it moved the stack by what the op table declares.
    /// A fault stops with an internal error instead of reading or writing past the frame.
    /// </summary>
    [System.Diagnostics.Conditional("KESTO_CHECKED")]
    void CheckAccess(ScriptMethod m, Instr[] code, int pc, int sp, int bp, int fc)
    {
        int evalBase = bp + m.ArgCount + m.LocalCount;
        // A filter's frame keeps its evaluation stack above every live frame, up to the floor.
        int limit = Math.Max(evalBase + m.MaxStack, Floor);
        if ((uint)pc >= (uint)code.Length)
            throw new InterpreterFaultException(m.ToString(), 0, "the instruction index " + pc + " left the method's " + code.Length + " instructions");
        ref readonly var ins = ref code[pc];
        var info = OpTable.Info(ins.Op);
        string? fault = null;
        if (sp < evalBase || sp > limit || limit > Stack.Length)
            fault = "the evaluation stack (" + (sp - evalBase) + " entries) left its frame (at most " + m.MaxStack + ")";
        else if (info.FixedEffect && sp - info.Pops < evalBase)
            fault = "it reads " + info.Pops + " entries of an evaluation stack of " + (sp - evalBase);
        else if (info.FixedEffect && sp - info.Pops + info.Pushes > limit)
            fault = "it writes past the frame's evaluation stack (" + (sp - evalBase) + " of " + m.MaxStack + " entries in use)";
        else if (ReferenceEquals(checkedLast.M, m) && checkedLast.Fc == fc && checkedLast.Bp == bp && (uint)checkedLast.Pc < (uint)code.Length)
        {
            // The previous instruction ran in this frame and fell through or branched: its stack effect must be the declared one.
            ref readonly var last = ref code[checkedLast.Pc];
            var li = OpTable.Info(last.Op);
            bool headOnly = li.Has(OpFlags.Fallback) && pc == checkedLast.Pc + 1;
            if (li.FixedEffect && !li.Has(OpFlags.Ends | OpFlags.Resets) && !headOnly && sp != checkedLast.Sp - li.Pops + li.Pushes)
                fault = "the instruction before it, " + OpTable.Format(last) + " at " + checkedLast.Pc + ", moved the evaluation stack by "
                    + (sp - checkedLast.Sp) + " where it declares " + (li.Pushes - li.Pops);
        }
        if (fault == null)
            foreach (var o in info.Operands)
                if (o.Kind == OperandKind.Slot && (ulong)o.Read(ins) >= (ulong)(m.ArgCount + m.LocalCount))
                    fault = "its operand " + o.Name + " is not a slot of the frame";
        if (fault != null)
            throw new InterpreterFaultException(m.ToString(), pc < m.IlOffsets.Length ? m.IlOffsets[pc] : 0,
                fault + ", before " + OpTable.Format(ins) + " at " + pc);
        checkedLast = (m, fc, bp, pc, sp);
    }

    // The instruction the checked loop saw last (its frame, index and stack height), to check its stack effect.
    (ScriptMethod? M, int Fc, int Bp, int Pc, int Sp) checkedLast;

    [System.Diagnostics.Conditional("KESTO_CHECKED")]
    void ForgetLastChecked() => checkedLast = default;

    /// <summary>The counter step of a fused loop test (see Fuse.CounterTests): the new 32-bit value, after the poll.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    long Step(ref Value s0, int bp, long l, object? poll)
    {
        ref var v = ref Unsafe.Add(ref s0, bp + (int)(l & 0xFFFF));
        // The step is a signed byte, from -128 to 127. The sum is a 32-bit one and wraps before it
        // is widened, as the separate instructions would do.
        long x = (int)v.L + (sbyte)(l >> 16);
        // Stored before the poll, so a script that is interrupted here has its counter already
        // advanced.
        v.L = x;
        if (poll != null && Domain.InterruptRequested) throw new ScriptInterruptedException();
        return x;
    }

    /// <summary>Runs the load a fused struct shape starts with (a local, its address or a constant).</summary>
    static void PushHead(ref Value s0, ref int sp, int bp, in Instr h, Value[] s)
    {
        // sp grows in each case, which leaves the stack as it is after the first of the
        // instructions the fused one stands for; the caller leaves pc alone so that the others
        // follow.
        ref var d = ref Unsafe.Add(ref s0, sp++);
        switch (h.Op)
        {
            case Op.LdLoc: Value.Copy(ref d, in Unsafe.Add(ref s0, bp + h.I)); break;
            case Op.LdLocA: d.O = s; d.L = bp + h.I; break;
            default: d.O = null; d.L = h.L; break;
        }
    }

    /// <summary>The bracketed part of a fused compound assignment (see Fuse.CompoundLocals): the same arithmetic as the
    /// single heads AddLC ... DivLC, which it replaces.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Inner(ref Value s0, int bp, in Instr ins)
    {
        long y = Unsafe.Add(ref s0, bp + (ins.I & 0xFFFF)).L;
        int k = (int)ins.L;
        // The operation code is eight bits wide; the bits above it hold the order flag and the
        // target slot. The first three results are cut to 32 bits, the bitwise ones need no cut,
        // and a remainder or division by zero throws before the caller stores anything.
        return ((int)(ins.L >> 32) & 0xFF) switch
        {
            0 => (int)(y + k),
            1 => (int)(y - k),
            2 => (int)(y * k),
            3 => y & (long)k,
            4 => y | (long)k,
            5 => y ^ (long)k,
            6 => (int)y << k,
            7 => (int)y >> k,
            8 => (int)y % k,
            _ => (int)y / k,
        };
    }

    /// <summary>The second of two fused field tests (see Fuse.FieldTestPairs; always a single test), on the value the first one read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int SecondFieldTest(in Instr n, long v, int pc)
    {
        // The constant is in the high half, as in the single field tests. The local and field in
        // the low half are not read again, since v is already that field's value.
        long k = n.L >> 32;
        bool taken = n.Op switch
        {
            Op.BltFC => v < k,
            Op.BleFC => v <= k,
            Op.BgtFC => v > k,
            Op.BgeFC => v >= k,
            Op.BeqFC => v == k,
            _ => v != k,
        };
        // pc is the index after the first test. Three more instructions of the first test and four
        // of the second follow it, so 7 leads past both.
        return taken ? n.I : pc + 7;
    }

    /// <summary>A primitive result onto the stack, with no reference beside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Push(ref Value s0, ref int sp, long value)
    {
        ref var d = ref Unsafe.Add(ref s0, sp++);
        d.L = value;
        d.O = null;
    }

    /// <summary>A primitive result into a local: no reference beside it, so no write barrier.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Store(ref Value s0, int slot, long value)
    {
        ref var d = ref Unsafe.Add(ref s0, slot);
        d.L = value;
        d.O = null;
    }

    /// <summary>The field a fused slot-against-field test reads; a null object fails at the field load, two instructions on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    long FieldInTest(ref Value s0, int bp, long l)
    {
        ref var o = ref Unsafe.Add(ref s0, bp + (int)(l >> 16 & 0xFFFF));
        if (o.O == null) CurPc += 2;
        return Refs.Obj(o.O).Fields[(int)(l >> 32)].L;
    }

    /// <summary>Field f of the script object in slot 'slot'.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Value FieldOf(ref Value s0, int slot, int f) => ref Refs.Obj(Unsafe.Add(ref s0, slot).O).Fields[f];

    /// <summary>The two floating fields a fused field-pair operation reads, the left one through a pointer when O says so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (double, double) FieldPair(ref Value s0, int bp, in Instr ins, Value[] s)
    {
        // Without a type the local holds the object itself. With one the local is a struct reached
        // by address, so an address to it is built in the form LdLocA would push.
        var left = ins.O == null
            ? Refs.Obj(Unsafe.Add(ref s0, bp + ins.I).O)
            : Refs.Struct(new Value { O = s, L = bp + ins.I }, (ScriptType)ins.O);
        // L is packed: the low half is the right operand's local, bits 32 to 47 the left field and
        // bits 48 to 63 the right field.
        var x = left.Fields[(int)(ins.L >> 32) & 0xFFFF].D;
        var y = Refs.Obj(Unsafe.Add(ref s0, bp + (int)ins.L).O).Fields[(int)(ins.L >> 48)].D;
        return (x, y);
    }

    /// <summary>
    /// Second pass: walks out through frames no older than the entry frame to the chosen handler, stopping at each
    /// finally or fault block on the way (its end throws the exception again and the walk goes on).
    /// </summary>
    bool Unwind(Exception ex, int entryFc, bool filter, ref int fc, ref int pc, ref int bp, ref int sp, ref ScriptMethod m, int throwPc)
    {
        var s = Stack;
        while (true)
        {
            if (filter && fc == entryFc) return false;
            var clauses = m.Clauses;
            for (int i = 0; i < clauses.Length; i++)
            {
                var c = clauses[i];
                if (throwPc < c.TryStart || throwPc >= c.TryEnd) continue;
                int evalBase = bp + m.ArgCount + m.LocalCount;
                bool chosen = fc == pendingFc && i == pendingClause;
                switch (c.Kind)
                {
                    case ClauseKind.Catch:
                    case ClauseKind.Filter:
                        if (!chosen) continue;
                        Domain.NoteCaught(ex, fc);
                        s[bp + c.Slot] = Value.FromObject(ex);
                        sp = evalBase;
                        s[sp++] = Value.FromObject(Domain.ScriptView(ex));
                        pc = c.HandlerStart;
                        pendingException = null;
                        pendingFc = -1;
                        return true;
                    default:
                        s[bp + c.Slot] = Value.FromObject(ex);
                        sp = evalBase;
                        pc = c.HandlerStart;
                        return true;
                }
            }
            if (fc <= entryFc) return false;
            Fc = --fc;
            m = Frames[fc - 1].M;
            bp = Frames[fc - 1].Bp;
            throwPc = Frames[fc - 1].Pc - 1;
        }
    }
}
