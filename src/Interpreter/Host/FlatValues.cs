using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// A host struct of at most 16 bytes with no references (a vector, a quaternion, a colour, a rectangle), carried
/// unboxed in a slot: its bytes in <see cref="Value.L"/> then <see cref="Value.H"/>, this tag in <see cref="Value.O"/>.
/// A slot of such a type may also hold the struct boxed (what reflection hands back) or null (the default value);
/// every reader takes all three.
/// </summary>
internal sealed class FlatStruct
{
    public readonly Type Type;
    public readonly int Size;
    readonly FlatField[] fields;

    FlatStruct(Type type, int size, FlatField[] fields)
    {
        Type = type;
        Size = size;
        this.fields = fields;
    }

    // Copied on write: types are added once each, lookups come from every host call that moves one.
    static volatile Dictionary<Type, FlatStruct?> all = new();
    static readonly object gate = new();

    /// <summary>The tag of a host struct that travels unboxed, or null for a type that stays boxed.</summary>
    public static FlatStruct? For(Type t)
    {
        if (all.TryGetValue(t, out var f)) return f;
        lock (gate)
        {
            if (all.TryGetValue(t, out f)) return f;
            f = Make(t);
            all = new Dictionary<Type, FlatStruct?>(all) { [t] = f };
            return f;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    static FlatStruct? Make(Type t)
    {
        if (!BitConverter.IsLittleEndian || !t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsByRefLike || t.ContainsGenericParameters || t.IsPointer) return null;
        if (Nullable.GetUnderlyingType(t) != null || t == typeof(decimal)) return null;
        if (!PlainData(t, 0)) return null;
        int size;
        try { size = RuntimeHelpers.SizeOf(t.TypeHandle); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return null; }
        if (size <= 0 || size > 16) return null;
        return new FlatStruct(t, size, Fields(t, size));
    }

    // Only numbers, bools, chars and enums, directly or in nested structs: bytes that mean the same wherever they are copied.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    static bool PlainData(Type t, int depth)
    {
        if (depth > 4) return false;
        var fs = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (fs.Length == 0) return false;
        foreach (var f in fs)
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum) continue;
            if (!ft.IsValueType || ft.IsByRefLike || Nullable.GetUnderlyingType(ft) != null || !PlainData(ft, depth + 1)) return false;
        }
        return true;
    }

    /// <summary>Where each number field sits: found by setting the field to all ones in a zeroed box and seeing which bytes change.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trim.HostMembers)]
    static FlatField[] Fields(Type t, int size)
    {
        var list = new List<FlatField>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var k = Marshal.KindOf(f.FieldType);
            if (k is Mk.HostStruct or Mk.HostEnum) continue;
            var ones = AllOnes(k);
            if (ones == null) continue;
            var box = RuntimeHelpers.GetUninitializedObject(t);
            try { f.SetValue(box, ones); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or FieldAccessException) { continue; }
            ref byte data = ref Data(box);
            int first = -1, count = 0;
            for (int i = 0; i < size; i++)
            {
                if (Unsafe.Add(ref data, i) == 0) continue;
                if (first < 0) first = i;
                count++;
            }
            int width = Width(k);
            // Read as a bit range of one half of the slot: a packed field across the halves takes the boxed path.
            if (first >= 0 && count == width && first + width <= size && first / 8 == (first + width - 1) / 8) list.Add(new FlatField(f, first, k));
        }
        return [.. list];
    }

    static object? AllOnes(Mk k) => k switch
    {
        Mk.Bool => true,
        Mk.Char => '\uffff',
        Mk.I1 => (sbyte)-1,
        Mk.U1 => byte.MaxValue,
        Mk.I2 => (short)-1,
        Mk.U2 => ushort.MaxValue,
        Mk.I4 => -1,
        Mk.U4 => uint.MaxValue,
        Mk.I8 => -1L,
        Mk.U8 => ulong.MaxValue,
        Mk.R4 => BitConverter.Int32BitsToSingle(-1),
        Mk.R8 => BitConverter.Int64BitsToDouble(-1),
        _ => null,
    };

    static int Width(Mk k) => k switch
    {
        Mk.Bool or Mk.I1 or Mk.U1 => 1,
        Mk.Char or Mk.I2 or Mk.U2 => 2,
        Mk.I4 or Mk.U4 or Mk.R4 => 4,
        _ => 8,
    };

    // The bytes of a boxed value start right after the object header, where a class's first field would.
    sealed class RawData { public byte Data; }

    static ref byte Data(object box) => ref Unsafe.As<RawData>(box).Data;

    static ref byte Bytes(ref Value v) => ref Unsafe.As<long, byte>(ref v.L);

    static void Copy(ref byte dst, ref byte src, int n) => Unsafe.CopyBlockUnaligned(ref dst, ref src, (uint)n);

    /// <summary>A slot's object: the struct boxed where it is carried unboxed, else what the slot holds.</summary>
    public static object? Boxed(in Value v) => v.O is FlatStruct f ? f.Box(v) : v.O;

    /// <summary>The struct boxed, for host code that takes it as an object.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trim.HostMembers)]
    public object Box(in Value v)
    {
        var box = RuntimeHelpers.GetUninitializedObject(Type);
        Read(in v, ref Data(box));
        return box;
    }

    /// <summary>The slot form of a boxed value of this type (null stands for the default value).</summary>
    public Value Flatten(object? box)
    {
        Value v = default;
        v.O = this;
        if (box != null) Write(ref v, ref Data(box));
        return v;
    }

    // L and H are not promised to be adjacent in memory, so each half is copied on its own.
    void Read(in Value v, ref byte dst)
    {
        ref var s = ref Unsafe.AsRef(in v);
        Copy(ref dst, ref Bytes(ref s), Math.Min(Size, 8));
        if (Size > 8) Copy(ref Unsafe.Add(ref dst, 8), ref Unsafe.As<long, byte>(ref s.H), Size - 8);
    }

    void Write(ref Value v, ref byte src)
    {
        Copy(ref Bytes(ref v), ref src, Math.Min(Size, 8));
        if (Size > 8) Copy(ref Unsafe.As<long, byte>(ref v.H), ref Unsafe.Add(ref src, 8), Size - 8);
    }

    FlatField? Find(FieldInfo f)
    {
        foreach (var x in fields) if (ReferenceEquals(x.Field, f)) return x;
        // The same field reached another way; metadata tokens are not there to compare in a binary compiled ahead of time.
        foreach (var x in fields) if (x.Field.Equals(f)) return x;
        return null;
    }

    /// <summary>Reads a number field straight from the slot's bytes; false for a field that needs the boxed path.</summary>
    public bool TryLoad(in Value v, FieldInfo f, out Value r)
    {
        r = default;
        if (Find(f) is not { } ff) return false;
        return TryLoadAt(in v, ff.Offset, ff.Kind, out r);
    }

    // A field never straddles L and H (see Fields), so it is a bit range of one of them; byte i of a half is bits 8i.
    static bool TryLoadAt(in Value v, int offset, Mk kind, out Value r)
    {
        r = default;
        ulong bits = (ulong)(offset < 8 ? v.L : v.H) >> ((offset & 7) * 8);
        switch (kind)
        {
            case Mk.Bool: r.L = (byte)bits != 0 ? 1 : 0; break;
            case Mk.I1: r.L = (sbyte)bits; break;
            case Mk.U1: r.L = (byte)bits; break;
            case Mk.Char: case Mk.U2: r.L = (ushort)bits; break;
            case Mk.I2: r.L = (short)bits; break;
            case Mk.I4: case Mk.U4: r.L = (int)bits; break;
            case Mk.R4: r.D = BitConverter.Int32BitsToSingle((int)bits); break;
            case Mk.R8: r.D = BitConverter.Int64BitsToDouble((long)bits); break;
            default: r.L = (long)bits; break;
        }
        return true;
    }

    public bool TryStore(ref Value v, FieldInfo f, in Value x)
    {
        if (Find(f) is not { } ff) return false;
        StoreAt(ref v, ff.Offset, ff.Kind, in x);
        return true;
    }

    static void StoreAt(ref Value v, int offset, Mk kind, in Value x)
    {
        ulong bits, mask;
        switch (kind)
        {
            case Mk.Bool: bits = x.L != 0 ? 1UL : 0UL; mask = 0xFF; break;
            case Mk.I1: case Mk.U1: bits = (byte)x.L; mask = 0xFF; break;
            case Mk.Char: case Mk.I2: case Mk.U2: bits = (ushort)x.L; mask = 0xFFFF; break;
            case Mk.I4: case Mk.U4: bits = (uint)x.L; mask = 0xFFFF_FFFF; break;
            case Mk.R4: bits = (uint)BitConverter.SingleToInt32Bits((float)x.D); mask = 0xFFFF_FFFF; break;
            case Mk.R8: bits = (ulong)BitConverter.DoubleToInt64Bits(x.D); mask = ulong.MaxValue; break;
            default: bits = (ulong)x.L; mask = ulong.MaxValue; break;
        }
        int sh = (offset & 7) * 8;
        ref long half = ref offset < 8 ? ref v.L : ref v.H;
        half = (long)(((ulong)half & ~(mask << sh)) | (bits << sh));
    }

    // A pointer to a number field of a struct carried unboxed in a slot: the slot array in O, and in L the slot's index
    // with the field's place above it. Code that takes such an L for a plain index fails on the range check, never quietly.
    const long FieldMark = 1L << 62;

    public static bool IsFieldPointer(long l) => (l & FieldMark) != 0;

    static int PointerSlot(long l) => (int)(l & 0xFFFF_FFFF);

    /// <summary>The address of a number field of the struct in <c>slots[index]</c>, or false where the field has no plain place.</summary>
    public bool TryAddress(Value[] slots, long index, FieldInfo f, out Value pointer)
    {
        pointer = default;
        if (Find(f) is not { } ff || index > int.MaxValue) return false;
        if (slots[index].O is null) slots[index] = Flatten(null);
        pointer.O = slots;
        pointer.L = index | FieldMark | (long)ff.Offset << 40 | (long)ff.Kind << 48;
        return true;
    }

    /// <summary>Reads through a field pointer (see <see cref="TryAddress"/>).</summary>
    public static Value LoadAt(Value[] slots, long l)
    {
        ref var v = ref slots[PointerSlot(l)];
        Unboxed(ref v);
        TryLoadAt(in v, (int)(l >> 40) & 0xFF, (Mk)((l >> 48) & 0xFF), out var r);
        return r;
    }

    /// <summary>Writes through a field pointer (see <see cref="TryAddress"/>).</summary>
    public static void StoreAt(Value[] slots, long l, in Value x)
    {
        ref var v = ref slots[PointerSlot(l)];
        Unboxed(ref v);
        StoreAt(ref v, (int)(l >> 40) & 0xFF, (Mk)((l >> 48) & 0xFF), in x);
    }

    // Host code given the struct by address may have left it boxed in its slot meanwhile; the slot owns that box.
    static void Unboxed(ref Value v)
    {
        if (v.O is FlatStruct) return;
        v = For(v.O!.GetType())!.Flatten(v.O);
    }

    public override string ToString() => "flat " + Type.FullName;

    sealed record FlatField(FieldInfo Field, int Offset, Mk Kind);
}

/// <summary>The flat tag of <typeparamref name="T"/>, looked up once per type.</summary>
internal static class FlatOf<T>
{
    public static readonly FlatStruct? Tag = typeof(T).IsValueType ? FlatStruct.For(typeof(T)) : null;

    /// <summary>The value as a slot, no box made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Value Of(FlatStruct tag, T value)
    {
        Pair p = default;
        Unsafe.As<Pair, T>(ref p) = value;
        Value v;
        v.L = p.A;
        v.H = p.B;
        v.O = tag;
        return v;
    }

    /// <summary>The slot as a value: unboxed bytes, a box, or null for the default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(in Value v)
    {
        if (v.O is FlatStruct)
        {
            Pair p;
            p.A = v.L;
            p.B = v.H;
            return Unsafe.As<Pair, T>(ref p);
        }
        return v.O is null ? default! : (T)v.O;
    }

    /// <summary>Writes the value into a slot in its unboxed form.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(ref Value d, FlatStruct tag, T value)
    {
        Pair p = default;
        Unsafe.As<Pair, T>(ref p) = value;
        d.L = p.A;
        d.H = p.B;
        d.O = tag;
    }

    struct Pair
    {
        public long A, B;
    }
}
