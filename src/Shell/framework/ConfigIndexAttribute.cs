using System.Reflection;

/// <summary>Marks a field of a configuration record as a table column; columns are ordered by ascending <see cref="ID"/>.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public class ConfigIndexAttribute : Attribute
{
    public uint ID;
    /// <summary>The record type's own sub-type name, passed through.</summary>
    public string subType;
    /// <summary>The record type's own alias name, passed through.</summary>
    public string aliasName;

    public ConfigIndexAttribute(uint id, string type, string aliasName)
    {
        ID = id;
        subType = type;
        this.aliasName = aliasName;
    }

    /// <summary>Orders columns: a field whose first attribute is not a column index goes after one whose first is.</summary>
    public static int OnSort(FieldInfo prop1, FieldInfo prop2)
    {
        if (FirstAttribute(prop1) is not ConfigIndexAttribute a) return 1;
        if (FirstAttribute(prop2) is not ConfigIndexAttribute b) return -1;
        return unchecked((int)a.ID - (int)b.ID);
    }

    static object? FirstAttribute(FieldInfo f)
    {
        var all = f.GetCustomAttributes(false);
        return all.Length == 0 ? null : all[0];
    }
}
