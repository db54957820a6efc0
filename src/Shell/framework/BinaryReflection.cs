using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using kesto.manager;
using Kesto.Engine;

namespace BinaryConfig;

/// <summary>Supports the script module's table readers: the column fields of a script record type in column order,
/// setting a record's field by name, and methods by name. Everything is cached for the life of the process.</summary>
public class BinaryReflection
{
    public static string kBaseReaderName = "BaseConfigReader";

    // Keyed by the type's simple name: two record types of one name in different namespaces share the first list.
    Dictionary<string, List<FieldInfo>> m_Fields = new(StringComparer.Ordinal);
    Dictionary<string, Dictionary<string, MethodInfo>> m_Methods = new(StringComparer.Ordinal);

    static BinaryReflection? m_Instance;

    static BinaryReflection() => World.ResetHandlers += Forget;

    public static BinaryReflection Instance => m_Instance ??= new BinaryReflection();

    /// <summary>Drops the caches: they describe the types of one script domain, and a new module brings new types.</summary>
    internal static void Forget() => m_Instance = null;

    const BindingFlags InstanceFields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    // The types are script types: the script domain's view describes them, not host metadata a trimmer could remove.
    const string ScriptTypes = "Script record types are described by the script domain, not by trimmed host metadata.";

    /// <summary>The column fields of the script type <paramref name="typeName"/> in column order (all fields, in
    /// declaration order, for the base reader); none when the type has no fields.</summary>
    public List<FieldInfo>? GetFieldInfos(string typeName)
    {
        if (m_Fields.TryGetValue(typeName, out var cached)) return cached;
        var type = ScriptTypeOf(typeName);
        List<FieldInfo>? readed;
        if (typeName == kBaseReaderName) InitTypeFields(type, out readed);
        else InitPropertys(type, out readed);
        return readed;
    }

    /// <summary>Every field of <paramref name="type"/>, in declaration order, built once.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ScriptTypes)]
    public bool InitTypeFields(Type? type, out List<FieldInfo>? readed)
    {
        readed = null;
        if (type == null) return false;
        if (!m_Fields.TryGetValue(type.Name, out readed))
        {
            var fields = type.GetFields(InstanceFields);
            if (fields.Length == 0) return false;
            readed = new List<FieldInfo>(fields);
            m_Fields[type.Name] = readed;
        }
        return readed.Count > 0;
    }

    /// <summary>The fields of <paramref name="type"/> that carry a column index, in column order, built once (an empty
    /// list is kept too).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ScriptTypes)]
    public bool InitPropertys(Type? type, out List<FieldInfo>? readed)
    {
        readed = null;
        if (type == null) return false;
        if (!m_Fields.TryGetValue(type.Name, out readed))
        {
            var fields = type.GetFields(InstanceFields);
            if (fields.Length == 0) return false;
            readed = new List<FieldInfo>();
            GetFields(fields, readed);
            // List.Sort is an introsort: equal column IDs come out in no promised order.
            readed.Sort(ConfigIndexAttribute.OnSort);
            m_Fields[type.Name] = readed;
        }
        return readed.Count > 0;
    }

    static void GetFields(FieldInfo[] fields, List<FieldInfo> readed)
    {
        foreach (var f in fields)
            if (f.IsDefined(typeof(ConfigIndexAttribute), true)) readed.Add(f);
    }

    /// <summary>Sets the field <paramref name="fieldName"/> of a record; false when the type's list has no such field.
    /// The value must already have the field's type.</summary>
    public bool SetFieldValue(string typeName, string fieldName, object instance, object fieldValue)
    {
        var field = GetFieldItem(typeName, fieldName);
        if (field == null) return false;
        field.SetValue(instance, fieldValue);
        return true;
    }

    FieldInfo? GetFieldItem(string typeName, string fieldName)
    {
        var list = GetFieldInfos(typeName);
        if (list == null) return null;
        foreach (var f in list)
            if (string.Equals(f.Name, fieldName, StringComparison.Ordinal)) return f;
        return null;
    }

    /// <summary>A public method of the script type by name, searched up its base types; only finds are cached.</summary>
    public MethodInfo? GetMethod(string typeName, string methodName)
    {
        if (!m_Methods.TryGetValue(typeName, out var methods))
        {
            methods = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
            m_Methods[typeName] = methods;
        }
        if (methods.TryGetValue(methodName, out var found)) return found;
        found = GetMethodInfo(ScriptTypeOf(typeName), methodName);
        if (found != null) methods[methodName] = found;
        return found;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ScriptTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ScriptTypes)]
    static MethodInfo? GetMethodInfo(Type? type, string methodName)
    {
        if (type == null || string.IsNullOrEmpty(methodName)) return null;
        for (var t = type; t != null; t = t.BaseType)
        {
            // Declared only: a name overloaded within one type is the caller's error, as reflection reports it.
            var m = t.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>The reflection view of a script type of the loaded module; a host type or an unknown name is the
    /// caller's error.</summary>
    static Type ScriptTypeOf(string typeName) => HotFixManager.GetInstance().ReflectionTypeOf(typeName);
}
