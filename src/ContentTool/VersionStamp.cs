using System.Globalization;

namespace Kesto.ContentTool;

/// <summary>
/// Content versions are date-time stamps "yyyyMMddHHmm" of one fixed length, so that text order
/// is time order; the shell compares them as text.
/// </summary>
public static class VersionStamp
{
    public const string Format = "yyyyMMddHHmm";

    public static bool IsValid(string? text) =>
        text is { Length: 12 }
        && text.All(char.IsAsciiDigit)
        && DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>Throws a <see cref="ContentException"/> naming where the malformed version came from.</summary>
    public static string Require(string? text, string where)
    {
        if (!IsValid(text))
            throw new ContentException(
                $"malformed version \"{text}\" ({where}): a version is a date-time stamp of 12 digits, {Format}, such as 202401010000");
        return text!;
    }

    /// <summary>Text order, as the shell compares versions (equal-length digit strings).</summary>
    public static int Compare(string a, string b) => string.CompareOrdinal(a, b);

    /// <summary>The stamp as a time, used for archive entry times so that builds are repeatable.</summary>
    public static DateTime ToTime(string version) =>
        DateTime.ParseExact(version, Format, CultureInfo.InvariantCulture, DateTimeStyles.None);
}
