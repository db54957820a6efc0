/*
 * Joins six values with bars, unescaped and without a trailing newline, each flag becoming 1 or 0.
 */
namespace Kesto.ContentTool;

/// <summary>The one-line version file: version|size|filesNum|isOpenYK|isOpenWX|Ignore.</summary>
public static class VersionFileText
{
    /// <summary>
    /// Version 202401010000, size 5 and 2 files give "202401010000|5|2|0|0|0" by default.
    /// </summary>
    public static string Format(string version, long size, int filesNum, bool isOpenYK = false, bool isOpenWX = false, bool ignore = false) =>
        string.Join('|', version, size, filesNum, Flag(isOpenYK), Flag(isOpenWX), Flag(ignore));

    private static string Flag(bool value) => value ? "1" : "0";
}
