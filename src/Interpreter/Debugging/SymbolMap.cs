using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Kesto.Interpreter.Debugging;

/// <summary>A place in the module's code: a method and an IL offset, with the source line it starts.</summary>
public readonly record struct CodePlace(MethodDefinitionHandle Method, int ILOffset, string Document, int Line, int Column);

/// <summary>
/// The module's portable symbols as a debugger needs them: a source line to the code that starts on it (a line
/// without code moves to the next line that has some, as debuggers do), and a place in the code to its source line.
/// Documents match by full path, or by file name when the client's path is not the one the module was built from.
/// </summary>
public sealed class SymbolMap
{
    readonly MetadataReader pdb;
    readonly Dictionary<DocumentHandle, string> documents = new();
    // Per document, every visible sequence point in line order, then IL order.
    readonly Dictionary<DocumentHandle, List<CodePlace>> byDocument = new();

    public SymbolMap(MetadataReader pdb)
    {
        this.pdb = pdb ?? throw new ArgumentNullException(nameof(pdb));
        foreach (var h in pdb.Documents) documents[h] = pdb.GetString(pdb.GetDocument(h).Name);
        foreach (var mh in pdb.MethodDebugInformation)
        {
            var info = pdb.GetMethodDebugInformation(mh);
            var method = MetadataTokens.MethodDefinitionHandle(MetadataTokens.GetRowNumber(mh));
            foreach (var sp in info.GetSequencePoints())
            {
                if (sp.IsHidden) continue;
                if (!byDocument.TryGetValue(sp.Document, out var list)) byDocument[sp.Document] = list = new();
                list.Add(new CodePlace(method, sp.Offset, documents[sp.Document], sp.StartLine, sp.StartColumn));
            }
        }
        foreach (var list in byDocument.Values) list.Sort((a, b) => a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.ILOffset.CompareTo(b.ILOffset));
    }

    /// <summary>The source files the module was built from, as its symbols name them.</summary>
    public IEnumerable<string> Documents => documents.Values;

    /// <summary>The code a breakpoint on <paramref name="line"/> of <paramref name="path"/> stops at: the first
    /// sequence point on that line or, when the line has none, on the nearest line after it; null when the file is not
    /// the module's or nothing follows the line.</summary>
    public CodePlace? Resolve(string path, int line)
    {
        var doc = Find(path);
        if (doc is not { } d || !byDocument.TryGetValue(d, out var list)) return null;
        foreach (var p in list)
            if (p.Line >= line) return p;
        return null;
    }

    /// <summary>The source place of <paramref name="ilOffset"/> in <paramref name="method"/>: the last visible sequence
    /// point at or before it.</summary>
    public CodePlace? PlaceOf(MethodDefinitionHandle method, int ilOffset)
    {
        var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
        SequencePoint? best = null;
        foreach (var sp in info.GetSequencePoints())
        {
            if (sp.Offset > ilOffset) break;
            if (!sp.IsHidden) best = sp;
        }
        return best is { } b ? new CodePlace(method, b.Offset, documents[b.Document], b.StartLine, b.StartColumn) : null;
    }

    /// <summary>The IL offsets where a statement of <paramref name="method"/> starts: where a step may stop.</summary>
    public IEnumerable<int> StatementStarts(MethodDefinitionHandle method)
    {
        foreach (var sp in pdb.GetMethodDebugInformation(method.ToDebugInformationHandle()).GetSequencePoints())
            if (!sp.IsHidden) yield return sp.Offset;
    }

    DocumentHandle? Find(string path)
    {
        var full = Normal(path);
        foreach (var (h, name) in documents)
            if (Normal(name) == full) return h;
        // A client on another machine or checkout: the file name alone, when it names one document only.
        var file = Path.GetFileName(full);
        DocumentHandle? only = null;
        foreach (var (h, name) in documents)
        {
            if (!string.Equals(Path.GetFileName(Normal(name)), file, StringComparison.OrdinalIgnoreCase)) continue;
            if (only != null) return null;
            only = h;
        }
        return only;
    }

    static string Normal(string p) => p.Replace('\\', '/');
}
