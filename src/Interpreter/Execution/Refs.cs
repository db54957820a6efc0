using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// A managed pointer whose target is neither a slot nor an array element (a host field, a static host field).
/// </summary>
internal abstract class RefCell
{
    public abstract Value Get(Mk k);
    public abstract void Set(in Value v, Mk k);
}

/// <summary>A pointer to a host field: of a host object, of a boxed host struct behind another pointer, or static.</summary>
internal sealed class HostFieldCell : RefCell
{
    readonly Value parent;
    readonly HostField field;
    public HostFieldCell(Value parent, HostField field) { this.parent = parent; this.field = field; }

    object? Owner()
    {
        if (field.Field.IsStatic) return null;
        var o = Refs.HostTarget(parent, field.Field.DeclaringType!);
        return o is ScriptObject { HostPart: { } part } ? part : o;
    }

    public override Value Get(Mk k)
    {
        if (field.Bound != null) return field.Bound.Load(Owner());
        ScriptDomain.CountReflection();
        return Interpreter.FromHost(field.Field.GetValue(Owner()), field.Kind);
    }

    public override void Set(in Value v, Mk k)
    {
        // A method called through a read-only field's address works on the field and cannot change it (a read-only
        // struct, a read-only member): there is nothing to store, and a static one may no longer be set.
        if (field.Field.IsInitOnly) return;
        var owner = Owner();
        if (field.Bound?.Store != null) field.Bound.Store(owner, v);
        else
        {
            ScriptDomain.CountReflection();
            field.Field.SetValue(owner, Marshal.ToObject(v, field.Kind, field.Field.FieldType));
        }
        if (owner != null && owner.GetType().IsValueType) Refs.WriteBack(parent, owner);
    }
}

/// <summary>Loads and stores through managed pointers, array elements and fields, and boxing.</summary>
internal static class Refs
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptObject Obj(object? o)
    {
        // One test of the exact type (the class is sealed), where 'as' tests for null twice.
        if (o == null || o.GetType() != typeof(ScriptObject)) throw NotObject(o);
        return Unsafe.As<ScriptObject>(o);
    }

    // Out of line: the dispatch loop inlines Obj at many sites, and the JIT inlines only so much into one method.
    static Exception NotObject(object? o) => o == null ? new NullReferenceException() : new InvalidCastException("not a script object: " + o.GetType());

    /// <summary>The script struct a pointer designates, created with default fields if the slot is still empty.</summary>
    public static ScriptObject Struct(in Value p, ScriptType t)
    {
        // A pointer to a local or argument slot is the common case: look at it first.
        if (p.O is Value[] slots)
        {
            ref var v = ref slots[p.L];
            if (v.O is ScriptObject s) return s;
            var n = t.NewInstance();
            v.O = n;
            return n;
        }
        switch (p.O)
        {
            case ScriptObject so: return so;
            case object?[] arr:
                {
                    if (arr[p.L] is ScriptObject s) return s;
                    var n = t.NewInstance();
                    arr[p.L] = n;
                    return n;
                }
            case RefCell c:
                {
                    if (c.Get(Mk.ScriptStruct).O is ScriptObject s) return s;
                    var n = t.NewInstance();
                    c.Set(Value.FromObject(n), Mk.ScriptStruct);
                    return n;
                }
            case null: throw new NullReferenceException();
            default: throw new InvalidCastException("not a pointer to a script struct: " + p.O.GetType());
        }
    }

    /// <summary>The host object a call on a pointer works on (a boxed host struct, created if the slot is empty).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trim.HostMembers)]
    public static object HostTarget(in Value p, Type t)
    {
        switch (p.O)
        {
            case Value[] slots:
                {
                    if (FlatStruct.IsFieldPointer(p.L)) return Marshal.ToObject(FlatStruct.LoadAt(slots, p.L), Marshal.KindOf(t), t)!;
                    ref var v = ref slots[p.L];
                    if (v.O is FlatStruct f)
                    {
                        // Host code works on a box; WriteBack puts the changed value back in its unboxed form.
                        var box = f.Box(v);
                        v = Value.FromObject(box);
                        return box;
                    }
                    if (v.O != null) return v.O;
                    if (t.IsPrimitive || t.IsEnum) return Marshal.ToObject(v, Marshal.KindOf(t), t)!;
                    var n = RuntimeHelpers.GetUninitializedObject(t);
                    v.O = n;
                    return n;
                }
            case Array arr: return (ValueTypeBinding.For(t) is { } b ? b.GetElement(arr, p.L) : arr.GetValue(p.L)) ?? RuntimeHelpers.GetUninitializedObject(t);
            case RefCell c:
                {
                    var got = c.Get(Marshal.KindOf(t));
                    if (got.O is FlatStruct f) return f.Box(got);
                    return got.O ?? Marshal.ToObject(got, Marshal.KindOf(t), t)!;
                }
            case FlatStruct f: return f.Box(p);
            case null: throw new NullReferenceException();
            default: return p.O;
        }
    }

    /// <summary>Stores a mutated host struct back where a pointer points, for places that hold copies (typed arrays, cells).</summary>
    public static void WriteBack(in Value p, object box)
    {
        switch (p.O)
        {
            case Value[] slots:
                if (!FlatStruct.IsFieldPointer(p.L) && slots[p.L].O == box && FlatStruct.For(box.GetType()) is { } f) slots[p.L] = f.Flatten(box);
                break;
            case object[]: break;
            case Array arr:
                if (ValueTypeBinding.For(arr.GetType().GetElementType()!) is { } b) b.SetElement(arr, p.L, box);
                else arr.SetValue(box, p.L);
                break;
            case RefCell c: c.Set(Value.FromObject(box), Mk.HostStruct); break;
        }
    }

    public static Value Load(in Value p, Mk k)
    {
        switch (p.O)
        {
            case Value[] slots:
                {
                    var v = FlatStruct.IsFieldPointer(p.L) ? FlatStruct.LoadAt(slots, p.L) : slots[p.L];
                    if (k is < Mk.I8 and not Mk.Obj) v.L = Marshal.Narrow(v.L, k);
                    return v;
                }
            case ScriptObject so: return Value.FromObject(so);
            case StackBuffer b: return b.Read(p.L, k);
            case Array arr: return LoadElem(arr, p.L, k);
            case RefCell c: return c.Get(k);
            case null: throw new NullReferenceException();
            default: return k == Mk.Obj ? Value.FromObject(p.O) : Marshal.FromBoxed(p.O);
        }
    }

    public static void Store(in Value p, in Value v, Mk k)
    {
        switch (p.O)
        {
            case Value[] slots:
                if (FlatStruct.IsFieldPointer(p.L)) FlatStruct.StoreAt(slots, p.L, v);
                else slots[p.L] = v;
                break;
            case ScriptObject so:
                {
                    var src = (ScriptObject)v.O!;
                    Array.Copy(src.Fields, so.Fields, so.Fields.Length);
                    break;
                }
            case StackBuffer b: b.Write(p.L, v, k); break;
            case Array arr: StoreElem(arr, p.L, v, k); break;
            case RefCell c: c.Set(v, k); break;
            case null: throw new NullReferenceException();
            default: throw new InvalidOperationException("cannot store through a pointer to a boxed value");
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    public static Value DefaultOf(DomainType t)
    {
        if (t.Mk == Mk.ScriptStruct) return Value.FromObject(((ScriptType)t).NewInstance());
        // A default span (a by-ref-like type) is an empty slot.
        if (t.Mk == Mk.HostStruct && t.ReflectionType.IsByRefLike) return default;
        if (t.Mk == Mk.HostStruct && FlatStruct.For(t.ReflectionType) is { } f) return f.Flatten(null);
        if (t.Mk == Mk.HostStruct) return Value.FromObject(ValueTypeBinding.For(t.ReflectionType) is { } b ? b.Default() : RuntimeHelpers.GetUninitializedObject(t.ReflectionType));
        return default;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public static Array NewArray(DomainType elem, int n)
    {
        if (n < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        return elem.Mk switch
        {
            Mk.I4 when elem.ReflectionType == typeof(int) => new int[n],
            Mk.R8 => new double[n],
            Mk.Obj when elem is ScriptType sc => ArrayCalls.NewScriptClassArray(sc, n),
            Mk.ScriptStruct => NewStructArray((ScriptType)elem, n),
            Mk.Nullable when elem is HostType { IsNullableOfScript: true } => new object[n],
            Mk.HostStruct when ValueTypeBinding.For(elem.ReflectionType) is { } b => b.NewArray(n),
            _ => Array.CreateInstance(elem.ReflectionType, n),
        };
    }

    // Every element of a new struct array is the struct's default value, as a zeroed native array would be.
    static ScriptObject[] NewStructArray(ScriptType t, int n)
    {
        var a = new ScriptObject[n];
        ArrayCalls.FillStructs(a, t);
        return a;
    }

    /// <summary>An int element: the exact array type is checked by its type handle, with no cast helper call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ElemI4(object? a, long i) => a != null && a.GetType() == typeof(int[]) ? Unsafe.As<int[]>(a)[i] : LoadElem(a, i, Mk.I4).L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ElemI8(object? a, long i) => a != null && a.GetType() == typeof(long[]) ? Unsafe.As<long[]>(a)[i] : LoadElem(a, i, Mk.I8).L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ElemR8(object? a, long i) => a != null && a.GetType() == typeof(double[]) ? Unsafe.As<double[]>(a)[i] : LoadElem(a, i, Mk.R8).D;

    /// <summary>The length of an array, the common element types found by their type handle (a cast to Array calls a helper).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Length(object? a) => a != null && a.GetType() == typeof(int[]) ? Unsafe.As<int[]>(a).Length : OtherLength(a);

    static int OtherLength(object? a) => ((Array)(a ?? throw new NullReferenceException())).Length;

    public static Value LoadElem(object? a, long i, Mk k)
    {
        if (a != null && a.GetType() == typeof(int[])) return Value.FromInt(Unsafe.As<int[]>(a)[i]);
        switch (a)
        {
            case int[] ia: return Value.FromInt(ia[i]);
            case object?[] oa:
                {
                    var o = oa[i];
                    return Value.FromObject(o is IScriptAdaptor { Instance: { } so } ? so : o);
                }
            case double[] da: return Value.FromDouble(da[i]);
            // An sbyte[] is a byte[] to the type test: the instruction's kind says whether the byte is signed.
            case byte[] ba: return Value.FromInt(k == Mk.I1 ? (sbyte)ba[i] : ba[i]);
            case long[] la: return Value.FromInt(la[i]);
            case float[] fa: return Value.FromDouble(fa[i]);
            case char[] ca: return Value.FromInt(ca[i]);
            case bool[] za: return Value.FromInt(za[i] ? 1 : 0);
            case null: throw new NullReferenceException();
            case Array arr:
                {
                    if ((ulong)i >= (ulong)arr.Length) throw new IndexOutOfRangeException();
                    var et = arr.GetType().GetElementType()!;
                    if (ValueTypeBinding.For(et) is { } b) return b.LoadElement(arr, i);
                    return Marshal.FromObject(arr.GetValue(i), Marshal.KindOf(et));
                }
            default: throw new InvalidCastException("not an array");
        }
    }

    public static void StoreElem(object? a, long i, in Value v, Mk k)
    {
        if (a != null && a.GetType() == typeof(int[]))
        {
            Unsafe.As<int[]>(a)[i] = (int)v.L;
            return;
        }
        switch (a)
        {
            case int[] ia: ia[i] = (int)v.L; break;
            case object?[] oa:
                if (v.O is ScriptObject so && oa is not ScriptObject[] && oa.GetType() != typeof(object[]))
                    // A host array of a host class or interface holds a script object as its host view.
                    oa[i] = so.Type.Module.Domain.HostView(so, oa.GetType().GetElementType()!);
                else
                {
                    if (v.O is ScriptObject { Type.IsStruct: false } sc && oa.GetType() == typeof(ScriptObject[])) ArrayCalls.CheckStore((ScriptObject[])oa, sc);
                    oa[i] = v.O;
                }
                break;
            case double[] da: da[i] = v.D; break;
            case byte[] ba: ba[i] = (byte)v.L; break;
            case long[] la: la[i] = v.L; break;
            case float[] fa: fa[i] = (float)v.D; break;
            case char[] ca: ca[i] = (char)v.L; break;
            case bool[] za: za[i] = v.L != 0; break;
            case null: throw new NullReferenceException();
            case Array arr:
                {
                    if ((ulong)i >= (ulong)arr.Length) throw new IndexOutOfRangeException();
                    var et = arr.GetType().GetElementType()!;
                    if (ValueTypeBinding.For(et) is { } b) b.StoreElement(arr, i, v);
                    else arr.SetValue(Marshal.ToObject(v, Marshal.KindOf(et), et), i);
                    break;
                }
            default: throw new InvalidCastException("not an array");
        }
    }

    public static Value LoadHostField(in Value target, HostField f)
    {
        // A number field of a struct carried unboxed is read from its bytes, on the value or behind a pointer to its slot.
        if (target.O is FlatStruct fs && fs.TryLoad(target, f.Field, out var r)) return r;
        if (target.O is Value[] slots && slots[target.L].O is FlatStruct fp && fp.TryLoad(slots[target.L], f.Field, out r)) return r;
        if (target.O is FlatStruct boxed) return LoadHostField(Value.FromObject(boxed.Box(target)), f);
        if (target.O is RefCell c && c.Get(Mk.HostStruct) is { O: FlatStruct fc } got && fc.TryLoad(got, f.Field, out r)) return r;
        if (target.O is Array arr && ValueTypeBinding.For(arr.GetType().GetElementType()!) is { } eb
            && eb.LoadElement(arr, target.L) is { O: FlatStruct fe } elem && fe.TryLoad(elem, f.Field, out r)) return r;
        object? owner = target.O is Value[] or Array or RefCell ? HostTarget(target, f.Field.DeclaringType!) : target.O;
        if (owner == null) throw new NullReferenceException();
        if (owner is ScriptObject so) owner = so.HostPart ?? owner;
        if (f.Bound != null) return FromBound(f.Bound.Load(owner), f.Kind);
        ScriptDomain.CountReflection();
        return Interpreter.FromHost(f.Field.GetValue(owner), f.Kind);
    }

    /// <summary>The address of a host field: a plain pointer into a struct carried unboxed in a slot, else a cell.</summary>
    public static Value HostFieldAddress(in Value target, HostField f)
    {
        if (target.O is Value[] slots && !FlatStruct.IsFieldPointer(target.L))
        {
            var held = slots[target.L].O;
            var fs = held as FlatStruct ?? (held is null && f.Field.DeclaringType is { } dt ? FlatStruct.For(dt) : null);
            if (fs != null && fs.TryAddress(slots, target.L, f.Field, out var p)) return p;
        }
        return Value.FromObject(new HostFieldCell(target, f));
    }

    public static Value LoadStaticHostField(HostField f)
    {
        if (f.Bound != null) return FromBound(f.Bound.Load(null), f.Kind);
        ScriptDomain.CountReflection();
        return Interpreter.FromHost(f.Field.GetValue(null), f.Kind);
    }

    // A bound reader hands out the struct it read; the slot gets its own copy, as the language copies values.
    static Value FromBound(Value v, Mk k) => v.O is FlatStruct ? v : k == Mk.HostStruct || v.O is ScriptObject { Type.IsStruct: true } ? Value.FromObject(ScriptObject.CloneValue(v.O)) : v;

    public static void StoreHostField(in Value target, in Value v, HostField f)
    {
        if (target.O is Value[] slots && slots[target.L].O is FlatStruct fs && fs.TryStore(ref slots[target.L], f.Field, v)) return;
        if (target.O is Array arr && ValueTypeBinding.For(arr.GetType().GetElementType()!) is { } eb && eb.LoadElement(arr, target.L) is { O: FlatStruct fe } elem)
        {
            if (fe.TryStore(ref elem, f.Field, v))
            {
                eb.StoreElement(arr, target.L, elem);
                return;
            }
        }
        bool viaPtr = target.O is Value[] or Array or RefCell;
        object? owner = viaPtr ? HostTarget(target, f.Field.DeclaringType!) : target.O;
        if (owner == null) throw new NullReferenceException();
        if (owner is ScriptObject so) owner = so.HostPart ?? owner;
        if (f.Bound?.Store != null) f.Bound.Store(owner, v);
        else
        {
            ScriptDomain.CountReflection();
            f.Field.SetValue(owner, HostValue(v, f));
        }
        if (viaPtr) WriteBack(target, owner);
    }

    public static void StoreStaticHostField(in Value v, HostField f)
    {
        if (f.Bound?.Store != null) { f.Bound.Store(null, v); return; }
        ScriptDomain.CountReflection();
        f.Field.SetValue(null, HostValue(v, f));
    }

    // A script object stored in a field of a host class or interface type is stored as its host view.
    static object? HostValue(in Value v, HostField f)
    {
        var value = Marshal.ToObject(v, f.Kind, f.Field.FieldType);
        if (value is ScriptObject sv && !f.Field.FieldType.IsInstanceOfType(sv)) value = sv.Type.Module.Domain.HostView(sv, f.Field.FieldType);
        else if (value is Delegate d && !f.Field.FieldType.IsInstanceOfType(d)) value = DelegateManager.Convert(d, f.Field.FieldType);
        return value;
    }

    /// <summary>Boxes a value of the given type to a host object (script structs box as themselves).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Trim.HostMembers)]
    public static object? Box(in Value v, DomainType t)
    {
        switch (t.Mk)
        {
            case Mk.ScriptStruct: return v.O ?? ((ScriptType)t).NewInstance();
            case Mk.HostStruct: return v.O is FlatStruct f ? f.Box(v) : v.O ?? RuntimeHelpers.GetUninitializedObject(t.ReflectionType);
            case Mk.Nullable: case Mk.Obj: return v.O;
            default:
                if (t is ScriptType { IsEnum: true } se) return new ScriptEnum(se, v.L);
                return Marshal.ToObject(v, t.Mk, t.ReflectionType);
        }
    }

    public static Value UnboxAny(object? o, DomainType t)
    {
        if (t.Mk == Mk.Nullable)
        {
            if (o == null) return default;
            if (t is HostType { IsNullableOfScript: true })
                return t.IsInstance(o) ? Value.FromObject(ScriptObject.CloneValue(o)) : throw new InvalidCastException("Unable to cast object of type '" + o.GetType().FullName + "' to type '" + t.GenericArguments[0].FullName + "?'.");
            var inner = t.ReflectionType.GetGenericArguments()[0];
            if (!inner.IsInstanceOfType(o) && !(o is ScriptEnum)) throw new InvalidCastException();
            return Value.FromObject(o is ScriptEnum e ? Enum.ToObject(inner, e.Value) : o);
        }
        if (o == null) throw new NullReferenceException();
        // A boxed enum unboxes as its underlying type, as the runtime allows.
        if (o is ScriptEnum e1 && t.IsHostType && e1.Type.ReflectionType == t.ReflectionType) return Value.FromInt(e1.Value);
        if (!(t is ScriptType st ? st.UnboxableFrom(o) : t.IsInstance(o)))
            throw new InvalidCastException("Unable to cast object of type '" + o.GetType().FullName + "' to type '" + t.FullName + "'.");
        if (t.Mk == Mk.HostStruct && FlatStruct.For(o.GetType()) is { } f) return f.Flatten(o);
        if (t.Mk is Mk.ScriptStruct or Mk.HostStruct) return Value.FromObject(ScriptObject.CloneValue(o));
        if (o is ScriptEnum se) return Value.FromInt(se.Value);
        return Marshal.FromBoxed(o);
    }

    /// <summary>For a constrained call: the value behind the pointer, boxed as the called method's target.</summary>
    public static object? BoxThrough(in Value p, DomainType t)
    {
        if (t.Stack == StackKind.O)
        {
            var v = Load(p, Mk.Obj);
            return v.O;
        }
        var val = Load(p, t.Mk);
        return Box(val, t);
    }
}
