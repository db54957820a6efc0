using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>
/// Copies the bodies of small struct methods (operators, constructors, getters, dot products) into their
/// callers in place of the call, so struct maths runs without a frame per operation. A callee qualifies when
/// it is straight-line code over its arguments only: no locals, branches, calls, address-taking or
/// instruction that can throw anything but a null dereference. An argument pushed by a plain load right
/// before the call is read where the callee reads it; any other goes to a hidden slot of the caller.
/// </summary>
internal static class Inliner
{
    const int MaxBody = 32;

    /// <summary>The body to copy into callers, or null when the method does not qualify.</summary>
    public static Instr[]? BodyOf(ScriptMethod m, List<Instr> code, int localsAndCopies)
    {
        var t = m.DeclaringType;
        if (!t.IsStruct || t.StaticCtor != null || localsAndCopies != 0 || m.IsVirtual) return null;
        int n = code.Count;
        if (n < 2 || n - 2 > MaxBody || code[n - 1].Op != Op.FellOff) return null;
        if (code[n - 2].Op != (m.ReturnsValue ? Op.Ret : Op.RetVoid)) return null;
        for (int i = 0; i < n - 2; i++)
        {
            var c = code[i];
            if (!Allowed(c.Op)) return null;
            if (c.Op is Op.LdLoc or Op.LdLocV && (uint)c.I >= (uint)m.ArgCount) return null;
            if (c.Op == Op.NewSimple && c.I != 0) return null;
        }
        return code.GetRange(0, n - 2).ToArray();
    }

    static bool Allowed(Op op) => op switch
    {
        Op.Nop or Op.LdLoc or Op.LdLocV or Op.LdcI or Op.LdcR or Op.LdNull or Op.Pop => true,
        Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.NegI4 or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4 => true,
        Op.AddI8 or Op.SubI8 or Op.MulI8 or Op.NegI8 or Op.ShlI8 or Op.ShrI8 or Op.ShrUnI8 => true,
        Op.And or Op.Or or Op.Xor or Op.Not => true,
        Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8 or Op.RemR8 or Op.NegR or Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4 or Op.RemR4 => true,
        Op.Conv => true,
        Op.CeqI or Op.CeqR or Op.CgtI or Op.CgtUnI4 or Op.CgtUnI8 or Op.CgtR or Op.CgtUnR or Op.CltI or Op.CltUnI4 or Op.CltUnI8 or Op.CltR or Op.CltUnR => true,
        Op.LdFld or Op.LdFldV or Op.LdFldP or Op.LdFldPV or Op.StFld or Op.StFldP or Op.NewSimple => true,
        _ => false,
    };

    // Loads with no effect that read nothing a callee of the whitelist above can change behind them.
    static bool Pure(Op op) => op is Op.LdLoc or Op.LdLocA or Op.LdcI or Op.LdcR or Op.LdNull;

    /// <summary>Inlines the qualifying calls of a decoded method; returns the hidden slots and extra stack it needs.</summary>
    public static (int Slots, int Depth) Run(ScriptMethod method, List<Instr> code, List<(int at, int il)> fixups,
        List<(int at, int[] il)> switchFixups, int[] map, ExceptionRegion[] regions, int hidden)
    {
        if (!code.Exists(c => c.Op == Op.Call && c.I == 0 && c.O is ScriptMethod)) return (0, 0);
        // Where control can arrive other than from the instruction before: no argument load there is moved.
        var targets = new HashSet<int>();
        void Mark(int il) { if (il >= 0 && il < map.Length && map[il] >= 0) targets.Add(map[il]); }
        foreach (var (_, il) in fixups) Mark(il);
        foreach (var (_, ils) in switchFixups) foreach (var il in ils) Mark(il);
        foreach (var r in regions)
        {
            Mark(r.TryOffset); Mark(r.TryOffset + r.TryLength); Mark(r.HandlerOffset); Mark(r.HandlerOffset + r.HandlerLength);
            if (r.Kind == ExceptionRegionKind.Filter) Mark(r.FilterOffset);
        }
        // The bodies to copy, found first so the hidden slots shared by all sites can be counted before any is placed.
        var bodies = new Instr[]?[code.Count];
        int shared = 0;
        for (int j = 0; j < code.Count; j++)
        {
            var c = code[j];
            if (c.Op != Op.Call || c.I != 0 || c.O is not ScriptMethod callee || callee == method || callee.Decoding) continue;
            if (callee.Code == null && callee.DecodeError == null)
            {
                try { Decoder.Decode(callee); }
                catch (Exception) { }
            }
            if (callee.Code != null && callee.InlineBody is { } b) { bodies[j] = b; shared = Math.Max(shared, callee.ArgCount); }
        }
        int own = 0;
        var output = new List<Instr>(code.Count);
        var newIndex = new int[code.Count + 1];
        int depth = 0, lastInlined = 0;
        bool any = false;
        var subst = new Instr?[8];
        var slotOf = new int[8];
        for (int j = 0; j < code.Count; j++)
        {
            var c = code[j];
            var body = bodies[j];
            if (body == null)
            {
                newIndex[j] = output.Count;
                output.Add(c);
                continue;
            }
            any = true;
            var callee = (ScriptMethod)c.O!;
            int a = callee.ArgCount;
            if (subst.Length < a) { subst = new Instr?[a]; slotOf = new int[a]; }
            Array.Clear(subst);
            // The trailing plain loads that push the last arguments, none of them a place control jumps to.
            // A jump may land on the first of them (the moved loads run at the same point) but not after it.
            int r = 0;
            while (r < a && output.Count - 1 - r >= lastInlined && Pure(output[^(r + 1)].Op) && !targets.Contains(j - r)) r++;
            // A copied struct argument needs its own slot: the callee may read it more than once.
            for (int k = a - r; k < a; k++)
                if (output[output.Count - (a - k)].Op != Op.LdLoc && UsesCopy(body, k)) r = Math.Min(r, a - 1 - k);
            for (int k = a - r; k < a; k++) subst[k] = output[output.Count - (a - k)];
            output.RemoveRange(output.Count - r, r);
            for (int back = 1; back <= r; back++) newIndex[j - back] = output.Count;
            MoveEarlierLoads(output, a - r, body, subst, hidden, targets, newIndex, j, ref lastInlined);
            newIndex[j] = output.Count;
            for (int k = 0; k < a; k++) slotOf[k] = hidden + k;
            // A struct built just before as the last stored argument gets a slot of its own, which only ever
            // holds values built there: the next one is written over it in place.
            if (a - r > 0 && output.Count > 0 && output[^1] is { Op: Op.NewSimple, I: 0, O: SimpleCtor { SetsEveryField: true } })
                slotOf[a - r - 1] = hidden + shared + own++;
            for (int k = a - r - 1; k >= 0; k--)
                if (subst[k] == null) output.Add(new Instr { Op = Op.StLoc, I = slotOf[k], L = slotOf[k] >= hidden + shared ? 1 : 0 });
            foreach (var b in body)
            {
                if (b.Op is Op.LdLoc or Op.LdLocV)
                {
                    if (subst[b.I] is { } p)
                    {
                        output.Add(b.Op == Op.LdLocV ? new Instr { Op = Op.LdLocV, I = p.I } : p);
                        continue;
                    }
                    output.Add(new Instr { Op = b.Op, I = slotOf[b.I] });
                    continue;
                }
                output.Add(b);
            }
            depth = Math.Max(depth, callee.MaxStack);
            lastInlined = output.Count;
        }
        if (!any) return (0, 0);
        newIndex[code.Count] = output.Count;
        for (int i = 0; i < fixups.Count; i++) fixups[i] = (newIndex[fixups[i].at], fixups[i].il);
        for (int i = 0; i < switchFixups.Count; i++) switchFixups[i] = (newIndex[switchFixups[i].at], switchFixups[i].il);
        for (int i = 0; i < map.Length; i++) if (map[i] >= 0) map[i] = newIndex[map[i]];
        code.Clear();
        code.AddRange(output);
        return (shared + own, depth);
    }

    /// <summary>
    /// An argument pushed by a plain load before later arguments were computed is read where the callee reads it, when
    /// nothing up to the call can change what it reads (no store to it, no store through a pointer, no call, no branch
    /// arriving in between). The load is removed and the argument marked in subst.
    /// </summary>
    static void MoveEarlierLoads(List<Instr> output, int stored, Instr[] body, Instr?[] subst, int hidden, HashSet<int> targets,
        int[] newIndex, int j, ref int lastInlined)
    {
        if (stored < 2) return;
        int end = output.Count;
        var arriving = new HashSet<int>();
        foreach (var t in targets) if (t < j) arriving.Add(newIndex[t]); else if (t == j) arriving.Add(end);
        // Find where each stored argument's computation starts, last argument first.
        var moved = new List<int>();
        int pos = end;
        for (int k = stored - 1; k >= 0; k--)
        {
            int need = 1, s = pos;
            while (need > 0)
            {
                if (--s < 0) goto done;
                int push = Effect(output[s], out int pops);
                if (push < 0 || push > need) goto done;
                need += pops - push;
            }
            // The last stored argument stays: the slot it goes to may be chosen by what built it.
            if (k < stored - 1 && pos - s == 1 && Movable(output, s, end, body, k, hidden, arriving)) { subst[k] = output[s]; moved.Add(s); }
            pos = s;
        }
    done:
        foreach (var q in moved)
        {
            output.RemoveAt(q);
            for (int x = 0; x <= j; x++) if (newIndex[x] > q) newIndex[x]--;
            if (lastInlined > q) lastInlined--;
        }
    }

    static bool Movable(List<Instr> output, int q, int end, Instr[] body, int arg, int hidden, HashSet<int> arriving)
    {
        var load = output[q];
        if (!Pure(load.Op) || load.Op is Op.LdLoc or Op.LdLocA && load.I >= hidden) return false;
        if (load.Op != Op.LdLoc && UsesCopy(body, arg)) return false;
        bool local = load.Op is Op.LdLoc or Op.LdLocA;
        for (int p = q + 1; p < end; p++)
        {
            var c = output[p];
            if (Effect(c, out _) < 0 || c.Op is Op.StFld or Op.StFldP) return false;
            if (local && c.Op is Op.StLoc or Op.LdLocA && c.I == load.I) return false;
        }
        for (int p = q + 1; p <= end; p++) if (arriving.Contains(p)) return false;
        return true;
    }

    /// <summary>Values pushed (and popped, in pops) by the instructions argument computations here are made of; -1 for any other.</summary>
    static int Effect(Instr c, out int pops)
    {
        pops = 0;
        switch (c.Op)
        {
            case Op.LdLoc or Op.LdLocV or Op.LdLocA or Op.LdcI or Op.LdcR or Op.LdNull: return 1;
            case Op.StLoc or Op.Pop: pops = 1; return 0;
            case Op.NegI4 or Op.NegI8 or Op.NegR or Op.Not or Op.Conv or Op.LdFld or Op.LdFldV or Op.LdFldP or Op.LdFldPV: pops = 1; return 1;
            case Op.NewSimple when c.I == 0: pops = ((SimpleCtor)c.O!).ParamCount; return 1;
            case Op.StFld or Op.StFldP: pops = 2; return 0;
        }
        if (c.Op is Op.Nop) return 0;
        if (c.Op is not Op.NewSimple && Allowed(c.Op)) { pops = 2; return 1; }
        return -1;
    }

    static bool UsesCopy(Instr[] body, int arg)
    {
        foreach (var b in body) if (b.Op == Op.LdLocV && b.I == arg) return true;
        return false;
    }
}
