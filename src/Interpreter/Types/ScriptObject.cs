using System.Runtime.CompilerServices;

namespace Kesto.Interpreter;

/// <summary>
/// The one host class behind every instance of every script type: its type and its field slots.
/// A script struct is a ScriptObject too; the interpreter copies it wherever the language copies a value.
/// </summary>
public sealed class ScriptObject : IComparable, IComparable<ScriptObject>, IEquatable<ScriptObject>
{
    public readonly ScriptType Type;
    public readonly Value[] Fields;
    /// <summary>The host object standing for this one: its cross-binding adaptor, or the host exception of a script exception type.</summary>
    public object? HostPart => hostPart;
    internal object? hostPart;

    internal ScriptObject(ScriptType type)
    {
        Type = type;
        Fields = type.InstanceFieldCount == 0 ? [] : new Value[type.InstanceFieldCount];
    }

    ScriptObject(ScriptType type, Value[] fields) { Type = type; Fields = fields; }

    /// <summary>A copy with value semantics: nested struct fields are copied too.</summary>
    internal ScriptObject Clone()
    {
        var f = Fields.Length == 0 ? Fields : (Value[])Fields.Clone();
        var idx = Type.ValueFieldSlots;
        for (int i = 0; i < idx.Length; i++)
        {
            int s = idx[i];
            f[s].O = CloneValue(f[s].O);
        }
        return new ScriptObject(Type, f);
    }

    internal static object? CloneValue(object? o)
    {
        if (o is ScriptObject so) return so.Type.IsValueType ? so.Clone() : so;
        // A small struct carried unboxed is copied with its slot; its tag is shared.
        if (o is FlatStruct) return o;
        if (o != null && o.GetType().IsValueType) return HostStructs.Clone(o);
        return o;
    }

    public override string ToString()
    {
        var m = Overrides.ToStringMethod;
        if (m != null) return Call0<string?>(m) ?? "";
        return Type.FullName;
    }

    public override bool Equals(object? obj)
    {
        var m = Overrides.EqualsMethod;
        if (m != null) return Call1<bool>(m, obj);
        if (Type.IsValueType) return obj is ScriptObject o && o.Type == Type && FieldsEqual(o);
        return ReferenceEquals(this, obj);
    }

    // Host collections hash and compare script objects per element: the overrides are looked up once per type.
    ObjectOverrides Overrides => Type.objectOverrides ??= new ObjectOverrides(Type);

    bool FieldsEqual(ScriptObject o)
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            // A host struct may sit unboxed in one and boxed in the other: compared as the host compares them.
            if (Fields[i].O is FlatStruct || o.Fields[i].O is FlatStruct)
            {
                if (!Equals(FlatStruct.Boxed(Fields[i]), FlatStruct.Boxed(o.Fields[i]))) return false;
                continue;
            }
            if (Fields[i].L != o.Fields[i].L) return false;
            if (!Equals(Fields[i].O, o.Fields[i].O)) return false;
        }
        return true;
    }

    // Host collections call these per element: the arguments go straight onto the stack, nothing is boxed.
    T Call0<T>(ScriptMethod m)
    {
        var call = Type.Module.Domain.BeginInvoke(m, this);
        call.Invoke();
        return call.Read<T>();
    }

    T Call1<T>(ScriptMethod m, object? arg)
    {
        // A parameter of a number type wants the number in the slot, which the general path converts; a script struct
        // is pushed as it is (the push copies it).
        if (m.ParamTypes[0].Mk is not (Mk.Obj or Mk.ScriptStruct)) return (T)Type.Module.Domain.InvokeScript(m, this, [arg])!;
        var call = Type.Module.Domain.BeginInvoke(m, this);
        call.Push(arg);
        call.Invoke();
        return call.Read<T>();
    }

    // Host sorting and hashing of script objects (List.Sort, Dictionary, HashSet) reach the script's own CompareTo and Equals.
    public int CompareTo(object? other)
    {
        var m = Type.CompareToMethod(other) ?? throw new ArgumentException("At least one object must implement IComparable: " + Type.FullName + " does not.");
        return Call1<int>(m, other);
    }

    public int CompareTo(ScriptObject? other) => CompareTo((object?)other);

    public bool Equals(ScriptObject? other)
    {
        var m = Type.EquatableMethod();
        if (m == null) return Equals((object?)other);
        return Call1<bool>(m, other);
    }

    public override int GetHashCode()
    {
        var m = Overrides.GetHashCodeMethod;
        if (m != null) return Call0<int>(m);
        if (Type.IsValueType)
        {
            var h = new HashCode();
            foreach (var f in Fields)
            {
                if (f.O is FlatStruct) { h.Add(0L); h.Add(FlatStruct.Boxed(f)); }
                else { h.Add(f.L); h.Add(f.O); }
            }
            return h.ToHashCode();
        }
        return RuntimeHelpers.GetHashCode(this);
    }
}

/// <summary>A script type's own ToString, Equals and GetHashCode, or null where it keeps the host's.</summary>
internal sealed class ObjectOverrides(ScriptType t)
{
    public readonly ScriptMethod? ToStringMethod = t.FindHostOverride(ObjectMethods.ToStringMethod);
    public readonly ScriptMethod? EqualsMethod = t.FindHostOverride(ObjectMethods.EqualsMethod);
    public readonly ScriptMethod? GetHashCodeMethod = t.FindHostOverride(ObjectMethods.GetHashCodeMethod);
}

internal static class ObjectMethods
{
    public static readonly System.Reflection.MethodInfo ToStringMethod = typeof(object).GetMethod(nameof(ToString))!;
    public static readonly System.Reflection.MethodInfo EqualsMethod = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    public static readonly System.Reflection.MethodInfo GetHashCodeMethod = typeof(object).GetMethod(nameof(GetHashCode))!;
    public static readonly System.Reflection.MethodInfo FinalizeMethod = typeof(object).GetMethod("Finalize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
}

/// <summary>Copies boxed host structs, which the interpreter keeps one per storage place.</summary>
internal static class HostStructs
{
    static readonly Func<object, object> memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), null,
        typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!);

    public static object Clone(object box) => memberwiseClone(box);
    public static object MemberwiseClone(object o) => memberwiseClone(o);
}
