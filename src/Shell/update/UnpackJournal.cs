using System.Text;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>The unpack in progress, kept in "update.journal" in the target directory so that a crash at any moment
/// leaves the content of one version. While <see cref="Committing"/> is false, every entry goes to a temporary file
/// beside its target and nothing of the old content is touched; once every entry is written and verified the journal
/// says so, and the temporary files are renamed into place, the version file moved forward and the journal removed.
/// On the next start a committing journal is finished; any other is rolled back (its temporary files deleted).</summary>
internal sealed class UnpackJournal
{
    public const string FileName = "update.journal";
    const string Magic = "kesto-unpack-journal 1";

    /// <summary>The directory unpacked into (ends with a separator or not; paths are combined).</summary>
    public string Dir { get; }
    /// <summary>The archive's file name inside <see cref="Dir"/>, deleted when the unpack is finished; empty for an
    /// archive the unpack does not own.</summary>
    public string Archive { get; private init; } = "";
    /// <summary>The archive's length when the unpack began: a resume needs the same archive.</summary>
    public long ArchiveLength { get; private init; }
    /// <summary>The version file's text to write after the last rename; empty writes none.</summary>
    public string VersionText { get; private init; } = "";
    /// <summary>The signed manifest of the version unpacked, stored beside the content after the last rename; empty
    /// stores none.</summary>
    public string ManifestText { get; private init; } = "";
    /// <summary>Marks this unpack's temporary files: target + "." + id + ".temp".</summary>
    public string Id { get; private init; } = "";
    public bool Committing { get; private set; }
    /// <summary>The entries' relative names, "/"-separated.</summary>
    public List<string> Names { get; private init; } = new();

    UnpackJournal(string dir) => Dir = dir;

    public static string PathIn(string dir) => Path.Combine(dir, FileName);

    public static UnpackJournal Begin(string dir, string archive, long archiveLength, string versionText, string manifestText, List<string> names) =>
        new(dir)
        {
            Archive = archive,
            ArchiveLength = archiveLength,
            VersionText = versionText,
            ManifestText = manifestText,
            Id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)),
            Names = names,
        };

    public string TempOf(string name) => Path.Combine(Dir, name) + "." + Id + ".temp";

    /// <summary>Reads the journal of a directory; none when there is none. A journal that cannot be read is removed
    /// with a warning: it was never complete, so the old content is untouched.</summary>
    public static UnpackJournal? Read(string dir)
    {
        var path = PathIn(dir);
        if (!File.Exists(path)) return null;
        try
        {
            var lines = File.ReadAllLines(path, Encoding.UTF8);
            if (lines.Length < 7 || lines[0] != Magic) throw new FormatException("not a journal");
            var j = new UnpackJournal(dir)
            {
                Id = Field(lines[1], "id"),
                Archive = Field(lines[2], "archive"),
                ArchiveLength = long.Parse(Field(lines[3], "length"), System.Globalization.CultureInfo.InvariantCulture),
                VersionText = Encoding.UTF8.GetString(Convert.FromBase64String(Field(lines[4], "version"))),
                ManifestText = Encoding.UTF8.GetString(Convert.FromBase64String(Field(lines[5], "manifest"))),
                Names = lines.Skip(7).Where(l => l.Length > 0).ToList(),
            };
            j.Committing = Field(lines[6], "phase") == "commit";
            if (j.Id.Length == 0 || j.Id.Any(c => !char.IsAsciiHexDigitLower(c))) throw new FormatException("bad id");
            return j;
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or OverflowException)
        {
            Log.Warning($"{path} is unreadable ({ex.Message}); dropped");
            TryDelete(path);
            return null;
        }
    }

    static string Field(string line, string name) =>
        line.StartsWith(name + " ", StringComparison.Ordinal) ? line[(name.Length + 1)..] : line == name ? "" : throw new FormatException("no " + name);

    /// <summary>Writes the journal complete or not at all.</summary>
    public void Save(bool committing)
    {
        Committing = committing;
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("id ").Append(Id).Append('\n');
        sb.Append("archive ").Append(Archive).Append('\n');
        sb.Append("length ").Append(ArchiveLength.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version ").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(VersionText))).Append('\n');
        sb.Append("manifest ").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(ManifestText))).Append('\n');
        sb.Append("phase ").Append(committing ? "commit" : "write").Append('\n');
        foreach (var n in Names) sb.Append(n).Append('\n');
        StateFile.WriteAllText(PathIn(Dir), sb.ToString());
    }

    /// <summary>Renames every temporary file that is still there into place, moves the version file forward, removes
    /// the journal and the archive. Safe to run again after a crash inside it.</summary>
    public void Finish(string versionFile)
    {
        foreach (var name in Names)
        {
            var temp = TempOf(name);
            if (File.Exists(temp)) File.Move(temp, Path.Combine(Dir, name), true);
        }
        var stored = Path.Combine(Dir, ContentTrust.StoredManifestName);
        if (ManifestText.Length > 0) StateFile.WriteAllText(stored, ManifestText);
        // A version that came without a manifest must not be checked against the one before it.
        else if (VersionText.Length > 0 && File.Exists(stored)) File.Delete(stored);
        if (VersionText.Length > 0) StateFile.WriteAllText(versionFile, VersionText);
        // The archive goes before the journal: a kill between the two finishes again, and leaves no archive behind.
        if (Archive.Length > 0) File.Delete(Path.Combine(Dir, Archive));
        File.Delete(PathIn(Dir));
    }

    /// <summary>Deletes this unpack's temporary files and the journal; the old content was never touched.</summary>
    public void RollBack()
    {
        foreach (var name in Names) TryDelete(TempOf(name));
        TryDelete(PathIn(Dir));
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error(file + "  error->" + ex.Message); }
    }
}
