/*
 * Compiles one CSV table into a compact byte array: magic, format version, column count, a type
 * byte and name per column, row count, then the bare cells in row order. FromCsv drives the work:
 * it drops blank and # lines, lets ParseHeader read the column types, and passes each row through
 * SplitCsv and WriteCell. Cells carry no type or position of their own, so the header decides how
 * the rest is read. Malformed text raises a ContentException with file and line, and no partial
 * table is returned.
 */
using System.Globalization;
using System.Text;

namespace Kesto.ContentTool;

/// <summary>
/// Turns a configuration table written as CSV (a header of "name:type" columns, then one row per line) into the
/// binary table the game's script-side reader fills its records from (docs/config-tables.md).
/// </summary>
public static class ConfigTableWriter
{
    public static ReadOnlySpan<byte> Magic => "KCFG"u8;
    public const ushort FormatVersion = 1;

    /// <summary>
    /// The numbers go into the table as type bytes, so changing one makes existing tables read
    /// differently.
    /// </summary>
    public enum ColumnType : byte { Int = 1, Float = 2, String = 3, Bool = 4, Long = 5 }

    public sealed record Column(string Name, ColumnType Type);

    /// <summary>The binary table of <paramref name="csv"/>; <paramref name="file"/> names the source in errors.</summary>
    public static byte[] FromCsv(string csv, string file)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var lines = csv.Replace("\r\n", "\n").Split('\n').Select((text, i) => (text, line: i + 1))
            .Where(l => l.text.Trim().Length > 0 && !l.text.StartsWith('#')).ToList();
        if (lines.Count == 0) throw new ContentException($"{file}: the table has no header line");
        var columns = ParseHeader(lines[0].text, file, lines[0].line);
        using var ms = new MemoryStream();
        // The writer must be closed, and so flushed, before ToArray; leaveOpen keeps the stream
        // usable after that.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            // checked throws on more than 65535 columns, where a plain cast would wrap the count.
            w.Write(checked((ushort)columns.Count));
            foreach (var c in columns)
            {
                w.Write((byte)c.Type);
                WriteString(w, c.Name);
            }
            // The header is not counted, so a table with only a header is valid and stores 0 rows.
            w.Write((uint)(lines.Count - 1));
            foreach (var (text, line) in lines.Skip(1))
            {
                var cells = SplitCsv(text, file, line);
                if (cells.Count != columns.Count)
                    throw new ContentException($"{file}:{line}: {cells.Count} cell(s) where the header has {columns.Count} column(s)");
                for (int i = 0; i < columns.Count; i++) WriteCell(w, columns[i], cells[i], file, line);
            }
        }
        return ms.ToArray();
    }

    static List<Column> ParseHeader(string header, string file, int line)
    {
        var columns = new List<Column>();
        foreach (var cell in SplitCsv(header, file, line))
        {
            var parts = cell.Split(':');
            if (parts.Length != 2 || parts[0].Trim().Length == 0)
                throw new ContentException($"{file}:{line}: the column \"{cell}\" is not written as name:type");
            var name = parts[0].Trim();
            var type = parts[1].Trim().ToLowerInvariant() switch
            {
                "int" => ColumnType.Int,
                "float" => ColumnType.Float,
                "string" => ColumnType.String,
                "bool" => ColumnType.Bool,
                "long" => ColumnType.Long,
                var t => throw new ContentException($"{file}:{line}: the column {name} has the unknown type \"{t}\" (int, long, float, string, bool)"),
            };
            // Names are compared by case: "Id" and "id" are two columns.
            if (columns.Any(c => c.Name == name)) throw new ContentException($"{file}:{line}: the column {name} appears twice");
            columns.Add(new Column(name, type));
        }
        return columns;
    }

    static void WriteCell(BinaryWriter w, Column c, string cell, string file, int line)
    {
        var inv = CultureInfo.InvariantCulture;
        string Bad() => $"{file}:{line}: \"{cell}\" is not a {c.Type.ToString().ToLowerInvariant()} (column {c.Name})";
        // An empty cell is refused for int, long and float, read as false for bool, and kept as an
        // empty text for string.
        switch (c.Type)
        {
            case ColumnType.Int:
                w.Write(int.TryParse(cell.Trim(), NumberStyles.Integer, inv, out var i) ? i : throw new ContentException(Bad()));
                break;
            case ColumnType.Long:
                w.Write(long.TryParse(cell.Trim(), NumberStyles.Integer, inv, out var l) ? l : throw new ContentException(Bad()));
                break;
            case ColumnType.Float:
                w.Write(float.TryParse(cell.Trim(), NumberStyles.Float, inv, out var f) ? f : throw new ContentException(Bad()));
                break;
            case ColumnType.Bool:
                w.Write(cell.Trim().ToLowerInvariant() switch
                {
                    "true" or "1" => (byte)1,
                    "false" or "0" or "" => (byte)0,
                    _ => throw new ContentException(Bad()),
                });
                break;
            default:
                // Strings are written untrimmed, unlike the other types, so spaces beside a comma
                // stay in the value.
                WriteString(w, cell);
                break;
        }
    }

    static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // The prefix counts UTF-8 bytes, not characters: "é" stores 2. A text over 65535 bytes
        // throws here.
        w.Write(checked((ushort)bytes.Length));
        w.Write(bytes);
    }

    /// <summary>One CSV line: cells split at commas; a cell in double quotes may hold commas and "" for a quote.</summary>
    public static List<string> SplitCsv(string line, string file, int lineNumber)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        // A quote opens a quoted part only as the first character of a cell; elsewhere it is plain
        // text, so 5" stays 5". Example: "a ""b""",c gives the cells a "b" and c.
        bool quoted = false, wasQuoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                if (ch != '"') cell.Append(ch);
                else if (i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else quoted = false;
            }
            else if (ch == '"' && cell.Length == 0 && !wasQuoted) { quoted = true; wasQuoted = true; }
            else if (ch == ',') { cells.Add(cell.ToString()); cell.Clear(); wasQuoted = false; }
            else cell.Append(ch);
        }
        if (quoted) throw new ContentException($"{file}:{lineNumber}: a quoted cell is not closed");
        // The last cell has no comma after it and is added here, so "a," gives two cells, the
        // second empty.
        cells.Add(cell.ToString());
        return cells;
    }
}
