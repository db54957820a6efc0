namespace Kesto.Interpreter;

/// <summary>
/// A constructor that only stores its arguments into fields (after the object base constructor):
/// creation runs it without a frame.
/// </summary>
internal sealed class SimpleCtor
{
    public readonly ScriptType Type;
    public readonly ScriptMethod Method;
    public readonly int[] Slots;
    public readonly int[] Args;
    public readonly bool[] Copy;
    public readonly int ParamCount;
    /// <summary>A struct whose every field the constructor stores: an existing value can be overwritten in place.</summary>
    public readonly bool SetsEveryField;
    public readonly bool IsStruct;

    SimpleCtor(ScriptType t, ScriptMethod m, int[] slots, int[] args, bool[] copy)
    {
        Type = t; Method = m; Slots = slots; Args = args; Copy = copy; ParamCount = m.ParameterCount;
        IsStruct = t.IsStruct;
        SetsEveryField = IsStruct && slots.Distinct().Count() == t.InstanceFieldCount;
    }

    public static SimpleCtor? Match(ScriptMethod ctor)
    {
        var t = ctor.DeclaringType;
        if (ctor.Decoding || t.HostBase != null || t.StaticCtor != null && !t.BeforeFieldInit) return null;
        try { Decoder.Decode(ctor); }
        catch (UnsupportedConstructException) { return null; }
        var code = ctor.Code!;
        if (ctor.Clauses.Length > 0) return null;
        // Unfuse: a fused head stands for its first original instruction followed by the rest in place.
        var seq = new List<Instr>();
        for (int i = 0; i < code.Length; i++)
        {
            var c = code[i];
            if (c.Op == Op.LdLoc2) seq.Add(new Instr { Op = Op.LdLoc, I = c.I });
            else if (c.Op == Op.LdLocFld) seq.Add(new Instr { Op = Op.LdLoc, I = c.I });
            else if (c.Op is Op.Nop) continue;
            else seq.Add(c);
        }
        int k = 0;
        var slots = new List<int>();
        var args = new List<int>();
        var copy = new List<bool>();
        if (k + 1 < seq.Count && seq[k].Op == Op.LdLoc && seq[k].I == 0 && seq[k + 1].Op == Op.CallHost
            && seq[k + 1].I == 1 && ((HostSite)seq[k + 1].O!).Method.DeclaringType == typeof(object))
            k += 2;
        while (k + 2 < seq.Count && seq[k].Op == Op.LdLoc && seq[k].I == 0
               && seq[k + 1].Op is Op.LdLoc or Op.LdLocV && seq[k + 1].I >= 1 && seq[k + 1].I <= ctor.ParameterCount
               && seq[k + 2].Op is Op.StFld or Op.StFldP && seq[k + 2].O == t)
        {
            slots.Add(seq[k + 2].I);
            args.Add(seq[k + 1].I);
            copy.Add(seq[k + 1].Op == Op.LdLocV);
            k += 3;
        }
        if (k != seq.Count - 2 || seq[k].Op != Op.RetVoid) return null;
        return new SimpleCtor(t, ctor, [.. slots], [.. args], [.. copy]);
    }
}
