using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kesto.Interpreter;

/// <summary>
/// Host members that scripts call in their inner loops (a list of ints, a dictionary of script objects, a string
/// builder), run by instructions of their own in place of a call through a delegate. Each such instruction keeps
/// the call's <see cref="HostSite"/>, and takes the general host call when the target is not the exact host object
/// it expects (a script object deriving from the host type, or null).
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

    /// <summary>dictionary.TryGetValue(key, out local) on a Dictionary&lt;int, script object&gt;; false leaves it to the general call.</summary>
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

    /// <summary>builder.Append(string | int | char); the builder it returns is the one already in the target's slot.</summary>
    public static bool Append(Op op, ref Value target, in Value arg)
    {
        if (target.O is not StringBuilder sb) return false;
        var r = op switch
        {
            Op.SbAppendStr => sb.Append((string?)arg.O),
            Op.SbAppendI4 => sb.Append((int)arg.L),
            _ => sb.Append((char)arg.L),
        };
        if (!ReferenceEquals(r, sb)) target.O = r;
        target.L = 0;
        return true;
    }
}
