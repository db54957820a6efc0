using System.Collections.Generic;
using System.IO;
using System.Reflection;
using BinaryConfig;

/// <summary>A configuration record: c is column 0, a column 1; b is no column.</summary>
public class ItemConfig
{
    [ConfigIndex(3, "", "")] public int a;
    public int b;
    [ConfigIndex(1, "", "name")] public string c;
}

/// <summary>A record type without columns.</summary>
public class EmptyConfig
{
    public int unused;
}

/// <summary>A record of ten columns, declared out of column order.</summary>
public class WideConfig
{
    [ConfigIndex(9, "", "")] public int c9;
    [ConfigIndex(0, "", "")] public int c0;
    [ConfigIndex(1, "", "")] public float c1;
    [ConfigIndex(2, "", "")] public string c2;
    [ConfigIndex(3, "", "")] public long c3;
    [ConfigIndex(4, "", "")] public bool c4;
    [ConfigIndex(5, "", "")] public int c5;
    [ConfigIndex(6, "", "")] public double c6;
    [ConfigIndex(7, "", "")] public uint c7;
    [ConfigIndex(8, "", "")] public string c8;
}

namespace Other
{
    /// <summary>Same simple name as the root one, in another namespace.</summary>
    public class ItemConfig
    {
        [ConfigIndex(0, "", "")] public string other;
    }
}

/// <summary>The base reader every table reader derives from: its fields are read whole, in declaration order.</summary>
public class BaseConfigReader
{
    public string tableName;
    [ConfigIndex(5, "", "")] public int version;
    public int rows;

    public virtual string Describe() => "reader:" + tableName;
}

/// <summary>Reads a binary table: a row count, then per row each column in column order, typed by its field.</summary>
public class TableReader<T> : BaseConfigReader where T : new()
{
    public List<T> Read(byte[] table)
    {
        var name = typeof(T).FullName;
        var fields = BinaryReflection.Instance.GetFieldInfos(name);
        var list = new List<T>();
        if (fields == null) return list;
        using var r = new BinaryReader(new MemoryStream(table));
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            var rec = new T();
            foreach (var f in fields)
                BinaryReflection.Instance.SetFieldValue(name, f.Name, rec, ReadValue(r, f.FieldType));
            list.Add(rec);
        }
        rows = n;
        return list;
    }

    static object ReadValue(BinaryReader r, System.Type t)
    {
        if (t == typeof(int)) return r.ReadInt32();
        if (t == typeof(uint)) return r.ReadUInt32();
        if (t == typeof(long)) return r.ReadInt64();
        if (t == typeof(float)) return r.ReadSingle();
        if (t == typeof(double)) return r.ReadDouble();
        if (t == typeof(bool)) return r.ReadBoolean();
        return r.ReadString();
    }
}

public class ItemReader : TableReader<ItemConfig> { }
public class WideReader : TableReader<WideConfig> { }

/// <summary>Entry points the host tests call.</summary>
public static class Tables
{
    public static string Items(byte[] table)
    {
        var rows = new ItemReader().Read(table);
        var parts = new List<string>();
        foreach (var r in rows) parts.Add(r.a + "/" + r.b + "/" + r.c);
        return string.Join(",", parts);
    }

    public static int Wide(byte[] table) => new WideReader().Read(table).Count;

    public static int WideSum(byte[] table)
    {
        int sum = 0;
        foreach (var r in new WideReader().Read(table)) sum += r.c0 + r.c5 + r.c9;
        return sum;
    }

    public static MethodInfo Describe() => BinaryReflection.Instance.GetMethod("ItemReader", "Describe");
}
