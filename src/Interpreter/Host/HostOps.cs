using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kesto.Interpreter;

/// <summary>
/// The host members whose calls keep an instruction of their own (a list of ints, a dictionary of script objects, a
/// string builder), so fusion can find them and join them with the loads of their operands; and the bodies of those
/// fused shapes. The call itself runs through the site's <see cref="InPlaceMember"/>, as every other in-place member
/// does. Each falls back to what the instructions it replaced do when the target is not the exact host object.
/// </summary>
internal static class HostOps
{
    static readonly Dictionary<(Type, RuntimeMethodHandle), Op> ops = Build();

    static Dictionary<(Type, RuntimeMethodHandle), Op> Build()
    {
        var d = new Dictionary<(Type, RuntimeMethodHandle), Op>();
        void Add(Type t, MethodBase? m, Op op)
        {
            if (m != null) d[(t, m.MethodHandle)] = op;
        }
        var list = typeof(List<int>);
        Add(list, list.GetMethod("Add", [typeof(int)]), Op.ListI4Add);
        Add(list, list.GetProperty("Item")!.GetMethod, Op.ListI4Get);
        Add(list, list.GetProperty("Item")!.SetMethod, Op.ListI4Set);
        Add(list, list.GetProperty("Count")!.GetMethod, Op.ListI4Count);
        var dict = typeof(Dictionary<int, ScriptObject>);
        Add(dict, dict.GetMethod("TryGetValue"), Op.DictI4TryGet);
        var sb = typeof(StringBuilder);
        Add(sb, sb.GetMethod("Append", [typeof(string)]), Op.SbAppendStr);
        Add(sb, sb.GetMethod("Append", [typeof(int)]), Op.SbAppendI4);
        Add(sb, sb.GetMethod("Append", [typeof(char)]), Op.SbAppendChar);
        Add(sb, sb.GetProperty("Length")!.GetMethod, Op.SbLength);
        return d;
    }

    /// <summary>The object as a <typeparamref name="T"/> when it is exactly one (a test of its type alone, cheaper than a cast
    /// to a class others may derive from); null otherwise, and the general call then serves it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Exact<T>(object? o) where T : class => o != null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : null;

    /// <summary>The instruction serving <paramref name="m"/>, or <see cref="Op.CallHost"/>.</summary>
    public static Op For(MethodBase m) => m.DeclaringType is { } t && ops.TryGetValue((t, m.MethodHandle), out var op) ? op : Op.CallHost;

    // The instructions' bodies, each kept out of the interpreter's loop (see the loop's host section), and compiled
    // fully at once: a short script loop calls them millions of times before tiering would get to them.
    const MethodImplOptions OutOfLoop = MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization;
    // Numbers go into slots with a constant null beside them, which needs no GC write barrier.

    /// <summary>Pushes list[i] of two locals, or (when the first is not a List&lt;int&gt;) the first local.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool ListGetLL(ref Value s0, int bp, int sp, int list, int index)
    {
        ref var l = ref Unsafe.Add(ref s0, bp + list);
        ref var d = ref Unsafe.Add(ref s0, sp);
        if (Exact<List<int>>(l.O) is not { } li)
        {
            Value.Copy(ref d, in l);
            return false;
        }
        d.L = li[(int)Unsafe.Add(ref s0, bp + index).L];
        d.O = null;
        return true;
    }

    /// <summary>1 when local i is below the Count of the List&lt;int&gt; in local list, 0 when not; -1 (local i pushed) when
    /// that local is not a List&lt;int&gt;.</summary>
    [MethodImpl(OutOfLoop)]
    public static int LessThanCount(ref Value s0, int bp, int sp, int i, int list)
    {
        ref var iv = ref Unsafe.Add(ref s0, bp + i);
        if (Exact<List<int>>(Unsafe.Add(ref s0, bp + list).O) is not { } l)
        {
            Value.Copy(ref Unsafe.Add(ref s0, sp), in iv);
            return -1;
        }
        return iv.L < l.Count ? 1 : 0;
    }

    /// <summary>list.Add(local x); or (not a List&lt;int&gt;) pushes the list's local.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool ListAddLocal(ref Value s0, int bp, int sp, int list, int x)
    {
        ref var l = ref Unsafe.Add(ref s0, bp + list);
        if (Exact<List<int>>(l.O) is not { } li)
        {
            Value.Copy(ref Unsafe.Add(ref s0, sp), in l);
            return false;
        }
        li.Add((int)Unsafe.Add(ref s0, bp + x).L);
        return true;
    }

    /// <summary>list.Add(x op k) with the operation and operands FuseHost packed; or pushes the list's local.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool ListAddOp(ref Value s0, int bp, int sp, int packed, long operands)
    {
        ref var l = ref Unsafe.Add(ref s0, bp + (packed & 0xFFFF));
        if (Exact<List<int>>(l.O) is not { } li)
        {
            Value.Copy(ref Unsafe.Add(ref s0, sp), in l);
            return false;
        }
        long x = Unsafe.Add(ref s0, bp + (int)(uint)operands).L;
        long k = (int)(operands >> 32);
        // The same results the fused arithmetic heads give, as the 32-bit argument Add takes.
        int v = (packed >> 16) switch
        {
            0 => (int)(x + k),
            1 => (int)(x - k),
            2 => (int)(x * k),
            3 => (int)(x & k),
            4 => (int)(x | k),
            _ => (int)(x ^ k),
        };
        li.Add(v);
        return true;
    }

    /// <summary>s += list[i] into local s (64-bit, or cut to 32 bits); or (not a List&lt;int&gt;) pushes s.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool SumList(ref Value s0, int bp, int sp, int s, long operands, bool wide)
    {
        ref var acc = ref Unsafe.Add(ref s0, bp + s);
        if (Exact<List<int>>(Unsafe.Add(ref s0, bp + (int)(operands & 0xFFFF)).O) is not { } li)
        {
            Value.Copy(ref Unsafe.Add(ref s0, sp), in acc);
            return false;
        }
        long e = li[(int)Unsafe.Add(ref s0, bp + (int)(operands >> 32)).L];
        acc.L = wide ? acc.L + e : (int)acc.L + (int)e;
        acc.O = null;
        return true;
    }

    [MethodImpl(OutOfLoop)]
    public static bool ListCountL(ref Value s0, int local, int sp)
    {
        ref var l = ref Unsafe.Add(ref s0, local);
        ref var d = ref Unsafe.Add(ref s0, sp);
        if (Exact<List<int>>(l.O) is not { } li)
        {
            Value.Copy(ref d, in l);
            return false;
        }
        d.L = li.Count;
        d.O = null;
        return true;
    }

    [MethodImpl(OutOfLoop)]
    public static bool BuilderLengthL(ref Value s0, int local, int sp)
    {
        ref var b = ref Unsafe.Add(ref s0, local);
        ref var d = ref Unsafe.Add(ref s0, sp);
        if (b.O is not StringBuilder sb)
        {
            Value.Copy(ref d, in b);
            return false;
        }
        d.L = sb.Length;
        d.O = null;
        return true;
    }

    /// <summary>Pushes the builder in a local after appending a string constant, or (not a builder) the local.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool AppendConstant(ref Value s0, int local, int sp, string text)
    {
        ref var b = ref Unsafe.Add(ref s0, local);
        ref var d = ref Unsafe.Add(ref s0, sp);
        if (b.O is not StringBuilder sb)
        {
            Value.Copy(ref d, in b);
            return false;
        }
        d.L = 0;
        d.O = sb.Append(text);
        return true;
    }

    /// <summary>Appends an int local to the builder on top (Append returns the builder, which the slot already holds),
    /// or (not a builder) pushes the local.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool AppendLocal(ref Value s0, int local, int sp)
    {
        ref var n = ref Unsafe.Add(ref s0, local);
        if (Unsafe.Add(ref s0, sp - 1).O is not StringBuilder sb)
        {
            Value.Copy(ref Unsafe.Add(ref s0, sp), in n);
            return false;
        }
        sb.Append((int)n.L);
        return true;
    }

    /// <summary>Appends a char constant to the builder on top, or (not a builder) pushes the constant.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool AppendChar(ref Value s0, int sp, char c)
    {
        if (Unsafe.Add(ref s0, sp - 1).O is not StringBuilder sb)
        {
            ref var d = ref Unsafe.Add(ref s0, sp);
            d.L = c;
            d.O = null;
            return false;
        }
        sb.Append(c);
        return true;
    }

    /// <summary>dictionary.TryGetValue(key, out local) on a Dictionary&lt;int, script object&gt;; false leaves it to the general call.
    /// Written out for this instantiation: the shared generic code of the in-place member costs about half again.</summary>
    [MethodImpl(OutOfLoop)]
    public static bool DictI4TryGet(Value[] s, int sp)
    {
        ref var t = ref s[sp - 3];
        var p = s[sp - 1];
        // The out argument is a local or argument: anything else takes the general path with its pointer kinds.
        if (Exact<Dictionary<int, ScriptObject>>(t.O) is not { } d || !ReferenceEquals(p.O, s)) return false;
        bool found = d.TryGetValue((int)s[sp - 2].L, out var v);
        ref var dst = ref s[p.L];
        dst.L = 0;
        // A script struct the dictionary holds stays the dictionary's: the script gets a copy.
        dst.O = v is { Type.IsStruct: true } ? v.Clone() : v;
        t.L = found ? 1 : 0;
        t.O = null;
        return true;
    }
}
