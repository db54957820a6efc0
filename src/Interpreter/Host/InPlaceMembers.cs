using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kesto.Interpreter;

/// <summary>
/// The members of the host collections scripts use most, run in place of a call through a delegate for every
/// element, key and value type a slot carries directly (int, long, float, double, bool, char, string and script
/// objects): <c>List&lt;T&gt;</c> Add, indexer and Count; <c>Dictionary&lt;K,V&gt;</c> TryGetValue, indexer, ContainsKey
/// and Count for int, long and string keys; <c>StringBuilder.Append</c> of a string or a primitive. Every
/// instantiation is named in the code below, so a binary compiled ahead of time has it. The target must be exactly
/// the host type served; anything else (null, a derived type, an out argument that is not a local) takes the
/// general host call, with its results and exceptions.
/// </summary>
internal abstract class InPlaceMember
{
    /// <summary>Runs the member on its arguments below <paramref name="sp"/>; the stack top after it, or -1 when the
    /// general host call must serve it.</summary>
    public abstract int Run(Value[] s, int sp);

    /// <summary>The in-place form of <paramref name="m"/>, or null.</summary>
    public static InPlaceMember? For(MethodBase m)
    {
        var t = m.DeclaringType;
        if (t == null || m.IsStatic || m is not MethodInfo) return null;
        int n = m.GetParameters().Length;
        if (t == typeof(StringBuilder))
        {
            if (m.Name == "get_Length" && n == 0) return new BuilderLength();
            return m.Name == "Append" && n == 1 ? Append(m.GetParameters()[0].ParameterType) : null;
        }
        if (!t.IsConstructedGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var args = t.GenericTypeArguments;
        if (def == typeof(List<>)) return ListOf(args[0], m.Name, n);
        if (def == typeof(Dictionary<,>)) return DictionaryOf(args[0], args[1], m.Name, n);
        return null;
    }

    static InPlaceMember? Append(Type p)
    {
        if (p == typeof(string)) return new AppendOf<string>();
        if (p == typeof(int)) return new AppendOf<int>();
        if (p == typeof(long)) return new AppendOf<long>();
        if (p == typeof(float)) return new AppendOf<float>();
        if (p == typeof(double)) return new AppendOf<double>();
        if (p == typeof(bool)) return new AppendOf<bool>();
        if (p == typeof(char)) return new AppendOf<char>();
        return null;
    }

    static InPlaceMember? ListOf(Type e, string name, int n)
    {
        if (e == typeof(int)) return List<int>(name, n);
        if (e == typeof(long)) return List<long>(name, n);
        if (e == typeof(float)) return List<float>(name, n);
        if (e == typeof(double)) return List<double>(name, n);
        if (e == typeof(bool)) return List<bool>(name, n);
        if (e == typeof(char)) return List<char>(name, n);
        if (e == typeof(string)) return List<string>(name, n);
        if (e == typeof(ScriptObject)) return List<ScriptObject>(name, n);
        return null;
    }

    static InPlaceMember? List<T>(string name, int n) => (name, n) switch
    {
        ("Add", 1) => new ListAdd<T>(),
        ("get_Item", 1) => new ListGet<T>(),
        ("set_Item", 2) => new ListSet<T>(),
        ("get_Count", 0) => new ListCount<T>(),
        _ => null,
    };

    static InPlaceMember? DictionaryOf(Type k, Type v, string name, int n)
    {
        if (k == typeof(int)) return DictionaryWithKey<int>(v, name, n);
        if (k == typeof(long)) return DictionaryWithKey<long>(v, name, n);
        if (k == typeof(string)) return DictionaryWithKey<string>(v, name, n);
        return null;
    }

    static InPlaceMember? DictionaryWithKey<K>(Type v, string name, int n) where K : notnull
    {
        if (v == typeof(int)) return Dictionary<K, int>(name, n);
        if (v == typeof(long)) return Dictionary<K, long>(name, n);
        if (v == typeof(float)) return Dictionary<K, float>(name, n);
        if (v == typeof(double)) return Dictionary<K, double>(name, n);
        if (v == typeof(bool)) return Dictionary<K, bool>(name, n);
        if (v == typeof(string)) return Dictionary<K, string>(name, n);
        if (v == typeof(ScriptObject)) return Dictionary<K, ScriptObject>(name, n);
        return null;
    }

    static InPlaceMember? Dictionary<K, V>(string name, int n) where K : notnull => (name, n) switch
    {
        ("TryGetValue", 2) => new DictionaryTryGet<K, V>(),
        ("get_Item", 1) => new DictionaryGet<K, V>(),
        ("set_Item", 2) => new DictionarySet<K, V>(),
        ("ContainsKey", 1) => new DictionaryContains<K, V>(),
        ("get_Count", 0) => new DictionaryCount<K, V>(),
        _ => null,
    };
}

/// <summary>How a value of a host type sits in a slot: numbers in the 64-bit half (floats as double bits) with a null
/// beside them, references in the object half. A script struct crossing into or out of a host collection is copied,
/// as the general host call copies it.</summary>
internal static class Slot<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(in Value v)
    {
        if (typeof(T) == typeof(int)) { int x = (int)v.L; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = v.L; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = (float)v.D; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = v.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = v.L != 0; return Unsafe.As<bool, T>(ref x); }
        if (typeof(T) == typeof(char)) { char x = (char)v.L; return Unsafe.As<char, T>(ref x); }
        if (typeof(T) == typeof(ScriptObject)) { object? o = ScriptObject.CloneValue(v.O); return Unsafe.As<object?, T>(ref o); }
        if (FlatOf<T>.Tag != null) return FlatOf<T>.Read(v);
        return (T)v.O!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(ref Value d, T x)
    {
        if (typeof(T) == typeof(int)) { d.L = Unsafe.As<T, int>(ref x); d.O = null; return; }
        if (typeof(T) == typeof(long)) { d.L = Unsafe.As<T, long>(ref x); d.O = null; return; }
        if (typeof(T) == typeof(float)) { d.L = BitConverter.DoubleToInt64Bits(Unsafe.As<T, float>(ref x)); d.O = null; return; }
        if (typeof(T) == typeof(double)) { d.L = BitConverter.DoubleToInt64Bits(Unsafe.As<T, double>(ref x)); d.O = null; return; }
        if (typeof(T) == typeof(bool)) { d.L = Unsafe.As<T, bool>(ref x) ? 1 : 0; d.O = null; return; }
        if (typeof(T) == typeof(char)) { d.L = Unsafe.As<T, char>(ref x); d.O = null; return; }
        if (FlatOf<T>.Tag is { } tag) { FlatOf<T>.Write(ref d, tag, x); return; }
        d.L = 0;
        d.O = typeof(T) == typeof(ScriptObject) ? ScriptObject.CloneValue(x) : x;
    }

    /// <summary>A bool or count result in place of the call's target.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Number(ref Value d, long x)
    {
        d.L = x;
        d.O = null;
    }
}

sealed class ListAdd<T> : InPlaceMember
{
    public override int Run(Value[] s, int sp)
    {
        if (HostOps.Exact<List<T>>(s[sp - 2].O) is not { } l) return -1;
        l.Add(Slot<T>.Read(in s[sp - 1]));
        return sp - 2;
    }
}

sealed class ListGet<T> : InPlaceMember
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 2];
        if (HostOps.Exact<List<T>>(t.O) is not { } l) return -1;
        Slot<T>.Write(ref t, l[(int)s[sp - 1].L]);
        return sp - 1;
    }
}

sealed class ListSet<T> : InPlaceMember
{
    public override int Run(Value[] s, int sp)
    {
        if (HostOps.Exact<List<T>>(s[sp - 3].O) is not { } l) return -1;
        l[(int)s[sp - 2].L] = Slot<T>.Read(in s[sp - 1]);
        return sp - 3;
    }
}

sealed class ListCount<T> : InPlaceMember
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 1];
        if (HostOps.Exact<List<T>>(t.O) is not { } l) return -1;
        Slot<T>.Number(ref t, l.Count);
        return sp;
    }
}

sealed class DictionaryTryGet<K, V> : InPlaceMember where K : notnull
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 3];
        var p = s[sp - 1];
        // The out argument is a local or argument: anything else takes the general path with its pointer kinds.
        if (HostOps.Exact<Dictionary<K, V>>(t.O) is not { } d || !ReferenceEquals(p.O, s)) return -1;
        bool found = d.TryGetValue(Slot<K>.Read(in s[sp - 2]), out var v);
        Slot<V>.Write(ref s[p.L], v!);
        Slot<V>.Number(ref t, found ? 1 : 0);
        return sp - 2;
    }
}

sealed class DictionaryGet<K, V> : InPlaceMember where K : notnull
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 2];
        if (HostOps.Exact<Dictionary<K, V>>(t.O) is not { } d) return -1;
        Slot<V>.Write(ref t, d[Slot<K>.Read(in s[sp - 1])]);
        return sp - 1;
    }
}

sealed class DictionarySet<K, V> : InPlaceMember where K : notnull
{
    public override int Run(Value[] s, int sp)
    {
        if (HostOps.Exact<Dictionary<K, V>>(s[sp - 3].O) is not { } d) return -1;
        d[Slot<K>.Read(in s[sp - 2])] = Slot<V>.Read(in s[sp - 1]);
        return sp - 3;
    }
}

sealed class DictionaryContains<K, V> : InPlaceMember where K : notnull
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 2];
        if (HostOps.Exact<Dictionary<K, V>>(t.O) is not { } d) return -1;
        Slot<V>.Number(ref t, d.ContainsKey(Slot<K>.Read(in s[sp - 1])) ? 1 : 0);
        return sp - 1;
    }
}

sealed class DictionaryCount<K, V> : InPlaceMember where K : notnull
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 1];
        if (HostOps.Exact<Dictionary<K, V>>(t.O) is not { } d) return -1;
        Slot<V>.Number(ref t, d.Count);
        return sp;
    }
}

sealed class BuilderLength : InPlaceMember
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 1];
        if (HostOps.Exact<StringBuilder>(t.O) is not { } sb) return -1;
        Slot<int>.Number(ref t, sb.Length);
        return sp;
    }
}

sealed class AppendOf<T> : InPlaceMember
{
    public override int Run(Value[] s, int sp)
    {
        ref var t = ref s[sp - 2];
        if (HostOps.Exact<StringBuilder>(t.O) is not { } sb) return -1;
        var x = Slot<T>.Read(in s[sp - 1]);
        // Append gives back the builder itself, which the slot already holds.
        if (typeof(T) == typeof(int)) sb.Append(Unsafe.As<T, int>(ref x));
        else if (typeof(T) == typeof(long)) sb.Append(Unsafe.As<T, long>(ref x));
        else if (typeof(T) == typeof(float)) sb.Append(Unsafe.As<T, float>(ref x));
        else if (typeof(T) == typeof(double)) sb.Append(Unsafe.As<T, double>(ref x));
        else if (typeof(T) == typeof(bool)) sb.Append(Unsafe.As<T, bool>(ref x));
        else if (typeof(T) == typeof(char)) sb.Append(Unsafe.As<T, char>(ref x));
        else sb.Append((string?)(object?)x);
        t.L = 0;
        return sp - 1;
    }
}
