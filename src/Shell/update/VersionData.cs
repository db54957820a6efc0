using System.Globalization;

namespace kesto.manager;

/// <summary>One version file: "version|size|files[|isOpenYK|isOpenWX|Ignore]".</summary>
public class VersionData
{
    public string version;
    public string size;
    public int filesNum;
    public bool isOpenYK;
    public bool isOpenWX;
    public bool Ignore;

    /// <summary>Reads a version-file text; a text without the three required fields, or with a count that is not a
    /// decimal integer, is refused with a <see cref="FormatException"/>.</summary>
    public VersionData(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fields = text.Split('|');
        if (fields.Length < 3) throw new FormatException($"A version file needs version|size|files, not \"{(text.Length > 24 ? text[..24] + "…" : text)}\".");
        version = fields[0];
        size = fields[1];
        filesNum = ParseCount(fields[2]);
        isOpenYK = Flag(fields, 3);
        isOpenWX = Flag(fields, 4);
        Ignore = Flag(fields, 5);
    }

    public VersionData(string version, string size, string filesNum)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(size);
        ArgumentNullException.ThrowIfNull(filesNum);
        this.version = version;
        this.size = size;
        this.filesNum = ParseCount(filesNum);
    }

    /// <summary>Text order of two versions (user's culture); a version is greater than none.</summary>
    public static int Compare(string? a, string? b) => string.Compare(a, b, StringComparison.CurrentCulture);

    static int ParseCount(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException($"The file count \"{(s.Length > 24 ? s[..24] + "…" : s)}\" is not a decimal integer.");

    static bool Flag(string[] fields, int i) => i < fields.Length && ParseCount(fields[i]) == 1;

    public override string ToString() => $"{version}|{size}|{filesNum}|{(isOpenYK ? 1 : 0)}|{(isOpenWX ? 1 : 0)}|{(Ignore ? 1 : 0)}";
}
