using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// What arrays of script types need beyond the host's arrays: the element type of a script-class array (the host
/// array is a ScriptObject[] for every script class), and the methods of multi-dimensional arrays, whose element
/// address is a by-ref return reflection cannot call.
/// </summary>
internal static class ArrayCalls
{
    // The script element type of each ScriptObject[] the interpreter made, for casts and store checks.
    static readonly ConditionalWeakTable<Array, ScriptType> elementTypes = new();

    public static Array NewScriptClassArray(ScriptType element, int n)
    {
        var a = new ScriptObject[n];
        elementTypes.AddOrUpdate(a, element);
        return a;
    }

    public static void FillStructs(Array a, ScriptType t)
    {
        if (a is ScriptObject[] one) { for (int i = 0; i < one.Length; i++) one[i] = t.NewInstance(); return; }
        var idx = new int[a.Rank];
        for (long k = 0; k < a.LongLength; k++)
        {
            long rest = k;
            for (int d = a.Rank - 1; d >= 0; d--) { int len = a.GetLength(d); idx[d] = (int)(rest % len); rest /= len; }
            a.SetValue(t.NewInstance(), idx);
        }
    }

    /// <summary>The script element type of an array the interpreter made, or null.</summary>
    public static ScriptType? ElementOf(Array a) => elementTypes.TryGetValue(a, out var t) ? t : null;

    static bool Assignable(ScriptType actual, DomainType wanted) => wanted switch
    {
        ScriptType st => st.IsInterface ? DomainType.Same(actual, st) || actual.ImplementsScript(st) : actual.IsSubclassOrSame(st),
        HostType h => h.ReflectionType.IsAssignableFrom(typeof(ScriptObject)) || actual.ImplementsHost(h.ReflectionType),
        _ => false,
    };

    /// <summary>Whether an array is an instance of an array type with the given element (script arrays by their recorded element).</summary>
    public static bool IsArrayOf(object o, DomainType element, int rank)
    {
        if (o is not Array a || a.Rank != rank) return false;
        // A script enum's array is an array of its underlying type (as the runtime lets an int[] pass for an enum's array).
        if (element is ScriptType { IsEnum: true } se) return a.GetType().GetElementType() == se.ReflectionType;
        if (a.GetType().GetElementType() != typeof(ScriptObject))
            return element.IsHostType && element.ReflectionType.IsAssignableFrom(a.GetType().GetElementType()) && !a.GetType().GetElementType()!.IsValueType == !element.IsValueType;
        var actual = ElementOf(a);
        // An array the host made of script objects (a list's ToArray) has no recorded element: take it as fitting.
        return actual == null ? !element.IsHostType || element.ReflectionType == typeof(object) : Assignable(actual, element);
    }

    /// <summary>Stores into a script-class array check the element type, as the runtime's covariant arrays do.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CheckStore(ScriptObject[] a, ScriptObject v)
    {
        if (elementTypes.TryGetValue(a, out var t) && !Assignable(v.Type, t)) throw new ArrayTypeMismatchException();
    }

    // ---- multi-dimensional arrays: the methods the runtime gives every array type ----

    internal static RedirectionHandler? HandlerFor(string name) => name switch
    {
        ".ctor" => Ctor,
        "Get" => Get,
        "Set" => Set,
        "Address" => Address,
        _ => null,
    };

    static DomainType? ElementOf(CalledMethod m) => m.GenericArguments.Count == 1 ? m.GenericArguments[0] : null;

    static int[] Indices(Value[] s, int from, int n)
    {
        var idx = new int[n];
        for (int i = 0; i < n; i++) idx[i] = (int)s[from + i].L;
        return idx;
    }

    // A negative dimension overflows, as newobj of an array type does natively (not the ArgumentOutOfRange of CreateInstance).
    static int Length(long n) => (int)n >= 0 ? (int)n : throw new OverflowException();

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    static int Ctor(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        var t = m.Method.DeclaringType!;
        int rank = t.GetArrayRank(), n = m.ParameterCount;
        int argBase = top - n;
        var et = t.GetElementType()!;
        Array a;
        if (n == rank)
        {
            var len = Indices(s, argBase, n);
            foreach (var l in len) Length(l);
            a = Array.CreateInstance(et, len);
        }
        else
        {
            var lower = new int[rank];
            var len = new int[rank];
            for (int i = 0; i < rank; i++) { lower[i] = (int)s[argBase + 2 * i].L; len[i] = Length(s[argBase + 2 * i + 1].L); }
            a = Array.CreateInstance(et, len, lower);
        }
        var element = ElementOf(m);
        if (element is ScriptType { IsStruct: true } st) FillStructs(a, st);
        else if (element is ScriptType { IsValueType: false } sc && et == typeof(ScriptObject)) elementTypes.AddOrUpdate(a, sc);
        s[argBase] = Value.FromObject(a);
        return argBase + 1;
    }

    static Array Target(Value[] s, int at) => s[at].O as Array ?? throw new NullReferenceException();

    static Mk KindOfElement(CalledMethod m, Type et) => ElementOf(m)?.Mk ?? Marshal.KindOf(et);

    static int Get(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        int n = m.ParameterCount, self = top - n - 1;
        var a = Target(s, self);
        var et = a.GetType().GetElementType()!;
        s[self] = Interpreter.FromHost(a.GetValue(Indices(s, self + 1, n)), KindOfElement(m, et));
        return self + 1;
    }

    static int Set(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        int n = m.ParameterCount - 1, self = top - n - 2;
        var a = Target(s, self);
        var et = a.GetType().GetElementType()!;
        var k = KindOfElement(m, et);
        var v = k is Mk.ScriptStruct or Mk.Obj or Mk.Nullable ? s[top - 1].O : Marshal.ToObject(s[top - 1], Marshal.KindOf(et), et);
        if (v != null && !et.IsInstanceOfType(v)) throw new ArrayTypeMismatchException();
        if (v is ScriptObject so && a is ScriptObject[,] or ScriptObject[,,] && !so.Type.IsStruct && elementTypes.TryGetValue(a, out var st) && !Assignable(so.Type, st))
            throw new ArrayTypeMismatchException();
        a.SetValue(v, Indices(s, self + 1, n));
        return self;
    }

    static int Address(Interpreter it, Value[] s, int top, CalledMethod m, bool isNewObj)
    {
        int n = m.ParameterCount, self = top - n - 1;
        var a = Target(s, self);
        var idx = Indices(s, self + 1, n);
        for (int d = 0; d < idx.Length; d++)
            if ((uint)(idx[d] - a.GetLowerBound(d)) >= (uint)a.GetLength(d)) throw new IndexOutOfRangeException();
        var et = a.GetType().GetElementType()!;
        // The address of an element of a reference type needs the exact element type, as the runtime checks.
        if (!et.IsValueType && m.Method.DeclaringType!.GetElementType() != et) throw new ArrayTypeMismatchException();
        s[self] = Value.FromObject(new ElementCell(a, idx));
        return self + 1;
    }
}

/// <summary>A pointer to an element of a multi-dimensional array.</summary>
internal sealed class ElementCell : RefCell
{
    readonly Array array;
    readonly int[] index;
    public ElementCell(Array array, int[] index) { this.array = array; this.index = index; }

    public override Value Get(Mk k) => Marshal.FromObject(array.GetValue(index), k == Mk.ScriptStruct ? Mk.Obj : Marshal.KindOf(array.GetType().GetElementType()!));

    public override void Set(in Value v, Mk k)
    {
        var et = array.GetType().GetElementType()!;
        array.SetValue(k is Mk.ScriptStruct or Mk.Obj or Mk.Nullable ? v.O : Marshal.ToObject(v, Marshal.KindOf(et), et), index);
    }
}
