using System.Collections.Generic;
using System.IO;
using System.Text;
using BinaryConfig;
using Kesto.Engine;

/// <summary>
/// Reads the game's binary configuration tables ("KCFG": a header of typed, named columns, then the rows) into
/// records of a script type. The record type marks its columns with <see cref="ConfigIndexAttribute"/>; the shell's
/// <see cref="BinaryReflection"/> gives them in column order and sets each value by its column's name.
/// </summary>
public class BaseConfigReader
{
    // The header, in file order; BinaryReflection lists a base reader's fields in declaration order.
    public string magic = "";
    public int formatVersion;
    public int columnCount;
    public int rowCount;

    public readonly List<string> columnNames = new List<string>();
    public readonly List<byte> columnTypes = new List<byte>();
    public readonly List<string> warnings = new List<string>();

    const byte TypeInt = 1, TypeFloat = 2, TypeString = 3, TypeBool = 4, TypeLong = 5;

    /// <summary>Every row of <paramref name="table"/> as a record of <typeparamref name="T"/>.</summary>
    public List<T> Read<T>(byte[] table) where T : new()
    {
        var records = new List<T>();
        var typeName = typeof(T).Name;
        var reflection = BinaryReflection.Instance;
        var columns = reflection.GetFieldInfos(typeName);
        using var reader = new BinaryReader(new MemoryStream(table), Encoding.UTF8);
        ReadHeader(reader);
        if (columns == null || columns.Count == 0)
        {
            warnings.Add(typeName + " has no columns");
            return records;
        }
        // The record says which column comes where; a table written in another order still fills by name.
        for (int i = 0; i < columnNames.Count && i < columns.Count; i++)
            if (columns[i].Name != columnNames[i]) warnings.Add("column " + i + " is " + columnNames[i] + " in the table, " + columns[i].Name + " in " + typeName);
        for (int r = 0; r < rowCount; r++)
        {
            var record = new T();
            for (int c = 0; c < columnCount; c++)
            {
                var value = ReadValue(reader, columnTypes[c]);
                if (!reflection.SetFieldValue(typeName, columnNames[c], record!, value) && r == 0)
                    warnings.Add(typeName + " has no column " + columnNames[c]);
            }
            records.Add(record);
        }
        return records;
    }

    void ReadHeader(BinaryReader reader)
    {
        var values = new object[] { Encoding.ASCII.GetString(reader.ReadBytes(4)), (int)reader.ReadUInt16(), (int)reader.ReadUInt16() };
        var fields = BinaryReflection.Instance.GetFieldInfos(BinaryReflection.kBaseReaderName);
        // The first fields of the base reader are the header, in file order.
        for (int i = 0; i < values.Length && fields != null && i < fields.Count; i++) fields[i].SetValue(this, values[i]);
        if (magic != "KCFG") throw new InvalidDataException("not a configuration table (" + magic + ")");
        if (formatVersion != 1) throw new InvalidDataException("configuration table format " + formatVersion + " is newer than this reader");
        for (int i = 0; i < columnCount; i++)
        {
            columnTypes.Add(reader.ReadByte());
            columnNames.Add(ReadString(reader));
        }
        rowCount = (int)reader.ReadUInt32();
    }

    static object ReadValue(BinaryReader reader, byte type) => type switch
    {
        TypeInt => reader.ReadInt32(),
        TypeFloat => reader.ReadSingle(),
        TypeString => ReadString(reader),
        TypeBool => reader.ReadByte() != 0,
        TypeLong => reader.ReadInt64(),
        _ => throw new InvalidDataException("unknown column type " + type),
    };

    static string ReadString(BinaryReader reader) => Encoding.UTF8.GetString(reader.ReadBytes(reader.ReadUInt16()));
}
