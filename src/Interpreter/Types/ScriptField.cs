using System.Reflection;
using System.Reflection.Metadata;

namespace Kesto.Interpreter;

/// <summary>A field of a script type: an index into the object's slots, or into the type's statics.</summary>
public sealed class ScriptField
{
    public ScriptType DeclaringType { get; }
    public string Name { get; }
    public DomainType FieldType { get; }
    public bool IsStatic { get; }
    public bool IsPublic { get; }
    internal readonly FieldDefinitionHandle Handle;
    /// <summary>Slot index in the object's fields (instance) or in the declaring type's statics.</summary>
    internal readonly int Slot;

    internal ScriptField(ScriptType owner, FieldDefinitionHandle handle, string name, DomainType type, bool isStatic, bool isPublic, int slot)
    {
        DeclaringType = owner; Handle = handle; Name = name; FieldType = type; IsStatic = isStatic; IsPublic = isPublic; Slot = slot;
    }

    /// <summary>The initial data of a field with an RVA (array initialisers).</summary>
    /// <summary>The size of the field's initial data when it has some (a static array initialiser), else 0.</summary>
    internal int RvaSize()
    {
        var md = DeclaringType.Module.Md;
        var fd = md.GetFieldDefinition(Handle);
        if ((fd.Attributes & System.Reflection.FieldAttributes.HasFieldRVA) == 0) return 0;
        if (FieldType is ScriptType st) return md.GetTypeDefinition(st.Definition).GetLayout().Size;
        if (!FieldType.IsHostType || !FieldType.ReflectionType.IsPrimitive) return 0;
        // The primitive sizes by type code: Marshal.SizeOf would need code made at run time in an ahead-of-time host.
        return Type.GetTypeCode(FieldType.ReflectionType) switch
        {
            TypeCode.Boolean or TypeCode.Byte or TypeCode.SByte => 1,
            TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
            TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
            TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Double => 8,
            _ => IntPtr.Size,
        };
    }

    internal byte[] RvaData(int size)
    {
        var md = DeclaringType.Module.Md;
        var fd = md.GetFieldDefinition(Handle);
        int rva = fd.GetRelativeVirtualAddress();
        var block = DeclaringType.Module.Pe.GetSectionData(rva);
        var reader = block.GetReader();
        if (reader.Length < size) throw new BadImageFormatException("field data of " + Name + " is truncated");
        return reader.ReadBytes(size);
    }

    /// <summary>The value of a literal (const) field.</summary>
    internal object? Constant()
    {
        var md = DeclaringType.Module.Md;
        var ch = md.GetFieldDefinition(Handle).GetDefaultValue();
        if (ch.IsNil) return null;
        var c = md.GetConstant(ch);
        var r = md.GetBlobReader(c.Value);
        return c.TypeCode switch
        {
            ConstantTypeCode.Boolean => r.ReadBoolean(),
            ConstantTypeCode.Char => r.ReadChar(),
            ConstantTypeCode.SByte => r.ReadSByte(),
            ConstantTypeCode.Byte => r.ReadByte(),
            ConstantTypeCode.Int16 => r.ReadInt16(),
            ConstantTypeCode.UInt16 => r.ReadUInt16(),
            ConstantTypeCode.Int32 => r.ReadInt32(),
            ConstantTypeCode.UInt32 => r.ReadUInt32(),
            ConstantTypeCode.Int64 => r.ReadInt64(),
            ConstantTypeCode.UInt64 => (long)r.ReadUInt64(),
            ConstantTypeCode.Single => r.ReadSingle(),
            ConstantTypeCode.Double => r.ReadDouble(),
            ConstantTypeCode.String => r.ReadUTF16(r.Length),
            _ => null,
        };
    }

    /// <summary>The field's value on a script object, as a host object.</summary>
    public object? GetValue(ScriptObject? target)
    {
        if (Slot < 0) return Constant();
        var slot = IsStatic ? DeclaringType.StaticSlots()[Slot] : target!.Fields[Slot];
        return Marshal.ToObject(slot, FieldType.Mk, FieldType.ReflectionType);
    }

    /// <summary>Sets the field on a script object (or the static field) from a host object.</summary>
    public void SetValue(ScriptObject? target, object? value)
    {
        // A nullable's slot holds its boxed value (or null), like a reference.
        var v = FieldType.Mk is Mk.Obj or Mk.Nullable || value == null ? Value.FromObject(value) : Marshal.FromBoxed(value);
        if (FieldType.Mk is Mk.HostStruct or Mk.ScriptStruct) v = Value.FromObject(ScriptObject.CloneValue(value));
        if (IsStatic) DeclaringType.StaticSlots()[Slot] = v;
        else target!.Fields[Slot] = v;
    }

    /// <summary>The field's custom attributes, host attribute types constructed from the metadata.</summary>
    public IReadOnlyList<Attribute> GetCustomAttributes()
    {
        var md = DeclaringType.Module.Md;
        return Attributes.Construct(DeclaringType.Module, md.GetFieldDefinition(Handle).GetCustomAttributes());
    }

    public override string ToString() => DeclaringType.FullName + "::" + Name;
}
