using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// Moves typed host values into and out of interpreter slots without boxing numbers, bools and chars.
/// Integers live in <see cref="Value.L"/>, floats and doubles as double bits, everything else in
/// <see cref="Value.O"/> (small host structs unboxed in the number part, see <see cref="FlatStruct"/>; other host
/// structs boxed; script objects as themselves).
/// </summary>
public static class Slots
{
    static class KindOf<T>
    {
        public static readonly Mk K = Marshal.KindOf(typeof(T));
    }

    /// <summary>A host value as a slot; an adaptor instance becomes its script object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Value Of<T>(T value)
    {
        // Reference types first: code shared between reference types pays for each type test at run time.
        if (!typeof(T).IsValueType)
        {
            object? o = value;
            return Value.FromObject(o is IScriptAdaptor { Instance: { } so } ? so : o);
        }
        if (typeof(T) == typeof(int)) return Value.FromInt(Unsafe.As<T, int>(ref value));
        if (typeof(T) == typeof(float)) return Value.FromDouble(Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(bool)) return Value.FromInt(Unsafe.As<T, bool>(ref value) ? 1 : 0);
        if (typeof(T) == typeof(double)) return Value.FromDouble(Unsafe.As<T, double>(ref value));
        if (typeof(T) == typeof(long)) return Value.FromInt(Unsafe.As<T, long>(ref value));
        if (typeof(T) == typeof(uint)) return Value.FromInt((int)Unsafe.As<T, uint>(ref value));
        if (typeof(T) == typeof(ulong)) return Value.FromInt((long)Unsafe.As<T, ulong>(ref value));
        if (typeof(T) == typeof(short)) return Value.FromInt(Unsafe.As<T, short>(ref value));
        if (typeof(T) == typeof(ushort)) return Value.FromInt(Unsafe.As<T, ushort>(ref value));
        if (typeof(T) == typeof(byte)) return Value.FromInt(Unsafe.As<T, byte>(ref value));
        if (typeof(T) == typeof(sbyte)) return Value.FromInt(Unsafe.As<T, sbyte>(ref value));
        if (typeof(T) == typeof(char)) return Value.FromInt(Unsafe.As<T, char>(ref value));
        if (KindOf<T>.K == Mk.HostEnum) return Value.FromInt(EnumBits(ref value));
        if (FlatOf<T>.Tag is { } tag) return FlatOf<T>.Of(tag, value);
        return Value.FromObject(value);
    }

    /// <summary>A value known only as an object as a slot: boxed primitives and enums of any width in the number part
    /// (floats as double bits, 32-bit values sign-extended), everything else as a reference.</summary>
    public static Value OfBoxed(object? value) => value == null ? Value.FromObject(null) : Marshal.FromBoxed(value);

    /// <summary>A slot as a host value of <typeparamref name="T"/>; a script object becomes its host view where T needs one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T As<T>(in Value v)
    {
        if (!typeof(T).IsValueType) return Reference<T>(v.O);
        if (typeof(T) == typeof(int)) { int x = (int)v.L; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = (float)v.D; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = v.L != 0; return Unsafe.As<bool, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = v.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = v.L; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(uint)) { uint x = (uint)v.L; return Unsafe.As<uint, T>(ref x); }
        if (typeof(T) == typeof(ulong)) { ulong x = (ulong)v.L; return Unsafe.As<ulong, T>(ref x); }
        if (typeof(T) == typeof(short)) { short x = (short)v.L; return Unsafe.As<short, T>(ref x); }
        if (typeof(T) == typeof(ushort)) { ushort x = (ushort)v.L; return Unsafe.As<ushort, T>(ref x); }
        if (typeof(T) == typeof(byte)) { byte x = (byte)v.L; return Unsafe.As<byte, T>(ref x); }
        if (typeof(T) == typeof(sbyte)) { sbyte x = (sbyte)v.L; return Unsafe.As<sbyte, T>(ref x); }
        if (typeof(T) == typeof(char)) { char x = (char)v.L; return Unsafe.As<char, T>(ref x); }
        if (FlatOf<T>.Tag != null && v.O is FlatStruct) return FlatOf<T>.Read(v);
        return ValueOf<T>(v);
    }

    static T Reference<T>(object? o)
    {
        if (o is T t) return t;
        // A behaviour's host part is what a bound engine member wants; no lookup needed.
        if (o is ScriptObject { hostPart: T part }) return part;
        if (o is ScriptObject so) return (T)so.Type.Module.Domain.HostView(so, typeof(T));
        if (o is Delegate d && typeof(Delegate).IsAssignableFrom(typeof(T))) return (T)(object)DelegateManager.Convert(d, typeof(T));
        return (T)o!;
    }

    static T ValueOf<T>(in Value v)
    {
        var k = KindOf<T>.K;
        if (k == Mk.HostEnum) return FromBits<T>(v.L);
        if (FlatOf<T>.Tag != null)
        {
            if (v.O is FlatStruct) return FlatOf<T>.Read(v);
            // A 'this' pointer to a slot holding the struct unboxed reads it there.
            if (v.O is Value[] slots && slots[v.L].O is FlatStruct) return FlatOf<T>.Read(slots[v.L]);
        }
        switch (v.O)
        {
            case T t: return t;
            case null: return default!;
            // A 'this' pointer to a host struct: a slot, an array element or a field cell.
            case Value[] or Array or RefCell: return (T)Refs.HostTarget(v, typeof(T));
            case ScriptEnum e when k == Mk.Nullable: return (T)Enum.ToObject(Nullable.GetUnderlyingType(typeof(T))!, e.Value);
            default: return (T)v.O;
        }
    }

    static long EnumBits<T>(ref T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    static T FromBits<T>(long bits)
    {
        T r = default!;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: Unsafe.As<T, byte>(ref r) = (byte)bits; break;
            case 2: Unsafe.As<T, short>(ref r) = (short)bits; break;
            case 4: Unsafe.As<T, int>(ref r) = (int)bits; break;
            default: Unsafe.As<T, long>(ref r) = bits; break;
        }
        return r;
    }
}

/// <summary>
/// A call of a script method from host code with typed arguments pushed straight onto the interpreter's stack,
/// so a call with number, bool and object arguments allocates nothing. Push the arguments in order (nothing
/// else may run script code in between), then <see cref="Invoke"/> and read the result.
/// </summary>
public ref struct ScriptInvocation
{
    readonly ScriptDomain domain;
    readonly Interpreter it;
    readonly ScriptMethod method;
    readonly int bp;
    int next;
    Value result;

    internal ScriptInvocation(ScriptDomain domain, ScriptMethod method, object? instance)
    {
        this.domain = domain;
        this.method = method;
        it = domain.Current;
        bp = it.Top;
        if (bp + method.ArgCount >= it.Stack.Length) throw it.DepthExceeded();
        next = bp;
        if (!method.IsStatic)
        {
            instance = ScriptDomain.ToScript(instance) ?? throw new ArgumentNullException(nameof(instance), "an instance method needs a target");
            it.Stack[next++] = Value.FromObject(instance);
        }
        result = default;
    }

    /// <summary>Pushes the next argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value)
    {
        if (next - bp >= method.ArgCount) throw new System.Reflection.TargetParameterCountException(method + " takes " + method.ParameterCount + " arguments");
        var v = Slots.Of(value);
        if (v.O is ScriptObject { Type.IsStruct: true } so) v.O = so.Clone();
        it.Stack[next++] = v;
    }

    /// <summary>Pushes the next argument as a by-ref: a pointer to slot 0 of <paramref name="cell"/>, where the script's writes land.</summary>
    public void PushRef(Value[] cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (next - bp >= method.ArgCount) throw new System.Reflection.TargetParameterCountException(method + " takes " + method.ParameterCount + " arguments");
        it.Stack[next++] = new Value { O = cell, L = 0 };
    }

    /// <summary>Runs the method; a script exception reaches the caller as a <see cref="ScriptException"/>.</summary>
    public void Invoke()
    {
        if (next - bp != method.ArgCount)
            throw new System.Reflection.TargetParameterCountException(method + " takes " + method.ParameterCount + " arguments, not " + (next - bp - (method.IsStatic ? 0 : 1)));
        // A tiny body (a getter, x => x + 3) cannot throw or call: computed in place, with nothing to set up.
        ref var a0 = ref it.Stack[bp];
        if (method.Tiny is { } tb && (method.DeclaringType.InitState == 2 || method.DeclaringType.BeforeFieldInit) && tb.Run(ref a0, ref a0))
        {
            result = a0;
            return;
        }
        result = domain.RunAt(it, method, bp);
    }

    /// <summary>The result as a host value of <typeparamref name="T"/> (a script object becomes its host view where T needs one).</summary>
    public readonly T Read<T>() => Slots.As<T>(result);

    /// <summary>The result as an object, boxed as its script type says.</summary>
    public readonly object? ReadObject() => method.ReturnsValue ? Refs.Box(result, method.ReturnType) : null;
}

public sealed partial class ScriptDomain
{
    /// <summary>Starts a typed call of a script method on <paramref name="instance"/> (null for a static method).</summary>
    public ScriptInvocation BeginInvoke(ScriptMethod method, object? instance)
    {
        ArgumentNullException.ThrowIfNull(method);
        return new ScriptInvocation(this, method, instance);
    }
}
